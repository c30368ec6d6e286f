/*
 * Builds a screen for trying the ads by hand, laid out in code from four static tables. Build
 * creates one panel object carrying AdsButtoncalling, then turns each table entry into a button
 * bound by method name to that panel, which passes the press on to AdsManager.instance. The
 * network buttons also carry an AdFlagLabel, which reads the manager's flags back into their
 * caption and colour. The panel has to exist before the rows are built, because each binding takes
 * it as its target.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Ads;

/// <summary>
/// The ad test scene "AdTestView": a button for every show step of every network, a toggle per network,
/// and steps through the build order, all bound to the <see cref="AdsButtoncalling"/> panel.
/// </summary>
internal static class AdTestScene
{

    /// <summary>
    /// Operation serves twice in Row: as the button's object name and as the panel method it calls.
    /// Using nameof makes a renamed method a compile error here instead of a binding to a name that
    /// no longer exists.
    /// </summary>
    private static readonly (TextKey Text, string Operation)[] s_interstitials =
    [
        (TextKey.AdTestAdMobChain, nameof(AdsButtoncalling.ShowInterstitial)),
        (TextKey.NetworkAppLovin, nameof(AdsButtoncalling.ShowApplovin)),
        (TextKey.NetworkChartboost, nameof(AdsButtoncalling.ShowChartBoost)),
        (TextKey.NetworkUnity, nameof(AdsButtoncalling.ShowUnityAd)),
        (TextKey.NetworkAudience, nameof(AdsButtoncalling.showfbinterstitial)),
    ];

    private static readonly (TextKey Text, string Operation)[] s_rewarded =
    [
        (TextKey.NetworkAdMob, nameof(AdsButtoncalling.ShowRewardeAd)),
        (TextKey.NetworkAppLovin, nameof(AdsButtoncalling.ShowApplovinRewardeAd)),
        (TextKey.NetworkUnity, nameof(AdsButtoncalling.ShowUnityRewardeAd)),
        (TextKey.NetworkAudience, nameof(AdsButtoncalling.ShowFB_RewardedVideo)),
    ];

    private static readonly (TextKey Text, string Operation)[] s_banners =
    [
        (TextKey.AdTestShowBanner, nameof(AdsButtoncalling.ShowBanner)),
        (TextKey.AdTestHideBanner, nameof(AdsButtoncalling.HideBanner)),
        (TextKey.NetworkUnity, nameof(AdsButtoncalling.ShowUnityBanner)),
        (TextKey.NetworkAdMob, nameof(AdsButtoncalling.ShowAdmobBanner)),
        (TextKey.NetworkAudience, nameof(AdsButtoncalling.ShowFBBanner)),
    ];

    /// <summary>
    /// Both halves of an entry must mean the same network: Operation flips a flag and Network picks
    /// the flag that is read back, so a mismatched pair would leave the pressed button's caption
    /// unchanged.
    /// </summary>
    private static readonly (AdNetworkToggle Network, string Operation)[] s_toggles =
    [
        (AdNetworkToggle.Admob, nameof(AdsButtoncalling.OnAdmobToggle)),
        (AdNetworkToggle.Unity, nameof(AdsButtoncalling.OnUnityToggle)),
        (AdNetworkToggle.Applovin, nameof(AdsButtoncalling.OnApplovinToggle)),
        (AdNetworkToggle.Chartboost, nameof(AdsButtoncalling.OnChartboostToggle)),
        (AdNetworkToggle.Facebook, nameof(AdsButtoncalling.OnFacebookToggle)),
    ];

    public static void Build(World world)
    {
        UiBuild.Backdrop(world, Palette.Ink);
        GameObject canvas = UiBuild.Canvas(world, "Canvas");
        Image bg = canvas.AddComponent<Image>();
        bg.Color = Palette.Ink;
        bg.GradientTop = Rgba.FromHex("#2f3d52");
        bg.RaycastTarget = false;
        GameObject panel = world.CreateObject("AdsButtoncalling");
        panel.AddComponent<AdsButtoncalling>();

        UiBuild.Text(world, canvas, "Title", GameText.Get(TextKey.AdTestTitle), 44, new Vector2(900, 60), new Vector2(0, 268), Palette.White, bold: true);
        // Rows sit between the banner strips at the top and the bottom of the screen.
        Row(world, canvas, panel, GameText.Get(TextKey.AdTestInterstitials), s_interstitials, 170, Palette.Blue);
        Row(world, canvas, panel, GameText.Get(TextKey.AdTestRewarded), s_rewarded, 60, Palette.Green);
        Row(world, canvas, panel, GameText.Get(TextKey.AdTestBanners), s_banners, -50, Palette.Slate);
        Toggles(world, canvas, panel, -160);

        Button prev = UiKit.Pill(world, canvas, "PrevScene", GameText.Get(TextKey.AdTestPrevious), new Vector2(240, 54), new Vector2(-150, -250), Palette.Slate);
        prev.Bind(panel, nameof(AdsButtoncalling.PrevScene));
        Button next = UiKit.Pill(world, canvas, "NextScene", GameText.Get(TextKey.AdTestNext), new Vector2(240, 54), new Vector2(150, -250), Palette.Slate);
        next.Bind(panel, nameof(AdsButtoncalling.NextScene));
    }

    /// <summary>
    /// The y given is a reference height between caption and buttons: for 170 the caption centres
    /// at 186 and the buttons at 140.
    /// </summary>
    private static void Row(World world, GameObject canvas, GameObject panel, string title, (TextKey Text, string Operation)[] buttons,
        float y, Rgba colour)
    {
        Caption(world, canvas, title, y);
        for (int i = 0; i < buttons.Length; i++)
        {
            Button b = UiKit.Pill(world, canvas, buttons[i].Operation, GameText.Get(buttons[i].Text), new Vector2(196, 50),
                new Vector2(X(i), y - 30), colour);
            b.Bind(panel, buttons[i].Operation);
        }
    }

    private static void Toggles(World world, GameObject canvas, GameObject panel, float y)
    {
        Caption(world, canvas, GameText.Get(TextKey.AdTestNetworks), y);
        for (int i = 0; i < s_toggles.Length; i++)
        {
            (AdNetworkToggle network, string operation) = s_toggles[i];
            // The text starts empty because AdFlagLabel.ShowFlag writes it on the first frame; it
            // also replaces the Ink colour with green or red.
            Button b = UiKit.Pill(world, canvas, operation, "", new Vector2(196, 50), new Vector2(X(i), y - 30), Palette.Ink);
            AdFlagLabel flag = b.GameObject.AddComponent<AdFlagLabel>();
            flag.network = network;
            // The pill must contain a Label: the font size is set through it on the next line, and
            // ShowFlag returns early without one.
            flag.label = b.GameObject.GetComponentInChildren<Label>(includeHidden: true);
            flag.label!.FontSize = 17;
            flag.plate = b.GetComponent<Image>();
            // The flag changes first, then the caption reads it back.
            b.Bind(panel, operation);
            b.Bind(b.GameObject, nameof(AdFlagLabel.ShowFlag));
        }
    }

    /// <summary>
    /// Centres of five columns: 0 gives -420, 2 gives 0, 4 gives 420. Buttons 196 wide leave gaps
    /// of 14, and a sixth entry would centre at 630, outside the 1040-wide caption line.
    /// </summary>
    private static float X(int column) => -420 + (column * 210);

    private static void Caption(World world, GameObject canvas, string text, float y)
    {
        // High enough above its row that the focus ring round a button of the row leaves the words whole.
        Label l = UiBuild.Text(world, canvas, "Caption", text, 20, new Vector2(1040, 28), new Vector2(0, y + 16), Palette.Grey, bold: true);
        // Left-aligned in a 1040-wide box centred on 0, the words start at about -520, close to
        // the first button's left edge at -518.
        l.Align = TextAlign.Left;
    }
}
