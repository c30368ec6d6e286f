using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Ads;

/// <summary>
/// The ad test panel: each operation is bound to one control of the ad test scene and drives one step of
/// the ad manager directly, so every ad of every network can be tried by hand. It keeps no state.
/// </summary>
public sealed class AdsButtoncalling : Component
{
    public void ShowInterstitial() => AdsManager.instance.ShowInterstitial_Admob();

    public void ShowApplovin() => AdsManager.instance.ShowAppLovin();

    public void ShowChartBoost() => AdsManager.instance.ShowChartBoost();

    public void ShowUnityAd() => AdsManager.instance.ShowUnityAd();

    public void showfbinterstitial() => AdsManager.instance.ShowInterstitial_FB();

    public void ShowRewardeAd() => AdsManager.instance.ShowAdmob_RewardAd();

    public void ShowApplovinRewardeAd() => AdsManager.instance.ShowApplovinRewardedVideo();

    public void ShowUnityRewardeAd() => AdsManager.instance.ShowUnity_RewardAd();

    public void ShowFB_RewardedVideo() => AdsManager.instance.Show_FB_RewardedVideo();

    /// <summary>The manager's own delayed banner show, half a second away; the manager hosts it.</summary>
    public void ShowBanner() => AdsManager.instance.ShowBanner(0.5f);

    public void HideBanner() => AdsManager.instance.HideBanner();

    /// <summary>Starts the manager's Unity Ads banner wait, hosted by this panel: leaving the scene ends it.</summary>
    public void ShowUnityBanner() => StartRoutine(AdsManager.instance.Show_Unity_BannerWhenReady());

    public void ShowAdmobBanner() => AdsManager.instance.ShowAdmob_Banner();

    public void ShowFBBanner() => AdsManager.instance.LoadBanner_FB();

    // The toggles invert the flag whatever the control shows; nothing starts or stops with it.

    public void OnAdmobToggle()
    {
        AdsManager m = AdsManager.instance;
        m.Enable_AdmobAdNetwork = !m.Enable_AdmobAdNetwork;
    }

    public void OnUnityToggle()
    {
        AdsManager m = AdsManager.instance;
        m.Enable_UnityAdNetwork = !m.Enable_UnityAdNetwork;
    }

    public void OnApplovinToggle()
    {
        AdsManager m = AdsManager.instance;
        m.Enable_ApplovinAdNetwork = !m.Enable_ApplovinAdNetwork;
    }

    public void OnChartboostToggle()
    {
        AdsManager m = AdsManager.instance;
        m.Enable_ChartboostAdNetwork = !m.Enable_ChartboostAdNetwork;
    }

    public void OnFacebookToggle()
    {
        AdsManager m = AdsManager.instance;
        m.Enable_FaceBookAdNetwork = !m.Enable_FaceBookAdNetwork;
    }

    /// <summary>Loads the scene after this one in the build order; past the last one the scene loader decides.</summary>
    public void NextScene() => World.Scenes.Load(World.Scenes.ActiveIndex + 1);

    /// <summary>Loads the scene before this one in the build order; before the first one the scene loader decides.</summary>
    public void PrevScene() => World.Scenes.Load(World.Scenes.ActiveIndex - 1);
}

/// <summary>The networks a toggle of the ad test panel switches.</summary>
public enum AdNetworkToggle
{
    Admob,
    Unity,
    Applovin,
    Chartboost,
    Facebook,
}

/// <summary>
/// The caption of one toggle of the ad test panel: the network's name and whether its flag is on, read from
/// the ad manager when the scene opens and after each press (its toggle calls <see cref="ShowFlag"/>).
/// </summary>
public sealed class AdFlagLabel : Component
{
    public AdNetworkToggle network;

    public Label? label;

    /// <summary>The toggle's plate, tinted green while the network is on and red while it is off.</summary>
    public Image? plate;

    protected override void OnFirstFrame() => ShowFlag();

    public void ShowFlag()
    {
        if (label is null)
        {
            return;
        }
        AdsManager m = AdsManager.instance;
        (string name, bool on) = network switch
        {
            AdNetworkToggle.Admob => (GameText.Get(TextKey.NetworkAdMob), m.Enable_AdmobAdNetwork),
            AdNetworkToggle.Unity => (GameText.Get(TextKey.NetworkUnity), m.Enable_UnityAdNetwork),
            AdNetworkToggle.Applovin => (GameText.Get(TextKey.NetworkAppLovin), m.Enable_ApplovinAdNetwork),
            AdNetworkToggle.Chartboost => (GameText.Get(TextKey.NetworkChartboost), m.Enable_ChartboostAdNetwork),
            _ => (GameText.Get(TextKey.NetworkAudience), m.Enable_FaceBookAdNetwork),
        };
        label.Text = GameText.Format(on ? TextKey.AdNetworkOn : TextKey.AdNetworkOff, name);
        if (plate is not null)
        {
            plate.Color = on ? s_on : s_off;
            plate.GradientTop = on ? s_onTop : s_offTop;
        }
    }

    private static readonly Rgba s_on = Rgba.FromHex("#1f8a55");
    private static readonly Rgba s_onTop = Rgba.FromHex("#26a366");
    private static readonly Rgba s_off = Rgba.FromHex("#a8353a");
    private static readonly Rgba s_offTop = Rgba.FromHex("#c2434a");
}
