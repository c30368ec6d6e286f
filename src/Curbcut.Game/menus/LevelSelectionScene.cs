using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Ui;
using static Curbcut.Game.Menus.MenuUi;
using static Curbcut.Game.Ui.Palette;
using static Curbcut.Game.Ui.UiKit;

namespace Curbcut.Game.Menus;

/// <summary>
/// Builds "LevelSelectionView": the city from a low circling camera, the heading, a strip of ten level cards
/// (saved locked) with the glow on the selected one, the arrows, start and back, the help popup, and the
/// invisible layer that takes the pointer while the strip slides. The strip and the glow ride on one
/// wrapper; the invisible layer lies outside it.
/// </summary>
internal static class LevelSelectionScene
{
    /// <summary>Distance between two cards along the strip, reference units.</summary>
    public const float Spacing = 226f;

    /// <summary>Room an arrow takes at a side edge: the cards next to it stay clear of it.</summary>
    private const float StripSide = 88f;

    private static readonly Vector2 s_card = new(190, 232);
    private static readonly Rgba s_open = Rgba.FromHex("#2f6fc0");
    private static readonly Rgba s_openTop = Rgba.FromHex("#45a0f0");
    private static readonly Rgba s_locked = Rgba.FromHex("#27303c");
    private static readonly Rgba s_lockedTop = Rgba.FromHex("#3a4656");

    public static void Build(World world, LevelSet levels)
    {
        MenuBackdrop.Sky(world);
        MenuBackdrop.City(world);
        MenuBackdrop.OrbitingCamera(world, new Vector3(0, 2f, 0), radius: 25f, height: 8f, startDegrees: 20f, degreesPerSecond: 2f);

        var m = new LevelSelectionView();
        GameObject host = world.CreateObject("LevelSelectionView");
        GameObject canvas = UiBuild.Canvas(world, "Canvas");
        Shade(world, canvas, "TopShade", Top, 260, fromTop: true);
        Shade(world, canvas, "BottomShade", Bottom, 300, fromTop: false);
        // The strip of cards with its band, the point it centres on and its wrapper: one frame, kept whole on
        // screen between the arrows, the top row and the hint whatever the interface scale.
        GameObject frame = UiBuild.Group(world, canvas, "Strip", new Vector2(10, 10), new Vector2(0, 20));
        frame.AddComponent(new KeepInside
        {
            size = new Vector2((4 * Spacing) + s_card.X, s_card.Y + 22),
            left = StripSide,
            right = StripSide,
            top = 168f,
            bottom = 214f,
        });
        // Wide enough to run across the canvas at every scale.
        Image band = UiBuild.Shape(world, frame, "Band", ImageShape.Rectangle, new Vector2(2400, 300), Vector2.Zero, Ink.WithAlpha(0.45f));
        band.RaycastTarget = false;

        m.levelSelectionEndPoint = Anchor(world, canvas, "levelSelectionEndPoint", new Vector2(0, HeadingY));
        m.levelSelectionText = Heading(world, canvas, "LevelSelectionText", GameText.Get(TextKey.LevelsTitle), new Vector2(0, 520));
        KeepOnScreen(m.levelSelectionText, m.levelSelectionEndPoint, left: 200, right: 200);

        // One card right of the middle: the focus starts on the first locked level, so the levels already
        // open, the selected one among them, stay in view on its left.
        m.focusPoint = Anchor(world, frame, "focusPoint", new Vector2(Spacing, 0));
        GameObject wrapper = UiBuild.Group(world, frame, "Entries", new Vector2(10, 10), Vector2.Zero);
        m.entriesWrapper = wrapper;
        GameObject strip = UiBuild.Group(world, wrapper, "LevelsParent", new Vector2(10, 10), Vector2.Zero);
        m.levelsParent = strip;
        for (int level = 1; level <= GameUtils.TOTAL_LEVELS; level++)
        {
            m.levels.Add(BuildEntry(world, strip, host, levels.Levels[level - 1]));
        }
        m.glow = BuildGlow(world, wrapper, SelectedLevel(world));

        // The arrows keep to the side edges, their inner edges clear of the cards beside them and their outer
        // edges clear of the screen's by the focus ring's reach and a little more, so the ring shows whole.
        const float arrowSize = 72;
        const float arrowInset = (arrowSize / 2) + Button.FocusRingReach + 5.5f;
        m.leftArrowButton = RoundButton(world, canvas, "LeftArrow", Glyph.Back, new Vector2(0f, 0.5f), new Vector2(arrowInset, 20), arrowSize, Blue)
            .Bind(host, nameof(LevelSelectionView.OnPreviousLevelsButtonClick)).GameObject;
        m.rightArrowButton = RoundButton(world, canvas, "RightArrow", Glyph.Next, new Vector2(1f, 0.5f), new Vector2(-arrowInset, 20), arrowSize, Blue)
            .Bind(host, nameof(LevelSelectionView.OnNextLevelsButtonClick)).GameObject;

        // On a plate, as the main menu's tagline is: the street behind it is often as light as the words.
        Image hintPlate = UiBuild.Shape(world, canvas, "HintPlate", ImageShape.Rectangle, new Vector2(860, 44), new Vector2(0, -168), Panel);
        hintPlate.CornerRadius = 22;
        hintPlate.RaycastTarget = false;
        Label hint = UiBuild.Text(world, canvas, "Hint", GameText.Get(TextKey.LevelsHint), 24,
            new Vector2(900, 36), new Vector2(0, -168), White);
        hint.Shadow = new Rgba(0, 0, 0, 0.8f);
        HangFrom(hintPlate.GameObject, Bottom);
        HangFrom(hint.GameObject, Bottom);

        m.startButtonEndPoint = Anchor(world, canvas, "startButtonEndPoint", new Vector2(0, -262));
        Button start = Pill(world, canvas, "StartButton", GameText.Get(TextKey.LevelsStart), new Vector2(320, 96), new Vector2(0, -520), Green);
        HangFrom(m.startButtonEndPoint.GameObject, Bottom);
        HangFrom(start.GameObject, Bottom);
        start.Bind(host, nameof(LevelSelectionView.OnNextButtonClick));
        Glyphs.Draw(world, start.GameObject, Glyph.Play, new Vector2(104, 0), 32, White);
        start.GameObject.GetChild(0).Transform.LocalPosition = new Vector3(-16, 0, 0);
        m.startButton = start.GameObject;

        GameObject backEnd = world.CreateUiObject("backButtonEndPoint", canvas);
        backEnd.RectTransform!.Place(TopLeft, new Vector2(10, 10), new Vector2(56, TopRow));
        m.backButtonEndPoint = backEnd.Transform;
        m.backButton = RoundButton(world, canvas, "BackButton", Glyph.Back, TopLeft, new Vector2(-80, TopRow), 68, caption: GameText.Get(TextKey.Back))
            .Bind(host, nameof(LevelSelectionView.OnBackButtonClicked)).GameObject;

        // The layer is invisible but takes the pointer: nothing can be tapped while the strip slides.
        GameObject layer = world.CreateUiObject("InvisibleLayer", canvas);
        layer.RectTransform!.Stretch();
        Image blocker = layer.AddComponent<Image>();
        blocker.Color = Rgba.Clear;
        blocker.RaycastTarget = true;
        layer.SetActive(false);
        m.invisibleLayer = layer;

        BuildHelp(world, canvas, host);

        // Added last, with every field set, so its creation step sees a complete scene.
        host.AddComponent(m);
    }

