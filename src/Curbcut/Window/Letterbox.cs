using System.Numerics;
using Curbcut.Engine.UI;

namespace Curbcut.Window;

/// <summary>
/// Where the 1280×720 reference space sits inside the window: scaled as large as fits with its aspect kept,
/// centred, with bars on the two remaining sides. This is the one place that turns reference coordinates
/// (origin bottom left, y up) into window pixels (origin top left, y down) and back.
/// </summary>
public readonly struct Letterbox
{
    private Letterbox(float scale, Vector2 offset, Vector2 window)
    {
        Scale = scale;
        Offset = offset;
        WindowSize = window;
    }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; }

    /// <summary>Top-left corner of the reference area in window pixels.</summary>
    public Vector2 Offset { get; }

    /// <summary>The window's size in pixels.</summary>
    public Vector2 WindowSize { get; }

    /// <summary>Size of the reference area in window pixels.</summary>
    public Vector2 Size => RectTransform.ReferenceSize * Scale;

    /// <summary>The letterbox of a window of the given size (a zero-sized window maps everything to its corner).</summary>
    public static Letterbox For(float windowWidth, float windowHeight)
    {
        Vector2 reference = RectTransform.ReferenceSize;
        float w = MathF.Max(windowWidth, 0f);
        float h = MathF.Max(windowHeight, 0f);
        float scale = MathF.Min(w / reference.X, h / reference.Y);
        Vector2 offset = new((w - (reference.X * scale)) / 2f, (h - (reference.Y * scale)) / 2f);
        return new Letterbox(scale, offset, new Vector2(w, h));
    }

    /// <summary>A reference-space point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 reference) =>
        new(Offset.X + (reference.X * Scale), Offset.Y + ((RectTransform.ReferenceSize.Y - reference.Y) * Scale));

    /// <summary>A reference-space direction (or length along it) in window pixels.</summary>
    public Vector2 ToWindowDirection(Vector2 reference) => new(reference.X * Scale, -reference.Y * Scale);

    /// <summary>A window pixel in reference space (points in the bars land outside 0..1280 × 0..720).</summary>
    public Vector2 ToReference(Vector2 window)
    {
        if (Scale <= 0f)
        {
            return new Vector2(-1, -1);
        }
        return new Vector2((window.X - Offset.X) / Scale, RectTransform.ReferenceSize.Y - ((window.Y - Offset.Y) / Scale));
    }
}
