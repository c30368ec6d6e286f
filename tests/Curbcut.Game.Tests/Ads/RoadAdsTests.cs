/*
 * Plays the whole game from its start with simulated networks that fill, and checks which ads
 * appear in which scene and what a watched video pays. Road takes the game through the consent
 * question to the main menu, and each test loads further scenes from there.
 */
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Core;
using Curbcut.Game.Menus;
using Curbcut.Game.Tests.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads;

/// <summary>The ads a player meets on the road from the splash to a level, against filling networks.</summary>
public sealed class RoadAdsTests
{
    /// <summary>
    /// Starts the game, gives consent by clicking the button bound to "true", and waits until the
    /// main menu is active. The caller owns the returned game and must dispose it.
    /// </summary>
    private static GameFixture Road()
    {
        var game = new GameFixture(ads: SimulationFixture.Every(AdsFixture.Quick));
        game.StartGame();
        game.Frames(1);
        ((Button)game.World.Ui.FindBoundControl(nameof(AdsManager.SetGDPRActivation), "true")!).Click();
        game.Seconds(3.2);
        Assert.Equal(GameScenes.MainMenuView, game.World.Scenes.ActiveName);
        return game;
    }

    /// <summary>
    /// Lists banners by the name of their game object, so an empty list means that no strip exists
    /// in the world.
    /// </summary>
    private static List<string> Banners(GameFixture game) =>
        game.World.FindComponents<BannerStrip>().Select(b => b.GameObject.Name).ToList();

    [Fact]
    public void TheMainMenuShowsABanner_TheLevelSelectionAnInterstitial_AndALevelNoBanner()
    {
        using GameFixture game = Road();
        game.Seconds(1.5);
        Assert.Equal(["Audience Network banner"], Banners(game));

        game.World.Scenes.LoadNow(GameScenes.LevelSelectionView);
        game.Frames(2);
        Assert.Equal(AdNetwork.AdMob, game.Ads.FullScreenAdNetwork);
        // Outlasts the interstitial; the world is suspended while an ad fills the screen and must
        // run again afterwards.
        game.Seconds(3.5);
        Assert.False(game.World.IsSuspended);

        game.World.Scenes.LoadNow(GameScenes.GamePlay);
        game.Frames(2);
        Assert.Empty(Banners(game));
    }

    [Fact]
    public void TheShopsMoreCashButton_PlaysAVideoAndPays500OncePerVideo_AfterTheVideo()
    {
        using GameFixture game = Road();
        game.World.Scenes.LoadNow(GameScenes.PlayerSelectionView);
        game.Seconds(2);
        // Payments are measured from this balance, so the test does not depend on what a new game
        // starts with.
        int cash = game.Prefs.GetInt(StoredKeys.TotalCash);

        // Video 1 expects cash + 0 while playing and cash + 500 after; video 2 expects cash + 500,
        // then cash + 1000.
        for (int video = 1; video <= 2; video++)
        {
            ((Button)game.World.Ui.FindBoundControl(nameof(PlayerSelectionView.OnMoreCashButtonClicked), null)!).Click();
            game.Frames(1);
            Assert.True(game.Ads.FullScreenAdShown, $"video {video} did not show");
            // The 500 comes 0.3 s of game time after the show was asked, and game time stands still while it plays.
            Assert.Equal(cash + ((video - 1) * 500), game.Prefs.GetInt(StoredKeys.TotalCash));
            game.Seconds(3.5);
            Assert.Equal(cash + (video * 500), game.Prefs.GetInt(StoredKeys.TotalCash));
            // A second payment arriving late for the first video would fall in this second and
            // fail the next round's check during play.
            game.Seconds(1);
        }

        // Interstitial shows are counted as well, so a total of two also means that none played on
        // the way to the shop.
        Assert.Equal(2, game.Ads.Journal.Entries.Count(e => e.Kind == AdJournalKind.Call && e.Name is "show" or "rewarded.show" or "interstitial.show"));
    }
}
