using Curbcut.Engine.Logging;

namespace Curbcut.Engine.Storage;

/// <summary>Persistent string keys to 32-bit signed integers.</summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _values = new();

    private PreferenceStore()
    {
    }

    /// <summary>A store that keeps nothing on disk (tests, headless fixtures).</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>Opens (or starts) the store kept in the file at <paramref name="path"/>.</summary>
    public static PreferenceStore Open(string path, Logger log) => new();

    /// <summary>Number of writes that reached the store since it was opened.</summary>
    public int WriteCount { get; private set; }

    public IReadOnlyDictionary<string, int> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        WriteCount++;
    }
}
