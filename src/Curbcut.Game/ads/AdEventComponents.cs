using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads;

/// <summary>
/// Receives the AdMob SDK's events. The ad manager reaches it through <see cref="instance"/> to attach its
/// handlers to each new AdMob ad object, so one must exist before the first AdMob request.
/// </summary>
public sealed class AdmobEvent : Component
{
    /// <summary>The most recently created <see cref="AdmobEvent"/>.</summary>
    public static AdmobEvent? instance { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            // Fall back to one that is still around rather than leave a dead handle behind.
            instance = AdCompanions.Survivor(this);
        }
    }

    // Each handler reads the manager's single instance once, so each event writes one instance line.

    // ------------------------------------------------------------------ banner

    /// <summary>Attaches the five banner handlers to the AdMob banner view the ad manager holds now.</summary>
    public void RegisterAdmobBannerEvent()
    {
        IAdmobBannerView? view = AdsManager.admob_BannerView;
        if (view is null)
        {
            return;
        }
        view.Loaded += HandleOnAdLoaded;
        view.FailedToLoad += HandleOnAdFailedToLoad;
        view.Opening += HandleOnAdOpened;
        view.Closed += HandleOnAdClosed;
        view.LeavingApplication += HandleOnAdLeavingApplication;
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
        AdsManager m = AdsManager.instance;
        m.DebugLog("HandleAdLoaded event received");
        m.AdmobBannerLoaded = true;
    }

    /// <summary>Hands the banner over to a Unity Ads wait hosted here, whatever the Unity banner flag says.</summary>
    public void HandleOnAdFailedToLoad(object? sender, AdmobErrorEventArgs args)
    {
        AdsManager m = AdsManager.instance;
        m.DebugLog("HandleFailedToReceiveAd event received with message: " + args.Message);
        m.AdmobBannerLoaded = false;
        StartRoutine(m.UnityBannerWait(m.HidesWhenAdmobBannerRequested(sender)));
    }

    public void HandleOnAdOpened(object? sender, EventArgs args) => AdsManager.instance.DebugLog("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args) => AdsManager.instance.DebugLog("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) =>
        AdsManager.instance.DebugLog("HandleAdLeavingApplication event received");

    // ------------------------------------------------------------------ interstitial

    /// <summary>Attaches the five interstitial handlers to the AdMob interstitial the ad manager holds now.</summary>
    public void RegisterAdmob_InterstitialEvent()
    {
        IAdmobInterstitial? ad = AdsManager.admob_Interstitial;
        if (ad is null)
        {
            return;
        }
        ad.Loaded += HandleInterstitialLoaded;
        ad.FailedToLoad += HandleInterstitialFailedToLoad;
        ad.Opening += HandleInterstitialOpened;
        ad.Closed += HandleInterstitialClosed;
        ad.LeavingApplication += HandleInterstitialLeftApplication;
    }

    public void HandleInterstitialLoaded(object? sender, EventArgs args) =>
        AdsManager.instance.DebugLog("HandleAdLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdmobErrorEventArgs args) =>
        AdsManager.instance.DebugLog("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) =>
        AdsManager.instance.DebugLog("HandleAdOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) =>
        AdsManager.instance.DebugLog("HandleAdClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        AdsManager.instance.DebugLog("HandleAdLeavingApplication event received");

    // ------------------------------------------------------------------ rewarded

    /// <summary>Attaches the six rewarded handlers to the AdMob rewarded ad the ad manager holds now.</summary>
    public void RegisterAdmob_RewardAdEvent()
    {
        IAdmobRewardedAd? ad = AdsManager.admob_RewardAd;
        if (ad is null)
        {
            return;
        }
        ad.Loaded += HandleRewardedAdLoaded;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.Opening += HandleRewardedAdOpening;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.EarnedReward += HandleUserEarnedReward;
        ad.Closed += HandleRewardedAdClosed;
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) =>
        AdsManager.instance.DebugLog("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdmobErrorEventArgs args) =>
        AdsManager.instance.DebugLog("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) =>
        AdsManager.instance.DebugLog("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdmobErrorEventArgs args) =>
        AdsManager.instance.DebugLog("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    /// <summary>Only a line: the caller of the show pays on its own.</summary>
    public void HandleUserEarnedReward(object? sender, AdmobReward args) =>
        AdsManager.instance.DebugLog("HandleRewardedAdRewarded event received for "
            + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);

    public void HandleRewardedAdClosed(object? sender, EventArgs args) =>
        AdsManager.instance.DebugLog("HandleRewardedAdClosed event received");
}

/// <summary>The Chartboost companion; it only keeps <see cref="instance"/>.</summary>
public sealed class ChartboostEvent : Component
{
    /// <summary>The most recently created <see cref="ChartboostEvent"/>.</summary>
    public static ChartboostEvent? instance { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = AdCompanions.Survivor(this);
        }
    }
}

/// <summary>
/// Receives the Unity Ads SDK's listener callbacks; the ad manager finds it by its object's name. It holds
/// no state and works through the manager's single instance, read once per callback.
/// </summary>
public sealed class UnityAdsEventListener : Component, IUnityAdsListener
{
    /// <summary>The name of the object the ad manager looks for.</summary>
    public const string ObjectName = "UnityAdsEventListener";

    /// <summary>Compared with fixed names, not with the configured placements.</summary>
    public void Ready(string placementId)
    {
        AdsManager m = AdsManager.instance;
        switch (placementId)
        {
            case "rewardedVideo":
                m.DebugLog("Unity rewarded video is ready");
                break;
            case "Banner":
                m.DebugLog("Unity Banner Ad is ready");
                m.UnityBannerLoaded = true;
                break;
            case "video":
                m.DebugLog("Unity video Ad is ready");
                break;
        }
    }

    public void DidStart(string placementId) => AdsManager.instance.DebugLog("OnUnityAdsDidStart : " + placementId);

    /// <summary>Writes how the show ended, then initialises Unity Ads again whatever the result; grants nothing.</summary>
    public void DidFinish(string placementId, UnityShowResult result)
    {
        AdsManager m = AdsManager.instance;
        switch (result)
        {
            case UnityShowResult.Failed:
                m.DebugWarning("The ad did not finish due to an error.");
                m.UnityBannerLoaded = false;
                break;
            case UnityShowResult.Skipped:
                m.DebugLog("Skipped unity ad : " + placementId + " with result : Skipped");
                break;
            case UnityShowResult.Finished:
                m.DebugLog("Finished unity ad : " + placementId + " with result : Finished");
                break;
        }
        m.InitUnityAd();
    }

    public void DidError(string message) => AdsManager.instance.DebugLog("OnUnityAdsDidError : " + message);
}

/// <summary>
/// Receives the AppLovin SDK's event words: the SDK calls its operation by name on the object named
/// <see cref="ObjectName"/>. It holds no state and works through the manager's single instance.
/// </summary>
public sealed class ApplovinCustomEvents : Component
{
    /// <summary>The object name the ad manager gives the AppLovin SDK.</summary>
    public const string ObjectName = "ApplovinCustomEvents";

    /// <summary>
    /// Two groups of words, tested one after the other; within a group the first match acts. Every word
    /// matches anywhere in the text except "LOADINTERFAILED", which must be the whole text. The reloads run
    /// whatever the manager's flags say.
    /// </summary>
    private void onAppLovinEventReceived(string ev)
    {
        AdsManager m = AdsManager.instance;
        if (ev.Contains(AppLovinWords.DisplayedInterstitial, StringComparison.Ordinal))
        {
            m.DebugLog("Applovin interstitial is shown now");
        }
        else if (ev.Contains(AppLovinWords.HiddenInterstitial, StringComparison.Ordinal))
        {
            m.DebugLog("Applovin interstitial was closed");
            m.Sdks.AppLovin.PreloadInterstitial();
        }
        else if (ev.Contains(AppLovinWords.LoadedInterstitial, StringComparison.Ordinal))
        {
            m.DebugLog("Applovin interstitial ad was successfully loaded.");
        }
        else if (ev == AppLovinWords.InterstitialLoadFailed)
        {
            m.DebugLog("Applovin interstitial ad failed to load.");
        }

        if (ev.Contains(AppLovinWords.RewardApproved, StringComparison.Ordinal))
        {
            m.DebugLog("Applovin Rewarded ad display");
        }
        else if (ev.Contains(AppLovinWords.LoadedRewarded, StringComparison.Ordinal))
        {
            m.DebugLog("Applovin rewarded video was successfully loaded.");
        }
        else if (ev.Contains(AppLovinWords.RewardedLoadFailed, StringComparison.Ordinal))
        {
            m.DebugLog("Applovin rewarded video failed to load.");
        }
        else if (ev.Contains(AppLovinWords.HiddenRewarded, StringComparison.Ordinal))
        {
            m.DebugLog("Applovin rewarded video was closed");
            m.Sdks.AppLovin.LoadRewarded();
        }
    }
}

internal static class AdCompanions
{
    /// <summary>
    /// Another companion of the same kind that stays shown in the loaded scenes, or null. Objects being
    /// destroyed are already hidden, so a whole tree going away does not hand the handle within itself.
    /// </summary>
    public static T? Survivor<T>(T leaving) where T : Component
    {
        foreach (T other in leaving.World.FindComponents<T>(includeHidden: true))
        {
            if (other != leaving && !other.IsDestroyed && other.GameObject.ActiveInHierarchy)
            {
                return other;
            }
        }
        return null;
    }
}
