namespace Curbcut.Game.Ads.Networks;

/// <summary>Where the Unity Ads banner is placed.</summary>
public enum UnityBannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    BottomLeft = 3,
    BottomCenter = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>How a Unity Ads show ended.</summary>
public enum UnityShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>Receives the Unity Ads SDK's four callbacks, on the main loop.</summary>
public interface IUnityAdsListener
{
    /// <summary>A placement has an ad ready.</summary>
    void Ready(string placementId);

    void DidStart(string placementId);

    void DidFinish(string placementId, UnityShowResult result);

    void DidError(string message);
}

/// <summary>A set of Unity Ads metadata: one category of text keys and values.</summary>
public sealed class UnityAdsMetadata
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public UnityAdsMetadata(string category)
    {
        Category = category;
    }

    public string Category { get; }

    public IReadOnlyDictionary<string, string> Values => _values;

    public UnityAdsMetadata Set(string key, string value)
    {
        _values[key] = value;
        return this;
    }
}

/// <summary>
/// The Unity Ads SDK. Initialisation may be asked again and again; each one loads the placements that are
/// not ready. Readiness is asked per placement.
/// </summary>
public interface IUnityAdsSdk
{
    void Initialize(string gameId, bool testMode);

    /// <summary>Adds a listener; adding the same one again changes nothing.</summary>
    void AddListener(IUnityAdsListener listener);

    bool IsReady(string placementId);

    void Show(string placementId);

    void SetMetadata(UnityAdsMetadata metadata);

    IUnityAdsBanner Banner { get; }
}

/// <summary>The one Unity Ads banner.</summary>
public interface IUnityAdsBanner
{
    /// <summary>True once a banner was shown; hiding leaves it loaded.</summary>
    bool IsLoaded { get; }

    void SetPosition(UnityBannerPosition position);

    /// <summary>Shows the banner of a placement, when that placement is ready.</summary>
    void Show(string placementId);

    /// <summary>Shows the loaded banner again.</summary>
    void Show();

    /// <summary>Hides the banner without destroying it.</summary>
    void Hide();
}
