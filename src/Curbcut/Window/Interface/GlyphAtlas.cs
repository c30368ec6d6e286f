using System.Numerics;
using Curbcut.Engine.Logging;
using Raylib_cs;

namespace Curbcut.Window.Interface;

/// <summary>
/// Every glyph of the interface's fonts, and a white patch for plain shapes, in one single-channel texture with
/// its mipmaps, so the whole interface draws from one texture. Rasterising and filtering take a noticeable part
/// of start-up, so the finished atlas is kept in a cache file and read back on the next start; a cache that does
/// not match the font files or the layout is rebuilt.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Rasterised pixel size: large enough for a fullscreen title without magnifying.</summary>
    public const int RasterSize = 96;

    // Wide gaps between glyphs keep the smaller mip levels from bleeding neighbours into each other.
    private const int Padding = 12;
    private const int Width = 2048;
    private const int WhiteSize = 8;
    private const uint Magic = 0x41464343; // "CCFA"
    private const int FormatVersion = 1;

    private GlyphAtlas(FontFace[] faces, Vector2 whiteUv, uint textureId, int width, int height, int mipmaps)
    {
        Faces = faces;
        WhiteUv = whiteUv;
        TextureId = textureId;
        TextureWidth = width;
        TextureHeight = height;
        Mipmaps = mipmaps;
    }

    /// <summary>The faces in the order their files were given.</summary>
    public FontFace[] Faces { get; }

    /// <summary>A texture coordinate inside the white patch: shapes sample it for full coverage.</summary>
    public Vector2 WhiteUv { get; }

    public uint TextureId { get; }

    public int TextureWidth { get; }

    public int TextureHeight { get; }

    public int Mipmaps { get; }

    /// <summary>
    /// The atlas of <paramref name="fontPaths"/>: read from <paramref name="cachePath"/> when it holds this very
    /// atlas, otherwise built and written there (when a path is given).
    /// </summary>
    public static GlyphAtlas Load(IReadOnlyList<string> fontPaths, string? cachePath, Logger log) =>
        Upload(LoadImage(fontPaths, cachePath, log, out _));

    /// <summary>The atlas's pixels and glyphs, from the cache when it matches, else built (and cached).</summary>
    internal static Image LoadImage(IReadOnlyList<string> fontPaths, string? cachePath, Logger log, out bool fromCache)
    {
        int[] codepoints = Codepoints();
        byte[] key = Key(fontPaths, codepoints);
        Image? cached = cachePath is null ? null : ReadCache(cachePath, key, fontPaths.Count);
        fromCache = cached is not null;
        Image image = cached ?? Build(fontPaths, codepoints);
        if (cached is null && cachePath is not null)
        {
            WriteCache(cachePath, key, image, log);
        }
        return image;
    }

    // ------------------------------------------------------------------ building

    private static Image Build(IReadOnlyList<string> fontPaths, int[] codepoints)
    {
        var glyphs = new List<(int Face, int Codepoint, int Advance, int OffsetX, int OffsetY, int W, int H, byte[] Pixels)>();
        for (int f = 0; f < fontPaths.Count; f++)
        {
            byte[] data = File.ReadAllBytes(fontPaths[f]);
            GlyphInfo* infos;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                infos = Raylib.LoadFontData(d, data.Length, RasterSize, cps, codepoints.Length, FontType.Default);
            }
            if (infos is null)
            {
                throw new InvalidDataException($"Could not read the font '{Path.GetFileName(fontPaths[f])}'.");
            }
            for (int i = 0; i < codepoints.Length; i++)
            {
                GlyphInfo g = infos[i];
                // Drawn glyphs come as one coverage byte per pixel; the space comes as an empty image of another
                // format, which needs no room in the atlas.
                bool drawn = g.Image.Format == PixelFormat.UncompressedGrayscale && g.Image.Data is not null;
                int w = drawn ? g.Image.Width : 0;
                int h = drawn ? g.Image.Height : 0;
                byte[] pixels = new byte[w * h];
                if (drawn)
                {
                    new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(pixels);
                }
                glyphs.Add((f, g.Value, g.AdvanceX == 0 ? g.Image.Width : g.AdvanceX, g.OffsetX, g.OffsetY, w, h, pixels));
            }
            Raylib.UnloadFontData(infos, codepoints.Length);
        }

        // Shelf packing, tallest first, each glyph with a gap of the padding around it.
        var order = Enumerable.Range(0, glyphs.Count).OrderByDescending(i => glyphs[i].H).ThenBy(i => i).ToArray();
        var placed = new (int X, int Y)[glyphs.Count];
        int x = Padding;
        int y = Padding;
        int shelf = 0;
        foreach (int i in order)
        {
            if (x + glyphs[i].W + Padding > Width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            placed[i] = (x, y);
            x += glyphs[i].W + Padding;
            shelf = Math.Max(shelf, glyphs[i].H);
        }
        if (x + WhiteSize + Padding > Width)
        {
            x = Padding;
            y += shelf + Padding;
            shelf = 0;
        }
        (int X, int Y) white = (x, y);
        shelf = Math.Max(shelf, WhiteSize);
        int height = y + shelf + Padding;

        byte[] level0 = new byte[Width * height];
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            for (int row = 0; row < g.H; row++)
            {
                g.Pixels.AsSpan(row * g.W, g.W).CopyTo(level0.AsSpan(((placed[i].Y + row) * Width) + placed[i].X));
            }
        }
        for (int row = 0; row < WhiteSize; row++)
        {
            level0.AsSpan(((white.Y + row) * Width) + white.X, WhiteSize).Fill(255);
        }

        var size = new Vector2(Width, height);
        var records = new GlyphRecord[fontPaths.Count][];
        for (int f = 0; f < fontPaths.Count; f++)
        {
            records[f] = new GlyphRecord[codepoints.Length];
        }
        int[] next = new int[fontPaths.Count];
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // The quad takes half the padding with it so filtering at the glyph's edge sees empty texels.
            float sx = placed[i].X - (Padding / 2f);
            float sy = placed[i].Y - (Padding / 2f);
            float sw = g.W + Padding;
            float sh = g.H + Padding;
            records[g.Face][next[g.Face]++] = new GlyphRecord(g.Codepoint, g.Advance,
                new Vector2(g.OffsetX - (Padding / 2f), g.OffsetY - (Padding / 2f)), new Vector2(sw, sh),
                new Vector2(sx, sy) / size, new Vector2(sx + sw, sy + sh) / size);
        }
        Vector2 whiteUv = new Vector2(white.X + (WhiteSize / 2f), white.Y + (WhiteSize / 2f)) / size;
        return new Image(records, whiteUv, Width, height, Mipmapped(level0, Width, height, out int mipmaps), mipmaps);
    }

    /// <summary>Appends every smaller level down to one pixel, each the 2×2 average of the one above.</summary>
    private static byte[] Mipmapped(byte[] level0, int width, int height, out int levels)
    {
        var chain = new List<byte[]> { level0 };
        int w = width;
        int h = height;
        byte[] src = level0;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(w / 2, 1);
            int nh = Math.Max(h / 2, 1);
            byte[] dst = new byte[nw * nh];
            for (int yy = 0; yy < nh; yy++)
            {
                int y0 = Math.Min(yy * 2, h - 1);
                int y1 = Math.Min((yy * 2) + 1, h - 1);
                for (int xx = 0; xx < nw; xx++)
                {
                    int x0 = Math.Min(xx * 2, w - 1);
                    int x1 = Math.Min((xx * 2) + 1, w - 1);
                    int sum = src[(y0 * w) + x0] + src[(y0 * w) + x1] + src[(y1 * w) + x0] + src[(y1 * w) + x1];
                    dst[(yy * nw) + xx] = (byte)((sum + 2) / 4);
                }
            }
            chain.Add(dst);
            src = dst;
            w = nw;
            h = nh;
        }
        levels = chain.Count;
        byte[] all = new byte[chain.Sum(c => c.Length)];
        int at = 0;
        foreach (byte[] c in chain)
        {
            c.CopyTo(all, at);
            at += c.Length;
        }
        return all;
    }

    private static GlyphAtlas Upload(Image image)
    {
        uint id;
        fixed (byte* p = image.Pixels)
        {
            id = Rlgl.LoadTexture(p, image.Width, image.Height, PixelFormat.UncompressedGrayscale, image.Mipmaps);
        }
        if (id == 0)
        {
            throw new InvalidOperationException("The interface's font texture could not be created.");
        }
        var texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var faces = new FontFace[image.Records.Length];
        for (int f = 0; f < faces.Length; f++)
        {
            faces[f] = new FontFace(image.Records[f], RasterSize);
        }
        return new GlyphAtlas(faces, image.WhiteUv, id, image.Width, image.Height, image.Mipmaps);
    }

    // ------------------------------------------------------------------ the cache file

    /// <summary>What the atlas is made from: the layout's constants, the codepoints and each font file's size and time.</summary>
    private static byte[] Key(IReadOnlyList<string> fontPaths, int[] codepoints)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(FormatVersion);
        w.Write(RasterSize);
        w.Write(Padding);
        w.Write(Width);
        w.Write(codepoints.Length);
        foreach (int cp in codepoints)
        {
            w.Write(cp);
        }
        foreach (string path in fontPaths)
        {
            var info = new FileInfo(path);
            w.Write(Path.GetFileName(path));
            w.Write(info.Exists ? info.Length : -1);
            w.Write(info.Exists ? info.LastWriteTimeUtc.Ticks : 0);
        }
        w.Flush();
        return ms.ToArray();
    }

    private static Image? ReadCache(string path, byte[] key, int faceCount)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(data));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != key.Length || !r.ReadBytes(key.Length).AsSpan().SequenceEqual(key))
            {
                return null;
            }
            if (r.ReadInt32() != faceCount)
            {
                return null;
            }
            var records = new GlyphRecord[faceCount][];
            for (int f = 0; f < faceCount; f++)
            {
                int n = r.ReadInt32();
                if (n is < 0 or > 65536)
                {
                    return null;
                }
                records[f] = new GlyphRecord[n];
                for (int i = 0; i < n; i++)
                {
                    records[f][i] = new GlyphRecord(r.ReadInt32(), r.ReadSingle(), ReadVector(r), ReadVector(r), ReadVector(r), ReadVector(r));
                }
            }
            Vector2 whiteUv = ReadVector(r);
            int width = r.ReadInt32();
            int height = r.ReadInt32();
            int mipmaps = r.ReadInt32();
            int length = r.ReadInt32();
            if (width != Width || height is <= 0 or > 16384 || mipmaps is < 1 or > 16 || length != ChainLength(width, height, mipmaps))
            {
                return null;
            }
            byte[] pixels = r.ReadBytes(length);
            return pixels.Length == length ? new Image(records, whiteUv, width, height, pixels, mipmaps) : null;
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    private static void WriteCache(string path, byte[] key, Image image, Logger log)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var w = new BinaryWriter(File.Create(temp)))
            {
                w.Write(Magic);
                w.Write(key.Length);
                w.Write(key);
                w.Write(image.Records.Length);
                foreach (GlyphRecord[] face in image.Records)
                {
                    w.Write(face.Length);
                    foreach (GlyphRecord g in face)
                    {
                        w.Write(g.Codepoint);
                        w.Write(g.Advance);
                        WriteVector(w, g.Offset);
                        WriteVector(w, g.Size);
                        WriteVector(w, g.UvMin);
                        WriteVector(w, g.UvMax);
                    }
                }
                WriteVector(w, image.WhiteUv);
                w.Write(image.Width);
                w.Write(image.Height);
                w.Write(image.Mipmaps);
                w.Write(image.Pixels.Length);
                w.Write(image.Pixels);
            }
            // Whole or not at all: a reader never sees half a file.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not keep the font cache at {path}: {e.Message}. The fonts are built afresh on every start.");
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static int ChainLength(int width, int height, int levels)
    {
        int total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += Math.Max(width >> i, 1) * Math.Max(height >> i, 1);
        }
        return total;
    }

    private static Vector2 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    private static void WriteVector(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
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

    public void Dispose() => Rlgl.UnloadTexture(TextureId);

    /// <summary>The atlas before it reaches the GPU: glyph records per face, and the pixels of every mip level.</summary>
    internal sealed record Image(GlyphRecord[][] Records, Vector2 WhiteUv, int Width, int Height, byte[] Pixels, int Mipmaps);
}

