using System.Numerics;
using Curbcut.Engine.Core;

namespace Curbcut.Game.Level;

/// <summary>
/// The way a level is meant to be driven, on the root of its content: from the spawn point through every gate
/// to the finish, on sidewalks, over crossings by their curb cuts. The autopilot follows it.
/// </summary>
public sealed class LevelRoute : Component
{
    /// <summary>The route's corners on the ground plane (x, z), spawn first.</summary>
    public List<Vector2> points = new();
}

/// <summary>A polyline on the ground plane measured by its length: points and directions at distances along it.</summary>
public sealed class RoutePath
{
    private readonly Vector2[] _points;
    private readonly float[] _at;
    private readonly Vector2[] _directions;

    public RoutePath(IReadOnlyList<Vector2> points)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("A route needs at least two points.", nameof(points));
        }
        _points = [.. points];
        _at = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++)
        {
            _at[i] = _at[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        }
        // Each segment's direction once: the autopilot asks for them dozens of times a frame.
        _directions = new Vector2[_points.Length - 1];
        for (int k = 0; k < _directions.Length; k++)
        {
            Vector2 d = _points[k + 1] - _points[k];
            _directions[k] = d.LengthSquared() < 1e-10f ? Vector2.UnitY : Vector2.Normalize(d);
        }
    }

    /// <summary>Length from the first point to the last.</summary>
    public float Length => _at[^1];

    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>The point at a distance along the route; past either end it runs on straight.</summary>
    public Vector2 PointAt(float s) => PointOn(Segment(s), s);

    /// <summary>
    /// As <see cref="PointAt(float)"/>, for distances that only grow from call to call: the segment is walked on to
    /// from the last one, kept in <paramref name="segment"/> (start it at 0).
    /// </summary>
    public Vector2 PointAt(float s, ref int segment)
    {
        segment = SegmentFrom(s, segment);
        return PointOn(segment, s);
    }

    /// <summary>The segment <see cref="DirectionAt"/> reads at <paramref name="s"/>, walked on to from segment <paramref name="from"/>.</summary>
    public int SegmentFrom(float s, int from)
    {
        int k = Math.Max(from, 0);
        if (k > 0 && !(s > _at[k]))
        {
            // Not past the start of that segment after all (a distance that fell back a hair): looked up afresh.
            return Segment(s);
        }
        while (k < _points.Length - 2 && s > _at[k + 1])
        {
            k++;
        }
        return k;
    }

    /// <summary>The segment <see cref="PointAt(float)"/> reads at <paramref name="s"/>, looked up afresh.</summary>
    public int SegmentAt(float s) => Segment(s);

    /// <summary>The unit direction of a segment.</summary>
    public Vector2 DirectionOf(int segment) => _directions[segment];

    private Vector2 PointOn(int k, float s)
    {
        Vector2 a = _points[k];
        Vector2 b = _points[k + 1];
        float len = _at[k + 1] - _at[k];
        return len < 1e-5f ? a : a + ((b - a) * ((s - _at[k]) / len));
    }

    /// <summary>The unit direction of travel at a distance along the route.</summary>
    public Vector2 DirectionAt(float s) => _directions[Segment(s)];

    /// <summary>The distance along the route, between <paramref name="from"/> and <paramref name="to"/>, of the route point nearest <paramref name="p"/>.</summary>
    public float Project(Vector2 p, float from, float to)
    {
        float best = from;
        float bestDistance = float.MaxValue;
        // The segments that reach between the two lie together (the distances only grow): the first is halved
        // to, and the walk stops past the last, where it used to look at every segment of the route.
        int k = float.IsFinite(from) && float.IsFinite(to) ? FirstReaching(from) : 0;
        for (; k < _points.Length - 1; k++)
        {
            if (_at[k + 1] < from || _at[k] > to)
            {
                if (_at[k] > to && float.IsFinite(to))
                {
                    break;
                }
                continue;
            }
            Vector2 a = _points[k];
            Vector2 ab = _points[k + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-10f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            float s = Math.Clamp(_at[k] + (t * MathF.Sqrt(len2)), from, to);
            float d = Vector2.DistanceSquared(PointAt(s), p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }
        return best;
    }

    /// <summary>The first segment whose end is not short of <paramref name="s"/>; the count of segments when none is.</summary>
    private int FirstReaching(float s)
    {
        int lo = 0;
        int hi = _points.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_at[mid + 1] >= s)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }

    /// <summary>The first segment whose end lies at or beyond <paramref name="s"/> (the last one past the end).</summary>
    private int Segment(float s)
    {
        // Halving, not walking from the start: the autopilot asks a few dozen times a frame.
        int lo = 1;
        int hi = _points.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (s > _at[mid])
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return Math.Min(lo, _points.Length - 1) - 1;
    }
}
