using Curbcut.Engine.Core;
using Curbcut.Engine.Demo;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Platform;

namespace Curbcut.Hosting;

/// <summary>Wires the game's scenes, services and host to a world for the options of a run.</summary>
internal static class GameSetup
{
    public static void Register(World world, Options options, DataPaths paths)
    {
        world.Scenes.Register(DemoScene.Name, DemoScene.Build);
        if (options.Scene is not null && world.Scenes.IndexOf(options.Scene) < 0)
        {
            throw new StartupException($"--scene {options.Scene}: no such scene. Scenes: {string.Join(", ", world.Scenes.Names)}.");
        }
    }

    public static IGameHost CreateHost(World world, Options options, DataPaths paths, Logger log)
    {
        return new HeadlessHost(log);
    }

    public static Action? AfterFirstFrame(World world, Options options)
    {
        if (options.Scene is string scene)
        {
            return () => world.Scenes.LoadNow(scene);
        }
        return null;
    }
}