/// <summary>Where a glyph's quad sits relative to the pen (base pixels, y down) and its texture corners.</summary>
internal readonly record struct GlyphRecord(int Codepoint, float Advance, Vector2 Offset, Vector2 Size, Vector2 UvMin, Vector2 UvMax);

/// <summary>One font of the atlas: glyph metrics looked up without native calls.</summary>
internal sealed class FontFace : IGlyphMetrics
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int[] _fastIndex = new int[512];
    private readonly GlyphRecord[] _glyphs;
    private readonly int _fallback;

    public FontFace(GlyphRecord[] glyphs, float baseSize)
    {
        _glyphs = glyphs;
        BaseSize = baseSize;
        Array.Fill(_fastIndex, -1);
        for (int i = 0; i < glyphs.Length; i++)
        {
            int cp = glyphs[i].Codepoint;
            _index[cp] = i;
            if (cp >= 0 && cp < _fastIndex.Length)
            {
                _fastIndex[cp] = i;
            }
        }
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    public float BaseSize { get; }

    public float Advance(int codepoint) => codepoint < 32 ? 0f : _glyphs[IndexOf(codepoint)].Advance;

    /// <summary>The glyph for a codepoint ('?' for one the font lacks).</summary>
    public ref readonly GlyphRecord GlyphFor(int codepoint) => ref _glyphs[IndexOf(codepoint)];

    private int IndexOf(int codepoint)
    {
        if (codepoint >= 0 && codepoint < _fastIndex.Length)
        {
            int i = _fastIndex[codepoint];
            return i >= 0 ? i : _fallback;
        }
        return _index.TryGetValue(codepoint, out int j) ? j : _fallback;
    }
}
