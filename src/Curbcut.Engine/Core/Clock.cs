namespace Curbcut.Engine.Core;

/// <summary>
/// The game clock. Game time advances by the frame's unscaled time (at most a third of a second per frame)
/// times <see cref="TimeScale"/>; a speed of 0 freezes game time, delayed calls, routines, tweens and physics.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest stretch of game time a single frame may advance.</summary>
    public const double MaxFrameAdvance = 1.0 / 3.0;

    private float _timeScale = 1f;

    /// <summary>Game clock speed; 0 freezes game time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Fixed physics step in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// Frame time in seconds of game time; inside a physics step it answers the physics step length.
    /// </summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>This frame's advance of game time.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>This frame's wall-clock length, unscaled and uncapped.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled time since start, in seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Number of frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while physics-step hooks and the physics world run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0;
        }
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTime += unscaledDelta;
        double advance = Math.Min(unscaledDelta, MaxFrameAdvance) * _timeScale;
        FrameDeltaTime = (float)advance;
        Time += advance;
    }
}
