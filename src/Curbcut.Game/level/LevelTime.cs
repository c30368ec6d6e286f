using Curbcut.Engine.Core;

namespace Curbcut.Game.Level;

/// <summary>Sits on the root object of each level's content and holds the level's time limit.</summary>
public sealed class LevelTime : Component
{
    /// <summary>The level's time limit in seconds.</summary>
    public float levelTime = 60f;
}
