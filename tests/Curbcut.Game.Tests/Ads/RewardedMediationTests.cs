/*
 * Runs the game's ad manager against simulated networks and checks how it chooses, loads and shows
 * a rewarded video. Each test builds an AdsFixture, lets simulated time pass so that start-up
 * loads finish or fail, and often clears the records before the step under test. It then compares
 * the manager's log lines with the journal of calls that reached each network. The availability
 * check and the show walk the networks in different orders, so the network that answers a check
 * need not be the one that plays.
 */
using Curbcut.Engine.Platform;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads;

public sealed class RewardedMediationTests
{
    /// <summary>
    /// AdMob's expected calls for one rewarded request: the ad object is created first, then
    /// loaded.
    /// </summary>
    private static readonly string[] s_loads = ["rewarded.create", "rewarded.load"];

    [Fact]
    public void TheCheck_AsksEveryNetwork_AndWhenNoneIsReady_AsksEachToLoad()
    {
        using AdsFixture f = AdsFixture.NeverFill();
        // The start-up loads fail within this second, and clearing afterwards leaves only what the
        // check itself causes.
        f.Seconds(1);
        f.Clear();

        Assert.False(f.Manager.CheckRewardedVideoIsAvailable());

        // The order matters: all four networks are asked before the first load starts, so a ready
        // network further down spares every load.
        Assert.Equal(["CheckRewardedVideoIsAvailable At Adsmanager", "Check_ApplovinRewardedVideo At Adsmanager",
            "Check_ShowAdmob_RewardAd At Adsmanager", "Check_Unity_RewardAd At Adsmanager", "Check_FB_RewardedVideo At Adsmanager",
            "InitApplovin RewardedVideo At Adsmanager", "Request_Admob_RewardAdVideo At Adsmanager", "InitUnityAd At AdsManager",
            "Loading rewardedVideo ad At Adsmanager"], f.Lines);
        // The load step differs by network: AppLovin is initialised again before its load, while
        // for Unity Ads initialising is the whole load.
        Assert.Equal(["initialize", "set-event-receiver", "rewarded.load"], f.Calls(AdNetwork.AppLovin));
        Assert.Equal(s_loads, f.Calls(AdNetwork.AdMob));
        Assert.Equal(["initialize"], f.Calls(AdNetwork.UnityAds));
        Assert.Equal(["rewarded.create", "rewarded.register", "rewarded.load"], f.Calls(AdNetwork.AudienceNetwork));
    }

    [Fact]
    public void WithAppLovinAndTheAudienceNetworkReady_TheCheckIsAnsweredByAppLovin_ButTheShowPlaysTheAudienceNetworksVideo()
    {
        using var f = new AdsFixture();
        // Time for the start-up loads to fill, so that both AppLovin and the Audience Network are
        // ready.
        f.Seconds(1.5);
        f.Clear();

        Assert.True(f.Manager.CheckRewardedVideoIsAvailable());
        Assert.Equal(["CheckRewardedVideoIsAvailable At Adsmanager", "Check_ApplovinRewardedVideo At Adsmanager"], f.Lines);
        // A true answer loads nothing.
        Assert.Empty(f.Journal.Entries);

        f.Manager.ShowRewardedVideo();

        Assert.Equal(AdNetwork.AudienceNetwork, f.Sim.FullScreenAdNetwork);
        // The lines were not cleared after the check, so its two lines come first. The show then
        // asks the Audience Network before the others and stops there.
        Assert.Equal(["CheckRewardedVideoIsAvailable At Adsmanager", "Check_ApplovinRewardedVideo At Adsmanager",
            "ShowRewardedVideo At Adsmanager", "Check_FB_RewardedVideo At Adsmanager", "Show_FB_RewardedVideo At Adsmanager"], f.Lines);
        // Shown, and not loaded again until a check finds nothing ready.
        Assert.False(f.Manager.Check_FB_RewardedVideo());
    }

