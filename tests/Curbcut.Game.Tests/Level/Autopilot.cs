using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;

namespace Curbcut.Game.Tests.Level;

/// <summary>
/// Drives the wheelchair through a level with the two joystick axes only, as a careful player would: it
/// steers for the next shown gate, slows for sharp turns, and before it commits to a stretch that cars will
/// cross it looks ahead along their lanes and waits at the curb until the way is clear.
/// </summary>
internal sealed class Autopilot
{
    /// <summary>Seconds of the future the traffic check looks at.</summary>
    private const float Horizon = 4f;

    private const float Step = 0.1f;

    /// <summary>Clearance round a car, beyond its shell, that the chair keeps (metres, sideways and lengthways).</summary>
    private static readonly Vector2 s_keepClear = new(0.95f + 0.8f, 2.15f + 1.4f);

    private readonly GamePlayFixture _f;

    public Autopilot(GamePlayFixture f)
    {
        _f = f;
    }

    /// <summary>Frames in which it held back for traffic.</summary>
    public int WaitedFrames { get; private set; }

    /// <summary>Runs until the level ends one way or the other, or <paramref name="limit"/> seconds pass.</summary>
    public void DriveToTheEnd(double limit = 120)
    {
        int frames = (int)(limit * 60);
        for (int i = 0; i < frames && !_f.Session.isGamePlayFinished; i++)
        {
            Tick();
            _f.Frames(1);
        }
    }

    /// <summary>Sets the axes for the coming frame.</summary>
    public void Tick()
    {
        Transform chair = _f.Chair.Transform;
        GameObject group = _f.Manager.checkPoints!;
        int next = Math.Min(_f.Manager.CheckPointsPassed, group.ChildCount - 1);
        Vector3 target = group.GetChild(next).Transform.Position;
        Vector3? after = next + 1 < group.ChildCount ? group.GetChild(next + 1).Transform.Position : null;

        Vector3 to = target - chair.Position;
        float wanted = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        float error = Wrap180(wanted - chair.EulerAngles.Y);
        float steer = Math.Clamp(error / 20f, -1f, 1f);
        float throttle = MathF.Abs(error) > 60f ? 0.1f : Math.Clamp(1f - (MathF.Abs(error) / 80f), 0.35f, 1f);

        if (!ClearToGo(chair.Position, target, after))
        {
            throttle = 0f;
            WaitedFrames++;
        }
        _f.Steer(steer, throttle);
    }

    /// <summary>
    /// False when going on along the route would meet a car within the horizon while braking now would not;
    /// when both would, going on is the way out.
    /// </summary>
    private bool ClearToGo(Vector3 from, Vector3 target, Vector3? after)
    {
        float speed = MathF.Max(0f, _f.Drive.ForwardSpeed);
        List<PathFollower> cars = _f.World.FindComponents<PathFollower>();
        bool goMeets = false;
        bool stopMeets = false;
        for (float t = 0f; t <= Horizon && !(goMeets && stopMeets); t += Step)
        {
            float go = MathF.Min((speed * t) + (1.25f * t * t), 4.4f * t);
            float stopTime = speed / 5f;
            float stop = t < stopTime ? (speed * t) - (2.5f * t * t) : speed * stopTime / 2f;
            Vector3 goAt = Along(from, target, after, go);
            Vector3 stopAt = Along(from, target, after, stop);
            foreach (PathFollower car in cars)
            {
                if (!car.TrySample(car.Distance + (car.Speed * t), out Vector3 p, out Vector3 d))
                {
                    continue;
                }
                goMeets |= Near(p, d, goAt);
                stopMeets |= Near(p, d, stopAt);
            }
        }
        return !goMeets || stopMeets;
    }

    private static Vector3 Along(Vector3 from, Vector3 target, Vector3? after, float distance)
    {
        Vector3 leg = target - from;
        leg.Y = 0;
        float len = leg.Length();
        if (distance <= len || after is null || len < 1e-4f)
        {
            return len < 1e-4f ? from : from + (leg * MathF.Min(1f, distance / len));
        }
        Vector3 next = after.Value - target;
        next.Y = 0;
        float nextLen = next.Length();
        return nextLen < 1e-4f ? target : target + (next * MathF.Min(1f, (distance - len) / nextLen));
    }

    private static bool Near(Vector3 car, Vector3 direction, Vector3 point)
    {
        Vector3 d = point - car;
        var forward = Vector3.Normalize(new Vector3(direction.X, 0, direction.Z));
        float lengthways = MathF.Abs(Vector3.Dot(d, forward));
        float sideways = MathF.Abs((d.X * forward.Z) - (d.Z * forward.X));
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
