using System.Numerics;

namespace Curbcut.Window.Interface;

/// <summary>
/// Turns interface shapes into triangles. Coordinates are local to the shape's centre with y up, in
/// reference units. Outlines run clockwise starting at the top centre, so that a clockwise-from-the-top
/// radial fill can walk them in order; every outline is star-shaped around the centre, so a fan from the
/// centre covers it exactly.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>A rectangle with rounded corners (radius clamped to half the shorter side).</summary>
    public static void RoundedRect(Vector2 centre, Vector2 size, float radius, float pixelsPerUnit, VertexList into)
    {
        into.Clear();
        float hw = MathF.Max(size.X, 0f) / 2f;
        float hh = MathF.Max(size.Y, 0f) / 2f;
        float r = Math.Clamp(radius, 0f, MathF.Min(hw, hh));
        into.Add(centre + new Vector2(0, hh));
        if (r * pixelsPerUnit < 0.5f)
        {
            into.AddDistinct(centre + new Vector2(hw, hh));
            into.AddDistinct(centre + new Vector2(hw, -hh));
            into.AddDistinct(centre + new Vector2(-hw, -hh));
            into.AddDistinct(centre + new Vector2(-hw, hh));
            return;
        }
        int segments = Math.Clamp((int)(r * pixelsPerUnit * 0.35f), 3, 16);
        // Corners clockwise: top right, bottom right, bottom left, top left; each arc turns a quarter.
        Corner(centre + new Vector2(hw - r, hh - r), r, MathF.PI / 2f, segments, into);
        Corner(centre + new Vector2(hw - r, -hh + r), r, 0f, segments, into);
        Corner(centre + new Vector2(-hw + r, -hh + r), r, -MathF.PI / 2f, segments, into);
        Corner(centre + new Vector2(-hw + r, hh - r), r, -MathF.PI, segments, into);
        if (Vector2.DistanceSquared(into[into.Count - 1], into[0]) < 1e-8f)
        {
            // A pill's last arc ends on the top centre it started from.
            into.RemoveLast();
        }
    }

    private static void Corner(Vector2 c, float r, float start, int segments, VertexList into)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = start - (MathF.PI / 2f * i / segments);
            into.AddDistinct(c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
    }

    /// <summary>An ellipse filling the rectangle (a circle in a square).</summary>
    public static void Ellipse(Vector2 centre, Vector2 size, float pixelsPerUnit, VertexList into)
    {
        into.Clear();
        float rx = MathF.Max(size.X, 0f) / 2f;
        float ry = MathF.Max(size.Y, 0f) / 2f;
        int n = Math.Clamp((int)(MathF.Max(rx, ry) * pixelsPerUnit * 0.6f), 24, 128);
        for (int i = 0; i < n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            into.Add(centre + new Vector2(MathF.Sin(a) * rx, MathF.Cos(a) * ry));
        }
    }

    /// <summary>A five-pointed star with a point at the top, stretched to the rectangle.</summary>
    public static void Star(Vector2 centre, Vector2 size, VertexList into)
    {
        into.Clear();
        float rx = MathF.Max(size.X, 0f) / 2f;
        float ry = MathF.Max(size.Y, 0f) / 2f;
        const float inner = 0.45f;
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * i / 5f;
            float k = i % 2 == 0 ? 1f : inner;
            into.Add(centre + new Vector2(MathF.Sin(a) * rx * k, MathF.Cos(a) * ry * k));
        }
    }

    /// <summary>An arrow pointing right: a shaft over the left half and a head over the right half.</summary>
    public static void Arrow(Vector2 centre, Vector2 size, VertexList into)
    {
        into.Clear();
        float hw = MathF.Max(size.X, 0f) / 2f;
        float hh = MathF.Max(size.Y, 0f) / 2f;
        float shaft = hh * 0.4f;
        into.Add(centre + new Vector2(0, hh));
        into.Add(centre + new Vector2(hw, 0));
        into.Add(centre + new Vector2(0, -hh));
        into.Add(centre + new Vector2(0, -shaft));
        into.Add(centre + new Vector2(-hw, -shaft));
        into.Add(centre + new Vector2(-hw, shaft));
        into.Add(centre + new Vector2(0, shaft));
    }

    /// <summary>Triangles covering an outline: a fan from <paramref name="centre"/>.</summary>
    public static void Fan(VertexList outline, Vector2 centre, VertexList tris)
    {
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            tris.AddTriangle(centre, outline[i], outline[(i + 1) % n]);
        }
    }

    /// <summary>
    /// The part of an outline swept by a clock hand from the top, clockwise, over <paramref name="amount"/>
    /// of a full turn, as a fan from <paramref name="centre"/>.
    /// </summary>
    public static void FanRadial(VertexList outline, Vector2 centre, float amount, VertexList tris)
    {
        int n = outline.Count;
        if (n < 2 || amount <= 0f)
        {
            return;
        }
        if (amount >= 1f)
        {
            Fan(outline, centre, tris);
            return;
        }
        float limit = amount * 2f * MathF.PI;
        float angle = ClockAngle(outline[0] - centre);
        float swept = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = outline[i];
            Vector2 b = outline[(i + 1) % n];
            float next = ClockAngle(b - centre);
            float delta = next - angle;
            // Unwrap so the sweep grows steadily round the outline.
            if (delta > MathF.PI) { delta -= 2f * MathF.PI; }
            if (delta < -MathF.PI) { delta += 2f * MathF.PI; }
            float end = swept + delta;
            if (end <= limit)
            {
                tris.AddTriangle(centre, a, b);
            }
            else
            {
                Vector2 dir = new(MathF.Sin(limit), MathF.Cos(limit));
                tris.AddTriangle(centre, a, RayHit(centre, dir, a, b));
                return;
            }
            swept = end;
            angle = next;
        }
    }

    /// <summary>Angle of a direction measured clockwise from straight up, 0 to 2π.</summary>
    public static float ClockAngle(Vector2 d)
    {
        float a = MathF.Atan2(d.X, d.Y);
        return a < 0f ? a + (2f * MathF.PI) : a;
    }

    private static Vector2 RayHit(Vector2 origin, Vector2 dir, Vector2 a, Vector2 b)
    {
        Vector2 e = b - a;
        float denom = Cross(dir, e);
        if (MathF.Abs(denom) < 1e-9f)
        {
            return b;
        }
        float t = Math.Clamp(-Cross(dir, a - origin) / denom, 0f, 1f);
        return a + (e * t);
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    /// <summary>Keeps the parts of triangles left of <paramref name="maxX"/> (a fill from the left edge).</summary>
    public static void ClipRight(VertexList tris, float maxX, VertexList output)
    {
        Span<Vector2> poly = stackalloc Vector2[4];
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector2 a = tris[i];
            Vector2 b = tris[i + 1];
            Vector2 c = tris[i + 2];
            if (a.X <= maxX && b.X <= maxX && c.X <= maxX)
            {
                output.AddTriangle(a, b, c);
                continue;
            }
            int count = 0;
            ClipEdge(a, b, maxX, poly, ref count);
            ClipEdge(b, c, maxX, poly, ref count);
            ClipEdge(c, a, maxX, poly, ref count);
            for (int k = 1; k + 1 < count; k++)
            {
                output.AddTriangle(poly[0], poly[k], poly[k + 1]);
            }
        }
    }

    private static void ClipEdge(Vector2 p, Vector2 q, float maxX, Span<Vector2> poly, ref int count)
    {
        bool pIn = p.X <= maxX;
        bool qIn = q.X <= maxX;
        if (pIn)
        {
            poly[count++] = p;
        }
        if (pIn != qIn && count < poly.Length)
        {
            float t = (maxX - p.X) / (q.X - p.X);
            poly[count++] = p + ((q - p) * t);
        }
    }

    /// <summary>A band of <paramref name="width"/> just inside a clockwise outline.</summary>
    public static void Stroke(VertexList outline, float width, VertexList tris)
    {
        int n = outline.Count;
        if (n < 3 || width <= 0f)
        {
            return;
        }
        Vector2 firstInner = Inner(outline, 0, width);
        Vector2 prevInner = firstInner;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector2 nextInner = j == 0 ? firstInner : Inner(outline, j, width);
            tris.AddTriangle(outline[i], outline[j], nextInner);
            tris.AddTriangle(outline[i], nextInner, prevInner);
            prevInner = nextInner;
        }
    }

    private static Vector2 Inner(VertexList outline, int i, float width)
    {
        int n = outline.Count;
        Vector2 prev = outline[(i + n - 1) % n];
        Vector2 cur = outline[i];
        Vector2 next = outline[(i + 1) % n];
        Vector2 n1 = RightNormal(cur - prev);
        Vector2 n2 = RightNormal(next - cur);
        Vector2 sum = n1 + n2;
        if (sum.LengthSquared() < 1e-8f)
        {
            return cur + (n2 * width);
        }
        Vector2 miter = Vector2.Normalize(sum);
        float cos = MathF.Max(Vector2.Dot(miter, n2), 0.35f);
        return cur + (miter * (width / cos));
    }

    /// <summary>The inward normal of an edge of a clockwise outline (y up): its right-hand side.</summary>
    private static Vector2 RightNormal(Vector2 edge)
    {
        float len = edge.Length();
        return len < 1e-9f ? Vector2.Zero : new Vector2(edge.Y, -edge.X) / len;
    }

    /// <summary>
    /// A padlock filling a square fitted in the rectangle: the body (its outline in <paramref name="body"/>,
    /// triangles in <paramref name="tris"/>) and the shackle band above it.
    /// </summary>
    public static void Lock(Vector2 centre, Vector2 size, float pixelsPerUnit, VertexList body, VertexList tris)
    {
        float s = MathF.Max(MathF.Min(size.X, size.Y), 0f);
        Vector2 bodyCentre = centre + new Vector2(0, -0.18f * s);
        RoundedRect(bodyCentre, new Vector2(0.78f * s, 0.56f * s), 0.08f * s, pixelsPerUnit, body);
        Fan(body, bodyCentre, tris);
        float bodyTop = centre.Y + (0.10f * s);
        Vector2 arc = new(centre.X, centre.Y + (0.22f * s));
        float outer = 0.27f * s;
        float inner = 0.17f * s;
        int n = Math.Clamp((int)(outer * pixelsPerUnit * 0.5f), 10, 48);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.PI * i / n;
            float a1 = MathF.PI * (i + 1) / n;
            Vector2 d0 = new(MathF.Cos(a0), MathF.Sin(a0));
            Vector2 d1 = new(MathF.Cos(a1), MathF.Sin(a1));
            tris.AddTriangle(arc + (d0 * outer), arc + (d1 * outer), arc + (d1 * inner));
            tris.AddTriangle(arc + (d0 * outer), arc + (d1 * inner), arc + (d0 * inner));
        }
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            float x0 = centre.X + (side * inner);
            float x1 = centre.X + (side * outer);
            var lo0 = new Vector2(x0, bodyTop);
            var lo1 = new Vector2(x1, bodyTop);
            var hi0 = new Vector2(x0, arc.Y);
            var hi1 = new Vector2(x1, arc.Y);
            tris.AddTriangle(lo0, lo1, hi1);
            tris.AddTriangle(lo0, hi1, hi0);
        }
    }

    /// <summary>The keyhole of <see cref="Lock"/>: a round hole over a short slot.</summary>
    public static void Keyhole(Vector2 centre, Vector2 size, float pixelsPerUnit, VertexList scratch, VertexList tris)
    {
        float s = MathF.Max(MathF.Min(size.X, size.Y), 0f);
        Vector2 hole = centre + new Vector2(0, -0.13f * s);
        Ellipse(hole, new Vector2(0.13f * s, 0.13f * s), pixelsPerUnit, scratch);
        Fan(scratch, hole, tris);
        float w = 0.03f * s;
        var a = new Vector2(hole.X - w, hole.Y);
        var b = new Vector2(hole.X + w, hole.Y);
        var c = new Vector2(hole.X + (w * 1.4f), centre.Y - (0.33f * s));
        var d = new Vector2(hole.X - (w * 1.4f), centre.Y - (0.33f * s));
        tris.AddTriangle(a, b, c);
        tris.AddTriangle(a, c, d);
    }
}
