using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Physics;
using Curbcut.Engine.UI;
using Curbcut.Game.Chair;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Level;

namespace Curbcut.Game.Pilot;

/// <summary>
/// Drives the placed wheelchair along the shown level's <see cref="LevelRoute"/> as a careful player would,
/// only through the joystick: it holds the stick while it drives, steers for a point a little ahead on the
/// route, slows for the corners coming up, and before it rolls on it looks ahead along the traffic's lanes and
/// waits where it stands until the way is clear.
/// </summary>
public sealed class LevelPilot
{
    /// <summary>Seconds of the future the traffic check looks at.</summary>
    private const float Horizon = 5f;

    private const float Step = 0.1f;

    /// <summary>Frames the way must stay clear before a chair that waited rolls on.</summary>
    private const int ClearFrames = 6;

    /// <summary>Slowest speed for a right-angled corner, metres per second.</summary>
    private const float CornerSpeed = 1.3f;

    /// <summary>Clearance round a car's middle that the chair keeps (metres, sideways and lengthways).</summary>
    private static readonly Vector2 s_keepClear = new((CarModel.Width / 2) + 0.85f, (CarModel.Length / 2) + 1.5f);

    private readonly World _world;
    private readonly LevelsManager _level;
    private readonly RoutePath _route;
    private readonly List<PathFollower> _cars;
    private readonly Action<string>? _note;
    private readonly List<(float From, float To)> _roadStretches;
    private readonly List<PathFollower> _near = new();
    private readonly List<int> _nearWindows = new();
    // Each near car's piece of its path at its first sample, where its samples in turn walk on from.
    private readonly int[] _nearSegments;

    // Where each near car is in the middle of each stretch of the horizon, one stretch after another.
    private readonly Vector2[] _nearMiddles;
    private readonly char[] _lastH = new char[16];
    private readonly char[] _lastV = new char[16];
    private (uint Bits, int Length, ulong Chars) _textH;
    private (uint Bits, int Length, ulong Chars) _textV;
    private (float Value, int Length, ulong Chars) _parsedH = (float.NaN, -1, 0);
    private (float Value, int Length, ulong Chars) _parsedV = (float.NaN, -1, 0);
    private int _lastHLength;
    private int _lastVLength;
    private GameObject? _chair;
    private WheelchairDrive? _drive;
    private float _along;
    private bool _holding;
    private bool _waiting;
    private int _clearFor;

    private LevelPilot(World world, LevelsManager level, RoutePath route, Action<string>? note)
    {
        _world = world;
        _level = level;
        _route = route;
        _note = note;
        _cars = world.FindComponents<PathFollower>();
        _nearSegments = new int[_cars.Count];
        _nearMiddles = new Vector2[_cars.Count * s_windows];
        _roadStretches = RoadStretches(route);
        _lastH[0] = _lastV[0] = '0';
        _lastHLength = _lastVLength = 1;
    }

    /// <summary>Frames in which it held back for traffic.</summary>
    public int WaitedFrames { get; private set; }

    /// <summary>How far along the route the chair has come, metres.</summary>
    public float Progress => _along;

    /// <summary>
    /// A pilot for the level shown in <paramref name="world"/>, once its chair is placed; null before. With
    /// <paramref name="note"/> it tells what it does to the controls, as input script commands.
    /// </summary>
    public static LevelPilot? For(World world, Action<string>? note = null)
    {
        LevelsManager? level = world.FindComponent<LevelsManager>();
        LevelRoute? route = world.FindComponent<LevelRoute>();
        if (level is null || route is null || route.points.Count < 2 || !level.player.Exists())
        {
            return null;
        }
        return new LevelPilot(world, level, new RoutePath(route.points), note);
    }