    private static int SelectedLevel(World world) =>
        Math.Clamp(world.FindComponent<GameManager>(includeHidden: true)?.currentSelectedLevel ?? 1, 1, GameUtils.TOTAL_LEVELS);

    /// <summary>
    /// A level card, saved locked: its button disabled and its first two children, the locked shade and the
    /// padlock, shown. The number and the pay sit in later children. The arrows blank the label that is the
    /// shade's first child as they focus a card, so that label is left empty and the "LOCKED" word comes
    /// after it: every locked card reads the same, whichever the arrows have passed.
    /// </summary>
    private static GameObject BuildEntry(World world, GameObject strip, GameObject host, LevelData data)
    {
        int level = data.Number;
        GameObject entry = UiBuild.Group(world, strip, "Level" + level, s_card, new Vector2((level - 1) * Spacing, 0));
        Image card = entry.AddComponent<Image>();
        card.Color = s_open;
        card.GradientTop = s_openTop;
        card.CornerRadius = 26;
        card.Outline = new Rgba(1, 1, 1, 0.28f);
        card.OutlineWidth = 2;
        Button button = entry.AddComponent<Button>();
        button.Bind(host, nameof(LevelSelectionView.OnLevelButtonClicked), level);
        button.Interactable = false;
        entry.AddComponent<FocusWhileOnScreen>();

        Image shade = UiBuild.Shape(world, entry, "LockedShade", ImageShape.Rectangle, s_card, Vector2.Zero, s_locked);
        shade.GradientTop = s_lockedTop;
        shade.CornerRadius = 26;
        UiBuild.Text(world, shade.GameObject, "Note", "", 20, new Vector2(180, 28), new Vector2(0, -62), Grey, bold: true);
        UiBuild.Text(world, shade.GameObject, "LockedText", GameText.Get(TextKey.LevelLocked), 20, new Vector2(180, 28), new Vector2(0, -62), Grey, bold: true);
        GameObject padlock = Glyphs.Draw(world, entry, Glyph.Lock, new Vector2(66, 84), 34, Yellow);
        padlock.Name = "Padlock";

        string number = level.ToString(CultureInfo.InvariantCulture);
        Label caption = UiBuild.Text(world, entry, "Caption", GameText.Get(TextKey.LevelCaption), 20, new Vector2(160, 28), new Vector2(0, 88), White.WithAlpha(0.85f), bold: true);
        caption.Shadow = Rgba.Clear;
        UiBuild.Text(world, entry, "Number", number, 84, new Vector2(180, 96), new Vector2(0, 30), White, bold: true);
        // Where the padlock of a locked card sits: the best medal won.
        MedalIcon medal = MedalIcon.Build(world, entry, "Medal", 36, new Vector2(66, 86));
        Label limit = UiBuild.Text(world, entry, "Limit", "", 16, new Vector2(180, 22), new Vector2(0, -36), White.WithAlpha(0.8f), bold: true);
        limit.Shadow = Rgba.Clear;
        GameObject pay = UiBuild.Group(world, entry, "Pay", new Vector2(160, 36), new Vector2(0, -92));
        Glyphs.Draw(world, pay, Glyph.Coin, new Vector2(-52, 0), 26, Yellow);
        Label amount = UiBuild.Text(world, pay, "Amount", GameText.Format(TextKey.CashGain, (level * 1000).ToString(CultureInfo.InvariantCulture)), 24, new Vector2(110, 32),
            new Vector2(14, 0), Yellow, bold: true);
        amount.Align = TextAlign.Left;
        amount.Transform.LocalPosition = new Vector3(24, 0, 0);
        Label best = UiBuild.Text(world, entry, "BestTime", "", 17, new Vector2(180, 24), new Vector2(0, -60), White.WithAlpha(0.9f), bold: true);
        best.Shadow = Rgba.Clear;
        entry.AddComponent(new BestTimeLabel { level = level, text = best, limitText = limit, limit = data.TimeLimit, medal = medal });
        return entry;
    }

