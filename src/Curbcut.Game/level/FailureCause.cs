namespace Curbcut.Game.Level;

/// <summary>What ended a run on the game-over panel, as the trigger rules saw it.</summary>
public enum FailureCause
{
    /// <summary>A traffic car's hit box met the chair.</summary>
    HitByCar,

    /// <summary>The chair went over just after its casters came off a curb.</summary>
    TippedAtCurb,

    /// <summary>The chair went over anywhere else.</summary>
    Fell,
}

/// <summary>
/// What a wheelchair can tell the trigger rules about how it went over: the rules only see its face touch
/// the road, and the player is told which mistake to avoid.
/// </summary>
public interface ITipWitness
{
    /// <summary>True when the casters came off a curb moments before.</summary>
    bool TippedAtCurb { get; }
}
