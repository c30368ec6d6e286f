using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Curbcut.Engine.Core;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Input;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Rendering;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Ui;
using Curbcut.Window.Input;
using Curbcut.Window.Interface;
using Curbcut.Window.Rendering;
using Raylib_cs;

namespace Curbcut.Window;

/// <summary>
/// The desktop window: a resizable Raylib window titled "Curbcut" that draws the world's meshes through its
/// active camera and the interface over them, both letterboxed to the 1280×720 reference aspect. F11 toggles
/// fullscreen, F12 saves a screenshot, F3 shows frame diagnostics. Ask <see cref="DisplayProbe.DisplayAvailable"/>
/// first: Raylib ends the process when it cannot open a window.
/// </summary>
internal sealed class WindowHost : IGameHost
{
    private readonly WindowOptions _options;
    private readonly Logger _log;
    private readonly SceneRenderer _scene;
    private readonly ScaledScene _scaled = new();
    private readonly UiRenderer _ui;

    // The scene load whose interface was last readied: each newly loaded scene is readied at its first frame.
    private int _readiedLoad = -1;
    private readonly DeviceReader _devices = new();
    private readonly RaylibRawInput _raw = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RecentFrameTimes _stats = new();
    private readonly List<TextLine> _overlayLines = new();
    private readonly DesktopWindow _desk;
    private readonly FramePacer _pacer = new();
    private double _lastFrameStart = double.NaN;
    private bool _closeRequested;
    private bool _frameOpen;
    private bool _overlay;
    private double _overlayRefresh;
    private string _overlayTop = "";
    private string _overlayBottom = "";
    private Vector2 _overlayOrigin = s_overlayCorner;
    private static readonly Vector2 s_overlayCorner = new(8, 8);
    private World? _lastWorld;
    private bool _disposed;
    private bool _lossLogged;

