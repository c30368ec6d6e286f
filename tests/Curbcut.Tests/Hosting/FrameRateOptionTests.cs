/*
 * Checks how the frame rate and render scale options are parsed: defaults, accepted values and
 * refused ones. Each row is a command line written as one string and split at spaces.
 */
using Curbcut.Game.Settings;
using Curbcut.Hosting;

namespace Curbcut.Tests.Hosting;

public class FrameRateOptionTests
{
    [Theory]
    [InlineData("", 60)]
    [InlineData("--no-vsync", 0)]
    [InlineData("--fps-cap 144", 144)]
    [InlineData("--fps-cap 0", 0)]
    [InlineData("--no-vsync --fps-cap 30", 30)]
    [InlineData("--fps-cap 30 --no-vsync", 30)]
    public void TheFrameRateCap_FollowsVsync_UnlessGiven(string args, int cap)
    {
        // Dropping empty entries matters for the "" row, which would otherwise pass one empty
        // argument instead of none.
        Options o = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // An explicit cap wins over --no-vsync in either order; without one, --no-vsync gives 0.
        Assert.Equal(cap, o.WindowFpsCap(GameSettings.Default.FrameRateCap));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("--render-scale 50", 50)]
    [InlineData("--render-scale 75", 75)]
    [InlineData("--render-scale 100", 100)]
    public void TheRenderScale_IsTakenAsGiven(string args, int? percent)
    {
        Assert.Equal(percent, CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).RenderScale);
    }

    /// <summary>
    /// The rows cover a missing value, a word, and numbers out of range: 49 and 101 lie just
    /// outside the accepted 50 and 100.
    /// </summary>
    [Theory]
    [InlineData("--render-scale")]
    [InlineData("--render-scale 49")]
    [InlineData("--render-scale 101")]
    [InlineData("--render-scale half")]
    [InlineData("--fps-cap")]
    [InlineData("--fps-cap -1")]
    [InlineData("--fps-cap 10001")]
    [InlineData("--fps-cap sixty")]
    public void ABadFrameRateCapOrRenderScale_IsAUsageError(string args)
    {
        Assert.Throws<UsageException>(() => CommandLine.Parse(args.Split(' ')));
    }
}
