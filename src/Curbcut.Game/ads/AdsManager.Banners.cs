using System.Collections;
using Curbcut.Engine.Core;
using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads;

// Banners: Audience Network, then AdMob, then Unity Ads, entered at the first network whose banner flag is
// set; a failed load hands over, and the Unity Ads banner shows only while no banner has loaded.
public sealed partial class AdsManager
{
    /// <summary>AdMob's published test banner unit, used while <see cref="TestAdsEnable"/> is set.</summary>
    public const string AdmobTestBannerUnit = "ca-app-pub-3940256099942544/6300978111";

    /// <summary>Seconds between two readiness tests of a waiting Unity Ads banner.</summary>
    private const float UnityBannerPoll = 0.5f;

    // How many times HideBanner ran. A banner show set in motion before the latest hide (a waiting routine,
    // an AdMob request whose failure hands over later) compares its count with this one and shows nothing:
    // a level hides the banner when it starts, and a wait from the menu must not put it back over play.
    private int _bannerHides;

    // The hides counted when the first banner was scheduled, until it is due. A level that starts before then
    // (the development shortcuts leave the splash after its first frame) has hidden the banners, and the
    // first banner then stays away instead of showing over the level.
    private int? _hidesAtFirstBanner;

    // The hide count when the AdMob banner view now held was requested.
    private int _admobBannerHides;

    /// <summary>The first banner of the run; run as a delayed call once consent is settled.</summary>
    public void InitializeBanner()
    {
        int? scheduledAt = _hidesAtFirstBanner;
        _hidesAtFirstBanner = null;
        if (scheduledAt is int hides && hides != _bannerHides)
        {
            return;
        }
        DebugLog("InitializeBanner At Adsmanager");
        if (EnableFaceBook_Banner)
        {
            LoadBanner_FB();
        }
        else if (EnableAdmob_Banner)
        {
            RequestBanner_Admob();
        }
        else if (EnableUnity_Banner)
        {
            StartRoutine(Show_Unity_BannerWhenReady());
        }
    }

    /// <summary>Shows the banner of the first network of the banner chain after <paramref name="delay"/> seconds of game time.</summary>
    public void ShowBanner(float delay) => StartRoutine(ShowBanner_Delay(delay));

    private IEnumerator ShowBanner_Delay(float delay)
    {
        int hides = _bannerHides;
        yield return new WaitForSeconds(delay);
        DebugLog("ShowBanner At Adsmanager");
        if (hides != _bannerHides)
        {
            yield break;
        }
        if (EnableFaceBook_Banner)
        {
            Show_Banner_FB(true);
        }
        else if (EnableAdmob_Banner)
        {
            ShowAdmob_Banner();
        }
        else if (EnableUnity_Banner)
        {
            Show_UnityBanner(true);
        }
    }

    /// <summary>Hides every network's banner (the Audience Network one is disposed of) and clears the three flags.</summary>
    public void HideBanner()
    {
        DebugLog("HideBanner At Adsmanager");
        _bannerHides++;
        HideAdmob_Banner();
        Show_Banner_FB(false);
        Show_UnityBanner(false);
        UnityBannerLoaded = false;
        FaceBookBannerLoaded = false;
        AdmobBannerLoaded = false;
    }

    private void RequestBanner_Admob()
    {
        if (!Enable_AdmobAdNetwork)
        {
            return;
        }
        DebugLog("RequestBanner Admob At Adsmanager");
        string unit = TestAdsEnable ? AdmobTestBannerUnit : AdmobBanner_Android_Id;
        admob_BannerView?.Destroy();
        admob_BannerView = Sdks.Admob.CreateBannerView(unit, AdmobBannerSize.Smart, Admob_BannerPosition);
        _admobBannerHides = _bannerHides;
        AdmobRequest request = new AdmobRequest().AddExtra("npa", Npa());
        AdmobEvent.instance?.RegisterAdmobBannerEvent();
        admob_BannerView.Load(request);
        // The show does not wait for the load: the view appears once loaded.
        admob_BannerView.Show();
    }

    /// <summary>Shows the AdMob banner view that is held, without a new request.</summary>
    public void ShowAdmob_Banner()
    {
        if (!Enable_AdmobAdNetwork)
        {
            return;
        }
        DebugLog("ShowAdmob_Banner At Adsmanager");
        admob_BannerView?.Show();
    }

