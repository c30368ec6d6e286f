using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Chair;
using Curbcut.Game.City;
using Curbcut.Game.Ui;
using static Curbcut.Game.Menus.MenuUi;
using static Curbcut.Game.Ui.Palette;
using static Curbcut.Game.Ui.UiKit;

namespace Curbcut.Game.Menus;

/// <summary>
/// Builds "PlayerSelectionView": the wheelchairs as display copies on a slowly turning stand in a small
/// showroom, with the heading, the wallet and the more-cash button, the arrows, the lock, the buy and play
/// buttons, the three messages and the help popup. It opens on the manual chair with play shown.
/// </summary>
internal static class PlayerSelectionScene
{
    /// <summary>Price in cash of each wheelchair: the manual chair comes free, the power chair costs 5000.</summary>
    public static readonly int[] Prices = [0, 5000];

    /// <summary>
    /// Matched to the chairs by position, like Prices, so a reordering must be made in both tables
    /// and in the template list. A chair past the end of this table gets no text of its own: the
    /// caption component skips an index it has no entry for.
    /// </summary>
    private static readonly (TextKey Name, TextKey Detail)[] s_captions =
    [
        (TextKey.ShopManualName, TextKey.ShopManualDetail),
        (TextKey.ShopPowerName, TextKey.ShopPowerDetail),
    ];

    private static readonly Rgba s_floor = Rgba.FromHex("#2d3745");
    private static readonly Rgba s_stand = Rgba.FromHex("#1f2630");
    private static readonly Rgba s_standTop = Rgba.FromHex("#3a4656");
    private static readonly Rgba s_glow = Rgba.FromHex("#36d6ff");
    private static readonly Rgba s_curb = Rgba.FromHex("#8e8a82");
    private static readonly Rgba s_lamp = Rgba.FromHex("#4a5360");
    private static readonly Rgba s_bulb = Rgba.FromHex("#fff1c4");
    private static readonly Rgba s_cone = Rgba.FromHex("#ff9f43");

    public static void Build(World world)
    {
        var m = new PlayerSelectionView { itemsPrices = [.. Prices] };
        GameObject host = world.CreateObject("PlayerSelectionView");
        m.items = BuildShowroom(world);

        GameObject canvas = UiBuild.Canvas(world, "Canvas");
        Shade(world, canvas, "TopShade", Top, 200, fromTop: true);
        Shade(world, canvas, "BottomShade", Bottom, 250, fromTop: false);

        m.toolSelectionEndPoint = Anchor(world, canvas, "toolSelectionEndPoint", new Vector2(0, HeadingY));
        m.toolSelectionText = Heading(world, canvas, "ToolSelectionText", GameText.Get(TextKey.ShopTitle), new Vector2(0, 520));
        // Between the back and help buttons and the wallet, below the banner, whatever the interface scale.
        KeepOnScreen(m.toolSelectionText, m.toolSelectionEndPoint, left: 200, right: 340);

        // Play and buy come first among the controls, so the first Tab or d-pad press lands on the screen's main action.
        Button play = Pill(world, canvas, "PlayButton", GameText.Get(TextKey.ShopSelect), new Vector2(320, 88), new Vector2(0, -292), Green);
        play.Bind(host, nameof(PlayerSelectionView.OnPlayButtonClicked));
        m.playButton = play.GameObject;
        m.buyButton = BuildBuyButton(world, canvas, host);
        // The bottom row keeps to the bottom edge, the chair's caption and the messages just above it.
        HangFrom(m.playButton, Bottom);
        HangFrom(m.buyButton, Bottom);

        RoundButton(world, canvas, "BackButton", Glyph.Back, TopLeft, new Vector2(56, TopRow), 68, caption: GameText.Get(TextKey.Back))
            .Bind(host, nameof(PlayerSelectionView.OnBackButtonClicked));
        RoundButton(world, canvas, "HelpButton", Glyph.Help, TopLeft, new Vector2(56 + 96, TopRow), 68, caption: GameText.Get(TextKey.Help))
            .Bind(host, nameof(PlayerSelectionView.OnHelpButtonClick));
        m.cashEarned = BuildWallet(world, canvas, host);

        Vector2 centre = new(0.5f, 0.5f);
        RoundButton(world, canvas, "PreviousButton", Glyph.Back, centre, new Vector2(-380, 10), 88, Blue)
            .Bind(host, nameof(PlayerSelectionView.OnBackToolButtonClick));
        RoundButton(world, canvas, "NextButton", Glyph.Next, centre, new Vector2(380, 10), 88, Blue)
            .Bind(host, nameof(PlayerSelectionView.OnNextToolButtonClick));

        m.itemLock = BuildLock(world, canvas);
        BuildCaption(world, canvas, m.items, BuildFigures(world, canvas));

        m.itemAddedText = Toast(world, canvas, "ItemAddedText", GameText.Get(TextKey.ShopUnlocked), new Vector2(0, -100), Green);
        m.notEnoughCashText = Toast(world, canvas, "NotEnoughCashText", GameText.Get(TextKey.ShopNoCash), new Vector2(0, -100), Red);
        m.NoVideoAvailable = Toast(world, canvas, "NoVideoAvailable", GameText.Get(TextKey.ShopNoVideo), new Vector2(0, -100), Slate, 640)
            .GameObject;
        foreach (GameObject toast in new[] { m.itemAddedText.GameObject, m.notEnoughCashText.GameObject, m.NoVideoAvailable })
        {
            HangFrom(toast, Bottom);
        }
        // The lock rides up over the chair rather than under the messages when the interface grows.
        m.itemLock.AddComponent(new KeepInside { bottom = 296f });
        m.helpPopup = BuildHelp(world, canvas, host);

        // Added last, with every field set, so its creation step sees a complete scene.
        host.AddComponent(m);
    }

