using Curbcut.Engine.Core;

namespace Curbcut.Game.Ads;

/// <summary>Builds the ad manager's object: the manager and its network companions as children.</summary>
public static class AdsManagerObject
{
    /// <summary>
    /// Builds the object in the active scene, or as a template when <paramref name="asTemplate"/> is set (the
    /// resource "Adsmanager"). The companions ride along as children, so they survive scene loads with it.
    /// </summary>
    public static GameObject Build(World world, AdsSettings settings, bool asTemplate, GameObject? splashScreen = null)
    {
        GameObject root = asTemplate ? world.CreateTemplate(AdsManager.ResourceName) : world.CreateObject(AdsManager.ResourceName);
        var manager = new AdsManager();
        settings.ApplyTo(manager);
        manager.splashScreen = splashScreen;
        root.AddComponent(manager);
        world.CreateObject("AdmobEvent", root).AddComponent<AdmobEvent>();
        world.CreateObject("ChartboostEvent", root).AddComponent<ChartboostEvent>();
        world.CreateObject(UnityAdsEventListener.ObjectName, root).AddComponent<UnityAdsEventListener>();
        world.CreateObject(ApplovinCustomEvents.ObjectName, root).AddComponent<ApplovinCustomEvents>();
        return root;
    }

    /// <summary>Registers the resource <see cref="AdsManager.ResourceName"/> that <see cref="AdsManager.instance"/> copies.</summary>
    public static void RegisterResource(World world, AdsSettings settings) =>
        world.RegisterResource(AdsManager.ResourceName, Build(world, settings, asTemplate: true));
}
