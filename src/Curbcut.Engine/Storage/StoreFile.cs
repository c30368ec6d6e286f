using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Curbcut.Engine.Storage;

/// <summary>
/// The one way the game's stored files (progress, best times, settings, the networks' consent, the font cache)
/// touch the disk. Reading takes regular files only, whole and up to a size: a folder, a named pipe or a device
/// where a file should be is named and left alone, never waited on. JSON is decoded strictly: a key that is not
/// valid text makes the file unreadable. An unreadable file is kept aside under a time-stamped name before it
/// is replaced. Writes cannot be torn: the content goes to a temporary file created beside the target under a
/// fresh name, exclusively (so never through a planted link), is flushed to the disk and renamed over the
/// target, so a reader finds the old content or the new, never a mix.
/// </summary>
public static class StoreFile
{
    /// <summary>Largest store file read: far above anything the game writes, far below what would hurt to load.</summary>
    public const long DefaultMaxBytes = 4 << 20;

    /// <summary>Stage reported once the temporary file holds the new content (not yet flushed).</summary>
    internal const string StageTempWritten = "temp-written";

    /// <summary>Stage reported once the temporary file has been flushed to the disk (not yet renamed).</summary>
    internal const string StageTempFlushed = "temp-flushed";

    /// <summary>Stage reported once the temporary file has replaced the target.</summary>
    internal const string StageRenamed = "renamed";

    private const string TempSuffix = ".tmp";
    private const int TempTagLength = 16;
    private const string AsideTimestampFormat = "yyyyMMdd'T'HHmmss'Z'";

