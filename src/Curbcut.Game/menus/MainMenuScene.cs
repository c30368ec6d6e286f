using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ui;
using static Curbcut.Game.Menus.MenuUi;
using static Curbcut.Game.Ui.Palette;
using static Curbcut.Game.Ui.UiKit;

namespace Curbcut.Game.Menus;

/// <summary>
/// Builds "MainMenuView": the city seen from a slowly circling camera, the title, the play button, the row
/// of sound and store buttons, the exit button, the rating popup and, above it, the quit dialog. The sliding
/// pieces start off-screen; their anchors mark where they land.
/// </summary>
internal static class MainMenuScene
{
    public static void Build(World world)
    {
        MenuBackdrop.Sky(world);
        MenuBackdrop.City(world);
        MenuBackdrop.OrbitingCamera(world, new Vector3(0, 1.5f, 0), radius: 26f, height: 13f, startDegrees: 200f, degreesPerSecond: 3f);

        var m = new MainMenuView();
        GameObject host = world.CreateObject("MainMenuView");
        GameObject canvas = UiBuild.Canvas(world, "Canvas");
        Shade(world, canvas, "TopShade", Top, 330, fromTop: true);
        Shade(world, canvas, "BottomShade", Bottom, 260, fromTop: false);

        // The title, play and the row of buttons slide into one column, which keeps them whole between the
        // banner and the bottom edge whatever the interface scale.
        GameObject column = UiBuild.Group(world, canvas, "Column", RectTransform.ReferenceSize, Vector2.Zero);
        column.AddComponent(new KeepInside { belowBanner = true, top = 0, bottom = 6, size = new Vector2(820, 570), centre = new Vector2(0, -6) });

        m.titleEndPoint = Anchor(world, column, "titleEndPoint", new Vector2(0, 178));
        m.title = BuildTitle(world, column, new Vector2(0, 560));

        m.playButtonEndPoint = Anchor(world, column, "playButtonEndPoint", new Vector2(0, -42));
        Button play = Pill(world, column, "PlayButton", GameText.Get(TextKey.MenuPlay), new Vector2(340, 104), new Vector2(0, -520), Green);
        play.Bind(host, nameof(MainMenuView.OnPlayButtonClicked));
        // The first Tab waits for it to slide in, rather than landing on the quit button in the corner.
        play.MainControl = true;
        Glyphs.Draw(world, play.GameObject, Glyph.Play, new Vector2(112, 0), 34, White);
        play.GameObject.GetChild(0).Transform.LocalPosition = new Vector3(-18, 0, 0);
        m.playButton = play.GameObject;

        m.soundButtonsEndPoint = Anchor(world, column, "soundButtonsEndPoint", new Vector2(0, -236));
        BuildButtonRow(world, column, m, host, new Vector2(0, -470));
        // Between play and the row of buttons that open links, where the player looks after the click.
        m.linkNotice = Toast(world, column, "LinkNotice", GameText.Get(TextKey.BrowserNotOpened), new Vector2(0, -142), Slate);

        RoundButton(world, canvas, "ExitButton", Glyph.Power, TopRight, new Vector2(-56, TopRow), 68, Red.WithAlpha(0.92f), GameText.Get(TextKey.MenuQuit))
            .Bind(host, nameof(MainMenuView.OnExitButtonClick));
        // A root of its own after the menu's canvas, so the settings lie over the dialogs too.
        SettingsScreen settings = SettingsScreen.Build(world);
        m.settingsScreen = settings;
        RoundButton(world, canvas, "SettingsButton", Glyph.Gear, TopLeft, new Vector2(56, TopRow), 68, caption: GameText.Get(TextKey.Settings))
            .Bind(settings.GameObject, nameof(SettingsScreen.OpenSettings));

        m.loading = BuildLoading(world, canvas);
        (m.rateusPopup, m.stars) = BuildRatingPopup(world, canvas, host);
        (m.quitPopup, m.popup, m.popupStartPoint, m.popupEndPoint) = BuildQuitDialog(world, canvas, host);

        // Added last, with every field set, so its steps see a complete scene.
        host.AddComponent(m);
    }

