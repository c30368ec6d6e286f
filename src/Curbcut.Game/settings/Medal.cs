namespace Curbcut.Game.Settings;

/// <summary>What a completed run won against its level's target times, in order of worth.</summary>
public enum Medal
{
    /// <summary>No run of the level completed yet.</summary>
    None = 0,

    /// <summary>Completed within the limit.</summary>
    Bronze = 1,

    Silver = 2,

    Gold = 3,
}
