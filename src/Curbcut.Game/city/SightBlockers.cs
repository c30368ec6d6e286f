using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;

namespace Curbcut.Game.City;

/// <summary>
/// The drawn scenery of a static part of the world (the city) that the follow camera must neither stand in nor
/// look through: every mesh that rises above the ground and is more than a pole across, kept as an oriented
/// box (a ball for round shapes) in a grid, so that one short segment meets only its few neighbours.
/// </summary>
/// <remarks>
/// The ground, the curbs and the road paint stay out (the camera is always above them). Poles, posts and trunks
/// count only near the end of a segment, where the camera stands: a thin stripe in front of the chair hides
/// nothing, and pulling the camera in for it would make it twitch past every lamp, but a pole right at the
/// camera fills the screen.
/// </remarks>
internal sealed class SightBlockers : Component
{
    /// <summary>Meshes whose top stays this close to the sidewalks' height are part of the ground.</summary>
    public const float GroundClearance = 0.5f;

    /// <summary>Meshes narrower than this both ways on the ground are poles.</summary>
    public const float PoleWidth = 0.6f;

    /// <summary>How near the end of a segment a pole has to be to count.</summary>
    public const float PoleReach = 1.2f;

    private const float CellSize = 8f;

    private readonly Blocker[] _blockers;
    private readonly int[][] _cells;
    private readonly int[] _seen;
    private readonly Vector2 _origin;
    private readonly int _columns;
    private readonly int _rows;
    private int _query;

    private readonly record struct Blocker(Vector3 Centre, Quaternion ToLocal, Vector3 Half, bool Round, bool Pole, Vector3 Min, Vector3 Max);

