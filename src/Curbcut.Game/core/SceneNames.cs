namespace Curbcut.Game.Core;

/// <summary>The names the game's scenes are registered and loaded under.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainMenuView = "MainMenuView";
    public const string PlayerSelectionView = "PlayerSelectionView";
    public const string LevelSelectionView = "LevelSelectionView";
    public const string GamePlay = "GamePlay";
    public const string AdTestView = "AdTestView";
    public const string Demo = "Demo";
}