    /// <summary>
    /// A floor, a corner of sidewalk with a curb cut and two cones, and the turning stand with one display
    /// copy of each wheelchair on it; all but the first hidden.
    /// </summary>
    private static List<GameObject> BuildShowroom(World world)
    {
        SunAndSky env = MenuBackdrop.Sky(world);
        // These values replace the backdrop's own for this room. The camera stands about 4.6 units
        // from the chair, well short of the fog's start at 9, so the fog leaves the chair clear.
        env.Sky = Rgba.FromHex("#445874");
        env.FogStart = 9f;
        env.FogEnd = 26f;

        GameObject room = world.CreateObject("Showroom");
        Props.Mesh(world, room, "Floor", Primitive.Plane, Vector3.Zero, new Vector3(80, 1, 80), s_floor);
        // Centred at half its height, so it rests on the floor. Its front edge is at z -4.5, and
        // the curb cut, reaching back to about -4.55, overlaps it slightly so that no gap shows.
        Props.Mesh(world, room, "Sidewalk", Primitive.Box, new Vector3(0, 0.075f, -6.5f), new Vector3(30, 0.15f, 4), s_curb);
        Props.Mesh(world, room, "CurbCut", Primitive.Box, new Vector3(2.6f, 0.04f, -4.25f), new Vector3(1.8f, 0.08f, 0.6f), s_curb,
            new Vector3(-7f, 0, 0));
        // Stepping by 2 from -1 gives just -1 and 1, a lamp on either side at x -4.2 and 4.2.
        for (int i = -1; i <= 1; i += 2)
        {
            Props.Mesh(world, room, "Lamp", Primitive.Cylinder, new Vector3(i * 4.2f, 1.3f, -5.6f), new Vector3(0.09f, 2.6f, 0.09f), s_lamp);
            Props.Mesh(world, room, "Bulb", Primitive.Sphere, new Vector3(i * 4.2f, 2.65f, -5.6f), new Vector3(0.3f, 0.3f, 0.3f), s_bulb, lit: false);
        }
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -2.6f : -1.8f;
            Props.Mesh(world, room, "Cone", Primitive.Cone, new Vector3(x, 0.3f, -2.6f), new Vector3(0.3f, 0.45f, 0.3f), s_cone);
            Props.Mesh(world, room, "ConeBase", Primitive.Box, new Vector3(x, 0.02f, -2.6f), new Vector3(0.4f, 0.04f, 0.4f), s_cone);
        }

        Props.Mesh(world, room, "Plinth", Primitive.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(2.3f, 0.12f, 2.3f), s_stand);
        // Slightly wider than the plinth, 2.42 against 2.3, and lower than its top, so only a thin
        // bright rim shows around it.
        Props.Mesh(world, room, "Glow", Primitive.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(2.42f, 0.03f, 2.42f), s_glow, lit: false);
        // Placed at the plinth's top, 0.12 up. What is parented here turns; the plinth and glow
        // belong to the room and stay still.
        GameObject stand = Props.Node(world, room, "Stand", new Vector3(0, 0.12f, 0));
        Props.Mesh(world, stand, "Top", Primitive.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(2.2f, 0.04f, 2.2f), s_standTop);
        Props.Mesh(world, stand, "Stripe", Primitive.Box, new Vector3(0, 0.045f, 0), new Vector3(2f, 0.01f, 0.08f), s_glow, lit: false);
        // At 18 degrees a second a full turn takes 20 seconds.
        stand.AddComponent(new Turntable { degreesPerSecond = 18f });

