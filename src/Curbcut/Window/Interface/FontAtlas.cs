using System.Numerics;
using Raylib_cs;

namespace Curbcut.Window.Interface;

/// <summary>
/// A TTF font rasterised once at a large size into a mipmapped texture, sampled trilinearly, so text stays
/// crisp from small labels to fullscreen titles. Glyph metrics are copied out once; drawing looks glyphs up
/// without native calls.
/// </summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    /// <summary>Rasterised pixel size: large enough for a fullscreen title without magnifying.</summary>
    public const int RasterSize = 96;

    // Wide gaps between glyphs keep the smaller mip levels from bleeding neighbours into each other.
    private const int Padding = 12;

    private readonly Dictionary<int, int> _index = new();
    private readonly int[] _fastIndex = new int[512];
    private readonly Glyph[] _glyphs;
    private readonly int _fallback;

    public FontAtlas(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        int[] codepoints = Codepoints();
        GlyphInfo* infos;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            infos = Raylib.LoadFontData(d, data.Length, RasterSize, cps, codepoints.Length, FontType.Default);
        }
        if (infos is null)
        {
            throw new InvalidDataException($"Could not read the font '{Path.GetFileName(path)}'.");
        }
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(infos, &recs, codepoints.Length, RasterSize, Padding, 1);
        Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Texture2D tex = Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Texture = tex;
        Raylib.SetTextureFilter(Texture, TextureFilter.Trilinear);

        Array.Fill(_fastIndex, -1);
        _glyphs = new Glyph[codepoints.Length];
        var size = new Vector2(Texture.Width, Texture.Height);
        for (int i = 0; i < codepoints.Length; i++)
        {
            GlyphInfo g = infos[i];
            Rectangle r = recs[i];
            // The quad takes the padding with it so filtering at the glyph's edge sees transparent texels.
            var src = new Vector4(r.X - (Padding / 2f), r.Y - (Padding / 2f), r.Width + Padding, r.Height + Padding);
            _glyphs[i] = new Glyph(
                g.AdvanceX == 0 ? r.Width : g.AdvanceX,
                new Vector2(g.OffsetX - (Padding / 2f), g.OffsetY - (Padding / 2f)),
                new Vector2(src.Z, src.W),
                new Vector2(src.X, src.Y) / size,
                new Vector2(src.X + src.Z, src.Y + src.W) / size);
            _index[g.Value] = i;
            if (g.Value >= 0 && g.Value < _fastIndex.Length)
            {
                _fastIndex[g.Value] = i;
            }
        }
        Raylib.UnloadFontData(infos, codepoints.Length);
        Raylib.MemFree(recs);
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    public Texture2D Texture { get; }

    public float BaseSize => RasterSize;

    public float Advance(int codepoint) => codepoint < 32 ? 0f : _glyphs[IndexOf(codepoint)].Advance;

    /// <summary>The glyph for a codepoint ('?' for one the font lacks).</summary>
    public ref readonly Glyph GlyphFor(int codepoint) => ref _glyphs[IndexOf(codepoint)];

    private int IndexOf(int codepoint)
    {
        if (codepoint >= 0 && codepoint < _fastIndex.Length)
        {
            int i = _fastIndex[codepoint];
            return i >= 0 ? i : _fallback;
        }
        return _index.TryGetValue(codepoint, out int j) ? j : _fallback;
    }

    /// <summary>ASCII, Latin-1 and the few typographic marks and symbols the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192,
            0x2193, 0x2605, 0x2606, 0x2713, 0x2715]);
        return list.ToArray();
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);

    /// <summary>Where a glyph's quad sits relative to the pen (base pixels, y down) and its texture corners.</summary>
    internal readonly record struct Glyph(float Advance, Vector2 Offset, Vector2 Size, Vector2 UvMin, Vector2 UvMax);
}
