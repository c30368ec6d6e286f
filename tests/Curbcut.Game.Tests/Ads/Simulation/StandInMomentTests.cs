/*
 * Pins down the moments at which the simulated networks call back and the rules for full-screen
 * ads, rewards, banners and fill. Most tests build a world with New, bring a driver to readiness
 * with Ready, act, step frames and then compare the driver's log, the simulation's journal or the
 * world's suspension. Others call a network's interface directly, where the driver would hide the
 * detail. Time moves only when the fixture steps frames, so the waits are chosen against 0.5 s of
 * loading and 2 s on screen unless a test sets its own.
 */
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads.Networks;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads.Simulation;

/// <summary>When the stand-ins raise what, and the rules every one of them keeps.</summary>
public sealed class StandInMomentTests
{
    private static readonly NetworkSimulation s_quick = new() { LoadSeconds = 0.5, ShownSeconds = 2 };

    /// <summary>
    /// By default an ad stays up until the test closes it; a test that only waits must pass
    /// closeByItself, or the world stays suspended.
    /// </summary>
    private static SimulationFixture New(NetworkSimulation? network = null, bool closeByItself = false) =>
        new(SimulationFixture.Every(network ?? s_quick), new AdSimulationOptions { CloseByItself = closeByItself });

    /// <summary>
    /// Waits one second, twice the load time of s_quick. The "loaded" entry stays in the driver's
    /// log, so callers that compare the log clear it, filter it or expect it.
    /// </summary>
    private static AdDriver Ready(SimulationFixture f, AdDriver ad)
    {
        ad.Start(f.Sim, f.World);
        ad.Load();
        f.Seconds(1);
        Assert.True(ad.Ready);
        return ad;
    }

    [Fact]
    public void NoCallback_RunsInsideTheCallThatCausedIt_EvenAtZeroLoadTime()
    {
        using SimulationFixture f = New(s_quick with { LoadSeconds = 0 });
        var ad = new AdmobInterstitialDriver();
        ad.Start(f.Sim, f.World);

        ad.Load();
        // Even with nothing to wait for, the result has to come from a later frame. Game code that
        // sets its state after calling Load would otherwise be called back before that state
        // exists.
        Assert.Empty(ad.Log);
        f.Frames(2);
        Assert.Equal(["loaded"], ad.Log.Select(h => h.Name));

        ad.Show();
        Assert.Equal(["loaded"], ad.Log.Select(h => h.Name));
    }

    /// <summary>Runs an action from its frame hook once, as game code does.</summary>
    private sealed class InAFrame : Component
    {
        public Action? Action;

        protected override void OnFrame()
        {
            Action?.Invoke();
            // Cleared after the call, so the action does not run again in later frames.
            Action = null;
        }
    }

    [Fact]
    public void WhileAnAdIsUp_CallbacksAreHeld_AndReachTheGameAfterItCloses_InTheOrderRaised()
    {
        using SimulationFixture f = New();
        AdDriver ad = Ready(f, new AdmobRewardedDriver());
        ad.Log.Clear();

        // The show is asked from inside a running frame, so the suspension has to take hold while
        // component hooks are being called.
        f.Game.Add<InAFrame>("Caller", c => c.Action = ad.Show);
        f.Seconds(2.5);
        Assert.True(f.World.IsSuspended);
        // After 2.5 s the 2 s of shown time are over and the reward is earned, yet even "shown" is
        // still held back, because only the close lets the callbacks through.
        Assert.Empty(ad.Log);
        f.Sim.CloseFullScreenAd();
        f.Frames(2);

        Assert.False(f.World.IsSuspended);
        Assert.Equal(["shown", "reward:coins:10", "closed"], ad.Log.Select(h => h.Name));
    }

    public static TheoryData<string> FullScreenDrivers => new() { "admob", "audience", "unity", "applovin", "chartboost" };

