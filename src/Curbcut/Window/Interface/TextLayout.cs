namespace Curbcut.Window.Interface;

/// <summary>Horizontal advances of a font's glyphs, at the font's base pixel size.</summary>
internal interface IGlyphMetrics
{
    /// <summary>Pixel size the advances are measured at.</summary>
    float BaseSize { get; }

    /// <summary>How far the pen moves after the glyph of <paramref name="codepoint"/>.</summary>
    float Advance(int codepoint);
}

/// <summary>One laid-out line: a slice of the text and its width in reference units (trailing spaces excluded).</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks label text into lines that fit a width: at spaces where it can, inside a word where it must.</summary>
internal static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/> at <paramref name="fontSize"/>
    /// reference units, each no wider than <paramref name="maxWidth"/> unless one glyph alone is wider.
    /// Line breaks in the text are kept; a width of zero or less means no wrapping.
    /// </summary>
    public static void Wrap(string text, float fontSize, float maxWidth, IGlyphMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        float scale = fontSize / metrics.BaseSize;
        bool wrap = maxWidth > 0f;
        int lineStart = 0;
        int lastSpace = -1;
        float width = 0f;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                AddLine(text, lineStart, i - lineStart, scale, metrics, lines);
                lineStart = i + 1;
                lastSpace = -1;
                width = 0f;
                i++;
                continue;
            }
            int units = CodepointAt(text, i, out int cp);
            float advance = metrics.Advance(cp) * scale;
            if (ch == ' ')
            {
                lastSpace = i;
            }
            else if (wrap && i > lineStart && width + advance > maxWidth)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(text, lineStart, lastSpace - lineStart, scale, metrics, lines);
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i - lineStart, scale, metrics);
                }
                else
                {
                    AddLine(text, lineStart, i - lineStart, scale, metrics, lines);
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            width += advance;
            i += units;
        }
        AddLine(text, lineStart, text.Length - lineStart, scale, metrics, lines);
    }

    /// <summary>Reads the codepoint at <paramref name="index"/> (pairing surrogates); answers its UTF-16 length.</summary>
    public static int CodepointAt(string text, int index, out int codepoint)
    {
        char ch = text[index];
        if (char.IsHighSurrogate(ch) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            codepoint = char.ConvertToUtf32(ch, text[index + 1]);
            return 2;
        }
        codepoint = ch;
        return 1;
    }

    private static void AddLine(string text, int start, int length, float scale, IGlyphMetrics metrics, List<TextLine> lines)
    {
        // Trailing spaces and carriage returns take no room when the line is aligned.
        int visible = length;
        while (visible > 0 && text[start + visible - 1] is ' ' or '\r' or '\t')
        {
            visible--;
        }
        lines.Add(new TextLine(start, visible, Measure(text, start, visible, scale, metrics)));
    }

    private static float Measure(string text, int start, int length, float scale, IGlyphMetrics metrics)
    {
        float w = 0f;
        int end = start + length;
        for (int i = start; i < end;)
        {
            i += CodepointAt(text, i, out int cp);
            w += metrics.Advance(cp) * scale;
        }
        return w;
    }
}
