using Curbcut.Engine.Core;
using Curbcut.Engine.Demo;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Platform;
using Curbcut.Game;
using Curbcut.Game.Ads;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Core;
using Curbcut.Game.Ghost;
using Curbcut.Game.Level;
using Curbcut.Game.Pilot;
using Curbcut.Game.Services;
using Curbcut.Game.Settings;
using Curbcut.Window;
using Curbcut.Window.Audio;
using Curbcut.Window.Interface;

namespace Curbcut.Hosting;

/// <summary>Wires the game's scenes, services and host to a world for the options of a run.</summary>
internal static class GameSetup
{
    /// <summary>Reads the authored content the options name; a file that cannot be used refuses the start.</summary>
    public static GameContent LoadContent(Options options)
    {
        try
        {
            return GameContent.Load(options.AdsConfig);
        }
        catch (AdsSettingsException e)
        {
            throw new StartupException(e.Message);
        }
        catch (LevelDataException e)
        {
            throw new StartupException(e.Message);
        }
    }

    /// <summary>
    /// Registers the services and scenes. Touches no file: the analytics file is only opened when an event
    /// is written. An unknown <c>--scene</c> is refused here, since only the registered scenes tell.
    /// </summary>
    public static void Register(World world, Options options, GameContent content, DataPaths paths)
    {
        InstallAdNetworks(world, content, options, paths);
        world.Services.Add<IAnalytics>(new JsonlAnalytics(paths.AnalyticsPath, world.Log));
        ReviewFailure failure = options.ReviewFail switch
        {
            "request" => ReviewFailure.Request,
            "launch" => ReviewFailure.Launch,
            _ => ReviewFailure.None,
        };
        world.Services.Add<IStoreReview>(new DesktopStoreReview(world, failure));

        GameScenes.Register(world, content, DemoScene.Build);

        if (options.Scene is not null && world.Scenes.IndexOf(options.Scene) < 0)
        {
            throw new UsageException($"--scene {options.Scene}: no such scene; the scenes are {string.Join(", ", world.Scenes.Names)}");
        }
    }

    /// <summary>Refuses a window run when there is no display to open the window on.</summary>
    public static void CheckDisplay(Options options)
    {
        if (!options.Headless && !DisplayProbe.DisplayAvailable())
        {
            throw new StartupException(
                "no display found. Run the game under a virtual display with 'xvfb-run -a dotnet run --project src/Curbcut', or without a window with --headless.");
        }
    }

    /// <summary>
    /// The simulated ad networks: consent files under the data folder (read when first needed), and ads that
    /// close by themselves where nobody can click.
    /// </summary>
    private static void InstallAdNetworks(World world, GameContent content, Options options, DataPaths paths)
    {
        AdSimulation.Install(world, content.Ads.Simulation, new AdSimulationOptions
        {
            DataFolder = paths.DataDir,
            CloseByItself = options.Headless,
        });
    }

    /// <summary>Starts the <c>--ads-journal</c> file, when one is asked for: once the start may touch the disk.</summary>
    public static void OpenAdsJournal(World world, Options options)
    {
        if (options.AdsJournal is not string journal || AdSimulation.Of(world) is not AdSimulation sim)
        {
            return;
        }
        StreamWriter writer;
        try
        {
            writer = new StreamWriter(journal, append: false, new System.Text.UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"--ads-journal {journal}: cannot write the file ({e.Message})");
        }
        sim.Journal.WriteTo(writer);
    }

    /// <summary>
    /// Tells the services that keep files in a folder the start found unusable (and said so) to read what is there
    /// and write nothing: the analytics and the networks' consent.
    /// </summary>
    public static void ApplyUnusableFolders(World world, DataPaths paths, DiskStart disk)
    {
        if (world.Services.Get<IAnalytics>() is JsonlAnalytics analytics)
        {
            analytics.WritesNothing = !disk.Usable(paths.LogDir);
        }
        if (AdSimulation.Of(world) is AdSimulation sim)
        {
            sim.DataFolderReadOnly = !disk.Usable(paths.DataDir);
        }
    }

    /// <summary>Reads the player's settings and best times (files of their own, never the progress store).</summary>
    public static DesktopSession AttachDesktop(World world, DataPaths paths, DiskStart disk, LevelSet levels)
    {
        var settings = new SettingsService(new SettingsFile(paths.SettingsPath, world.Log, readOnly: !disk.Usable(paths.ConfigDir)));
        bool readOnly = !disk.Usable(paths.DataDir);
        var records = LevelRecords.Open(paths.RecordsPath, world.Log, readOnly);
        levels.AwardMedalsOfOlderBests(records);
        return DesktopSession.Attach(world, settings, records, GhostStore.Open(paths.GhostsDir, world.Log, readOnly));
    }

