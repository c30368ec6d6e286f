using System.Collections;
using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Platform;
using Curbcut.Engine.Tweens;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;
using Curbcut.Game.Services;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Level;

/// <summary>
/// The level controller of the "GamePlay" scene: turns the scene into the level the session names, runs the
/// introduction (loading bar, objective popup, presentation camera), then counts the time down and ends the
/// level at the finish, on a traffic hit or fall, or when the time runs out.
/// </summary>
public sealed class LevelsManager : Component, ISessionEvents
{
    public GameObject? loadingScreen;
    public Image? loadingScreenFill;
    public Label? percentage;
    public int percentageValue;
    public GameObject? UiButtons;
    public GameObject? controls;
    public GameObject? mainCamera;
    public GameObject? gameoverPanel;
    public GameObject? levelCompletePanel;
    public GameObject? gamePausedPanel;
    public GameObject? helpScreen;
    public GameObject? timesUpPanel;
    public GameObject? objectivePopup;
    public GameObject? levelTextParent;
    public Transform? levelEndPoint;
    public GameObject? objective;
    public Transform? objectiveEndPoint;
    public GameObject? okButton;
    public Transform? okButtonEndPoint;
    public Label? scoreText;
    public Label? currentLevelText;
    public Label? levelObjectiveText;
    public float levelObjectTextSpeed;
    public Label? totalCashText;
    public Label? cashEarnedText;
    public Label? timerText;
    public GameObject? playerParent;
    public GameObject? player;
    public List<GameObject> players = new();
    public List<GameObject> levels = new();
    public List<string> levelsText = new();
    public GameObject? spawnPoint;
    public GameObject? defalutRotation;
    public GameObject? levelCompleteParticle;
    public List<GameObject> levelFailText = new();
    public GameObject? sorryText;
    private bool canShowPausePanel = true;
    private float targetTime = 1000f;
    private bool startLevelTime;
    private int currentCheckPoint;
    public GameObject? checkPoints;
    public Label? currentCheckPointText;
    public Label? TotalCheckPointText;
    public GameObject? levelCamera;
    private float levelTime;
    private MedalTimes levelMedals;
    private float timeLimit;
    private bool relaxedRun;
    private Routine? _typing;
    private string _typedWhole = "";
    private bool _okOnItsWay;

    /// <summary>Seconds left (diagnostics and tests).</summary>
    public float TimeLeft => targetTime;

    /// <summary>True while the countdown runs.</summary>
    public bool CountdownRunning => startLevelTime;

    /// <summary>Checkpoints passed so far.</summary>
    public int CheckPointsPassed => currentCheckPoint;

    /// <summary>The back key may open the pause panel.</summary>
    public bool CanShowPausePanel => canShowPausePanel;

    /// <summary>The limit the countdown runs with (the level's own, longer with the relaxed timer); 0 before set-up.</summary>
    public float TimeLimit => timeLimit;

    /// <summary>True when the relaxed timer was on at some point of this run, so its time counts apart.</summary>
    public bool RelaxedRun => relaxedRun;

    /// <summary>
    /// The run's target times: the level's own, stretched with its limit by the relaxed timer, so bronze is always
    /// the limit the countdown runs with.
    /// </summary>
    public MedalTimes Medals => levelTime > 0f ? levelMedals.Scaled(timeLimit / levelTime) : default;

    /// <summary>What ended the run on the game-over panel, or null while nothing has.</summary>
    public FailureCause? FailedBy { get; private set; }

    private static Dictionary<string, object> LevelTable(int level) => new() { ["level_index"] = level };

    protected override void OnCreated()
    {
        GameManager gm = GameManager.instance;
        gm.isLevelCompleted = false;
        gm.isLevelFailed = false;
        gm.isGamePlayFinished = false;
        gm.canShowAd = false;
        percentageValue = 0;
        currentCheckPoint = 0;
        SetTimeLimit();
        Invoke(nameof(SetViewContents), 0.5f);
        if (!World.App.IsEditor)
        {
            ResetControls();
        }
        if (World.Services.Get<SettingsService>() is SettingsService settings)
        {
            settings.Changed += OnSettingsChanged;
        }
        World.Services.Add<ISessionEvents>(this);
    }

    protected override void OnDestroyed()
    {
        if (World.Services.Get<SettingsService>() is SettingsService settings)
        {
            settings.Changed -= OnSettingsChanged;
        }
        World.Services.Remove<ISessionEvents>(this);
    }