    [Theory]
    [InlineData("AudienceNetwork", "AudienceNetwork")]
    [InlineData("AppLovin", "AppLovin")]
    [InlineData("AdMob", "AdMob")]
    [InlineData("UnityAds", "UnityAds")]
    public void TheShow_PlaysTheFirstReadyNetwork_InItsOwnOrder(string onlyReady, string shown)
    {
        // NoFill leaves a network without an ad. It is given to all networks except the one under
        // test, so only that one can answer the check and play.
        var empty = AdsFixture.Quick with { Faults = new NetworkFaults { NoFill = true } };
        AdNetwork ready = Enum.Parse<AdNetwork>(onlyReady);
        AdSimulationSettings settings = AdsFixture.With(Enum.GetValues<AdNetwork>().Where(n => n != ready).Select(n => (n, empty)).ToArray());
        using var f = new AdsFixture(settings);
        f.Seconds(1.5);

        Assert.True(f.Manager.CheckRewardedVideoIsAvailable());
        f.Manager.ShowRewardedVideo();
        f.Frames(1);

        Assert.Equal(shown, f.Sim.FullScreenAdNetwork.ToString());
    }

    [Fact]
    public void WithEveryNetworkDisabled_TheCheckIsFalse_LoadsNothing_AndTheShowDoesNothing()
    {
        using AdsFixture f = AdsFixture.NeverFill(authored: m => m.Enable_AdmobAdNetwork = m.Enable_ApplovinAdNetwork =
            m.Enable_UnityAdNetwork = m.Enable_FaceBookAdNetwork = m.Enable_ChartboostAdNetwork = false);
        // Drops what start-up recorded; the two entry lines expected below then prove that no
        // network was even asked.
        f.Clear();

        Assert.False(f.Manager.CheckRewardedVideoIsAvailable());
        f.Manager.ShowRewardedVideo();

        Assert.Equal(["CheckRewardedVideoIsAvailable At Adsmanager", "ShowRewardedVideo At Adsmanager"], f.Lines);
        Assert.Empty(f.Journal.Entries);
    }

    [Theory]
    [InlineData(RuntimePlatform.OSXEditor)]
    [InlineData(RuntimePlatform.WindowsEditor)]
    public void InTheMacOrWindowsEditor_AppLovinNeverCountsAndIsNeverLoaded(RuntimePlatform editor)
    {
        using var f = new AdsFixture(platform: editor);
        f.Seconds(1.5);
        f.Manager.CheckRewardedVideoIsAvailable();
        f.Manager.ShowRewardedVideo();

        // Nothing was cleared since the fixture was built, so this covers start-up as well as the
        // check and the show.
        Assert.Empty(f.Journal.Calls(AdNetwork.AppLovin));
        Assert.DoesNotContain("Check_ApplovinRewardedVideo At Adsmanager", f.Lines);
    }

    [Fact]
    public void WithoutRewardedVideosAtStartUp_TheFirstCheckIsFalseAndStartsTheLoads_ALaterOneIsTrue()
    {
        // Unity Ads loads its placements whenever it is initialised: this game has no rewarded one.
        var unity = AdsFixture.Quick with { Placements = new Dictionary<string, UnityPlacementKind> { ["video"] = UnityPlacementKind.Interstitial } };
        using var f = new AdsFixture(AdsFixture.With((AdNetwork.UnityAds, unity)), m => m.RewardedVideoActive = false);
        f.Seconds(1.5);
        // With rewarded videos off, 1.5 s of start-up has requested none from AdMob, so the first
        // check must find nothing.
        Assert.Empty(f.Journal.Calls(AdNetwork.AdMob, "rewarded.load"));

        Assert.False(f.Manager.CheckRewardedVideoIsAvailable());
        // Gives the loads started by the false check time to fill; without it the second check
        // would also be false.
        f.Seconds(1);

        Assert.True(f.Manager.CheckRewardedVideoIsAvailable());
        // Skipping one entry and expecting none left allows at most one load, so the true answer
        // did not start another.
        Assert.Empty(f.Journal.Calls(AdNetwork.AudienceNetwork, "rewarded.load").Skip(1));
    }

