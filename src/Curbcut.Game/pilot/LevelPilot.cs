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
    private float _along;
    private bool _holding;
    private bool _waiting;
    private int _clearFor;
    private string _lastH = "0";
    private string _lastV = "0";

    private LevelPilot(World world, LevelsManager level, RoutePath route, Action<string>? note)
    {
        _world = world;
        _level = level;
        _route = route;
        _note = note;
        _cars = world.FindComponents<PathFollower>();
        _roadStretches = RoadStretches(route);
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
        WheelchairDrive? drive = chair.Exists() ? chair!.GetComponent<WheelchairDrive>() : null;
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
        string h = Text(horizontal);
        string v = Text(vertical);
        _world.Input.FeedAxis(InputState.Horizontal, float.Parse(h, CultureInfo.InvariantCulture));
        _world.Input.FeedAxis(InputState.Vertical, float.Parse(v, CultureInfo.InvariantCulture));
        if (h != _lastH)
        {
            _note?.Invoke("axis " + InputState.Horizontal + " " + h);
        }
        if (v != _lastV)
        {
            _note?.Invoke("axis " + InputState.Vertical + " " + v);
        }
        _lastH = h;
        _lastV = v;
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
        _lastH = "0";
        _lastV = "0";
    }

    private Joystick? Stick() => _world.Ui.ShownJoystick;

    private static string Text(float value)
    {
        string t = value.ToString("0.###", CultureInfo.InvariantCulture);
        return t == "-0" ? "0" : t;
    }

    /// <summary>The fastest speed from which every corner coming up can still be taken gently.</summary>
    private float SpeedForCorners(WheelchairDrive drive)
    {
        float best = drive.topSpeed;
        // Braking a little softer than the chair can, so that it eases into the corners.
        float brake = drive.coasting * 0.6f;
        float reach = 2f + (drive.topSpeed * drive.topSpeed / (2f * brake));
        for (float d = 0f; d <= reach; d += 0.5f)
        {
            Vector2 a = _route.DirectionAt(_along + d);
            Vector2 b = _route.DirectionAt(_along + d + 1f);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;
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
        for (float t = 0f; t <= Horizon && !(meets < float.MaxValue && stopMeets); t += Step)
        {
            float go = t < toTop ? (speed * t) + (0.5f * accel * t * t) : (speed * toTop) + (0.5f * accel * toTop * toTop) + (top * (t - toTop));
            float stop = t < stopTime ? (speed * t) - (0.5f * brake * t * t) : speed * stopTime / 2f;
            Vector2 goAt = t == 0f ? at : _route.PointAt(_along + go);
            Vector2 stopAt = t == 0f ? at : _route.PointAt(_along + stop);
            foreach (PathFollower car in _cars)
            {
                if (!car.TrySample(car.Distance + (car.Speed * t), out Vector3 p, out Vector3 d))
                {
                    continue;
                }
                var c = new Vector2(p.X, p.Z);
                var dir = new Vector2(d.X, d.Z);
                if (meets == float.MaxValue && Near(c, dir, goAt))
                {
                    meets = _along + go;
                }
                stopMeets |= Near(c, dir, stopAt);
            }
        }
        return meets;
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

    private static bool Near(Vector2 car, Vector2 direction, Vector2 point)
    {
        if (direction.LengthSquared() < 1e-8f)
        {
            return false;
        }
        Vector2 forward = Vector2.Normalize(direction);
        Vector2 d = point - car;
        float lengthways = MathF.Abs(Vector2.Dot(d, forward));
        float sideways = MathF.Abs((d.X * forward.Y) - (d.Y * forward.X));
        return sideways < s_keepClear.X && lengthways < s_keepClear.Y;
    }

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
