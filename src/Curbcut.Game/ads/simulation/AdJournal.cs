using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>Whether a journal line is a call the game made or a callback a network raised.</summary>
public enum AdJournalKind
{
    Call,
    Event,
}

/// <summary>
/// One line of the journal: at loop time <see cref="Time"/>, <see cref="Network"/> received the call (or
/// raised the event) <see cref="Name"/>, with its details (ids, extras, consent values...).
/// </summary>
public sealed record AdJournalEntry(double Time, string Network, AdJournalKind Kind, string Name,
    IReadOnlyDictionary<string, string> Details)
{
    /// <summary>One detail, or null when the line has none of that name.</summary>
    public string? this[string key] => Details.TryGetValue(key, out string? v) ? v : null;

    /// <summary>The line as one JSON object: time, network, "call" or "event", then the details.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("time", Math.Round(Time, 3));
            w.WriteString("network", Network);
            w.WriteString(Kind == AdJournalKind.Call ? "call" : "event", Name);
            foreach ((string key, string value) in Details)
            {
                w.WriteString(key, value);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Time:0.000} {Network} {(Kind == AdJournalKind.Call ? "call" : "event")} {Name} {string.Join(' ', Details.Select(d => d.Key + "=" + d.Value))}");
}

/// <summary>
/// What the simulated networks received and raised, in order: tests read it, and with a writer (the
/// <c>--ads-journal</c> file) every line is also written out at once as JSON lines.
/// </summary>
public sealed class AdJournal
{
    private readonly object _gate = new();
    private readonly List<AdJournalEntry> _entries = new();
    private TextWriter? _writer;

    /// <summary>Every line so far.</summary>
    public IReadOnlyList<AdJournalEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>Also writes each new line to <paramref name="writer"/>, flushed at once so a crash keeps what came before.</summary>
    public void WriteTo(TextWriter writer)
    {
        lock (_gate)
        {
            _writer = writer;
        }
    }

    /// <summary>The calls <paramref name="network"/> received, optionally only those named <paramref name="name"/>.</summary>
    public IReadOnlyList<AdJournalEntry> Calls(AdNetwork network, string? name = null) =>
        Select(network, AdJournalKind.Call, name);

    /// <summary>The events <paramref name="network"/> raised, optionally only those named <paramref name="name"/>.</summary>
    public IReadOnlyList<AdJournalEntry> Events(AdNetwork network, string? name = null) =>
        Select(network, AdJournalKind.Event, name);

    /// <summary>Forgets the lines so far (tests that look at one step).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    internal void Add(double time, AdNetwork network, AdJournalKind kind, string name, IReadOnlyDictionary<string, string> details)
    {
        var entry = new AdJournalEntry(time, network.ToString(), kind, name, details);
        lock (_gate)
        {
            _entries.Add(entry);
            if (_writer is not null)
            {
                try
                {
                    _writer.WriteLine(entry.ToJson());
                    _writer.Flush();
                }
                catch (IOException)
                {
                    // A full disk ends the file, not the game.
                    _writer = null;
                }
            }
        }
    }

    private AdJournalEntry[] Select(AdNetwork network, AdJournalKind kind, string? name)
    {
        string n = network.ToString();
        lock (_gate)
        {
            return _entries.Where(e => e.Network == n && e.Kind == kind && (name is null || e.Name == name)).ToArray();
        }
    }
}
