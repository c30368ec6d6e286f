using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Aids;
using Curbcut.Game.Core;
using Curbcut.Game.Ghost;
using Curbcut.Game.Level;
using Curbcut.Game.Menus;
using Curbcut.Game.Ui;
using static Curbcut.Game.Ui.Palette;
using static Curbcut.Game.Ui.UiKit;

namespace Curbcut.Game.GamePlay;

/// <summary>
/// The interface of the "GamePlay" scene, in the 1280×720 reference space: the heads-up bar (level, gates
/// passed, timer, wallet), the help, camera and pause buttons, the driving joystick, and the loading screen,
/// objective popup and the help, pause, game-over, time-up and level-complete panels, each a modal layer over
/// a dim backdrop: while one is up, the pointer, the keys and the pad reach only its own buttons, and its
/// main button takes the focus. It fills the interface fields of the level controller and binds every button
/// to it (the camera button to the follow camera).
/// </summary>
internal static class GamePlayUi
{
    private static readonly Vector2 s_topLeft = new(0f, 1f);
    private static readonly Vector2 s_top = new(0.5f, 1f);
    private static readonly Vector2 s_topRight = new(1f, 1f);
    private static readonly Vector2 s_bottomLeft = new(0f, 0f);
    private static readonly Vector2 s_bottom = new(0.5f, 0f);

    /// <summary>Height of the heads-up bar along the top edge, reference units.</summary>
    private const float HudBar = 24 + 66;

    private static readonly Rgba s_hudPanel = Ink.WithAlpha(0.8f);
    private static readonly Rgba s_dim = new(0.03f, 0.05f, 0.08f, 0.62f);

    /// <summary>
    /// What the scene builder hands the interface: the controller's object, the camera, the first texts, the
    /// ghost's runner, and whether the level is the last, whose next button goes to the main menu.
    /// </summary>
    internal readonly record struct Inputs(GameObject Controller, GameObject MainCamera, string CashText, GhostRunner Ghost, bool LastLevel);

    public static void Build(World world, LevelsManager m, Inputs inputs)
    {
        GameObject canvas = UiBuild.Canvas(world, "Canvas");
        GameObject host = inputs.Controller;
        // A root of its own after the level's canvas, so it lies over every panel.
        SettingsScreen settings = SettingsScreen.Build(world);

        BuildHud(world, canvas, m, inputs);
        BuildButtons(world, canvas, m, host, inputs.MainCamera);
        BuildControls(world, canvas, m, host);
        RunRecord record = BuildAssists(world, canvas);

        m.objectivePopup = BuildObjectivePopup(world, canvas, m, host);
        m.helpScreen = BuildHelp(world, canvas, host);
        m.gamePausedPanel = BuildPaused(world, canvas, host, settings.GameObject);
        var outcome = new RunOutcome();
        m.gameoverPanel = BuildResult(world, canvas, host, "gameoverPanel", GameText.Get(TextKey.GameOverTitle),
            GameText.Get(TextKey.GameOverMessage), Red, Glyph.Cross, out Label title, out Label message, out GameObject card);
        outcome.gameOverTitle = title;
        outcome.gameOverMessage = message;
        // One icon per cause over the badge, in the order of the causes; the plain cross stands for a cause unknown.
        outcome.genericIcon = Enumerable.Range(0, card.ChildCount).Select(card.GetChild).First(c => c.Name == "Glyph" + Glyph.Cross);
        outcome.causeIcons = [.. new[] { Glyph.Car, Glyph.Curb, Glyph.Tipped }.Select(g =>
        {
            GameObject icon = Glyphs.Draw(world, card, g, new Vector2(0, s_resultCard.Y / 2), 44, White);
            icon.SetActive(false);
            return icon;
        })];
        m.timesUpPanel = BuildResult(world, canvas, host, "timesUpPanel", GameText.Get(TextKey.TimesUpTitle),
            GameText.Get(TextKey.TimesUpMessage), Orange, Glyph.Clock, out _, out _, out GameObject timesUpCard);
        outcome.timesUpLeft = UiBuild.Text(world, timesUpCard, "Left", "", 26, new Vector2(560, 40), new Vector2(0, -10), Yellow, bold: true);
        canvas.AddComponent(outcome);
        m.levelCompletePanel = BuildComplete(world, canvas, m, host, record, inputs.LastLevel);
        BuildSoundCaption(world, canvas, m);
        BuildCurbHint(world, canvas);

        // The wallet is drawn after the panels so that it stays bright above their backdrops.
        m.totalCashText = BuildWallet(world, canvas, inputs.CashText);
        m.loadingScreen = BuildLoading(world, canvas, m);
    }

    // ------------------------------------------------------------------ heads-up bar

