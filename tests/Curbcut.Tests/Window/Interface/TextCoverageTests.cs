/*
 * Checks that GlyphAtlas has a codepoint for each character in the shipped texts and the level
 * objectives. Gaps are gathered with the text they occur in, so one failure shows them all.
 */
using System.Globalization;
using System.Text;
using Curbcut.Game;
using Curbcut.Game.Ui;
using Curbcut.Window.Interface;

namespace Curbcut.Tests.Window.Interface;

public class TextCoverageTests
{
    [Fact]
    public void TheFont_DrawsEveryCharacterOfTheTextTableAndOfTheObjectives()
    {
        var drawn = new HashSet<int>(GlyphAtlas.Codepoints());
        IEnumerable<string> texts = GameText.Shipped.AllTexts
            .Concat(GameContent.Default.Levels.Levels.Select(l => l.Objective));
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string text in texts)
        {
            foreach (Rune r in text.EnumerateRunes())
            {
                // Codes below 32 are control characters such as line breaks, which need no glyph.
                if (!drawn.Contains(r.Value) && r.Value >= 32)
                {
                    missing.Add($"U+{r.Value.ToString("X4", CultureInfo.InvariantCulture)} in \"{text}\"");
                }
            }
        }
        Assert.Empty(missing);
    }
}
