using Curbcut.Game.Settings;

namespace Curbcut.Window;

/// <summary>A monitor's rectangle on the desktop, in screen pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where a remembered window placement goes on the monitors there are now: the monitor it was on, if that is
/// still there, and within it, since the screen may be smaller than it was or the window was saved larger.
/// </summary>
internal static class WindowFit
{
    /// <summary>Room kept above the client area for the title bar the desktop adds (the window library cannot tell its size).</summary>
    public const int TitleRoom = 40;

    public const int MinWidth = 320;

    public const int MinHeight = 180;

    /// <summary>
    /// The monitor a good part of the placement's title area lies on (the one with most of it), or null when
    /// none does: the monitor it stood on is gone.
    /// </summary>
    public static int? MonitorOf(WindowPlacement p, IReadOnlyList<ScreenArea> monitors)
    {
        int? best = null;
        int bestOverlap = 0;
        for (int m = 0; m < monitors.Count; m++)
        {
            ScreenArea s = monitors[m];
            int overlap = Math.Min(p.X + p.Width, s.X + s.Width) - Math.Max(p.X, s.X);
            bool topInside = p.Y >= s.Y && p.Y < s.Y + s.Height - TitleRoom;
            if (topInside && overlap >= Math.Min(200, p.Width) && overlap > bestOverlap)
            {
                best = m;
                bestOverlap = overlap;
            }
        }
        return best;
    }

    /// <summary>
    /// <paramref name="p"/> made to fit <paramref name="screen"/>: no wider than it, no taller than it less the
    /// title's room, and moved the least that brings the whole client area onto it.
    /// </summary>
    public static WindowPlacement Clamp(WindowPlacement p, ScreenArea screen)
    {
        int width = Math.Max(Math.Min(p.Width, screen.Width), MinWidth);
        int height = Math.Max(Math.Min(p.Height, screen.Height - TitleRoom), MinHeight);
        int x = Math.Clamp(p.X, screen.X, Math.Max(screen.X, screen.X + screen.Width - width));
        int y = Math.Clamp(p.Y, screen.Y, Math.Max(screen.Y, screen.Y + screen.Height - height));
        return new WindowPlacement(x, y, width, height);
    }
}
