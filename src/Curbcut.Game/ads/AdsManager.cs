using Curbcut.Engine.Core;
using Curbcut.Engine.Platform;
using Curbcut.Game.Ads.Networks;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Core;

namespace Curbcut.Game.Ads;

/// <summary>
/// The one long-lived component through which the game reaches advertising and the store links. It holds
/// every ad-network setting, the runtime flags of the ad chains and the handles of the networks' ad objects.
/// Reach it through <see cref="instance"/>, which creates it from the resource "Adsmanager" when none exists.
/// </summary>
/// <remarks>
/// Its settings are authored: the scenes fill them from the ads settings file (see <see cref="AdsSettings"/>,
/// which declares the same defaults), so the defaults below are only what a field holds when nothing else is
/// authored. Only the Android fields are read; the iOS twins and both AppLovin key fields are settings no
/// operation reads.
/// </remarks>
public sealed partial class AdsManager : Component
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

    // Runtime flags of the banner chain, not settings: the settings file has no key for them.
    public bool FaceBookBannerLoaded;

    public bool AdmobBannerLoaded;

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

    private UnityAdsEventListener? unityAdEventListener;

    private bool isLoaded_Interstitial_FB;

    private bool didClose;

    private bool isLoaded_RewardAd_FB;

    private bool didClose_Reward;

    // Handles of the networks' ad objects; the ad manager replaces each when it creates a new ad object.
    public static IAdmobBannerView? admob_BannerView;

    public static IAdmobInterstitial? admob_Interstitial;

    public static IAdmobRewardedAd? admob_RewardAd;

    public static IAudienceInterstitial? interstitialAd_FB;

    public static IAudienceBanner? adView_FBbanner;

    public static IAudienceRewardedVideo? rewardedVideoAd_FB;

    private static AdsManager? Instance;

    private AdNetworkSdks? _sdks;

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

    /// <summary>The ad networks' SDKs this manager talks to: the world's, or simulated ones that never fill when it has none.</summary>
    internal AdNetworkSdks Sdks => _sdks ??= World.Services.Get<AdNetworkSdks>()
        ?? AdSimulation.Install(World, AdSimulationSettings.Default with { Mode = SimulationMode.NeverFill }).Sdks;

    /// <summary>
    /// True unless the game runs in the macOS or the Windows editor: the Linux editor counts as a device.
    /// Not the engine's editor test, which also counts the Linux editor.
    /// </summary>
    internal bool IsDevice => World.App.Platform is not (RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor);

    // ------------------------------------------------------------------ life cycle

    protected override void OnCreated()
    {
        DebugLog("Adsmanager Awaked");
        if (SingleInstance.Claim(ref Instance, this))
        {
            // A new run's manager starts without the ad objects of an earlier world.
            admob_BannerView = null;
            admob_Interstitial = null;
            admob_RewardAd = null;
            interstitialAd_FB = null;
            adView_FBbanner = null;
            rewardedVideoAd_FB = null;
        }
        else
        {
            // The first manager stays; this one goes at the end of the frame and finishes its creation first.
            World.Destroy(GameObject);
        }
        int consent = World.Prefs.GetInt(StoredKeys.GDPRPolicy);
        // A hand-edited store can hold any number; anything but a decision counts as undecided and is asked again.
        if (!World.Prefs.HasKey(StoredKeys.GDPRPolicy) || consent is < -1 or > 1)
        {
            World.Prefs.SetInt(StoredKeys.GDPRPolicy, -1);
        }
        if (World.Prefs.GetInt(StoredKeys.GDPRPolicy) == -1 && GDPRDialoge.Exists())
        {
            GDPRDialoge!.SetActive(true);
        }
        if (Enable_UnityAdNetwork)
        {
            unityAdEventListener = World.Find(UnityAdsEventListener.ObjectName)?.GetComponent<UnityAdsEventListener>();
        }
    }

    protected override void OnEnabled() => DebugLog("Adsmanager Enabled");

    protected override void OnFirstFrame()
    {
        DebugLog("Adsmanager Started");
        if (World.Prefs.GetInt(StoredKeys.GDPRPolicy) is 0 or 1)
        {
            if (GDPRDialoge.Exists())
            {
                GDPRDialoge!.SetActive(false);
            }
            Invoke(nameof(SplashDeActive), splashDeactiveTime);
            ScheduleFirstBanner();
            PassLostConsentAgain(World.Prefs.GetInt(StoredKeys.GDPRPolicy) == 1);
        }
        InitAllAds();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    // ------------------------------------------------------------------ consent and start-up

    /// <summary>Seconds after consent is settled before the first banner is asked for.</summary>
    private const float FirstBannerDelay = 0.3f;

    private void ScheduleFirstBanner()
    {
        _hidesAtFirstBanner = _bannerHides;
        Invoke(nameof(InitializeBanner), FirstBannerDelay);
    }

    /// <summary>
    /// Records the player's advertising consent, agree (true) or decline (false), passes it to the networks
    /// that take it at this moment, closes the dialog and schedules the splash's hand-over and the first banner.
    /// </summary>
    public void SetGDPRActivation(bool isAgree)
    {
        World.Prefs.SetInt(StoredKeys.GDPRPolicy, isAgree ? 1 : 0);
        if (Enable_ChartboostAdNetwork)
        {
            Sdks.Chartboost.AddDataUseConsent(isAgree ? ChartboostConsent.GdprBehavioural : ChartboostConsent.GdprNonBehavioural);
            Sdks.Chartboost.AddDataUseConsent(isAgree ? ChartboostConsent.CcpaOptInSale : ChartboostConsent.CcpaOptOutSale);
        }
        string consent = isAgree ? "true" : "false";
        if (Enable_ApplovinAdNetwork)
        {
            Sdks.AppLovin.SetUserConsent(consent);
        }
        if (Enable_UnityAdNetwork)
        {
            Sdks.UnityAds.SetMetadata(new UnityAdsMetadata("gdpr").Set("consent", consent));
        }
        if (GDPRDialoge.Exists())
        {
            GDPRDialoge!.SetActive(false);
        }
        Invoke(nameof(SplashDeActive), splashDeactiveTime);
        ScheduleFirstBanner();
    }

    /// <summary>
    /// The answer is stored before the networks keep it, so a run that ended in between left a network without
    /// it: hand the stored answer again to each network that does not hold it, as the answer itself did. A
    /// network that kept the answer is told nothing, as on every later run.
    /// </summary>
    private void PassLostConsentAgain(bool isAgree)
    {
        // Networks that keep nothing across runs (no data folder) have nothing to have lost.
        if (AdSimulation.Of(World)?.Options.DataFolder is null)
        {
            return;
        }
        if (Enable_ChartboostAdNetwork)
        {
            ChartboostConsent gdpr = isAgree ? ChartboostConsent.GdprBehavioural : ChartboostConsent.GdprNonBehavioural;
            ChartboostConsent ccpa = isAgree ? ChartboostConsent.CcpaOptInSale : ChartboostConsent.CcpaOptOutSale;
            if (Sdks.Chartboost.GdprConsent != gdpr || Sdks.Chartboost.CcpaConsent != ccpa)
            {
                Log.Info("Chartboost had lost the stored consent answer; passed it again.");
                Sdks.Chartboost.AddDataUseConsent(gdpr);
                Sdks.Chartboost.AddDataUseConsent(ccpa);
            }
        }
        string consent = isAgree ? "true" : "false";
        if (Enable_ApplovinAdNetwork && Sdks.AppLovin.UserConsent != consent)
        {
            Log.Info("AppLovin had lost the stored consent answer; passed it again.");
            Sdks.AppLovin.SetUserConsent(consent);
        }
    }

    /// <summary>Initialises the networks and starts the first loads.</summary>
    public void InitAllAds()
    {
        DebugLog("Initialization of All ads");
        InitializeGoogleMobileAds();
        if (IsDevice)
        {
            Sdks.AudienceNetwork.Initialize();
        }
        CreateChartboost();
        Cache_ChartBoostAds();
        RequestInterstitial_Admob();
        InitApplovin();
        if (IsDevice)
        {
            LoadInterstitial_FB();
        }
        if (Enable_UnityAdNetwork)
        {
            if (unityAdEventListener is not null)
            {
                Sdks.UnityAds.AddListener(unityAdEventListener);
            }
            InitUnityAd();
        }
        if (RewardedVideoActive)
        {
            if (IsDevice)
            {
                LoadRewardedVideo_FB();
            }
            InitApplovinRewardedVideo();
            Request_Admob_RewardAdVideo();
        }
    }

    private void InitializeGoogleMobileAds()
    {
        if (!Enable_AdmobAdNetwork)
        {
            return;
        }
        DebugLog("InitializeGoogleMobileAds At Adsmanager");
        Sdks.Admob.Initialize(admob_Android_appId);
    }

    /// <summary>Hands the splash scene over to the next scene of the build order, while the splash exists.</summary>
    private void SplashDeActive()
    {
        DebugLog("splash deactive");
        if (splashScreen.Exists())
        {
            World.Scenes.Load(World.Scenes.ActiveIndex + 1);
        }
    }

    // ------------------------------------------------------------------ store links

    /// <summary>Opens the store page in <see cref="rateUsLink_Android"/>.</summary>
    public void RateUs() => World.App.OpenUrl(rateUsLink_Android);

    /// <summary>Opens the page in <see cref="moreAppsLink_Android"/>.</summary>
    public void MoreApps() => World.App.OpenUrl(moreAppsLink_Android);

    /// <summary>Opens the page in <see cref="PrivacyPloicyURL_Android"/>.</summary>
    public void PrivacyPolicy() => World.App.OpenUrl(PrivacyPloicyURL_Android);

    // ------------------------------------------------------------------ shared

    /// <summary>"0" (personalised ads) only when the player agreed; declined and undecided both send "1".</summary>
    private string Npa() => World.Prefs.GetInt(StoredKeys.GDPRPolicy) == 1 ? "0" : "1";

    /// <summary>Writes a line only while <see cref="debugLogEnable"/> is set.</summary>
    internal void DebugLog(string line)
    {
        if (debugLogEnable)
        {
            Log.Info(line);
        }
    }

    /// <summary>Writes a warning only while <see cref="debugLogEnable"/> is set.</summary>
    internal void DebugWarning(string line)
    {
        if (debugLogEnable)
        {
            Log.Warning(line);
        }
    }
}
