namespace Curbcut.Engine.Core;

/// <summary>
/// Unscaled time of the main loop. Unlike the game <see cref="Clock"/> it keeps running while the world is
/// suspended and ignores the clock speed, so what must time itself during a suspension (how long an overlay
/// has been shown, a countdown) reads it. Headless and fixed-frame runs advance it by exactly one frame time per frame.
/// </summary>
public sealed class LoopClock
{
    /// <summary>Seconds of loop time since the first frame.</summary>
    public double Time { get; private set; }

    /// <summary>This frame's length in seconds.</summary>
    public double DeltaTime { get; private set; }

    internal void Advance(double delta)
    {
        if (delta < 0 || double.IsNaN(delta))
        {
            delta = 0;
        }
        DeltaTime = delta;
        Time += delta;
    }
}
