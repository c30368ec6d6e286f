using Curbcut.Engine.Core;

namespace Curbcut.Game.Ads;

/// <summary>
/// Receives the AdMob SDK's events. The ad manager reaches it through <see cref="instance"/> to attach its
/// handlers to each new AdMob ad object, so one must exist before the first AdMob request.
/// </summary>
public sealed class AdmobEvent : Component
{
    /// <summary>The most recently created <see cref="AdmobEvent"/>.</summary>
    public static AdmobEvent? instance { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            // Fall back to one that is still around rather than leave a dead handle behind.
            instance = AdCompanions.Survivor(this);
        }
    }
}

/// <summary>The Chartboost companion; it only keeps <see cref="instance"/>.</summary>
public sealed class ChartboostEvent : Component
{
    /// <summary>The most recently created <see cref="ChartboostEvent"/>.</summary>
    public static ChartboostEvent? instance { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = AdCompanions.Survivor(this);
        }
    }
}

/// <summary>Receives the Unity Ads SDK's listener callbacks; the ad manager finds it by its object's name.</summary>
public sealed class UnityAdsEventListener : Component
{
}

internal static class AdCompanions
{
    /// <summary>
    /// Another companion of the same kind that stays shown in the loaded scenes, or null. Objects being
    /// destroyed are already hidden, so a whole tree going away does not hand the handle within itself.
    /// </summary>
    public static T? Survivor<T>(T leaving) where T : Component
    {
        foreach (T other in leaving.World.FindComponents<T>(includeHidden: true))
        {
            if (other != leaving && !other.IsDestroyed && other.GameObject.ActiveInHierarchy)
            {
                return other;
            }
        }
        return null;
    }
}
