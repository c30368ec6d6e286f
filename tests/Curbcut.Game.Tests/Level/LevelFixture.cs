/*
 * Builds a small world in code for tests of the level flow, with analytics, sound and log kept
 * where a test can read them. The constructor adds the services, registers three scenes and loads
 * Boot, which creates the session and sound objects. StartLevel then picks a level, loads GamePlay
 * and steps simulated time through the intro until the countdown. Every load of GamePlay runs
 * BuildLevelScene again, so objects held from an earlier load are stale afterwards.
 */
using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Services;

namespace Curbcut.Game.Tests.Level;

/// <summary>Records analytics events in memory.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    /// <summary>
    /// Entries read "start name index" or "complete name index", in the order they were reported.
    /// </summary>
    public List<string> Events { get; } = new();

    /// <summary>
    /// Of the parameters only level_index is kept, and it must be present: reading a missing key
    /// throws, which surfaces in the test.
    /// </summary>
    public void LevelStart(string levelName, IReadOnlyDictionary<string, object> parameters) =>
        Events.Add($"start {levelName} {parameters["level_index"]}");

    public void LevelComplete(string levelName, IReadOnlyDictionary<string, object> parameters) =>
        Events.Add($"complete {levelName} {parameters["level_index"]}");
}

/// <summary>
/// A small "GamePlay"-like scene with every reference the level controller needs: a menu scene before it, two
/// (or more) hidden levels of checkpoints, a wheelchair template with its tagged parts, and the panels.
/// </summary>
internal sealed class LevelFixture
{
    private readonly GameFixture _game = new();

    public LevelFixture(int levelCount = 3, int checkpoints = 2, float levelTime = 75f, string sentence = "Go!",
        float typeSpeed = 0.05f, float startFill = 0f)
    {
        // Services are added before any scene is loaded, so components created by Boot can already
        // find them.
        World.Services.Add<IAnalytics>(Analytics);
        Review = new DesktopStoreReview(World);
        World.Services.Add<IStoreReview>(Review);
        LevelCount = levelCount;
        World.Scenes.Register("Boot", BuildBoot);
        World.Scenes.Register("MainMenuView", w => w.CreateObject("menu"));
        // The builder runs at each load, not here, and uses the constructor's arguments every
        // time; a reloaded level therefore starts with the same checkpoints, time and sentence.
        World.Scenes.Register("GamePlay", w => BuildLevelScene(w, checkpoints, levelTime, sentence, typeSpeed, startFill));
        World.Scenes.LoadNow("Boot");
        Frames(1);
    }

    public World World => _game.World;

    public CapturingLogSink Log => _game.Log;

    public RecordingAudioBackend Audio => _game.Audio;

    public RecordingAnalytics Analytics { get; } = new();

    public DesktopStoreReview Review { get; }

    public int LevelCount { get; }

    /// <summary>
    /// Looked up on each use, so after a reload it gives the new scene's manager. Before GamePlay
    /// is loaded there is none, and the result is null despite the non-null type.
    /// </summary>
    public LevelsManager Manager => World.FindComponent<LevelsManager>()!;

    /// <summary>
    /// A static instance shared beyond this fixture, not something held by its world.
    /// </summary>
    public GameManager Session => GameManager.instance;

    public void Frames(int n) => _game.Frames(n);

    public void Seconds(double seconds) => _game.Seconds(seconds);

    public void Until(Func<bool> condition, double limitSeconds, string what, Action? afterFrame = null) =>
        _game.Until(condition, limitSeconds, what, afterFrame: afterFrame);

    /// <summary>Loads the level scene for <paramref name="level"/> and steps until the countdown runs.</summary>
    public void StartLevel(int level, bool untilPlay = true)
    {
        // The choice must be made before the scene loads, since the session is what carries the
        // level number into it.
        Session.currentSelectedLevel = level;
        World.Scenes.Load("GamePlay");
        Frames(1);
        // With untilPlay false the call returns one frame after the load, leaving the intro for
        // the test to step through.
        if (untilPlay)
        {
            Seconds(0.6);        // SetViewContents
            Frames(101);         // the loading bar
            Seconds(1.1);        // objective slides in
            // Comes to 1.0 second: four typing steps of 0.05 and 0.8 for the slide. It fits the
            // default sentence and typing speed only; a fixture with a longer sentence or slower
            // typing should step through the intro itself.
            Seconds((4 * 0.05) + 0.8); // types "Go!" and slides the OK button
            // Pressed by direct call, once the button has had time to arrive; the wait that
            // follows leads up to the countdown.
            Manager.OnObjectiveOkButton();
            Seconds(2.05);
        }
    }

    public GameObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>
    /// True only if the object and all its parents are active, so a label inside a hidden panel
    /// counts as not shown. A wrong name throws instead of reading as hidden.
    /// </summary>
    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    private static void BuildBoot(World w)
    {
        GameObject core = w.CreateObject("Core");
        core.AddComponent<GameManager>();
        GameObject sound = w.CreateObject("Sound");
        sound.AddComponent<AudioSource>();
        // Sixteen zero samples last under a millisecond. Three sounds share this clip, while the
        // checkpoint sound has its own name and can be told apart in a recording.
        var clip = new AudioClip("effect", new float[16], 22050);
        sound.AddComponent(new SoundManager { buttonClick = clip, checkPoint = new AudioClip("checkpoint", new float[16], 22050), success = clip, failure = clip });
        GameObject ads = w.CreateObject("Ads");
        ads.AddComponent<AdsManager>();
    }