    /// <summary>The wordmark, as on the splash: the name, a yellow underline and the tagline.</summary>
    private static GameObject BuildTitle(World world, GameObject canvas, Vector2 at)
    {
        GameObject title = UiBuild.Group(world, canvas, "Title", new Vector2(820, 200), at);
        Label word = UiBuild.Text(world, title, "Word", GameText.Get(TextKey.GameTitle), 124, new Vector2(820, 140), new Vector2(0, 28), White, bold: true);
        word.Shadow = new Rgba(0, 0, 0, 0.55f);
        UiBuild.Shape(world, title, "Underline", ImageShape.Rectangle, new Vector2(400, 11), new Vector2(0, -50), Yellow).CornerRadius = 5.5f;
        Image plate = UiBuild.Shape(world, title, "TaglinePlate", ImageShape.Rectangle, new Vector2(560, 46), new Vector2(0, -90), Panel);
        plate.CornerRadius = 23;
        UiBuild.Text(world, title, "Tagline", GameText.Get(TextKey.Tagline), 26, new Vector2(540, 40), new Vector2(0, -90), White);
        return title;
    }

    /// <summary>Sound, rate us, more games and privacy: one row that slides in as a group.</summary>
    private static void BuildButtonRow(World world, GameObject canvas, MainMenuView m, GameObject host, Vector2 at)
    {
        GameObject row = UiBuild.Group(world, canvas, "SoundButtons", new Vector2(520, 110), at);
        m.soundButtons = row;
        const float step = 130f;
        float x = -1.5f * step;
        Vector2 centre = new(0.5f, 0.5f);

        // Both sound buttons share a place; the stored setting decides which one shows.
        Button on = RoundButton(world, row, "SoundOnButton", Glyph.SoundOn, centre, new Vector2(x, 12), caption: GameText.Get(TextKey.MenuSound));
        on.Bind(host, nameof(MainMenuView.OffGameSound));
        Button off = RoundButton(world, row, "SoundOffButton", Glyph.SoundOff, centre, new Vector2(x, 12), caption: GameText.Get(TextKey.MenuSoundOff));
        off.Bind(host, nameof(MainMenuView.OnGameSound));
        off.GameObject.SetActive(false);
        m.soundOnButton = on.GameObject;
        m.soundOffButton = off.GameObject;

        RoundButton(world, row, "RateUsButton", Glyph.Star, centre, new Vector2(x + step, 12), caption: GameText.Get(TextKey.MenuRateUs))
            .Bind(host, nameof(MainMenuView.OnRateUsClick));
        RoundButton(world, row, "MoreGamesButton", Glyph.Grid, centre, new Vector2(x + (2 * step), 12), caption: GameText.Get(TextKey.MenuMoreGames))
            .Bind(host, nameof(MainMenuView.OnMoreGamesButtonClick));
        RoundButton(world, row, "PrivacyButton", Glyph.Shield, centre, new Vector2(x + (3 * step), 12), caption: GameText.Get(TextKey.MenuPrivacy))
            .Bind(host, nameof(MainMenuView.OnPrivacyPolicyButtonClicked));
    }

    /// <summary>A loading overlay, saved hidden: the menu's own steps never show it.</summary>
    private static GameObject BuildLoading(World world, GameObject canvas)
    {
        GameObject loading = world.CreateUiObject("Loading", canvas);
        loading.RectTransform!.Stretch();
        Image bg = loading.AddComponent<Image>();
        bg.Color = Ink;
        bg.GradientTop = Dusk;
        UiBuild.Text(world, loading, "Text", GameText.Get(TextKey.Loading), 40, new Vector2(600, 60), Vector2.Zero, White, bold: true);
        loading.SetActive(false);
        return loading;
    }