    /// <summary>
    /// The relaxed timer switched during a run: the limit and the time left move by the same amount, so the
    /// time already used stays what it was.
    /// </summary>
    private void OnSettingsChanged(GameSettings before, GameSettings after)
    {
        if (before.RelaxedTimer == after.RelaxedTimer || timeLimit <= 0f || GameManager.instance.isGamePlayFinished)
        {
            return;
        }
        float extra = after.TimeLimit(levelTime) - before.TimeLimit(levelTime);
        timeLimit += extra;
        targetTime += extra;
        relaxedRun |= after.RelaxedTimer;
        ShowTimeLeft();
    }

    /// <summary>
    /// The level's limit as the settings have it (longer with the relaxed timer), set as the level is made so
    /// the timer shows it from the first frame, through the loading bar, the objective and the presentation.
    /// </summary>
    private void SetTimeLimit()
    {
        int level = GameManager.instance.currentSelectedLevel;
        if (level < 1 || level > levels.Count || levels[level - 1].GetComponent<LevelTime>() is not LevelTime time)
        {
            return;
        }
        levelTime = time.levelTime;
        levelMedals = time.medals;
        GameSettings settings = SettingsService.Of(World);
        targetTime = settings.TimeLimit(levelTime);
        timeLimit = targetTime;
        relaxedRun = settings.RelaxedTimer;
        // Every text the countdown will show is made now, with the level, so the running clock allocates nothing.
        for (int s = (int)MathF.Ceiling(targetTime); s >= 0; s--)
        {
            FormatTime(s);
        }
        ShowTimeLeft();
    }

    /// <summary>The one place the timer's text is written.</summary>
    private void ShowTimeLeft()
    {
        if (timerText is not null)
        {
            timerText.Text = FormatTime(targetTime);
        }
    }

    protected override void OnFirstFrame()
    {
        AdsManager.instance.HideBanner();
        World.Services.Get<IAnalytics>()?.LevelStart("level_start", LevelTable(GameManager.instance.currentSelectedLevel));
    }

    // ------------------------------------------------------------------ set-up and introduction

    private void SetViewContents()
    {
        int level = GameManager.instance.currentSelectedLevel;
        currentLevelText!.Text = level.ToString(CultureInfo.InvariantCulture);
        GameObject content = levels[level - 1];
        StartRoutine(FillAction(loadingScreenFill!, 0.015f));
        content.SetActive(true);
        spawnPoint = World.FindWithTag("SpawnPoint");
        checkPoints = World.FindWithTag("CheckPoints");
        // The gates still hidden join the physics one by one as they are reached, and their markers start
        // turning: what both need is made now, in the load.
        (World.Physics as PhysicsWorld)?.Ready(content);
        ActionManager.ReadyBelow(content);
        levelCamera = World.FindWithTag("LevelCamera");
        levelCamera!.SetActive(false);
        TotalCheckPointText!.Text = (checkPoints!.ChildCount - 1).ToString(CultureInfo.InvariantCulture);
        defalutRotation = spawnPoint;
        SpawnPlayer(spawnPoint!);
    }

    /// <summary>
    /// The local pose is copied before parenting, and keepWorld: false leaves those numbers
    /// untouched. The spawn point's local coordinates are therefore read in the space of
    /// playerParent, so both parents' spaces must agree for the player to land on the point.
    /// </summary>
    private void SpawnPlayer(GameObject point)
    {
        player = World.Instantiate(players[GameManager.instance.currentSelectedPlayer]);
        player.Transform.LocalPosition = point.Transform.LocalPosition;
        player.Transform.LocalRotation = point.Transform.LocalRotation;
        player.Transform.SetParent(playerParent!.Transform, keepWorld: false);
        player.SetActive(true);
    }

    /// <summary>"0" to "100": the loading percentage and the gate count show one of these instead of formatting a new text.</summary>
    private static readonly string[] s_percentTexts =
        Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Steps the loading bar and, when it is full, hides the loading screen and opens the objective
    /// popup. Started on a bar that is already full, it ends at the first check and opens nothing,
    /// so the bar has to start below 1.
    /// </summary>
    private IEnumerator FillAction(Image img, float time)
    {
        // One routine steps the bar to the end, where each step used to start the next: the same frames and
        // waits, without a new routine and wait for every step.
        var wait = new WaitForSeconds(time);
        while (true)
        {
            // 32-bit float sums on purpose: from empty, 100 steps reach 0.99999… and the 101st is held at exactly 1.
            if (!(img.FillAmount + 0.1f < 1.1f))
            {
                yield break;
            }
            percentageValue += 2;
            if (percentageValue <= 100)
            {
                percentage!.Text = percentageValue >= 0 ? s_percentTexts[percentageValue] : percentageValue.ToString(CultureInfo.InvariantCulture);
            }
            img.FillAmount += 0.01f;
            yield return wait;
            // The exact comparison relies on the last step being held at 1; a bar that could
            // overshoot would miss this branch, and the introduction would stop here.
            if (img.FillAmount == 1f)
            {
                loadingScreen!.SetActive(false);
                ShowObjectiveScreen();
                yield break;
            }
        }
    }

