using Curbcut.Game.Ads;
using Curbcut.Game.Level;

namespace Curbcut.Game;

/// <summary>The authored data the scenes are built from.</summary>
public sealed class GameContent
{
    private LevelSet? _levels;

    public GameContent(AdsSettings ads, LevelSet? levels = null)
    {
        Ads = ads;
        _levels = levels;
    }

    /// <summary>The ad manager's settings.</summary>
    public AdsSettings Ads { get; }

    /// <summary>The levels of the "GamePlay" scene; the shipped file unless others were given.</summary>
    /// <exception cref="LevelDataException">The shipped levels file cannot be used.</exception>
    public LevelSet Levels => _levels ??= LevelSet.Load(ShippedLevels);

    /// <summary>The content folder shipped next to the game.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The ads settings file shipped with the game.</summary>
    public static string ShippedAdsSettings => Path.Combine(Folder, "ads.json");

    /// <summary>The levels file shipped with the game.</summary>
    public static string ShippedLevels => Path.Combine(Folder, "levels.json");

    /// <summary>Content built from the declared defaults alone (tests, tools); the levels are read when first needed.</summary>
    public static GameContent Default { get; } = new(AdsSettings.Default);

    /// <summary>Loads the shipped content, with the ads settings from <paramref name="adsSettingsFile"/> when given.</summary>
    /// <exception cref="AdsSettingsException">The ads settings file cannot be used.</exception>
    /// <exception cref="LevelDataException">The levels file cannot be used.</exception>
    public static GameContent Load(string? adsSettingsFile = null) =>
        new(AdsSettings.Load(adsSettingsFile ?? ShippedAdsSettings), LevelSet.Load(ShippedLevels));
}
