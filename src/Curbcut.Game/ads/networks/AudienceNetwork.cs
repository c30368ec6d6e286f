using Curbcut.Engine.Core;

namespace Curbcut.Game.Ads.Networks;

/// <summary>Where the Audience Network banner is shown.</summary>
public enum FacebookBannerPosition
{
    Custom = 0,
    Top = 1,
    Bottom = 2,
}

/// <summary>Banner sizes the game asks the Audience Network for.</summary>
public enum AudienceBannerSize
{
    /// <summary>The full width of the screen, 50 units high.</summary>
    Height50,
}

/// <summary>The Audience Network SDK: initialisation and the three kinds of ad object.</summary>
public interface IAudienceNetworkSdk
{
    void Initialize();

    IAudienceInterstitial CreateInterstitial(string placementId);

    /// <summary>A new rewarded video, with no reward data for the network's server.</summary>
    IAudienceRewardedVideo CreateRewardedVideo(string placementId);

    IAudienceBanner CreateBanner(string placementId, AudienceBannerSize size);
}

/// <summary>
/// What an Audience Network interstitial and rewarded video share. The callbacks are fields the game sets
/// before loading; they reach the game on the main loop. A disposed ad drops its load results, but "closed"
/// and "activity destroyed" of an ad that was on screen still arrive.
/// </summary>
public interface IAudienceFullScreenAd
{
    Action? Loaded { get; set; }

    Action<string>? FailedToLoad { get; set; }

    Action? ImpressionLogged { get; set; }

    Action? Clicked { get; set; }

    Action? Closed { get; set; }

    Action? ActivityDestroyed { get; set; }

    /// <summary>Names the object that receives the ad's callbacks.</summary>
    void Register(GameObject receiver);

    void Load();

    /// <summary>True when the loaded ad is fit to show (read inside the loaded callback).</summary>
    bool IsValid();

    /// <summary>Shows the loaded ad; false when there was nothing to show or the show was refused.</summary>
    bool Show();

    /// <summary>Frees the ad; calling it again does nothing.</summary>
    void Dispose();
}

/// <summary>One Audience Network interstitial.</summary>
public interface IAudienceInterstitial : IAudienceFullScreenAd
{
}

/// <summary>One Audience Network rewarded video: the interstitial's callbacks plus the server's verdict on the reward.</summary>
public interface IAudienceRewardedVideo : IAudienceFullScreenAd
{
    /// <summary>The network's server confirmed the reward of a watched video.</summary>
    Action? RewardConfirmed { get; set; }

    /// <summary>The server did not confirm it, or did not answer.</summary>
    Action? RewardNotConfirmed { get; set; }
}

/// <summary>One Audience Network banner view.</summary>
public interface IAudienceBanner
{
    Action? Loaded { get; set; }

    Action<string>? FailedToLoad { get; set; }

    Action? ImpressionLogged { get; set; }

    Action? Clicked { get; set; }

    void Register(GameObject receiver);

    void Load();

    /// <summary>Shows the loaded banner at a position (custom is the middle of the screen).</summary>
    void Show(FacebookBannerPosition position);

    void Dispose();

    bool IsDisposed { get; }
}