    /// <summary>Sets the joystick for the coming frame: driving while the countdown runs, let go otherwise.</summary>
    public void Tick()
    {
        GameObject? chair = _level.player;
        if (!ReferenceEquals(chair, _chair))
        {
            _chair = chair;
            _drive = chair.Exists() ? chair!.GetComponent<WheelchairDrive>() : null;
        }
        WheelchairDrive? drive = chair.Exists() && _drive is { IsDestroyed: false } ? _drive : null;
        if (drive is null || !_level.CountdownRunning || GameManager.instance.isGamePlayFinished || !drive.Upright)
        {
            LetGo();
            return;
        }
        Transform t = chair!.Transform;
        var at = new Vector2(t.Position.X, t.Position.Z);
        _along = MathF.Max(0f, _route.Project(at, _along - 0.5f, _along + 4f));
        float speed = MathF.Max(0f, drive.ForwardSpeed);

        Vector2 aim = _route.PointAt(_along + 1.3f + (0.3f * speed)) - at;
        Vector3 f = t.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        float error = Wrap180((MathF.Atan2(aim.X, aim.Y) * 180f / MathF.PI) - heading);
        float steer = Math.Clamp(error / 22f, -1f, 1f);

        float wanted = MathF.Min(drive.topSpeed, SpeedForCorners(drive));
        // A car due where the route crosses the road: roll on to the curb, ready to stop there, and wait at
        // it, unless the chair is already out in the road, where stopping would not help.
        float meets = FirstMeeting(at, speed, drive, out bool stopMeets);
        bool hold = false;
        if (meets < float.MaxValue)
        {
            float room = Kerbside(meets) - _along;
            if (room > 0.3f)
            {
                wanted = MathF.Min(wanted, MathF.Sqrt(2f * drive.coasting * 0.7f * (room - 0.3f)));
            }
            else
            {
                hold = !stopMeets;
            }
        }
        // Once held back, it waits for the way to stay clear a moment before it rolls on again.
        _clearFor = hold ? 0 : _clearFor + 1;
        if (hold || (_waiting && _clearFor < ClearFrames))
        {
            wanted = 0f;
            WaitedFrames++;
            _waiting = true;
        }
        else
        {
            _waiting = false;
        }
        float throttle = wanted / drive.topSpeed;
        if (MathF.Abs(error) > 60f)
        {
            throttle = MathF.Min(throttle, 0.12f);
        }

        if (throttle > 0f && !_holding)
        {
            Joystick? stick = Stick();
            stick?.RaisePress();
            if (stick is not null)
            {
                _note?.Invoke("press " + nameof(LevelsManager.OnPointerDown));
            }
            _holding = true;
        }
        else if (throttle == 0f && _holding && speed < 0.3f)
        {
            LetGo();
            return;
        }
        Feed(throttle == 0f && !_holding ? 0f : steer, throttle);
    }

    /// <summary>Sets both axes as the stick would, at the precision an input script keeps.</summary>
    private void Feed(float horizontal, float vertical)
    {
        // The value goes through the text a script line would hold, so a recorded drive replays exactly; the
        // text is made on the stack, and a string only for the recording.
        Span<char> h = stackalloc char[16];
        Span<char> v = stackalloc char[16];
        h = Text(horizontal, h, ref _textH);
        v = Text(vertical, v, ref _textV);
        _world.Input.FeedAxis(InputState.Horizontal, Parsed(h, ref _parsedH));
        _world.Input.FeedAxis(InputState.Vertical, Parsed(v, ref _parsedV));
        if (!h.SequenceEqual(_lastH.AsSpan(0, _lastHLength)))
        {
            _note?.Invoke("axis " + InputState.Horizontal + " " + h.ToString());
            h.CopyTo(_lastH);
            _lastHLength = h.Length;
        }
        if (!v.SequenceEqual(_lastV.AsSpan(0, _lastVLength)))
        {
            _note?.Invoke("axis " + InputState.Vertical + " " + v.ToString());
            v.CopyTo(_lastV);
            _lastVLength = v.Length;
        }
    }