    private void BuildLevelScene(World w, int checkpoints, float levelTime, string sentence, float typeSpeed, float startFill)
    {
        GameObject canvas = w.CreateUiObject("Canvas");
        canvas.RectTransform!.Stretch();
        // Parts go under the canvas unless a parent is given. The shown flag sets the part's own
        // state, so a shown child of a hidden popup appears only with the popup.
        GameObject Ui(string name, GameObject? parent = null, bool shown = true)
        {
            GameObject o = w.CreateUiObject(name, parent ?? canvas);
            o.SetActive(shown);
            return o;
        }
        Label Text(string name, GameObject? parent = null) => Ui(name, parent).AddComponent<Label>();

        // Filled in while detached and attached to its host on the last line, so the manager never
        // joins the scene with references missing.
        var m = new LevelsManager();
        GameObject host = w.CreateObject("LevelsManager");
        host.Tag = "LevelsManager";

        m.loadingScreen = Ui("loadingScreen");
        GameObject fill = Ui("fill", m.loadingScreen);
        m.loadingScreenFill = fill.AddComponent<Image>();
        m.loadingScreenFill.FillAmount = startFill;
        m.percentage = Text("percentage", m.loadingScreen);
        m.UiButtons = Ui("UiButtons");
        m.controls = Ui("controls");
        // The binding refers to the handler by name on the host, which has no LevelsManager yet at
        // this point; it is attached at the end.
        m.controls.AddComponent<Joystick>().OnPress.Add(new UiBinding(host, nameof(LevelsManager.OnPointerDown)));
        m.gameoverPanel = Ui("gameoverPanel", shown: false);
        m.levelCompletePanel = Ui("levelCompletePanel", shown: false);
        m.gamePausedPanel = Ui("gamePausedPanel", shown: false);
        m.helpScreen = Ui("helpScreen", shown: false);
        m.timesUpPanel = Ui("timesUpPanel", shown: false);
        m.objectivePopup = Ui("objectivePopup", shown: false);
        m.levelTextParent = Ui("levelTextParent", m.objectivePopup);
        m.levelEndPoint = Ui("levelEndPoint").Transform;
        m.objective = Ui("objective", m.objectivePopup);
        m.objectiveEndPoint = Ui("objectiveEndPoint").Transform;
        m.okButton = Ui("okButton", m.objectivePopup);
        m.okButtonEndPoint = Ui("okButtonEndPoint").Transform;
        m.currentLevelText = Text("currentLevelText");
        m.levelObjectiveText = Text("levelObjectiveText", m.objective);
        m.levelObjectTextSpeed = typeSpeed;
        m.totalCashText = Text("totalCashText");
        m.cashEarnedText = Text("cashEarnedText");
        m.timerText = Text("timerText");
        m.currentCheckPointText = Text("currentCheckPointText");
        m.TotalCheckPointText = Text("TotalCheckPointText");

        GameObject cam = w.CreateObject("MainCamera");
        cam.AddComponent<Camera>();
        cam.AddComponent<SmoothFollow>();
        m.mainCamera = cam;
        m.playerParent = w.CreateObject("PlayersParent");
        m.playerParent.Tag = "PlayersParent";

        for (int level = 1; level <= LevelCount; level++)
        {
            GameObject root = w.CreateObject("Level" + level);
            root.AddComponent(new LevelTime { levelTime = levelTime });
            GameObject spawn = w.CreateObject("Spawn", root);
            spawn.Tag = "SpawnPoint";
            // X equals the level number, so the spawn position shows which level was used: level 2
            // spawns at (2, 0, 2).
            spawn.Transform.LocalPosition = new Vector3(level, 0, 2);
            GameObject cps = w.CreateObject("CheckPoints", root);
            cps.Tag = "CheckPoints";
            // Runs one step past the count to add the finish as the last child. With two
            // checkpoints the children are CheckPoint0, CheckPoint1 and Finish, and only
            // CheckPoint1 starts hidden. With none, the finish stands alone and active.
            for (int i = 0; i <= checkpoints; i++)
            {
                GameObject cp = w.CreateObject(i == checkpoints ? "Finish" : "CheckPoint" + i, cps);
                cp.Tag = i == checkpoints ? "FinishPoint" : "CheckPoint";
                cp.AddComponent(new BoxCollider { IsTrigger = true });
                cp.SetActive(i == 0 || i == checkpoints);
            }
            GameObject levelCam = w.CreateObject("LevelCamera", root);
            levelCam.Tag = "LevelCamera";
            levelCam.AddComponent(new Camera { Depth = 5 });
            // Levels start hidden, so that which one is active depends on the selection.
            root.SetActive(false);
            // The two lists run in parallel: the sentence at an index belongs to the level root at
            // that index, so both must grow together.
            m.levels.Add(root);
            m.levelsText.Add(sentence);
        }

        // A template to be copied for the player, not an object in play. Its four trigger parts
        // differ only in name and tag, and each carries its own CollisionManager.
        GameObject chair = w.CreateTemplate("Chair");
        chair.AddComponent(new RigidBody());
        chair.AddComponent<AudioSource>();
        chair.AddComponent<PlayerController>();
        foreach ((string name, string tag) in new[] { ("PlayerPart", "Player"), ("WheelChairPart", "WheelChair"), ("Approach", "WheelChairCollider"), ("Face", "FaceCollider") })
        {
            GameObject part = w.CreateTemplateChild(name, chair);
            part.Tag = tag;
            part.AddComponent(new BoxCollider { IsTrigger = true });
            part.AddComponent<CollisionManager>();
        }
        GameObject targets = w.CreateTemplateChild("CameraTargets", chair);
        targets.Tag = "CameraTargets";
        w.CreateTemplateChild("Behind", targets);
        w.CreateTemplateChild("Above", targets);
        m.players.Add(chair);

        // Must stay last: everything the manager refers to has to exist before it is attached.
        host.AddComponent(m);
    }
}
