using System.Numerics;
using Jitter2.LinearMath;

namespace Curbcut.Engine.Physics;

/// <summary>
/// Closed-form overlap tests for the shapes triggers meet most: box against box by separating axes, and box
/// against a sphere by the nearest point. Each answers only when the shapes are clearly apart or clearly
/// overlapping; within <see cref="Band"/> of touching, or for other shapes, it leaves the answer to the
/// library's general test, so a pair counts exactly as it would there.
/// </summary>
internal static class ExactOverlap
{
    /// <summary>How near touching, in metres, a pair is handed to the general test.</summary>
    public const float Band = 1e-3f;

    public enum Answer
    {
        Unsure,
        Apart,
        Overlap,
    }

    public static Answer Test(ColliderEntry a, BodyEntry aOwner, ColliderEntry b, BodyEntry bOwner)
    {
        bool aBox = a.Component is BoxCollider;
        bool bBox = b.Component is BoxCollider;
        if (aBox && bBox)
        {
            return BoxBox(Place(a, aOwner), Place(b, bOwner));
        }
        if (aBox && b.Component is SphereCollider && UniformScale(b, out float rb))
        {
            return BoxSphere(Place(a, aOwner), Place(b, bOwner).WorldCentre, rb);
        }
        if (bBox && a.Component is SphereCollider && UniformScale(a, out float ra))
        {
            return BoxSphere(Place(b, bOwner), Place(a, aOwner).WorldCentre, ra);
        }
        return Answer.Unsure;
    }

    /// <summary>
    /// True when a convex shape whose exact bounds are <paramref name="shape"/> surely meets the box lined up with
    /// the axes whose bounds are <paramref name="box"/>: its bounds lie within the box on two axes and reach
    /// well into it on the third. Every slice of the shape across that third axis lies within the box on the
    /// other two, and the shape, being in one piece, has slices all through the shared stretch.
    /// </summary>
    public static bool CrossesUnturnedBox(in JBoundingBox box, in JBoundingBox shape)
    {
        int within = 0;
        bool deep = true;
        for (int axis = 0; axis < 3; axis++)
        {
            float bMin = Get(box.Min, axis), bMax = Get(box.Max, axis);
            float sMin = Get(shape.Min, axis), sMax = Get(shape.Max, axis);
            if (sMin >= bMin + Band && sMax <= bMax - Band)
            {
                within++;
            }
            else if (MathF.Min(sMax, bMax) - MathF.Max(sMin, bMin) <= Band)
            {
                deep = false;
            }
        }
        return within == 3 || (within == 2 && deep);
    }

