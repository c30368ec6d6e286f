namespace Curbcut.Testing;

/// <summary>
/// How every test fixture turns time into frames. <c>Frames(n)</c> (physics: <c>Steps(n)</c>) runs exactly n;
/// <c>Seconds(s)</c> runs <see cref="FramesFor"/> of them; <c>Until(condition, limit, what)</c> runs frames until
/// the condition holds and fails the test, naming <c>what</c>, once <c>limit</c> seconds of frames have gone by.
/// Linked into each test project, so the rule is written once.
/// </summary>
internal static class Advance
{
    /// <summary>The frame length of every game test and of the engine's default: 60 frames a second.</summary>
    public const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The one rounding rule: the fewest whole frames of <paramref name="dt"/> that last at least
    /// <paramref name="seconds"/>. A count within a thousandth of a frame of a whole number is that number, so
    /// sums of frame times and a float step (0.02f is a little under 0.02) do not earn an extra frame.
    /// </summary>
    public static int FramesFor(double seconds, double dt = Frame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(dt);
        return (int)Math.Ceiling((seconds / dt) - 1e-3);
    }

    /// <summary>
    /// Checks <paramref name="condition"/> before each frame and after the last; runs <paramref name="frame"/>
    /// between checks, at most <see cref="FramesFor"/>(<paramref name="limitSeconds"/>) times, then fails.
    /// </summary>
    public static void Until(Func<bool> condition, double limitSeconds, string what, Action frame, double dt = Frame)
    {
        int limit = FramesFor(limitSeconds, dt);
        for (int i = 0; !condition(); i++)
        {
            if (i == limit)
            {
                Assert.Fail($"Not reached within {limitSeconds} s: {what}.");
            }
            frame();
        }
    }
}
