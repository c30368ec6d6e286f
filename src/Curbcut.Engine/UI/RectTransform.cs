using System.Numerics;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.UI;

/// <summary>
/// The transform of an interface element. World coordinates are in the 1280×720 reference space (origin at
/// the bottom left, y up); the window scales them only when drawing and hit-testing. The local position is
/// measured from the point the anchors pick in the parent rectangle.
/// </summary>
public sealed class RectTransform : Transform
{
    /// <summary>Width and height of the reference space.</summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    internal RectTransform(GameObject owner)
        : base(owner)
    {
    }

    /// <summary>Where in the parent rectangle the element hangs, 0..1 on each axis (min corner).</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>Max corner of the anchors; equal to <see cref="AnchorMin"/> for a fixed-size element.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The element's own reference point, 0..1 of its size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Size added to the anchors' span (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Width and height in reference units, before scaling.</summary>
    public Vector2 Size
    {
        get
        {
            Vector2 parent = ParentSize();
            return SizeDelta + ((AnchorMax - AnchorMin) * parent);
        }
    }

    /// <summary>Anchors at one point with a fixed size, positioned relative to that point.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        LocalPosition = new Vector3(offset, 0);
    }

    /// <summary>Stretches over the parent with margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        LocalPosition = new Vector3((left - right) / 2f, (bottom - top) / 2f, 0);
    }

    /// <summary>Rectangle in reference space: min corner and size, scale applied, rotation ignored.</summary>
    public (Vector2 Min, Vector2 Size) WorldRect
    {
        get
        {
            Vector3 p = Position;
            Vector3 s = LossyScale;
            Vector2 size = Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            Vector2 min = new Vector2(p.X, p.Y) - (Pivot * size);
            return (min, size);
        }
    }

    public bool Contains(Vector2 point)
    {
        (Vector2 min, Vector2 size) = WorldRect;
        return point.X >= min.X && point.Y >= min.Y && point.X <= min.X + size.X && point.Y <= min.Y + size.Y;
    }

    internal override Vector3 ParentOffset()
    {
        Vector2 anchorPoint = AnchorMin + ((AnchorMax - AnchorMin) * Pivot);
        if (Parent is not RectTransform parent)
        {
            // A root element hangs in the screen's reference rectangle, whose origin is the bottom left.
            return Parent is null ? new Vector3(anchorPoint * ReferenceSize, 0) : Vector3.Zero;
        }
        Vector2 psize = parent.Size;
        // The anchor point (between the anchors, weighted by this pivot) relative to the parent's pivot.
        Vector2 offset = (anchorPoint - parent.Pivot) * psize;
        return new Vector3(offset, 0);
    }

    private Vector2 ParentSize() => Parent is RectTransform parent ? parent.Size : ReferenceSize;

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            AnchorMin = r.AnchorMin;
            AnchorMax = r.AnchorMax;
            Pivot = r.Pivot;
            SizeDelta = r.SizeDelta;
        }
    }
}