    private static void BuildHud(World world, GameObject canvas, LevelsManager m, Inputs inputs)
    {
        GameObject hud = world.CreateUiObject("Hud", canvas);
        hud.RectTransform!.Stretch();

        GameObject level = Badge(world, hud, "LevelBadge", s_topLeft, new Vector2(150, 62), new Vector2(24 + 75, -24 - 31));
        Caption(world, level, "Caption", GameText.Get(TextKey.LevelCaption), new Vector2(70, 24), new Vector2(-30, 0), Grey);
        m.currentLevelText = UiBuild.Text(world, level, "currentLevelText", "", 34, new Vector2(60, 44), new Vector2(38, 0), White, bold: true);

        GameObject gates = Badge(world, hud, "GatesBadge", s_topLeft, new Vector2(176, 62), new Vector2(24 + 150 + 12 + 88, -24 - 31));
        Glyphs.Draw(world, gates, Glyph.Flag, new Vector2(-60, 0), 30, Cyan);
        m.currentCheckPointText = UiBuild.Text(world, gates, "currentCheckPointText", "0", 34, new Vector2(44, 44), new Vector2(-8, 0),
            White, bold: true);
        m.currentCheckPointText.Align = TextAlign.Right;
        UiBuild.Text(world, gates, "Slash", "/", 30, new Vector2(20, 44), new Vector2(24, 0), Grey);
        m.TotalCheckPointText = UiBuild.Text(world, gates, "TotalCheckPointText", "", 34, new Vector2(44, 44), new Vector2(56, 0),
            White, bold: true);
        m.TotalCheckPointText.Align = TextAlign.Left;

        // Captioned as the time left, so the run's own time on the end panels never reads as the same figure.
        GameObject timer = Badge(world, hud, "TimerBadge", s_top, new Vector2(236, 66), new Vector2(0, -24 - 33));
        GameObject clock = Glyphs.Draw(world, timer, Glyph.Clock, new Vector2(-88, 0), 32, Yellow);
        Caption(world, timer, "Caption", GameText.Get(TextKey.TimeLeftCaption), new Vector2(50, 40), new Vector2(-44, 0), Grey).Align = TextAlign.Left;
        // Left empty: the level controller owns the time shown, the relaxed timer's included, from its creation on.
        m.timerText = UiBuild.Text(world, timer, "timerText", "", 40, new Vector2(120, 50), new Vector2(46, 0), White, bold: true);
        timer.AddComponent(new LowTimeWarning { timerText = m.timerText, icon = [.. clock.GetComponentsInChildren<Image>()] });

        // Hung under the timer: the best medal still in reach, with the time left to win it.
        GameObject chip = Badge(world, hud, "MedalChip", s_top, new Vector2(176, 38), new Vector2(0, -24 - 66 - 8 - 19));
        var medals = new RunMedals { chipIcon = MedalIcon.Build(world, chip, "Medal", 28, new Vector2(-64, 0)) };
        medals.chipText = UiBuild.Text(world, chip, "Text", "", 22, new Vector2(130, 34), new Vector2(14, 0), White, bold: true);
        hud.AddComponent(medals);

        // Under those, where the eye goes for the time: the run against the ghost at the gate just passed.
        GameObject split = Badge(world, hud, "GhostSplit", s_top, new Vector2(150, 44), new Vector2(0, -24 - 66 - 8 - 38 - 8 - 22));
        split.SetActive(false);
        inputs.Ghost.splitBadge = split;
        inputs.Ghost.splitText = UiBuild.Text(world, split, "Text", "", 28, new Vector2(140, 40), Vector2.Zero, White, bold: true);
    }

    private static void BuildButtons(World world, GameObject canvas, LevelsManager m, GameObject host, GameObject mainCamera)
    {
        GameObject buttons = world.CreateUiObject("UiButtons", canvas);
        buttons.RectTransform!.Stretch();
        m.UiButtons = buttons;
        // Built left to right, the order Tab walks them in.
        RoundButton(world, buttons, "HelpButton", new Vector2(-24 - 31 - 148, -24 - 31), Glyph.Help)
            .Bind(host, nameof(LevelsManager.OnHelpButtonClick));
        RoundButton(world, buttons, "CameraButton", new Vector2(-24 - 31 - 74, -24 - 31), Glyph.CameraSwitch)
            .Bind(mainCamera, nameof(SmoothFollow.ChangeCamera));
        RoundButton(world, buttons, "PauseButton", new Vector2(-24 - 31, -24 - 31), Glyph.Pause)
            .Bind(host, nameof(LevelsManager.OnPauseButtonClick));
    }

