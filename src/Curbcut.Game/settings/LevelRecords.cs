using System.Globalization;
using System.Text.Json;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;

namespace Curbcut.Game.Settings;

/// <summary>
/// The player's best time and best medal per level, kept in the game's own <c>records.json</c> beside the
/// progress store: the seconds a finished run took (the limit it ran with minus the time left on the countdown),
/// and the medal its target times gave it. Runs with the relaxed timer have tables of their own, since their limit
/// is longer. Written atomically on each new best or medal; an unreadable file is kept aside with a warning and the
/// records start afresh, and an entry that is not a level with a positive time or a medal is dropped the same way.
/// A file from before medals reads whole, its best times without medals until <see cref="AwardMissingMedals"/>.
/// A write that fails is told once, until one succeeds. Main thread only.
/// </summary>
public sealed class LevelRecords
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "records.json";

    private const string Standard = "standard";
    private const string Relaxed = "relaxed";
    private const string Medals = "medals";

    private readonly SortedDictionary<int, float> _standard = new();
    private readonly SortedDictionary<int, float> _relaxed = new();
    private readonly SortedDictionary<int, Medal> _standardMedals = new();
    private readonly SortedDictionary<int, Medal> _relaxedMedals = new();
    private readonly string? _path;
    private readonly Logger _log;
    private bool _diskDisabled;
    private bool _failing;

    private LevelRecords(string? path, Logger log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>Records kept in memory only (tests).</summary>
    public static LevelRecords InMemory() => new(null, new Logger());

    /// <summary>
    /// Opens the records in <paramref name="path"/>; a missing file gives none. With <paramref name="readOnly"/> (a
    /// folder the game cannot write, already reported) the file is read and never touched.
    /// </summary>
    public static LevelRecords Open(string path, Logger log, bool readOnly = false)
    {
        var records = new LevelRecords(Path.GetFullPath(path), log) { _diskDisabled = readOnly };
        records.Load();
        return records;
    }

    /// <summary>The best time of <paramref name="level"/> in seconds, or null when it was never finished that way.</summary>
    public float? Best(int level, bool relaxed) => Table(relaxed).TryGetValue(level, out float t) ? t : null;

    /// <summary>The best medal won on <paramref name="level"/> that way, or <see cref="Medal.None"/>.</summary>
    public Medal MedalOf(int level, bool relaxed) => MedalTable(relaxed).TryGetValue(level, out Medal m) ? m : Medal.None;

    /// <summary>
    /// Records a finished run of <paramref name="level"/> that took <paramref name="seconds"/> and won
    /// <paramref name="medal"/>; answers true when it beat the stored best (or was the first). A new best or a
    /// better medal is written to the file.
    /// </summary>
    public bool Submit(int level, float seconds, bool relaxed, Medal medal = Medal.None)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f || level < 1)
        {
            return false;
        }
        seconds = Kept(seconds);
        SortedDictionary<int, float> table = Table(relaxed);
        bool newBest = !table.TryGetValue(level, out float best) || seconds < best;
        // Target times can be retuned between versions: a run slower than the best may still win more.
        bool newMedal = medal > MedalOf(level, relaxed) && Enum.IsDefined(medal);
        if (newBest)
        {
            table[level] = seconds;
        }
        if (newMedal)
        {
            MedalTable(relaxed)[level] = medal;
        }
        if (newBest || newMedal)
        {
            Save();
        }
        return newBest;
    }

    /// <summary>
    /// Gives each best time kept without a medal (a file from before medals) the medal
    /// <paramref name="medalFor"/> says it wins now (level, relaxed, seconds). Kept in memory; the next write stores it.
    /// </summary>
    public void AwardMissingMedals(Func<int, bool, float, Medal> medalFor)
    {
        ArgumentNullException.ThrowIfNull(medalFor);
        foreach (bool relaxed in (ReadOnlySpan<bool>)[false, true])
        {
            SortedDictionary<int, Medal> medals = MedalTable(relaxed);
            foreach ((int level, float seconds) in Table(relaxed))
            {
                if (!medals.ContainsKey(level) && medalFor(level, relaxed, seconds) is Medal m && m != Medal.None && Enum.IsDefined(m))
                {
                    medals[level] = m;
                }
            }
        }
    }

    /// <summary>
    /// A run's time as the records keep it: in hundredths, finer than a frame. A run's time is shown from this
    /// value too, so the time and the best it set always read alike.
    /// </summary>
    public static float Kept(float seconds) => MathF.Round(seconds, 2);

    /// <summary>A time as minutes, seconds and tenths (33.46 → "0:33.4"), rounded down so a best never reads better than it was.</summary>
    public static string Format(float seconds)
    {
        int tenths = (int)MathF.Floor((seconds * 10f) + 1e-3f);
        int minutes = tenths / 600;
        int secs = tenths / 10 % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{secs:00}.{tenths % 10}");
    }

    private SortedDictionary<int, float> Table(bool relaxed) => relaxed ? _relaxed : _standard;

    private SortedDictionary<int, Medal> MedalTable(bool relaxed) => relaxed ? _relaxedMedals : _standardMedals;

    /// <summary>A medal as the file writes it: "gold", "silver", "bronze".</summary>
    private static string NameOf(Medal m) => m switch
    {
        Medal.Gold => "gold",
        Medal.Silver => "silver",
        _ => "bronze",
    };

    private static Medal MedalNamed(string? name) => name switch
    {
        "gold" => Medal.Gold,
        "silver" => Medal.Silver,
        "bronze" => Medal.Bronze,
        _ => Medal.None,
    };

    private void Load()
    {
        string path = _path!;
        StoreFileRead read = StoreFile.Read(path, out byte[] bytes, out string problem);
        switch (read)
        {
            case StoreFileRead.Missing:
                if (!_diskDisabled)
                {
                    StoreFile.RemoveLeftovers(path);
                }
                return;
            case StoreFileRead.NotAFile:
                _diskDisabled = true;
                _log.Error($"Records: {path} is {problem}, not a file; best times will not be saved this run.");
                return;
            case StoreFileRead.Unreadable:
                _diskDisabled = true;
                _log.Error($"Records: could not read {path} ({problem}); best times will not be saved this run.");
                return;
        }
        if (_diskDisabled)
        {
            if (read == StoreFileRead.Read)
            {
                Parse(bytes);
            }
            return;
        }
        StoreFile.RemoveLeftovers(path);
        if (read == StoreFileRead.Read && Parse(bytes))
        {
            return;
        }
        try
        {
            if (read == StoreFileRead.TooLarge)
            {
                string moved = StoreFile.MoveAside(path);
                _log.Warning($"Records: {path} is {problem}; moved it to {moved} and started afresh.");
                return;
            }
            string aside = StoreFile.CopyAside(path, bytes);
            _log.Warning($"Records: {path} held entries that could not be read; kept it as {aside} and dropped them.");
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _diskDisabled = true;
            _log.Error($"Records: could not keep a copy of {path} ({e.Message}); best times will not be saved this run.");
        }
    }

    private bool Parse(byte[] bytes)
    {
        JsonDocument? doc = StoreFile.ParseJson(bytes, out _);
        if (doc is null)
        {
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            bool clean = true;
            foreach (JsonProperty section in doc.RootElement.EnumerateObject())
            {
                if (section.Name == Medals)
                {
                    clean &= ParseMedals(section.Value);
                    continue;
                }
                SortedDictionary<int, float>? table = section.Name switch
                {
                    Standard => _standard,
                    Relaxed => _relaxed,
                    _ => null,
                };
                if (table is null || section.Value.ValueKind != JsonValueKind.Object)
                {
                    clean = false;
                    continue;
                }
                foreach (JsonProperty entry in section.Value.EnumerateObject())
                {
                    if (int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1
                        && entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetDouble(out double t)
                        && t > 0 && t < 1e6)
                    {
                        table[level] = (float)t;
                    }
                    else
                    {
                        clean = false;
                    }
                }
            }
            return clean;
        }
    }

    private bool ParseMedals(JsonElement medals)
    {
        if (medals.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        bool clean = true;
        foreach (JsonProperty section in medals.EnumerateObject())
        {
            SortedDictionary<int, Medal>? table = section.Name switch
            {
                Standard => _standardMedals,
                Relaxed => _relaxedMedals,
                _ => null,
            };
            if (table is null || section.Value.ValueKind != JsonValueKind.Object)
            {
                clean = false;
                continue;
            }
            foreach (JsonProperty entry in section.Value.EnumerateObject())
            {
                Medal m = MedalNamed(StoreFile.TextOf(entry.Value));
                if (int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1 && m != Medal.None)
                {
                    table[level] = m;
                }
                else
                {
                    clean = false;
                }
            }
        }
        return clean;
    }

    private void Save()
    {
        if (_path is null || _diskDisabled)
        {
            return;
        }
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach ((string name, SortedDictionary<int, float> table) in new[] { (Standard, _standard), (Relaxed, _relaxed) })
            {
                w.WriteStartObject(name);
                foreach ((int level, float t) in table)
                {
                    w.WriteNumber(level.ToString(CultureInfo.InvariantCulture), Math.Round((double)t, 2));
                }
                w.WriteEndObject();
            }
            w.WriteStartObject(Medals);
            foreach ((string name, SortedDictionary<int, Medal> table) in new[] { (Standard, _standardMedals), (Relaxed, _relaxedMedals) })
            {
                w.WriteStartObject(name);
                foreach ((int level, Medal m) in table)
                {
                    w.WriteString(level.ToString(CultureInfo.InvariantCulture), NameOf(m));
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            StoreFile.Write(_path, buffer.ToArray());
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _log.Error($"Records: could not save {_path} ({e.Message}); new bests hold for this run only.");
            }
            _failing = true;
        }
    }
}
