using System.Globalization;
using System.Text.Json;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;

namespace Curbcut.Game.Services;

/// <summary>
/// The desktop stand-in for the analytics service: appends each standard event to a JSON-lines file, one
/// object per line with "time" (UTC, ISO 8601), "event", "level_name" and "params". The file is never opened
/// through a link, nor waited on when a pipe stands there; a run of failed appends is told once.
/// </summary>
public sealed class JsonlAnalytics : IAnalytics
{
    private readonly string _path;
    private readonly Logger _log;
    private readonly Func<DateTime> _now;

    // One warning for a run of failed appends, not one per event; a success starts a new run.
    private bool _failing;

    public JsonlAnalytics(string path, Logger log, Func<DateTime>? utcNow = null)
    {
        _path = path;
        _log = log;
        _now = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>
    /// True when the folder cannot be written and the start has said so already: events are dropped without
    /// another word.
    /// </summary>
    public bool WritesNothing { get; set; }

    public void LevelStart(string levelName, IReadOnlyDictionary<string, object> parameters) =>
        Append("level_start", levelName, parameters);

    public void LevelComplete(string levelName, IReadOnlyDictionary<string, object> parameters) =>
        Append("level_complete", levelName, parameters);

    private void Append(string eventName, string levelName, IReadOnlyDictionary<string, object> parameters)
    {
        if (WritesNothing)
        {
            return;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", _now().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            w.WriteString("level_name", levelName);
            w.WritePropertyName("params");
            WriteParameters(w, parameters);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            string? dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            using FileStream f = StoreFile.OpenAppend(_path);
            buffer.Position = 0;
            buffer.CopyTo(f);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop a level: note it once and carry on.
            if (!_failing)
            {
                string why = e is NotARegularFileException n ? $"it is {StoreFile.Describe(n.Kind)}, not a file" : e.Message;
                _log.Warning($"Could not append to {_path} ({why}); analytics events are not recorded until it can be written.");
            }
            _failing = true;
        }
    }

    /// <summary>
    /// The parameters as the serializer writes them, the usual kinds by hand: the serializer's first use builds
    /// its converters by reflection, tens of milliseconds in the frame that starts a level.
    /// </summary>
    private static void WriteParameters(Utf8JsonWriter w, IReadOnlyDictionary<string, object> parameters)
    {
        w.WriteStartObject();
        foreach (KeyValuePair<string, object> p in parameters)
        {
            w.WritePropertyName(p.Key);
            switch (p.Value)
            {
                case int i:
                    w.WriteNumberValue(i);
                    break;
                case long l:
                    w.WriteNumberValue(l);
                    break;
                case string text:
                    w.WriteStringValue(text);
                    break;
                case bool b:
                    w.WriteBooleanValue(b);
                    break;
                default:
                    JsonSerializer.Serialize(w, p.Value);
                    break;
            }
        }
        w.WriteEndObject();
    }
}
