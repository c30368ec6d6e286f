using Curbcut.Engine.Logging;
using Curbcut.Window.Interface;

namespace Curbcut.Window;

/// <summary>How the desktop window opens and paces its frames.</summary>
internal sealed record WindowOptions
{
    /// <summary>Client width in pixels when windowed.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Client height in pixels when windowed.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Where the window's top left went when it was last open (the window is fitted to that screen); null centres it.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Opens maximised, over the placement that restoring it goes back to.</summary>
    public bool Maximized { get; init; }

    /// <summary>Opens fullscreen (F11 toggles it at run time).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Opens with the frame-rate overlay shown (F3 toggles it).</summary>
    public bool ShowFrameRate { get; init; }

    /// <summary>Hears of focus, the close button, placement and the window's own keys; null: the close button quits.</summary>
    public IWindowEvents? Events { get; init; }

    /// <summary>Asks the driver to wait for the display refresh; some drivers (virtual displays) ignore it.</summary>
    public bool Vsync { get; init; } = true;

    /// <summary>Frame-rate cap in frames per second; 0 leaves it uncapped.</summary>
    public int FpsCap { get; init; } = 60;

    /// <summary>The share of the window's pixels the 3D picture is drawn at, in percent (50 to 100).</summary>
    public int RenderScale { get; init; } = 100;

    /// <summary>
    /// Four-sample antialiasing of the 3D scene. Free on a graphics card, a third of the frame on a software
    /// renderer, so it is off unless asked for.
    /// </summary>
    public bool Antialias { get; init; }

    /// <summary>Where the window keeps what it builds once and reuses (the font atlas); none builds it every time.</summary>
    public string? CacheDir { get; init; }

    /// <summary>
    /// The font atlas's cache file in <see cref="CacheDir"/> as read ahead by <see cref="WindowHost.ReadFontCacheAhead"/>
    /// while the window opened; without it, or when that read failed, the host reads the file itself.
    /// </summary>
    public Task<GlyphAtlas.CacheRead?>? FontCacheAhead { get; init; }

    /// <summary>Where F12 writes its screenshots.</summary>
    public string ScreenshotsDir { get; init; } = "screenshots";

    /// <summary>Receives the window's warnings and notices.</summary>
    public Logger Logger { get; init; } = new();
}