    /// <summary>
    /// Test hook: told the target and the stage at each step of every write, so a test can end the process at any
    /// of them.
    /// </summary>
    internal static Action<string, string>? StageWatcher { get; set; }

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> into <paramref name="bytes"/>, through a link. A missing file
    /// is no fault. Anything but a regular file is not read (<paramref name="problem"/> says what it is, as
    /// "a named pipe"); neither is a file above <paramref name="maxBytes"/>. An unreadable file's
    /// <paramref name="problem"/> is the system's reason. A store that finds something in the way should leave the
    /// disk alone for the run, since a write would replace what it never saw.
    /// </summary>
    public static StoreFileRead Read(string path, out byte[] bytes, out string problem, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        bytes = [];
        problem = "";
        FileKind kind = KindOf(path);
        if (kind == FileKind.Missing)
        {
            return StoreFileRead.Missing;
        }
        if (kind is not (FileKind.Regular or FileKind.Unknown))
        {
            problem = Describe(kind);
            return StoreFileRead.NotAFile;
        }
        try
        {
            using SafeFileHandle handle = OpenForReading(path);
            // Read to one byte past the limit: the length the system reports may be stale, or a lie.
            long cap = maxBytes + 1;
            var buffer = new byte[(int)Math.Min(RandomAccess.GetLength(handle) + 1, cap)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length >= cap)
                    {
                        break;
                    }
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, cap));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (n == 0)
                {
                    break;
                }
                total += n;
            }
            if (total > maxBytes)
            {
                problem = "larger than " + Size(maxBytes);
                return StoreFileRead.TooLarge;
            }
            bytes = total == buffer.Length ? buffer : buffer[..total];
            return StoreFileRead.Read;
        }
        catch (NotARegularFileException e)
        {
            problem = Describe(e.Kind);
            return StoreFileRead.NotAFile;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return StoreFileRead.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return StoreFileRead.Unreadable;
        }
    }

    /// <summary>
    /// Reads a file named on the command line whole, up to <paramref name="maxBytes"/>: any file that can be read
    /// will do (a pipe from the shell among them), but no more than that is ever taken in.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read, or is larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadCapped(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using var content = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (content.Length + n > maxBytes)
            {
                throw new IOException("it is larger than " + Size(maxBytes));
            }
            content.Write(chunk, 0, n);
        }
        return content.ToArray();
    }

    /// <summary>
    /// Parses a store's JSON: a leading byte order mark is skipped, and a key that is not valid text (a lone
    /// surrogate escape, bytes that are not UTF-8) makes the whole file unreadable, since the entry has no name to
    /// be kept under. Null with <paramref name="problem"/> saying why when the file cannot be used. Text values
    /// are read with <see cref="TextOf"/>.
    /// </summary>
    public static JsonDocument? ParseJson(ReadOnlyMemory<byte> utf8, out string problem)
    {
        ReadOnlyMemory<byte> body = JsonText.WithoutBom(utf8);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            problem = e.LineNumber is long line
                ? string.Create(CultureInfo.InvariantCulture, $"not valid JSON at line {line + 1}")
                : "not valid JSON";
            return null;
        }
        if (JsonText.FindUndecodable(body.Span, keysOnly: true) is UndecodableText bad)
        {
            doc.Dispose();
            problem = string.Create(CultureInfo.InvariantCulture, $"not valid text: a key at line {bad.Line}");
            return null;
        }
        problem = "";
        return doc;
    }

    /// <summary>The text of a JSON string; null for any other value, and for a string that is not valid text.</summary>
    public static string? TextOf(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/> whole or not at all, creating its folder.</summary>
    /// <exception cref="IOException">The folder, the temporary file or the rename failed; the target is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written; the target is untouched.</exception>
    public static void Write(string path, ReadOnlySpan<byte> content) => Write(path, content, stage: null);

    /// <summary>
    /// <see cref="Write(string, ReadOnlySpan{byte})"/>, telling <paramref name="stage"/> each step as it is done,
    /// so a test can stop a write at any of them.
    /// </summary>
    internal static void Write(string path, ReadOnlySpan<byte> content, Action<string>? stage)
    {
        Action<string, string>? watcher = StageWatcher;
        if (watcher is not null)
        {
            Action<string>? own = stage;
            stage = s =>
            {
                own?.Invoke(s);
                watcher(path, s);
            };
        }
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string temp = "";
        try
        {
            using (FileStream stream = CreateTemp(full, out temp))
            {
                stream.Write(content);
                stage?.Invoke(StageTempWritten);
                stream.Flush(flushToDisk: true);
                stage?.Invoke(StageTempFlushed);
            }
            File.Move(temp, full, overwrite: true);
            stage?.Invoke(StageRenamed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (temp.Length > 0)
            {
                TryDelete(temp);
            }
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when the process died
    /// mid-write (a link among them is removed, never followed). Only for the copy that holds the data folder.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string name = Path.GetFileName(full);
        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(folder, name + ".*"))
            {
                if (IsTempName(name, Path.GetFileName(entry)) && !Directory.Exists(entry))
                {
                    TryDelete(entry);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed holds nothing this run will write either.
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
        for (int n = 2; Path.Exists(aside) || new FileInfo(aside).LinkTarget is not null; n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return aside;
    }

    /// <summary>Moves the file at <paramref name="path"/> to a free aside name and answers that name.</summary>
    /// <exception cref="IOException">The move failed; the file is where it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; the file is where it was.</exception>
    public static string MoveAside(string path)
    {
        string aside = FreeAsidePath(path);
        File.Move(path, aside);
        return aside;
    }

    /// <summary>
    /// Keeps <paramref name="content"/> (the file at <paramref name="path"/> as it was read) under a free aside
    /// name, for a store that rewrites the file at once, and answers that name.
    /// </summary>
    /// <exception cref="IOException">The copy could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static string CopyAside(string path, ReadOnlySpan<byte> content)
    {
        string aside = FreeAsidePath(path);
        using (var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        return aside;
    }

    /// <summary>
    /// Opens <paramref name="path"/> to add to its end, creating it when missing; a link, a folder, a pipe or a
    /// device there is refused, never followed or waited on.
    /// </summary>
    /// <exception cref="NotARegularFileException">Something other than a regular file stands there.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static FileStream OpenAppend(string path)
    {
        string full = Path.GetFullPath(path);
        if (UnixFile.Supported)
        {
            return new FileStream(UnixFile.OpenForAppending(full), FileAccess.Write, bufferSize: 0);
        }
        FileKind kind = KindOf(full, followLinks: false);
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            throw new NotARegularFileException(full, kind);
        }
        return new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    /// <summary>What stands at <paramref name="path"/>, looking through a link unless <paramref name="followLinks"/> is false.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (UnixFile.Supported && UnixFile.KindOf(path, followLinks) is FileKind kind)
        {
            return kind;
        }
        if (!followLinks && new FileInfo(path).LinkTarget is not null)
        {
            return FileKind.Link;
        }
        return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The kind with its article, as a message names it: "a folder", "a named pipe".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a symbolic link",
        FileKind.Pipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        FileKind.Missing => "missing",
        _ => "not a regular file",
    };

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

    /// <summary>A size as a message gives it: "4 MB", "512 KB".</summary>
    internal static string Size(long bytes) => bytes >= 1 << 20
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes >> 20} MB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes >> 10} KB");

    private static SafeFileHandle OpenForReading(string path) =>
        UnixFile.Supported ? UnixFile.OpenForReading(path) : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>
    /// A new temporary file beside <paramref name="target"/>, under a name no other write uses, created exclusively:
    /// a link planted under that name makes the creation fail instead of being followed.
    /// </summary>
    private static FileStream CreateTemp(string target, out string temp)
    {
        for (int attempt = 0; ; attempt++)
        {
            temp = target + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TempTagLength / 2)) + TempSuffix;
            try
            {
                return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 8 && (Path.Exists(temp) || new FileInfo(temp).LinkTarget is not null))
            {
                // Taken: leave whatever is there alone and draw another name.
            }
        }
    }

    /// <summary>Whether <paramref name="entry"/> is a temporary file of the store <paramref name="name"/>, this kind or the older fixed one.</summary>
    private static bool IsTempName(string name, string entry)
    {
        if (entry == name + TempSuffix)
        {
            return true;
        }
        if (entry.Length != name.Length + 1 + TempTagLength + TempSuffix.Length || !entry.StartsWith(name + ".", StringComparison.Ordinal)
            || !entry.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            return false;
        }
        return !entry.AsSpan(name.Length + 1, TempTagLength).ContainsAnyExcept("0123456789abcdef");
    }
}

/// <summary>What <see cref="StoreFile.Read"/> found.</summary>
public enum StoreFileRead
{
    /// <summary>The file was read.</summary>
    Read,

    /// <summary>There is no file yet.</summary>
    Missing,

    /// <summary>Something that is not a regular file (a folder, a named pipe, a device) stands where the file should be.</summary>
    NotAFile,

    /// <summary>The file is there but could not be read.</summary>
    Unreadable,

    /// <summary>The file is larger than any the store writes: it counts as unparsable.</summary>
    TooLarge,
}
