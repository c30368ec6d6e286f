using System.Globalization;
using System.Text.Json;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Ui;

/// <summary>The shipped interface text table cannot be used.</summary>
public sealed class GameTextException : Exception
{
    public GameTextException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Every text the interface shows, in one table read from <c>content/text.en.json</c>: the screens' words
/// under "ui" (one entry per <see cref="TextKey"/>), and the names of keys and gamepad inputs under "keys"
/// and "pad". A translation is another file of the same shape. Texts with <c>{0}</c> take values through
/// <see cref="Format(TextKey, object[])"/>, so no sentence is put together by hand in two places.
/// </summary>
public sealed class GameText
{
    private static GameText? s_shipped;

    private readonly string[] _ui;
    private readonly Dictionary<string, string> _keys;
    private readonly Dictionary<string, string> _pad;

    private GameText(string[] ui, Dictionary<string, string> keys, Dictionary<string, string> pad)
    {
        _ui = ui;
        _keys = keys;
        _pad = pad;
    }

    /// <summary>The shipped file, in the content folder next to the game (as <see cref="GameContent.Folder"/>).</summary>
    public static string ShippedFile => Path.Combine(AppContext.BaseDirectory, "content", "text.en.json");

    /// <summary>The shipped table, read on first use.</summary>
    /// <exception cref="GameTextException">The shipped file is missing or incomplete.</exception>
    public static GameText Shipped => s_shipped ??= Load(ShippedFile);

    /// <summary>The shipped text for <paramref name="key"/>.</summary>
    public static string Get(TextKey key) => Shipped[key];

    /// <summary>The shipped text for <paramref name="key"/> with its placeholders filled, numbers written the invariant way.</summary>
    public static string Format(TextKey key, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, Shipped[key], values);

    /// <summary>The text for <paramref name="key"/>.</summary>
    public string this[TextKey key] => _ui[(int)key];

    /// <summary>Every text of the table, the input names included (what the font must be able to draw).</summary>
    public IEnumerable<string> AllTexts => _ui.Concat(_keys.Values).Concat(_pad.Values);

    /// <summary>How a bound input is written on screen ("Left Shift", "A button"); "" for an empty slot.</summary>
    public string InputName(ControlDevice device, string name)
    {
        if (name.Length == 0)
        {
            return "";
        }
        Dictionary<string, string> table = device == ControlDevice.Keyboard ? _keys : _pad;
        return table.TryGetValue(name, out string? shown) ? shown : name;
    }

    /// <summary>Reads and checks a table: every key present and non-empty, no key the game does not know.</summary>
    /// <exception cref="GameTextException">The file cannot be read or fails a check; the message names the key.</exception>
    public static GameText Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameTextException($"Cannot read the interface texts {path}: {e.Message}");
        }
        try
        {
            return Parse(json, path);
        }
        catch (JsonException e)
        {
            throw new GameTextException($"The interface texts {path} are not valid JSON: {e.Message}");
        }
    }

    internal static GameText Parse(string json, string source)
    {
        using var doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new GameTextException($"{source}: the texts must be one JSON object.");
        }
        Dictionary<string, string> ui = Section(root, "ui", source, Enum.GetNames<TextKey>());
        Dictionary<string, string> keys = Section(root, "keys", source, BindingNames.Keys.Where(k => k.Length > 1));
        Dictionary<string, string> pad = Section(root, "pad", source, BindingNames.PadInputs);
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name is not ("ui" or "keys" or "pad"))
            {
                throw new GameTextException($"{source}: unknown section \"{p.Name}\".");
            }
        }
        string[] table = Enum.GetValues<TextKey>().Select(k => ui[k.ToString()]).ToArray();
        return new GameText(table, keys, pad);
    }

    private static Dictionary<string, string> Section(JsonElement root, string name, string source, IEnumerable<string> expected)
    {
        if (!root.TryGetProperty(name, out JsonElement section) || section.ValueKind != JsonValueKind.Object)
        {
            throw new GameTextException($"{source}: the section \"{name}\" is missing.");
        }
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty p in section.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(p.Value.GetString()))
            {
                throw new GameTextException($"{source}: \"{name}.{p.Name}\" must be a text that is not empty.");
            }
            found[p.Name] = p.Value.GetString()!;
        }
        var wanted = new HashSet<string>(expected, StringComparer.Ordinal);
        foreach (string key in wanted)
        {
            if (!found.ContainsKey(key))
            {
                throw new GameTextException($"{source}: \"{name}.{key}\" is missing.");
            }
        }
        foreach (string key in found.Keys)
        {
            if (!wanted.Contains(key))
            {
                throw new GameTextException($"{source}: \"{name}.{key}\" is not a text the game shows.");
            }
        }
        return found;
    }
}
