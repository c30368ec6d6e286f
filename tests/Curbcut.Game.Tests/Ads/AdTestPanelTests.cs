/*
 * Checks the ad test panel by pressing its buttons as the UI finds them and watching the ad
 * manager behind it. Panel builds an AdsFixture with the panel's scene open, Click finds a button
 * by the operation bound to it, and results are read from the journal of network calls, the log
 * lines, the manager's flags and the captions. The last test uses a GameFixture directly, as it
 * needs the game's scene order.
 */
using Curbcut.Engine.Logging;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads;

public sealed class AdTestPanelTests
{
    private static AdsFixture Panel(AdSimulationSettings? ads = null)
    {
        var f = new AdsFixture(ads);
        f.Game.LoadScene(GameScenes.AdTestView, AdTestScene.Build);
        f.Frames(1);
        return f;
    }

    /// <summary>
    /// Going through FindBoundControl proves that a button with that binding exists and can be
    /// reached; when none is found, the call on null throws and ends the test.
    /// </summary>
    private static void Click(AdsFixture f, string operation) =>
        ((Button)f.World.Ui.FindBoundControl(operation, null)!).Click();

    private static string Caption(AdsFixture f, string toggle) =>
        f.World.Find(toggle)!.GetComponentInChildren<Label>()!.Text;

    public static TheoryData<string, string, string> ShowButtons => new()
    {
        // The panel's operation, the network it reaches first, and the call that network receives.
        { "ShowInterstitial", "AdMob", "interstitial.show" },
        { "ShowApplovin", "AppLovin", "interstitial.show" },
        { "ShowChartBoost", "Chartboost", "show" },
        { "ShowUnityAd", "UnityAds", "show" },
        { "showfbinterstitial", "AudienceNetwork", "interstitial.show" },
        { "ShowRewardeAd", "AdMob", "rewarded.show" },
        { "ShowApplovinRewardeAd", "AppLovin", "rewarded.show" },
        { "ShowUnityRewardeAd", "UnityAds", "show" },
        { "ShowFB_RewardedVideo", "AudienceNetwork", "rewarded.show" },
        { "ShowAdmobBanner", "AdMob", "banner.show" },
        { "ShowFBBanner", "AudienceNetwork", "banner.load" },
    };

    /// <summary>
    /// EnableFaceBook_Banner is off so that InitializeBanner brings up the AdMob view, and 1.5
    /// seconds leave room for loads that take half a second. Clear then drops the calls made so
    /// far, so that an earlier one cannot satisfy the check.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShowButtons))]
    public void EachShowButton_DrivesItsOneStepOfTheManager(string operation, string network, string call)
    {
        using AdsFixture f = Panel();
        // An AdMob banner view to show again.
        f.Manager.EnableFaceBook_Banner = false;
        f.Manager.InitializeBanner();
        f.Seconds(1.5);
        f.Clear();

        Click(f, operation);

        Assert.Contains(call, f.Calls(Enum.Parse<AdNetwork>(network)));
    }

    [Fact]
    public void ATogglePressedTwice_RestoresTheFlag_AndItsCaptionReadsTheFlagAtOpeningAndAfterEachPress()
    {
        using AdsFixture f = Panel();
        Assert.Equal("AppLovin: on", Caption(f, nameof(AdsButtoncalling.OnApplovinToggle)));

        Click(f, nameof(AdsButtoncalling.OnApplovinToggle));
        Assert.False(f.Manager.Enable_ApplovinAdNetwork);
        Assert.Equal("AppLovin: off", Caption(f, nameof(AdsButtoncalling.OnApplovinToggle)));
        Click(f, nameof(AdsButtoncalling.OnApplovinToggle));

        Assert.True(f.Manager.Enable_ApplovinAdNetwork);
        Assert.Equal("AppLovin: on", Caption(f, nameof(AdsButtoncalling.OnApplovinToggle)));
    }

    /// <summary>
    /// AdMob never fills, so its chain would go on to AppLovin, which is switched off here. The
    /// second of waiting lets AdMob's half-second load fail first, and Clear leaves just the lines
    /// of the three presses to compare.
    /// </summary>
    [Fact]
    public void ANetworkSwitchedOffMidChain_StopsTheChainsThatReachIt_AndItsOwnButtonsShowNothing()
    {
        var empty = AdsFixture.Quick with { Faults = new NetworkFaults { NoFill = true } };
        using AdsFixture f = Panel(AdsFixture.With((AdNetwork.AdMob, empty)));
        f.Seconds(1);
        Click(f, nameof(AdsButtoncalling.OnApplovinToggle));
        f.Clear();

        Click(f, nameof(AdsButtoncalling.ShowInterstitial));
        Click(f, nameof(AdsButtoncalling.ShowApplovin));
        Click(f, nameof(AdsButtoncalling.ShowApplovinRewardeAd));
        f.Frames(1);

        Assert.Equal(["ShowInterstitial_Admob At Adsmanager", "Request Interstitial At Adsmanager"], f.Lines);
        Assert.False(f.Sim.FullScreenAdShown);
        Assert.Empty(f.Calls(AdNetwork.AppLovin));
    }

    [Fact]
    public void TheUnityBannerWait_IsHostedByThePanel_AndTheDelayedBannerByTheManager()
    {
        using AdsFixture f = Panel();
        // Other routines may already be running, so the test counts from here: two presses add
        // two, and the scene change removes the one the panel hosted.
        int before = f.World.Scheduler.RoutineCount;

        Click(f, nameof(AdsButtoncalling.ShowUnityBanner));
        Click(f, nameof(AdsButtoncalling.ShowBanner));
        Assert.Equal(before + 2, f.World.Scheduler.RoutineCount);
        f.Game.LoadScene("Elsewhere", _ => { });
        f.Frames(1);

        // The wait went with the panel; the manager's delayed show lives on and fires after its half second.
        Assert.Equal(before + 1, f.World.Scheduler.RoutineCount);
        Assert.DoesNotContain("ShowBanner At Adsmanager", f.Lines);
        f.Seconds(0.5);
        Assert.Contains("ShowBanner At Adsmanager", f.Lines);
    }

    /// <summary>
    /// The error names build index 6, so the test view stands at 5, the last in the order, and
    /// asking for the next scene leaves it active. From there one step back opens the GamePlay
    /// scene.
    /// </summary>
    [Fact]
    public void NextAndPreviousScene_StepThroughTheBuildOrder_AndPastTheEndTheSceneLoaderDecides()
    {
        using var game = new GameFixture();
        game.Prefs.SetInt("GDPRPolicy", 1);
        game.StartGame();
        game.World.Scenes.LoadNow(GameScenes.AdTestView);
        game.Frames(1);

        ((Button)game.World.Ui.FindBoundControl(nameof(AdsButtoncalling.NextScene), null)!).Click();
        game.Frames(1);
        Assert.Equal(GameScenes.AdTestView, game.World.Scenes.ActiveName);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("build index 6", StringComparison.Ordinal));

        ((Button)game.World.Ui.FindBoundControl(nameof(AdsButtoncalling.PrevScene), null)!).Click();
        game.Frames(1);
        Assert.Equal(GameScenes.GamePlay, game.World.Scenes.ActiveName);
    }
}
