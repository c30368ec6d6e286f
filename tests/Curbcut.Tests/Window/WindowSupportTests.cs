/*
 * Tests helpers of the window layer that need no open window: the display number, the place of the
 * frame-time overlay, the frame statistics and the frame cap. Times are passed in as plain
 * numbers, so no test waits or depends on a clock. RecentFrameTimes and FramePacer carry state
 * from call to call, so the order of the calls matters in their tests.
 */
using System.Numerics;
using Curbcut.Window;

namespace Curbcut.Tests.Window;

public class WindowSupportTests
{
    /// <summary>
    /// Null stands for a display that is not local or has no valid number. A host name before the
    /// colon rules it out, while nothing, unix or a socket path does not; the screen after the dot
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":1.0", 1)]
    [InlineData("unix:12", 12)]
    [InlineData("/private/tmp/launch-abc/org.xquartz:0", 0)]
    [InlineData("localhost:10.0", null)]
    [InlineData("remote.example:0", null)]
    [InlineData(":", null)]
    [InlineData(":x", null)]
    [InlineData(":-1", null)]
    [InlineData("", null)]
    public void LocalDisplayNumbers_AreReadFromTheDisplayName(string display, int? number)
    {
        Assert.Equal(number, DisplayProbe.LocalDisplayNumber(display));
    }

    /// <summary>
    /// The top is the lower edge of the covering strips plus 8: a banner ending at 50 gives 58. The
    /// stacked strips are given lower one first, so the answer may not depend on their order.
    /// </summary>
    public static TheoryData<string, float> Banners => new()
    {
        // Where the strips are (window pixels), and the top of the frame-time overlay.
        { "none", 8 },
        { "a banner along the top", 58 },
        { "a letterboxed banner below the bar", 88 },
        { "two strips stacked at the top", 108 },
        { "a banner along the bottom", 8 },
        { "a narrow strip far to the right", 8 },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void TheFrameTimeOverlay_StaysInItsCorner_BelowAnyBannerThatWouldCoverIt(string strips, float top)
    {
        (Vector2, Vector2)[] rects = strips switch
        {
            "a banner along the top" => [(new(0, 0), new(1280, 50))],
            "a letterboxed banner below the bar" => [(new(0, 30), new(1280, 80))],
            "two strips stacked at the top" => [(new(0, 50), new(1280, 100)), (new(0, 0), new(1280, 50))],
            "a banner along the bottom" => [(new(0, 670), new(1280, 720))],
            "a narrow strip far to the right" => [(new(900, 0), new(1280, 50))],
            _ => [],
        };

        Assert.Equal(new Vector2(8, top), WindowHost.OverlayOrigin(new(8, 8), rects));
    }

    [Fact]
    public void RecentFrameTimes_KeepTheLastSecond_AndReportMedianAndWorst()
    {
        var stats = new RecentFrameTimes();
        for (int i = 0; i < 100; i++)
        {
            stats.Add(0.05);
        }
        // This frame takes 0.2 of the second and leaves 0.8 for sixteen of 0.05, so about 17 are
        // kept. The ranges leave room for rounding at the edge.
        stats.Add(0.2);
        // Twenty frames of 0.05 s fill a second; the older ones have dropped out.
        Assert.InRange(stats.Count, 16, 18);
        (double median, double worst) = stats.Summary();
        Assert.Equal(0.05, median, 6);
        Assert.Equal(0.2, worst, 6);
        Assert.InRange(stats.FramesPerSecond, 15, 18);
        // Times that are not a number or are below zero must not disturb the figures.
        stats.Add(double.NaN);
        stats.Add(-1);
        Assert.Equal(0.2, stats.Summary().Worst, 6);
    }

    [Fact]
    public void RecentFrameTimes_StartEmpty()
    {
        var stats = new RecentFrameTimes();
        // With no frames there is nothing to average or divide by, and the answer is zero, not an
        // exception or NaN.
        Assert.Equal((0.0, 0.0), stats.Summary());
        Assert.Equal(0, stats.FramesPerSecond);
    }

    [Theory]
    // cap, seconds since the last frame ended, seconds still to wait
    [InlineData(30, 0.010, (1.0 / 30) - 0.010)]
    [InlineData(60, 0.0, 1.0 / 60)]
    [InlineData(60, 0.020, 0.0)]   // a late frame is not made up for by the next
    [InlineData(0, 0.001, 0.0)]    // no cap
    [InlineData(-5, 0.001, 0.0)]
    public void TheFrameCap_WaitsOutWhatIsLeftOfTheFrame(int cap, double since, double wait)
    {
        var pacer = new FramePacer { Cap = cap };
        Assert.Equal(0, pacer.Remaining(100));   // nothing to wait for before the first frame
        pacer.Ended(100);
        // The wait is the length of a frame less the time since Ended, and not below zero: a cap
        // of 30 after 0.010 s leaves 0.0333 - 0.010 = 0.0233.
        Assert.Equal(wait, pacer.Remaining(100 + since), 9);
    }

    [Fact]
    public void TheFrameCap_CanChangeBetweenFrames()
    {
        var pacer = new FramePacer { Cap = 60 };
        pacer.Ended(0);
        // The new cap applies at once to the wait under way, still counted from the Ended call
        // made under the old one.
        pacer.Cap = 30;
        Assert.Equal((1.0 / 30) - 0.01, pacer.Remaining(0.01), 9);
        Assert.Equal(30, pacer.Cap);
        pacer.Cap = 0;
        Assert.Equal(0, pacer.Remaining(0.01));
    }
}
