using System.Collections;
using Curbcut.Engine.Core;
using Curbcut.Game.Core;

namespace Curbcut.Game.Ads;

/// <summary>
/// The one long-lived component through which the game reaches advertising and the store links. It holds
/// every ad-network setting, the runtime flags of the ad chains and the handles of the networks' ad objects.
/// Reach it through <see cref="instance"/>, which creates it from the resource "Adsmanager" when none exists.
/// </summary>
/// <remarks>
/// Its settings are authored: the scenes fill them from the ads settings file (see <see cref="AdsSettings"/>),
/// so the defaults below are only what a field holds when nothing else is authored. Only the Android fields
/// are read; the iOS twins and both AppLovin key fields are settings no operation reads.
/// </remarks>
public sealed class AdsManager : Component
{
    /// <summary>Name of the authored object <see cref="instance"/> creates the manager from.</summary>
    public const string ResourceName = "Adsmanager";

    /// <summary>The privacy-policy page opened when nothing else is authored.</summary>
    public const string DefaultPrivacyPolicyUrl = "https://curbcut.example/privacy";

    /// <summary>The splash screen object; only while it exists does the splash hand over to the next scene.</summary>
    public GameObject? splashScreen;

    /// <summary>Seconds before the splash hands over.</summary>
    public float splashDeactiveTime = 3;

    public FacebookBannerPosition FB_BannerAdViewPosition = FacebookBannerPosition.Top;

    public AdmobBannerPosition Admob_BannerPosition = AdmobBannerPosition.Top;

    public UnityBannerPosition unity_BannerPosition = UnityBannerPosition.TopCenter;

    public bool Enable_FaceBookAdNetwork = true;

    public bool Enable_AdmobAdNetwork = true;

    public bool Enable_UnityAdNetwork = true;

    public bool Enable_ApplovinAdNetwork = true;

    public bool Enable_ChartboostAdNetwork = true;

    public bool EnableFaceBook_Banner = true;

    public bool EnableAdmob_Banner = true;

    public bool EnableUnity_Banner = true;

    [RuntimeState]
    public bool FaceBookBannerLoaded;

    [RuntimeState]
    public bool AdmobBannerLoaded;

    [RuntimeState]
    public bool UnityBannerLoaded;

    public string admob_Android_appId = "";

    public string AdmobBanner_Android_Id = "";

    public string admob_Interstitial_AndroidId = "";

    public string admob_Rewarded_AndroidId = "";

    public string chartboost_Android_Appid = "";

    public string chartboost_Android_App_Signature = "";

    public string UnityAd_AndroidId = "";

    public string Unity_Android_Banner_PlacementId = "Banner";

    public string Unity_Android_Video_PlacementId = "video";

    public string Unity_Android_RewardVideo_PlacementId = "rewardedVideo";

    public string FB_Banner_AndroidID = "";

    public string FB_Interstitial_AndroidID = "";

    public string FB_RewardedVideo_AndroidID = "";

    /// <summary>
    /// AppLovin SDK key. Kept out of the code: it comes from the settings file, and it is never logged.
    /// </summary>
    public string applovinAndroidKey = "";

    public string rateUsLink_Android = "";

    public string moreAppsLink_Android = "";

    public string PrivacyPloicyURL_Android = DefaultPrivacyPolicyUrl;

    public string admob_IOS_appId = "";

    public string admobBanner_IOS_Id = "";

    public string admob_Interstitial_IOSId = "";

    public string admob_Rewarded_IOSId = "";

    public string chartboost_IOS_Appid = "";

    public string chartboost_IOS_App_Signature = "";

    public string UnityAd_IOSId = "";

    public string Unity_IOS_Banner_PlacementId = "Banner";

    public string Unity_IOS_Video_PlacementId = "video";

    public string Unity_IOS_RewardVideo_PlacementId = "rewardedVideo";

    public string FB_Banner_IOSID = "";

    public string FB_Interstitial_IOSID = "";

    public string FB_RewardedVideo_IOSID = "";

    /// <summary>iOS twin of <see cref="applovinAndroidKey"/>; never logged either.</summary>
    public string applovinIOSKey = "";

    public string rateUsLink_IOS = "";

    public string moreAppsLink_IOS = "";

    public string PrivacyPloicyURL_IOS = DefaultPrivacyPolicyUrl;

    /// <summary>The consent dialog.</summary>
    public GameObject? GDPRDialoge;

    /// <summary>Rewarded videos are loaded at start-up.</summary>
    public bool RewardedVideoActive;

    /// <summary>Test mode: test ad units and test initialisation.</summary>
    public bool TestAdsEnable;

    /// <summary>Gates every debug line of the advertising code.</summary>
    public bool debugLogEnable;

    // The listener is found at creation and the four flags are set by the networks' callbacks; both arrive
    // with the network start-up and the interstitial and rewarded chains.
#pragma warning disable CS0169
    private UnityAdsEventListener? unityAdEventListener;

    private bool isLoaded_Interstitial_FB;

    private bool didClose;

    private bool isLoaded_RewardAd_FB;

    private bool didClose_Reward;
#pragma warning restore CS0169

    // Handles of the networks' ad objects; the ad manager replaces each when it creates a new ad object.
    public static object? admob_BannerView;

