/*
 * Drives GlyphAtlas.LoadImage with real font and cache files in a temporary folder. The usual path
 * is one load that builds the atlas and writes the cache, then a change to a font or to the cache
 * file, then a second load. What is judged is the fromCache flag, the pixels and records, the
 * logged lines and the bytes left on disk. xUnit makes a new instance for each case, so the
 * constructor and Dispose give each one its own folder, and _fonts and _cache are not shared
 * between cases.
 */
using Curbcut.Engine.Logging;
using Curbcut.Window.Interface;

namespace Curbcut.Tests.Window.Interface;

public sealed class GlyphAtlasCacheTests : IDisposable
{
    private static readonly string s_fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    /// <summary>
    /// The GUID keeps cases that run at the same time, or a folder left by a broken run, from
    /// meeting in one place.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "curbcut-atlas-" + Guid.NewGuid().ToString("N"));
    private readonly string[] _fonts;
    private readonly string _cache;

    public GlyphAtlasCacheTests()
    {
        Directory.CreateDirectory(_dir);
        // Copies, so a test can touch a font without touching the shipped one.
        _fonts = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];
        // The array goes in with bare file names and comes out with the full paths of the copies,
        // so a slot may be overwritten only after its name has served for both paths.
        for (int i = 0; i < _fonts.Length; i++)
        {
            string copy = Path.Combine(_dir, _fonts[i]);
            File.Copy(Path.Combine(s_fonts, _fonts[i]), copy);
            _fonts[i] = copy;
        }
        // The cache folder is not created here: the first load has to make it before it can write.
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
        // Assert.Equal compares element by element, so this proves equal contents and not one
        // shared object.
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
                // Only the time moves, not the bytes of the font, so the rebuilt pixels can still
                // be compared with the first ones.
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
        // Without this third load, an atlas that is rebuilt at every start and never written back
        // would pass.
        GlyphAtlas.LoadImage(_fonts, _cache, new Logger(), out bool thenFromCache);
        Assert.True(thenFromCache);
    }

    public static TheoryData<string> Damage => new()
    {
        "a face with no glyphs", "a metric that is not a number", "codepoints zeroed", "a negative advance",
        "a corner outside the texture", "a flipped byte in the pixels", "bytes past the end",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ACacheWhoseBodyIsDamaged_IsNamedRebuiltAndReplaced_ThoughItsHeaderMatches(string damage)
    {
        var lines = new CapturingLogSink();
        var log = new Logger();
        log.AddSink(lines);
        GlyphAtlas.Image built = GlyphAtlas.LoadImage(_fonts, _cache, log, out _);
        byte[] good = File.ReadAllBytes(_cache);
        // An int at offset 4 gives the length of the key, which starts at offset 8: a length of 40
        // would make it bytes 8 to 47. Writing the damaged body under this same key leaves the
        // contents as the only reason to reject the file.
        byte[] key = good[8..(8 + BitConverter.ToInt32(good, 4))];
        // The outer array is copied because records[0] is replaced below, while built must keep
        // its good records for the comparison at the end.
        GlyphRecord[][] records = built.Records.Select(f => f.ToArray()).ToArray();
        // Forty good glyphs come before this one, so a check of the first glyph alone would not
        // notice the damage.
        GlyphRecord w = records[0][40];
        byte[] bad;
        switch (damage)
        {
            case "a flipped byte in the pixels":
                bad = good.ToArray();
                // One flipped bit leaves the length and layout as they were, so only a check of
                // the contents can find it.
                bad[^100] ^= 0x40;
                break;
            case "bytes past the end":
                bad = [.. good, 0];
                break;
            default:
                // Faults of a whole face are made here. Those of a single glyph pass through
                // unchanged to the next statement.
                records[0] = damage switch
                {
                    "a face with no glyphs" => [],
                    "codepoints zeroed" => records[0].Select(g => g with { Codepoint = 0 }).ToArray(),
                    _ => records[0],
                };
                // Puts the face together from glyphs 0 to 39, one replacement, and 41 onwards. An
                // empty face is kept as it is, since slicing it at 40 would throw. When the
                // codepoints are zeroed, the replacement comes from the zeroed array and not from
                // w, which still has its codepoint.
                records[0] = records[0].Length == 0 ? records[0] : [.. records[0][..40], damage switch
                {
                    "a metric that is not a number" => w with { Advance = float.NaN },
                    "a negative advance" => w with { Advance = -12f },
                    "a corner outside the texture" => w with { UvMax = new System.Numerics.Vector2(1.5f, 0.5f) },
                    _ => records[0][40],
                }, .. records[0][41..]];
                bad = GlyphAtlas.CacheBytes(key, built with { Records = records });
                break;
        }
        File.WriteAllBytes(_cache, bad);
        // Drops whatever the first load logged, so that Assert.Single below sees only the second
        // load.
        lines.Clear();

        GlyphAtlas.Image again = GlyphAtlas.LoadImage(_fonts, _cache, log, out bool fromCache);

        Assert.False(fromCache, damage);
        Assert.Equal(built.Pixels, again.Pixels);
        Assert.Equal(built.Records[0], again.Records[0]);
        string warning = Assert.Single(lines.Messages);
        Assert.StartsWith($"The font cache {_cache} is damaged (", warning, StringComparison.Ordinal);
        // The same fonts give the same bytes again, so the replaced file can be compared whole.
        Assert.Equal(good, File.ReadAllBytes(_cache));
    }

    [Fact]
    public void ACacheReadAhead_TouchesNothing_AndTheLoadActsOnWhatItFound()
    {
        var lines = new CapturingLogSink();
        var log = new Logger();
        log.AddSink(lines);
        GlyphAtlas.Image built = GlyphAtlas.LoadImage(_fonts, _cache, log, out _);
        byte[] good = File.ReadAllBytes(_cache);

        // A good cache read ahead is used as it was read: the file is not read again.
        GlyphAtlas.CacheRead ahead = GlyphAtlas.ReadAhead(_fonts, _cache);
        // With the file gone, a true fromCache can only come from what was read ahead.
        File.Delete(_cache);
        GlyphAtlas.Image taken = GlyphAtlas.LoadImage(_fonts, _cache, log, out bool fromCache, ahead);
        Assert.True(fromCache);
        Assert.Equal(built.Pixels, taken.Pixels);
        // An atlas taken from the read ahead is not written back either.
        Assert.False(File.Exists(_cache));

        // A damaged one is named and replaced by the load, not by the read ahead.
        byte[] bad = good.ToArray();
        bad[^100] ^= 0x40;
        File.WriteAllBytes(_cache, bad);
        ahead = GlyphAtlas.ReadAhead(_fonts, _cache);
        // ReadAhead is given no log, and the file must still hold the bad bytes here: naming and
        // replacing wait for LoadImage.
        Assert.Equal(bad, File.ReadAllBytes(_cache));
        Assert.Empty(lines.Messages);
        GlyphAtlas.LoadImage(_fonts, _cache, log, out fromCache, ahead);
        Assert.False(fromCache);
        Assert.StartsWith($"The font cache {_cache} is damaged (", Assert.Single(lines.Messages), StringComparison.Ordinal);
        Assert.Equal(good, File.ReadAllBytes(_cache));

        // A read of another file stands for nothing here.
        GlyphAtlas.CacheRead elsewhere = GlyphAtlas.ReadAhead(_fonts, Path.Combine(_dir, "missing.atlas"));
        // Had the load believed the result for the missing file, it would have rebuilt and
        // reported false.
        GlyphAtlas.LoadImage(_fonts, _cache, log, out fromCache, elsewhere);
        Assert.True(fromCache);
    }

    [Fact]
    public void APipeWhereTheCacheShouldBe_IsNamedAndLeftAlone_AndTheFontsAreBuilt()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_cache)!);
        // Needs the mkfifo command. Opening a pipe to read waits for a writer, so a load that
        // tried it would hang here and not just fail.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [_cache])!)
        {
            mkfifo.WaitForExit();
        }
        var lines = new CapturingLogSink();
        var log = new Logger();
        log.AddSink(lines);

        GlyphAtlas.LoadImage(_fonts, _cache, log, out bool fromCache);

        Assert.False(fromCache);
        Assert.Contains("is a named pipe, not a file", Assert.Single(lines.Messages), StringComparison.Ordinal);
        // No half-written or temporary file may stay beside the pipe, and the pipe must not have
        // been replaced by a file.
        Assert.Equal(["fonts.atlas"], Directory.GetFileSystemEntries(Path.GetDirectoryName(_cache)!).Select(Path.GetFileName));
        Assert.Equal(Engine.Storage.FileKind.Pipe, Engine.Storage.StoreFile.KindOf(_cache));
    }
}
