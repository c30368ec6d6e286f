using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Storage;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Chair;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Ghost;
using Curbcut.Game.Level;
using Curbcut.Game.Pilot;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Tests.GamePlay;

/// <summary>
/// The real "GamePlay" scene as the executable's <c>--level N</c> start reaches it: the game's scenes
/// registered, the splash run for its first frame, then the level scene loaded. Frames run at 60 a second.
/// </summary>
internal sealed class GamePlayFixture : IDisposable
{
    public GamePlayFixture(int level = 1, GameContent? content = null, int wheelchair = 0, SettingsService? settings = null,
        AdSimulationSettings? ads = null, GhostStore? ghosts = null, LevelRecords? records = null, IAudioBackend? audio = null,
        PreferenceStore? prefs = null)
    {
        Game = new GameFixture(prefs, ads, audio);
        if (settings is not null)
        {
            Game.World.Services.Add(settings);
        }
        if (ghosts is not null)
        {
            Game.World.Services.Add(ghosts);
        }
        if (records is not null)
        {
            Game.World.Services.Add(records);
        }
        Game.StartGame(content);
        Game.Frames(1);
        GameManager.instance.currentSelectedLevel = level;
        GameManager.instance.currentSelectedPlayer = wheelchair;
        World.Scenes.LoadNow(GameScenes.GamePlay);
    }

    /// <summary>Every level number, for theories that run over all of them.</summary>
    public static TheoryData<int> AllLevels
    {
        get
        {
            var data = new TheoryData<int>();
            for (int level = 1; level <= GameUtils.TOTAL_LEVELS; level++)
            {
                data.Add(level);
            }
            return data;
        }
    }

    public GameFixture Game { get; }

    public World World => Game.World;

    public LevelsManager Manager => World.FindComponent<LevelsManager>()!;

    public GameManager Session => GameManager.instance;

    /// <summary>The wheelchair placed for this level.</summary>
    public GameObject Chair => Manager.player ?? throw new InvalidOperationException("No wheelchair placed yet.");

    public RigidBody ChairBody => Chair.GetComponent<RigidBody>()!;

    public WheelchairDrive Drive => Chair.GetComponent<WheelchairDrive>()!;

    public PhysicsWorld Physics => (PhysicsWorld)World.Physics!;

    public void Frames(int n) => Game.Frames(n);

    public void Seconds(double seconds) => Game.Seconds(seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; the hooks see every frame (see <see cref="GameFixture.Until"/>).</summary>
    public void Until(Func<bool> condition, double limitSeconds, string what, Action? beforeFrame = null, Action? afterFrame = null) =>
        Game.Until(condition, limitSeconds, what, beforeFrame, afterFrame);

    /// <summary>
    /// Runs the introduction as a player would: wait for the OK button to arrive, press it, watch the
    /// presentation. <paramref name="afterFrame"/> sees every frame.
    /// </summary>
    public void StartPlaying(Action? afterFrame = null)
    {
        Until(() => Manager.objectivePopup!.ActiveInHierarchy, 5, "the objective popup", afterFrame: afterFrame);
        string sentence = Manager.levelsText[Session.currentSelectedLevel - 1];
        Until(() => Manager.levelObjectiveText!.Text == sentence, 15, "the typed objective", afterFrame: afterFrame);
        // The OK button's slide takes 0.7 s.
        int slide = Advance.FramesFor(0.75);
        Until(() => slide-- <= 0, 1, "the OK button", afterFrame: afterFrame);
        Click(nameof(LevelsManager.OnObjectiveOkButton));
        Until(() => Manager.CountdownRunning, 3, "the countdown", afterFrame: afterFrame);
    }

    /// <summary>Clicks the shown, usable button bound to <paramref name="operation"/>, as the pointer would.</summary>
    public void Click(string operation)
    {
        Component control = World.Ui.FindBoundControl(operation, null)
            ?? throw new InvalidOperationException($"No usable control bound to {operation}.");
        var button = Assert.IsType<Button>(control);
        Assert.Same(button, World.Ui.HitTest(Centre(button)));
        World.Ui.PointerDown(Centre(button));
        World.Ui.PointerUp(Centre(button));
    }

    public static Vector2 Centre(Component c)
    {
        (Vector2 min, Vector2 size) = c.GameObject.RectTransform!.WorldRect;
        return min + (size / 2);
    }

    /// <summary>
    /// Lets the game's pilot drive until the level ends one way or the other, or <paramref name="limit"/> seconds
    /// pass; <paramref name="afterFrame"/> sees every frame.
    /// </summary>
    public LevelPilot DriveToTheEnd(double limit, Action? afterFrame = null)
    {
        LevelPilot pilot = LevelPilot.For(World) ?? throw new InvalidOperationException("No level to drive.");
        int frames = Advance.FramesFor(limit);
        for (int i = 0; i < frames && !Session.isGamePlayFinished; i++)
        {
            pilot.Tick();
            Game.Frames(1);
            afterFrame?.Invoke();
        }
        return pilot;
    }

    /// <summary>
    /// Puts the chair, facing north, in the middle of a wide flat platform high above the city, where nothing
    /// but its own driving can tip it.
    /// </summary>
    public void PlaceOnTestGround()
    {
        const float top = 60f;
        Props.SolidBox(World, null, "TestGround", new Vector3(0, top - 0.5f, 0), new Vector3(60, 1, 60), Engine.Rendering.Rgba.White);
        Chair.Transform.Position = new Vector3(0, top, 0);
        Chair.Transform.Rotation = Props.Heading(0f);
        Seconds(0.3);
    }

    /// <summary>Sets both joystick axes, as the keyboard or a dragged knob would.</summary>
    public void Steer(float horizontal, float vertical)
    {
        World.Input.FeedAxis(InputState.Horizontal, horizontal);
        World.Input.FeedAxis(InputState.Vertical, vertical);
    }

    public void Dispose() => Game.Dispose();
}
