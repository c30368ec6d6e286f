using System.Numerics;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.Physics;

/// <summary>
/// Drives its object (normally a kinematic vehicle) round an authored closed path at <see cref="Speed"/>
/// units per second of game time, facing the way it travels. It moves in the physics step, before the bodies
/// are simulated, so a kinematic body on the object pushes what it meets and its trigger volumes are tested
/// where the car really is. Several cars can share one path with different <see cref="StartOffset"/>s.
/// </summary>
public sealed class PathFollower : Component
{
    /// <summary>Points sampled on each segment of a smoothed path (the arc-length table's resolution).</summary>
    public const int SamplesPerSegment = 16;

    private const float MinSegmentLength = 1e-4f;

    /// <summary>Waypoints in world space. The path runs through them in order and back from the last to the first.</summary>
    public List<Vector3> Points = new();

    /// <summary>Speed along the path in units per second; negative runs the loop backwards.</summary>
    public float Speed = 5f;

    /// <summary>Round the corners with a Catmull-Rom curve through the waypoints (centripetal, so it never loops).</summary>
    public bool Smooth;

    /// <summary>Distance along the path, from the first waypoint, where the object starts.</summary>
    public float StartOffset;

    /// <summary>Wait at the start position until <see cref="Resume"/> is called.</summary>
    public bool StartPaused;

    [NotCopied]
    private Vector3[] _vertices = [];

    [NotCopied]
    private float[] _distances = [];

    [NotCopied]
    private Vector3[] _tangents = [];

    [NotCopied]
    private float _length;

    [NotCopied]
    private float _distance;

    // The segment the object was last placed on: where it most often is at the next step.
    [NotCopied]
    private int _segment;

    [NotCopied]
    private bool _built;

    [NotCopied]
    private bool _valid;

    [NotCopied]
    private bool _paused;

    [NotCopied]
    private bool _pauseChosen;

    /// <summary>True while the object waits in place.</summary>
    public bool IsPaused => _paused;

    /// <summary>Current distance along the path from the first waypoint (0 up to <see cref="PathLength"/>).</summary>
    public float Distance => _distance;

    /// <summary>Length of one lap, or 0 while the path is not a valid closed path.</summary>
    public float PathLength
    {
        get
        {
            EnsureBuilt();
            return _length;
        }
    }

    /// <summary>Stops the object where it is.</summary>
    public void Pause()
    {
        _pauseChosen = true;
        _paused = true;
    }

    /// <summary>Moves on from where the object stopped.</summary>
    public void Resume()
    {
        _pauseChosen = true;
        _paused = false;
    }

    /// <summary>Re-reads <see cref="Points"/> and <see cref="Smooth"/> after they were changed; the distance travelled stays.</summary>
    public void RefreshPath()
    {
        _built = false;
        EnsureBuilt();
        _distance = Wrap(_distance);
    }

    /// <summary>True when <paramref name="points"/> make a closed path this component can follow.</summary>
    public static bool IsClosedPath(IReadOnlyList<Vector3>? points) => FindPathProblem(points) is null;

