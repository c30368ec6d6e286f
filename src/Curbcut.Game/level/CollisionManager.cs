using Curbcut.Engine.Core;

namespace Curbcut.Game.Level;

/// <summary>
/// Trigger rules: on wheelchair parts, traffic cars and the road surface; the own object's tag selects the
/// rule group, the other object's tag the rule.
/// </summary>
public sealed partial class CollisionManager : Component
{
    private LevelsManager? levelsManager;
    private GameObject? playersParent;
    private GameObject? dangerPatch;
    private bool wheelChairdangerZone;
}