    /// <summary>Where the window keeps what it builds once (the font atlas), in the data folder.</summary>
    public static string CacheDir(DataPaths paths) => Path.Combine(paths.DataDir, "cache");

    public static IGameHost CreateHost(World world, Options options, DataPaths paths, DiskStart disk, DesktopSession session,
        Task<GlyphAtlas.CacheRead?>? fontCacheAhead = null)
    {
        Logger log = world.Log;
        if (options.Headless)
        {
            return new HeadlessHost(log);
        }
        GameSettings s = session.Settings.Current;
        // The command line wins for this run; what it sets is not stored.
        WindowPlacement? last = options.SizeGiven ? null : s.Window;
        var host = new WindowHost(new WindowOptions
        {
            Width = last?.Width ?? options.Width,
            Height = last?.Height ?? options.Height,
            Position = last is WindowPlacement p ? (p.X, p.Y) : null,
            Maximized = !options.SizeGiven && s.Maximized,
            Fullscreen = options.Fullscreen || (!options.Windowed && s.Fullscreen),
            Vsync = options.Vsync && s.Vsync,
            FpsCap = options.WindowFpsCap(s.FrameRateCap),
            RenderScale = options.RenderScale ?? s.RenderScale,
            ShowFrameRate = s.ShowFrameRate,
            ScreenshotsDir = paths.ScreenshotsDir,
            // The font cache lives in the data folder: one that cannot be written gets no cache this run.
            CacheDir = disk.Usable(paths.DataDir) ? CacheDir(paths) : null,
            FontCacheAhead = fontCacheAhead,
            Logger = log,
            // A scripted replay must not hang on where the desktop's focus happens to be.
            Events = new WindowEvents(session, pauseOnFocusLoss: options.Script is null),
        });
        session.Settings.Changed += (before, after) =>
        {
            if (before.Fullscreen != after.Fullscreen || before.Vsync != after.Vsync || before.FrameRateCap != after.FrameRateCap
                || before.ShowFrameRate != after.ShowFrameRate)
            {
                // What the command line set holds until the player changes that very setting: --fullscreen or
                // --windowed until full screen is switched, --no-vsync and --fps-cap for the whole run.
                bool fullscreen = before.Fullscreen != after.Fullscreen ? after.Fullscreen : host.Fullscreen;
                host.ApplyDisplay(fullscreen, options.Vsync && after.Vsync, options.WindowFpsCap(after.FrameRateCap), after.ShowFrameRate);
            }
            // --render-scale holds for the whole run.
            if (before.RenderScale != after.RenderScale && options.RenderScale is null)
            {
                host.RenderScale = after.RenderScale;
            }
        };
        world.Audio.Backend = AudioBackends.Create(log);
        return host;
    }

    /// <summary>The game's autopilot when the options ask for it, recording into <paramref name="recording"/>.</summary>
    public static Autopilot? Autopilot(Options options, List<string> recording) =>
        options.Autopilot
            ? new Autopilot(options.Campaign, followRoad: options.Level is null) { Record = options.Record is null ? null : recording.Add }
            : null;

    /// <summary>The window's desktop events, handed to the game's session and kept in the settings.</summary>
    private sealed class WindowEvents : IWindowEvents
    {
        private readonly DesktopSession _session;
        private readonly bool _pauseOnFocusLoss;

        public WindowEvents(DesktopSession session, bool pauseOnFocusLoss)
        {
            _session = session;
            _pauseOnFocusLoss = pauseOnFocusLoss;
        }

        public void FocusChanged(bool focused)
        {
            if (_pauseOnFocusLoss || focused)
            {
                _session.WindowFocusChanged(focused);
            }
        }

        public void CloseRequested() => _session.CloseRequested();

        public void PlacementChanged(WindowPlacement placement) => _session.Settings.Update(s => s with { Window = placement });

        public void MaximizedChanged(bool maximized) => _session.Settings.Update(s => s with { Maximized = maximized });

        public void FullscreenToggled(bool fullscreen) => _session.Settings.Update(s => s with { Fullscreen = fullscreen });

        public void FrameRateShownToggled(bool shown) => _session.Settings.Update(s => s with { ShowFrameRate = shown });
    }

    /// <summary>The development shortcuts: after the first scene's first frame, go where the options say.</summary>
    public static Action? AfterFirstFrame(World world, Options options)
    {
        if (options.Scene is string scene)
        {
            return () => world.Scenes.LoadNow(scene);
        }
        if (options.Level is int level)
        {
            return () =>
            {
                GameManager gm = GameManager.instance;
                gm.currentSelectedLevel = level;
                gm.currentSelectedPlayer = options.Wheelchair ?? 0;
                world.Scenes.LoadNow(GameScenes.GamePlay);
            };
        }
        return null;
    }
}
