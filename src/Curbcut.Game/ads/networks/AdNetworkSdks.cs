namespace Curbcut.Game.Ads.Networks;

/// <summary>
/// The five ad networks' SDKs as the game reaches them. The world's services hold one set; the desktop game
/// runs against in-process stand-ins, since no ad service is reachable.
/// </summary>
public sealed class AdNetworkSdks
{
    public AdNetworkSdks(IAdmobSdk admob, IAudienceNetworkSdk audienceNetwork, IUnityAdsSdk unityAds, IAppLovinSdk appLovin,
        IChartboostSdk chartboost)
    {
        Admob = admob;
        AudienceNetwork = audienceNetwork;
        UnityAds = unityAds;
        AppLovin = appLovin;
        Chartboost = chartboost;
    }

    public IAdmobSdk Admob { get; }

    public IAudienceNetworkSdk AudienceNetwork { get; }

    public IUnityAdsSdk UnityAds { get; }

    public IAppLovinSdk AppLovin { get; }

    public IChartboostSdk Chartboost { get; }
}