    /// <summary>Lets go of the stick (its release binding stops the rolling sound) and zeroes the axes.</summary>
    public void LetGo()
    {
        if (!_holding)
        {
            return;
        }
        _holding = false;
        Joystick? stick = Stick();
        stick?.RaiseRelease();
        if (stick is not null)
        {
            _note?.Invoke("release " + nameof(LevelsManager.OnPointerUp));
        }
        // Letting go of the stick centres it.
        _world.Input.FeedAxis(InputState.Horizontal, 0f);
        _world.Input.FeedAxis(InputState.Vertical, 0f);
        _lastH[0] = _lastV[0] = '0';
        _lastHLength = _lastVLength = 1;
    }

    private Joystick? Stick() => _world.Ui.ShownJoystick;

    /// <summary>The value of a text the axis was fed, read again only when the text changed.</summary>
    private static float Parsed(ReadOnlySpan<char> text, ref (float Value, int Length, ulong Chars) last)
    {
        ulong chars = 0;
        for (int i = 0; i < text.Length; i++)
        {
            chars = (chars * 131) + text[i];
        }
        if (text.Length != last.Length || chars != last.Chars || text.Length > 8)
        {
            last = (float.Parse(text, CultureInfo.InvariantCulture), text.Length, chars);
        }
        return last.Value;
    }

