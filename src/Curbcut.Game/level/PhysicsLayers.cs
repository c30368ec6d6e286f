using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;

namespace Curbcut.Game.Level;

/// <summary>
/// The collider layers of a level and which of them the trigger rules look at. Every rule has the wheelchair on
/// one side, but for a car's zone lighting the danger patches in it, so the traffic's overlaps with the city,
/// with other cars and the patches' with anything but a zone are never sought: that is most of the pairs of a
/// busy level. The chair's approach part matters only to the zones.
/// </summary>
public static class PhysicsLayers
{
    /// <summary>The city: roads, pavements, buildings, the road's surface trigger, gates and curb drops.</summary>
    public const int City = 0;

    /// <summary>Every collider of a wheelchair but its approach part.</summary>
    public const int Chair = 1;

    /// <summary>A traffic car's solid shell, its zone and its hit box.</summary>
    public const int Traffic = 2;

    /// <summary>The danger patches ahead of the cars.</summary>
    public const int Danger = 3;

    /// <summary>
    /// A wheelchair's wide approach part ("WheelChairCollider"), which only the cars' zones look for: as wide as a
    /// lane, it would otherwise meet every pavement and curb along the way.
    /// </summary>
    public const int ChairApproach = 4;

    /// <summary>Sets up the level's simulation: the pairs no rule looks at are never sought.</summary>
    public static void Configure(PhysicsWorld physics)
    {
        physics.IgnoreTriggerPairs(Traffic, City);
        physics.IgnoreTriggerPairs(Traffic, Traffic);
        physics.IgnoreTriggerPairs(Danger, City);
        physics.IgnoreTriggerPairs(Danger, Danger);
        physics.IgnoreTriggerPairs(Danger, Chair);
        foreach (int other in (ReadOnlySpan<int>)[City, Chair, Danger, ChairApproach])
        {
            physics.IgnoreTriggerPairs(ChairApproach, other);
        }
    }

    /// <summary>Puts a wheelchair's colliders on the chair's layers.</summary>
    public static void PutChair(GameObject chair)
    {
        foreach (Collider c in chair.GetComponentsInChildren<Collider>(includeHidden: true))
        {
            c.Layer = c.GameObject.Tag == "WheelChairCollider" ? ChairApproach : Chair;
        }
    }

    /// <summary>Puts every collider on <paramref name="root"/> and below it on <paramref name="layer"/>.</summary>
    public static void Put(GameObject root, int layer)
    {
        foreach (Collider c in root.GetComponentsInChildren<Collider>(includeHidden: true))
        {
            c.Layer = layer;
        }
    }
}
