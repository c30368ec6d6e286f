using Curbcut.Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace Curbcut.Engine.Platform;

/// <summary>What <see cref="DataFolderLock.TryTake"/> found.</summary>
public enum DataFolderLockState
{
    /// <summary>This process holds the folder.</summary>
    Taken,

    /// <summary>Another copy of the game holds the folder.</summary>
    HeldElsewhere,

    /// <summary>
    /// No lock could be made (the folder cannot be created or written): this run saves nothing there, so a second
    /// copy cannot lose anything to it.
    /// </summary>
    Unavailable,
}

/// <summary>
/// An advisory lock on a data folder, so that two copies of the game never work on one folder: the second would
/// read progress the first is about to overwrite from its stale memory. The lock is a small file in the folder
/// (<see cref="FileName"/>) held open and locked for the whole run; the system lets go of it when the process
/// ends, however it ends, so a crashed run never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in each folder.</summary>
    public const string FileName = "curbcut.lock";

    private readonly List<IDisposable> _handles;

    private DataFolderLock(List<IDisposable> handles)
    {
        _handles = handles;
    }

    /// <summary>
    /// Locks each of <paramref name="folders"/> (creating it when missing), in order. Stops at the first one
    /// another copy holds, naming it in <paramref name="busyFolder"/>, and then holds none. A folder that cannot be
    /// locked at all is passed over: the start reports it as a folder it cannot write.
    /// </summary>
    public static DataFolderLock? TryTake(IEnumerable<string> folders, out string? busyFolder)
    {
        ArgumentNullException.ThrowIfNull(folders);
        busyFolder = null;
        var handles = new List<IDisposable>();
        foreach (string folder in folders.Distinct(StringComparer.Ordinal))
        {
            switch (TryLock(folder, out IDisposable? handle))
            {
                case DataFolderLockState.Taken:
                    handles.Add(handle!);
                    break;
                case DataFolderLockState.HeldElsewhere:
                    busyFolder = folder;
                    handles.ForEach(h => h.Dispose());
                    return null;
            }
        }
        return new DataFolderLock(handles);
    }

    /// <summary>Lets go of every folder.</summary>
    public void Dispose()
    {
        foreach (IDisposable handle in _handles)
        {
            handle.Dispose();
        }
        _handles.Clear();
    }

    private static DataFolderLockState TryLock(string folder, out IDisposable? handle)
    {
        handle = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            // A folder that already exists is not touched by this: only a missing one is made.
            Directory.CreateDirectory(folder);
            if (UnixFile.Supported)
            {
                SafeFileHandle? locked = UnixFile.TryLock(path);
                handle = locked is null ? null : new HeldFlock(locked);
                return locked is null ? DataFolderLockState.HeldElsewhere : DataFolderLockState.Taken;
            }
            if (StoreFile.KindOf(path, followLinks: false) is not (FileKind.Regular or FileKind.Missing))
            {
                return DataFolderLockState.Unavailable;
            }
            // Elsewhere the system's own sharing rules are the lock: a file opened without sharing cannot be opened again.
            handle = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return DataFolderLockState.Taken;
        }
        catch (IOException) when (!UnixFile.Supported && File.Exists(path))
        {
            return DataFolderLockState.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DataFolderLockState.Unavailable;
        }
    }

    /// <summary>A lock taken with <c>flock</c>: released before its descriptor is closed.</summary>
    private sealed class HeldFlock(SafeFileHandle handle) : IDisposable
    {
        public void Dispose() => UnixFile.Unlock(handle);
    }
}