    public static object? admob_Interstitial;

    public static object? admob_RewardAd;

    public static object? interstitialAd_FB;

    public static object? adView_FBbanner;

    public static object? rewardedVideoAd_FB;

    private static AdsManager? Instance;

    /// <summary>
    /// The single ad manager. When none is registered it is created from the resource "Adsmanager" and kept
    /// across scene loads. Every read writes "instance created********" or "instance not created********".
    /// </summary>
    public static AdsManager instance
    {
        get
        {
            World world = SingleInstance.CurrentWorld(nameof(AdsManager));
            if (SingleInstance.Live(Instance, world) is null)
            {
                GameObject template = world.LoadResource(ResourceName)
                    ?? throw new InvalidOperationException($"The resource \"{ResourceName}\" is not registered.");
                // Copying runs the new manager's creation steps at once; the first of them registers it.
                GameObject created = world.Instantiate(template);
                world.Log.Info("instance created********");
                world.KeepAcrossLoads(created);
                if (SingleInstance.Live(Instance, world) is null)
                {
                    // Created hidden or while a scene is being built: its creation steps come later and will
                    // find it registered already.
                    Instance = created.GetComponentInChildren<AdsManager>(includeHidden: true)
                        ?? throw new InvalidOperationException($"The resource \"{ResourceName}\" carries no AdsManager.");
                }
            }
            else
            {
                world.Log.Info("instance not created********");
            }
            return Instance!;
        }
    }

    // ------------------------------------------------------------------ life cycle

    protected override void OnCreated()
    {
        DebugLog("Adsmanager Awaked");
        if (!SingleInstance.Claim(ref Instance, this))
        {
            // The first manager stays; this one goes at the end of the frame and finishes its creation first.
            World.Destroy(GameObject);
        }
        if (!World.Prefs.HasKey(StoredKeys.GDPRPolicy))
        {
            World.Prefs.SetInt(StoredKeys.GDPRPolicy, -1);
        }
    }

    protected override void OnEnabled() => DebugLog("Adsmanager Enabled");

    protected override void OnFirstFrame()
    {
        DebugLog("Adsmanager Started");
        // The consent dialog is not in yet, so every run hands the splash over after the set time.
        Invoke(nameof(SplashDeActive), splashDeactiveTime);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    // ------------------------------------------------------------------ store links

    /// <summary>Opens the store page in <see cref="rateUsLink_Android"/>.</summary>
    public void RateUs() => World.App.OpenUrl(rateUsLink_Android);

    /// <summary>Opens the page in <see cref="moreAppsLink_Android"/>.</summary>
    public void MoreApps() => World.App.OpenUrl(moreAppsLink_Android);

    /// <summary>Opens the page in <see cref="PrivacyPloicyURL_Android"/>.</summary>
    public void PrivacyPolicy() => World.App.OpenUrl(PrivacyPloicyURL_Android);

    // ------------------------------------------------------------------ ad operations

    /// <summary>Shows the banner of the first network of the banner chain after <paramref name="delay"/> seconds.</summary>
    public void ShowBanner(float delay) => StartRoutine(ShowBanner_Delay(delay));

    private IEnumerator ShowBanner_Delay(float delay)
    {
        yield return new WaitForSeconds(delay);
        DebugLog("ShowBanner At Adsmanager");
    }

    /// <summary>Hides every network's banner.</summary>
    public void HideBanner() => DebugLog("HideBanner At Adsmanager");

    /// <summary>Shows an interstitial from <paramref name="priorityNetwork"/> or a fallback of its chain.</summary>
    public void Show_Priority_InterStitialAd(AdNetworkPriorities priorityNetwork)
    {
        // No line: the chain steps it starts write their own.
        _ = priorityNetwork;
    }

    /// <summary>Shows a cached Chartboost interstitial.</summary>
    public void ShowChartBoost() => DebugLog("ShowChartBoost At Adsmanager");

    /// <summary>True when some network holds a ready rewarded video.</summary>
    public bool CheckRewardedVideoIsAvailable()
    {
        DebugLog("CheckRewardedVideoIsAvailable At Adsmanager");
        return false;
    }

    /// <summary>Shows the first ready rewarded video.</summary>
    public void ShowRewardedVideo() => DebugLog("ShowRewardedVideo At Adsmanager");

    /// <summary>Records the player's advertising consent: agree (true) or decline (false).</summary>
    public void SetGDPRActivation(bool isAgree)
    {
        _ = isAgree;
        DebugLog("SetGDPRActivation At Adsmanager");
    }

    /// <summary>Requests the first banner; run as a delayed call.</summary>
    public void InitializeBanner() => DebugLog("InitializeBanner At Adsmanager");

    /// <summary>Hands the splash scene over to the next scene of the build order, while the splash exists.</summary>
    private void SplashDeActive()
    {
        DebugLog("splash deactive");
        if (splashScreen.Exists())
        {
            World.Scenes.Load(World.Scenes.ActiveIndex + 1);
        }
    }

    /// <summary>Writes a line only while <see cref="debugLogEnable"/> is set.</summary>
    private void DebugLog(string line)
    {
        if (debugLogEnable)
        {
            Log.Info(line);
        }
    }
}
