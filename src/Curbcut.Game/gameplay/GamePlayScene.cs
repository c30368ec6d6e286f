using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Game.Chair;
using Curbcut.Game.City;
using Curbcut.Game.Controls;
using Curbcut.Game.Core;
using Curbcut.Game.Ghost;
using Curbcut.Game.Level;
using Curbcut.Game.Sound;
using Curbcut.Game.Traffic;

namespace Curbcut.Game.GamePlay;

/// <summary>
/// Builds the "GamePlay" scene (registered with physics, so each load gets a fresh simulation): the sun and
/// sky, the city, the ten level contents (saved hidden), the players' parent, the main camera with its follow
/// component, the interface, and the level controller tagged "LevelsManager" with every field it uses set.
/// </summary>
public static class GamePlayScene
{
    /// <summary>
    /// Seconds between two typed characters of the objective sentence: under a frame, so the sentence types
    /// at a letter a frame and the introduction stays short.
    /// </summary>
    public const float TypeSpeed = 0.015f;

    public static void Build(World world, LevelSet levels)
    {
        if (world.Physics is PhysicsWorld physics)
        {
            PhysicsLayers.Configure(physics);
        }

        CityBuilder.Sky(world);

        int selected = world.FindComponent<GameManager>(includeHidden: true)?.currentSelectedLevel ?? 1;
        bool known = selected >= 1 && selected <= levels.Levels.Count;
        // The scene is built for one level, so the city is dressed for its look (windows lit after dark).
        GameObject city = CityBuilder.Build(world, known ? levels.Levels[selected - 1].Look : CityLook.Noon);
        // The road surface's trigger reports a fallen chair to the level's rules.
        CityBuilder.Surface(city).AddComponent<CollisionManager>();

        var m = new LevelsManager { levelObjectTextSpeed = TypeSpeed };
        GameObject host = world.CreateObject("LevelsManager");
        host.Tag = "LevelsManager";

        GameObject contents = world.CreateObject("Levels");
        foreach (LevelData level in levels.Levels)
        {
            GameObject root = LevelContent.Build(world, contents, level);
            m.levels.Add(root);
            m.levelsText.Add(level.Objective);
        }

        // At the origin, like the level contents, so a chair stands where its spawn point stands.
        GameObject players = world.CreateObject("PlayersParent");
        players.Tag = "PlayersParent";
        m.playerParent = players;
        m.players.AddRange(WheelchairTemplates.GetOrCreate(world));

        GameObject cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 9, -40);
        cam.Transform.LookAt(new Vector3(0, 0, -18));
        cam.AddComponent(new Camera { Depth = 0f, FieldOfView = 60f });
        cam.AddComponent(new SmoothFollow { distance = 4.5f, height = 2.2f, heightDamping = 3f, rotationDamping = 9f });
        // After the follow step, which places the camera.
        cam.AddComponent<LensFade>();
        cam.AddComponent<CameraAction>();
        // The city's sound rides on the camera: components only, so the scene's objects stay as they were.
        CitySound.AddTo(world, cam);
        m.mainCamera = cam;

        string cash = world.Prefs.GetInt(StoredKeys.TotalCash).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var ghost = new GhostRunner();
        ghost.contentHashes.AddRange(levels.Levels.Select(l => l.ContentHash));
        GamePlayUi.Build(world, m, new GamePlayUi.Inputs(host, cam, cash, ghost, LastLevel: selected >= GameUtils.TOTAL_LEVELS));
        host.AddComponent(ghost);

        // Added last, with every field set, so its creation step sees a complete scene.
        host.AddComponent(m);
        host.AddComponent<RestartAction>();
        host.AddComponent<ObjectiveConfirm>();
    }
}
