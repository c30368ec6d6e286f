using Curbcut.Engine.Core;
using Curbcut.Game.Ads;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Chair;
using Curbcut.Game.Controls;
using Curbcut.Game.Core;
using Curbcut.Game.GamePlay;
using Curbcut.Game.Menus;

namespace Curbcut.Game;

/// <summary>The game's scenes in build order, and the start-up that registers them with a world.</summary>
public static class GameScenes
{
    // The names again for the hosts and tools that start the game here; the screens load them from the core.
    public const string Splash = SceneNames.Splash;
    public const string MainMenuView = SceneNames.MainMenuView;
    public const string PlayerSelectionView = SceneNames.PlayerSelectionView;
    public const string LevelSelectionView = SceneNames.LevelSelectionView;
    public const string GamePlay = SceneNames.GamePlay;
    public const string AdTestView = SceneNames.AdTestView;
    public const string Demo = SceneNames.Demo;

    /// <summary>Number of wheelchairs a player can choose from (0-based indices below it).</summary>
    public static int WheelchairCount => WheelchairTemplates.Count;

    /// <summary>
    /// Installs the game's controls, synthesises the sounds, registers the resource "Adsmanager" and adds the scenes in build order:
    /// "Splash" first, whose ad manager hands over to the next. "Demo" comes last, and only when a builder
    /// for it is given. When the host installed no ad networks (tests, tools), simulated ones that never fill
    /// are installed, so that nothing there is stopped by an ad.
    /// </summary>
    public static void Register(World world, GameContent? content = null, Action<World>? demoScene = null)
    {
        content ??= GameContent.Default;
        if (AdSimulation.Of(world) is null)
        {
            AdSimulation.Install(world, AdSimulationSettings.Default with { Mode = SimulationMode.NeverFill });
        }
        GameControls.Install(world);
        SoundBank.RegisterInto(world.Audio);
        SoundBank.StartCitySynthesis();
        AdsManagerObject.RegisterResource(world, content.Ads);
        world.Scenes.Register(Splash, w => SplashScene.Build(w, content));
        world.Scenes.Register(MainMenuView, MainMenuScene.Build);
        world.Scenes.Register(PlayerSelectionView, PlayerSelectionScene.Build);
        world.Scenes.Register(LevelSelectionView, w => LevelSelectionScene.Build(w, content.Levels));
        world.Scenes.Register(GamePlay, w => GamePlayScene.Build(w, content.Levels), withPhysics: true);
        world.Scenes.Register(AdTestView, AdTestScene.Build);
        if (demoScene is not null)
        {
            world.Scenes.Register(Demo, demoScene);
        }
    }
}
