namespace Curbcut.Game.Ads.Networks;

/// <summary>
/// The AppLovin SDK. It reports by sending event words to a scene object named by the game, calling that
/// object's <see cref="ReceiverOperation"/> with the word; the object is looked up at each delivery.
/// Every ad is for the default zone.
/// </summary>
public interface IAppLovinSdk
{
    /// <summary>The operation the SDK calls on the receiving object.</summary>
    const string ReceiverOperation = "onAppLovinEventReceived";

    /// <summary>Starts the SDK; may be asked again.</summary>
    void Initialize();

    /// <summary>Names the scene object that receives the event words.</summary>
    void SetEventReceiver(string objectName);

    void PreloadInterstitial();

    bool IsInterstitialPreloaded();

    void ShowInterstitial();

    void LoadRewarded();

    bool IsRewardedReady();

    void ShowRewarded();

    /// <summary>Records whether the user consented, as the text "true" or "false".</summary>
    void SetUserConsent(string consent);

    /// <summary>The consent the SDK holds ("true", "false"; given this run or kept from an earlier one), or null.</summary>
    string? UserConsent { get; }
}

/// <summary>The event words the AppLovin SDK sends.</summary>
public static class AppLovinWords
{
    public const string DisplayedInterstitial = "DISPLAYEDINTER";
    public const string HiddenInterstitial = "HIDDENINTER";
    public const string LoadedInterstitial = "LOADEDINTER";
    public const string InterstitialLoadFailed = "LOADINTERFAILED";
    public const string RewardApproved = "REWARDAPPROVEDINFO";
    public const string LoadedRewarded = "LOADEDREWARDED";
    public const string RewardedLoadFailed = "LOADREWARDEDFAILED";
    public const string HiddenRewarded = "HIDDENREWARDED";
}