    private static void BuildControls(World world, GameObject canvas, LevelsManager m, GameObject host)
    {
        GameObject controls = world.CreateUiObject("controls", canvas);
        controls.RectTransform!.Stretch();
        // Shown when the countdown starts, so nothing drives the chair during the introduction.
        controls.SetActive(false);
        m.controls = controls;
        GameObject stick = world.CreateUiObject("Joystick", controls);
        stick.RectTransform!.Place(s_bottomLeft, new Vector2(200, 200), new Vector2(180, 180));
        Joystick joystick = stick.AddComponent<Joystick>();
        joystick.Radius = 92f;
        joystick.OnPress.Add(new UiBinding(host, nameof(LevelsManager.OnPointerDown)));
        joystick.OnRelease.Add(new UiBinding(host, nameof(LevelsManager.OnPointerUp)));
        // On a plate like the heads-up bar's: the hint lies on the pavement, often as pale as the words.
        GameObject plate = world.CreateUiObject("HintPlate", controls);
        plate.RectTransform!.Place(s_bottomLeft, new Vector2(316, 30), new Vector2(180, 44));
        Image plateImage = plate.AddComponent<Image>();
        plateImage.Color = s_hudPanel;
        plateImage.CornerRadius = 15;
        plateImage.RaycastTarget = false;
        GameObject hint = world.CreateUiObject("Hint", controls);
        hint.RectTransform!.Place(s_bottomLeft, new Vector2(300, 30), new Vector2(180, 44));
        Label label = hint.AddComponent<Label>();
        label.Text = GameText.Get(TextKey.DriveHint);
        hint.AddComponent(new BoundKeysText { text = label, shipped = TextKey.DriveHint, bound = TextKey.DriveHintBound });
        label.FontSize = 16;
        label.Color = White.WithAlpha(0.8f);
    }

    private static Label BuildWallet(World world, GameObject canvas, string cash)
    {
        GameObject wallet = Badge(world, canvas, "Wallet", s_topRight, new Vector2(164, 62), new Vector2(-24 - 222 - 94, -24 - 31));
        Glyphs.Draw(world, wallet, Glyph.Coin, new Vector2(-50, 0), 34, Yellow);
        Label text = UiBuild.Text(world, wallet, "totalCashText", cash, 32, new Vector2(104, 44), new Vector2(18, 0), Yellow, bold: true);
        return text;
    }

    // ------------------------------------------------------------------ player aids

    /// <summary>
    /// The aids the player's settings switch on: the tags of the high-visibility cues, the wayfinding arrow
    /// under the timer, the danger caption above the driving hint and the relaxed timer's mark beside the
    /// timer; and the way shown in the world: the route's trace over the presentation, the route line and the
    /// dimmed gate after the next. Drawn below the panels, so a panel covers them.
    /// </summary>
    private static RunRecord BuildAssists(World world, GameObject canvas)
    {
        GameObject aids = world.CreateUiObject("Aids", canvas);
        aids.RectTransform!.Stretch();

        GameObject tags = world.CreateUiObject("CueTags", aids);
        tags.RectTransform!.Stretch();
        tags.AddComponent<HighVisibilityCues>();

        // Under the level and gate counters, out of the middle of the screen, where every camera view keeps
        // the chair.
        GameObject arrow = world.CreateUiObject("Wayfinding", aids);
        arrow.RectTransform!.Place(s_topLeft, new Vector2(170, 56), new Vector2(24 + 85, -24 - 62 - 12 - 28));
        GameObject arrowBody = UiBuild.Group(world, arrow, "Body", new Vector2(170, 56), Vector2.Zero);
        Image pill = arrowBody.AddComponent<Image>();
        pill.Color = s_hudPanel;
        pill.CornerRadius = 28;
        pill.Outline = Hairline;
        pill.RaycastTarget = false;
        Image disc = UiBuild.Shape(world, arrowBody, "Disc", ImageShape.Circle, new Vector2(46, 46), new Vector2(-55, 0), Cyan);
        disc.Outline = Ink;
        disc.OutlineWidth = 3;
        Image pointer = UiBuild.Shape(world, arrowBody, "Pointer", ImageShape.Arrow, new Vector2(30, 26), new Vector2(-55, 0), Ink, 90);
        Label metres = UiBuild.Text(world, arrowBody, "Distance", "", 28, new Vector2(100, 44), new Vector2(26, 0), White, bold: true);
        RouteGuide guide = aids.AddComponent<RouteGuide>();
        aids.AddComponent(new RouteMarkings { guide = guide });
        aids.AddComponent<GatePreview>();
        arrow.AddComponent(new WayfindingArrow { body = arrowBody, pointer = pointer.Transform, distanceText = metres, guide = guide });

        GameObject captions = world.CreateUiObject("Captions", aids);
        captions.RectTransform!.Place(s_captionsAnchor, s_captionsSize, s_captionsOffset);
        GameObject danger = CaptionBox(world, captions, "DangerCaption", GameText.Get(TextKey.CaptionDanger), 34, Red, out _);
        captions.AddComponent(new CaptionBar { dangerCaption = danger });

        // Beside the wayfinding arrow: the top bar has no room for it next to the timer once the interface
        // grows, and the middle of the screen is the chair's.
        GameObject relaxed = Badge(world, aids, "RelaxedMark", s_topLeft, new Vector2(110, 34), new Vector2(24 + 170 + 12 + 55, -24 - 62 - 12 - 28));
        relaxed.GetComponent<Image>()!.Outline = Yellow;
        Caption(world, relaxed, "Text", GameText.Get(TextKey.RelaxedMarker), new Vector2(104, 28), Vector2.Zero, Yellow);
        var record = new RunRecord { relaxedMark = relaxed };
        aids.AddComponent(record);
        return record;
    }

