/*
 * Checks how WindowFit brings back a remembered window: Clamp shrinks and moves it to fit one
 * screen, and MonitorOf finds the screen its title is on, or null. Both tests run over tables of
 * named cases, with two screens side by side whose tops are level and y running down.
 */
using Curbcut.Game.Settings;
using Curbcut.Window;

namespace Curbcut.Tests.Window;

public class WindowFitTests
{
    private static readonly ScreenArea s_left = new(0, 0, 1920, 1080);
    private static readonly ScreenArea s_right = new(1920, 0, 1280, 720);

    /// <summary>
    /// TitleRoom limits the height but not the position. At 1500, 900 with a size of 800 by 600,
    /// the window moves to 1920 - 800 = 1120 and 1080 - 600 = 480. The last row shows that the
    /// smallest size, 320 by 180, wins over a smaller screen.
    /// </summary>
    public static TheoryData<string, WindowPlacement, ScreenArea, WindowPlacement> Fits => new()
    {
        { "a window that fits stays as it was", new(100, 80, 1280, 720), s_left, new(100, 80, 1280, 720) },
        { "saved larger than the screen", new(0, 0, 2560, 1440), s_left, new(0, 0, 1920, 1080 - WindowFit.TitleRoom) },
        { "a maximised window saved as a plain one", new(0, 0, 1920, 1080), s_left, new(0, 0, 1920, 1040) },
        { "hanging off the bottom right", new(1500, 900, 800, 600), s_left, new(1120, 480, 800, 600) },
        { "above and left of the screen", new(-300, -50, 800, 600), s_left, new(0, 0, 800, 600) },
        { "on a second screen, larger than it", new(2000, 10, 1600, 900), s_right, new(1920, 10, 1280, 680) },
        { "a screen smaller than the smallest window", new(0, 0, 1280, 720), new(0, 0, 300, 200), new(0, 0, 320, 180) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void ARememberedPlacement_IsFittedToItsScreen(string why, WindowPlacement saved, ScreenArea screen, WindowPlacement fitted)
    {
        Assert.True(fitted == WindowFit.Clamp(saved, screen), why + ": " + WindowFit.Clamp(saved, screen));
    }

    /// <summary>
    /// The window across both has 420 of its width on the first screen and 580 on the second. At y
    /// = 1060 only 20 pixels of the title would show, too few to count.
    /// </summary>
    public static TheoryData<string, WindowPlacement, int?> Monitors => new()
    {
        { "on the first", new(100, 100, 1280, 720), 0 },
        { "on the second", new(2000, 100, 800, 600), 1 },
        { "across both: the one with most of the title", new(1500, 100, 1000, 600), 1 },
        { "title on a screen that is gone", new(4000, 100, 800, 600), null },
        { "title above every screen", new(100, -200, 800, 600), null },
        { "title too low to reach", new(100, 1060, 800, 600), null },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void ARememberedPlacement_GoesBackToTheScreenItsTitleIsOn(string why, WindowPlacement saved, int? monitor)
    {
        Assert.True(monitor == WindowFit.MonitorOf(saved, [s_left, s_right]), why);
    }
}
