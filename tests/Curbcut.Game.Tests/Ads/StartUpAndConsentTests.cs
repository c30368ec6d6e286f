/*
 * Plays the game from its first scene on simulated ad networks and checks which calls reach them
 * as consent is asked for, stored and reused. Start builds the fixture, puts preferences and
 * platform in place, installs the simulation and only then starts the game; the tests move the
 * clock on, press a dialog button through Answer, and read the outcome from the simulation's
 * journal, the preferences and the log. A data folder holds what the simulated networks remember,
 * so one test can run several games in a row on it. The last tests call the Unity Ads and AdMob
 * event handlers directly, on an AdsFixture instead of a game begun at the splash.
 */
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Platform;
using Curbcut.Engine.Storage;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Ads.Networks;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Tests.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads;

/// <summary>The splash with its consent dialog, the start-up of the networks, and the Unity Ads listener.</summary>
public sealed class StartUpAndConsentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case its own folder. Consent kept by one case can't leak into another, even when test
    /// classes run in parallel.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "curbcut-startup-" + Guid.NewGuid().ToString("N"));

    /// <summary>The game from its first scene, with filling networks that keep their consent under a data folder.</summary>
    private GameFixture Start(PreferenceStore? prefs = null, int? consent = null, RuntimePlatform? platform = null,
        Action<AdsManager>? authored = null)
    {
        // The order matters: preferences, platform and networks have to be in place before
        // StartGame, because the start-up reads them. The manager can be looked up only once the
        // scene exists, so its fields are set after StartGame, yet before the test runs its first
        // frame.
        var game = new GameFixture(prefs);
        if (consent is int c)
        {
            game.Prefs.SetInt("GDPRPolicy", c);
        }
        if (platform is RuntimePlatform p)
        {
            game.World.App.Platform = p;
        }
        AdSimulation.Install(game.World, SimulationFixture.Every(AdsFixture.Quick),
            new AdSimulationOptions { CloseByItself = true, DataFolder = _data });
        game.StartGame();
        AdsManager m = game.World.FindComponent<AdsManager>()!;
        // Debug lines are switched on so that the tests which expect a message to be absent from
        // the log are looking at a log that would carry it.
        m.debugLogEnable = true;
        authored?.Invoke(m);
        return game;
    }

    private static AdSimulation Sim(GameFixture game) => AdSimulation.Of(game.World)!;

    private static GameObject Dialog(GameFixture game) => game.World.Find("GDPRDialoge")!;

    /// <summary>
    /// Finds the button by the manager method it is bound to and the argument it passes, not by its
    /// caption, so a change of wording leaves the tests alone. The click goes through the same
    /// binding as a player's press.
    /// </summary>
    private static void Answer(GameFixture game, bool agree) =>
        ((Button)game.World.Ui.FindBoundControl(nameof(AdsManager.SetGDPRActivation), agree ? "true" : "false")!).Click();

    /// <summary>
    /// Runs without a stored decision. The ad requests already go out behind the open dialog, while
    /// the banner and the change of scene wait for the answer.
    /// </summary>
    [Fact]
    public void AFirstRun_ShowsTheDialog_InitialisesTheNetworksAtOnce_AndStaysOnTheSplashUntilThePlayerChooses()
    {
        using GameFixture game = Start();
        game.Frames(1);

        // -1 is the stored mark for "not decided yet"; 0 and 1 are the two decisions.
        Assert.Equal(-1, game.Prefs.GetInt("GDPRPolicy"));
        Assert.True(Dialog(game).ActiveInHierarchy);
        Assert.Same(Dialog(game).GetComponent<ModalLayer>(), game.World.Ui.TopModal);
        // The focus rests on the refusal, so a player who confirms without looking does not agree
        // by accident.
        Assert.Equal("No, thanks", game.World.Ui.Focused!.GameObject.GetComponentInChildren<Label>()!.Text);
        // While nothing is decided the request is marked non-personalised, as it is after a
        // refusal. Single also proves that the interstitial was requested just once.
        Assert.Equal("1", Sim(game).Journal.Calls(AdNetwork.AdMob, "interstitial.load").Single()["npa"]);
        // Ten seconds is far longer than the splash lasts after an answer, which is about three,
        // so staying here shows that it waits for the player and not for a timer.
        game.Seconds(10);
        Assert.Equal("Splash", game.World.Scenes.ActiveName);
        Assert.Empty(Sim(game).Journal.Calls(AdNetwork.AudienceNetwork, "banner.create"));
        Assert.DoesNotContain("InitializeBanner At Adsmanager", game.Log.Messages);

        Answer(game, agree: true);
        Assert.False(Dialog(game).ActiveInHierarchy);
        // The two waits split the time after the answer: the banner has to exist within 0.35 s,
        // and the menu has to be reached by 3.05 s in total.
        game.UntilTime(game.World.Clock.Time + 0.35);
        Assert.Single(Sim(game).Journal.Calls(AdNetwork.AudienceNetwork, "banner.create"));
        game.UntilTime(game.World.Clock.Time + 2.7);

        Assert.Equal("MainMenuView", game.World.Scenes.ActiveName);
        Assert.Equal(1, game.Prefs.GetInt("GDPRPolicy"));
    }

    [Fact]
    public void ALevelThatHidesTheBannersBeforeTheFirstOneIsDue_KeepsItAway()
    {
        using GameFixture game = Start(consent: 1);
        game.Frames(1);
        // As a level does when it starts: the development shortcuts load one straight after the first frame.
        game.World.FindComponent<AdsManager>()!.HideBanner();
        // Two seconds is well beyond the 0.35 s in which the first-run test sees a banner appear,
        // so an empty journal means it was cancelled and not merely late.
        game.UntilTime(game.World.Clock.Time + 2);

        Assert.Empty(Sim(game).Journal.Calls(AdNetwork.AudienceNetwork, "banner.create"));
        Assert.DoesNotContain("InitializeBanner At Adsmanager", game.Log.Messages);
    }

    /// <summary>
    /// Values other than 0 and 1 count as undecided: they are put back to -1 and the dialog opens,
    /// so a damaged preference still leads to the menu once the player answers.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-7)]
    public void AStoredConsentThatIsNoDecision_IsAskedAgain_InsteadOfKeepingTheGameOnTheSplashForEver(int stored)
    {
        using GameFixture game = Start(consent: stored);
        game.Frames(1);

        Assert.Equal(-1, game.Prefs.GetInt("GDPRPolicy"));
        Assert.True(Dialog(game).ActiveInHierarchy);
        Answer(game, agree: false);
        game.Seconds(3.5);
        Assert.Equal("MainMenuView", game.World.Scenes.ActiveName);
    }

    /// <summary>
    /// The third row switches Chartboost off in the manager: the empty array means that network is
    /// told nothing, while AppLovin and Unity Ads still hear the decision.
    /// </summary>
    public static TheoryData<bool, bool, int, string[], string, string> Decisions => new()
    {
        // Agree, Chartboost enabled, the stored value, what Chartboost, AppLovin and Unity Ads are told.
        { true, true, 1, ["behavioural", "opt-in-sale"], "true", "true" },
        { false, true, 0, ["non-behavioural", "opt-out-sale"], "false", "false" },
        { true, false, 1, [], "true", "true" },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheDecision_IsStored_AndPassedAtThatMomentToChartboostAppLovinAndUnityAds(bool agree, bool chartboost, int stored,
        string[] toChartboost, string toAppLovin, string toUnity)
    {
        using GameFixture game = Start(authored: m => m.Enable_ChartboostAdNetwork = chartboost);
        game.Frames(1);

        Answer(game, agree);

        AdJournal j = Sim(game).Journal;
        Assert.Equal(stored, game.Prefs.GetInt("GDPRPolicy"));
        // Compares the sequence, not just the set: the GDPR consent goes to Chartboost before the
        // sale consent. For the other two networks Single rules out a second call.
        Assert.Equal(toChartboost, j.Calls(AdNetwork.Chartboost, "add-data-use-consent").Select(e => e["consent"]));
        Assert.Equal(toAppLovin, j.Calls(AdNetwork.AppLovin, "set-user-consent").Single()["consent"]);
        AdJournalEntry unity = j.Calls(AdNetwork.UnityAds, "set-metadata").Single();
        Assert.Equal(("gdpr", toUnity), (unity["category"], unity["consent"]));
        Assert.DoesNotContain("SetGDPRActivation At Adsmanager", game.Log.Messages);
    }

    [Fact]
    public void OverThreeStarts_TheNetworksHoldWhatRealOnesWould_AndALaterRunPassesNothing()
    {
        // The preferences lie in the same folder as the networks' data. Store opens the file
        // afresh for each start, so whatever carries over from one run to the next has gone
        // through the disk.
        string prefsPath = Path.Combine(_data, "prefs.json");
        Directory.CreateDirectory(_data);
        PreferenceStore Store() => PreferenceStore.Open(prefsPath, new Logger());

        // The blocks end one game before the next opens the same files. In this first run nobody
        // answers, and the networks must hold no consent at all.
        using (GameFixture undecided = Start(Store()))
        {
            undecided.Seconds(2);
            AdSimulation s = Sim(undecided);
            Assert.Equal((null, null, null, null), (s.Chartboost.GdprConsent, s.Chartboost.CcpaConsent, s.AppLovin.UserConsent, s.UnityAds.Consent));
        }
        using (GameFixture agree = Start(Store()))
        {
            agree.Frames(1);
            Answer(agree, agree: true);
            AdSimulation s = Sim(agree);
            Assert.Equal((ChartboostConsent.GdprBehavioural, ChartboostConsent.CcpaOptInSale, "true", "true"),
                (s.Chartboost.GdprConsent, s.Chartboost.CcpaConsent, s.AppLovin.UserConsent, s.UnityAds.Consent));
            // Unity Ads forgets it at its next initialisation, which the listener asks for after every show.
            agree.World.FindComponent<AdsManager>()!.InitUnityAd();
            Assert.Null(s.UnityAds.Consent);
        }
        using GameFixture later = Start(Store());
        // Four seconds without an answer is enough to pass the splash, because the decision of the
        // second run is read back from the preferences.
        later.Seconds(4);
        AdSimulation l = Sim(later);
        // Chartboost and AppLovin still hold the consent from their own stored data, although the
        // empty journals below show that this run passed them nothing. Unity Ads keeps none across
        // an initialisation, hence the null.
        Assert.Equal((ChartboostConsent.GdprBehavioural, ChartboostConsent.CcpaOptInSale, "true", null),
            (l.Chartboost.GdprConsent, l.Chartboost.CcpaConsent, l.AppLovin.UserConsent, l.UnityAds.Consent));
        Assert.Empty(l.Journal.Calls(AdNetwork.Chartboost, "add-data-use-consent"));
        Assert.Empty(l.Journal.Calls(AdNetwork.AppLovin, "set-user-consent"));
        Assert.Empty(l.Journal.Calls(AdNetwork.UnityAds, "set-metadata"));
        // AdMob is the network told per request, so the stored agreement shows up as "0" on its
        // loads and not as a consent call.
        Assert.All(l.Journal.Calls(AdNetwork.AdMob).Where(e => e.Name.EndsWith(".load", StringComparison.Ordinal)),
            e => Assert.Equal("0", e["npa"]));
        Assert.Equal("MainMenuView", later.World.Scenes.ActiveName);
    }

    [Fact]
    public void ALaterRunThatDeclined_HidesTheDialog_AndEveryAdMobRequestAsksForNonPersonalisedAds()
    {
        using GameFixture game = Start(consent: 0);
        game.Frames(1);
        Assert.False(Dialog(game).ActiveSelf);
        game.Seconds(3.5);

        Assert.All(Sim(game).Journal.Calls(AdNetwork.AdMob).Where(e => e.Name.EndsWith(".load", StringComparison.Ordinal)),
            e => Assert.Equal("1", e["npa"]));
        Assert.Equal("MainMenuView", game.World.Scenes.ActiveName);
    }

    /// <summary>
    /// The Linux editor stands beside the Linux player to show that the skip depends on the two
    /// named platforms and not on running in an editor.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, 0)]
    [InlineData(RuntimePlatform.WindowsEditor, 0)]
    [InlineData(RuntimePlatform.LinuxEditor, 3)]
    [InlineData(RuntimePlatform.LinuxPlayer, 3)]
    public void InTheMacAndWindowsEditors_TheStartUpSkipsTheAudienceNetworksStartAndLoads(RuntimePlatform platform, int audienceCalls)
    {
        using GameFixture game = Start(consent: 1, platform: platform,
            authored: m => m.RewardedVideoActive = true);
        // The authored flag for rewarded video was set before this frame, the one in which the
        // start-up creates and loads the ads listed below.
        game.Frames(1);

        // Initialise, then an interstitial and a rewarded video created and loaded (register included).
        List<string> calls = Sim(game).Journal.Calls(AdNetwork.AudienceNetwork).Select(e => e.Name).ToList();
        // The number from the data only chooses between no calls and the full list. The list is
        // compared in order, since an ad has to be created and registered before it is loaded.
        Assert.Equal(audienceCalls == 0 ? [] : ["initialize", "interstitial.create", "interstitial.register", "interstitial.load",
            "rewarded.create", "rewarded.register", "rewarded.load"], calls);
        // AdMob still loads its rewarded ad on all four platforms, so the skip is confined to the
        // Audience Network.
        Assert.NotEmpty(Sim(game).Journal.Calls(AdNetwork.AdMob, "rewarded.load"));
    }

    /// <summary>
    /// The 9 is a result other than the three named ones. It writes no line of its own and leaves
    /// the flag alone, but still leads to a new initialisation.
    /// </summary>
    public static TheoryData<int, string?, bool> Finishes => new()
    {
        // The result, the line it writes (a warning for failed), and whether the Unity banner flag survives.
        { (int)UnityShowResult.Failed, "The ad did not finish due to an error.", false },
        { (int)UnityShowResult.Skipped, "Skipped unity ad : video with result : Skipped", true },
        { (int)UnityShowResult.Finished, "Finished unity ad : video with result : Finished", true },
        { 9, null, true },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void EveryDidFinish_EndsWithUnityAdsInitialisedAgain_AndOnlyFailedClearsTheBannerFlag(int result, string? line, bool flagAfter)
    {
        using var f = new AdsFixture();
        var listener = f.World.FindComponent<UnityAdsEventListener>()!;
        // The flag starts out true so that clearing it can be seen. Clear then drops what the
        // start-up left behind, and the lines and calls checked below come from the callback
        // alone.
        f.Manager.UnityBannerLoaded = true;
        f.Clear();

        listener.DidFinish("video", (UnityShowResult)result);

        Assert.Equal(flagAfter, f.Manager.UnityBannerLoaded);
        Assert.Equal(line is null ? ["InitUnityAd At AdsManager"] : [line, "InitUnityAd At AdsManager"], f.Lines);
        Assert.Equal(result == (int)UnityShowResult.Failed, f.Game.Log.Lines.Any(l => l.Level == LogLevel.Warning));
        Assert.Single(f.Journal.Calls(AdNetwork.UnityAds, "initialize"));
    }

    [Fact]
    public void TheReadyCallbackOfBanner_SetsTheFlagWithDebugLinesOff_AndAPlacementOfAnotherNameNeverDoes()
    {
        using var f = new AdsFixture(authored: m => m.debugLogEnable = false);
        var listener = f.World.FindComponent<UnityAdsEventListener>()!;
        f.Manager.UnityBannerLoaded = false;
        f.Clear();

        // "LevelBanner" ends in the expected name, so this shows that the placement is compared as
        // a whole and not by a part of it.
        listener.Ready("LevelBanner");
        Assert.False(f.Manager.UnityBannerLoaded);
        listener.Ready("Banner");

        Assert.True(f.Manager.UnityBannerLoaded);
        // One line per callback, written when the handler reads the manager's instance; it appears
        // even with debug lines off, and the other messages do not.
        Assert.Equal(["instance not created********", "instance not created********"], f.Game.Log.Messages);
    }

    [Fact]
    public void TheCompanionsHandlers_EachReadTheManagersInstanceOnce()
    {
        using var f = new AdsFixture();
        var admob = f.World.FindComponent<AdmobEvent>()!;
        var unity = f.World.FindComponent<UnityAdsEventListener>()!;
        f.Clear();

        admob.HandleOnAdLoaded(null, EventArgs.Empty);
        admob.HandleUserEarnedReward(null, new AdmobReward("coins", 10));
        unity.DidStart("video");
        unity.DidError("no network");

        // Four handlers were called and four lines are expected: a handler that read the instance
        // twice would raise the count, one that skipped it would lower it.
        Assert.Equal(4, f.Game.Log.Count("instance not created********"));
        Assert.Equal(["HandleAdLoaded event received", "HandleRewardedAdRewarded event received for 10 coins", "OnUnityAdsDidStart : video",
            "OnUnityAdsDidError : no network"], f.Lines);
    }

    /// <summary>
    /// xUnit calls this after the test method, when its using declarations have already ended the
    /// game. The check is needed because deleting a folder that was never written throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }
}
