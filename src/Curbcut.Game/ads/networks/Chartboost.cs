namespace Curbcut.Game.Ads.Networks;

/// <summary>The data-use consents the game records with Chartboost: one GDPR and one CCPA answer.</summary>
public enum ChartboostConsent
{
    GdprBehavioural,
    GdprNonBehavioural,
    CcpaOptInSale,
    CcpaOptOutSale,
}

/// <summary>The Chartboost SDK: interstitials cached and shown at a named location. It raises nothing the game listens to.</summary>
public interface IChartboostSdk
{
    /// <summary>The location the game uses for every interstitial.</summary>
    const string DefaultLocation = "Default";

    void Create(string appId, string appSignature);

    void CacheInterstitial(string location);

    bool HasInterstitial(string location);

    void ShowInterstitial(string location);

    /// <summary>With automatic caching on, the SDK caches the next interstitial after each one shown.</summary>
    void SetAutomaticCaching(bool enabled);

    /// <summary>Records a consent; a GDPR answer replaces the last GDPR answer, a CCPA one the last CCPA one.</summary>
    void AddDataUseConsent(ChartboostConsent consent);

    /// <summary>The GDPR consent the SDK holds (given this run or kept from an earlier one), or null.</summary>
    ChartboostConsent? GdprConsent { get; }

    /// <summary>The CCPA consent the SDK holds (given this run or kept from an earlier one), or null.</summary>
    ChartboostConsent? CcpaConsent { get; }
}
