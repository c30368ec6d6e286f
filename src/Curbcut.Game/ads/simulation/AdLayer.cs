using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>How the stand-ins draw each network: its name and colour.</summary>
internal static class NetworkLook
{
    public static string Name(AdNetwork n) => n switch
    {
        AdNetwork.AdMob => GameText.Get(TextKey.NetworkAdMob),
        AdNetwork.AudienceNetwork => GameText.Get(TextKey.NetworkAudience),
        AdNetwork.UnityAds => GameText.Get(TextKey.NetworkUnity),
        AdNetwork.AppLovin => GameText.Get(TextKey.NetworkAppLovin),
        _ => GameText.Get(TextKey.NetworkChartboost),
    };

    public static Rgba Colour(AdNetwork n) => n switch
    {
        AdNetwork.AdMob => Rgba.FromHex("#2b6fd6"),
        AdNetwork.AudienceNetwork => Rgba.FromHex("#5a4fd0"),
        AdNetwork.UnityAds => Rgba.FromHex("#3b4350"),
        AdNetwork.AppLovin => Rgba.FromHex("#11a39b"),
        _ => Rgba.FromHex("#d9722b"),
    };

    public static Rgba Lighter(Rgba c, float by = 1.25f) =>
        new(MathF.Min(1, c.R * by), MathF.Min(1, c.G * by), MathF.Min(1, c.B * by), c.A);
}

/// <summary>
/// The interface layer of the ads: a root that survives scene loads and is drawn above every scene's
/// interface, holding the banner strips and, above them, the full-screen overlay.
/// </summary>
internal sealed class BannerLayer
{
    private readonly AdSimulation _sim;
    private GameObject? _root;
    private GameObject? _banners;

    public BannerLayer(AdSimulation sim)
    {
        _sim = sim;
    }

    /// <summary>The layer's root, built on first use (and again if something destroyed it).</summary>
    public GameObject Layer()
    {
        if (!_root.Exists())
        {
            World world = _sim.World;
            _root = world.CreateUiObject("AdLayer");
            _root.RectTransform!.Stretch();
            world.KeepAcrossLoads(_root);
            _banners = world.CreateUiObject("Banners", _root);
            _banners.RectTransform!.Stretch();
        }
        return _root!;
    }

    /// <summary>A new, hidden strip for one banner view of <paramref name="network"/>.</summary>
    public BannerStrip CreateStrip(AdNetwork network, Vector2 size)
    {
        Layer();
        return BannerStrip.Build(_sim.World, _banners!, network, size);
    }
}

/// <summary>One banner drawn as a strip with its network's name. Clicking it opens nothing.</summary>
public sealed class BannerStrip : Component
{
    internal Action? Clicked;

    internal static BannerStrip Build(World world, GameObject parent, AdNetwork network, Vector2 size)
    {
        GameObject o = world.CreateUiObject(NetworkLook.Name(network) + " banner", parent);
        o.RectTransform!.Place(new Vector2(0.5f, 1f), size, Vector2.Zero, new Vector2(0.5f, 1f));
        var strip = new BannerStrip();
        o.AddComponent(strip);
        Rgba colour = NetworkLook.Colour(network);
        Image bg = o.AddComponent<Image>();
        bg.Color = colour;
        bg.GradientTop = NetworkLook.Lighter(colour);
        bg.Outline = new Rgba(1, 1, 1, 0.35f);
        bg.OutlineWidth = 1.5f;
        Button button = o.AddComponent<Button>().Bind(o, nameof(ClickBanner));
        // Banners are not part of a screen's controls: the keyboard never lands on them, and like an ad they
        // do not light up under the pointer.
        button.Focusable = false;
        button.HoverLift = 0f;

        GameObject badge = world.CreateUiObject("AdBadge", o);
        badge.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(34, 22), new Vector2(24, 0));
        Image badgeBg = badge.AddComponent<Image>();
        badgeBg.Color = new Rgba(1f, 0.82f, 0.25f);
        badgeBg.CornerRadius = 5;
        badgeBg.RaycastTarget = false;
        Label ad = UiBuild.Text(world, badge, "Text", GameText.Get(TextKey.AdBadge), 14, new Vector2(34, 22), Vector2.Zero, Rgba.FromHex("#1c232c"), bold: true);
        ad.Shadow = Rgba.Clear;

