using Curbcut.Engine.Core;
using Curbcut.Engine.Demo;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Platform;
using Curbcut.Game;
using Curbcut.Game.Ads;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Services;
using Curbcut.Window;
using Curbcut.Window.Audio;

namespace Curbcut.Hosting;

/// <summary>Wires the game's scenes, services and host to a world for the options of a run.</summary>
internal static class GameSetup
{
    public static void Register(World world, Options options, DataPaths paths)
    {
        GameContent content;
        try
        {
            content = GameContent.Load(options.AdsConfig);
        }
        catch (AdsSettingsException e)
        {
            throw new StartupException(e.Message);
        }
        catch (LevelDataException e)
        {
            throw new StartupException(e.Message);
        }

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
            throw new StartupException($"--scene {options.Scene}: no such scene. Scenes: {string.Join(", ", world.Scenes.Names)}.");
        }
        if (options.Level is int level && (level < 1 || level > GameUtils.TOTAL_LEVELS))
        {
            throw new StartupException($"--level {level}: levels run from 1 to {GameUtils.TOTAL_LEVELS}.");
        }
        if (options.Wheelchair is int chair && (chair < 0 || chair >= GameScenes.WheelchairCount))
        {
            throw new StartupException($"--wheelchair {chair}: wheelchairs run from 0 to {GameScenes.WheelchairCount - 1}.");
        }
    }

    /// <summary>
    /// The simulated ad networks: consent files under the data folder, ads that close by themselves where
    /// nobody can click, and the journal file when one is asked for.
    /// </summary>
    private static void InstallAdNetworks(World world, GameContent content, Options options, DataPaths paths)
    {
        AdSimulation sim = AdSimulation.Install(world, content.Ads.Simulation, new AdSimulationOptions
        {
            DataFolder = paths.DataDir,
            CloseByItself = options.Headless,
        });
        if (options.AdsJournal is string journal)
        {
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
    }

    public static IGameHost CreateHost(World world, Options options, DataPaths paths, Logger log)
    {
        if (options.Headless)
        {
            return new HeadlessHost(log);
        }
        if (!DisplayProbe.DisplayAvailable())
        {
            throw new StartupException(
                "no display found. Run the game under a virtual display with 'xvfb-run -a dotnet run --project src/Curbcut', or without a window with --headless.");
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
