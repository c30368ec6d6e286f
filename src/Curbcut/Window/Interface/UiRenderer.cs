using System.Numerics;
using System.Runtime.CompilerServices;
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Raylib_cs;
using Image = Curbcut.Engine.UI.Image;

namespace Curbcut.Window.Interface;

/// <summary>
/// Draws the interface in hierarchy order (later on top): images as tessellated shapes with gradients,
/// fills and outlines, labels as wrapped text, joysticks as ring and knob, and the focus ring last. Each
/// element's triangles are kept in its own coordinates and rebuilt only when its look changes; every frame they
/// are placed through the element's frame into one vertex buffer, drawn with one call from the glyph atlas.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private static readonly Rgba s_focusColor = new(1f, 0.93f, 0.45f);
    private static readonly Rgba s_focusEdge = new(0.04f, 0.05f, 0.07f, 0.92f);
    private const float LineSpacing = 1.15f;

    private readonly GlyphAtlas _atlas;
    private readonly FontFace _regular;
    private readonly FontFace _bold;
    /// <summary>
    /// This initialiser runs before the constructor body and compiles a shader, so the renderer can
    /// be created only once an OpenGL context exists.
    /// </summary>
    private readonly UiBatch _batch = new();
    /// <summary>
    /// Keys are compared by reference and held weakly, so a cached mesh does not keep a removed
    /// component alive.
    /// </summary>
    private readonly ConditionalWeakTable<Component, Cached> _cache = new();
    private readonly ConditionalWeakTable<Button, Cached> _focusCache = new();
    /// <summary>
    /// Contour of the shape in hand. The callers never clear it and count on each shape builder
    /// starting it afresh, whereas _tris is cleared by hand before each new use.
    /// </summary>
    private readonly VertexList _outline = new(256);
    private readonly VertexList _tris = new(1024);
    private readonly VertexList _clipped = new(1024);
    private readonly VertexList _scratch = new(256);
    /// <summary>
    /// Shared by the diagnostic calls. It can be refilled at once because Append copies its
    /// vertices into the batch.
    /// </summary>
    private readonly ElementMesh _immediate = new();
    /// <summary>
    /// Shapes go through the same shader as text, so their vertices all point at this patch, where
    /// coverage leaves the tint's alpha as it is.
    /// </summary>
    private readonly Vector2 _white;
    private World? _world;
    private IReadOnlyList<Component>? _list;
    /// <summary>
    /// Index in _list of the lowest element worth drawing, set by Prepare and read by Draw.
    /// </summary>
    private int _first;

    /// <summary>
    /// Loads the fonts of <paramref name="fontsDir"/> into the glyph atlas, through the cache file at
    /// <paramref name="atlasCache"/> when one is given.
    /// </summary>
    public UiRenderer(string fontsDir, string? atlasCache, Logger log, GlyphAtlas.CacheRead? atlasAhead = null)
    {
        _atlas = GlyphAtlas.Load(FontFiles(fontsDir), atlasCache, log, atlasAhead);
        _regular = _atlas.Faces[0];
        _bold = _atlas.Faces[1];
        _white = _atlas.WhiteUv;
    }

    /// <summary>The interface's font files in <paramref name="fontsDir"/>: the regular face, then the bold.</summary>
    public static string[] FontFiles(string fontsDir) =>
        [Path.Combine(fontsDir, "DejaVuSans.ttf"), Path.Combine(fontsDir, "DejaVuSans-Bold.ttf")];

    /// <summary>Draw calls of the last flushed interface.</summary>
    public int DrawCalls => _batch.DrawCalls;

    /// <summary>Interface elements placed in the last frame.</summary>
    public int Elements { get; private set; }

    /// <summary>Elements whose triangles had to be rebuilt in the last frame.</summary>
    public int Rebuilt { get; private set; }

    /// <summary>
    /// Takes the frame's interface from <paramref name="world"/>; answers true when one opaque element covers
    /// the whole picture, so that the scene behind it, and every element under it, need not be drawn.
    /// </summary>
    public bool Prepare(World world, Letterbox box)
    {
        _world = world;
        _list = world.Ui.DrawList();
        // Reset before any return, so that a cover found in an earlier frame cannot hide elements
        // of this one.
        _first = 0;
        if (box.Scale <= 0f)
        {
            return false;
        }
        // Later elements lie on top: the last cover hides everything before it.
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            if (_list[i] is Image img && Covers(img, box))
            {
                // With covers at 2 and 6 in a list of ten, the search from the end stops at 6, and
                // Draw places only 6 to 9.
                _first = i;
                return true;
            }
        }
        return false;
    }

    /// <summary>Places the interface taken by <see cref="Prepare"/>, from its topmost full cover up (drawn by <see cref="Flush"/>).</summary>
    public void Draw(Letterbox box)
    {
        // Cleared before the early return, so a frame that places nothing reports zeros instead of
        // the last frame's counts.
        Elements = 0;
        Rebuilt = 0;
        if (box.Scale <= 0f || _list is null || _world is null)
        {
            return;
        }
        IReadOnlyList<Component> list = _list;
        for (int i = _first; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Image img:
                    DrawImage(img, box);
                    break;
                case Label label:
                    DrawLabel(label, box);
                    break;
                case Joystick joystick:
                    DrawJoystick(joystick, box);
                    break;
            }
        }
        // The batch draws in append order without a depth test, so placing the ring after the list
        // puts it on top.
        if (_world.Ui.FocusVisible && _world.Ui.Focused is Button focused)
        {
            DrawFocusRing(focused, box);
        }
    }

    /// <summary>Sends everything placed since the last flush to the GPU and draws it.</summary>
    public void Flush() => _batch.Flush(_atlas.TextureId, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>True when the image is an unrotated, square-cornered, fully opaque rectangle over all of the picture.</summary>
    internal static bool Covers(Image img, Letterbox box)
    {
        RectTransform? rt = img.GameObject.RectTransform;
        if (rt is null || img.Shape != ImageShape.Rectangle || img.CornerRadius > 0f)
        {
            return false;
        }
        // A partly filled image leaves some of its rectangle open, whatever its colour.
        if (img.Fill != FillMethod.None && img.FillAmount < 1f)
        {
            return false;
        }
        Button? button = img.GameObject.GetComponent<Button>();
        // Judged on the colours as the button state shows them: an opaque image under a disabled
        // tint of alpha 0.5 no longer covers. The gradient's top colour counts only when its alpha
        // is above zero, the same test DrawImage uses to decide whether there is a gradient.
        if (Look(img.Color, button).A < 1f || (img.GradientTop.A > 0f && Look(img.GradientTop, button).A < 1f))
        {
            return false;
        }
        ElementFrame frame = ElementFrame.For(rt, box);
        Vector2 size = rt.Size;
        // Opposite corners a (lower left) and b (upper right), with c the upper left. For size 200
        // by 100 and pivot (0.5, 0.5) they are (-100, -50), (100, 50) and (-100, 50). Without
        // rotation a and c share their X, and b and c their Y.
        Vector2 a = frame.ToWindow(-rt.Pivot * size);
        Vector2 b = frame.ToWindow((Vector2.One - rt.Pivot) * size);
        Vector2 c = frame.ToWindow(new Vector2(-rt.Pivot.X, 1f - rt.Pivot.Y) * size);
        // Turned even slightly, a rectangle leaves corners of the picture open.
        const float eps = 0.01f;
        if (MathF.Abs(a.X - c.X) > eps || MathF.Abs(b.Y - c.Y) > eps)
        {
            return false;
        }
        // Local y runs up and window y runs down, so the lower-left corner is not the minimum in
        // the window; sorting each axis restores the order.
        Vector2 min = Vector2.Min(a, b);
        Vector2 max = Vector2.Max(a, b);
        Vector2 picMin = box.Offset;
        Vector2 picMax = box.Offset + box.Size;
        // The tolerance absorbs rounding: an image ending at 1919.995 still covers a picture that
        // ends at 1920.
        return min.X <= picMin.X + eps && min.Y <= picMin.Y + eps && max.X >= picMax.X - eps && max.Y >= picMax.Y - eps;
    }

    /// <summary>Vertices each label's cached triangles have room for once readied: a dozen glyphs with their shadow.</summary>
    private const int LabelRoom = 144;

    /// <summary>
    /// Builds the cached triangles of every image and label of <paramref name="world"/>'s interface, the hidden
    /// ones too, so that showing a panel, a badge or a cue later in the scene builds nothing and allocates nothing:
    /// an image's and a label's triangles are ready as they will be drawn, and a label still without a text has
    /// room for a dozen glyphs (its text is often set only as it is shown).
    /// </summary>
    public void Ready(World world, Letterbox box)
    {
        if (box.Scale <= 0f)
        {
            return;
        }
        IReadOnlyList<GameObject> scene = world.SceneRoots;
        for (int i = 0; i < scene.Count; i++)
        {
            ReadyUnder(scene[i], box);
        }
        IReadOnlyList<GameObject> persistent = world.PersistentRoots;
        for (int i = 0; i < persistent.Count; i++)
        {
            ReadyUnder(persistent[i], box);
        }
    }

    private void ReadyUnder(GameObject o, Letterbox box)
    {
        // The city's meshes sit under 3D roots with no interface below them.
        if (o.RectTransform is null || o.IsDestroyed)
        {
            return;
        }
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img:
                    BuildImage(img, box);
                    break;
                case Label label when label.Text.Length == 0:
                    // A text set only as the label is shown (a split, a time) finds its room made.
                    _cache.GetValue(label, static _ => new Cached()).Mesh.Reserve(LabelRoom);
                    break;
                case Label label:
                    BuildLabel(label, box);
                    break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            ReadyUnder(o.GetChild(i), box);
        }
    }

    private void Place(Cached cached, in ElementFrame frame)
    {
        _batch.Append(cached.Mesh, in frame);
        // Counts joysticks and the focus ring too, but not the diagnostic text and rectangles,
        // which go to the batch directly.
        Elements++;
    }

    // ---------------------------------------------------------------- images

    private void DrawImage(Image img, Letterbox box)
    {
        if (BuildImage(img, box) is (Cached cached, ElementFrame frame))
        {
            Place(cached, in frame);
        }
    }

    /// <summary>The image's cached triangles, rebuilt if its look changed, and its frame; null when it draws nothing.</summary>
    private (Cached, ElementFrame)? BuildImage(Image img, Letterbox box)
    {
        RectTransform? rt = img.GameObject.RectTransform;
        if (rt is null)
        {
            return null;
        }
        Vector2 size = rt.Size;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return null;
        }
        Button? button = img.GameObject.GetComponent<Button>();
        Rgba color = Look(img.Color, button);
        Rgba outline = Look(img.Outline, button);
        bool outlined = outline.A > 0.001f && img.OutlineWidth > 0f;
        if (color.A <= 0.001f && !outlined)
        {
            return null;
        }
        ElementFrame frame = ElementFrame.For(rt, box);
        Rgba top = img.GradientTop.A > 0f ? Look(img.GradientTop, button) : color;
        var key = new ElementKey(img.Shape, size, rt.Pivot, img.CornerRadius, frame.PixelsPerUnit, img.Fill, img.FillAmount,
            color, top, outlined ? outline : Rgba.Clear, img.OutlineWidth);
        Cached cached = _cache.GetValue(img, static _ => new Cached());
        if (!cached.Matches(in key))
        {
            cached.Key = key;
            Rebuilt++;
            TessellateImage(in key, cached.Mesh);
        }
        return (cached, frame);
    }

    /// <summary>
    /// Emits the fill first, then a lock's keyhole, then the outline, since later triangles cover
    /// earlier ones.
    /// </summary>
    private void TessellateImage(in ElementKey k, ElementMesh mesh)
    {
        mesh.Clear();
        Vector2 size = k.Size;
        // The origin is the pivot: for size 100 by 40, pivot (0, 0) gives centre (50, 20) and
        // pivot (0.5, 0.5) gives (0, 0).
        Vector2 centre = (new Vector2(0.5f, 0.5f) - k.Pivot) * size;
        float ppu = k.PixelsPerUnit;
        bool horizontal = k.Fill == FillMethod.Horizontal && k.FillAmount < 1f;
        bool radial = k.Fill == FillMethod.Radial && k.FillAmount < 1f;
        // Left edge plus the filled share of the width: centre 0, width 200 and amount 0.25 give
        // -100 + 50 = -50.
        float cutX = centre.X - (size.X / 2f) + (k.FillAmount * size.X);

        // Must come before the switch, because the lock writes its triangles into this list there;
        // the other shapes yield just an outline, which is fanned further down.
        _tris.Clear();
        switch (k.Shape)
        {
            case ImageShape.Circle:
                ShapeGeometry.Ellipse(centre, size, ppu, _outline);
                break;
            case ImageShape.Star:
                ShapeGeometry.Star(centre, size, _outline);
                break;
            case ImageShape.Arrow:
                ShapeGeometry.Arrow(centre, size, _outline);
                break;
            case ImageShape.Lock:
                ShapeGeometry.Lock(centre, size, ppu, _outline, _tris);
                break;
            default:
                ShapeGeometry.RoundedRect(centre, size, k.CornerRadius, ppu, _outline);
                break;
        }
        if (k.Color.A > 0.001f)
        {
            if (k.Shape != ImageShape.Lock)
            {
                if (radial)
                {
                    ShapeGeometry.FanRadial(_outline, centre, k.FillAmount, _tris);
                }
                else
                {
                    ShapeGeometry.Fan(_outline, centre, _tris);
                }
            }
            float yMin = centre.Y - (size.Y / 2f);
            EmitFill(horizontal, cutX, mesh, k.Color, k.Top, yMin, size.Y);
            if (k.Shape == ImageShape.Lock)
            {
                // The body's triangles are already in the mesh, so the list is free again. Keyhole
                // works in _scratch rather than _outline, because the stroke below still needs the
                // body's contour.
                _tris.Clear();
                ShapeGeometry.Keyhole(centre, size, ppu, _scratch, _tris);
                Rgba hole = new(k.Color.R * 0.4f, k.Color.G * 0.4f, k.Color.B * 0.4f, k.Color.A);
                EmitFill(horizontal, cutX, mesh, hole, hole, yMin, size.Y);
            }
        }
        if (k.Outline.A > 0.001f)
        {
            _tris.Clear();
            ShapeGeometry.Stroke(_outline, k.OutlineWidth, _tris);
            // With equal colours Emit ignores the height range, so 0 and 1 are mere fillers; other
            // flat calls do the same.
            Emit(_tris, mesh, k.Outline, k.Outline, 0f, 1f);
        }
    }

    /// <summary>
    /// Works on whatever _tris holds. Clipping writes to a second list and comes before colouring,
    /// so vertices made at the cut get their gradient colour from their own height.
    /// </summary>
    private void EmitFill(bool clip, float cutX, ElementMesh mesh, Rgba bottom, Rgba top, float yMin, float height)
    {
        if (clip)
        {
            _clipped.Clear();
            ShapeGeometry.ClipRight(_tris, cutX, _clipped);
            Emit(_clipped, mesh, bottom, top, yMin, height);
        }
        else
        {
            Emit(_tris, mesh, bottom, top, yMin, height);
        }
    }

    /// <summary>Adds triangles in local coordinates, coloured by height between <paramref name="bottom"/> and <paramref name="top"/>.</summary>
    private void Emit(VertexList tris, ElementMesh mesh, Rgba bottom, Rgba top, float yMin, float height)
    {
        bool flat = bottom == top;
        uint flatColour = UiVertex.Pack(bottom);
        // Drops an incomplete last triangle, for example 8 vertices become 6. A stray vertex would
        // shift the grouping of every triangle appended after it in the batch.
        int whole = tris.Count - (tris.Count % 3);
        for (int i = 0; i < whole; i++)
        {
            Vector2 p = tris[i];
            // With yMin -20 and height 40, a vertex at y 10 gets 30 / 40 = 0.75 of the way to the
            // top colour. Lerp clamps, so points outside the range take an end colour.
            mesh.Add(p, _white, flat ? flatColour : UiVertex.Pack(Lerp(bottom, top, (p.Y - yMin) / height)));
        }
    }

    // ---------------------------------------------------------------- labels

    private void DrawLabel(Label label, Letterbox box)
    {
        if (BuildLabel(label, box) is (Cached cached, ElementFrame frame))
        {
            Place(cached, in frame);
        }
    }

    /// <summary>The label's cached triangles, rebuilt if its text or look changed, and its frame; null when it draws nothing.</summary>
    private (Cached, ElementFrame)? BuildLabel(Label label, Letterbox box)
    {
        RectTransform? rt = label.GameObject.RectTransform;
        if (rt is null || label.Text.Length == 0 || label.Color.A <= 0.001f || label.FontSize <= 0f)
        {
            return null;
        }
        ElementFrame frame = ElementFrame.For(rt, box);
        Cached cached = _cache.GetValue(label, static _ => new Cached());
        var key = new ElementKey(ImageShape.Rectangle, rt.Size, rt.Pivot, label.FontSize, label.Bold ? 1f : 0f, FillMethod.None,
            (float)label.Align, label.Color, label.Shadow, Rgba.Clear, 0f);
        if (!cached.Matches(in key) || !ReferenceEquals(cached.Text, label.Text) && cached.Text != label.Text)
        {
            cached.Key = key;
            cached.Text = label.Text;
            Rebuilt++;
            TessellateLabel(label, rt.Size, rt.Pivot, cached.Mesh);
        }
        return (cached, frame);
    }

    private void TessellateLabel(Label label, Vector2 size, Vector2 pivot, ElementMesh mesh)
    {
        mesh.Clear();
        Vector2 min = -pivot * size;
        FontFace font = label.Bold ? _bold : _regular;
        TextLayout.Wrap(label.Text, label.FontSize, size.X, font, _lines);
        if (label.Shadow.A > 0.001f)
        {
            // Local y runs up, so (d, -d) moves the shadow right and down; at font size 20 that is
            // 1.2 units.
            float d = label.FontSize * 0.06f;
            // Multiplying the alphas fades the shadow along with its text: 0.5 and 0.5 give 0.25.
            Rgba shadow = label.Shadow with { A = label.Shadow.A * label.Color.A };
            EmitText(font, label.Text, _lines, label.FontSize, label.Align, min + new Vector2(d, -d), size, mesh, shadow);
        }
        EmitText(font, label.Text, _lines, label.FontSize, label.Align, min, size, mesh, label.Color);
    }

    private readonly List<TextLine> _lines = new();

    /// <summary>Adds laid-out lines centred vertically in the rectangle at <paramref name="min"/> (local, y up), two triangles a glyph.</summary>
    private static void EmitText(FontFace font, string text, List<TextLine> lines, float fontSize, TextAlign align,
        Vector2 min, Vector2 size, ElementMesh mesh, Rgba color)
    {
        float lineHeight = fontSize * LineSpacing;
        // The last line counts without extra spacing: three lines at size 20 give 2 * 23 + 20 =
        // 66. A block taller than the rectangle sticks out equally above and below.
        float block = ((lines.Count - 1) * lineHeight) + fontSize;
        float top = min.Y + (size.Y / 2f) + (block / 2f);
        float scale = fontSize / font.BaseSize;
        uint c = UiVertex.Pack(color);
        for (int l = 0; l < lines.Count; l++)
        {
            TextLine line = lines[l];
            float x = align switch
            {
                TextAlign.Left => min.X,
                TextAlign.Right => min.X + size.X - line.Width,
                _ => min.X + ((size.X - line.Width) / 2f),
            };
            float lineTop = top - (l * lineHeight);
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                i += TextLayout.CodepointAt(text, i, out int cp);
                // Control characters such as tabs draw nothing and leave the pen where it is.
                if (cp < 32)
                {
                    continue;
                }
                ref readonly GlyphRecord g = ref font.GlyphFor(cp);
                if (cp != ' ')
                {
                    // The glyph's offset is measured from the pen and downwards from the line's
                    // top, hence the subtraction for y.
                    float x0 = x + (g.Offset.X * scale);
                    float y0 = lineTop - (g.Offset.Y * scale);
                    float x1 = x0 + (g.Size.X * scale);
                    float y1 = y0 - (g.Size.Y * scale);
                    var a = new Vector2(x0, y0);
                    var b = new Vector2(x0, y1);
                    var d = new Vector2(x1, y1);
                    var e = new Vector2(x1, y0);
                    var ua = g.UvMin;
                    var ub = new Vector2(g.UvMin.X, g.UvMax.Y);
                    var ud = g.UvMax;
                    var ue = new Vector2(g.UvMax.X, g.UvMin.Y);
                    // Corners a, b, d, e run top left, bottom left, bottom right, top right. UvMin
                    // belongs to the top left, as the atlas's v grows downwards.
                    mesh.Add(a, ua, c);
                    mesh.Add(b, ub, c);
                    mesh.Add(d, ud, c);
                    mesh.Add(a, ua, c);
                    mesh.Add(d, ud, c);
                    mesh.Add(e, ue, c);
                }
                x += g.Advance * scale;
            }
        }
    }

    /// <summary>Draws one line of text straight in window pixels (diagnostics; built afresh on every call).</summary>
    public void DrawPixelText(string text, Vector2 topLeft, float pixelSize, Rgba color, List<TextLine> scratch)
    {
        // Width 0 turns wrapping off, but line breaks in the text still start new lines.
        TextLayout.Wrap(text, pixelSize, 0f, _regular, scratch);
        ElementFrame frame = ElementFrame.Pixels(topLeft);
        float block = ((scratch.Count - 1) * pixelSize * LineSpacing) + pixelSize;
        _immediate.Clear();
        // The rectangle spans -block to 0, exactly the height of the text, so EmitText's vertical
        // centring puts the first line's top at 0, which is topLeft.
        EmitText(_regular, text, scratch, pixelSize, TextAlign.Left, new Vector2(0, -block), new Vector2(0, block), _immediate, color);
        _batch.Append(_immediate, in frame);
    }

    /// <summary>Width of a line of text in pixels at <paramref name="pixelSize"/> (diagnostics).</summary>
    public float MeasurePixelText(string text, float pixelSize, List<TextLine> scratch)
    {
        TextLayout.Wrap(text, pixelSize, 0f, _regular, scratch);
        float w = 0f;
        foreach (TextLine l in scratch)
        {
            w = MathF.Max(w, l.Width);
        }
        return w;
    }

    /// <summary>Fills a window-pixel rectangle (diagnostics backdrop).</summary>
    public void FillPixelRect(Vector2 topLeft, Vector2 size, Rgba color)
    {
        ElementFrame frame = ElementFrame.Pixels(topLeft);
        // The centre has a negative y because local y runs up while the rectangle hangs down from
        // topLeft.
        ShapeGeometry.RoundedRect(new Vector2(size.X / 2f, -size.Y / 2f), size, 6f, 1f, _outline);
        _tris.Clear();
        ShapeGeometry.Fan(_outline, new Vector2(size.X / 2f, -size.Y / 2f), _tris);
        _immediate.Clear();
        Emit(_tris, _immediate, color, color, 0f, 1f);
        _batch.Append(_immediate, in frame);
    }

    // ---------------------------------------------------------------- joystick and focus

    private void DrawJoystick(Joystick j, Letterbox box)
    {
        ElementFrame frame = ElementFrame.For(j.Transform, box);
        float r = MathF.Max(j.Radius, 1f);
        // The knob position is stored as Pivot and the dragging flag as FillAmount, so moving the
        // knob rebuilds the mesh and a resting stick reuses it.
        var key = new ElementKey(ImageShape.Circle, new Vector2(r), j.Knob, 0f, frame.PixelsPerUnit, FillMethod.None,
            j.IsDragging ? 1f : 0f, Rgba.Clear, Rgba.Clear, Rgba.Clear, 0f);
        Cached cached = _cache.GetValue(j, static _ => new Cached());
        if (!cached.Matches(in key))
        {
            cached.Key = key;
            Rebuilt++;
            TessellateJoystick(j, r, frame.PixelsPerUnit, cached.Mesh);
        }
        Place(cached, in frame);
    }

    private void TessellateJoystick(Joystick j, float r, float ppu, ElementMesh mesh)
    {
        mesh.Clear();
        ShapeGeometry.Ellipse(Vector2.Zero, new Vector2(r * 2f, r * 2f), ppu, _outline);
        _tris.Clear();
        ShapeGeometry.Fan(_outline, Vector2.Zero, _tris);
        Rgba ring = new(1f, 1f, 1f, 0.16f);
        Emit(_tris, mesh, ring, ring, 0f, 1f);
        _tris.Clear();
        // The edge is 5 percent of the radius but at least 2 units: radius 100 gives 5, radius 20
        // gives 2.
        ShapeGeometry.Stroke(_outline, MathF.Max(r * 0.05f, 2f), _tris);
        Rgba edge = new(1f, 1f, 1f, 0.6f);
        Emit(_tris, mesh, edge, edge, 0f, 1f);

        // Knob is in units of the radius: (1, 0) with radius 100 puts the knob's centre on the
        // ring's edge, and its own radius of 42 reaches to 142. The ring has to be emitted by now,
        // as the knob reuses the outline list.
        Vector2 knob = j.Knob * r;
        float kr = r * 0.42f;
        ShapeGeometry.Ellipse(knob, new Vector2(kr * 2f, kr * 2f), ppu, _outline);
        _tris.Clear();
        ShapeGeometry.Fan(_outline, knob, _tris);
        Rgba fill = new(1f, 1f, 1f, j.IsDragging ? 0.92f : 0.75f);
        Rgba shade = new(0.82f, 0.86f, 0.92f, fill.A);
        Emit(_tris, mesh, shade, fill, knob.Y - kr, kr * 2f);
        _tris.Clear();
        ShapeGeometry.Stroke(_outline, MathF.Max(kr * 0.08f, 1.5f), _tris);
        Rgba knobEdge = new(0.1f, 0.12f, 0.16f, 0.3f);
        Emit(_tris, mesh, knobEdge, knobEdge, 0f, 1f);
    }

    private void DrawFocusRing(Button b, Letterbox box)
    {
        RectTransform? rt = b.GameObject.RectTransform;
        if (rt is null)
        {
            return;
        }
        Image? img = b.GameObject.GetComponent<Image>();
        ElementFrame frame = ElementFrame.For(rt, box);
        ImageShape shape = img is not null && img.Shape == ImageShape.Circle ? ImageShape.Circle : ImageShape.Rectangle;
        // A radius of -1 marks a button without an image, keeping its key apart from that of a
        // square-cornered image with radius 0.
        var key = new ElementKey(shape, rt.Size, rt.Pivot, img?.CornerRadius ?? -1f, frame.PixelsPerUnit, FillMethod.None, 0f,
            Rgba.Clear, Rgba.Clear, Rgba.Clear, 0f);
        Cached cached = _focusCache.GetValue(b, static _ => new Cached());
        if (!cached.Matches(in key))
        {
            cached.Key = key;
            Rebuilt++;
            TessellateFocusRing(in key, img is not null, cached.Mesh);
        }
        Place(cached, in frame);
    }

    private void TessellateFocusRing(in ElementKey k, bool hasImage, ElementMesh mesh)
    {
        // A bright ring between two dark bands: the bands keep it apart from a yellow or pale button and from
        // a pale background alike, so the focus reads the same on every control and every screen.
        mesh.Clear();
        const float inner = 3.5f;
        const float ring = 4.5f;
        // Whatever the inner band and the ring leave of FocusRingReach, so the three widths add up
        // to exactly that reach.
        const float outer = Button.FocusRingReach - inner - ring;
        FocusOutline(in k, hasImage, inner + ring + outer);
        _tris.Clear();
        ShapeGeometry.Stroke(_outline, inner + ring + outer, _tris);
        Emit(_tris, mesh, s_focusEdge, s_focusEdge, 0f, 1f);
        // The dark band is laid over the full reach first, and the bright ring then covers its
        // middle, from 3.5 to 8 units out from the control. Swapping the two would bury the ring.
        FocusOutline(in k, hasImage, inner + ring);
        _tris.Clear();
        ShapeGeometry.Stroke(_outline, ring, _tris);
        Emit(_tris, mesh, s_focusColor, s_focusColor, 0f, 1f);
    }

    /// <summary>The focused control's own shape grown by <paramref name="margin"/> on every side, into the outline list.</summary>
    private void FocusOutline(in ElementKey k, bool hasImage, float margin)
    {
        Vector2 size = k.Size + new Vector2(margin * 2f, margin * 2f);
        // Uses the control's own size, not the grown one, so the ring stays concentric with the
        // control for any pivot.
        Vector2 centre = (new Vector2(0.5f, 0.5f) - k.Pivot) * k.Size;
        if (k.Shape == ImageShape.Circle)
        {
            ShapeGeometry.Ellipse(centre, size, k.PixelsPerUnit, _outline);
        }
        else
        {
            // Adding the margin keeps the corners concentric: radius 10 with margin 8 gives 18.
            // Without an image the key holds -1, which must not enter the sum.
            float radius = hasImage ? k.CornerRadius + margin : margin;
            ShapeGeometry.RoundedRect(centre, size, radius, k.PixelsPerUnit, _outline);
        }
    }

    // ---------------------------------------------------------------- colours

    /// <summary>A colour of a button's image as the button's state shows it; unchanged for an image without one.</summary>
    internal static Rgba Look(Rgba c, Button? b)
    {
        if (b is null)
        {
            return c;
        }
        // Covers and DrawImage both use this, so the cover test sees the colours that get drawn.
        // Tints multiply alpha as well, while hovering moves towards white at the same alpha: a
        // lift of 0.2 takes a channel from 0.5 to 0.6.
        return b.State switch
        {
            ButtonState.Disabled => Multiply(c, b.DisabledTint),
            ButtonState.Pressed => Multiply(c, b.PressedTint),
            ButtonState.Hovered => Lerp(c, Rgba.White with { A = c.A }, b.HoverLift),
            _ => c,
        };
    }

    private static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public void Dispose()
    {
        _batch.Dispose();
        _atlas.Dispose();
    }

    /// <summary>
    /// Everything an element's triangles depend on (each kind of element fills the fields it has); the frame that
    /// places them is applied afresh every frame and is not part of it.
    /// </summary>
    private readonly record struct ElementKey(ImageShape Shape, Vector2 Size, Vector2 Pivot, float CornerRadius,
        float PixelsPerUnit, FillMethod Fill, float FillAmount, Rgba Color, Rgba Top, Rgba Outline, float OutlineWidth);

    /// <summary>An element's cached triangles and what they were built from.</summary>
    private sealed class Cached
    {
        /// <summary>
        /// Guards a new entry: its default key could equal a real one, and its empty mesh would
        /// then pass as built.
        /// </summary>
        private bool _built;

        public ElementKey Key
        {
            get;
            set
            {
                field = value;
                _built = true;
            }
        }

        /// <summary>
        /// Set for labels alone and compared in DrawLabel, not in Matches.
        /// </summary>
        public string? Text { get; set; }

        public ElementMesh Mesh { get; } = new();

        public bool Matches(in ElementKey key) => _built && Key == key;
    }
}
