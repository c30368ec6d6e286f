namespace Curbcut.Game.Ads.Networks;

/// <summary>Where the AdMob banner is placed.</summary>
public enum AdmobBannerPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>An AdMob ad request: the text extras sent with a load (the game sends one, "npa").</summary>
public sealed class AdmobRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    /// <summary>The extras, by key.</summary>
    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// <summary>Adds (or replaces) one extra and returns the request, so a request reads as one expression.</summary>
    public AdmobRequest AddExtra(string key, string value)
    {
        _extras[key] = value;
        return this;
    }
}

/// <summary>Banner sizes the game asks AdMob for.</summary>
public enum AdmobBannerSize
{
    /// <summary>The full width of the screen, its height chosen by the network.</summary>
    Smart,
}

/// <summary>Arguments of an AdMob failure event: the network's message.</summary>
public sealed class AdmobErrorEventArgs : EventArgs
{
    public AdmobErrorEventArgs(string message)
    {
        Message = message;
    }

    public string Message { get; }
}

/// <summary>What a watched AdMob rewarded ad earned: a reward type and an amount.</summary>
public sealed class AdmobReward : EventArgs
{
    public AdmobReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

/// <summary>The AdMob SDK: initialisation and the three kinds of ad object.</summary>
public interface IAdmobSdk
{
    /// <summary>Starts the SDK for an application id.</summary>
    void Initialize(string appId);

    /// <summary>A new interstitial for an ad unit; it loads nothing until asked.</summary>
    IAdmobInterstitial CreateInterstitial(string adUnitId);

    /// <summary>A new rewarded ad for an ad unit.</summary>
    IAdmobRewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>A new banner view for an ad unit, of a size, at a position; hidden until loaded and shown.</summary>
    IAdmobBannerView CreateBannerView(string adUnitId, AdmobBannerSize size, AdmobBannerPosition position);
}

/// <summary>One AdMob interstitial. Its events reach the game on the main loop, never inside the call that caused them.</summary>
public interface IAdmobInterstitial
{
    event EventHandler? Loaded;

    event EventHandler<AdmobErrorEventArgs>? FailedToLoad;

    event EventHandler? Opening;

    event EventHandler? Closed;

    event EventHandler? LeavingApplication;

    void Load(AdmobRequest request);

    /// <summary>True while a loaded ad waits to be shown.</summary>
    bool IsLoaded();

    void Show();
}

/// <summary>One AdMob rewarded ad.</summary>
public interface IAdmobRewardedAd
{
    event EventHandler? Loaded;

    event EventHandler<AdmobErrorEventArgs>? FailedToLoad;

    event EventHandler? Opening;

    event EventHandler<AdmobErrorEventArgs>? FailedToShow;

    event EventHandler<AdmobReward>? EarnedReward;

    event EventHandler? Closed;

    void Load(AdmobRequest request);

    bool IsLoaded();

    void Show();
}

/// <summary>One AdMob banner view: shown only while loaded and asked to show.</summary>
public interface IAdmobBannerView
{
    event EventHandler? Loaded;

    event EventHandler<AdmobErrorEventArgs>? FailedToLoad;

    event EventHandler? Opening;

    event EventHandler? Closed;

    event EventHandler? LeavingApplication;

    void Load(AdmobRequest request);

    void Show();

    void Hide();

    /// <summary>Removes the view; calling it again does nothing.</summary>
    void Destroy();
}