    /// <summary>The axis value as a script line holds it (three decimals, no "-0"), formatted again only for a new value.</summary>
    private static Span<char> Text(float value, Span<char> buffer, ref (uint Bits, int Length, ulong Chars) last)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value);
        if (bits == last.Bits && last.Length > 0)
        {
            Span<char> known = buffer[..last.Length];
            ulong packed = last.Chars;
            for (int i = last.Length - 1; i >= 0; i--)
            {
                known[i] = (char)(packed & 0xff);
                packed >>= 8;
            }
            return known;
        }
        value.TryFormat(buffer, out int written, "0.###", CultureInfo.InvariantCulture);
        Span<char> t = buffer[..written];
        if (t.SequenceEqual("-0"))
        {
            t = buffer[1..2];
        }
        if (t.Length <= 8)
        {
            ulong chars = 0;
            for (int i = 0; i < t.Length; i++)
            {
                chars = (chars << 8) | t[i];
            }
            last = (bits, t.Length, chars);
        }
        else
        {
            last = (0, 0, 0);
        }
        return t;
    }

    /// <summary>The fastest speed from which every corner coming up can still be taken gently.</summary>
    private float SpeedForCorners(WheelchairDrive drive)
    {
        float best = drive.topSpeed;
        // Braking a little softer than the chair can, so that it eases into the corners.
        float brake = drive.coasting * 0.6f;
        float reach = 2f + (drive.topSpeed * drive.topSpeed / (2f * brake));
        // The distances only grow, so each segment is walked on to from the last; on one segment there is no turn.
        int ka = 0;
        int kb = 0;
        for (float d = 0f; d <= reach; d += 0.5f)
        {
            ka = _route.SegmentFrom(_along + d, ka);
            kb = _route.SegmentFrom(_along + d + 1f, Math.Max(kb, ka));
            if (ka == kb)
            {
                continue;
            }
            Vector2 a = _route.DirectionOf(ka);
            Vector2 b = _route.DirectionOf(kb);
            float dot = Math.Clamp(Vector2.Dot(a, b), -1f, 1f);
            // Well inside twelve degrees (the cosine of 11.5): a straight, without the arc cosine it would take.
            if (dot > 0.98f)
            {
                continue;
            }
            float turn = MathF.Acos(dot) * 180f / MathF.PI;
            if (turn < 12f)
            {
                continue;
            }
            float corner = drive.topSpeed + ((CornerSpeed - drive.topSpeed) * MathF.Min(1f, turn / 90f));
            best = MathF.Min(best, MathF.Sqrt((corner * corner) + (2f * brake * d)));
        }
        return best;
    }

    /// <summary>
    /// How far along the route rolling on at full throttle would first meet a car within the horizon, or
    /// <see cref="float.MaxValue"/> when it would meet none; <paramref name="stopMeets"/> tells whether braking
    /// now would meet one as well.
    /// </summary>
    private float FirstMeeting(Vector2 at, float speed, WheelchairDrive drive, out bool stopMeets)
    {
        stopMeets = false;
        // Cars keep to the road: with none of it within reach, nothing can meet the chair.
        float reach = MathF.Max(speed, drive.topSpeed) * Horizon;
        bool roadAhead = false;
        foreach ((float from, float to) in _roadStretches)
        {
            roadAhead |= to > _along - 2f && from < _along + reach;
        }
        if (!roadAhead)
        {
            return float.MaxValue;
        }
        float top = drive.topSpeed;
        float accel = drive.acceleration;
        float brake = drive.coasting;
        float stopTime = speed / brake;
        float toTop = MathF.Max(0f, (top - speed) / accel);
        float meets = float.MaxValue;
        if (!NearCars(at, speed, accel, top, toTop, stopTime, brake))
        {
            return float.MaxValue;
        }
        float[] times = s_times;
        int anyWindow = 0;
        for (int k = 0; k < _nearWindows.Count; k++)
        {
            anyWindow |= _nearWindows[k];
        }
        // Rolling on and braking both take the chair only farther with time: their points are walked on to.
        int goSegment = 0;
        int stopSegment = 0;
        for (int i = 0; i < times.Length && !(meets < float.MaxValue && stopMeets); i++)
        {
            if ((anyWindow & (1 << (i / TimesPerWindow))) == 0)
            {
                continue;
            }
            float t = times[i];
            float go = Go(t, speed, accel, top, toTop);
            float stop = Stop(t, speed, stopTime, brake);
            Vector2 goAt = t == 0f ? at : _route.PointAt(_along + go, ref goSegment);
            Vector2 stopAt = t == 0f ? at : _route.PointAt(_along + stop, ref stopSegment);
            int window = 1 << (i / TimesPerWindow);
            for (int k = 0; k < _near.Count; k++)
            {
                if ((_nearWindows[k] & window) == 0)
                {
                    continue;
                }
                PathFollower car = _near[k];
                // A car's path runs no farther from its point in the stretch's middle than its speed takes it:
                // with both points out of that reach and the clearance, it cannot be near either, unsampled.
                Vector2 middle = _nearMiddles[(k * s_windows) + (i / TimesPerWindow)];
                float within = (MathF.Abs(car.Speed) * MathF.Abs(t - s_middles[i / TimesPerWindow])) + s_farReach;
                if (Vector2.DistanceSquared(middle, goAt) > within * within && Vector2.DistanceSquared(middle, stopAt) > within * within)
                {
                    continue;
                }
                if (!car.TrySample(car.Distance + (car.Speed * t), ref _nearSegments[k], out Vector3 p, out Vector3 d))
                {
                    continue;
                }
                var dir = new Vector2(d.X, d.Z);
                if (dir.LengthSquared() < 1e-8f)
                {
                    continue;
                }
                var c = new Vector2(p.X, p.Z);
                // Outside the circle round the clearance (with room for rounding) neither point can be near it.
                if (Vector2.DistanceSquared(c, goAt) > s_farSquared && Vector2.DistanceSquared(c, stopAt) > s_farSquared)
                {
                    continue;
                }
                Vector2 forward = Vector2.Normalize(dir);
                if (meets == float.MaxValue && Near(c, forward, goAt))
                {
                    meets = _along + go;
                }
                stopMeets |= Near(c, forward, stopAt);
            }
        }
        return meets;
    }

    /// <summary>Squared distance from a car's middle beyond which no point lies within its clearance, with room for rounding.</summary>
    private static readonly float s_farSquared = (s_keepClear.LengthSquared() * 1.01f) + 0.01f;

    /// <summary>The clearance as a circle, and a metre to spare for rounding.</summary>
    private static readonly float s_farReach = s_keepClear.Length() + 1f;

    /// <summary>The moments the traffic check looks at, from now to the horizon, as its loop has always stepped them.</summary>
    private static readonly float[] s_times = Times();

    /// <summary>Moments to a stretch of the horizon that a car is ruled in or out for as a whole.</summary>
    private const int TimesPerWindow = 5;

    private static readonly int s_windows = (s_times.Length + TimesPerWindow - 1) / TimesPerWindow;

    /// <summary>The middle moment of each stretch, where a car is sampled to rule it in or out there.</summary>
    private static readonly float[] s_middles = Middles();

    private static float[] Middles()
    {
        float[] times = s_times;
        var middles = new float[s_windows];
        for (int w = 0; w < middles.Length; w++)
        {
            middles[w] = (times[w * TimesPerWindow] + times[Math.Min(times.Length, (w + 1) * TimesPerWindow) - 1]) / 2f;
        }
        return middles;
    }

    private static float[] Times()
    {
        var list = new List<float>();
        for (float t = 0f; t <= Horizon; t += Step)
        {
            list.Add(t);
        }
        return [.. list];
    }

    /// <summary>How far full throttle takes the chair in <paramref name="t"/> seconds from <paramref name="speed"/>.</summary>
    private static float Go(float t, float speed, float accel, float top, float toTop) =>
        t < toTop ? (speed * t) + (0.5f * accel * t * t) : (speed * toTop) + (0.5f * accel * toTop * toTop) + (top * (t - toTop));

    /// <summary>How far braking now takes the chair in <paramref name="t"/> seconds.</summary>
    private static float Stop(float t, float speed, float stopTime, float brake) =>
        t < stopTime ? (speed * t) - (0.5f * brake * t * t) : speed * stopTime / 2f;

    /// <summary>
    /// Lists the cars that could come within the chair's clearance in the horizon, in their order, each with
    /// the stretches of it in which they could. A car runs at most its speed times the time from where it is
    /// now; in a stretch the chair, rolling on or braking, lies on the route between where it would be at the
    /// stretch's first and last moment (and where it stands, at the start). A car out of reach of both in a
    /// stretch can meet it at no moment of it, so its future there goes unsampled; the answer is the same.
    /// </summary>
    private bool NearCars(Vector2 at, float speed, float accel, float top, float toTop, float stopTime, float brake)
    {
        _near.Clear();
        _nearWindows.Clear();
        float[] times = s_times;
        int windows = (times.Length + TimesPerWindow - 1) / TimesPerWindow;
        Span<Vector2> centre = stackalloc Vector2[windows];
        Span<float> radius = stackalloc float[windows];
        Span<float> firstTime = stackalloc float[windows];
        Span<float> lastTime = stackalloc float[windows];
        for (int w = 0; w < windows; w++)
        {
            float t0 = times[w * TimesPerWindow];
            float t1 = times[Math.Min(times.Length, (w + 1) * TimesPerWindow) - 1];
            firstTime[w] = t0;
            lastTime[w] = t1;
            // Braking never takes the chair farther than rolling on, so in a stretch it lies on the route between
            // where braking puts it first and rolling on puts it last: no farther from that piece's middle point
            // than half the piece's length.
            float from = Stop(t0, speed, stopTime, brake);
            float to = Go(t1, speed, accel, top, toTop);
            centre[w] = _route.PointAt(_along + ((from + to) / 2f));
            radius[w] = (to - from) / 2f;
        }
        // The clearance as a circle, and a metre to spare for rounding.
        float clear = s_keepClear.Length() + 1f;
        // The whole horizon at once first: the chair lies on the route between here and where rolling on takes it.
        float farthest = Go(times[^1], speed, accel, top, toTop);
        Vector2 whole = _route.PointAt(_along + (farthest / 2f));
        float horizon = times[^1];
        for (int i = 0; i < _cars.Count; i++)
        {
            PathFollower car = _cars[i];
            if (car.IsDestroyed || car.PathLength <= 0f)
            {
                // A car off any valid path is never sampled below either.
                continue;
            }
            // Where the car stands now, as its follower last placed it: within rounding of its path's point, which
            // the metre to spare covers.
            Vector3 p = car.Transform.Position;
            var c = new Vector2(p.X, p.Z);
            float speedOf = MathF.Abs(car.Speed);
            float wholeReach = (speedOf * horizon) + clear;
            // Squared distances against squared reaches: these only rule cars out, each with a metre to spare,
            // so where rounding tips one of them the answer is the same.
            float fromChair = Vector2.DistanceSquared(c, at);
            if (fromChair > wholeReach * wholeReach && Vector2.DistanceSquared(c, whole) > Squared(wholeReach + (farthest / 2f)))
            {
                continue;
            }
            int mask = 0;
            int segment = -1;
            int first = -1;
            // The last place the car is known at and its moment: at a later moment it is no farther from there
            // than its speed takes it, so a stretch it cannot come near then is ruled out without a sample.
            Vector2 known = c;
            float knownAt = 0f;
            for (int w = 0; w < windows; w++)
            {
                // From where it is now the car reaches no farther than its speed times the stretch's last moment;
                // only a stretch within that reach is looked at closer, from where the car is in its middle.
                float reach = (speedOf * lastTime[w]) + clear;
                bool standing = w == 0 && fromChair <= reach * reach;
                if (!standing && Vector2.DistanceSquared(c, centre[w]) > Squared(reach + radius[w]))
                {
                    continue;
                }
                float middle = (firstTime[w] + lastTime[w]) / 2f;
                float near = (speedOf * ((lastTime[w] - firstTime[w]) / 2f)) + clear;
                float drift = near + (speedOf * (middle - knownAt));
                if (!(w == 0 && Vector2.DistanceSquared(known, at) <= drift * drift)
                    && Vector2.DistanceSquared(known, centre[w]) > Squared(drift + radius[w]))
                {
                    continue;
                }
                if (!car.TrySample(car.Distance + (car.Speed * middle), ref segment, out Vector3 q, out _))
                {
                    continue;
                }
                if (first < 0)
                {
                    first = segment;
                }
                var m = new Vector2(q.X, q.Z);
                _nearMiddles[(_near.Count * s_windows) + w] = m;
                known = m;
                knownAt = middle;
                if ((w == 0 && Vector2.DistanceSquared(m, at) <= near * near) || Vector2.DistanceSquared(m, centre[w]) <= Squared(near + radius[w]))
                {
                    mask |= 1 << w;
                }
            }
            if (mask != 0)
            {
                _nearSegments[_near.Count] = first;
                _near.Add(car);
                _nearWindows.Add(mask);
            }
        }
        return _near.Count > 0;
    }

    /// <summary>Where the chair would wait for a meeting at <paramref name="meets"/>: just before the stretch of road it lies on.</summary>
    private float Kerbside(float meets)
    {
        foreach ((float from, float to) in _roadStretches)
        {
            if (meets <= to)
            {
                return from;
            }
        }
        return meets;
    }

    /// <summary>
    /// The stretches of the route that run over the road, as distances along it; each begins a little before the
    /// curb, so that a chair waiting for a gap waits at the top of the curb cut.
    /// </summary>
    private static List<(float From, float To)> RoadStretches(RoutePath route)
    {
        var list = new List<(float, float)>();
        float start = -1f;
        for (float s = 0f; s <= route.Length + 0.25f; s += 0.25f)
        {
            Vector2 p = route.PointAt(MathF.Min(s, route.Length));
            bool road = !CityMap.IsRaised(p.X, p.Y) && s <= route.Length;
            if (road && start < 0f)
            {
                start = s;
            }
            else if (!road && start >= 0f)
            {
                list.Add((start - 1.8f, s + 1f));
                start = -1f;
            }
        }
        return list;
    }

    /// <summary>True when <paramref name="point"/> lies within the clearance of a car heading along the unit <paramref name="forward"/>.</summary>
    private static bool Near(Vector2 car, Vector2 forward, Vector2 point)
    {
        Vector2 d = point - car;
        float lengthways = MathF.Abs(Vector2.Dot(d, forward));
        float sideways = MathF.Abs((d.X * forward.Y) - (d.Y * forward.X));
        return sideways < s_keepClear.X && lengthways < s_keepClear.Y;
    }

    private static float Squared(float x) => x * x;

    private static float Wrap180(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }
        return d;
    }
}