    private SightBlockers(List<Blocker> blockers)
    {
        _blockers = [.. blockers];
        _seen = new int[_blockers.Length];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (Blocker b in _blockers)
        {
            min = Vector2.Min(min, new Vector2(b.Min.X, b.Min.Z));
            max = Vector2.Max(max, new Vector2(b.Max.X, b.Max.Z));
        }
        if (_blockers.Length == 0)
        {
            min = max = Vector2.Zero;
        }
        _origin = min;
        _columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        _rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize));
        var lists = new List<int>[_columns * _rows];
        for (int i = 0; i < _blockers.Length; i++)
        {
            (int c0, int r0, int c1, int r1) = CellRange(_blockers[i].Min, _blockers[i].Max);
            for (int r = r0; r <= r1; r++)
            {
                for (int c = c0; c <= c1; c++)
                {
                    (lists[(r * _columns) + c] ??= []).Add(i);
                }
            }
        }
        _cells = new int[lists.Length][];
        for (int i = 0; i < lists.Length; i++)
        {
            _cells[i] = lists[i] is { } l ? [.. l] : [];
        }
    }

    private SightBlockers(SightBlockers shared)
    {
        _blockers = shared._blockers;
        _cells = shared._cells;
        _origin = shared._origin;
        _columns = shared._columns;
        _rows = shared._rows;
        _seen = new int[_blockers.Length];
    }

    /// <summary>
    /// A component over the same blockers, for another build of the same scenery: the boxes and the grid are
    /// only read, so they are shared; each keeps its own query marks.
    /// </summary>
    public SightBlockers Share() => new(this);

    /// <summary>How many meshes block the camera.</summary>
    public int Count => _blockers.Length;

    /// <summary>Collects the blocking meshes under <paramref name="root"/> as they stand now.</summary>
    public static SightBlockers Collect(GameObject root)
    {
        var list = new List<Blocker>();
        Transform t = root.Transform;
        Walk(root, t.Position, t.Rotation, t.LossyScale, list);
        return new SightBlockers(list);
    }

    /// <summary>
    /// Down the tree with each object's world pose worked out from its parent's, as the transforms do it, but
    /// once per object: asking each transform would walk its parents again, and a city has thousands.
    /// </summary>
    private static void Walk(GameObject o, Vector3 position, Quaternion rotation, Vector3 scale, List<Blocker> into)
    {
        if (o.GetComponent<MeshRenderer>() is { Enabled: true, Shape: not Primitive.Plane } r)
        {
            Add(r.Shape, position, rotation, scale, into);
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            Transform c = o.GetChild(i).Transform;
            Walk(c.GameObject, position + Vector3.Transform(c.LocalPosition * scale, rotation),
                Quaternion.Normalize(rotation * c.LocalRotation), scale * c.LocalScale, into);
        }
    }

    private static void Add(Primitive shape, Vector3 centre, Quaternion rotation, Vector3 scale, List<Blocker> into)
    {
        Vector3 half = Vector3.Abs(scale) / 2;
        if (shape is Primitive.Capsule)
        {
            half.Y *= 2;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            Vector3 w = centre + Vector3.Transform(corner, rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        // The ground is nowhere higher than the sidewalks.
        if (max.Y < CityMap.CurbHeight + GroundClearance)
        {
            return;
        }
        bool pole = max.X - min.X < PoleWidth && max.Z - min.Z < PoleWidth;
        into.Add(new Blocker(centre, Quaternion.Inverse(rotation), half, shape is Primitive.Sphere, pole, min, max));
    }

    /// <summary>
    /// How far along the segment from <paramref name="from"/> to <paramref name="to"/> (0 to 1) a ball of
    /// <paramref name="radius"/> moving along it first touches a blocker; 1 when it never does. A ball that
    /// starts touching one answers 0. Poles count only within <see cref="PoleReach"/> of the far end.
    /// </summary>
    public float FirstHit(Vector3 from, Vector3 to, float radius)
    {
        float first = 1f;
        float length = Vector3.Distance(from, to);
        float poleFrom = length > PoleReach ? 1f - (PoleReach / length) : 0f;
        Vector3 pad = new(radius);
        (int c0, int r0, int c1, int r1) = CellRange(Vector3.Min(from, to) - pad, Vector3.Max(from, to) + pad);
        // A turned box grown by the radius along its own axes stays within its world bounds grown by the radius
        // times the square root of three; a segment clear of those (with room for rounding) misses it.
        Vector3 reach = new((radius * 1.75f) + 0.01f);
        Vector3 low = Vector3.Min(from, to) - reach;
        Vector3 high = Vector3.Max(from, to) + reach;
        int query = NextQuery();
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                foreach (int i in _cells[(r * _columns) + c])
                {
                    if (_seen[i] == query)
                    {
                        continue;
                    }
                    _seen[i] = query;
                    ref readonly Blocker b = ref _blockers[i];
                    if (high.X < b.Min.X || low.X > b.Max.X || high.Y < b.Min.Y || low.Y > b.Max.Y || high.Z < b.Min.Z || low.Z > b.Max.Z)
                    {
                        continue;
                    }
                    Vector3 a = Vector3.Transform(from - b.Centre, b.ToLocal);
                    Vector3 e = Vector3.Transform(to - b.Centre, b.ToLocal);
                    Vector3 size = b.Half + pad;
                    float hit = b.Round ? EnterBall(a / size, e / size) : EnterBox(a, e, size);
                    if (!b.Pole || hit >= poleFrom)
                    {
                        first = MathF.Min(first, hit);
                    }
                }
            }
        }
        return first;
    }

    private int NextQuery()
    {
        if (++_query == int.MaxValue)
        {
            Array.Clear(_seen);
            _query = 1;
        }
        return _query;
    }

    private (int C0, int R0, int C1, int R1) CellRange(Vector3 min, Vector3 max)
    {
        int c0 = Math.Clamp((int)MathF.Floor((min.X - _origin.X) / CellSize), 0, _columns - 1);
        int c1 = Math.Clamp((int)MathF.Floor((max.X - _origin.X) / CellSize), 0, _columns - 1);
        int r0 = Math.Clamp((int)MathF.Floor((min.Z - _origin.Y) / CellSize), 0, _rows - 1);
        int r1 = Math.Clamp((int)MathF.Floor((max.Z - _origin.Y) / CellSize), 0, _rows - 1);
        return (c0, r0, c1, r1);
    }

    /// <summary>Where a segment first enters the box of half size <paramref name="half"/> round the origin (1 if never).</summary>
    private static float EnterBox(Vector3 a, Vector3 b, Vector3 half)
    {
        float t0 = 0f;
        float t1 = 1f;
        Vector3 d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis];
            float v = d[axis];
            float h = half[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -h || o > h)
                {
                    return 1f;
                }
                continue;
            }
            float u0 = (-h - o) / v;
            float u1 = (h - o) / v;
            if (u0 > u1)
            {
                (u0, u1) = (u1, u0);
            }
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1)
            {
                return 1f;
            }
        }
        return t0;
    }

    /// <summary>Where a segment first enters the unit ball round the origin (1 if never).</summary>
    private static float EnterBall(Vector3 a, Vector3 b)
    {
        Vector3 d = b - a;
        float c = Vector3.Dot(a, a) - 1f;
        if (c <= 0f)
        {
            return 0f;
        }
        float dd = Vector3.Dot(d, d);
        float half = Vector3.Dot(a, d);
        float disc = (half * half) - (dd * c);
        if (half >= 0f || disc < 0f || dd < 1e-12f)
        {
            return 1f;
        }
        float t = (-half - MathF.Sqrt(disc)) / dd;
        return t <= 1f ? t : 1f;
    }
}
