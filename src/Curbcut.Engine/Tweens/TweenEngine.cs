using System.Numerics;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.Tweens;

/// <summary>Ease curves: linear and the Penner set.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>What a tween does when it reaches its end.</summary>
public enum LoopType
{
    None,
    Loop,
    PingPong,
}

/// <summary>An operation called by name on an object when a tween with loop type none ends.</summary>
public sealed record TweenCompletion(GameObject Target, string Operation, object? Argument = null);

/// <summary>Penner easing functions over t in 0..1.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t) => t;
}

/// <summary>A running tween.</summary>
public sealed class Tween
{
    internal Tween(GameObject target)
    {
        Target = target;
    }

    public GameObject Target { get; }

    public bool IsRunning { get; internal set; } = true;

    public bool IsPaused { get; internal set; }
}

/// <summary>Tweens on game time.</summary>
public sealed class TweenEngine
{
    private readonly World _world;

    internal TweenEngine(World world)
    {
        _world = world;
    }

    public int Count => 0;

    public Tween MoveTo(GameObject obj, float x, float y, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null) => new(obj);

    public Tween MoveToY(GameObject obj, float y, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null) => new(obj);

    public Tween ScaleTo(GameObject obj, Vector3? target, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null) => new(obj);

    public Tween RotateBy(GameObject obj, Vector3 turns, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null) => new(obj);

    public Tween ShakePosition(GameObject obj, Vector3 amount, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null) => new(obj);

    public Tween PunchPosition(GameObject obj, Vector3 amount, float duration, Ease ease, LoopType loop = LoopType.None,
        TweenCompletion? onComplete = null) => new(obj);

    public void Pause(GameObject obj) { }

    public void Resume(GameObject obj) { }

    public void Stop(GameObject obj) { }

    internal void Tick() => _ = _world;

    internal void Forget(GameObject obj) { }
}
