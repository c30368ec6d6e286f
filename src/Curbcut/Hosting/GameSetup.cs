using Curbcut.Engine.Core;
using Curbcut.Engine.Demo;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Platform;
using Curbcut.Game;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Services;
using Curbcut.Window;
using Curbcut.Window.Audio;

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

    public static IGameHost CreateHost(World world, Options options, DataPaths paths, Logger log)
    {
        if (options.Headless)
        {
            return new HeadlessHost(log);
        }
        var host = new WindowHost(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Vsync = options.Vsync,
            ScreenshotsDir = paths.ScreenshotsDir,
            Logger = log,
        });
        world.Audio.Backend = AudioBackends.Create(log);
        return host;
    }

    /// <summary>The game's autopilot when the options ask for it, recording into <paramref name="recording"/>.</summary>
    public static Autopilot? Autopilot(Options options, List<string> recording) =>
        options.Autopilot
            ? new Autopilot(options.Campaign, followRoad: options.Level is null) { Record = options.Record is null ? null : recording.Add }
            : null;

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
