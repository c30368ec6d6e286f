using Curbcut.Engine.Logging;
using Curbcut.Window.Interface;

namespace Curbcut.Tests.Window.Interface;

public sealed class GlyphAtlasCacheTests : IDisposable
{
    private static readonly string s_fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "curbcut-atlas-" + Guid.NewGuid().ToString("N"));
    private readonly string[] _fonts;
    private readonly string _cache;

    public GlyphAtlasCacheTests()
    {
        Directory.CreateDirectory(_dir);
        // Copies, so a test can touch a font without touching the shipped one.
        _fonts = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];
        for (int i = 0; i < _fonts.Length; i++)
        {
            string copy = Path.Combine(_dir, _fonts[i]);
            File.Copy(Path.Combine(s_fonts, _fonts[i]), copy);
            _fonts[i] = copy;
        }
        _cache = Path.Combine(_dir, "cache", "fonts.atlas");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheAtlas_IsBuiltOnce_AndReadBackTheSameFromTheCache()
    {
        GlyphAtlas.Image built = GlyphAtlas.LoadImage(_fonts, _cache, new Logger(), out bool firstFromCache);
        GlyphAtlas.Image read = GlyphAtlas.LoadImage(_fonts, _cache, new Logger(), out bool secondFromCache);

        Assert.False(firstFromCache);
        Assert.True(secondFromCache);
        Assert.Equal(built.Pixels, read.Pixels);
        Assert.Equal(built.Records[1], read.Records[1]);
        Assert.Equal((built.Width, built.Height, built.Mipmaps, built.WhiteUv), (read.Width, read.Height, read.Mipmaps, read.WhiteUv));
        // Both faces are there, each with its own metrics.
        Assert.NotEqual(built.Records[0].First(g => g.Codepoint == 'W').Advance, built.Records[1].First(g => g.Codepoint == 'W').Advance);
    }

    [Theory]
    [InlineData("font changed")]
    [InlineData("cache cut short")]
    [InlineData("cache is garbage")]
    public void ACacheThatDoesNotMatch_IsRebuiltAndReplaced(string fault)
    {
        GlyphAtlas.Image built = GlyphAtlas.LoadImage(_fonts, _cache, new Logger(), out _);
        switch (fault)
        {
            case "font changed":
                File.SetLastWriteTimeUtc(_fonts[1], DateTime.UtcNow.AddMinutes(5));
                break;
            case "cache cut short":
                byte[] all = File.ReadAllBytes(_cache);
                File.WriteAllBytes(_cache, all[..(all.Length / 2)]);
                break;
            default:
                File.WriteAllText(_cache, "not an atlas");
                break;
        }

        GlyphAtlas.Image again = GlyphAtlas.LoadImage(_fonts, _cache, new Logger(), out bool fromCache);
        Assert.False(fromCache);
        Assert.Equal(built.Pixels, again.Pixels);
        GlyphAtlas.LoadImage(_fonts, _cache, new Logger(), out bool thenFromCache);
        Assert.True(thenFromCache);
    }
}