    /// <summary>Hides the loading screen, on the first play shows the help with the clock stopped, then shows the objective.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    private void HideLoadingScreen()
    {
        loadingScreen!.SetActive(false);
        if (World.Prefs.GetInt(StoredKeys.PlayingFirstTime) == 0)
        {
            World.Prefs.SetInt(StoredKeys.PlayingFirstTime, 1);
            helpScreen!.SetActive(true);
            World.Clock.TimeScale = 0f;
        }
        ShowObjectiveScreen();
    }

    /// <summary>
    /// Both moves take one second, but only the second names a follow-up, so the typing starts
    /// once.
    /// </summary>
    private void ShowObjectiveScreen()
    {
        objectivePopup!.SetActive(true);
        MoveAction(levelTextParent!, levelEndPoint!, 1f, Ease.InBounce, LoopType.None, "");
        MoveAction(objective!, objectiveEndPoint!, 1f, Ease.InOutBounce, LoopType.None, nameof(StartObjectiveType));
    }

    private void StartObjectiveType() =>
        _typing = StartRoutine(TypeSentence(levelsText[GameManager.instance.currentSelectedLevel - 1]));

    private IEnumerator TypeSentence(string sentence)
    {
        // Every stage of the typed text is made before the first letter, and one wait serves every letter, so
        // typing allocates nothing while it runs.
        var wait = new WaitForSeconds(levelObjectTextSpeed);
        string before = levelObjectiveText!.Text;
        string[] typed = new string[sentence.Length];
        for (int i = 0; i < sentence.Length; i++)
        {
            typed[i] = string.Concat(before, sentence.AsSpan(0, i + 1));
        }
        _typedWhole = typed.Length > 0 ? typed[^1] : before;
        for (int i = 0; i < typed.Length; i++)
        {
            levelObjectiveText.Text = typed[i];
            yield return wait;
        }
        SlideOkIn();
    }

    private void SlideOkIn()
    {
        _typing = null;
        _okOnItsWay = true;
        MoveAction(okButton!, okButtonEndPoint!, 0.7f, Ease.InOutBounce, LoopType.None, "");
    }

    /// <summary>True while the objective's sentence is still typing itself out.</summary>
    public bool ObjectiveTyping => _typing is { IsRunning: true };

    /// <summary>True once the sentence stands whole and the OK button has set off, until OK is pressed.</summary>
    public bool ObjectiveOkOnItsWay => _okOnItsWay && objectivePopup is { ActiveInHierarchy: true };

    /// <summary>
    /// The player has read enough: the rest of the sentence at once, and the OK button sets off now, as it
    /// would have after the last letter. Does nothing unless the sentence is typing.
    /// </summary>
    public void CompleteObjective()
    {
        if (!ObjectiveTyping)
        {
            return;
        }
        StopRoutine(_typing);
        levelObjectiveText!.Text = _typedWhole;
        SlideOkIn();
    }

    /// <summary>
    /// Holds the clock and hides the controls while the level camera presents the level, so those
    /// two seconds cost the player no time.
    /// </summary>
    public void OnObjectiveOkButton()
    {
        SoundManager.instance.PlayButtonClickSound();
        objectivePopup!.SetActive(false);
        startLevelTime = false;
        levelCamera!.SetActive(true);
        controls!.SetActive(false);
        Invoke(nameof(HideLevelCamera), 2f);
    }

    /// <summary>
    /// The moment play begins: clock and controls come on together. The last checkpoint child is
    /// hidden here and returns through SetCheckPoint.
    /// </summary>
    public void HideLevelCamera()
    {
        startLevelTime = true;
        levelCamera!.SetActive(false);
        controls!.SetActive(true);
        checkPoints!.GetChild(checkPoints.ChildCount - 1).SetActive(false);
    }

