using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Curbcut.Engine.Storage;

/// <summary>What stands at a path.</summary>
public enum FileKind
{
    /// <summary>Nothing.</summary>
    Missing,

    /// <summary>An ordinary file: the only kind a store reads or writes.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Folder,

    /// <summary>A symbolic link (seen only where links are not followed).</summary>
    Link,

    /// <summary>A named pipe: opening it for reading waits for a writer, for good if none comes.</summary>
    Pipe,

    /// <summary>A character or block device, such as <c>/dev/zero</c>.</summary>
    Device,

    /// <summary>A socket.</summary>
    Socket,

    /// <summary>Something the system would not describe (no permission to look, for one).</summary>
    Unknown,
}

/// <summary>
/// The few Linux calls .NET does not offer: the type of a file (a named pipe and a device look like files to
/// .NET), opening without following a link or waiting on a pipe, and an advisory lock that .NET's own file
/// sharing cannot be relied on for. The flag values are Linux's; elsewhere the callers use .NET's own calls.
/// </summary>
internal static class UnixFile
{
    private const int OpenReadOnly = 0;
    private const int OpenWriteOnly = 1;
    private const int OpenReadWrite = 2;
    private const int OpenCreate = 0x40;
    private const int OpenAppend = 0x400;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;

    private const int AtCurrentFolder = -100;
    private const int AtNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 1;

    // struct statx has one layout on every architecture: the mode is the 16 bits at byte 28.
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int LockRelease = 8;

    private const int NotPermitted = 1;
    private const int NoSuchEntry = 2;
    private const int NoDeviceOrAddress = 6;
    private const int WouldBlock = 11;
    private const int AccessDenied = 13;
    private const int NotAFolder = 20;
    private const int IsAFolder = 21;
    private const int ReadOnlyFileSystem = 30;
    private const int TooManyLinks = 40;

    private static bool s_hasStatx = true;

    /// <summary>True where these calls are used: Linux.</summary>
    public static bool Supported => OperatingSystem.IsLinux();

    // O_NOFOLLOW is one of the few flags whose value differs between Linux architectures.
    private static int OpenNoFollow => RuntimeInformation.ProcessArchitecture
        is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le ? 0x8000 : 0x20000;

    /// <summary>
    /// What stands at <paramref name="path"/>, looking through a link when <paramref name="followLinks"/>;
    /// null when the system cannot say (statx missing), so the caller falls back on .NET's view.
    /// </summary>
    public static FileKind? KindOf(string path, bool followLinks)
    {
        if (!s_hasStatx)
        {
            return null;
        }
        var buffer = new byte[StatxSize];
        try
        {
            if (Statx(AtCurrentFolder, path, followLinks ? 0 : AtNoFollow, StatxType, buffer) != 0)
            {
                return Marshal.GetLastPInvokeError() is NoSuchEntry or NotAFolder or TooManyLinks ? FileKind.Missing : FileKind.Unknown;
            }
        }
        catch (EntryPointNotFoundException)
        {
            s_hasStatx = false;
            return null;
        }
        return FromMode(BitConverter.ToUInt16(buffer, StatxModeOffset));
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading, through a link, without waiting on a pipe; refuses anything but
    /// a regular file.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened, or it is not a regular file.</exception>
    public static SafeFileHandle OpenForReading(string path) =>
        OpenRegular(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec, 0);

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it when missing, never through a link and never
    /// waiting on a pipe; refuses anything but a regular file.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened, or it is not a regular file.</exception>
    public static SafeFileHandle OpenForAppending(string path) =>
        OpenRegular(path, OpenWriteOnly | OpenAppend | OpenCreate | OpenNoFollow | OpenNonBlocking | OpenCloseOnExec, 0x1B6);

    /// <summary>
    /// Opens (creating when it can) the lock file at <paramref name="path"/>, never through a link, and takes an
    /// exclusive advisory lock on it without waiting. Null when another process holds the lock.
    /// </summary>
    /// <exception cref="IOException">The file can neither be created nor opened.</exception>
    public static SafeFileHandle? TryLock(string path)
    {
        SafeFileHandle handle;
        try
        {
            handle = OpenRegular(path, OpenReadWrite | OpenCreate | OpenNoFollow | OpenNonBlocking | OpenCloseOnExec, 0x1B6);
        }
        catch (UnauthorizedAccessException)
        {
            // A folder that cannot be written may still hold a lock file another copy made: a read-only
            // descriptor locks as well.
            handle = OpenRegular(path, OpenReadOnly | OpenNoFollow | OpenNonBlocking | OpenCloseOnExec, 0);
        }
        if (Flock(handle, LockExclusive | LockNonBlocking) == 0)
        {
            return handle;
        }
        int error = Marshal.GetLastPInvokeError();
        handle.Dispose();
        if (error == WouldBlock)
        {
            return null;
        }
        throw new IOException($"Cannot lock {path}: {Marshal.GetPInvokeErrorMessage(error)}");
    }

    /// <summary>
    /// Lets go of a lock taken by <see cref="TryLock"/> and closes it. The lock belongs to the open file, which a
    /// child process being started may still share for a moment (between its fork and its exec), so closing
    /// our descriptor alone could leave the folder locked after we meant to free it.
    /// </summary>
    public static void Unlock(SafeFileHandle handle)
    {
        if (!handle.IsInvalid && !handle.IsClosed)
        {
            _ = Flock(handle, LockRelease);
        }
        handle.Dispose();
    }

    private static SafeFileHandle OpenRegular(string path, int flags, int mode)
    {
        int fd = Open(path, flags, mode);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            FileKind? kind = error is TooManyLinks or NoDeviceOrAddress or IsAFolder ? KindOf(path, followLinks: false) : null;
            if (kind is FileKind k && k != FileKind.Regular && k != FileKind.Missing)
            {
                throw new NotARegularFileException(path, k);
            }
            string message = $"{path}: {Marshal.GetPInvokeErrorMessage(error)}";
            throw error is NotPermitted or AccessDenied or ReadOnlyFileSystem ? new UnauthorizedAccessException(message) : new IOException(message);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var buffer = new byte[StatxSize];
        bool known;
        try
        {
            known = s_hasStatx && Statx(fd, "", AtEmptyPath, StatxType, buffer) == 0;
        }
        catch (EntryPointNotFoundException)
        {
            s_hasStatx = false;
            known = false;
        }
        FileKind opened = known ? FromMode(BitConverter.ToUInt16(buffer, StatxModeOffset)) : FileKind.Regular;
        if (opened != FileKind.Regular)
        {
            handle.Dispose();
            throw new NotARegularFileException(path, opened);
        }
        return handle;
    }

    private static FileKind FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0xA000 => FileKind.Link,
        0x1000 => FileKind.Pipe,
        0x2000 or 0x6000 => FileKind.Device,
        0xC000 => FileKind.Socket,
        _ => FileKind.Unknown,
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(SafeFileHandle handle, int operation);
}

/// <summary>Something other than a regular file stands where a stored file should be.</summary>
public sealed class NotARegularFileException : IOException
{
    /// <summary>Creates the exception for <paramref name="path"/>, where a <paramref name="kind"/> stands.</summary>
    public NotARegularFileException(string path, FileKind kind)
        : base($"{path} is {StoreFile.Describe(kind)}, not a regular file")
    {
        Path = path;
        Kind = kind;
    }

    /// <summary>The path.</summary>
    public string Path { get; }

    /// <summary>What stands there.</summary>
    public FileKind Kind { get; }
}