    private static float Get(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// The collider's box in the world, its shape's linear map (scale, then turn) carried by the body's pose:
    /// worked out once per move of the body, as every change of place comes with a new move stamp.
    /// </summary>
    public static ColliderEntry Place(ColliderEntry c, BodyEntry owner)
    {
        if (c.WorldBoxOwner == owner && c.WorldBoxStamp == owner.MovedStamp)
        {
            return c;
        }
        Quaternion frame = owner.FrameRot.ToNumerics();
        c.WorldCentre = owner.FramePos.ToNumerics() + Vector3.Transform(c.LocalCentre, frame);
        if (c.RelRot.IsIdentity)
        {
            // Most colliders sit unturned in their body, and a body's colliders share its axes.
            if (owner.FrameAxesStamp != owner.MovedStamp)
            {
                owner.FrameAxisX = Vector3.Transform(Vector3.UnitX, frame);
                owner.FrameAxisY = Vector3.Transform(Vector3.UnitY, frame);
                owner.FrameAxisZ = Vector3.Transform(Vector3.UnitZ, frame);
                owner.FrameAxesStamp = owner.MovedStamp;
            }
            c.WorldAxisX = owner.FrameAxisX;
            c.WorldAxisY = owner.FrameAxisY;
            c.WorldAxisZ = owner.FrameAxisZ;
        }
        else
        {
            Quaternion rotation = frame * c.RelRot;
            c.WorldAxisX = Vector3.Transform(Vector3.UnitX, rotation);
            c.WorldAxisY = Vector3.Transform(Vector3.UnitY, rotation);
            c.WorldAxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        }
        c.WorldHalf = Vector3.Abs(c.HalfExtents * c.RelScale);
        c.WorldBoxOwner = owner;
        c.WorldBoxStamp = owner.MovedStamp;
        return c;
    }

    /// <summary>A sphere scaled alike on every axis stays a sphere; any other scale makes it an ellipsoid.</summary>
    private static bool UniformScale(ColliderEntry c, out float radius)
    {
        Vector3 s = Vector3.Abs(c.RelScale);
        radius = c.HalfExtents.X * s.X;
        return s.X == s.Y && s.Y == s.Z;
    }

    private static Answer BoxBox(ColliderEntry a, ColliderEntry b)
    {
        Vector3 ax = a.WorldAxisX, ay = a.WorldAxisY, az = a.WorldAxisZ;
        Vector3 bx = b.WorldAxisX, by = b.WorldAxisY, bz = b.WorldAxisZ;
        float a0 = a.WorldHalf.X, a1 = a.WorldHalf.Y, a2 = a.WorldHalf.Z;
        float b0 = b.WorldHalf.X, b1 = b.WorldHalf.Y, b2 = b.WorldHalf.Z;
        Vector3 d = b.WorldCentre - a.WorldCentre;
        // rIJ: a's axis I against b's axis J; t: the centres' offset along a's axes.
        float r00 = Vector3.Dot(ax, bx), r01 = Vector3.Dot(ax, by), r02 = Vector3.Dot(ax, bz);
        float r10 = Vector3.Dot(ay, bx), r11 = Vector3.Dot(ay, by), r12 = Vector3.Dot(ay, bz);
        float r20 = Vector3.Dot(az, bx), r21 = Vector3.Dot(az, by), r22 = Vector3.Dot(az, bz);
        float q00 = MathF.Abs(r00), q01 = MathF.Abs(r01), q02 = MathF.Abs(r02);
        float q10 = MathF.Abs(r10), q11 = MathF.Abs(r11), q12 = MathF.Abs(r12);
        float q20 = MathF.Abs(r20), q21 = MathF.Abs(r21), q22 = MathF.Abs(r22);
        float t0 = Vector3.Dot(d, ax), t1 = Vector3.Dot(d, ay), t2 = Vector3.Dot(d, az);
        // Either centre well inside the other box: they overlap, whatever the axes would say.
        if (Inside(t0, t1, t2, a0, a1, a2)
            || Inside(Vector3.Dot(d, bx), Vector3.Dot(d, by), Vector3.Dot(d, bz), b0, b1, b2))
        {
            return Answer.Overlap;
        }
        float worst = float.NegativeInfinity;
        // a's faces, then b's.
        if (Apart(MathF.Abs(t0) - a0 - ((b0 * q00) + (b1 * q01) + (b2 * q02)), ref worst)
            || Apart(MathF.Abs(t1) - a1 - ((b0 * q10) + (b1 * q11) + (b2 * q12)), ref worst)
            || Apart(MathF.Abs(t2) - a2 - ((b0 * q20) + (b1 * q21) + (b2 * q22)), ref worst)
            || Apart(MathF.Abs((t0 * r00) + (t1 * r10) + (t2 * r20)) - b0 - ((a0 * q00) + (a1 * q10) + (a2 * q20)), ref worst)
            || Apart(MathF.Abs((t0 * r01) + (t1 * r11) + (t2 * r21)) - b1 - ((a0 * q01) + (a1 * q11) + (a2 * q21)), ref worst)
            || Apart(MathF.Abs((t0 * r02) + (t1 * r12) + (t2 * r22)) - b2 - ((a0 * q02) + (a1 * q12) + (a2 * q22)), ref worst))
        {
            return Answer.Apart;
        }
        // Each edge of a against each edge of b, along the unit axis aI × bJ.
        if (Edge(MathF.Abs((t2 * r10) - (t1 * r20)), (a1 * q20) + (a2 * q10), (b1 * q02) + (b2 * q01), r00, ref worst)
            || Edge(MathF.Abs((t2 * r11) - (t1 * r21)), (a1 * q21) + (a2 * q11), (b0 * q02) + (b2 * q00), r01, ref worst)
            || Edge(MathF.Abs((t2 * r12) - (t1 * r22)), (a1 * q22) + (a2 * q12), (b0 * q01) + (b1 * q00), r02, ref worst)
            || Edge(MathF.Abs((t0 * r20) - (t2 * r00)), (a0 * q20) + (a2 * q00), (b1 * q12) + (b2 * q11), r10, ref worst)
            || Edge(MathF.Abs((t0 * r21) - (t2 * r01)), (a0 * q21) + (a2 * q01), (b0 * q12) + (b2 * q10), r11, ref worst)
            || Edge(MathF.Abs((t0 * r22) - (t2 * r02)), (a0 * q22) + (a2 * q02), (b0 * q11) + (b1 * q10), r12, ref worst)
            || Edge(MathF.Abs((t1 * r00) - (t0 * r10)), (a0 * q10) + (a1 * q00), (b1 * q22) + (b2 * q21), r20, ref worst)
            || Edge(MathF.Abs((t1 * r01) - (t0 * r11)), (a0 * q11) + (a1 * q01), (b0 * q22) + (b2 * q20), r21, ref worst)
            || Edge(MathF.Abs((t1 * r02) - (t0 * r12)), (a0 * q12) + (a1 * q02), (b0 * q21) + (b1 * q20), r22, ref worst))
        {
            return Answer.Apart;
        }
        return worst < -Band ? Answer.Overlap : Answer.Unsure;
    }

    /// <summary>True when a point at these offsets along a box's axes lies inside it by more than the band.</summary>
    private static bool Inside(float x, float y, float z, float hx, float hy, float hz) =>
        MathF.Abs(x) < hx - Band && MathF.Abs(y) < hy - Band && MathF.Abs(z) < hz - Band;

    /// <summary>Counts a gap along one axis: true when it clearly separates the pair.</summary>
    private static bool Apart(float gap, ref float worst)
    {
        worst = MathF.Max(worst, gap);
        return gap > Band;
    }

    /// <summary>The gap along an edge pair's axis, scaled to the unit axis; all but parallel edges add nothing.</summary>
    private static bool Edge(float distance, float ra, float rb, float cosine, ref float worst)
    {
        float length = MathF.Sqrt(MathF.Max(0f, 1f - (cosine * cosine)));
        return length >= 1e-3f && Apart((distance - ra - rb) / length, ref worst);
    }

    private static Answer BoxSphere(ColliderEntry box, Vector3 centre, float radius)
    {
        Vector3 d = centre - box.WorldCentre;
        float ox = MathF.Max(MathF.Abs(Vector3.Dot(d, box.WorldAxisX)) - box.WorldHalf.X, 0f);
        float oy = MathF.Max(MathF.Abs(Vector3.Dot(d, box.WorldAxisY)) - box.WorldHalf.Y, 0f);
        float oz = MathF.Max(MathF.Abs(Vector3.Dot(d, box.WorldAxisZ)) - box.WorldHalf.Z, 0f);
        float gap = MathF.Sqrt((ox * ox) + (oy * oy) + (oz * oz)) - radius;
        return gap > Band ? Answer.Apart : gap < -Band ? Answer.Overlap : Answer.Unsure;
    }
}
