using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads;

// Interstitials: each network's show step either shows its ready ad or hands the request to one fixed next
// network, and keeps its own network stocked. A disabled network ends the chain where it stands.
public sealed partial class AdsManager
{
    /// <summary>AdMob's published test interstitial unit, used while <see cref="TestAdsEnable"/> is set.</summary>
    public const string AdmobTestInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";

    /// <summary>Shows an interstitial from <paramref name="priorityNetwork"/> or a fallback of its chain.</summary>
    public void Show_Priority_InterStitialAd(AdNetworkPriorities priorityNetwork)
    {
        switch (priorityNetwork)
        {
            case AdNetworkPriorities.Admob:
                ShowInterstitial_Admob();
                break;
            case AdNetworkPriorities.Unity:
                ShowUnityAd();
                break;
            case AdNetworkPriorities.facebook:
                ShowInterstitial_FB();
                break;
            case AdNetworkPriorities.applovin:
                ShowAppLovin();
                break;
            default:
                // Chartboost starts no chain here, and neither does an unknown number.
                break;
        }
    }

    /// <summary>AdMob, then AppLovin; a fresh AdMob interstitial is requested after every use or miss.</summary>
    public void ShowInterstitial_Admob()
    {
        if (!Enable_AdmobAdNetwork)
        {
            return;
        }
        DebugLog("ShowInterstitial_Admob At Adsmanager");
        if (admob_Interstitial is not null && admob_Interstitial.IsLoaded())
        {
            admob_Interstitial.Show();
        }
        else
        {
            ShowAppLovin();
        }
        RequestInterstitial_Admob();
    }

    /// <summary>AppLovin, then the Audience Network; the next preload comes from the hidden word after a show.</summary>
    public void ShowAppLovin()
    {
        if (!Enable_ApplovinAdNetwork || !IsDevice)
        {
            return;
        }
        DebugLog("ShowAppLovin Interstitial At Adsmanager");
        if (Sdks.AppLovin.IsInterstitialPreloaded())
        {
            Sdks.AppLovin.ShowInterstitial();
            return;
        }
        ShowInterstitial_FB();
        Sdks.AppLovin.PreloadInterstitial();
    }

    /// <summary>Chartboost, then Unity Ads; a miss caches the next one first.</summary>
    public void ShowChartBoost()
    {
        if (!Enable_ChartboostAdNetwork)
        {
            return;
        }
        DebugLog("ShowChartBoost At Adsmanager");
        if (Sdks.Chartboost.HasInterstitial(IChartboostSdk.DefaultLocation))
        {
            Sdks.Chartboost.ShowInterstitial(IChartboostSdk.DefaultLocation);
            return;
        }
        Sdks.Chartboost.CacheInterstitial(IChartboostSdk.DefaultLocation);
        ShowUnityAd();
    }

    /// <summary>Unity Ads, then the Audience Network. No load here: the listener initialises Unity Ads again after every show.</summary>
    public void ShowUnityAd()
    {
        if (!Enable_UnityAdNetwork)
        {
            return;
        }
        DebugLog("Show Unity Ad At Adsmanager");
        if (Sdks.UnityAds.IsReady(Unity_Android_Video_PlacementId))
        {
            Sdks.UnityAds.Show(Unity_Android_Video_PlacementId);
        }
        else
        {
            ShowInterstitial_FB();
        }
    }

    /// <summary>The Audience Network ends every chain: a miss starts a load and hands over to nobody.</summary>
    public void ShowInterstitial_FB()
    {
        if (!Enable_FaceBookAdNetwork)
        {
            return;
        }
        DebugLog("ShowInterstitial_FB At Adsmanager");
        if (!isLoaded_Interstitial_FB)
        {
            LoadInterstitial_FB();
            return;
        }
        interstitialAd_FB?.Show();
        isLoaded_Interstitial_FB = false;
    }

    private void RequestInterstitial_Admob()
    {
        if (!Enable_AdmobAdNetwork)
        {
            return;
        }
        DebugLog("Request Interstitial At Adsmanager");
        string unit = TestAdsEnable ? AdmobTestInterstitialUnit : admob_Interstitial_AndroidId;
        admob_Interstitial = Sdks.Admob.CreateInterstitial(unit);
        AdmobRequest request = new AdmobRequest().AddExtra("npa", Npa());
        AdmobEvent.instance?.RegisterAdmob_InterstitialEvent();
        admob_Interstitial.Load(request);
    }

    private void InitApplovin()
    {
        if (!Enable_ApplovinAdNetwork || !IsDevice)
        {
            return;
        }
        DebugLog("InitApplovin Interstitial At Adsmanager");
        Sdks.AppLovin.Initialize();
        Sdks.AppLovin.SetEventReceiver(ApplovinCustomEvents.ObjectName);
        Sdks.AppLovin.PreloadInterstitial();
    }

    private void CreateChartboost()
    {
        if (!Enable_ChartboostAdNetwork)
        {
            return;
        }
        DebugLog("Create Chartboost At Adsmanager");
        Sdks.Chartboost.Create(chartboost_Android_Appid, chartboost_Android_App_Signature);
    }

    private void Cache_ChartBoostAds()
    {
        if (!Enable_ChartboostAdNetwork)
        {
            return;
        }
        DebugLog("Cache_ChartBoostAds At Adsmanager");
        Sdks.Chartboost.CacheInterstitial(IChartboostSdk.DefaultLocation);
        Sdks.Chartboost.SetAutomaticCaching(true);
    }

    /// <summary>Initialises Unity Ads (again): its placements that are not ready load.</summary>
    public void InitUnityAd()
    {
        if (!Enable_UnityAdNetwork)
        {
            return;
        }
        DebugLog("InitUnityAd At AdsManager");
        Sdks.UnityAds.Initialize(UnityAd_AndroidId, TestAdsEnable);
    }

    /// <summary>Creates and loads a new Audience Network interstitial; the one it replaces is not disposed here.</summary>
    public void LoadInterstitial_FB()
    {
        if (!Enable_FaceBookAdNetwork)
        {
            return;
        }
        DebugLog("Loading interstitial ad At Adsmanager");
        IAudienceInterstitial ad = Sdks.AudienceNetwork.CreateInterstitial(FB_Interstitial_AndroidID);
        interstitialAd_FB = ad;
        ad.Register(GameObject);
        ad.Loaded = () =>
        {
            isLoaded_Interstitial_FB = true;
            didClose = false;
            DebugLog("Interstitial ad loaded.");
        };
        ad.FailedToLoad = error => DebugLog("Interstitial ad failed to load with error: " + error);
        ad.ImpressionLogged = () => DebugLog("Interstitial ad logged impression.");
        ad.Clicked = () => DebugLog("Interstitial ad clicked.");
        ad.Closed = () =>
        {
            DebugLog("Interstitial ad did close.");
            didClose = true;
            ad.Dispose();
            LoadInterstitial_FB();
        };
        ad.ActivityDestroyed = () =>
        {
            if (!didClose)
            {
                DebugLog("Interstitial activity destroyed without being closed first.");
                DebugLog("Game should resume.");
            }
        };
        ad.Load();
    }
}