    public WindowHost(WindowOptions options)
    {
        _options = options;
        _log = options.Logger;
        LostWindow.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool adopted = s_early && Raylib.IsWindowReady() && !options.Antialias;
        if (s_early && !adopted)
        {
            // Antialiasing is chosen when a window opens: the early one cannot take it.
            CloseEarly();
        }
        s_early = false;
        if (adopted)
        {
            Raylib.SetWindowTitle(GameText.Get(TextKey.WindowTitle));
            int width = Math.Max(options.Width, 320);
            int height = Math.Max(options.Height, 180);
            if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight())
            {
                Raylib.SetWindowSize(width, height);
                // The resize reaches Raylib's render size and viewport through the window's events.
                for (int i = 0; i < 50 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); i++)
                {
                    Raylib.PollInputEvents();
                    Thread.Sleep(1);
                }
            }
            if (options.Vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            // Raylib sets its 2D projection and viewport when it sees the window's size change, which a hidden
            // window may not report: set them for the size it has now.
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
        else
        {
            ConfigFlags flags = ConfigFlags.ResizableWindow;
            if (options.Vsync)
            {
                flags |= ConfigFlags.VSyncHint;
            }
            if (options.Antialias)
            {
                flags |= ConfigFlags.Msaa4xHint;
            }
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(options.Width, 320), Math.Max(options.Height, 180), GameText.Get(TextKey.WindowTitle));
        }
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
        LostWindow.WatchOpenWindow();
        Raylib.SetWindowMinSize(320, 180);
        // Escape is the game's back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _pacer.Cap = options.FpsCap;
        _scaled.Percent = options.RenderScale;
        _desk = new DesktopWindow(options);
        _overlay = options.ShowFrameRate;
        try
        {
            _scene = new SceneRenderer();
            _ui = new UiRenderer(FontsDir, options.CacheDir is null ? null : AtlasCacheFile(options.CacheDir), _log, options.FontCacheAhead?.GetAwaiter().GetResult());
        }
        catch
        {
            // A missing font or a driver without OpenGL 3.3 must not leave a dead window behind.
            _scene?.Dispose();
            Raylib.CloseWindow();
            throw;
        }
        if (adopted)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
    }

    private static bool s_early;

    // The window system takes the window's class, by which the desktop entry finds it, from the title it opens
    // with; the early window opens under that name, without waiting for the text table, and takes its title
    // from the table when the host adopts it, still hidden.
    private const string ClassName = "Curbcut";

    private static string FontsDir => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    private static string AtlasCacheFile(string cacheDir) => Path.Combine(cacheDir, "fonts.atlas");

    /// <summary>
    /// Reads the font atlas's cache file in <paramref name="cacheDir"/>, saying and writing nothing: run on a
    /// worker as the window opens, it takes the file's reading and checking off the way to the first frame.
    /// The host acts on what it found (a warning, a rebuild) where it would have read the file itself; a read
    /// that failed answers null, and the host reads the file again and meets the fault as it always did.
    /// </summary>
    public static GlyphAtlas.CacheRead? ReadFontCacheAhead(string cacheDir)
    {
        try
        {
            return GlyphAtlas.ReadAhead(UiRenderer.FontFiles(FontsDir), AtlasCacheFile(cacheDir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Opens the window hidden, before the start's checks are done: opening it is the longest single step of a
    /// start and needs nothing from them. The host created next takes it over, sized and shown; a start that is
    /// refused closes it with <see cref="CloseEarly"/>, unseen. Ask <see cref="DisplayProbe.DisplayAvailable"/> first.
    /// </summary>
    public static void OpenEarly()
    {
        LostWindow.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, ClassName);
        s_early = Raylib.IsWindowReady();
    }

    /// <summary>
    /// Loads and prepares the code the host runs up to its first frame (its own, the renderers', the input's),
    /// touching no window: run on a worker beside <see cref="OpenEarly"/>, it takes the main thread's first
    /// calls off the way between the window opening and the first frame. Type loading is safe from any thread;
    /// whatever is not ready in time is simply done again where it is needed.
    /// </summary>
    public static void WarmUp()
    {
        Type[] types =
        [
            typeof(WindowHost), typeof(DeviceReader), typeof(KeyMap), typeof(RaylibRawInput), typeof(InputRouter),
            typeof(DesktopWindow), typeof(SceneRenderer), typeof(UiRenderer),
        ];
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic
            | BindingFlags.DeclaredOnly;
        foreach (Type t in types)
        {
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            foreach (MethodBase m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters)
                {
                    continue;
                }
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException)
                {
                    // Left to the first call, as without the warm-up.
                }
            }
        }
    }

    /// <summary>Closes a window opened by <see cref="OpenEarly"/> that no host took over.</summary>
    public static void CloseEarly()
    {
        if (s_early && Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
        s_early = false;
    }

    /// <summary>True once the player closed the window.</summary>
    public bool ShouldClose => _closeRequested || LostWindow.Loss != WindowLoss.None;

    /// <summary>Always true: the window draws every frame.</summary>
    public bool HasFrames => true;

    /// <summary>Meshes plus interface elements drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the scene's meshes drawn in the last frame.</summary>
    public int Triangles => _scene.Triangles;

    /// <summary>Time the last frame spent issuing the scene's draws (the driver may finish them later).</summary>
    internal double SceneMilliseconds { get; private set; }

    /// <summary>Time the last frame spent building and issuing the interface.</summary>
    internal double InterfaceMilliseconds { get; private set; }

    /// <summary>The scene renderer (the benchmark reads what it drew).</summary>
    internal SceneRenderer Scene => _scene;

    /// <summary>
    /// Measures the frame, reads the keyboard, mouse and gamepads into the world's devices (its router takes them
    /// from there as the frame begins) and handles the window's own keys (F3, F11, F12).
    /// </summary>
    public double BeginFrame(World world)
    {
        double now = _clock.Elapsed.TotalSeconds;
        double elapsed = double.IsNaN(_lastFrameStart) ? 1.0 / Math.Max(_options.FpsCap, 60) : now - _lastFrameStart;
        _lastFrameStart = now;
        _stats.Add(elapsed);

        if (Raylib.WindowShouldClose())
        {
            // With a game listening, the close button asks it (the main menu confirms); otherwise it quits.
            if (_options.Events is IWindowEvents events)
            {
                events.CloseRequested();
            }
            else
            {
                _closeRequested = true;
            }
        }
        _devices.Read(_raw, CurrentLetterbox(), world.Devices);
        // Raylib reports the pointer in the middle of the window until it hears of a movement.
        world.Router.PointerRestsUntilMoved = true;
        _desk.Poll(now);
        // The window's own keys, from the presses read, so a tap between two frames still counts.
        if (world.Devices.WasPressed(Key.F11))
        {
            _desk.ToggleFullscreen();
        }
        if (world.Devices.WasPressed(Key.F3))
        {
            _overlay = !_overlay;
            _overlayRefresh = 0;
            _options.Events?.FrameRateShownToggled(_overlay);
        }
        if (world.Devices.WasPressed(Key.F12))
        {
            string name = "curbcut-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            string path = Path.Combine(_options.ScreenshotsDir, name);
            if (SaveScreenshot(path))
            {
                _log.Info($"Screenshot saved to {path}");
            }
        }
        return elapsed;
    }

    /// <summary>True while the window fills the screen.</summary>
    public bool Fullscreen => _desk.Fullscreen;

    /// <summary>Applies the player's display settings at run time.</summary>
    public void ApplyDisplay(bool fullscreen, bool vsync, int fpsCap, bool showFrameRate)
    {
        _desk.SetFullscreen(fullscreen);
        _desk.SetVsync(vsync);
        _pacer.Cap = fpsCap;
        if (showFrameRate != _overlay)
        {
            _overlay = showFrameRate;
            _overlayRefresh = 0;
        }
    }

    /// <summary>The share of the window's pixels the 3D picture is drawn at, in percent (50 to 100); the interface stays at full resolution.</summary>
    public int RenderScale
    {
        get => _scaled.Percent;
        set => _scaled.Percent = value;
    }

    /// <summary>The size in pixels the 3D picture was last drawn at.</summary>
    internal (int Width, int Height) SceneSize => _scaled.LastSize;

    /// <summary>Draws the scene and the interface into the frame (presented by <see cref="EndFrame"/>).</summary>
    public void Render(World world)
    {
        _lastWorld = world;
        if (!_frameOpen)
        {
            Raylib.BeginDrawing();
            _frameOpen = true;
        }
        DrawFrame(world);
    }

    /// <summary>Presents the frame, waits for the frame-rate cap and polls the devices.</summary>
    public void EndFrame()
    {
        if (_frameOpen)
        {
            Present();
        }
        else
        {
            Raylib.PollInputEvents();
        }
    }

    /// <summary>
    /// Ends the frame step by step rather than through Raylib's own frame end, which also writes a screenshot
    /// of its own into the working folder whenever F12 is down (the game's F12 already saves one where it
    /// belongs). Flushes the batch, presents, waits out the frame-rate cap and polls the devices.
    /// </summary>
    private void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        double wait = _pacer.Remaining(Raylib.GetTime());
        if (wait > 0)
        {
            Raylib.WaitTime(wait);
        }
        _pacer.Ended(Raylib.GetTime());
        Raylib.PollInputEvents();
        _frameOpen = false;
        NoteLoss();
    }

    /// <summary>A window lost from outside ends the run as a quit does; the log says why, once.</summary>
    private void NoteLoss()
    {
        if (_lossLogged || LostWindow.Loss == WindowLoss.None)
        {
            return;
        }
        _lossLogged = true;
        _log.Info(LostWindow.Loss == WindowLoss.Destroyed
            ? "The window was destroyed from outside the game; quitting."
            : "The connection to the display was lost; quitting.");
    }

    /// <summary>
    /// Writes the last drawn frame as a PNG at exactly <paramref name="path"/>, creating its folder. After the
    /// frame was presented the same world is drawn again, unseen, since a presented buffer cannot be read back.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (_lastWorld is null)
        {
            _log.Warning($"No frame has been drawn yet; no screenshot written to {path}.");
            return false;
        }
        if (!_frameOpen)
        {
            // The last frame is already on screen and the back buffer is undefined after presenting:
            // draw the same world again, without presenting it, and read that.
            DrawFrame(_lastWorld);
        }
        Rlgl.DrawRenderBatchActive();
        return ScreenCapture.Save(path, _log);
    }

    private Letterbox CurrentLetterbox() => Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void DrawFrame(World world)
    {
        Letterbox box = CurrentLetterbox();
        // Clearing is far cheaper than drawing a rectangle on a software rasteriser: clear to the sky, then
        // paint the bars, if the window has any.
        Rgba sky = SceneRenderer.SkyOf(world);
        Raylib.ClearBackground(Conversion.ToColor(sky with { A = 1f }));
        DrawBars(box);
        long t0 = Stopwatch.GetTimestamp();
        if (world.Scenes.LoadCount != _readiedLoad)
        {
            // Behind the scene's first frame (a loading screen, a splash), not when a hidden panel first shows.
            _readiedLoad = world.Scenes.LoadCount;
            _ui.Ready(world, box);
        }
        // Behind a full-screen opaque panel (the loading screen, a menu) the scene would be drawn for nothing.
        if (_ui.Prepare(world, box))
        {
            _scene.Skip(world);
        }
        else
        {
            _scaled.Draw(_scene, world, box, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), sky);
        }
        long t1 = Stopwatch.GetTimestamp();
        _ui.Draw(box);
        if (_overlay)
        {
            DrawOverlay(world);
        }
        _ui.Flush();
        SceneMilliseconds = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        InterfaceMilliseconds = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        DrawCalls = _scene.DrawCalls + _ui.DrawCalls;
    }

    private static void DrawBars(Letterbox box)
    {
        Vector2 window = box.WindowSize;
        if (box.Offset.X >= 0.5f)
        {
            Raylib.DrawRectangleV(Vector2.Zero, new Vector2(box.Offset.X, window.Y), Color.Black);
            Raylib.DrawRectangleV(new Vector2(box.Offset.X + box.Size.X, 0), new Vector2(window.X - box.Offset.X - box.Size.X, window.Y), Color.Black);
        }
        if (box.Offset.Y >= 0.5f)
        {
            Raylib.DrawRectangleV(Vector2.Zero, new Vector2(window.X, box.Offset.Y), Color.Black);
            Raylib.DrawRectangleV(new Vector2(0, box.Offset.Y + box.Size.Y), new Vector2(window.X, window.Y - box.Offset.Y - box.Size.Y), Color.Black);
        }
    }

    private void DrawOverlay(World world)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now >= _overlayRefresh)
        {
            // Text is rebuilt four times a second while the overlay is shown; nothing is built while it is hidden.
            _overlayRefresh = now + 0.25;
            (double median, double worst) = _stats.Summary();
            _overlayTop = GameText.Format(TextKey.FrameStatsLine, _stats.FramesPerSecond, median * 1000, worst * 1000);
            _overlayBottom = GameText.Format(TextKey.FrameStatsDetail, DrawCalls, world.ObjectCount);
            Letterbox box = CurrentLetterbox();
            // A banner's strip (its "Ad" badge on the left end) is the network's to show whole.
            _overlayOrigin = OverlayOrigin(s_overlayCorner, world.FindComponents<BannerStrip>()
                .Select(s => s.GameObject.RectTransform!.WorldRect)
                .Select(r => (box.ToWindow(r.Min + new Vector2(0, r.Size.Y)), box.ToWindow(r.Min + new Vector2(r.Size.X, 0)))));
        }
        const float size = 16f;
        Vector2 origin = _overlayOrigin;
        float width = MathF.Max(_ui.MeasurePixelText(_overlayTop, size, _overlayLines),
            _ui.MeasurePixelText(_overlayBottom, size, _overlayLines));
        _ui.FillPixelRect(origin, new Vector2(width + 20, (size * 2.6f) + 12), new Rgba(0f, 0f, 0f, 0.6f));
        _ui.DrawPixelText(_overlayTop, origin + new Vector2(10, 6), size, Rgba.White, _overlayLines);
        _ui.DrawPixelText(_overlayBottom, origin + new Vector2(10, 8 + (size * 1.3f)), size, Rgba.White, _overlayLines);
    }

    /// <summary>Room the frame-time overlay takes, window pixels (its two lines of text are never wider).</summary>
    internal static readonly Vector2 OverlayRoom = new(380, 56);

    /// <summary>
    /// Where the frame-time overlay goes: in its corner, or moved down below each strip (window pixels, top
    /// left and bottom right) it would cover there.
    /// </summary>
    internal static Vector2 OverlayOrigin(Vector2 corner, IEnumerable<(Vector2 TopLeft, Vector2 BottomRight)> strips)
    {
        Vector2 origin = corner;
        // Strips from the top down, so moving below one can only meet those further down.
        foreach ((Vector2 topLeft, Vector2 bottomRight) in strips.OrderBy(s => s.TopLeft.Y))
        {
            Vector2 end = origin + OverlayRoom;
            if (topLeft.X < end.X && origin.X < bottomRight.X && topLeft.Y < end.Y && origin.Y < bottomRight.Y)
            {
                origin.Y = bottomRight.Y + corner.Y;
            }
        }
        return origin;
    }

    /// <summary>Frees the renderers and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        NoteLoss();
        // A lost window has no placement left to remember.
        if (LostWindow.Loss == WindowLoss.None)
        {
            _desk.Report();
        }
        if (_frameOpen)
        {
            Present();
        }
        _ui.Dispose();
        _scaled.Dispose();
        _scene.Dispose();
        _raw.Dispose();
        Raylib.CloseWindow();
    }
}
