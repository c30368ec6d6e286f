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
