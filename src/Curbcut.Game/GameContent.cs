using Curbcut.Game.Ads;

namespace Curbcut.Game;

/// <summary>The authored data the scenes are built from.</summary>
public sealed class GameContent
{
    public GameContent(AdsSettings ads)
    {
        Ads = ads;
    }

    /// <summary>The ad manager's settings.</summary>
    public AdsSettings Ads { get; }

    /// <summary>The content folder shipped next to the game.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The ads settings file shipped with the game.</summary>
    public static string ShippedAdsSettings => Path.Combine(Folder, "ads.json");

    /// <summary>Content built from the declared defaults alone (tests, tools).</summary>
    public static GameContent Default { get; } = new(AdsSettings.Default);

    /// <summary>Loads the shipped content, with the ads settings from <paramref name="adsSettingsFile"/> when given.</summary>
    /// <exception cref="AdsSettingsException">The ads settings file cannot be used.</exception>
    public static GameContent Load(string? adsSettingsFile = null) =>
        new(AdsSettings.Load(adsSettingsFile ?? ShippedAdsSettings));
}