        var items = new List<GameObject>();
        List<GameObject> templates = WheelchairTemplates.GetOrCreate(world);
        for (int i = 0; i < templates.Count; i++)
        {
            // Copies keep the template order, so index i here is the number the view uses for the
            // stored lock and hands on as the selected player.
            GameObject copy = MenuBackdrop.DisplayCopy(world, templates[i], stand, "Item" + i);
            // Local height 0.04 is the top face of the stand's disc, which is 0.04 thick and
            // centred at 0.02.
            copy.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
            // Half turned to the camera, so the first look shows the chair's side and front.
            copy.Transform.LocalRotation = Props.Heading(-35f);
            // Matches the view, which starts at index 0. Its arrows hide the current chair before
            // showing the next, so one chair is visible at a time.
            copy.SetActive(i == 0);
            items.Add(copy);
        }

        GameObject cam = world.CreateObject("Main Camera");
        cam.AddComponent(new Camera { FieldOfView = 40f });
        cam.Transform.Position = new Vector3(0, 1.5f, 4.5f);
        // Aimed after the position is set, since the direction depends on where the camera stands.
        cam.Transform.LookAt(new Vector3(0, 0.72f, 0));
        return items;
    }

    private static Label BuildWallet(World world, GameObject canvas, GameObject host)
    {
        GameObject wallet = world.CreateUiObject("Wallet", canvas);
        wallet.RectTransform!.Place(TopRight, new Vector2(210, 64), new Vector2(-24 - 105 - 96, TopRow));
        Image back = wallet.AddComponent<Image>();
        back.Color = Panel;
        back.CornerRadius = 32;
        back.Outline = Edge;
        back.RaycastTarget = false;
        Glyphs.Draw(world, wallet, Glyph.Coin, new Vector2(-70, 0), 36, Yellow);
        Label cash = UiBuild.Text(world, wallet, "CashEarned", "0", 32, new Vector2(140, 44), new Vector2(22, 0), Yellow, bold: true);

        RoundButton(world, canvas, "MoreCashButton", Glyph.Video, TopRight, new Vector2(-56, TopRow), 68, Green, GameText.Format(TextKey.CashGain, 500))
            .Bind(host, nameof(PlayerSelectionView.OnMoreCashButtonClicked));
        return cash;
    }

    /// <summary>The lock over a locked wheelchair, saved hidden as the screen opens on an unlocked one.</summary>
    private static GameObject BuildLock(World world, GameObject canvas)
    {
        GameObject itemLock = UiBuild.Group(world, canvas, "ItemLock", new Vector2(120, 120), new Vector2(0, 30));
        Image disc = itemLock.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.Color = Ink.WithAlpha(0.86f);
        disc.Outline = Yellow;
        disc.OutlineWidth = 5;
        disc.RaycastTarget = false;
        Glyphs.Draw(world, itemLock, Glyph.Lock, new Vector2(0, 4), 62, Yellow);
        itemLock.SetActive(false);
        return itemLock;
    }

    private static readonly TextKey[] s_figures = [TextKey.ShopSpeed, TextKey.ShopTurning, TextKey.ShopStability];

    /// <summary>
    /// A card beside the chair with a bar for each of its figures (speed, turning, stability), filled by the
    /// caption for whichever chair is shown; the bars start empty.
    /// </summary>
    private static List<Image> BuildFigures(World world, GameObject canvas)
    {
        var size = new Vector2(230, 140);
        // Right of the chair, clear of the heading above and the arrow below it.
        GameObject card = UiBuild.Group(world, canvas, "Figures", size, new Vector2(220, 104));
        Image back = card.AddComponent<Image>();
        back.Color = Panel;
        back.CornerRadius = 20;
        back.Outline = Edge;
        back.RaycastTarget = false;
        var bars = new List<Image>();
        for (int i = 0; i < s_figures.Length; i++)
        {
            float y = 40 - (i * 41);
            Label name = UiBuild.Text(world, card, "Name" + i, GameText.Get(s_figures[i]), 17, new Vector2(194, 24), new Vector2(0, y + 10),
                Grey, bold: true);
            name.Align = TextAlign.Left;
            Image track = UiBuild.Shape(world, card, "Track" + i, ImageShape.Rectangle, new Vector2(194, 12), new Vector2(0, y - 10), Slate);
            track.CornerRadius = 6;
            Image bar = UiBuild.Shape(world, card, "Bar" + i, ImageShape.Rectangle, new Vector2(194, 12), new Vector2(0, y - 10), Yellow);
            bar.CornerRadius = 6;
            bar.Fill = FillMethod.Horizontal;
            bar.FillAmount = 0f;
            bars.Add(bar);
        }
        return bars;
    }

    /// <summary>The shown wheelchair's name and a line about it, and its figures in <paramref name="bars"/>.</summary>
    private static void BuildCaption(World world, GameObject canvas, List<GameObject> items, List<Image> bars)
    {
        GameObject plate = UiBuild.Group(world, canvas, "Caption", new Vector2(620, 92), new Vector2(0, -190));
        HangFrom(plate, Bottom);
        Image back = plate.AddComponent<Image>();
        back.Color = Panel;
        back.CornerRadius = 24;
        back.Outline = Edge;
        back.RaycastTarget = false;
        var caption = new ShownItemCaption
        {
            items = items,
            names = [.. s_captions.Select(c => GameText.Get(c.Name))],
            details = [.. s_captions.Select(c => GameText.Get(c.Detail))],
            nameLabel = UiBuild.Text(world, plate, "Name", GameText.Get(s_captions[0].Name), 34, new Vector2(580, 44), new Vector2(0, 18), White, bold: true),
            detailLabel = UiBuild.Text(world, plate, "Detail", GameText.Get(s_captions[0].Detail), 22, new Vector2(580, 32), new Vector2(0, -22), Grey),
            bars = bars,
            // From the templates' own drives, so the bars change with any retuning of how a chair drives.
            shares = [.. WheelchairTemplates.GetOrCreate(world).Select(t => ChairFigures.Of(t.GetComponent<WheelchairDrive>()!))
                .Select(f => new[] { f.SpeedShare, f.TurningShare, f.StabilityShare })],
        };
        plate.AddComponent(caption);
    }

    /// <summary>The buy button; its first child carries the price.</summary>
    private static GameObject BuildBuyButton(World world, GameObject canvas, GameObject host)
    {
        var size = new Vector2(340, 88);
        GameObject buy = UiBuild.Group(world, canvas, "BuyButton", size, new Vector2(0, -292));
        Image image = buy.AddComponent<Image>();
        image.Color = Rgba.FromHex("#f0a020");
        image.GradientTop = Yellow;
        image.CornerRadius = size.Y / 2;
        buy.AddComponent<Button>().Bind(host, nameof(PlayerSelectionView.OnBuyButtonClicked));
        Label price = UiBuild.Text(world, buy, "Price", "", 36, new Vector2(150, 60), new Vector2(94, 0), Ink, bold: true);
        price.Align = TextAlign.Left;
        price.Shadow = Rgba.Clear;
        Glyphs.Draw(world, buy, Glyph.Coin, new Vector2(-6, 0), 38, White);
        Label caption = UiBuild.Text(world, buy, "Caption", GameText.Get(TextKey.ShopBuy), 36, new Vector2(110, 60), new Vector2(-84, 0), Ink, bold: true);
        caption.Shadow = Rgba.Clear;
        buy.SetActive(false);
        return buy;
    }

    private static GameObject BuildHelp(World world, GameObject canvas, GameObject host)
    {
        (GameObject layer, ModalLayer modal) = ModalBackdrop(world, canvas, "HelpPopup");
        var size = new Vector2(760, 420);
        GameObject card = Card(world, layer, "Card", size, Blue, Glyph.Help);
        KeepCard(card, size);
        UiBuild.Text(world, card, "Title", GameText.Get(TextKey.ShopHelpTitle), 46, new Vector2(600, 60), new Vector2(0, 128), White, bold: true);
        (Glyph glyph, Rgba color, string text)[] lines =
        [
            (Glyph.Next, White, GameText.Get(TextKey.ShopHelpArrows)),
            (Glyph.Coin, Yellow, GameText.Get(TextKey.ShopHelpPay)),
            (Glyph.Lock, Yellow, GameText.Get(TextKey.ShopHelpUnlock)),
            (Glyph.Video, Green, GameText.Get(TextKey.ShopHelpVideo)),
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            float y = 60 - (i * 50);
            Glyphs.Draw(world, card, lines[i].glyph, new Vector2(-310, y), 30, lines[i].color);
            UiBuild.Text(world, card, "Line" + i, lines[i].text, 24, new Vector2(600, 40), new Vector2(20, y), White).Align = TextAlign.Left;
        }
        Button ok = Pill(world, card, "OkButton", GameText.Get(TextKey.HelpOk), new Vector2(240, 70), new Vector2(0, -158), Green);
        ok.Bind(host, nameof(PlayerSelectionView.OnOkButtonClick));
        modal.DefaultFocus = ok;
        layer.AddComponent(new BackKeyCloses { button = ok });
        return layer;
    }
}
