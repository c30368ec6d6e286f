using System.Text.Json;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>
/// A network's own small store of the consent it was last given, kept across runs as a real network keeps
/// it: one JSON object of texts in a file of its own under the data folder, apart from the game's
/// progress. A missing or unreadable file means no consent. Without a data folder nothing is kept.
/// </summary>
internal sealed class ConsentFile
{
    /// <summary>The folder under the data folder that holds the networks' files.</summary>
    public const string FolderName = "ad-networks";

    private readonly string? _path;
    private readonly Logger _log;

    public ConsentFile(string? dataFolder, string fileName, Logger log)
    {
        _path = dataFolder is null ? null : Path.Combine(dataFolder, FolderName, fileName);
        _log = log;
    }

    public string? FilePath => _path;

    /// <summary>What the file holds; empty when there is no file or it cannot be read.</summary>
    public Dictionary<string, string> Read()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_path is null || !File.Exists(_path))
        {
            return values;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(_path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        values[p.Name] = p.Value.GetString()!;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException
            or InvalidOperationException)
        {
            _log.Warning($"Ad network consent file {_path} cannot be read; it counts as no consent.");
            values.Clear();
        }
        return values;
    }

    /// <summary>Replaces the file's contents, atomically: a crash leaves the old file or the new one.</summary>
    public void Write(IReadOnlyDictionary<string, string> values)
    {
        if (_path is null)
        {
            return;
        }
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach ((string key, string value) in values)
            {
                w.WriteString(key, value);
            }
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(_path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Ad network consent file {_path} cannot be written: {e.Message}");
        }
    }
}
