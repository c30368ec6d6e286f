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

/// <summary>
/// Marks a field of <see cref="AdsManager"/> that holds runtime state rather than an authored setting, so the
/// settings file does not take it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class RuntimeStateAttribute : Attribute;
