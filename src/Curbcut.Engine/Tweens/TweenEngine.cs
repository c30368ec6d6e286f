using System.Numerics;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.Tweens;

/// <summary>What a tween does when it reaches its end.</summary>
public enum LoopType
{
    /// <summary>Runs once, then ends (and makes its completion call).</summary>
    None,

    /// <summary>Each cycle restarts from the starting state.</summary>
    Loop,

    /// <summary>Forth for the whole duration, back for the whole duration, repeated.</summary>
    PingPong,
}

/// <summary>
/// An operation called by name on <paramref name="Target"/> (through <see cref="GameObject.SendMessage"/>) when
/// a tween with <see cref="LoopType.None"/> ends. An operation without parameters is called without the
/// argument; an empty operation name means no call.
/// </summary>
public sealed record TweenCompletion(GameObject Target, string Operation, object? Argument = null);

/// <summary>A running tween; the <see cref="TweenEngine"/> that made it advances it.</summary>
public sealed class Tween
{
    internal Tween(GameObject target)
    {
        Target = target;
    }

    /// <summary>The object the tween changes.</summary>
    public GameObject Target { get; }

    /// <summary>True until the tween ends, is stopped, is replaced or its object is destroyed.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>True while held by <see cref="TweenEngine.Pause"/>.</summary>
    public bool IsPaused { get; internal set; }

    internal TweenKind Kind;
    internal float Duration;
    internal Ease Ease;
    internal LoopType Loop;
    internal TweenCompletion? OnComplete;

    /// <summary>Frame the tween was made in; it first advances in the next frame.</summary>
    internal long CreatedFrame;

    /// <summary>Game time into the current cycle (ping-pong: into the forth-and-back pair).</summary>
    internal double Elapsed;

    /// <summary>Starting value: world position, local scale or local Euler angles.</summary>
    internal Vector3 From;

    /// <summary>End value, rotation in degrees, or shake and punch amount.</summary>
    internal Vector3 To;

    /// <summary>Scale tweens without a target only wait.</summary>
    internal bool HasTarget = true;

    /// <summary>Displacement a shake or punch added to the local position last frame.</summary>
    internal Vector3 Offset;

    internal uint RandomState;
}

internal enum TweenKind
{
    Move,
    MoveY,
    Scale,
    Rotate,
    Shake,
    Punch,
}

/// <summary>
/// Tweens of object position, scale and rotation on game time, advanced once per frame after delayed calls
/// and routines.
/// </summary>
/// <remarks>
/// <para>Time: a tween advances by <see cref="Clock.FrameDeltaTime"/>, so nothing moves while the clock speed is
/// 0. A tween first advances in the frame after the one it was made in, so its duration counts from the game
/// time at which it was started, as delayed calls do; a zero-duration tween ends on that first advance, with
/// its end value set and its completion call made.</para>
/// <para>Ease and loops: the ease curve maps the progress through a cycle. <see cref="LoopType.Loop"/> restarts
/// each cycle from the starting state; <see cref="LoopType.PingPong"/> plays the cycle forth, then the same
/// curve backwards. Only a tween with <see cref="LoopType.None"/> ends by itself and makes its completion call,
/// exactly once.</para>
/// <para>A second tween of the same kind on an object replaces the first: a new <see cref="MoveTo"/> or
/// <see cref="MoveToY"/> stops any move of that object still running, a new <see cref="ScaleTo"/> any scale,
/// a new <see cref="RotateBy"/> any rotation, without their completion calls, and the new tween starts from
/// where the object stands now. Shakes and punches stack: each adds its own displacement to the local
/// position and takes it away again.</para>
/// <para><see cref="Pause"/>, <see cref="Resume"/> and <see cref="Stop"/> act on the tweens of an object and
/// of all its descendants; a stopped tween leaves its object where it is. A tween on a hidden object keeps
/// advancing, so a decoration shown again is where its clock says it should be. A tween whose object is
/// destroyed is dropped without a call.</para>
/// <para>The per-frame advance allocates nothing.</para>
/// </remarks>
public sealed class TweenEngine
{
    /// <summary>Full swings of a punch over one cycle.</summary>
    private const float PunchSwings = 3f;

    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private readonly Dictionary<GameObject, Tween> _ready = new();
    private uint _seeds;
    private bool _hasDead;