    /// <summary>
    /// An unknown name falls through to Chartboost, so a network added to FullScreenDrivers needs
    /// its own arm here, or the theory would test Chartboost under that name.
    /// </summary>
    private static AdDriver Make(string name) => name switch
    {
        "admob" => new AdmobInterstitialDriver(),
        "audience" => new AudienceDriver(rewarded: false),
        "unity" => new UnityDriver("video"),
        "applovin" => new AppLovinDriver(rewarded: false),
        _ => new ChartboostDriver(),
    };

    [Theory]
    [MemberData(nameof(FullScreenDrivers))]
    public void AShowAskedWhileAnotherAdIsUp_IsRefused_WithoutSuspendingRaisingOrUsingTheAdUp(string second)
    {
        using SimulationFixture f = New();
        AdDriver first = Ready(f, new AdmobRewardedDriver());
        AdDriver other = Ready(f, Make(second));
        first.Show();
        f.Frames(1);
        Assert.True(f.World.IsSuspended);
        // Every readiness check of a network answers false while an ad is up (the Audience Network's flag is the game's own).
        Assert.Equal(second == "audience", other.Ready);
        other.Log.Clear();

        other.Show();
        // This request comes one frame into the first ad, well before its 2 s are over; the
        // request after the 2.5 s wait is the one that is due.
        f.Sim.CloseFullScreenAd();
        f.Seconds(2.5);
        f.Sim.CloseFullScreenAd();
        f.Frames(2);

        Assert.Equal((1, 1), (f.Suspensions, f.Resumptions));
        Assert.DoesNotContain(other.Log, h => h.Name is "shown" or "closed" || h.Name.StartsWith("failed", StringComparison.Ordinal));
        // The Audience Network step clears the game's own flag; the network answers the refusal with false.
        Assert.True(second == "audience" ? other.Log.Any(h => h.Name == "show-refused") : other.Ready, "a refused show used the ad up");
        Assert.Contains(f.Sim.Journal.Entries, e => e.Name.EndsWith(".show-refused", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondShowInTheSameFrame_IsRefused_EvenWhenTheFirstFailedToShow()
    {
        using SimulationFixture f = New(s_quick with { Faults = new NetworkFaults { ShowFailure = "could not play" } });
        AdDriver first = Ready(f, new UnityDriver("video"));
        var second = new AppLovinDriver(rewarded: false);
        Ready(f, second);

        first.Show();
        second.Show();
        // Still ready, so the refusal did not use the ad up. One frame later the same call is
        // accepted, and readiness drops.
        Assert.True(second.Ready);
        f.Frames(1);
        second.Show();

        Assert.False(second.Ready);
        // A single "show-failed" shows that the refused and the later show of the other network
        // left no trace in this driver's log.
        Assert.Equal(["show-failed"], first.Log.Where(h => h.Name != "loaded").Select(h => h.Name));
    }

    [Fact]
    public void TheCloseControl_IsAButtonBoundToCloseAd_ThatWorksOnlyOnceTheShownTimeHasPassed()
    {
        using SimulationFixture f = New();
        AdDriver ad = Ready(f, new AdmobInterstitialDriver());
        ad.Show();
        f.Frames(1);
        AdOverlay overlay = f.World.FindComponent<AdOverlay>()!;
        Assert.Same(overlay.CloseButton, overlay.GetComponent<ModalLayer>()!.DefaultFocus);
        Assert.Contains(overlay.GameObject.GetComponentsInChildren<Label>(), l => l.Text == "AdMob");

        // The lookup goes by the bound operation and finds nothing while the ad must still be
        // watched. After 2.1 s, just past the shown time, the same lookup returns the button.
        Assert.Null(f.World.Ui.FindBoundControl(AdOverlay.CloseOperation, null));
        f.Seconds(2.1);
        var close = (Button)f.World.Ui.FindBoundControl(AdOverlay.CloseOperation, null)!;
        // The keyboard and the pad find it focused as soon as it works: Enter or A closes the ad.
        Assert.Same(close, f.World.Ui.Focused);
        close.Click();
        f.Frames(2);

        Assert.False(f.World.IsSuspended);
        // The overlay is switched off on closing, and the reference held by the test can still be
        // read.
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Equal(1, ad.Count("closed"));
    }

    /// <summary>Counts the back key presses that reach the screen beneath.</summary>
    private sealed class BackKeyWatcher : Component
    {
        /// <summary>
        /// Has to end at zero: it would also count the press that closes the ad, if that press were
        /// still visible in the frame where the world resumes.
        /// </summary>
        public int Seen;

        protected override void OnFrame()
        {
            if (World.Input.BackKeyDown)
            {
                Seen++;
            }
        }
    }

    [Fact]
    public void TheBackKey_ClosesAnAd_OnlyOnceItsCloseControlWorks_AndTheScreenBeneathNeverSeesIt()
    {
        using SimulationFixture f = New();
        BackKeyWatcher beneath = f.World.CreateObject("Screen").AddComponent<BackKeyWatcher>();
        AdDriver ad = Ready(f, new AdmobRewardedDriver());
        ad.Show();
        f.Frames(1);

        // Pressed one frame after the show, when the close control does not work yet; the press
        // must neither close the ad nor reach the screen beneath.
        f.World.Input.PressKey(Key.Escape);
        f.Frames(1);
        Assert.True(f.World.IsSuspended);

        f.Seconds(2.1);
        f.World.Input.PressKey(Key.Escape);
        f.Frames(2);
        Assert.False(f.World.IsSuspended);
        Assert.Equal(1, ad.Count("closed"));
        // Watched to its end: the back key takes nothing from the reward.
        Assert.Single(ad.Log, h => h.Name.StartsWith("reward:", StringComparison.Ordinal));
        Assert.Equal(0, beneath.Seen);
        // The ad's claim on the back key ends with the ad; if it stayed, the game's own screens
        // would no longer get the key.
        Assert.False(f.World.Input.BackKeyClaimed);
    }

    [Fact]
    public void ARewardedOverlay_CountsDownOnTheLoopClock_WhileTheWorldIsSuspended()
    {
        using SimulationFixture f = New(s_quick with { ShownSeconds = 3 });
        AdDriver ad = Ready(f, new UnityDriver("rewardedVideo"));
        double gameTime = f.World.Clock.Time;
        ad.Show();
        f.Seconds(1.2);
        Label countdown = f.World.FindComponent<AdOverlay>()!.GameObject.GetComponentsInChildren<Label>()
            .Single(l => l.Text.StartsWith("Reward ", StringComparison.Ordinal));

        // After 1.2 s of 3 s, 1.8 s remain and are shown rounded up as 2. A further 2 s make 3.2
        // s, past the end, and the same label changes its text.
        Assert.Equal("Reward in 2 s", countdown.Text);
        f.Seconds(2);
        Assert.Equal("Reward earned", countdown.Text);
        // Game time ran only through the frame in which the show was asked.
        Assert.InRange(f.World.Clock.Time - gameTime, 0, Advance.Frame + 1e-9);
    }

    [Fact]
    public void Unity_ShowWithNothingReady_RaisesOnlyDidError_AndAReadyAdThatFailsToPlay_RaisesDidFinishFailed()
    {
        using SimulationFixture f = New();
        var listener = new UnityDriver("video");
        listener.Start(f.Sim, f.World);

        // Asked straight after Start, before a frame has run, so no placement can be ready. The
        // error carries a message and is logged as "failed:", unlike the "show-failed" of a ready
        // ad below.
        f.Sim.Sdks.UnityAds.Show("video");
        f.Frames(2);
        Assert.Equal(["failed:Placement 'video' is not ready."], listener.Log.Select(h => h.Name));

        using SimulationFixture g = New(s_quick with { Faults = new NetworkFaults { ShowFailure = "could not play" } });
        AdDriver failing = Ready(g, new UnityDriver("video"));
        failing.Show();
        g.Frames(2);
        Assert.Equal(["loaded", "show-failed"], failing.Log.Select(h => h.Name));
        Assert.Equal(0, g.Suspensions);
    }

    [Fact]
    public void Unity_EachInitialisationForgetsConsent_AndLoadsOnlyThePlacementsThatAreNotReady()
    {
        using SimulationFixture f = New();
        IUnityAdsSdk unity = f.Sim.Sdks.UnityAds;
        unity.Initialize("1", testMode: false);
        f.Seconds(1);
        unity.SetMetadata(new UnityAdsMetadata("gdpr").Set("consent", "true"));
        Assert.Equal("true", f.Sim.UnityAds.Consent);

        // Uses up "video" alone, so the second initialisation has one placement to load while the
        // other two are still ready.
        unity.Show("video");
        unity.Initialize("1", testMode: false);
        f.Seconds(1);

        Assert.Null(f.Sim.UnityAds.Consent);
        // The first three entries come from the first initialisation, and the final "video" from
        // the second; a full reload would have given six.
        Assert.Equal(["video", "rewardedVideo", "Banner", "video"],
            f.Sim.Journal.Events(AdNetwork.UnityAds, "ready").Select(e => e["placement"]));
    }

    /// <summary>Polls a placement every frame from a hook, as a timed banner wait does, and notes when it first sees it ready.</summary>
    private sealed class ReadinessPoller : Component
    {
        public Func<bool>? Ready;
        public Func<bool>? FlagSet;
        /// <summary>
        /// Null until the placement is first seen ready, then fixed, so later frames cannot turn an
        /// early false into true.
        /// </summary>
        public bool? FlagWhenFirstReady;

        protected override void OnFrame()
        {
            if (FlagWhenFirstReady is null && Ready!())
            {
                FlagWhenFirstReady = FlagSet!();
            }
        }
    }

    private sealed class BannerFlagListener : IUnityAdsListener
    {
        public bool BannerLoaded;

        /// <summary>
        /// The flag is only ever added to: a plain assignment would clear it when another placement
        /// reports ready after the banner.
        /// </summary>
        public void Ready(string placementId) => BannerLoaded |= placementId == "Banner";

        public void DidStart(string placementId) { }

        public void DidFinish(string placementId, UnityShowResult result) { }

        public void DidError(string message) { }
    }

    [Fact]
    public void Unity_TheReadyCallbackOfBanner_ReachesTheGameBeforeAnyTestOfTheSameFrameFindsItReady()
    {
        using SimulationFixture f = New();
        IUnityAdsSdk unity = f.Sim.Sdks.UnityAds;
        var listener = new BannerFlagListener();
        unity.AddListener(listener);
        // Both delegates are set in the callback of Add, because the frame hook calls them without
        // a null check.
        ReadinessPoller poller = f.Game.Add<ReadinessPoller>("Poller", p =>
        {
            p.Ready = () => unity.IsReady("Banner");
            p.FlagSet = () => listener.BannerLoaded;
        });

        unity.Initialize("1", testMode: false);
        f.Seconds(1);

        // False would mean that a poll saw the banner before the callback had set the flag; null,
        // that it was never seen ready. The assertion fails on both.
        Assert.True(poller.FlagWhenFirstReady);
    }

    [Fact]
    public void AppLovin_SendsItsWordsAtTheirMoments_TheHiddenWordEvenAfterAFailedShow()
    {
        static List<string> Words(NetworkSimulation n, bool rewarded)
        {
            using SimulationFixture f = New(n, closeByItself: true);
            WordCatcher catcher = f.Game.Add<WordCatcher>("ApplovinCustomEvents");
            IAppLovinSdk sdk = f.Sim.Sdks.AppLovin;
            sdk.Initialize();
            sdk.SetEventReceiver("ApplovinCustomEvents");
            if (rewarded)
            {
                // Showing before anything is loaded produces the load-failed word that heads each
                // expected list. The load after it then succeeds, and the second show plays the
                // ad.
                sdk.ShowRewarded();
                sdk.LoadRewarded();
            }
            else
            {
                sdk.ShowInterstitial();
                sdk.PreloadInterstitial();
            }
            f.Seconds(1);
            f.Frames(1);
            if (rewarded)
            {
                sdk.ShowRewarded();
            }
            else
            {
                sdk.ShowInterstitial();
            }
            // Covers the 2 s on screen and the wait before the ad closes by itself, so the hidden
            // word has arrived when the list is read.
            f.Seconds(5);
            return catcher.Words;
        }

        // Only the interstitial has a word for being displayed. A failed show leaves that word
        // out, and a skipped rewarded ad leaves out the approval, but the hidden word ends all
        // four lists.
        Assert.Equal(["LOADINTERFAILED", "LOADEDINTER", "DISPLAYEDINTER", "HIDDENINTER"], Words(s_quick, rewarded: false));
        Assert.Equal(["LOADREWARDEDFAILED", "LOADEDREWARDED", "REWARDAPPROVEDINFO", "HIDDENREWARDED"], Words(s_quick, rewarded: true));
        NetworkSimulation failing = s_quick with { Faults = new NetworkFaults { ShowFailure = "no" } };
        Assert.Equal(["LOADINTERFAILED", "LOADEDINTER", "HIDDENINTER"], Words(failing, rewarded: false));
        NetworkSimulation skipping = s_quick with { Faults = new NetworkFaults { UserSkip = true } };
        Assert.Equal(["LOADREWARDEDFAILED", "LOADEDREWARDED", "HIDDENREWARDED"], Words(skipping, rewarded: true));
    }

    [Fact]
    public void AppLovin_LooksTheReceiverUpAtEachDelivery_AndDropsAWordNobodyIsThereFor()
    {
        using SimulationFixture f = New();
        IAppLovinSdk sdk = f.Sim.Sdks.AppLovin;
        sdk.Initialize();
        sdk.SetEventReceiver("ApplovinCustomEvents");
        // The receiver is named, but no object of that name exists when this load ends. Its word
        // is journalled as undelivered and not kept for the catcher added afterwards, which hears
        // only the second load.
        sdk.PreloadInterstitial();
        f.Seconds(1);
        WordCatcher late = f.Game.Add<WordCatcher>("ApplovinCustomEvents");
        sdk.LoadRewarded();
        f.Seconds(1);

        Assert.Equal(["LOADEDREWARDED"], late.Words);
        Assert.Single(f.Sim.Journal.Events(AdNetwork.AppLovin, "undelivered"));
    }

    [Fact]
    public void ANetworkNeverInitialised_AnswersNotReady_AndFailsLoadsWithAMessage()
    {
        using SimulationFixture f = New();
        IAdmobInterstitial admob = f.Sim.Sdks.Admob.CreateInterstitial("unit");
        string? admobFailure = null;
        admob.FailedToLoad += (_, e) => admobFailure = e.Message;
        IAudienceInterstitial audience = f.Sim.Sdks.AudienceNetwork.CreateInterstitial("placement");
        string? audienceFailure = null;
        audience.FailedToLoad = m => audienceFailure = m;
        WordCatcher catcher = f.Game.Add<WordCatcher>("ApplovinCustomEvents");
        f.Sim.Sdks.AppLovin.SetEventReceiver("ApplovinCustomEvents");

        // None of the four networks asked here was initialised. AdMob and the Audience Network
        // answer with a message, AppLovin with its failure word; for Chartboost only the missing
        // ad is checked.
        admob.Load(new AdmobRequest());
        audience.Load();
        f.Sim.Sdks.AppLovin.PreloadInterstitial();
        f.Sim.Sdks.Chartboost.CacheInterstitial(IChartboostSdk.DefaultLocation);
        f.Seconds(1);

        Assert.Equal("The AdMob SDK is not initialised.", admobFailure);
        Assert.Equal("The Audience Network SDK is not initialised.", audienceFailure);
        Assert.Equal(["LOADINTERFAILED"], catcher.Words);
        Assert.False(f.Sim.Sdks.UnityAds.IsReady("video"));
        Assert.False(f.Sim.Sdks.Chartboost.HasInterstitial(IChartboostSdk.DefaultLocation));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void OnlyChartboostWithAutomaticCaching_RestocksAfterAShow_NoOtherNetworkReloadsByItself(bool automatic, bool cachedAfter)
    {
        using SimulationFixture f = New(closeByItself: true);
        IChartboostSdk chartboost = f.Sim.Sdks.Chartboost;
        chartboost.Create("app", "signature");
        chartboost.SetAutomaticCaching(automatic);
        AdDriver admob = Ready(f, new AdmobInterstitialDriver());
        chartboost.CacheInterstitial(IChartboostSdk.DefaultLocation);
        f.Seconds(1);

        chartboost.ShowInterstitial(IChartboostSdk.DefaultLocation);
        // Time for the 2 s shown, the automatic close and a fresh load of 0.5 s, so an ad cached
        // at the end can only be a restocked one.
        f.Seconds(5);
        admob.Show();
        f.Seconds(5);

        Assert.Equal(cachedAfter, chartboost.HasInterstitial(IChartboostSdk.DefaultLocation));
        Assert.False(admob.Ready);
    }

    [Fact]
    public void AudienceNetwork_DropsTheLoadResultOfADisposedAd_ButTheCloseOfAnAdOnScreenStillArrives()
    {
        using SimulationFixture f = New(closeByItself: true);
        var heard = new List<string>();
        IAudienceNetworkSdk sdk = f.Sim.Sdks.AudienceNetwork;
        sdk.Initialize();
        IAudienceInterstitial dropped = sdk.CreateInterstitial("p");
        dropped.Loaded = () => heard.Add("dropped loaded");
        dropped.Load();
        // Disposed before its 0.5 s load ends, so its Loaded handler must stay silent although it
        // is still set.
        dropped.Dispose();
        IAudienceInterstitial shown = sdk.CreateInterstitial("p");
        shown.Loaded = () => heard.Add("loaded");
        shown.Closed = () => heard.Add("closed");
        shown.ActivityDestroyed = () => heard.Add("activity destroyed");
        shown.Load();
        f.Seconds(1);

        Assert.True(shown.Show());
        // Disposed twice while on screen: the second call must do no harm, and the ad still
        // reports its close and then its destroyed activity, once each.
        shown.Dispose();
        shown.Dispose();
        f.Seconds(5);

        Assert.Equal(["loaded", "closed", "activity destroyed"], heard);
    }

    [Fact]
    public void Banners_ShowOnlyLoadedAndAsked_StayHiddenWhenHiddenBeforeTheirLoadEnds_AndSurviveSceneLoads()
    {
        using SimulationFixture f = New();
        IAdmobSdk admob = f.Sim.Sdks.Admob;
        admob.Initialize("app");
        IAdmobBannerView hiddenEarly = admob.CreateBannerView("unit", AdmobBannerSize.Smart, AdmobBannerPosition.Top);
        hiddenEarly.Load(new AdmobRequest());
        // Shown and hidden again while still loading. The last request counts when the load ends,
        // so only the bottom banner appears.
        hiddenEarly.Show();
        hiddenEarly.Hide();
        IAdmobBannerView bottom = admob.CreateBannerView("unit", AdmobBannerSize.Smart, AdmobBannerPosition.Bottom);
        bottom.Load(new AdmobRequest());
        bottom.Show();
        f.Seconds(1);

        List<BannerStrip> Shown() => f.World.FindComponents<BannerStrip>().ToList();
        BannerStrip strip = Assert.Single(Shown());
        // World Y grows upwards from the bottom edge, so a banner at the bottom starts at 0,
        // compared to one decimal.
        Assert.Equal(0f, strip.GameObject.RectTransform!.WorldRect.Min.Y, 1);

        f.Game.LoadScene("Other", _ => { });
        Assert.Single(Shown());
        bottom.Destroy();
        bottom.Destroy();
        Assert.Empty(Shown());

        IUnityAdsSdk unity = f.Sim.Sdks.UnityAds;
        unity.Initialize("1", testMode: false);
        Assert.False(unity.Banner.IsLoaded);
        f.Seconds(1);
        unity.Banner.Show("Banner");
        unity.Banner.Hide();
        // Hiding takes the strip off the screen but keeps the loaded banner, so the next Show
        // needs neither a load nor a placement name.
        Assert.True(unity.Banner.IsLoaded);
        Assert.Empty(Shown());
        unity.Banner.Show();
        Assert.Single(Shown());
    }

    [Fact]
    public void NeverFill_FillsNothingAnywhere_AndAFillRateIsDrawnFromTheSeed()
    {
        using SimulationFixture f = new(AdSimulationSettings.Default with { Mode = SimulationMode.NeverFill });
        AdDriver[] drivers = [new AdmobInterstitialDriver(), new AudienceDriver(false), new UnityDriver("video"), new AppLovinDriver(false),
            new ChartboostDriver()];
        foreach (AdDriver d in drivers)
        {
            d.Start(f.Sim, f.World);
            d.Load();
        }
        f.Seconds(2);
        Assert.All(drivers, d => Assert.False(d.Ready));

        static string Fills(int seed)
        {
            var half = new NetworkSimulation { FillRate = 0.5, LoadSeconds = 0.1 };
            // The seed is the only input that varies, so two worlds built with the same one must
            // draw the same sequence of fills.
            using var f = new SimulationFixture(SimulationFixture.Every(half) with { Seed = seed });
            var ad = new AppLovinDriver(rewarded: false);
            ad.Start(f.Sim, f.World);
            var fills = new System.Text.StringBuilder();
            for (int i = 0; i < 20; i++)
            {
                ad.Load();
                f.Seconds(0.3);
                fills.Append(ad.Ready ? 'x' : '.');
                if (ad.Ready)
                {
                    // A filled ad is shown and closed, so that the next round starts with nothing
                    // loaded and nothing on screen. The close asked at once comes too early; the
                    // one after 2.5 s ends the ad.
                    ad.Show();
                    f.Sim.CloseFullScreenAd();
                    f.Seconds(2.5);
                    f.Sim.CloseFullScreenAd();
                    f.Frames(1);
                }
            }
            return fills.ToString();
        }
        Assert.Equal(Fills(7), Fills(7));
        // Both outcomes must occur, or equal strings would prove little: a rate treated as 0 or 1
        // would also repeat itself. For a fair draw, 20 equal results have a chance of 2 in 2^20.
        Assert.Contains('x', Fills(7));
        Assert.Contains('.', Fills(7));
    }

    [Fact]
    public void TheAudienceNetworksValidity_AndItsServersVerdict_FollowTheSettings()
    {
        using SimulationFixture f = New(s_quick with { LoadedAdValid = false, ServerConfirmsReward = false }, closeByItself: true);
        IAudienceRewardedVideo video = f.Sim.Sdks.AudienceNetwork.CreateRewardedVideo("p");
        f.Sim.Sdks.AudienceNetwork.Initialize();
        bool? validInLoaded = null;
        var heard = new List<string>();
        // Validity is read inside the callback, the moment at which a game would check it. The
        // variable starts as null, so the assertion also fails if the callback never ran.
        video.Loaded = () => validInLoaded = video.IsValid();
        video.RewardConfirmed = () => heard.Add("confirmed");
        video.RewardNotConfirmed = () => heard.Add("not confirmed");
        video.Load();
        f.Seconds(1);
        video.Show();
        f.Seconds(5);

        Assert.False(validInLoaded);
        // An ad reported as invalid still plays here, and the server's refusal arrives as a
        // callback of its own, not as silence.
        Assert.Equal(["not confirmed"], heard);
    }
}
