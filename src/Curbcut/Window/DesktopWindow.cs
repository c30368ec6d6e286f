using System.Numerics;
using Curbcut.Game.Settings;
using Raylib_cs;

namespace Curbcut.Window;

/// <summary>What the window tells the game about the desktop around it.</summary>
internal interface IWindowEvents
{
    /// <summary>The window gained or lost the keyboard focus (reported only once it has had it).</summary>
    void FocusChanged(bool focused);

    /// <summary>The player pressed the window's close button.</summary>
    void CloseRequested();

    /// <summary>The window stopped moving or resizing at <paramref name="placement"/>; also reported as it closes.</summary>
    void PlacementChanged(WindowPlacement placement);

    /// <summary>The window was maximised or restored (its restored placement is what <see cref="PlacementChanged"/> reports).</summary>
    void MaximizedChanged(bool maximized);

    /// <summary>Full screen was switched with its key.</summary>
    void FullscreenToggled(bool fullscreen);

    /// <summary>The frame-rate overlay was switched with its key.</summary>
    void FrameRateShownToggled(bool shown);
}

/// <summary>
/// The desktop side of the window: where it opens (the remembered place, if that still lies on a screen, made
/// to fit that screen; maximised if it was), full screen, vsync and the frame-rate cap switched at run time,
/// and the watch on focus, placement and maximising that <see cref="IWindowEvents"/> hears of. Raylib only;
/// one per window.
/// </summary>
internal sealed class DesktopWindow
{
    /// <summary>How long the window must stand still before a new placement is reported.</summary>
    public const double SettleSeconds = 0.5;

    private readonly IWindowEvents? _events;
    private bool _fullscreen;
    private bool _vsync;
    private bool? _focused;
    private bool _maximized;
    private WindowPlacement _placement;
    private double _movedAt = double.NaN;

    public DesktopWindow(WindowOptions options)
    {
        _events = options.Events;
        _vsync = options.Vsync;
        if (options.Position is (int x, int y))
        {
            PlaceRemembered(new WindowPlacement(x, y, Math.Max(options.Width, WindowFit.MinWidth), Math.Max(options.Height, WindowFit.MinHeight)));
        }
        else
        {
            // The window may have opened at another size and been resized since, about its top left corner.
            CentreOnMonitor();
        }
        _placement = Current();
        SetIcon();
        if (options.Maximized)
        {
            // Over the placement just set, which is where restoring it goes.
            Raylib.MaximizeWindow();
            _maximized = true;
        }
        if (options.Fullscreen)
        {
            SetFullscreen(true);
        }
    }

    public bool Fullscreen => _fullscreen;

    private static void SetIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "icon.png");
        if (!File.Exists(path))
        {
            return;
        }
        Image icon = Raylib.LoadImage(path);
        if (Raylib.IsImageValid(icon))
        {
            Raylib.SetWindowIcon(icon);
        }
        Raylib.UnloadImage(icon);
    }

    public void SetFullscreen(bool on)
    {
        if (on == _fullscreen)
        {
            return;
        }
        if (on)
        {
            // The windowed placement is what is remembered, never the screen-sized one.
            Report();
        }
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = on;
    }

    /// <summary>The full-screen key: switches and tells the game, which keeps it as the player's setting.</summary>
    public void ToggleFullscreen()
    {
        SetFullscreen(!_fullscreen);
        _events?.FullscreenToggled(_fullscreen);
    }

    public void SetVsync(bool on)
    {
        if (on == _vsync)
        {
            return;
        }
        _vsync = on;
        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Once a frame: reports focus changes, and the placement once the window has settled.</summary>
    public void Poll(double now)
    {
        bool focused = Raylib.IsWindowFocused();
        if (_focused is null)
        {
            // A desktop without a window manager may never give the focus: only a loss after a gain counts.
            if (focused)
            {
                _focused = true;
            }
        }
        else if (focused != _focused)
        {
            _focused = focused;
            _events?.FocusChanged(focused);
        }

        bool maximized = Raylib.IsWindowMaximized();
        if (!_fullscreen && maximized != _maximized)
        {
            _maximized = maximized;
            _events?.MaximizedChanged(maximized);
        }
        // A maximised window's size is the screen's: the placement kept is the one it is restored to.
        if (_fullscreen || maximized || Raylib.IsWindowMinimized())
        {
            _movedAt = double.NaN;
            return;
        }
        WindowPlacement p = Current();
        if (p != _placement)
        {
            _placement = p;
            _movedAt = now;
        }
        else if (!double.IsNaN(_movedAt) && now - _movedAt >= SettleSeconds)
        {
            _movedAt = double.NaN;
            _events?.PlacementChanged(p);
        }
    }

    /// <summary>Reports a placement that has not settled yet (the window is closing or going full screen).</summary>
    public void Report()
    {
        if (!_fullscreen && !_maximized && !double.IsNaN(_movedAt))
        {
            _movedAt = double.NaN;
            _events?.PlacementChanged(Current());
        }
    }

    private static WindowPlacement Current()
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Centres the window on the monitor it is on; one larger than the monitor keeps to its top left.</summary>
    private static void CentreOnMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        Vector2 origin = Raylib.GetMonitorPosition(m);
        int x = (int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(m) - Raylib.GetScreenWidth()) / 2);
        int y = (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(m) - Raylib.GetScreenHeight()) / 2);
        Raylib.SetWindowPosition(x, y);
    }

    /// <summary>
    /// Puts a remembered placement back on the monitor it was on, fitted to that monitor; when that monitor is
    /// gone, the window is fitted to the one it opened on and centred there.
    /// </summary>
    private static void PlaceRemembered(WindowPlacement saved)
    {
        var monitors = new List<ScreenArea>();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            monitors.Add(Area(m));
        }
        int? on = WindowFit.MonitorOf(saved, monitors);
        ScreenArea screen = on is int i ? monitors[i] : Area(Raylib.GetCurrentMonitor());
        WindowPlacement fit = screen.Width > 0 && screen.Height > 0 ? WindowFit.Clamp(saved, screen) : saved;
        if (fit.Width != Raylib.GetScreenWidth() || fit.Height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(fit.Width, fit.Height);
            // The new size reaches Raylib's screen size through the window's events.
            for (int k = 0; k < 50 && (Raylib.GetScreenWidth() != fit.Width || Raylib.GetScreenHeight() != fit.Height); k++)
            {
                Raylib.PollInputEvents();
                Thread.Sleep(1);
            }
        }
        if (on is null)
        {
            CentreOnMonitor();
        }
        else
        {
            Raylib.SetWindowPosition(fit.X, fit.Y);
        }
    }

    private static ScreenArea Area(int monitor)
    {
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        return new ScreenArea((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }
}