    private void MoveAction(GameObject obj, Transform pos, float time, Ease actionType, LoopType loopType,
        string onCompleteFuntionName) =>
        ScreenMotion.MoveAction(this, obj, pos, time, actionType, loopType, onCompleteFuntionName, passMovedObject: true);

    // ------------------------------------------------------------------ loop and outcomes

    protected override void OnFrame()
    {
        GameManager gm = GameManager.instance;
        bool backKey = World.Input.GetKeyDown(Key.Escape);
        if (gm.isLevelCompleted || gm.isLevelFailed || loadingScreen!.ActiveInHierarchy || objectivePopup!.ActiveInHierarchy)
        {
            if (backKey && !canShowPausePanel)
            {
                OnResumeButtonClick();
            }
        }
        else
        {
            if (startLevelTime)
            {
                targetTime -= Time.DeltaTime;
                if (targetTime > 0f)
                {
                    ShowTimeLeft();
                }
                else if (!gm.isGamePlayFinished)
                {
                    ResetControls();
                    SoundManager.instance.PlayFailure();
                    gm.isGamePlayFinished = true;
                    timesUpPanel!.SetActive(true);
                    gm.isLevelFailed = true;
                    AdsManager.instance.Show_Priority_InterStitialAd(AdNetworkPriorities.Admob);
                }
            }
            if (backKey)
            {
                PauseAsTheBackKeyDoes();
            }
        }
        if (gm.isGamePlayFinished && gm.canShowAd)
        {
            gm.canShowAd = false;
        }
    }

    /// <summary>The back key's pause: once until the pause panel's resume, never over a pause panel already up.</summary>
    private void PauseAsTheBackKeyDoes()
    {
        if (canShowPausePanel && gamePausedPanel is not null && !gamePausedPanel.ActiveInHierarchy)
        {
            canShowPausePanel = false;
            World.Clock.TimeScale = 0f;
            gamePausedPanel.SetActive(true);
        }
    }

    // ------------------------------------------------------------------ the session around the level

    void ISessionEvents.FocusLost()
    {
    }

    /// <summary>
    /// Back from another window: in play the player comes back to the pause panel, not into traffic. Anything
    /// already up (the help, the pause panel, the settings, a dialog, the level's end) stays as it was, and with
    /// it the stopped clock.
    /// </summary>
    void ISessionEvents.FocusReturned()
    {
        GameManager gm = GameManager.instance;
        if (startLevelTime && !gm.isLevelCompleted && !gm.isLevelFailed && World.Ui.TopModal is null
            && helpScreen?.ActiveInHierarchy != true)
        {
            PauseAsTheBackKeyDoes();
        }
    }

    /// <summary>The window's close button in a level quits at once: everything is already stored.</summary>
    void ISessionEvents.CloseRequested() => World.App.Quit();

