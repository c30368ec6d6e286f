using Curbcut.Window.Interface;

namespace Curbcut.Tests.Window.Interface;

public class TextLayoutTests
{
    /// <summary>Every glyph one unit wide at size 1 (a base size of 10 and an advance of 10).</summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float BaseSize => 10f;

        public float Advance(int codepoint) => codepoint < 32 ? 0f : 10f;
    }

    public static TheoryData<string, float, string[]> Wraps => new()
    {
        { "aaa bbb ccc", 7, ["aaa bbb", "ccc"] },
        { "aaa bbb ccc", 100, ["aaa bbb ccc"] },
        { "aaa bbb ccc", 0, ["aaa bbb ccc"] },
        { "aaa bbb ccc", 3, ["aaa", "bbb", "ccc"] },
        // A word longer than the line breaks inside.
        { "abcdefgh", 3, ["abc", "def", "gh"] },
        { "go abcdefgh", 4, ["go", "abcd", "efgh"] },
        // Line breaks in the text are kept, empty lines too.
        { "one\ntwo\n\nend", 100, ["one", "two", "", "end"] },
        { "one\r\ntwo", 100, ["one", "two"] },
        { "", 10, [""] },
        // A glyph wider than the line still gets a line of its own.
        { "ab", 0.5f, ["a", "b"] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Text_WrapsAtSpaces_AndInsideWordsOnlyWhenItMust(string text, float width, string[] expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Wrap(text, 1f, width, new Monospace(), lines);
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        Assert.All(lines, l => Assert.Equal(text.Substring(l.Start, l.Length).Length, l.Width, 3));
    }

    [Fact]
    public void Widths_ScaleWithTheFontSize_AndLeaveOutTrailingSpaces()
    {
        var lines = new List<TextLine>();
        TextLayout.Wrap("ab   ", 20f, 0, new Monospace(), lines);
        Assert.Equal(40f, Assert.Single(lines).Width, 3);
    }

    [Fact]
    public void ASurrogatePair_IsOneGlyph()
    {
        var lines = new List<TextLine>();
        string text = "a\U0001F600b";
        TextLayout.Wrap(text, 1f, 0, new Monospace(), lines);
        Assert.Equal(3f, Assert.Single(lines).Width, 3);
        Assert.Equal(2, TextLayout.CodepointAt(text, 1, out int cp));
        Assert.Equal(0x1F600, cp);
    }
}
