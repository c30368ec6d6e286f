using System.Numerics;
using Curbcut.Engine.Core;

namespace Curbcut.Window.Interface;

/// <summary>
/// Maps an element's local coordinates (reference units from its pivot, y up, before its scale and
/// rotation) to window pixels: scaled by the element's scale, turned by its rotation about z (positive turns
/// counter-clockwise on screen), placed at its pivot, then through the letterbox.
/// </summary>
internal readonly struct ElementFrame
{
    private readonly Vector2 _origin;
    private readonly Vector2 _axisX;
    private readonly Vector2 _axisY;

    /// <summary>A frame from its origin and the window-pixel images of the local unit axes.</summary>
    public ElementFrame(Vector2 origin, Vector2 axisX, Vector2 axisY, float pixelsPerUnit)
    {
        _origin = origin;
        _axisX = axisX;
        _axisY = axisY;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Window pixels per local unit along the element's longer-scaled axis (for tessellation detail).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The frame of an interface transform.</summary>
    public static ElementFrame For(Transform t, Letterbox box)
    {
        Vector3 p = t.Position;
        Vector3 s = t.LossyScale;
        Vector3 x = Vector3.Transform(Vector3.UnitX, t.Rotation);
        float angle = MathF.Atan2(x.Y, x.X);
        return For(new Vector2(p.X, p.Y), new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), angle, box);
    }

    /// <summary>A frame at a reference-space pivot with a scale and a counter-clockwise angle in radians.</summary>
    public static ElementFrame For(Vector2 pivot, Vector2 scale, float angle, Letterbox box)
    {
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        Vector2 ax = box.ToWindowDirection(new Vector2(cos, sin) * scale.X);
        Vector2 ay = box.ToWindowDirection(new Vector2(-sin, cos) * scale.Y);
        return new ElementFrame(box.ToWindow(pivot), ax, ay, box.Scale * MathF.Max(scale.X, scale.Y));
    }

    /// <summary>A frame straight in window pixels with its origin at <paramref name="topLeft"/> (local y up).</summary>
    public static ElementFrame Pixels(Vector2 topLeft) => new(topLeft, new Vector2(1, 0), new Vector2(0, -1), 1f);

    /// <summary>A local point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 local) => _origin + (_axisX * local.X) + (_axisY * local.Y);
}
