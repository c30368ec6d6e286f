using System.Numerics;
using System.Runtime.CompilerServices;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Raylib_cs;
using Image = Curbcut.Engine.UI.Image;

namespace Curbcut.Window.Interface;

/// <summary>
/// Draws the interface in hierarchy order (later on top): images as tessellated shapes with gradients,
/// fills and outlines, labels as wrapped text, joysticks as ring and knob, and the focus ring last. All
/// geometry goes through Raylib's batch as quads with per-vertex colour; buffers are reused every frame.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private static readonly Rgba s_focusColor = new(1f, 0.84f, 0.22f);
    private static readonly Rgba s_focusEdge = new(0.08f, 0.08f, 0.1f, 0.7f);
    private const float LineSpacing = 1.15f;

    private readonly FontAtlas _regular;
    private readonly FontAtlas _bold;
    private readonly ConditionalWeakTable<Label, LabelLayout> _layouts = new();
    private readonly VertexList _outline = new(256);
    private readonly VertexList _tris = new(1024);
    private readonly VertexList _clipped = new(1024);
    private readonly VertexList _scratch = new(256);
    private readonly uint _white;
    private World? _world;
    private IReadOnlyList<Component>? _list;
    private int _first;

    public UiRenderer(string fontsDir)
    {
        _regular = new FontAtlas(Path.Combine(fontsDir, "DejaVuSans.ttf"));
        _bold = new FontAtlas(Path.Combine(fontsDir, "DejaVuSans-Bold.ttf"));
        _white = Rlgl.GetTextureIdDefault();
    }

    /// <summary>Elements drawn in the last frame (each one batched submission).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Takes the frame's interface from <paramref name="world"/>; answers true when one opaque element covers
    /// the whole picture, so that the scene behind it, and every element under it, need not be drawn.
    /// </summary>
    public bool Prepare(World world, Letterbox box)
    {
        _world = world;
        _list = world.Ui.DrawList();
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
                _first = i;
                return true;
            }
        }
        return false;
    }

    /// <summary>Draws the interface taken by <see cref="Prepare"/>, from its topmost full cover up.</summary>
    public void Draw(Letterbox box)
    {
        DrawCalls = 0;
        if (box.Scale <= 0f || _list is null || _world is null)
        {
            return;
        }
        Begin();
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
        if (_world.Ui.FocusVisible && _world.Ui.Focused is Button focused)
        {
            DrawFocusRing(focused, box);
        }
        End();
    }

    /// <summary>True when the image is an unrotated, square-cornered, fully opaque rectangle over all of the picture.</summary>
    internal static bool Covers(Image img, Letterbox box)
    {
        RectTransform? rt = img.GameObject.RectTransform;
        if (rt is null || img.Shape != ImageShape.Rectangle || img.CornerRadius > 0f)
        {
            return false;
        }
        if (img.Fill != FillMethod.None && img.FillAmount < 1f)
        {
            return false;
        }
        Rgba tint = TintOf(img.GameObject.GetComponent<Button>());
        if (Multiply(img.Color, tint).A < 1f || (img.GradientTop.A > 0f && Multiply(img.GradientTop, tint).A < 1f))
        {
            return false;
        }
        ElementFrame frame = ElementFrame.For(rt, box);
        Vector2 size = rt.Size;
        Vector2 a = frame.ToWindow(-rt.Pivot * size);
        Vector2 b = frame.ToWindow((Vector2.One - rt.Pivot) * size);
        Vector2 c = frame.ToWindow(new Vector2(-rt.Pivot.X, 1f - rt.Pivot.Y) * size);
        // Turned even slightly, a rectangle leaves corners of the picture open.
        const float eps = 0.01f;
        if (MathF.Abs(a.X - c.X) > eps || MathF.Abs(b.Y - c.Y) > eps)
        {
            return false;
        }
        Vector2 min = Vector2.Min(a, b);
        Vector2 max = Vector2.Max(a, b);
        Vector2 picMin = box.Offset;
        Vector2 picMax = box.Offset + box.Size;
        return min.X <= picMin.X + eps && min.Y <= picMin.Y + eps && max.X >= picMax.X - eps && max.Y >= picMax.Y - eps;
    }

    /// <summary>Starts interface drawing: shapes are emitted in either winding, so culling is off.</summary>
    public static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---------------------------------------------------------------- images

    private void DrawImage(Image img, Letterbox box)
    {
        RectTransform? rt = img.GameObject.RectTransform;
        if (rt is null)
        {
            return;
        }
        Vector2 size = rt.Size;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        Rgba tint = TintOf(img.GameObject.GetComponent<Button>());
        Rgba color = Multiply(img.Color, tint);
        Rgba outline = Multiply(img.Outline, tint);
        bool outlined = outline.A > 0.001f && img.OutlineWidth > 0f;
        if (color.A <= 0.001f && !outlined)
        {
            return;
        }
        ElementFrame frame = ElementFrame.For(rt, box);
        Vector2 centre = (new Vector2(0.5f, 0.5f) - rt.Pivot) * size;
        float ppu = frame.PixelsPerUnit;
        bool horizontal = img.Fill == FillMethod.Horizontal && img.FillAmount < 1f;
        bool radial = img.Fill == FillMethod.Radial && img.FillAmount < 1f;
        float cutX = centre.X - (size.X / 2f) + (img.FillAmount * size.X);

        _tris.Clear();
        switch (img.Shape)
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
                ShapeGeometry.RoundedRect(centre, size, img.CornerRadius, ppu, _outline);
                break;
        }
        if (color.A > 0.001f)
        {
            if (img.Shape != ImageShape.Lock)
            {
                if (radial)
                {
                    ShapeGeometry.FanRadial(_outline, centre, img.FillAmount, _tris);
                }
                else
                {
                    ShapeGeometry.Fan(_outline, centre, _tris);
                }
            }
            Rgba top = img.GradientTop.A > 0f ? Multiply(img.GradientTop, tint) : color;
            float yMin = centre.Y - (size.Y / 2f);
            EmitFill(horizontal, cutX, in frame, color, top, yMin, size.Y);
            if (img.Shape == ImageShape.Lock)
            {
                _tris.Clear();
                ShapeGeometry.Keyhole(centre, size, ppu, _scratch, _tris);
                Rgba hole = new(color.R * 0.4f, color.G * 0.4f, color.B * 0.4f, color.A);
                EmitFill(horizontal, cutX, in frame, hole, hole, yMin, size.Y);
            }
        }
        if (outlined)
        {
            _tris.Clear();
            ShapeGeometry.Stroke(_outline, img.OutlineWidth, _tris);
            Emit(_tris, in frame, outline, outline, 0f, 1f);
        }
        DrawCalls++;
    }

    private void EmitFill(bool clip, float cutX, in ElementFrame frame, Rgba bottom, Rgba top, float yMin, float height)
    {
        if (clip)
        {
            _clipped.Clear();
            ShapeGeometry.ClipRight(_tris, cutX, _clipped);
            Emit(_clipped, in frame, bottom, top, yMin, height);
        }
        else
        {
            Emit(_tris, in frame, bottom, top, yMin, height);
        }
    }

    /// <summary>Sends triangles as quads (the fourth corner repeats the third), coloured by height.</summary>
    private void Emit(VertexList tris, in ElementFrame frame, Rgba bottom, Rgba top, float yMin, float height)
    {
        if (tris.Count < 3)
        {
            return;
        }
        bool flat = bottom == top;
        Color flatColor = Conversion.ToColor(bottom);
        Rlgl.SetTexture(_white);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            for (int k = 0; k < 4; k++)
            {
                Vector2 p = tris[i + Math.Min(k, 2)];
                Color c = flat ? flatColor : Conversion.ToColor(Lerp(bottom, top, (p.Y - yMin) / height));
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0.5f, 0.5f);
                Vector2 w = frame.ToWindow(p);
                Rlgl.Vertex2f(w.X, w.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------------------------------------------------------------- labels

    private void DrawLabel(Label label, Letterbox box)
    {
        RectTransform? rt = label.GameObject.RectTransform;
        if (rt is null || label.Text.Length == 0 || label.Color.A <= 0.001f || label.FontSize <= 0f)
        {
            return;
        }
        Vector2 size = rt.Size;
        ElementFrame frame = ElementFrame.For(rt, box);
        Vector2 min = -rt.Pivot * size;
        FontAtlas font = label.Bold ? _bold : _regular;
        LabelLayout layout = _layouts.GetValue(label, static _ => new LabelLayout());
        layout.Update(label.Text, label.FontSize, label.Bold, size.X, font);
        if (label.Shadow.A > 0.001f)
        {
            float d = label.FontSize * 0.06f;
            Rgba shadow = label.Shadow with { A = label.Shadow.A * label.Color.A };
            DrawText(font, label.Text, layout.Lines, label.FontSize, label.Align, min + new Vector2(d, -d), size, in frame, shadow);
        }
        DrawText(font, label.Text, layout.Lines, label.FontSize, label.Align, min, size, in frame, label.Color);
        DrawCalls++;
    }

    /// <summary>Draws laid-out lines centred vertically in the rectangle at <paramref name="min"/> (local, y up).</summary>
    private static void DrawText(FontAtlas font, string text, List<TextLine> lines, float fontSize, TextAlign align,
        Vector2 min, Vector2 size, in ElementFrame frame, Rgba color)
    {
        float lineHeight = fontSize * LineSpacing;
        float block = ((lines.Count - 1) * lineHeight) + fontSize;
        float top = min.Y + (size.Y / 2f) + (block / 2f);
        float scale = fontSize / font.BaseSize;
        Color c = Conversion.ToColor(color);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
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
                if (cp < 32)
                {
                    continue;
                }
                ref readonly FontAtlas.Glyph g = ref font.GlyphFor(cp);
                if (cp != ' ')
                {
                    float x0 = x + (g.Offset.X * scale);
                    float y0 = lineTop - (g.Offset.Y * scale);
                    float x1 = x0 + (g.Size.X * scale);
                    float y1 = y0 - (g.Size.Y * scale);
                    Corner(in frame, x0, y0, g.UvMin.X, g.UvMin.Y);
                    Corner(in frame, x0, y1, g.UvMin.X, g.UvMax.Y);
                    Corner(in frame, x1, y1, g.UvMax.X, g.UvMax.Y);
                    Corner(in frame, x1, y0, g.UvMax.X, g.UvMin.Y);
                }
                x += g.Advance * scale;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(in ElementFrame frame, float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Vector2 w = frame.ToWindow(new Vector2(x, y));
        Rlgl.Vertex2f(w.X, w.Y);
    }

    /// <summary>Draws one line of text straight in window pixels (diagnostics).</summary>
    public void DrawPixelText(string text, Vector2 topLeft, float pixelSize, Rgba color, List<TextLine> scratch)
    {
        TextLayout.Wrap(text, pixelSize, 0f, _regular, scratch);
        ElementFrame frame = ElementFrame.Pixels(topLeft);
        float block = ((scratch.Count - 1) * pixelSize * LineSpacing) + pixelSize;
        DrawText(_regular, text, scratch, pixelSize, TextAlign.Left, new Vector2(0, -block), new Vector2(0, block), in frame, color);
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
        ShapeGeometry.RoundedRect(new Vector2(size.X / 2f, -size.Y / 2f), size, 6f, 1f, _outline);
        _tris.Clear();
        ShapeGeometry.Fan(_outline, new Vector2(size.X / 2f, -size.Y / 2f), _tris);
        Emit(_tris, in frame, color, color, 0f, 1f);
    }

    // ---------------------------------------------------------------- joystick and focus

    private void DrawJoystick(Joystick j, Letterbox box)
    {
        ElementFrame frame = ElementFrame.For(j.Transform, box);
        float r = MathF.Max(j.Radius, 1f);
        float ppu = frame.PixelsPerUnit;
        ShapeGeometry.Ellipse(Vector2.Zero, new Vector2(r * 2f, r * 2f), ppu, _outline);
        _tris.Clear();
        ShapeGeometry.Fan(_outline, Vector2.Zero, _tris);
        Rgba ring = new(1f, 1f, 1f, 0.16f);
        Emit(_tris, in frame, ring, ring, 0f, 1f);
        _tris.Clear();
        ShapeGeometry.Stroke(_outline, MathF.Max(r * 0.05f, 2f), _tris);
        Rgba edge = new(1f, 1f, 1f, 0.6f);
        Emit(_tris, in frame, edge, edge, 0f, 1f);

        Vector2 knob = j.Knob * r;
        float kr = r * 0.42f;
        ShapeGeometry.Ellipse(knob, new Vector2(kr * 2f, kr * 2f), ppu, _outline);
        _tris.Clear();
        ShapeGeometry.Fan(_outline, knob, _tris);
        Rgba fill = new(1f, 1f, 1f, j.IsDragging ? 0.92f : 0.75f);
        Rgba shade = new(0.82f, 0.86f, 0.92f, fill.A);
        Emit(_tris, in frame, shade, fill, knob.Y - kr, kr * 2f);
        _tris.Clear();
        ShapeGeometry.Stroke(_outline, MathF.Max(kr * 0.08f, 1.5f), _tris);
        Rgba knobEdge = new(0.1f, 0.12f, 0.16f, 0.3f);
        Emit(_tris, in frame, knobEdge, knobEdge, 0f, 1f);
        DrawCalls++;
    }

    private void DrawFocusRing(Button b, Letterbox box)
    {
        RectTransform? rt = b.GameObject.RectTransform;
        if (rt is null)
        {
            return;
        }
        const float margin = 6f;
        Vector2 size = rt.Size + new Vector2(margin * 2f, margin * 2f);
        Vector2 centre = (new Vector2(0.5f, 0.5f) - rt.Pivot) * rt.Size;
        Image? img = b.GameObject.GetComponent<Image>();
        float radius = img is null ? margin : img.Shape == ImageShape.Circle ? size.Y / 2f : img.CornerRadius + margin;
        ElementFrame frame = ElementFrame.For(rt, box);
        if (img is not null && img.Shape == ImageShape.Circle)
        {
            ShapeGeometry.Ellipse(centre, size, frame.PixelsPerUnit, _outline);
        }
        else
        {
            ShapeGeometry.RoundedRect(centre, size, radius, frame.PixelsPerUnit, _outline);
        }
        _tris.Clear();
        ShapeGeometry.Stroke(_outline, 5.5f, _tris);
        Emit(_tris, in frame, s_focusEdge, s_focusEdge, 0f, 1f);
        _tris.Clear();
        ShapeGeometry.Stroke(_outline, 3.5f, _tris);
        Emit(_tris, in frame, s_focusColor, s_focusColor, 0f, 1f);
        DrawCalls++;
    }

    // ---------------------------------------------------------------- colours

    private static Rgba TintOf(Button? b)
    {
        if (b is null)
        {
            return Rgba.White;
        }
        return b.State switch
        {
            ButtonState.Disabled => b.DisabledTint,
            ButtonState.Pressed => b.PressedTint,
            ButtonState.Hovered => b.HoverTint,
            _ => Rgba.White,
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
        _regular.Dispose();
        _bold.Dispose();
    }

    /// <summary>A label's lines, rebuilt only when its text, size, weight or width changes.</summary>
    private sealed class LabelLayout
    {
        private string? _text;
        private float _size;
        private bool _bold;
        private float _width;

        public List<TextLine> Lines { get; } = new();

        public void Update(string text, float size, bool bold, float width, FontAtlas font)
        {
            if (ReferenceEquals(text, _text) && size == _size && bold == _bold && width == _width)
            {
                return;
            }
            _text = text;
            _size = size;
            _bold = bold;
            _width = width;
            TextLayout.Wrap(text, size, width, font, Lines);
        }
    }
}
