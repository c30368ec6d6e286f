using System.Globalization;

namespace Curbcut.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash cannot tear: the content goes to a temporary file in the same folder, is
/// flushed to the disk and renamed over the target, so a reader finds the old content or the new, never a mix.
/// Also the shared way of reading a store's file whole, and of keeping an unreadable file aside under a
/// time-stamped name before it is replaced.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file beside the target.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Stage reported once the temporary file holds the new content (not yet flushed).</summary>
    internal const string StageTempWritten = "temp-written";

    /// <summary>Stage reported once the temporary file has been flushed to the disk (not yet renamed).</summary>
    internal const string StageTempFlushed = "temp-flushed";

    /// <summary>Stage reported once the temporary file has replaced the target.</summary>
    internal const string StageRenamed = "renamed";

    private const string AsideTimestampFormat = "yyyyMMdd'T'HHmmss'Z'";

    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/>, creating its folder.</summary>
    /// <exception cref="IOException">The folder, the temporary file or the rename failed; the target is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written; the target is untouched.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content) => Write(path, content, stage: null);

    /// <summary>
    /// <see cref="Write(string, ReadOnlySpan{byte})"/>, telling <paramref name="stage"/> each step as it is done,
    /// so a test can stop a write at any of them.
    /// </summary>
    internal static void Write(string path, ReadOnlySpan<byte> content, Action<string>? stage)
    {
        string temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stage?.Invoke(StageTempWritten);
                stream.Flush(flushToDisk: true);
                stage?.Invoke(StageTempFlushed);
            }
            File.Move(temp, path, overwrite: true);
            stage?.Invoke(StageRenamed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> into <paramref name="bytes"/>. A missing file is no fault.
    /// A folder where the file should be, or a file that cannot be read, is: its store should then leave the
    /// disk alone for the run, since a write would replace what it never saw. <paramref name="error"/> says why
    /// a read failed.
    /// </summary>
    public static StoreFileRead ReadAll(string path, out byte[] bytes, out string error)
    {
        bytes = [];
        error = "";
        try
        {
            // Reading a folder would only say "access denied"; the caller names what is in the way instead.
            if (Directory.Exists(path))
            {
                return StoreFileRead.Folder;
            }
            if (!File.Exists(path))
            {
                return StoreFileRead.Missing;
            }
            bytes = File.ReadAllBytes(path);
            return StoreFileRead.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return StoreFileRead.Unreadable;
        }
    }

    /// <summary>
    /// A free name beside <paramref name="path"/> for keeping it aside: <c>NAME.corrupt-yyyyMMddTHHmmssZ</c>,
    /// with <c>-2</c>, <c>-3</c>… added when two bad files meet within a second.
    /// </summary>
    public static string FreeAsidePath(string path)
    {
        string stamp = DateTime.UtcNow.ToString(AsideTimestampFormat, CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return aside;
    }

    /// <summary>Deletes a file, ignoring a failure (a leftover temporary file is harmless).</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write replaces it.
        }
    }
}

/// <summary>What <see cref="AtomicFile.ReadAll"/> found.</summary>
public enum StoreFileRead
{
    /// <summary>The file was read.</summary>
    Read,

    /// <summary>There is no file yet.</summary>
    Missing,

    /// <summary>A folder stands where the file should be.</summary>
    Folder,

    /// <summary>The file is there but could not be read.</summary>
    Unreadable,
}
