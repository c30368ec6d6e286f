using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Curbcut.Engine.Storage;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Ads;

/// <summary>A settings file for the ad manager that cannot be used; the message names the file and the key.</summary>
public sealed class AdsSettingsException : Exception
{
    public AdsSettingsException(string file, string? key, string message, Exception? inner = null)
        : base(message, inner)
    {
        File = file;
        Key = key;
    }

    /// <summary>The file as it was named to the loader.</summary>
    public string File { get; }

    /// <summary>The offending key, or null when the file as a whole is at fault.</summary>
    public string? Key { get; }
}

/// <summary>
/// The authored settings of the <see cref="AdsManager"/>, read from one JSON object whose keys are the
/// manager's field names (iOS twins included; not the scene references or the runtime flags), plus the
/// <c>simulation</c> section of the simulated networks. A key left out keeps the manager's declared default;
/// anything else wrong fails the whole file.
/// </summary>
/// <remarks>The values include the AppLovin SDK keys, so this type never prints its contents.</remarks>
public sealed class AdsSettings
{
    private static readonly IReadOnlyDictionary<string, FieldInfo> s_fields = SettingFields();
    private readonly Dictionary<string, object> _values;

    private AdsSettings(Dictionary<string, object> values, AdSimulationSettings simulation)
    {
        _values = values;
        Simulation = simulation;
    }

    /// <summary>The manager's fields a settings file may set, in the manager's declaration order.</summary>
    public static IEnumerable<string> Keys => s_fields.Keys;

    /// <summary>The manager's declared defaults and the default simulation, for when no file is given.</summary>
    public static AdsSettings Default { get; } = new(DefaultValues(), AdSimulationSettings.Default);

    /// <summary>How the simulated ad networks behave: the file's <c>simulation</c> section, a section of its own.</summary>
    public AdSimulationSettings Simulation { get; }