    private static readonly Vector2 s_captionsAnchor = new(0.5f, 0f);
    private static readonly Vector2 s_captionsSize = new(700, 120);
    private static readonly Vector2 s_captionsOffset = new(0, 150);

    /// <summary>
    /// The caption of the sounds, where the danger warning's would be beneath it, but drawn over the panels:
    /// the buzzer of a failure and the fanfare of a win sound as their panel comes up, and their caption must
    /// be read there too.
    /// </summary>
    private static void BuildSoundCaption(World world, GameObject canvas, LevelsManager m)
    {
        GameObject captions = world.CreateUiObject("SoundCaptions", canvas);
        captions.RectTransform!.Place(s_captionsAnchor, s_captionsSize, s_captionsOffset);
        GameObject sound = CaptionBox(world, captions, "SoundCaption", "", -26, Ink.WithAlpha(0.88f), out Label soundText);
        sound.SetActive(false);
        CaptionBar bar = canvas.GetComponentInChildren<CaptionBar>(includeHidden: true)!;
        bar.soundCaption = sound;
        bar.soundText = soundText;
        bar.panelCards = [.. new[] { m.gameoverPanel, m.timesUpPanel, m.levelCompletePanel }
            .Select(p => p!.GetComponentInChildren<KeepInside>(includeHidden: true)!.GameObject)];
    }

    /// <summary>A caption line on a dark box with a white edge, readable over any street.</summary>
    private static GameObject CaptionBox(World world, GameObject parent, string name, string text, float y, Rgba fill, out Label label)
    {
        GameObject box = UiBuild.Group(world, parent, name, new Vector2(640, 50), new Vector2(0, y));
        Image image = box.AddComponent<Image>();
        image.Color = fill;
        image.CornerRadius = 25;
        image.Outline = White.WithAlpha(0.8f);
        image.OutlineWidth = 2;
        image.RaycastTarget = false;
        label = UiBuild.Text(world, box, "Text", text, 26, new Vector2(620, 44), Vector2.Zero, White, bold: true);
        return box;
    }

    // ------------------------------------------------------------------ loading and objective

    private static GameObject BuildLoading(World world, GameObject canvas, LevelsManager m)
    {
        GameObject screen = world.CreateUiObject("loadingScreen", canvas);
        screen.RectTransform!.Stretch();
        Image bg = screen.AddComponent<Image>();
        bg.Color = Ink;
        bg.GradientTop = Dusk;
        // Nothing beneath it may be focused or clicked while the level loads.
        screen.AddComponent<ModalLayer>();

        UiBuild.Text(world, screen, "Logo", GameText.Get(TextKey.GameTitle), 96, new Vector2(800, 120), new Vector2(0, 120), White, bold: true).Shadow =
            new Rgba(0, 0, 0, 0.5f);
        UiBuild.Shape(world, screen, "Underline", ImageShape.Rectangle, new Vector2(300, 10), new Vector2(0, 52), Yellow).CornerRadius = 5;
        UiBuild.Text(world, screen, "Status", GameText.Get(TextKey.LoadingStatus), 28, new Vector2(800, 40), new Vector2(0, -20), Grey);

        Image track = UiBuild.Shape(world, screen, "Track", ImageShape.Rectangle, new Vector2(640, 28), new Vector2(0, -80),
            new Rgba(0, 0, 0, 0.45f));
        track.CornerRadius = 14;
        track.Outline = Hairline;
        Image fill = UiBuild.Shape(world, screen, "Fill", ImageShape.Rectangle, new Vector2(632, 20), new Vector2(0, -80), Yellow);
        fill.CornerRadius = 10;
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        m.loadingScreenFill = fill;
        m.percentage = UiBuild.Text(world, screen, "percentage", "0", 30, new Vector2(120, 40), new Vector2(-52, -130), White, bold: true);
        m.percentage.Align = TextAlign.Right;
        UiBuild.Text(world, screen, "Percent", GameText.Get(TextKey.Percent), 30, new Vector2(60, 40), new Vector2(42, -130), White, bold: true).Align = TextAlign.Left;

        Label tip = UiBuild.Text(world, screen, "Tip", GameText.Get(TextKey.LoadingTip),
            22, new Vector2(1000, 34), new Vector2(0, -290), Grey.WithAlpha(0.85f));
        tip.GameObject.RectTransform!.Place(s_bottom, new Vector2(1000, 34), new Vector2(0, 70));
        return screen;
    }

