using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads;

/// <summary>
/// The ad test scene "AdTestView": for now a preview of the simulated networks, each button loading an ad
/// straight from a stand-in and showing it once it has loaded.
/// </summary>
internal static class AdTestScene
{
    private static readonly Rgba s_ink = Rgba.FromHex("#1c232c");

    public static void Build(World world)
    {
        UiBuild.Backdrop(world, s_ink);
        GameObject canvas = UiBuild.Canvas(world, "Canvas");
        Image bg = canvas.AddComponent<Image>();
        bg.Color = s_ink;
        bg.GradientTop = Rgba.FromHex("#2f3d52");
        bg.RaycastTarget = false;
        UiBuild.Text(world, canvas, "Title", "Ad networks", 54, new Vector2(900, 80), new Vector2(0, 230), Rgba.White, bold: true);
        UiBuild.Text(world, canvas, "Line", "Simulated networks: each button loads an ad and shows it once loaded.", 24,
            new Vector2(1000, 40), new Vector2(0, 170), Rgba.FromHex("#a9b4c2"));

        GameObject host = world.CreateObject("StandInPreview");
        host.AddComponent<StandInPreview>();
        string[] labels = ["AdMob interstitial", "Unity Ads rewarded video", "Banners"];
        string[] operations = [nameof(StandInPreview.PreviewInterstitial), nameof(StandInPreview.PreviewRewarded),
            nameof(StandInPreview.PreviewBanners)];
        for (int i = 0; i < labels.Length; i++)
        {
            GameObject b = UiBuild.Group(world, canvas, operations[i], new Vector2(420, 70), new Vector2(0, 60 - (i * 95)));
            Image image = b.AddComponent<Image>();
            image.Color = Rgba.FromHex("#3a8fe0");
            image.CornerRadius = 35;
            b.AddComponent<Button>().Bind(host, operations[i]);
            UiBuild.Text(world, b, "Label", labels[i], 28, new Vector2(420, 70), Vector2.Zero, Rgba.White, bold: true);
        }
    }
}

/// <summary>Loads ads straight from the stand-ins and shows each once it has loaded.</summary>
public sealed class StandInPreview : Component, IUnityAdsListener
{
    private bool _bannerWanted;

    private AdNetworkSdks Sdks => World.Services.Get<AdNetworkSdks>()!;

    public void PreviewInterstitial()
    {
        Sdks.Admob.Initialize("preview");
        IAdmobInterstitial ad = Sdks.Admob.CreateInterstitial("preview-interstitial");
        ad.Loaded += (_, _) => ad.Show();
        ad.Load(new AdmobRequest().AddExtra("npa", "1"));
    }

    public void PreviewRewarded()
    {
        Sdks.UnityAds.AddListener(this);
        if (Sdks.UnityAds.IsReady("rewardedVideo"))
        {
            Sdks.UnityAds.Show("rewardedVideo");
        }
        else
        {
            Sdks.UnityAds.Initialize("preview", testMode: true);
        }
    }

    public void PreviewBanners()
    {
        Sdks.Admob.Initialize("preview");
        IAdmobBannerView top = Sdks.Admob.CreateBannerView("preview-banner", AdmobBannerSize.Smart, AdmobBannerPosition.Top);
        top.Load(new AdmobRequest().AddExtra("npa", "1"));
        top.Show();
        Sdks.UnityAds.AddListener(this);
        Sdks.UnityAds.Initialize("preview", testMode: true);
        _bannerWanted = true;
    }

    void IUnityAdsListener.Ready(string placementId)
    {
        if (placementId == "rewardedVideo" && !_bannerWanted)
        {
            Sdks.UnityAds.Show(placementId);
        }
        if (placementId == "Banner" && _bannerWanted)
        {
            Sdks.UnityAds.Banner.SetPosition(UnityBannerPosition.BottomCenter);
            Sdks.UnityAds.Banner.Show(placementId);
        }
    }

    void IUnityAdsListener.DidStart(string placementId)
    {
    }

    void IUnityAdsListener.DidFinish(string placementId, UnityShowResult result)
    {
    }

    void IUnityAdsListener.DidError(string message)
    {
    }
}