    /// <summary>
    /// The ring round the selected card, placed on the level the session holds. Cyan, so it never reads as the
    /// yellow ring of the keyboard and gamepad focus.
    /// </summary>
    private static GameObject BuildGlow(World world, GameObject wrapper, int selected)
    {
        Image ring = UiBuild.Shape(world, wrapper, "Glow", ImageShape.Rectangle, s_card + new Vector2(22, 22),
            new Vector2((selected - 1) * Spacing, 0), Rgba.Clear);
        ring.Outline = Cyan;
        ring.OutlineWidth = 7;
        ring.CornerRadius = 34;
        return ring.GameObject;
    }

    /// <summary>The help button and popup; the screen's help and OK only click, a switch beside them shows and hides it.</summary>
    private static void BuildHelp(World world, GameObject canvas, GameObject host)
    {
        GameObject helpSwitch = world.CreateObject("HelpSwitch");
        PanelSwitch help = helpSwitch.AddComponent<PanelSwitch>();
        RoundButton(world, canvas, "HelpButton", Glyph.Help, TopLeft, new Vector2(56 + 96, TopRow), 68, caption: GameText.Get(TextKey.Help))
            .Bind(host, nameof(LevelSelectionView.OnHelpButtonClick)).Bind(helpSwitch, nameof(PanelSwitch.Show));

        (GameObject layer, ModalLayer modal) = ModalBackdrop(world, canvas, "HelpPopup");
        help.panel = layer;
        var size = new Vector2(760, 400);
        GameObject card = Card(world, layer, "Card", size, Blue, Glyph.Help);
        KeepCard(card, size);
        UiBuild.Text(world, card, "Title", GameText.Get(TextKey.LevelsHelpTitle), 44, new Vector2(640, 60), new Vector2(0, 118), White, bold: true);
        (Glyph glyph, Rgba color, string text)[] lines =
        [
            (Glyph.Next, White, GameText.Get(TextKey.LevelsHelpArrows)),
            (Glyph.Lock, Yellow, GameText.Get(TextKey.LevelsHelpUnlock)),
            (Glyph.Coin, Yellow, GameText.Get(TextKey.LevelsHelpPay)),
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            float y = 46 - (i * 52);
            Glyphs.Draw(world, card, lines[i].glyph, new Vector2(-300, y), 30, lines[i].color);
            UiBuild.Text(world, card, "Line" + i, lines[i].text, 24, new Vector2(580, 40), new Vector2(20, y), White).Align = TextAlign.Left;
        }
        Button ok = Pill(world, card, "OkButton", GameText.Get(TextKey.HelpOk), new Vector2(240, 70), new Vector2(0, -150), Green);
        ok.Bind(host, nameof(LevelSelectionView.OnOkButtonClick)).Bind(helpSwitch, nameof(PanelSwitch.Hide));
        modal.DefaultFocus = ok;
        layer.AddComponent(new BackKeyCloses { button = ok });
    }
}