    /// <summary>What keeps <paramref name="points"/> from being a closed path, or null when they are one.</summary>
    public static string? FindPathProblem(IReadOnlyList<Vector3>? points)
    {
        if (points is null || points.Count < 3)
        {
            return $"a closed path needs at least 3 points, this one has {points?.Count ?? 0}";
        }
        for (int i = 0; i < points.Count; i++)
        {
            Vector3 p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                return $"point {i} is not a finite position";
            }
        }
        for (int i = 0; i < points.Count; i++)
        {
            int next = (i + 1) % points.Count;
            if (Vector3.Distance(points[i], points[next]) < MinSegmentLength)
            {
                return next == 0
                    ? "the last point repeats the first; the path closes by itself"
                    : $"points {i} and {next} are at the same place";
            }
        }
        return null;
    }

    protected internal override void OnCreated()
    {
        if (!_pauseChosen)
        {
            _paused = StartPaused;
        }
    }

    protected internal override void OnFirstFrame()
    {
        EnsureBuilt();
        _distance = Wrap(StartOffset);
        Place();
    }

    protected internal override void OnPhysicsStep()
    {
        if (_paused || !_valid)
        {
            return;
        }
        float speed = float.IsFinite(Speed) ? Speed : 0f;
        if (speed == 0f)
        {
            return;
        }
        _distance = Wrap(_distance + speed * Time.DeltaTime);
        Place();
    }

    /// <summary>Position and direction of travel (unit length, along increasing distance) at a distance along the path.</summary>
    public bool TrySample(float distance, out Vector3 position, out Vector3 direction)
    {
        int hint = _segment;
        return Sample(distance, ref hint, out position, out direction);
    }

    /// <summary>
    /// <see cref="TrySample(float, out Vector3, out Vector3)"/>, walking to the distance's piece of the path from
    /// <paramref name="segment"/> (the piece the last sample was on; below 0, the car's own) and leaving the piece
    /// there: samples taken a little apart in turn each find theirs in a step or two. The same answer either way.
    /// </summary>
    public bool TrySample(float distance, ref int segment, out Vector3 position, out Vector3 direction)
    {
        if (segment < 0)
        {
            segment = _segment;
        }
        return Sample(distance, ref segment, out position, out direction);
    }

    private bool Sample(float distance, ref int segment, out Vector3 position, out Vector3 direction)
    {
        EnsureBuilt();
        if (!_valid)
        {
            position = IsAttached ? Transform.Position : Vector3.Zero;
            direction = Vector3.Zero;
            return false;
        }
        float d = Wrap(distance);
        int k = FindSegment(d, segment);
        segment = k;
        float span = _distances[k + 1] - _distances[k];
        float f = span > 0f ? Math.Clamp((d - _distances[k]) / span, 0f, 1f) : 0f;
        position = Vector3.Lerp(_vertices[k], _vertices[k + 1], f);
        if (Smooth)
        {
            Vector3 t = Vector3.Lerp(_tangents[k], _tangents[k + 1], f);
            direction = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : SegmentDirection(k);
        }
        else
        {
            direction = SegmentDirection(k);
        }
        return true;
    }

    private void Place()
    {
        if (!Sample(_distance, ref _segment, out Vector3 position, out Vector3 direction))
        {
            return;
        }
        if (Speed < 0f)
        {
            direction = -direction;
        }
        Transform t = Transform;
        if (direction.LengthSquared() > 1e-12f)
        {
            t.SetPositionAndRotation(position, Transform.LookRotation(direction, Vector3.UnitY));
        }
        else
        {
            t.Position = position;
        }
    }

    private float Wrap(float d)
    {
        if (_length <= 0f || !float.IsFinite(d))
        {
            return 0f;
        }
        if (d >= 0f && d < _length)
        {
            // Within the lap already, as it is most steps: the remainder would be the distance itself.
            return d;
        }
        float w = d % _length;
        if (w < 0f)
        {
            w += _length;
        }
        return w >= _length ? 0f : w;
    }

    /// <summary>
    /// The last segment whose start lies at or before <paramref name="d"/>. A car moves on a little each step, and
    /// a look ahead samples a little apart, so it is most often a few pieces from the one before
    /// (<paramref name="hint"/>), walked to; halving finds the rest (across the end of a loop).
    /// </summary>
    private int FindSegment(float d, int hint)
    {
        const int Steps = 8;
        int last = _distances.Length - 2;
        if ((uint)hint <= (uint)last)
        {
            int k = hint;
            for (int n = 0; n < Steps && k < last && _distances[k + 1] <= d; n++)
            {
                k++;
            }
            for (int n = 0; n < Steps && k > 0 && _distances[k] > d; n++)
            {
                k--;
            }
            if (_distances[k] <= d && (k == last || _distances[k + 1] > d))
            {
                return k;
            }
        }
        int lo = 0;
        int hi = _distances.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_distances[mid] <= d)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    private Vector3 SegmentDirection(int k)
    {
        Vector3 d = _vertices[k + 1] - _vertices[k];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    private void EnsureBuilt()
    {
        if (_built)
        {
            return;
        }
        _built = true;
        string? problem = FindPathProblem(Points);
        if (problem is not null)
        {
            _valid = false;
            _length = 0f;
            if (IsAttached)
            {
                Log.Error($"PathFollower on '{GameObject.Name}': {problem}; it stays where it is.");
            }
            return;
        }
        _valid = true;
        BuiltPath path = BuiltPath.For(Points, Smooth);
        _vertices = path.Vertices;
        _distances = path.Distances;
        _tangents = path.Tangents;
        _length = path.Length;
    }

    /// <summary>
    /// A path's sampled points, arc lengths and directions, built once a process for each path: the cars of a
    /// lane share one, and so do the level loads after the first. Read only once built.
    /// </summary>
    private sealed class BuiltPath
    {
        private static readonly Dictionary<int, List<BuiltPath>> s_built = new();

        private BuiltPath(Vector3[] points, bool smooth)
        {
            Points = points;
            Smooth = smooth;
        }

        public Vector3[] Points { get; }

        public bool Smooth { get; }

        public Vector3[] Vertices { get; private set; } = [];

        public float[] Distances { get; private set; } = [];

        public Vector3[] Tangents { get; private set; } = [];

        public float Length { get; private set; }

        public static BuiltPath For(List<Vector3> points, bool smooth)
        {
            int hash = smooth ? 1 : 0;
            for (int i = 0; i < points.Count; i++)
            {
                hash = HashCode.Combine(hash, points[i]);
            }
            lock (s_built)
            {
                if (s_built.TryGetValue(hash, out List<BuiltPath>? same))
                {
                    foreach (BuiltPath b in same)
                    {
                        if (b.Smooth == smooth && b.Points.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points)))
                        {
                            return b;
                        }
                    }
                }
                else
                {
                    same = new List<BuiltPath>(1);
                    s_built[hash] = same;
                }
                var built = new BuiltPath(points.ToArray(), smooth);
                built.Build();
                same.Add(built);
                return built;
            }
        }

        private void Build()
        {
            int n = Points.Length;
            int samples = Smooth ? SamplesPerSegment : 1;
            int count = n * samples;
            var vertices = new Vector3[count + 1];
            for (int i = 0; i < n; i++)
            {
                Vector3 p0 = Points[(i - 1 + n) % n];
                Vector3 p1 = Points[i];
                Vector3 p2 = Points[(i + 1) % n];
                Vector3 p3 = Points[(i + 2) % n];
                for (int s = 0; s < samples; s++)
                {
                    vertices[i * samples + s] = Smooth ? CatmullRom(p0, p1, p2, p3, s / (float)samples) : p1;
                }
            }
            vertices[count] = vertices[0];

            var distances = new float[count + 1];
            for (int k = 0; k < count; k++)
            {
                distances[k + 1] = distances[k] + Vector3.Distance(vertices[k], vertices[k + 1]);
            }

            // Direction at each vertex halves the turn between its two segments, so the heading turns smoothly.
            var tangents = new Vector3[count + 1];
            for (int k = 0; k < count; k++)
            {
                Vector3 before = Direction(vertices, (k - 1 + count) % count);
                Vector3 after = Direction(vertices, k);
                Vector3 t = before + after;
                tangents[k] = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : after;
            }
            tangents[count] = tangents[0];
            Vertices = vertices;
            Distances = distances;
            Tangents = tangents;
            Length = distances[count];
        }

        private static Vector3 Direction(Vector3[] vertices, int k)
        {
            Vector3 d = vertices[k + 1] - vertices[k];
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
        }
    }

    /// <summary>Centripetal Catmull-Rom between <paramref name="p1"/> and <paramref name="p2"/> at <paramref name="u"/> (0..1).</summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;
        Vector3 a1 = Blend(p0, p1, t0, t1, t);
        Vector3 a2 = Blend(p1, p2, t1, t2, t);
        Vector3 a3 = Blend(p2, p3, t2, t3, t);
        Vector3 b1 = Blend(a1, a2, t0, t2, t);
        Vector3 b2 = Blend(a2, a3, t1, t3, t);
        return Blend(b1, b2, t1, t2, t);
    }

    // Square root of the distance: the centripetal knot spacing.
    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    private static Vector3 Blend(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        (tb - t) / (tb - ta) * a + (t - ta) / (tb - ta) * b;
}