    internal TweenEngine(World world)
    {
        _world = world;
    }

    /// <summary>Number of running tweens (paused ones included).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                if (_tweens[i].IsRunning)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>
    /// Moves <paramref name="obj"/> to the world position (<paramref name="x"/>, <paramref name="y"/>); the
    /// world z is left as it is.
    /// </summary>
    public Tween MoveTo(GameObject obj, float x, float y, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null)
    {
        Tween t = Begin(obj, TweenKind.Move, duration, ease, loop, onComplete);
        if (t.IsRunning)
        {
            t.From = obj.Transform.Position;
            t.To = new Vector3(x, y, 0f);
        }
        return t;
    }

    /// <summary>Moves <paramref name="obj"/> to the world height <paramref name="y"/>; x and z are left as they are.</summary>
    public Tween MoveToY(GameObject obj, float y, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null)
    {
        Tween t = Begin(obj, TweenKind.MoveY, duration, ease, loop, onComplete);
        if (t.IsRunning)
        {
            t.From = obj.Transform.Position;
            t.To = new Vector3(0f, y, 0f);
        }
        return t;
    }

    /// <summary>
    /// Scales <paramref name="obj"/> to the local scale <paramref name="target"/>. With no target the tween
    /// changes nothing and only waits its duration (and then makes its completion call).
    /// </summary>
    public Tween ScaleTo(GameObject obj, Vector3? target, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null)
    {
        Tween t = Begin(obj, TweenKind.Scale, duration, ease, loop, onComplete);
        if (t.IsRunning)
        {
            t.From = obj.Transform.LocalScale;
            t.HasTarget = target.HasValue;
            t.To = target ?? t.From;
        }
        return t;
    }

    /// <summary>
    /// Turns <paramref name="obj"/> by <paramref name="turns"/> whole turns per axis: each times 360 degrees,
    /// added to the local Euler angles it starts with.
    /// </summary>
    public Tween RotateBy(GameObject obj, Vector3 turns, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null)
    {
        Tween t = Begin(obj, TweenKind.Rotate, duration, ease, loop, onComplete);
        if (t.IsRunning)
        {
            t.From = obj.Transform.LocalEulerAngles;
            t.To = turns * 360f;
        }
        return t;
    }

    /// <summary>
    /// Shakes the local position of <paramref name="obj"/> by a random displacement of up to
    /// <paramref name="amount"/> per axis, shrinking to nothing over each cycle as the eased progress nears
    /// its end. Each tween has its own fixed random sequence.
    /// </summary>
    public Tween ShakePosition(GameObject obj, Vector3 amount, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null)
    {
        Tween t = Begin(obj, TweenKind.Shake, duration, ease, loop, onComplete);
        if (t.IsRunning)
        {
            t.To = amount;
            // Spread consecutive seeds over the whole range; xorshift needs a state that is not 0.
            t.RandomState = (++_seeds * 2654435761u) | 1u;
        }
        return t;
    }

    /// <summary>
    /// Punches the local position of <paramref name="obj"/>: a swing of <paramref name="amount"/> per axis
    /// that dies away over each cycle and ends back at the start.
    /// </summary>
    public Tween PunchPosition(GameObject obj, Vector3 amount, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null)
    {
        Tween t = Begin(obj, TweenKind.Punch, duration, ease, loop, onComplete);
        if (t.IsRunning)
        {
            t.To = amount;
        }
        return t;
    }