    private static GameObject BuildObjectivePopup(World world, GameObject canvas, LevelsManager m, GameObject host)
    {
        GameObject popup = Backdrop(world, canvas, "objectivePopup");
        // The three pieces come to rest in one frame, kept whole below the heads-up bar at any interface scale.
        GameObject frame = UiBuild.Group(world, popup, "Frame", RectTransform.ReferenceSize, Vector2.Zero);
        frame.AddComponent(new KeepInside { top = HudBar, size = new Vector2(760, 486), centre = new Vector2(0, 8) });

        // Each sliding element starts off-screen; its anchor marks where it comes to rest.
        m.levelEndPoint = Anchor(world, frame, "levelEndPoint", new Vector2(0, 196));
        m.objectiveEndPoint = Anchor(world, frame, "objectiveEndPoint", new Vector2(0, -8));
        m.okButtonEndPoint = Anchor(world, frame, "okButtonEndPoint", new Vector2(0, -196));

        GameObject title = UiBuild.Group(world, frame, "levelTextParent", new Vector2(420, 110), new Vector2(0, 560));
        Image ribbon = title.AddComponent<Image>();
        ribbon.Color = Yellow;
        ribbon.CornerRadius = 26;
        ribbon.RaycastTarget = false;
        UiBuild.Text(world, title, "Caption", GameText.Get(TextKey.LevelCaption), 40, new Vector2(180, 70), new Vector2(-60, 0), Ink, bold: true).Shadow = Rgba.Clear;
        Label number = UiBuild.Text(world, title, "Number", "", 64, new Vector2(120, 80), new Vector2(100, 0), Ink, bold: true);
        number.Shadow = Rgba.Clear;
        title.AddComponent(new LabelMirror { source = m.currentLevelText, target = number });
        m.levelTextParent = title;

        GameObject objective = UiBuild.Group(world, frame, "objective", new Vector2(760, 230), new Vector2(-1150, -8));
        CardFace(objective);
        UiBuild.Text(world, objective, "Caption", GameText.Get(TextKey.ObjectiveCaption), 22, new Vector2(400, 30), new Vector2(0, 80), Cyan, bold: true);
        m.levelObjectiveText = UiBuild.Text(world, objective, "levelObjectiveText", "", 30, new Vector2(680, 104), new Vector2(0, 4), White);
        m.objective = objective;
        // The three target times along the card's foot: "gold 0:11", "silver 0:17", "bronze 0:23".
        RunMedals medals = canvas.GetComponentInChildren<RunMedals>(includeHidden: true)!;
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 220f;
            medals.targetIcons[i] = MedalIcon.Build(world, objective, "TargetMedal" + i.ToString(CultureInfo.InvariantCulture), 30, new Vector2(x - 76, -82));
            Label line = UiBuild.Text(world, objective, "TargetTime" + i.ToString(CultureInfo.InvariantCulture), "", 22, new Vector2(150, 32),
                new Vector2(x + 22, -82), White, bold: true);
            line.Align = TextAlign.Left;
            medals.targetTexts[i] = line;
        }

