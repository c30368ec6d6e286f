/*
 * Checks the list of registered scenes, the ad test scene's buttons, the hand-over from the splash
 * to the main menu, and that a key stays out of the log. The splash tests start from Decided and
 * step to set times with UntilTime, looking just before and just after the moment of change.
 */
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests;

public sealed class GameScenesTests
{
    /// <summary>A later run: the consent question was answered before, so the splash hands over by itself.</summary>
    private static GameFixture Decided()
    {
        // The answer has to be stored before StartGame runs the splash. The caller owns the
        // returned fixture and disposes it.
        var game = new GameFixture();
        game.Prefs.SetInt(StoredKeys.GDPRPolicy, 1);
        return game;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBuildOrder_StartsWithTheSplash_AndEndsWithDemoOnlyWhenOneIsGiven(bool withDemo)
    {
        using var game = new GameFixture();

        GameScenes.Register(game.World, demoScene: withDemo ? _ => { } : null);

        string[] expected = ["Splash", "MainMenuView", "PlayerSelectionView", "LevelSelectionView", "GamePlay", "AdTestView"];
        Assert.Equal(withDemo ? [.. expected, "Demo"] : expected, game.World.Scenes.Names);
    }

    [Fact]
    public void TheAdTestScene_HasACamera_AndBindsEveryButtonToAnOperationThatExists()
    {
        using var game = new GameFixture();
        GameScenes.Register(game.World);

        game.World.Scenes.LoadNow(GameScenes.AdTestView);

        Assert.NotNull(game.World.Renderers.ActiveCamera);
        List<Button> buttons = game.World.FindComponents<Button>();
        Assert.NotEmpty(buttons);
        // Buttons name their operation by string, which the compiler cannot check, so a misspelt
        // name is caught here.
        Assert.All(buttons.SelectMany(b => b.OnClick), binding => Assert.True(binding.Target.HasOperation(binding.Operation), binding.Operation));
    }

    [Fact]
    public void TheSplash_PlaysTheMusicAtHalfVolume_ThenHandsOverToTheMainMenu_WithTheManagersAlongside()
    {
        using GameFixture game = Decided().StartGame();
        // Kept so that the checks after the hand-over can show the same two managers survived the
        // scene change.
        GameManager gm = GameManager.instance;
        SoundManager sound = SoundManager.instance;
        Assert.True(sound.backgroundLoop!.IsPlaying);
        Assert.Equal(0f, sound.backgroundLoop.Volume);

        game.UntilTime(0.3);
        Assert.Equal(0.5f, sound.backgroundLoop.Volume);
        // 2.9 and 3.1 bracket the default splash time of three seconds.
        game.UntilTime(2.9);
        Assert.Equal("Splash", game.World.Scenes.ActiveName);
        game.UntilTime(3.1);

        Assert.Equal("MainMenuView", game.World.Scenes.ActiveName);
        Assert.Null(game.World.Find("SplashScreen"));
        Assert.Same(gm, GameManager.instance);
        Assert.Same(sound, SoundManager.instance);
        Assert.True(sound.backgroundLoop.IsPlaying);
        // Comparing the whole list also proves there is exactly one ads manager, with no second
        // copy added by the menu scene.
        Assert.Equal(["Adsmanager"], game.World.FindComponents<AdsManager>().Select(m => m.GameObject.Name));
        Assert.NotNull(AdmobEvent.instance);
        Assert.False(AdmobEvent.instance!.IsDestroyed);
    }

    [Fact]
    public void TheSplash_HandsOverAfterTheSplashTimeOfTheGivenSettings()
    {
        var content = new GameContent(AdsSettings.Parse("""{ "splashDeactiveTime": 0.5 }""", "ads.json"));
        using GameFixture game = Decided().StartGame(content);

        game.UntilTime(0.45);
        Assert.Equal("Splash", game.World.Scenes.ActiveName);
        game.UntilTime(0.55);

        Assert.Equal("MainMenuView", game.World.Scenes.ActiveName);
    }

    [Fact]
    public void ARunWithTheShippedSettingsAndEveryDebugLineOn_NeverLogsTheAppLovinKey()
    {
        AdsSettings shipped = AdsSettings.Load(GameContent.ShippedAdsSettings);
        string key = shipped.applovinAndroidKey;
        using GameFixture game = new GameFixture().StartGame(new GameContent(shipped));
        // Both switches belong to static instances, which are set after StartGame and before the
        // frames whose log is searched.
        AdsManager.instance.debugLogEnable = true;
        GameManager.instance.ShowDebugLogs = true;

        game.Seconds(4);
        AdsManager.instance.RateUs();

        // An empty log would pass the next check without proving anything.
        Assert.NotEmpty(game.Log.Lines);
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains(key, StringComparison.Ordinal));
    }
}
