using System.Text.Json;
using Curbcut.Engine.Logging;

namespace Curbcut.Engine.Storage;

/// <summary>
/// Persistent string keys to 32-bit signed integers, kept as one JSON object in a file.
/// </summary>
/// <remarks>
/// Every <see cref="SetInt"/> that changes a value rewrites the whole file before it returns (see
/// <see cref="StoreFile.Write(string, ReadOnlySpan{byte})"/>): a crash at any moment leaves either the old file or
/// the new one, never a torn one. Inside a <see cref="Batch"/> the changes are written together when it ends, so
/// a step that changes several keys is stored whole or not at all. The store never throws for disk trouble: a
/// write that fails is logged (once, until a write succeeds) and the value stays in memory. Used from the
/// game's main thread only.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>Stage reported to <see cref="StageHook"/> once the temporary file holds the new content (not yet flushed).</summary>
    internal const string StageTempWritten = StoreFile.StageTempWritten;

    /// <summary>Stage reported once the temporary file has been flushed to the disk (not yet renamed).</summary>
    internal const string StageTempFlushed = StoreFile.StageTempFlushed;

    /// <summary>Stage reported once the temporary file has replaced the store's file.</summary>
    internal const string StageRenamed = StoreFile.StageRenamed;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Logger _log;

    // The file as read at open, when it held entries we had to skip; copied aside before the first rewrite
    // so that what we could not understand is never silently lost.
    private byte[]? _unreadableOriginal;

    // True while memory holds values the file does not (a write failed); the next SetInt retries.
    private bool _dirty;

    // True when an existing file could not even be read: writing would replace data we never saw.
    private bool _diskDisabled;

    // True from a failed write to the next one that succeeds: the failure is told once, not at every change.
    private bool _failing;

    // Open batches; while any is open, changes wait in memory for the outermost one to end.
    private int _batchDepth;

    private PreferenceStore(string? path, Logger log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>A store that keeps nothing on disk (tests, headless fixtures).</summary>
    public static PreferenceStore InMemory() => new(null, new Logger());

    /// <summary>
    /// Opens the store kept in the file at <paramref name="path"/>. A missing file gives an empty store.
    /// A file that cannot be parsed is moved aside (<c>prefs.json.corrupt-yyyyMMddTHHmmssZ</c>) and the
    /// store starts empty; entries that are not 32-bit integers are skipped. Both are reported as warnings.
    /// With <paramref name="readOnly"/> (a folder the game cannot write) the file is read and never touched:
    /// values change for this run only.
    /// </summary>
    public static PreferenceStore Open(string path, Logger log, bool readOnly = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PreferenceStore(Path.GetFullPath(path), log) { _diskDisabled = readOnly };
        store.Load();
        return store;
    }

    /// <summary>The file this store is kept in; null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>
    /// Number of <see cref="SetInt"/> calls that changed a stored value since the store was opened.
    /// Setting a key to the value it already holds is not a write.
    /// </summary>
    public int WriteCount { get; private set; }

    /// <summary>Every key and its value.</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Test hook: called with the stage name at each step of a file write.</summary>
    internal Action<string>? StageHook { get; set; }

    /// <summary>Whether <paramref name="key"/> holds a value.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>The value of <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/> and, when it changed, writes the file
    /// before returning. A failed write is logged as an error; the value is kept for this run.
    /// </summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old) && old == value)
        {
            // Nothing changed; only an earlier failed write gives a reason to touch the disk.
            if (_dirty && _batchDepth == 0)
            {
                Save();
            }

            return;
        }

        _values[key] = value;
        WriteCount++;
        if (_batchDepth > 0)
        {
            _dirty = true;
            return;
        }

        Save();
    }

    /// <summary>
    /// Holds the writes of every <see cref="SetInt"/> until the returned scope is disposed, then writes the file
    /// once with all of them: values read back at once meanwhile, and a crash before the end leaves the file as
    /// it was before the batch. Batches may nest; the outermost one writes.
    /// </summary>
    public IDisposable Batch()
    {
        _batchDepth++;
        return new WriteBatch(this);
    }

    private void EndBatch()
    {
        _batchDepth--;
        if (_batchDepth == 0 && _dirty)
        {
            Save();
        }
    }

    private void Load()
    {
        string path = _path!;
        switch (StoreFile.Read(path, out byte[] bytes, out string problem))
        {
            case StoreFileRead.Missing:
                if (!_diskDisabled)
                {
                    StoreFile.RemoveLeftovers(path);
                }
                return;
            case StoreFileRead.NotAFile:
                _diskDisabled = true;
                string thing = problem.StartsWith("a ", StringComparison.Ordinal) ? problem[2..] : "file";
                _log.Error($"Preferences: {path} is {problem} where the preferences file should be; progress will not be saved this run. Move or remove that {thing} to keep progress.");
                return;
            case StoreFileRead.Unreadable:
                _diskDisabled = true;
                _log.Error($"Could not read preferences from {path} ({problem}); changes will not be saved this run.");
                return;
            case StoreFileRead.TooLarge:
                MoveCorruptAside(path, problem);
                return;
        }

        Dictionary<string, int>? parsed = null;
        var skipped = new List<string>();
        using (JsonDocument? doc = StoreFile.ParseJson(bytes, out string reason))
        {
            if (doc?.RootElement.ValueKind == JsonValueKind.Object)
            {
                parsed = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (JsonProperty entry in doc.RootElement.EnumerateObject())
                {
                    if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int v))
                    {
                        parsed[entry.Name] = v;
                    }
                    else
                    {
                        skipped.Add(entry.Name);
                    }
                }
            }
            else if (doc is not null)
            {
                reason = "not one JSON object";
            }

            if (parsed == null)
            {
                MoveCorruptAside(path, reason);
                return;
            }
        }

        foreach (KeyValuePair<string, int> kv in parsed)
        {
            _values[kv.Key] = kv.Value;
        }

        foreach (string key in skipped)
        {
            _log.Warning($"Preferences: skipped \"{key}\" in {path}: not a 32-bit integer.");
        }

        if (skipped.Count > 0)
        {
            _unreadableOriginal = bytes;
        }

        if (!_diskDisabled)
        {
            StoreFile.RemoveLeftovers(path);
        }
    }

    private void MoveCorruptAside(string path, string reason)
    {
        if (_diskDisabled)
        {
            _log.Warning($"Preferences file {path} could not be parsed ({reason}); left it in place and started empty.");
            return;
        }

        try
        {
            string aside = StoreFile.MoveAside(path);
            _log.Warning($"Preferences file {path} could not be parsed ({reason}); moved it to {aside} and started empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the unparsable file in place rather than overwrite it later.
            _diskDisabled = true;
            _log.Error($"Preferences file {path} could not be parsed and could not be moved aside ({e.Message}); changes will not be saved this run.");
        }
    }

    private void Save()
    {
        if (_path == null)
        {
            return;
        }

        if (_diskDisabled)
        {
            _dirty = true;
            return;
        }

        if (_unreadableOriginal != null && !KeepOriginalAside())
        {
            _dirty = true;
            return;
        }

        try
        {
            StoreFile.Write(_path, Serialize(), StageHook);
            _dirty = false;
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true;
            if (!_failing)
            {
                _log.Error($"Could not save preferences to {_path} ({e.Message}); the value is kept for this run only, and saving is tried again at each change.");
            }

            _failing = true;
        }
    }

    private bool KeepOriginalAside()
    {
        string path = _path!;
        try
        {
            string aside = StoreFile.CopyAside(path, _unreadableOriginal);
            _unreadableOriginal = null;
            _log.Warning($"Preferences file {path} held entries that were skipped; kept a copy as {aside} before rewriting it.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not keep a copy of {path} before rewriting it ({e.Message}); the value is kept for this run only.");
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, int> kv in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                writer.WriteNumber(kv.Key, kv.Value);
            }

            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The scope <see cref="Batch"/> returns; ending it twice ends it once.</summary>
    private sealed class WriteBatch : IDisposable
    {
        private PreferenceStore? _store;

        public WriteBatch(PreferenceStore store)
        {
            _store = store;
        }

        public void Dispose()
        {
            _store?.EndBatch();
            _store = null;
        }
    }
}
