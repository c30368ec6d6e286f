using System.Text;
using System.Text.Json;

namespace Curbcut.Engine.Storage;

/// <summary>A string in a JSON document that has no text value: a lone surrogate escape or bytes that are not UTF-8.</summary>
/// <param name="Key">
/// The key the string belongs to: for a bad key, the key as written in the file (escapes kept, bytes that are
/// not UTF-8 shown as <c>\xFF</c>); for a bad value, the key in front of it, or null for a value outside any object.
/// </param>
/// <param name="IsKey">True when the key itself is the bad string.</param>
/// <param name="Line">1-based line of the string in the file.</param>
public readonly record struct UndecodableText(string? Key, bool IsKey, int Line);

/// <summary>
/// Helpers for JSON files that players or tools may edit by hand. The JSON reader accepts strings whose
/// escapes or bytes cannot become .NET text and throws only when the text is asked for, as an
/// <see cref="InvalidOperationException"/> outside the parse errors; these helpers find such strings up front.
/// </summary>
public static class JsonText
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary><paramref name="utf8"/> without a leading UTF-8 byte order mark, which the JSON reader rejects.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(ReadOnlyMemory<byte> utf8) =>
        utf8.Span.StartsWith(Utf8Bom) ? utf8[Utf8Bom.Length..] : utf8;

    /// <summary>
    /// The first key or string value in <paramref name="utf8"/> that cannot be read as text, or null when every
    /// one can; with <paramref name="keysOnly"/>, the first such key. The document must already have parsed with
    /// the same <paramref name="options"/>.
    /// </summary>
    public static UndecodableText? FindUndecodable(ReadOnlySpan<byte> utf8, JsonReaderOptions options = default, bool keysOnly = false)
    {
        var reader = new Utf8JsonReader(utf8, options);
        string? key = null;
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String))
            {
                continue;
            }

            bool isKey = reader.TokenType == JsonTokenType.PropertyName;
            if (keysOnly && !isKey)
            {
                continue;
            }
            try
            {
                string text = reader.GetString()!;
                if (isKey)
                {
                    key = text;
                }
            }
            catch (InvalidOperationException)
            {
                int line = LineOf(utf8, (int)reader.TokenStartIndex);
                return new UndecodableText(isKey ? AsWritten(reader.ValueSpan) : key, isKey, line);
            }
        }

        return null;
    }

    /// <summary>Raw string bytes as text: valid UTF-8 decoded, escapes left as written, any other byte as <c>\xHH</c>.</summary>
    private static string AsWritten(ReadOnlySpan<byte> raw)
    {
        var text = new StringBuilder(raw.Length);
        while (!raw.IsEmpty)
        {
            if (Rune.DecodeFromUtf8(raw, out Rune rune, out int used) == System.Buffers.OperationStatus.Done)
            {
                text.Append(rune.ToString());
            }
            else
            {
                foreach (byte b in raw[..used])
                {
                    text.Append("\\x").Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
                }
            }

            raw = raw[used..];
        }

        return text.ToString();
    }

    private static int LineOf(ReadOnlySpan<byte> utf8, int offset) => utf8[..offset].Count((byte)'\n') + 1;
}