    /// <summary>Holds every tween of <paramref name="obj"/> and its descendants.</summary>
    public void Pause(GameObject obj) => SetPaused(obj, true);

    /// <summary>Lets the held tweens of <paramref name="obj"/> and its descendants run on.</summary>
    public void Resume(GameObject obj) => SetPaused(obj, false);

    /// <summary>Ends every tween of <paramref name="obj"/> and its descendants where they stand, without completion calls.</summary>
    public void Stop(GameObject obj)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (t.IsRunning && IsWithin(t.Target, obj))
            {
                End(t);
            }
        }
    }

    private void SetPaused(GameObject obj, bool paused)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (t.IsRunning && IsWithin(t.Target, obj))
            {
                t.IsPaused = paused;
            }
        }
    }

    private static bool IsWithin(GameObject target, GameObject root)
    {
        for (GameObject? o = target; o is not null; o = o.Parent)
        {
            if (o == root)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Makes a tween ahead for the next one started on <paramref name="obj"/> (a decoration on an object first
    /// shown in play), so that starting it allocates nothing.
    /// </summary>
    public void Reserve(GameObject obj)
    {
        if (_ready.TryAdd(obj, new Tween(obj)))
        {
            // With room for the interface's own tweens, which come and go beside them.
            _tweens.EnsureCapacity(_tweens.Count + _ready.Count + 32);
        }
    }

    private Tween Begin(GameObject obj, TweenKind kind, float duration, Ease ease, LoopType loop,
        TweenCompletion? onComplete)
    {
        if (_ready.Count == 0 || !_ready.Remove(obj, out Tween? tween))
        {
            tween = new Tween(obj);
        }
        tween.Kind = kind;
        tween.Duration = duration > 0f ? duration : 0f;
        tween.Ease = ease;
        tween.Loop = loop;
        tween.OnComplete = onComplete;
        tween.CreatedFrame = _world.Clock.FrameCount;
        if (obj.Refuse("tween"))
        {
            tween.IsRunning = false;
            return tween;
        }
        TweenKind? replaces = kind switch
        {
            TweenKind.Move or TweenKind.MoveY => TweenKind.Move,
            TweenKind.Scale => TweenKind.Scale,
            TweenKind.Rotate => TweenKind.Rotate,
            _ => null,
        };
        if (replaces is not null)
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                Tween t = _tweens[i];
                if (t.IsRunning && t.Target == obj && SameGroup(t.Kind, replaces.Value))
                {
                    End(t);
                }
            }
        }
        _tweens.Add(tween);
        return tween;
    }

    private static bool SameGroup(TweenKind kind, TweenKind group) =>
        kind == group || (group == TweenKind.Move && kind == TweenKind.MoveY);

    private void End(Tween t)
    {
        t.IsRunning = false;
        _hasDead = true;
    }

    /// <summary>Advances every running tween by this frame's game time.</summary>
    internal void Tick()
    {
        try
        {
            if (_world.Clock.TimeScale == 0f)
            {
                return;
            }
            float dt = _world.Clock.FrameDeltaTime;
            long frame = _world.Clock.FrameCount;
            // Tweens started by a completion call during this loop wait for the next frame.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                Tween t = _tweens[i];
                if (!t.IsRunning || t.IsPaused || t.CreatedFrame >= frame)
                {
                    continue;
                }
                if (t.Target.IsDestroyed)
                {
                    End(t);
                    continue;
                }
                if (Advance(t, dt))
                {
                    End(t);
                    if (t.OnComplete is not null)
                    {
                        Complete(t.OnComplete);
                    }
                }
            }
        }
        finally
        {
            RemoveDead();
        }
    }

    /// <summary>Moves the tween on by <paramref name="dt"/> and applies it; true when it has ended.</summary>
    private static bool Advance(Tween t, float dt)
    {
        double d = t.Duration;
        if (d <= 0.0)
        {
            // A looping tween of no length simply holds its end state.
            Apply(t, 1f);
            return t.Loop == LoopType.None;
        }
        t.Elapsed += dt;
        double u;
        switch (t.Loop)
        {
            case LoopType.Loop:
                if (t.Elapsed >= d)
                {
                    t.Elapsed %= d;
                }
                u = t.Elapsed / d;
                break;
            case LoopType.PingPong:
                if (t.Elapsed >= 2.0 * d)
                {
                    t.Elapsed %= 2.0 * d;
                }
                u = t.Elapsed < d ? t.Elapsed / d : 2.0 - (t.Elapsed / d);
                break;
            default:
                if (t.Elapsed >= d)
                {
                    Apply(t, 1f);
                    return true;
                }
                u = t.Elapsed / d;
                break;
        }
        Apply(t, Easing.Evaluate(t.Ease, (float)u));
        return false;
    }

    private static void Apply(Tween t, float p)
    {
        Transform tr = t.Target.Transform;
        switch (t.Kind)
        {
            case TweenKind.Move:
                {
                    Vector3 pos = tr.Position;
                    tr.Position = new Vector3(Mix(t.From.X, t.To.X, p), Mix(t.From.Y, t.To.Y, p), pos.Z);
                    break;
                }
            case TweenKind.MoveY:
                {
                    Vector3 pos = tr.Position;
                    pos.Y = Mix(t.From.Y, t.To.Y, p);
                    tr.Position = pos;
                    break;
                }
            case TweenKind.Scale:
                if (t.HasTarget)
                {
                    tr.LocalScale = t.From + ((t.To - t.From) * p);
                }
                break;
            case TweenKind.Rotate:
                tr.LocalEulerAngles = t.From + (t.To * p);
                break;
            case TweenKind.Shake:
                {
                    float strength = 1f - p;
                    var offset = new Vector3(
                        t.To.X * strength * NextSigned(ref t.RandomState),
                        t.To.Y * strength * NextSigned(ref t.RandomState),
                        t.To.Z * strength * NextSigned(ref t.RandomState));
                    Displace(t, tr, p >= 1f ? Vector3.Zero : offset);
                    break;
                }
            case TweenKind.Punch:
                {
                    float swing = MathF.Sin(p * 2f * MathF.PI * PunchSwings) * (1f - p);
                    Displace(t, tr, p >= 1f ? Vector3.Zero : t.To * swing);
                    break;
                }
        }
    }

    /// <summary>Swaps last frame's displacement for <paramref name="offset"/>, so stacked shakes add up.</summary>
    private static void Displace(Tween t, Transform tr, Vector3 offset)
    {
        tr.LocalPosition = tr.LocalPosition - t.Offset + offset;
        t.Offset = offset;
    }

    private static float Mix(float a, float b, float p) => a + ((b - a) * p);

    /// <summary>xorshift32: a uniform value in -1..1 and the next state.</summary>
    private static float NextSigned(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return ((x >> 8) * (2f / 16777216f)) - 1f;
    }

    private void Complete(TweenCompletion c)
    {
        if (c.Target.IsDestroyed || string.IsNullOrEmpty(c.Operation))
        {
            return;
        }
        try
        {
            c.Target.SendMessage(c.Operation, c.Argument);
        }
        catch (Exception e) when (!_world.RethrowExceptions)
        {
            _world.Log.Error($"Tween completion '{c.Operation}' on '{c.Target.Name}' failed: {e}");
        }
    }

    private void RemoveDead()
    {
        if (!_hasDead)
        {
            return;
        }
        _hasDead = false;
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (t.IsRunning)
            {
                _tweens[kept++] = t;
            }
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    /// <summary>Drops the tweens of a destroyed object, without completion calls.</summary>
    internal void Forget(GameObject obj)
    {
        if (_ready.Count > 0)
        {
            _ready.Remove(obj);
        }
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (t.IsRunning && t.Target == obj)
            {
                End(t);
            }
        }
    }
}