        GameObject ok = PillButton(world, frame, "okButton", GameText.Get(TextKey.ObjectiveOk), new Vector2(280, 76), new Vector2(0, -520), Green);
        // Focused once it has slid onto the screen.
        popup.GetComponent<ModalLayer>()!.DefaultFocus = ok.GetComponent<Button>()!.Bind(host, nameof(LevelsManager.OnObjectiveOkButton));
        m.okButton = ok;
        return popup;
    }

    // ------------------------------------------------------------------ panels

    private static GameObject BuildHelp(World world, GameObject canvas, GameObject host)
    {
        GameObject panel = Backdrop(world, canvas, "helpScreen");
        GameObject card = PanelCard(world, panel, new Vector2(860, 480), Blue, Glyph.Help);
        UiBuild.Text(world, card, "Title", GameText.Get(TextKey.HelpTitle), 44, new Vector2(600, 60), new Vector2(0, 150), White, bold: true);
        (Glyph icon, Rgba color, string text)[] lines =
        [
            (Glyph.Joystick, White, GameText.Get(TextKey.HelpDrive)),
            (Glyph.Flag, Cyan, GameText.Get(TextKey.HelpGates)),
            (Glyph.Ramp, Yellow, GameText.Get(TextKey.HelpCurbs)),
            (Glyph.Warning, Red, GameText.Get(TextKey.HelpDanger)),
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            float y = 74 - (i * 54);
            Glyphs.Draw(world, card, lines[i].icon, new Vector2(-360, y), 30, lines[i].color);
            Label line = UiBuild.Text(world, card, "Line" + i, lines[i].text, 24, new Vector2(700, 44), new Vector2(20, y), White);
            line.Align = TextAlign.Left;
            if (i == 0)
            {
                line.GameObject.AddComponent(new BoundKeysText { text = line, shipped = TextKey.HelpDrive, bound = TextKey.HelpDriveBound });
            }
        }
        Button ok = PillButton(world, card, "OkButton", GameText.Get(TextKey.HelpOk), new Vector2(240, 70),
            new Vector2(0, -170), Green).GetComponent<Button>()!.Bind(host, nameof(LevelsManager.OnResumeButtonClick));
        panel.GetComponent<ModalLayer>()!.DefaultFocus = ok;
        // As on the menus' help: the back key closes it, rather than opening the pause panel over it.
        panel.AddComponent(new BackKeyCloses { button = ok });
        return panel;
    }

    private static GameObject BuildPaused(World world, GameObject canvas, GameObject host, GameObject settings)
    {
        GameObject panel = Backdrop(world, canvas, "gamePausedPanel");
        GameObject card = PanelCard(world, panel, new Vector2(560, 520), Blue, Glyph.Pause);
        UiBuild.Text(world, card, "Title", GameText.Get(TextKey.PausedTitle), 52, new Vector2(500, 70), new Vector2(0, 150), White, bold: true);
        UiBuild.Text(world, card, "Message", GameText.Get(TextKey.PausedMessage), 24, new Vector2(500, 40), new Vector2(0, 94), Grey);
        panel.GetComponent<ModalLayer>()!.DefaultFocus = PillButton(world, card, "ResumeButton", GameText.Get(TextKey.Resume), new Vector2(300, 76),
            new Vector2(0, 6), Green).GetComponent<Button>()!.Bind(host, nameof(LevelsManager.OnResumeButtonClick));
        PillButton(world, card, "SettingsButton", GameText.Get(TextKey.Settings), new Vector2(300, 62), new Vector2(0, -86), Blue)
            .GetComponent<Button>()!.Bind(settings, nameof(SettingsScreen.OpenSettings));
        SecondaryRow(world, card, host, 0f, y: -176);
        return panel;
    }

    private static readonly Vector2 s_resultCard = new(640, 420);

    /// <summary>The game-over and time's-up panels: a title, a message, room for one more line, retry and home.</summary>
    private static GameObject BuildResult(World world, GameObject canvas, GameObject host, string name, string title, string message,
        Rgba accent, Glyph icon, out Label titleText, out Label messageText, out GameObject card)
    {
        GameObject panel = Backdrop(world, canvas, name);
        card = PanelCard(world, panel, s_resultCard, accent, icon);
        titleText = UiBuild.Text(world, card, "Title", title, 52, new Vector2(600, 70), new Vector2(0, 112), White, bold: true);
        messageText = UiBuild.Text(world, card, "Message", message, 24, new Vector2(560, 64), new Vector2(0, 44), Grey);
        panel.GetComponent<ModalLayer>()!.DefaultFocus = PillButton(world, card, "RestartButton", GameText.Get(TextKey.TryAgain), new Vector2(300, 76),
            new Vector2(0, -74), accent).GetComponent<Button>()!.Bind(host, nameof(LevelsManager.OnRestartButtonClick));
        GameObject home = PillButton(world, card, "HomeButton", GameText.Get(TextKey.Home), new Vector2(200, 60), new Vector2(0, -160), Slate);
        home.GetComponent<Button>()!.Bind(host, nameof(LevelsManager.OnHomeButtonClick));
        return panel;
    }

    /// <summary>The hint a curb that stops the chair brings up, under the timer, where it is read without hiding the chair.</summary>
    private static void BuildCurbHint(World world, GameObject canvas)
    {
        GameObject holder = world.CreateUiObject("CurbHint", canvas);
        holder.RectTransform!.Place(s_top, new Vector2(700, 56), new Vector2(0, -24 - 66 - 14 - 28));
        GameObject box = UiBuild.Group(world, holder, "Box", new Vector2(700, 56), Vector2.Zero);
        Image image = box.AddComponent<Image>();
        image.Color = Ink.WithAlpha(0.9f);
        image.CornerRadius = 28;
        image.Outline = Yellow;
        image.OutlineWidth = 2;
        image.RaycastTarget = false;
        Glyphs.Draw(world, box, Glyph.Ramp, new Vector2(-318, 0), 34, Yellow);
        UiBuild.Text(world, box, "Text", GameText.Get(TextKey.CurbHint), 24, new Vector2(600, 44), new Vector2(22, 0), White, bold: true);
        holder.AddComponent(new CurbHint { hint = box });
    }

    /// <summary>Width of the level-complete card; the last level's holds the campaign's summary beside the level's result.</summary>
    private const float CompleteWidth = 620f;

    private const float CampaignWidth = 440f;

    private static GameObject BuildComplete(World world, GameObject canvas, LevelsManager m, GameObject host, RunRecord record, bool lastLevel)
    {
        GameObject panel = Backdrop(world, canvas, "levelCompletePanel");
        record.panel = panel;
        float width = CompleteWidth + (lastLevel ? CampaignWidth : 0f);
        GameObject card = PanelCard(world, panel, new Vector2(width, 540), Green, Glyph.Star);
        // The level's result in its own column: the middle of the card, or its left part beside the campaign's.
        float x = lastLevel ? -CampaignWidth / 2f : 0f;
        UiBuild.Text(world, card, "Title", GameText.Get(TextKey.CompleteTitle), 52, new Vector2(580, 70), new Vector2(x, 165), White, bold: true);

        // The pay on the left, the medal on the right.
        UiBuild.Text(world, card, "Caption", GameText.Get(TextKey.CashEarned), 20, new Vector2(240, 28), new Vector2(x - 120, 113), Grey, bold: true);
        Glyphs.Draw(world, card, Glyph.Coin, new Vector2(x - 186, 69), 40, Yellow);
        UiBuild.Text(world, card, "Plus", GameText.Get(TextKey.CashPlus), 44, new Vector2(30, 56), new Vector2(x - 148, 69), Yellow, bold: true);
        m.cashEarnedText = UiBuild.Text(world, card, "cashEarnedText", "", 48, new Vector2(180, 60), new Vector2(x - 40, 69), Yellow, bold: true);
        m.cashEarnedText.Align = TextAlign.Left;
        UiBuild.Text(world, card, "MedalCaption", GameText.Get(TextKey.MedalCaption), 20, new Vector2(200, 28), new Vector2(x + 150, 113), Grey, bold: true);
        record.medalIcon = MedalIcon.Build(world, card, "Medal", 56, new Vector2(x + 90, 69));
        record.medalText = UiBuild.Text(world, card, "MedalText", "", 34, new Vector2(150, 50), new Vector2(x + 202, 69), White, bold: true);
        record.medalText.Align = TextAlign.Left;
        GameObject tag = UiBuild.Group(world, card, "NewMedal", new Vector2(64, 28), new Vector2(x + 252, 94), rotation: -8);
        Image tagPlate = tag.AddComponent<Image>();
        tagPlate.Color = Yellow;
        tagPlate.CornerRadius = 14;
        tagPlate.RaycastTarget = false;
        UiBuild.Text(world, tag, "Text", GameText.Get(TextKey.NewMedal), 16, new Vector2(60, 26), Vector2.Zero, Ink, bold: true).Shadow = Rgba.Clear;
        record.newMedalTag = tag;

        record.runTimeText = UiBuild.Text(world, card, "RunTime", "", 24, new Vector2(260, 36), new Vector2(x - 130, 10), White, bold: true);
        record.bestTimeText = UiBuild.Text(world, card, "BestTime", "", 24, new Vector2(260, 36), new Vector2(x + 130, 10), Grey, bold: true);
        // At the result's top right corner; on the last level's wide card that is the card's top badge, so the left one.
        GameObject badge = lastLevel
            ? UiBuild.Group(world, card, "NewBest", new Vector2(180, 46), new Vector2(x - 214, 226), rotation: 8)
            : UiBuild.Group(world, card, "NewBest", new Vector2(180, 46), new Vector2(x + 214, 226), rotation: -8);
        Image ribbon = badge.AddComponent<Image>();
        ribbon.Color = Yellow;
        ribbon.CornerRadius = 23;
        ribbon.Outline = Ink;
        ribbon.OutlineWidth = 3;
        ribbon.RaycastTarget = false;
        Glyphs.Draw(world, badge, Glyph.Star, new Vector2(-66, 0), 26, Ink);
        UiBuild.Text(world, badge, "Text", GameText.Get(TextKey.NewBest), 22, new Vector2(130, 40), new Vector2(14, 0), Ink, bold: true)
            .Shadow = Rgba.Clear;
        record.newBestBadge = badge;

        panel.GetComponent<ModalLayer>()!.DefaultFocus = PillButton(world, card, "NextButton",
            GameText.Get(lastLevel ? TextKey.MainMenu : TextKey.NextLevel), new Vector2(320, 78),
            new Vector2(x, -74), Green).GetComponent<Button>()!.Bind(host, nameof(LevelsManager.OnNextButtonClick));
        SecondaryRow(world, card, host, x, y: -176);
        if (lastLevel)
        {
            BuildCampaign(world, card, new Vector2(CompleteWidth / 2f, 0f));
        }
        return panel;
    }

    /// <summary>
    /// The campaign's summary on the last level's card, right of the level's result: its total time, a medal for
    /// each level, and the cash the ten levels paid.
    /// </summary>
    private static void BuildCampaign(World world, GameObject card, Vector2 at)
    {
        UiBuild.Shape(world, card, "Divider", ImageShape.Rectangle, new Vector2(2, 400), new Vector2(at.X - (CampaignWidth / 2f), -10), Hairline);
        GameObject column = UiBuild.Group(world, card, "Campaign", new Vector2(CampaignWidth, 480), at);
        var summary = new CampaignSummary();
        UiBuild.Text(world, column, "Title", GameText.Get(TextKey.CampaignTitle), 34, new Vector2(420, 50), new Vector2(0, 168), Yellow, bold: true);
        UiBuild.Text(world, column, "Message", GameText.Get(TextKey.CampaignMessage), 20, new Vector2(420, 30), new Vector2(0, 126), Grey);
        summary.totalTimeText = UiBuild.Text(world, column, "TotalTime", "", 28, new Vector2(420, 40), new Vector2(0, 80), White, bold: true);
        UiBuild.Text(world, column, "MedalsCaption", GameText.Get(TextKey.CampaignMedals), 18, new Vector2(300, 26), new Vector2(0, 38), Grey, bold: true);
        const float step = 40f;
        for (int i = 0; i < GameUtils.TOTAL_LEVELS; i++)
        {
            float mx = (i - ((GameUtils.TOTAL_LEVELS - 1) / 2f)) * step;
            summary.medalIcons.Add(MedalIcon.Build(world, column, "Medal" + (i + 1).ToString(CultureInfo.InvariantCulture), 34, new Vector2(mx, 4)));
            UiBuild.Text(world, column, "Number" + (i + 1).ToString(CultureInfo.InvariantCulture), (i + 1).ToString(CultureInfo.InvariantCulture), 14,
                new Vector2(36, 20), new Vector2(mx, -26), Grey, bold: true).Shadow = Rgba.Clear;
        }
        summary.medalCountText = UiBuild.Text(world, column, "MedalCount", "", 20, new Vector2(420, 30), new Vector2(0, -58), White);
        UiBuild.Text(world, column, "CashCaption", GameText.Get(TextKey.CampaignCash), 18, new Vector2(300, 26), new Vector2(0, -104), Grey, bold: true);
        Glyphs.Draw(world, column, Glyph.Coin, new Vector2(-84, -144), 36, Yellow);
        summary.cashText = UiBuild.Text(world, column, "Cash", "", 40, new Vector2(220, 54), new Vector2(50, -144), Yellow, bold: true);
        summary.cashText.Align = TextAlign.Left;
        column.AddComponent(summary);
    }

    /// <summary>Restart and home, side by side, about <paramref name="x"/>.</summary>
    private static void SecondaryRow(World world, GameObject card, GameObject host, float x, float y)
    {
        PillButton(world, card, "RestartButton", GameText.Get(TextKey.Restart), new Vector2(200, 62), new Vector2(x - 110, y), Slate)
            .GetComponent<Button>()!.Bind(host, nameof(LevelsManager.OnRestartButtonClick));
        PillButton(world, card, "HomeButton", GameText.Get(TextKey.Home), new Vector2(200, 62), new Vector2(x + 110, y), Slate)
            .GetComponent<Button>()!.Bind(host, nameof(LevelsManager.OnHomeButtonClick));
    }

    // ------------------------------------------------------------------ pieces

    /// <summary>A full-screen modal panel, saved hidden, over a dim backdrop that swallows clicks.</summary>
    private static GameObject Backdrop(World world, GameObject canvas, string name)
    {
        GameObject panel = UiBuild.DimLayer(world, canvas, name, s_dim).GameObject;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A centred card with a round badge carrying an icon on its top edge.</summary>
    internal static GameObject PanelCard(World world, GameObject panel, Vector2 size, Rgba accent, Glyph icon)
    {
        GameObject card = UiBuild.Group(world, panel, "Card", size, Vector2.Zero);
        CardFace(card);
        // Below the heads-up bar, whose wallet stays bright over the panels; the badge may rise into the bar.
        card.AddComponent(new KeepInside { top = HudBar });
        UiBuild.Shape(world, card, "Accent", ImageShape.Rectangle, new Vector2(size.X - 56, 6), new Vector2(0, (size.Y / 2) - 3), accent)
            .CornerRadius = 3;
        Image badge = UiBuild.Shape(world, card, "Badge", ImageShape.Circle, new Vector2(92, 92), new Vector2(0, size.Y / 2), accent);
        badge.Outline = Ink;
        badge.OutlineWidth = 6;
        Glyphs.Draw(world, card, icon, new Vector2(0, size.Y / 2), 44, White);
        return card;
    }

    /// <summary>A rounded panel of the heads-up bar.</summary>
    private static GameObject Badge(World world, GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        GameObject o = world.CreateUiObject(name, parent);
        o.RectTransform!.Place(anchor, size, offset);
        Image image = o.AddComponent<Image>();
        image.Color = s_hudPanel;
        image.CornerRadius = size.Y / 2;
        image.Outline = Hairline;
        image.RaycastTarget = false;
        return o;
    }

    private static Label Caption(World world, GameObject parent, string name, string text, Vector2 size, Vector2 offset, Rgba color)
    {
        Label l = UiBuild.Text(world, parent, name, text, 18, size, offset, color, bold: true);
        l.Shadow = Rgba.Clear;
        return l;
    }

    private static Transform Anchor(World world, GameObject parent, string name, Vector2 offset) =>
        UiBuild.Group(world, parent, name, new Vector2(10, 10), offset).Transform;

    private static Button RoundButton(World world, GameObject parent, string name, Vector2 offset, Glyph icon)
    {
        GameObject o = world.CreateUiObject(name, parent);
        o.RectTransform!.Place(s_topRight, new Vector2(62, 62), offset);
        Image image = o.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = s_hudPanel;
        image.Outline = new Rgba(1, 1, 1, 0.22f);
        image.OutlineWidth = 2;
        Glyphs.Draw(world, o, icon, Vector2.Zero, 28, White);
        return o.AddComponent<Button>();
    }
}