    /// <summary>
    /// The rating popup. Child 0 is the body; the body's child 0 is the rating panel (stars and buttons) and
    /// child 1 the thank-you panel shown after a low rating. Each star's child 0 is its filled overlay, which
    /// takes no pointer hits, so a shown overlay never swallows the next press on its star.
    /// </summary>
    private static (GameObject Popup, List<GameObject> Stars) BuildRatingPopup(World world, GameObject canvas, GameObject host)
    {
        (GameObject popup, ModalLayer modal) = ModalBackdrop(world, canvas, "RateUsPopup");
        var size = new Vector2(640, 420);
        GameObject body = UiBuild.Group(world, popup, "Body", size, Vector2.Zero);
        CardFace(body);
        KeepCard(body, size);

        GameObject rating = UiBuild.Group(world, body, "RatingPanel", size, Vector2.Zero);
        UiBuild.Text(world, rating, "Title", GameText.Get(TextKey.RateTitle), 44, new Vector2(580, 60), new Vector2(0, 122), White, bold: true);
        UiBuild.Text(world, rating, "Message", GameText.Get(TextKey.RateMessage), 24, new Vector2(560, 36), new Vector2(0, 74), Grey);
        var stars = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            GameObject star = UiBuild.Group(world, rating, "Star" + (i + 1), new Vector2(76, 76), new Vector2((i - 2) * 92, 2));
            Image empty = star.AddComponent<Image>();
            empty.Shape = ImageShape.Star;
            empty.Color = Slate;
            empty.Outline = new Rgba(1, 1, 1, 0.25f);
            Button b = star.AddComponent<Button>();
            b.OnPress.Add(new UiBinding(host, nameof(MainMenuView.OnRateUsStarPointerDown), i));
            b.OnRelease.Add(new UiBinding(host, nameof(MainMenuView.OnRateUsStarPointerUp), i));
            Image fill = UiBuild.Shape(world, star, "Filled", ImageShape.Star, new Vector2(76, 76), Vector2.Zero, Yellow);
            fill.RaycastTarget = false;
            fill.GameObject.SetActive(false);
            stars.Add(star);
        }
        Pill(world, rating, "SubmitButton", GameText.Get(TextKey.RateSubmit), new Vector2(240, 72), new Vector2(-130, -118), Green)
            .Bind(host, nameof(MainMenuView.OnSubmitButtonClicked));
        Button notNow = Pill(world, rating, "NotNowButton", GameText.Get(TextKey.RateNotNow), new Vector2(240, 72), new Vector2(130, -118), Slate);
        notNow.Bind(host, nameof(MainMenuView.OnNotNowButtonClicked));

        GameObject thanks = UiBuild.Group(world, body, "LowRatingPanel", size, Vector2.Zero);
        UiBuild.Text(world, thanks, "Title", GameText.Get(TextKey.RateThanksTitle), 52, new Vector2(560, 70), new Vector2(0, 40), White, bold: true);
        UiBuild.Text(world, thanks, "Message", GameText.Get(TextKey.RateThanksMessage), 24, new Vector2(580, 40),
            new Vector2(0, -24), Grey);
        thanks.SetActive(false);

        CardTrim(world, body, size, Yellow, Glyph.Star);
        modal.DefaultFocus = notNow;
        return (popup, stars);
    }

    /// <summary>The quit dialog, drawn above the rating popup: a dim layer and the card that slides up into it.</summary>
    private static (GameObject Layer, GameObject Popup, Transform Start, Transform End) BuildQuitDialog(World world, GameObject canvas,
        GameObject host)
    {
        (GameObject layer, ModalLayer modal) = ModalBackdrop(world, canvas, "QuitPopup");
        Transform start = Anchor(world, layer, "popupStartPoint", new Vector2(0, -620));
        Transform end = Anchor(world, layer, "popupEndPoint", Vector2.Zero);
        var size = new Vector2(580, 360);
        GameObject card = Card(world, layer, "Popup", size, Red, Glyph.Power);
        card.Transform.LocalPosition = new Vector3(0, -620, 0);
        UiBuild.Text(world, card, "Title", GameText.Get(TextKey.QuitTitle), 48, new Vector2(540, 64), new Vector2(0, 88), White, bold: true);
        UiBuild.Text(world, card, "Message", GameText.Get(TextKey.QuitMessage), 24, new Vector2(520, 36), new Vector2(0, 36), Grey);
        Button no = Pill(world, card, "NoButton", GameText.Get(TextKey.QuitNo), new Vector2(220, 76), new Vector2(-124, -84), Green);
        no.Bind(host, nameof(MainMenuView.OnQuitNoButtonClicked));
        Pill(world, card, "YesButton", GameText.Get(TextKey.QuitYes), new Vector2(220, 76), new Vector2(124, -84), Slate)
            .Bind(host, nameof(MainMenuView.OnQuitYesButtonClicked));
        modal.DefaultFocus = no;
        return (layer, card, start, end);
    }
}
