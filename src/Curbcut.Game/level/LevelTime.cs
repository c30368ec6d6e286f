using Curbcut.Engine.Core;

namespace Curbcut.Game.Level;

/// <summary>Sits on the root object of each level's content and holds the level's time limit and target times.</summary>
public sealed class LevelTime : Component
{
    /// <summary>The level's time limit in seconds.</summary>
    public float levelTime = 60f;

    /// <summary>The level's gold, silver and bronze (bronze is <see cref="levelTime"/>).</summary>
    public MedalTimes medals;
}