    /// <summary>Reads the settings file at <paramref name="path"/>.</summary>
    /// <exception cref="AdsSettingsException">The file cannot be read, is not valid JSON, holds an unknown key or a value of the wrong type.</exception>
    public static AdsSettings Load(string path)
    {
        if (Directory.Exists(path))
        {
            throw new AdsSettingsException(path, null, $"{path}: cannot read the ads settings file (it is a folder, not a file)");
        }
        byte[] bytes;
        try
        {
            // Bytes, not text: reading text would turn bytes that are not UTF-8 into replacement characters
            // that then pass for an identifier.
            // At most a megabyte: the shipped file is a few kilobytes, and /dev/zero never ends.
            bytes = StoreFile.ReadCapped(path, 1 << 20);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AdsSettingsException(path, null, $"{path}: cannot read the ads settings file ({e.Message})", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads settings from JSON text; <paramref name="file"/> names its source in error messages.</summary>
    /// <exception cref="AdsSettingsException">The text is not valid JSON, holds an unknown key or a value of the wrong type.</exception>
    public static AdsSettings Parse(string json, string file) => Parse(Encoding.UTF8.GetBytes(json), file);

    /// <summary>Reads settings from the UTF-8 bytes of a file (a byte order mark is allowed).</summary>
    /// <exception cref="AdsSettingsException">The bytes are not valid JSON text, hold an unknown key or a value of the wrong type.</exception>
    public static AdsSettings Parse(ReadOnlyMemory<byte> utf8, string file)
    {
        utf8 = JsonText.WithoutBom(utf8);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions
            {
                CommentHandling = ReaderOptions.CommentHandling,
                AllowTrailingCommas = ReaderOptions.AllowTrailingCommas,
            });
        }
        catch (JsonException e)
        {
            // The position only: the parser's own words may quote the file, and the file holds keys.
            string where = e.LineNumber is long line
                ? string.Create(CultureInfo.InvariantCulture, $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}")
                : "";
            throw new AdsSettingsException(file, null, $"{file}: not valid JSON{where}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new AdsSettingsException(file, null, $"{file}: expected one JSON object of settings");
            }
            // The reader takes a lone surrogate escape or bytes that are not UTF-8 and throws only when the
            // text is read: find any such string first, so the fault is named like every other.
            if (JsonText.FindUndecodable(utf8.Span, ReaderOptions) is UndecodableText bad)
            {
                throw Undecodable(file, bad);
            }
            Dictionary<string, object> values = DefaultValues();
            AdSimulationSettings simulation = AdSimulationSettings.Default;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == AdSimulationSettings.SectionKey)
                {
                    if (!seen.Add(p.Name))
                    {
                        throw new AdsSettingsException(file, p.Name, $"{file}: key \"{p.Name}\" appears more than once");
                    }
                    simulation = AdSimulationSettings.Parse(p.Value, file);
                    continue;
                }
                if (!s_fields.TryGetValue(p.Name, out FieldInfo? field))
                {
                    throw new AdsSettingsException(file, p.Name, $"{file}: unknown key \"{p.Name}\"");
                }
                if (!seen.Add(p.Name))
                {
                    throw new AdsSettingsException(file, p.Name, $"{file}: key \"{p.Name}\" appears more than once");
                }
                values[p.Name] = Read(p.Value, field.FieldType)
                    ?? throw new AdsSettingsException(file, p.Name,
                        $"{file}: \"{p.Name}\" must be {Expected(field.FieldType)}");
            }
            return new AdsSettings(values, simulation);
        }
    }

    private static JsonReaderOptions ReaderOptions => new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static AdsSettingsException Undecodable(string file, UndecodableText bad)
    {
        const string why = "a lone surrogate escape or bytes that are not UTF-8";
        string line = bad.Line.ToString(CultureInfo.InvariantCulture);
        return bad switch
        {
            { IsKey: true } => new AdsSettingsException(file, bad.Key,
                $"{file}: key \"{bad.Key}\" at line {line} is not valid text ({why})"),
            { Key: string key } => new AdsSettingsException(file, key,
                $"{file}: \"{key}\" at line {line} holds a text that is not valid ({why})"),
            _ => new AdsSettingsException(file, null, $"{file}: text at line {line} is not valid ({why})"),
        };
    }

    /// <summary>The value of one setting.</summary>
    public T Get<T>(string key) => (T)_values[key];

    /// <summary>Writes every setting into the manager's fields (before it is created, so its hooks see them).</summary>
    public void ApplyTo(AdsManager manager)
    {
        foreach ((string key, FieldInfo field) in s_fields)
        {
            field.SetValue(manager, _values[key]);
        }
    }

    /// <summary>The value read from <paramref name="e"/> as <paramref name="type"/>, or null when it has the wrong type.</summary>
    private static object? Read(JsonElement e, Type type)
    {
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => null,
            };
        }
        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        }
        if (type == typeof(float))
        {
            // Seconds of delay: a negative or out-of-range number is as wrong as a text.
            return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && d >= 0 && d <= float.MaxValue
                ? (float)d
                : null;
        }
        if (type.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                string name = e.GetString()!;
                foreach (string candidate in Enum.GetNames(type))
                {
                    if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase))
                    {
                        return Enum.Parse(type, candidate);
                    }
                }
                return null;
            }
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined(type, n))
            {
                return Enum.ToObject(type, n);
            }
            return null;
        }
        throw new InvalidOperationException($"No settings reader for {type.Name}.");
    }

    private static string Expected(Type type)
    {
        if (type == typeof(bool))
        {
            return "true or false";
        }
        if (type == typeof(string))
        {
            return "a text in double quotes";
        }
        if (type == typeof(float))
        {
            return "a number of seconds, 0 or more";
        }
        Array numbers = Enum.GetValuesAsUnderlyingType(type);
        string names = string.Join(", ", Enum.GetNames(type));
        return string.Create(CultureInfo.InvariantCulture,
            $"one of {names} (or a number from {numbers.GetValue(0)} to {numbers.GetValue(numbers.Length - 1)})");
    }

    /// <summary>Public fields of the manager that are authored settings: values, not references or runtime flags.</summary>
    private static IReadOnlyDictionary<string, FieldInfo> SettingFields()
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (FieldInfo f in typeof(AdsManager).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
        {
            Type t = f.FieldType;
            bool value = t == typeof(bool) || t == typeof(float) || t == typeof(string) || t.IsEnum;
            if (value && f.GetCustomAttribute<RuntimeStateAttribute>() is null)
            {
                fields.Add(f.Name, f);
            }
        }
        return fields;
    }

    private static Dictionary<string, object> DefaultValues()
    {
        var declared = new AdsManager();
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach ((string key, FieldInfo field) in s_fields)
        {
            values[key] = field.GetValue(declared)!;
        }
        return values;
    }
}
