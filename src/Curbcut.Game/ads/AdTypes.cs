namespace Curbcut.Game.Ads;

/// <summary>The ad networks; names the first network of an interstitial chain.</summary>
public enum AdNetworkPriorities
{
    Admob = 0,
    Unity = 1,
    /// <summary>Starts no chain: asking for it shows nothing.</summary>
    chartboost = 2,
    facebook = 3,
    applovin = 4,
}

/// <summary>Where the Audience Network banner is shown.</summary>
public enum FacebookBannerPosition
{
    Custom = 0,
    Top = 1,
    Bottom = 2,
}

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
