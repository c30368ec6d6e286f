using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads;

// Rewarded videos from four networks. The availability check and the show ask the networks in different
// orders; no network callback credits a reward: the caller pays on its own.
public sealed partial class AdsManager
{
    /// <summary>AdMob's published test rewarded unit, used while <see cref="TestAdsEnable"/> is set.</summary>
    public const string AdmobTestRewardedUnit = "ca-app-pub-3940256099942544/5224354917";

    /// <summary>
    /// True when some network holds a ready rewarded video (AppLovin, AdMob, Unity Ads, Audience Network
    /// asked in turn). When none has, every network is asked to load one and the answer is false.
    /// </summary>
    public bool CheckRewardedVideoIsAvailable()
    {
        DebugLog("CheckRewardedVideoIsAvailable At Adsmanager");
        if (Check_ApplovinRewardedVideo() || Check_Admob_RewardAd() || Check_Unity_RewardAd() || Check_FB_RewardedVideo())
        {
            return true;
        }
        InitApplovinRewardedVideo();
        Request_Admob_RewardAdVideo();
        InitUnityAd();
        LoadRewardedVideo_FB();
        return false;
    }

    /// <summary>Shows the first ready video, asking Audience Network, AppLovin, AdMob, then Unity Ads; loads nothing.</summary>
    public void ShowRewardedVideo()
    {
        DebugLog("ShowRewardedVideo At Adsmanager");
        if (Check_FB_RewardedVideo())
        {
            Show_FB_RewardedVideo();
        }
        else if (Check_ApplovinRewardedVideo())
        {
            ShowApplovinRewardedVideo();
        }
        else if (Check_Admob_RewardAd())
        {
            ShowAdmob_RewardAd();
        }
        else if (Check_Unity_RewardAd())
        {
            ShowUnity_RewardAd();
        }
    }

    public bool Check_ApplovinRewardedVideo()
    {
        if (!Enable_ApplovinAdNetwork || !IsDevice)
        {
            return false;
        }
        DebugLog("Check_ApplovinRewardedVideo At Adsmanager");
        return Sdks.AppLovin.IsRewardedReady();
    }

    public bool Check_Admob_RewardAd()
    {
        if (!Enable_AdmobAdNetwork)
        {
            return false;
        }
        DebugLog("Check_ShowAdmob_RewardAd At Adsmanager");
        return admob_RewardAd is not null && admob_RewardAd.IsLoaded();
    }

    public bool Check_Unity_RewardAd()
    {
        if (!Enable_UnityAdNetwork)
        {
            return false;
        }
        DebugLog("Check_Unity_RewardAd At Adsmanager");
        return Sdks.UnityAds.IsReady(Unity_Android_RewardVideo_PlacementId);
    }

    public bool Check_FB_RewardedVideo()
    {
        if (!Enable_FaceBookAdNetwork)
        {
            return false;
        }
        DebugLog("Check_FB_RewardedVideo At Adsmanager");
        return isLoaded_RewardAd_FB;
    }

    public void Show_FB_RewardedVideo()
    {
        if (!Enable_FaceBookAdNetwork)
        {
            return;
        }
        DebugLog("Show_FB_RewardedVideo At Adsmanager");
        if (isLoaded_RewardAd_FB)
        {
            rewardedVideoAd_FB?.Show();
            isLoaded_RewardAd_FB = false;
        }
        else
        {
            DebugLog("Ad not loaded. Click load to request an ad.");
        }
    }

    /// <summary>Shows AppLovin's rewarded video without asking first; the next one loads on its hidden word.</summary>
    public void ShowApplovinRewardedVideo()
    {
        if (!Enable_ApplovinAdNetwork || !IsDevice)
        {
            return;
        }
        DebugLog("ShowAppLovin Rewarded Video At Adsmanager");
        Sdks.AppLovin.ShowRewarded();
    }