    /// <summary>Minutes without leading zeros, a colon, then seconds with at least two digits (75.3 → "1:15").</summary>
    public static string FormatTime(float seconds)
    {
        // For 75.3 seconds, minutes is 1, secs is 15 and the slot is 75. As secs stays below 60,
        // no two texts share a slot.
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)MathF.Floor(seconds % 60f);
        // The label is written every frame; keep each text once instead of building it sixty times a second.
        int slot = (minutes * 60) + secs;
        // Negative times and times of an hour or more fall outside the table and are built on each
        // call; 3599 is the last cached second.
        bool cached = minutes >= 0 && secs >= 0 && slot < s_timeTexts.Length;
        if (cached && s_timeTexts[slot] is string known)
        {
            return known;
        }
        string text = minutes.ToString("0", CultureInfo.InvariantCulture) + ":" + secs.ToString("00", CultureInfo.InvariantCulture);
        if (cached)
        {
            s_timeTexts[slot] = text;
        }
        return text;
    }

    /// <summary>
    /// One slot for each whole second below an hour, filled on first use. Being static, it keeps
    /// its texts across scene loads.
    /// </summary>
    private static readonly string?[] s_timeTexts = new string?[60 * 60];

    public void SetCheckPoint()
    {
        currentCheckPoint++;
        currentCheckPointText!.Text = currentCheckPoint < s_percentTexts.Length
            ? s_percentTexts[currentCheckPoint]
            : currentCheckPoint.ToString(CultureInfo.InvariantCulture);
        checkPoints!.GetChild(currentCheckPoint).SetActive(true);
    }

    public void SetLevelProgress()
    {
        GameManager gm = GameManager.instance;
        if (gm.isGamePlayFinished)
        {
            return;
        }
        UiButtons!.SetActive(false);
        controls!.SetActive(false);
        SoundManager.instance.PlaySuccess();
        gm.isGamePlayFinished = true;
        gm.isLevelCompleted = true;
        Invoke(nameof(ShowLevelCompletePopup), 2f);
        int level;
        // The pay and the unlock reach the disk in one write: a crash between them must not keep one without the other.
        using (World.Prefs.Batch())
        {
            SaveCash();
            Invoke(nameof(MakePlayerStop), 0.5f);
            ResetControls();
            AdsManager.instance.Show_Priority_InterStitialAd(AdNetworkPriorities.Unity);
            level = gm.currentSelectedLevel;
            if (level + 1 <= GameUtils.TOTAL_LEVELS && level == World.Prefs.GetInt(StoredKeys.LevelsUnlocked))
            {
                gm.LogDebug("Next Level Is Unlocked");
                World.Prefs.SetInt(StoredKeys.LevelsUnlocked, level + 1);
            }
        }
        World.Services.Get<IAnalytics>()?.LevelComplete("level_complete", LevelTable(level));
    }

    /// <summary>The cash completing <paramref name="level"/> pays.</summary>
    public static int PayOf(int level) => level * 1000;

    private void SaveCash()
    {
        int earned = PayOf(GameManager.instance.currentSelectedLevel);
        cashEarnedText!.Text = earned.ToString(CultureInfo.InvariantCulture);
        World.Prefs.SetInt(StoredKeys.TotalCash, GameUtils.AddCash(World.Prefs.GetInt(StoredKeys.TotalCash), earned));
        totalCashText!.Text = World.Prefs.GetInt(StoredKeys.TotalCash).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs half a second after the finish, so the player may be gone by then or have no body; both
    /// cases are passed over.
    /// </summary>
    public void MakePlayerStop()
    {
        RigidBody? body = player.Exists() ? player!.GetComponent<RigidBody>() : null;
        if (body is not null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
        }
    }

    /// <summary>
    /// Asks for a store review after odd levels only: 1, 3, 5 and so on.
    /// </summary>
    public void ShowLevelCompletePopup()
    {
        levelCompletePanel!.SetActive(true);
        if (GameManager.instance.currentSelectedLevel % 2 == 1)
        {
            StartRoutine(requireRate());
        }
    }

    /// <summary>
    /// Two steps in a fixed order: the launch needs the ReviewInfo that the request yields. Result
    /// is read only after Error has been checked, and any error ends the routine with a log line
    /// and no message to the player.
    /// </summary>
    private IEnumerator requireRate()
    {
        IStoreReview? review = World.Services.Get<IStoreReview>();
        if (review is null)
        {
            yield break;
        }
        ReviewOperation<ReviewInfo> request = review.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Info("In Exception 1" + request.Error);
            yield break;
        }
        ReviewOperation<bool> launch = review.LaunchReviewFlow(request.Result!);
        yield return launch;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Info("In Exception 2" + launch.Error);
            yield break;
        }
        Log.Info("In Rate Function");
    }

    /// <summary>
    /// The trigger rules say what happened just before they report a failure: the game-over panel names it,
    /// and the crash or the fall is heard at that moment. Only the end of a run still going counts.
    /// </summary>
    public void ReportFailureCause(FailureCause cause)
    {
        GameManager gm = GameManager.instance;
        if (gm.isGamePlayFinished || gm.isLevelFailed)
        {
            return;
        }
        FailedBy = cause;
        if (cause == FailureCause.HitByCar)
        {
            SoundManager.instance.PlayCrash();
        }
        else
        {
            SoundManager.instance.PlayFall();
        }
    }

    /// <summary>
    /// Sets isLevelFailed before calling ShowGameOverPanel, which is why that method must test
    /// isGamePlayFinished instead; testing isLevelFailed there would keep the panel from opening.
    /// </summary>
    public void ShowLevelFailedDialoge()
    {
        GameManager gm = GameManager.instance;
        if (gm.isLevelFailed)
        {
            return;
        }
        AdsManager.instance.Show_Priority_InterStitialAd(AdNetworkPriorities.applovin);
        gm.isLevelFailed = true;
        ResetControls();
        ShowGameOverPanel();
    }

    /// <summary>
    /// Freezes the clock, unlike the timeout in OnFrame. The restart, next and home buttons each
    /// set the time scale back to 1 before loading a scene, or the next one would start frozen.
    /// </summary>
    public void ShowGameOverPanel()
    {
        GameManager gm = GameManager.instance;
        if (gm.isGamePlayFinished)
        {
            return;
        }
        gm.failAdCounter++;
        SoundManager.instance.PlayFailure();
        gm.isGamePlayFinished = true;
        totalCashText!.Text = World.Prefs.GetInt(StoredKeys.TotalCash).ToString(CultureInfo.InvariantCulture);
        gameoverPanel!.SetActive(true);
        gm.isLevelFailed = true;
        ResetControls();
        World.Clock.TimeScale = 0f;
    }

    /// <summary>
    /// Zeroes both driving axes and mutes the player's audio source. It also runs before the player
    /// is spawned, hence the Exists test.
    /// </summary>
    private void ResetControls()
    {
        World.Input.SetAxis(InputState.Horizontal, 0f);
        World.Input.SetAxis(InputState.Vertical, 0f);
        if (player.Exists())
        {
            Engine.Audio.AudioSource? source = player!.GetComponent<Engine.Audio.AudioSource>();
            if (source is not null)
            {
                source.Volume = 0f;
            }
        }
    }

    // ------------------------------------------------------------------ buttons

    public void OnHelpButtonClick()
    {
        SoundManager.instance.PlayButtonClickSound();
        helpScreen!.SetActive(true);
        World.Clock.TimeScale = 0f;
    }

    public void OnPauseButtonClick()
    {
        AdsManager.instance.ShowChartBoost();
        SoundManager.instance.PlayButtonClickSound();
        World.Clock.TimeScale = 0f;
        gamePausedPanel!.SetActive(true);
    }

    /// <summary>
    /// Closes the pause panel and the help screen alike, since both stop the clock, and lets the
    /// back key open the pause panel again.
    /// </summary>
    public void OnResumeButtonClick()
    {
        canShowPausePanel = true;
        SoundManager.instance.PlayButtonClickSound();
        World.Clock.TimeScale = 1f;
        gamePausedPanel!.SetActive(false);
        helpScreen!.SetActive(false);
    }

    /// <summary>
    /// The selected level stays as it is, so loading the same scene again sets up the same level.
    /// </summary>
    public void OnRestartButtonClick()
    {
        World.Clock.TimeScale = 1f;
        World.Scenes.Load(World.Scenes.ActiveName);
    }

    /// <summary>
    /// All levels share this scene: raising currentSelectedLevel and reloading it is enough for
    /// SetViewContents to pick the next content. After the last level it goes to the menu instead.
    /// </summary>
    public void OnNextButtonClick()
    {
        World.Clock.TimeScale = 1f;
        SoundManager.instance.PlayButtonClickSound();
        GameManager gm = GameManager.instance;
        if (gm.currentSelectedLevel + 1 > GameUtils.TOTAL_LEVELS)
        {
            World.Scenes.Load("MainMenuView");
        }
        else
        {
            gm.currentSelectedLevel++;
            World.Scenes.Load(World.Scenes.ActiveIndex);
        }
    }

    public void OnHomeButtonClick()
    {
        World.Clock.TimeScale = 1f;
        SoundManager.instance.PlayButtonClickSound();
        World.Scenes.Load("MainMenuView");
    }

    public void OnPointerDown()
    {
        // The rolling sound is no effect of the sound manager's, but the menu's sound switch means all sound.
        if (player.Exists() && SoundManager.instance.isMusicOn)
        {
            player!.GetComponent<Engine.Audio.AudioSource>()?.Play();
        }
    }

    /// <summary>
    /// Does not ask for the sound switch, so a sound that began before the switch went off still
    /// stops.
    /// </summary>
    public void OnPointerUp()
    {
        if (player.Exists())
        {
            player!.GetComponent<Engine.Audio.AudioSource>()?.Stop();
        }
    }

    /// <summary>Places a new copy of the selected wheelchair at the spawn point and has the camera collect its targets again.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    private void UpdatePlayer()
    {
        player = World.Instantiate(players[GameManager.instance.currentSelectedPlayer]);
        player.Transform.Position = spawnPoint!.Transform.Position;
        player.Transform.Rotation = defalutRotation!.Transform.Rotation;
        player.Transform.SetParent(playerParent!.Transform, keepWorld: false);
        mainCamera!.GetComponent<SmoothFollow>()?.SetCameraTargets();
    }
}