    private void HideAdmob_Banner()
    {
        if (!Enable_AdmobAdNetwork)
        {
            return;
        }
        DebugLog("HideAdmob_Banner At Adsmanager");
        admob_BannerView?.Hide();
    }

    /// <summary>Creates and loads a new Audience Network banner, which shows itself once loaded.</summary>
    public void LoadBanner_FB()
    {
        if (adView_FBbanner is not null && !adView_FBbanner.IsDisposed)
        {
            adView_FBbanner.Dispose();
        }
        if (!Enable_FaceBookAdNetwork)
        {
            return;
        }
        DebugLog("Loading Banner At Adsmanager");
        IAudienceBanner view = Sdks.AudienceNetwork.CreateBanner(FB_Banner_AndroidID, AudienceBannerSize.Height50);
        adView_FBbanner = view;
        view.Register(GameObject);
        view.Loaded = () =>
        {
            DebugLog("Banner loaded.");
            FaceBookBannerLoaded = true;
            adView_FBbanner?.Show(FB_BannerAdViewPosition);
        };
        view.FailedToLoad = error =>
        {
            DebugLog("Banner failed to load with error: " + error);
            FaceBookBannerLoaded = false;
            // The failed view is dropped, not disposed of.
            adView_FBbanner = null;
            if (EnableAdmob_Banner)
            {
                RequestBanner_Admob();
            }
            else if (EnableUnity_Banner)
            {
                StartRoutine(Show_Unity_BannerWhenReady());
            }
        };
        view.ImpressionLogged = () => DebugLog("Banner logged impression.");
        view.Clicked = () => DebugLog("Banner clicked.");
        view.Load();
    }

    /// <summary>True: a fresh Audience Network banner (shown once loaded); false: the held one is disposed of.</summary>
    public void Show_Banner_FB(bool isShow)
    {
        if (!Enable_FaceBookAdNetwork)
        {
            return;
        }
        DebugLog("Loading Banner At Adsmanager");
        if (isShow)
        {
            LoadBanner_FB();
        }
        else
        {
            adView_FBbanner?.Dispose();
        }
    }

    /// <summary>Shows the loaded Unity Ads banner (or waits for it), or hides it without destroying it.</summary>
    public void Show_UnityBanner(bool isShow)
    {
        if (!Enable_UnityAdNetwork)
        {
            return;
        }
        DebugLog("Show_UnityBanner At Adsmanager");
        bool loaded = Sdks.UnityAds.Banner.IsLoaded;
        if (isShow)
        {
            if (loaded)
            {
                Sdks.UnityAds.Banner.Show();
            }
            else
            {
                StartRoutine(Show_Unity_BannerWhenReady());
            }
        }
        else if (loaded)
        {
            Sdks.UnityAds.Banner.Hide();
        }
    }

    /// <summary>
    /// Timed routine: waits, testing every half second of game time, until the Unity Ads banner placement
    /// is ready, then shows it if no banner has loaded. Whoever starts it hosts it.
    /// </summary>
    public IEnumerator Show_Unity_BannerWhenReady() => UnityBannerWait(_bannerHides);

    /// <summary>The Unity Ads wait of a show set in motion when HideBanner had run <paramref name="hides"/> times.</summary>
    internal IEnumerator UnityBannerWait(int hides)
    {
        if (!Enable_UnityAdNetwork)
        {
            yield return null;
            yield break;
        }
        DebugLog("Show_Unity_BannerWhenReady At Adsmanager");
        string placement = Unity_Android_Banner_PlacementId;
        while (!Sdks.UnityAds.IsReady(placement))
        {
            yield return new WaitForSeconds(UnityBannerPoll);
        }
        Sdks.UnityAds.Banner.SetPosition(unity_BannerPosition);
        if (!AdmobBannerLoaded && !UnityBannerLoaded && !FaceBookBannerLoaded && hides == _bannerHides)
        {
            Sdks.UnityAds.Banner.Show(placement);
        }
    }

    /// <summary>The hide count to give the Unity Ads wait that a failed AdMob banner hands over to.</summary>
    internal int HidesWhenAdmobBannerRequested(object? view) =>
        ReferenceEquals(view, admob_BannerView) ? _admobBannerHides : _bannerHides;
}