    /// <summary>Shows the AdMob rewarded ad when loaded, otherwise requests one. No request follows a show.</summary>
    public void ShowAdmob_RewardAd()
    {
        if (!Enable_AdmobAdNetwork)
        {
            return;
        }
        DebugLog("ShowAdmob_RewardAd At Adsmanager");
        if (admob_RewardAd is not null && admob_RewardAd.IsLoaded())
        {
            admob_RewardAd.Show();
        }
        else
        {
            Request_Admob_RewardAdVideo();
        }
    }

    /// <summary>Shows Unity Ads' rewarded placement without asking first; the listener initialises Unity Ads again after it.</summary>
    public void ShowUnity_RewardAd()
    {
        if (!Enable_UnityAdNetwork)
        {
            return;
        }
        DebugLog("ShowUnity_RewardAd At Adsmanager");
        Sdks.UnityAds.Show(Unity_Android_RewardVideo_PlacementId);
    }

    private void InitApplovinRewardedVideo()
    {
        if (!Enable_ApplovinAdNetwork || !IsDevice)
        {
            return;
        }
        DebugLog("InitApplovin RewardedVideo At Adsmanager");
        Sdks.AppLovin.Initialize();
        Sdks.AppLovin.SetEventReceiver(ApplovinCustomEvents.ObjectName);
        Sdks.AppLovin.LoadRewarded();
    }

    private void Request_Admob_RewardAdVideo()
    {
        if (!Enable_AdmobAdNetwork)
        {
            return;
        }
        DebugLog("Request_Admob_RewardAdVideo At Adsmanager");
        string unit = TestAdsEnable ? AdmobTestRewardedUnit : admob_Rewarded_AndroidId;
        admob_RewardAd = Sdks.Admob.CreateRewardedAd(unit);
        AdmobRequest request = new AdmobRequest().AddExtra("npa", Npa());
        AdmobEvent.instance?.RegisterAdmob_RewardAdEvent();
        admob_RewardAd.Load(request);
    }

    /// <summary>Creates and loads a new Audience Network rewarded video; the one it replaces is not disposed here.</summary>
    public void LoadRewardedVideo_FB()
    {
        if (!Enable_FaceBookAdNetwork)
        {
            return;
        }
        DebugLog("Loading rewardedVideo ad At Adsmanager");
        IAudienceRewardedVideo video = Sdks.AudienceNetwork.CreateRewardedVideo(FB_RewardedVideo_AndroidID);
        rewardedVideoAd_FB = video;
        video.Register(GameObject);
        video.Loaded = () =>
        {
            DebugLog("RewardedVideo ad loaded.");
            isLoaded_RewardAd_FB = true;
            didClose_Reward = false;
            DebugLog("Ad loaded and is " + (video.IsValid() ? "valid" : "invalid") + ". Click show to present!");
        };
        video.FailedToLoad = error =>
        {
            DebugLog("RewardedVideo ad failed to load with error: " + error);
            DebugLog("RewardedVideo ad failed to load. Check console for details.");
        };
        video.ImpressionLogged = () => DebugLog("RewardedVideo ad logged impression.");
        video.Clicked = () => DebugLog("RewardedVideo ad clicked.");
        video.RewardConfirmed = () => DebugLog("Rewarded video ad validated by server");
        video.RewardNotConfirmed = () => DebugLog("Rewarded video ad not validated, or no response from server");
        video.Closed = () =>
        {
            DebugLog("Rewarded video ad did close.");
            didClose_Reward = true;
            // The video that closed, not whichever is held now: a late or repeated close must not dispose a
            // newer video that the game still counts as loaded.
            video.Dispose();
        };
        video.ActivityDestroyed = () =>
        {
            if (!didClose_Reward)
            {
                DebugLog("Rewarded video activity destroyed without being closed first.");
                DebugLog("Game should resume. User should not get a reward.");
            }
        };
        video.Load();
    }
}
