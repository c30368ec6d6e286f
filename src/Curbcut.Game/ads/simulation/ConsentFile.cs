using System.Text.Json;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>
/// A network's own small store of the consent it was last given, kept across runs as a real network keeps
/// it: one JSON object of texts in a file of its own under the data folder, apart from the game's
/// progress. A missing file means no consent; so does an unreadable one, which is kept aside first (a folder,
/// pipe or device in its place is named and left alone). Without a data folder nothing is kept.
/// </summary>
internal sealed class ConsentFile
{
    /// <summary>The folder under the data folder that holds the networks' files.</summary>
    public const string FolderName = "ad-networks";

    private readonly AdSimulation _sim;
    private readonly string? _path;
    private bool _checked;
    private bool _leftAlone;
    private bool _failing;

    public ConsentFile(AdSimulation sim, string fileName)
    {
        _sim = sim;
        _path = sim.Options.DataFolder is string folder ? Path.Combine(folder, FolderName, fileName) : null;
    }

    public string? FilePath => _path;

    private Logger Log => _sim.World.Log;

    // A data folder the game cannot write was reported at the start; its files are read and never touched.
    private bool Writable => !_leftAlone && !_sim.DataFolderReadOnly;

    /// <summary>What the file holds; empty when there is no file or it cannot be read.</summary>
    public Dictionary<string, string> Read()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_path is null)
        {
            return values;
        }
        _checked = true;
        StoreFileRead read = StoreFile.Read(_path, out byte[] bytes, out string problem);
        switch (read)
        {
            case StoreFileRead.Missing:
                RemoveLeftovers();
                return values;
            case StoreFileRead.NotAFile:
            case StoreFileRead.Unreadable:
                _leftAlone = true;
                Log.Warning(read == StoreFileRead.NotAFile
                    ? $"Ad network consent file {_path} is {problem}, not a file; it counts as no consent and is left alone."
                    : $"Ad network consent file {_path} cannot be read ({problem}); it counts as no consent and is left alone.");
                return values;
        }
        RemoveLeftovers();
        string? why = read == StoreFileRead.TooLarge ? problem : Parse(bytes, values);
        if (why is not null)
        {
            values.Clear();
            KeepAside(why);
        }
        return values;
    }

    /// <summary>Fills <paramref name="values"/> from the file's bytes; null when they could all be read, else why not.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, string> values)
    {
        using JsonDocument? doc = StoreFile.ParseJson(bytes, out string why);
        if (doc is null)
        {
            return why;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            return "not one JSON object";
        }
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                continue;
            }
            if (StoreFile.TextOf(p.Value) is not string text)
            {
                return $"\"{p.Name}\" holds a text that is not valid";
            }
            values[p.Name] = text;
        }
        return null;
    }

    /// <summary>Replaces the file's contents, atomically: a crash leaves the old file or the new one.</summary>
    public void Write(IReadOnlyDictionary<string, string> values)
    {
        if (_path is null)
        {
            return;
        }
        if (!_checked)
        {
            _checked = true;
            FileKind kind = StoreFile.KindOf(_path);
            if (kind is not (FileKind.Regular or FileKind.Missing))
            {
                _leftAlone = true;
                Log.Warning($"Ad network consent file {_path} is {StoreFile.Describe(kind)}, not a file; the consent is not kept, and it is left alone.");
            }
            RemoveLeftovers();
        }
        if (!Writable)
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
            StoreFile.Write(_path, buffer.ToArray());
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                Log.Warning($"Ad network consent file {_path} cannot be written: {e.Message}");
            }
            _failing = true;
        }
    }

    private void RemoveLeftovers()
    {
        if (Writable)
        {
            StoreFile.RemoveLeftovers(_path!);
        }
    }

    private void KeepAside(string why)
    {
        if (!Writable)
        {
            Log.Warning($"Ad network consent file {_path} cannot be read ({why}); it counts as no consent.");
            return;
        }
        try
        {
            string aside = StoreFile.MoveAside(_path!);
            Log.Warning($"Ad network consent file {_path} cannot be read ({why}); moved it to {aside}; it counts as no consent.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _leftAlone = true;
            Log.Warning($"Ad network consent file {_path} cannot be read ({why}) nor moved aside ({e.Message}); it counts as no consent and is left alone.");
        }
    }
}