        UiBuild.Text(world, o, "Text", GameText.Format(TextKey.AdBannerLine, NetworkLook.Name(network)), Math.Min(22, size.Y * 0.44f),
            new Vector2(size.X - 80, size.Y), new Vector2(10, 0), Rgba.White, bold: true);
        o.SetActive(false);
        return strip;
    }

    /// <summary>Puts the strip at a screen anchor (0..1 on each axis), inside the screen's edge.</summary>
    internal void Place(Vector2 anchor)
    {
        RectTransform rt = GameObject.RectTransform!;
        rt.Place(anchor, rt.SizeDelta, Vector2.Zero, anchor);
    }

    internal void SetShown(bool shown)
    {
        if (!IsDestroyed && GameObject.ActiveSelf != shown)
        {
            GameObject.SetActive(shown);
        }
    }

    internal void Remove()
    {
        if (!IsDestroyed)
        {
            World.DestroyNow(GameObject);
        }
    }

    /// <summary>Bound to the strip: the network hears of the click; nothing opens.</summary>
    public void ClickBanner() => Clicked?.Invoke();
}

/// <summary>
/// The full-screen overlay of an interstitial or a rewarded video: the network's name, the kind of ad, a
/// countdown for rewarded videos and a close control that works once the ad's shown time has passed. It is
/// a modal layer with the close control as its default, so it takes every input while it is up.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>The operation the close control is bound to, so input scripts can close an ad.</summary>
    public const string CloseOperation = nameof(CloseAd);

    private FullScreenPresenter? _presenter;
    private Label? _network;
    private Label? _kind;
    private Label? _headline;
    private Label? _countdown;
    private GameObject? _countdownRow;
    private Image? _progress;
    private Button? _close;
    private Label? _closeText;
    private Image? _backdrop;
    private Image? _card;
    private int _shownCountdown = -1;
    private bool _shownCloseAvailable;

    internal static AdOverlay Build(World world, GameObject layer)
    {
        GameObject root = world.CreateUiObject("AdOverlay", layer);
        root.RectTransform!.Stretch();
        var overlay = new AdOverlay();
        root.AddComponent(overlay);
        ModalLayer modal = root.AddComponent<ModalLayer>();

        overlay._backdrop = root.AddComponent<Image>();
        overlay._backdrop.Color = Rgba.FromHex("#10151c");

        GameObject card = UiBuild.Group(world, root, "Creative", new Vector2(820, 420), new Vector2(0, -10));
        overlay._card = card.AddComponent<Image>();
        overlay._card.CornerRadius = 28;
        overlay._card.Outline = new Rgba(1, 1, 1, 0.25f);
        Button body = card.AddComponent<Button>().Bind(root, nameof(ClickAd));
        // The creative is the network's picture, not a control of the game's: the pointer does not light it.
        body.Focusable = false;
        body.HoverLift = 0f;
        overlay._headline = UiBuild.Text(world, card, "Headline", "", 46, new Vector2(760, 70), new Vector2(0, 70), Rgba.White, bold: true);
        UiBuild.Text(world, card, "Line", GameText.Get(TextKey.AdLine), 24, new Vector2(760, 40),
            new Vector2(0, 5), new Rgba(1, 1, 1, 0.85f));
        overlay._kind = UiBuild.Text(world, card, "Kind", "", 22, new Vector2(760, 36), new Vector2(0, -60), new Rgba(1, 1, 1, 0.7f));

        GameObject row = UiBuild.Group(world, card, "Countdown", new Vector2(600, 60), new Vector2(0, -150));
        Image track = UiBuild.Shape(world, row, "Track", ImageShape.Rectangle, new Vector2(600, 14), new Vector2(0, -18),
            new Rgba(0, 0, 0, 0.35f));
        track.CornerRadius = 7;
        overlay._progress = UiBuild.Shape(world, row, "Progress", ImageShape.Rectangle, new Vector2(600, 14), new Vector2(0, -18),
            Rgba.FromHex("#ffc940"));
        overlay._progress.CornerRadius = 7;
        overlay._progress.Fill = FillMethod.Horizontal;
        overlay._countdown = UiBuild.Text(world, row, "Text", "", 24, new Vector2(600, 34), new Vector2(0, 12), Rgba.White, bold: true);
        overlay._countdownRow = row;

        GameObject badge = world.CreateUiObject("Network", root);
        badge.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(420, 80), new Vector2(40, -30), new Vector2(0f, 1f));
        overlay._network = UiBuild.Text(world, badge, "Name", "", 34, new Vector2(420, 44), new Vector2(0, 14), Rgba.White, bold: true);
        overlay._network.Align = TextAlign.Left;
        Label sub = UiBuild.Text(world, badge, "Sub", GameText.Get(TextKey.AdSub), 20, new Vector2(420, 28), new Vector2(0, -24),
            new Rgba(1, 1, 1, 0.7f));
        sub.Align = TextAlign.Left;

        GameObject close = world.CreateUiObject("Close", root);
        close.RectTransform!.Place(new Vector2(1f, 1f), new Vector2(190, 58), new Vector2(-30, -30), new Vector2(1f, 1f));
        Image closeBg = close.AddComponent<Image>();
        closeBg.Color = new Rgba(0, 0, 0, 0.55f);
        closeBg.CornerRadius = 29;
        closeBg.Outline = new Rgba(1, 1, 1, 0.6f);
        overlay._close = close.AddComponent<Button>().Bind(root, CloseOperation);
        overlay._closeText = UiBuild.Text(world, close, "Text", "", 24, new Vector2(190, 58), Vector2.Zero, Rgba.White, bold: true);
        modal.DefaultFocus = overlay._close;

        root.SetActive(false);
        return overlay;
    }

    /// <summary>The control that closes the ad.</summary>
    public Button CloseButton => _close!;

    internal void Present(ShownAd ad)
    {
        _presenter = Sim?.FullScreen;
        Rgba colour = NetworkLook.Colour(ad.Network);
        _backdrop!.GradientTop = NetworkLook.Lighter(colour, 0.6f);
        _card!.Color = colour;
        _card.GradientTop = NetworkLook.Lighter(colour);
        _network!.Text = NetworkLook.Name(ad.Network);
        bool rewarded = ad.Kind == FullScreenKind.Rewarded;
        _kind!.Text = rewarded ? GameText.Get(TextKey.AdKindRewarded) : GameText.Get(TextKey.AdKindInterstitial);
        _headline!.Text = rewarded ? GameText.Get(TextKey.AdHeadlineRewarded) : GameText.Get(TextKey.AdHeadline);
        _countdownRow!.SetActive(rewarded);
        _shownCountdown = -1;
        _shownCloseAvailable = !ad.Skippable;
        GameObject.SetActive(true);
        Refresh(ad, 0, ad.Skippable);
    }

    /// <summary>Updates the countdown and the close control; texts change only when what they say changes.</summary>
    internal void Refresh(ShownAd ad, double shown, bool closeAvailable)
    {
        double left = Math.Max(0, ad.ShownSeconds - shown);
        int seconds = (int)Math.Ceiling(left - 1e-9);
        if (ad.Kind == FullScreenKind.Rewarded)
        {
            _progress!.FillAmount = ad.ShownSeconds <= 0 ? 1f : (float)Math.Clamp(shown / ad.ShownSeconds, 0, 1);
        }
        if (seconds == _shownCountdown && closeAvailable == _shownCloseAvailable)
        {
            return;
        }
        _shownCountdown = seconds;
        _shownCloseAvailable = closeAvailable;
        if (ad.Kind == FullScreenKind.Rewarded)
        {
            _countdown!.Text = seconds > 0
                ? GameText.Format(TextKey.AdRewardIn, seconds)
                : GameText.Get(TextKey.AdRewardEarned);
        }
        _close!.Interactable = closeAvailable;
        _closeText!.Text = closeAvailable
            ? (seconds > 0 ? GameText.Get(TextKey.AdSkip) : GameText.Get(TextKey.AdClose))
            : GameText.Format(TextKey.AdCloseIn, seconds);
    }

    internal void Dismiss()
    {
        if (!IsDestroyed)
        {
            GameObject.SetActive(false);
        }
    }

    private AdSimulation? Sim => AdSimulation.Of(World);

    /// <summary>Bound to the close control.</summary>
    public void CloseAd() => (_presenter ?? Sim?.FullScreen)?.Close();

    /// <summary>Bound to the ad itself: the network hears of the click; nothing opens.</summary>
    public void ClickAd() => (_presenter ?? Sim?.FullScreen)?.Click();
}