    [Fact]
    public void TheAdMobStep_RequestsWhenNothingIsLoaded_AndNoRequestFollowsAShow()
    {
        using var f = new AdsFixture(AdsFixture.With((AdNetwork.AdMob, AdsFixture.Quick with { RewardAmount = 2.5, RewardType = "gems" })),
            m => m.RewardedVideoActive = false);
        f.Clear();
        // Nothing is loaded yet, so this show turns into a request and plays nothing.
        f.Manager.ShowAdmob_RewardAd();
        Assert.Equal(["ShowAdmob_RewardAd At Adsmanager", "Request_Admob_RewardAdVideo At Adsmanager"], f.Lines);
        f.Seconds(1);
        f.Clear();

        f.Manager.ShowAdmob_RewardAd();
        // Long enough for the video to play, pay its reward and close, so a request made on
        // closing would be recorded too.
        f.Seconds(4);

        // The records were cleared before the show, so a lone show call means no create or load
        // came after it.
        Assert.Equal(["rewarded.show"], f.Calls(AdNetwork.AdMob));
        Assert.Contains("HandleRewardedAdRewarded event received for 2.5 gems", f.Lines);
        Assert.False(f.Manager.Check_Admob_RewardAd());
    }

    [Fact]
    public void NoNetworkCallback_ChangesAStoredValue_WhateverTheVideosOutcome()
    {
        using var f = new AdsFixture();
        f.Seconds(1.5);
        // Copies the stored values, so the later comparison is with a snapshot and not with the
        // live collection.
        var before = f.Game.Prefs.Values.ToDictionary(p => p.Key, p => p.Value);

        // Calls each network's show directly, past the manager's own choice, so all four play in
        // turn. The 4 s let one video end before the next begins.
        foreach (Action show in new Action[] { f.Manager.Show_FB_RewardedVideo, f.Manager.ShowApplovinRewardedVideo,
            f.Manager.ShowAdmob_RewardAd, f.Manager.ShowUnity_RewardAd })
        {
            show();
            f.Seconds(4);
        }

        // Four shows prove that the videos really ran; otherwise unchanged values would prove
        // nothing.
        Assert.Equal(4, f.Sim.Journal.Entries.Count(e => e.Name is "rewarded.show" or "show"));
        Assert.Equal(before, f.Game.Prefs.Values);
    }

    [Fact]
    public void ALateCloseOfAnAudienceNetworkVideo_DisposesThatVideo_NotTheNewerOneTheShopWouldPayFor()
    {
        var late = AdsFixture.Quick with { Faults = new NetworkFaults { LateCallbacks = true } };
        using var f = new AdsFixture(AdsFixture.With((AdNetwork.AudienceNetwork, late)));
        f.Seconds(1.5);
        f.Manager.Show_FB_RewardedVideo();
        // Closed at 3 s; a check then finds the Audience Network empty only when the others are used too.
        f.Seconds(3.1);
        // Loads a second video while the late close of the first is still to come; 0.6 s later the
        // new one is ready.
        f.Manager.LoadRewardedVideo_FB();
        f.Seconds(0.6);
        Assert.True(f.Manager.Check_FB_RewardedVideo());
        f.Seconds(1);

        // Only one video has been shown so far, so both lines belong to it, and the second must
        // not touch the newer video.
        Assert.Equal(2, f.Lines.Count(l => l == "Rewarded video ad did close."));
        f.Clear();
        f.Manager.ShowRewardedVideo();
        f.Frames(1);

        Assert.Equal(AdNetwork.AudienceNetwork, f.Sim.FullScreenAdNetwork);
        // The newer video still plays: had the late close disposed it, the show would have been
        // ignored or gone to another network.
        Assert.Equal(["rewarded.show"], f.Calls(AdNetwork.AudienceNetwork));
        Assert.DoesNotContain(f.Journal.Events(AdNetwork.AudienceNetwork), e => e.Name == "rewarded.show-ignored");
    }
}
