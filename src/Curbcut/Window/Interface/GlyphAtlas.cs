using System.Numerics;
using System.Security.Cryptography;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;
using Raylib_cs;

namespace Curbcut.Window.Interface;

/// <summary>
/// Every glyph of the interface's fonts, and a white patch for plain shapes, in one single-channel texture with
/// its mipmaps, so the whole interface draws from one texture. Rasterising and filtering take a noticeable part
/// of start-up, so the finished atlas is kept in a cache file and read back on the next start. The cache is
/// checked whole before it is used (the font files and layout it was made from, a checksum of its body, the
/// glyph counts and codepoints, finite metrics inside the texture) and rebuilt when anything is off.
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
    private const int FormatVersion = 2;

    // The atlas is a few megabytes; a file far past that is not one.
    private const long MaxCacheBytes = 64 << 20;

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
    /// atlas, otherwise built and written there (when a path is given). A read of that cache made ahead by
    /// <see cref="ReadAhead"/> stands for reading it here.
    /// </summary>
    public static GlyphAtlas Load(IReadOnlyList<string> fontPaths, string? cachePath, Logger log, CacheRead? ahead = null) =>
        Upload(LoadImage(fontPaths, cachePath, log, out _, ahead));

    /// <summary>The atlas's pixels and glyphs, from the cache when it matches, else built (and cached).</summary>
    internal static Image LoadImage(IReadOnlyList<string> fontPaths, string? cachePath, Logger log, out bool fromCache, CacheRead? ahead = null)
    {
        Image? cached = null;
        bool keep = cachePath is not null;
        if (cachePath is not null)
        {
            CacheRead read = ahead is not null && ahead.Path == cachePath && ahead.Fonts.SequenceEqual(fontPaths)
                ? ahead
                : ReadAhead(fontPaths, cachePath);
            switch (read.Outcome)
            {
                case StoreFileRead.Read:
                    cached = read.Cached;
                    if (read.Damage is not null)
                    {
                        log.Warning($"The font cache {cachePath} is damaged ({read.Damage}); it is built again.");
                    }
                    break;
                case StoreFileRead.NotAFile:
                    keep = false;
                    log.Warning($"The font cache {cachePath} is {read.Problem}, not a file; the fonts are built afresh on every start, and it is left alone.");
                    break;
            }
        }
        fromCache = cached is not null;
        if (cached is not null)
        {
            return cached;
        }
        int[] codepoints = Codepoints();
        Image image = Build(fontPaths, codepoints);
        if (keep)
        {
            WriteCache(cachePath!, Key(fontPaths, codepoints), image, log);
        }
        return image;
    }

    /// <summary>
    /// Reads and checks the cache file at <paramref name="cachePath"/>, saying nothing and writing nothing, so that it
    /// can run on any thread before the start may touch the data folder; <see cref="Load"/> acts on what it found.
    /// </summary>
    internal static CacheRead ReadAhead(IReadOnlyList<string> fontPaths, string cachePath)
    {
        StoreFileRead outcome = StoreFile.Read(cachePath, out byte[] data, out string problem, MaxCacheBytes);
        Image? cached = null;
        string? damage = null;
        if (outcome == StoreFileRead.Read)
        {
            int[] codepoints = Codepoints();
            cached = ReadCache(data, Key(fontPaths, codepoints), codepoints, fontPaths.Count, out damage);
        }
        return new CacheRead(cachePath, [.. fontPaths], outcome, problem, cached, damage);
    }

    /// <summary>What reading the cache file found: the atlas it holds, or why it holds none.</summary>
    internal sealed record CacheRead(string Path, string[] Fonts, StoreFileRead Outcome, string Problem, Image? Cached, string? Damage);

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

    /// <summary>
    /// The atlas the cache file holds, or null when it holds another one (fonts or layout changed) or a damaged
    /// one, whose fault <paramref name="damage"/> names.
    /// </summary>
    internal static Image? ReadCache(byte[] data, byte[] key, int[] codepoints, int faceCount, out string? damage)
    {
        damage = null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(data));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != key.Length || !r.ReadBytes(key.Length).AsSpan().SequenceEqual(key))
            {
                return null;
            }
            byte[] checksum = r.ReadBytes(SHA256.HashSizeInBytes);
            int bodyStart = (int)r.BaseStream.Position;
            if (!SHA256.HashData(data.AsSpan(bodyStart)).AsSpan().SequenceEqual(checksum))
            {
                damage = "its checksum does not match";
                return null;
            }
            Image? image = ReadBody(r, codepoints, faceCount, out damage);
            if (image is not null && r.BaseStream.Position != data.Length)
            {
                damage = "bytes past its end";
                return null;
            }
            return image;
        }
        catch (EndOfStreamException)
        {
            damage = "cut short";
            return null;
        }
    }

    private static Image? ReadBody(BinaryReader r, int[] codepoints, int faceCount, out string? damage)
    {
        damage = null;
        if (r.ReadInt32() != faceCount)
        {
            damage = "not one face per font";
            return null;
        }
        var records = new GlyphRecord[faceCount][];
        for (int f = 0; f < faceCount; f++)
        {
            // Every face holds every codepoint, in order: a glyph the text asks for is never missing.
            if (r.ReadInt32() != codepoints.Length)
            {
                damage = "a face without its glyphs";
                return null;
            }
            records[f] = new GlyphRecord[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = new GlyphRecord(r.ReadInt32(), r.ReadSingle(), ReadVector(r), ReadVector(r), ReadVector(r), ReadVector(r));
                if (g.Codepoint != codepoints[i] || !Plausible(g))
                {
                    damage = "a glyph with impossible metrics";
                    return null;
                }
                records[f][i] = g;
            }
        }
        Vector2 whiteUv = ReadVector(r);
        int width = r.ReadInt32();
        int height = r.ReadInt32();
        int mipmaps = r.ReadInt32();
        int length = r.ReadInt32();
        if (!InTexture(whiteUv) || width != Width || height is <= 0 or > 16384 || mipmaps is < 1 or > 16
            || length != ChainLength(width, height, mipmaps))
        {
            damage = "a texture of impossible size";
            return null;
        }
        byte[] pixels = r.ReadBytes(length);
        if (pixels.Length != length)
        {
            throw new EndOfStreamException();
        }
        return new Image(records, whiteUv, width, height, pixels, mipmaps);
    }

    /// <summary>Metrics a rasterised glyph can have: finite, an advance and a quad of sane size, corners inside the texture.</summary>
    private static bool Plausible(in GlyphRecord g)
    {
        const float Limit = RasterSize * 4f;
        return float.IsFinite(g.Advance) && g.Advance is >= 0f and <= Limit
            && float.IsFinite(g.Offset.X) && float.IsFinite(g.Offset.Y) && Math.Abs(g.Offset.X) <= Limit && Math.Abs(g.Offset.Y) <= Limit
            && g.Size.X is >= 0f and <= Limit && g.Size.Y is >= 0f and <= Limit
            && InTexture(g.UvMin) && InTexture(g.UvMax) && g.UvMin.X <= g.UvMax.X && g.UvMin.Y <= g.UvMax.Y;
    }

    private static bool InTexture(Vector2 uv) => uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f;

    /// <summary>The cache file's bytes for <paramref name="image"/>: the key, then a checksum of the body, then the body.</summary>
    internal static byte[] CacheBytes(byte[] key, Image image)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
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
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(key.Length);
            w.Write(key);
            w.Write(SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length)));
            w.Write(body.GetBuffer(), 0, (int)body.Length);
        }
        return file.ToArray();
    }

    private static void WriteCache(string path, byte[] key, Image image, Logger log)
    {
        try
        {
            StoreFile.RemoveLeftovers(path);
            // Whole or not at all: a reader never sees half a file.
            StoreFile.Write(path, CacheBytes(key, image));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not keep the font cache at {path}: {e.Message}. The fonts are built afresh on every start.");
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
            0x2193, 0x2212, 0x2605, 0x2606, 0x2713, 0x2715]);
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
