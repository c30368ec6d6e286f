/*
 * Checks the order in which AdsManager tries networks for an interstitial, and what each one loads
 * afterwards. A request names a starting network; one without an ad hands over to the next in its
 * chain, and the log lines written on the way record the route. AdsFixture, filled or never
 * filling, provides the manager, the lines and the journal of network calls. Most tests let the
 * start-up loads settle, clear the records and then make one request, so that only its effects
 * remain. The last tests cover AppLovin's text events and the contents of AdMob's requests.
 */
using Curbcut.Engine.Platform;
using Curbcut.Game.Ads;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads;

public sealed class InterstitialMediationTests
{
    /// <summary>
    /// Lines the manager writes as it reaches each step. Comparing them in order is how the tests
    /// follow a chain, so a changed log text breaks them.
    /// </summary>
    private const string Admob = "ShowInterstitial_Admob At Adsmanager";
    private const string AdmobRequest = "Request Interstitial At Adsmanager";
    private const string AppLovin = "ShowAppLovin Interstitial At Adsmanager";
    private const string Unity = "Show Unity Ad At Adsmanager";
    private const string Facebook = "ShowInterstitial_FB At Adsmanager";
    private const string FacebookLoad = "Loading interstitial ad At Adsmanager";
    private const string Chartboost = "ShowChartBoost At Adsmanager";

    /// <summary>
    /// Starting at AdMob, the request passes to AppLovin and then to the Audience Network, which
    /// starts a load. AdMob's own request line comes last, because it is written only once that
    /// hand-over has returned. Unity Ads passes directly to the Audience Network. The values
    /// chartboost, 7 and -1 start nothing at all.
    /// </summary>
    public static TheoryData<int, string[]> NeverFillChains => new()
    {
        { (int)AdNetworkPriorities.Admob, [Admob, AppLovin, Facebook, FacebookLoad, AdmobRequest] },
        { (int)AdNetworkPriorities.Unity, [Unity, Facebook, FacebookLoad] },
        { (int)AdNetworkPriorities.applovin, [AppLovin, Facebook, FacebookLoad] },
        { (int)AdNetworkPriorities.facebook, [Facebook, FacebookLoad] },
        { (int)AdNetworkPriorities.chartboost, [] },
        { 7, [] },
        { -1, [] },
    };

    [Theory]
    [MemberData(nameof(NeverFillChains))]
    public void WithNoAdAnywhere_EachStartFallsThroughItsChainInOrder(int start, string[] lines)
    {
        using AdsFixture f = AdsFixture.NeverFill();
        // Lets the start-up loads fail first; the clear then removes their lines and calls.
        f.Seconds(1);
        f.Clear();

        f.Manager.Show_Priority_InterStitialAd((AdNetworkPriorities)start);

        Assert.Equal(lines, f.Lines);
        // The lines alone would not reveal a network that was told to show, so the journal is
        // searched for such calls too.
        Assert.DoesNotContain(f.Journal.Entries, e => e.Name.EndsWith("show", StringComparison.Ordinal));
    }

    [Fact]
    public void TheChartboostChain_CachesFirst_ThenTriesUnityAdsAndTheAudienceNetwork()
    {
        using AdsFixture f = AdsFixture.NeverFill();
        f.Seconds(1);
        f.Clear();

        // Called directly, since the chartboost priority starts nothing. This chain leaves out
        // AdMob and AppLovin.
        f.Manager.ShowChartBoost();

        Assert.Equal([Chartboost, Unity, Facebook, FacebookLoad], f.Lines);
        Assert.Equal(["cache"], f.Calls(AdNetwork.Chartboost));
    }

    [Fact]
    public void EachMiss_StartsItsOwnNetworksNextLoad_AfterTheHandOver()
    {
        using AdsFixture f = AdsFixture.NeverFill();
        f.Seconds(1);
        f.Clear();

        f.Manager.Show_Priority_InterStitialAd(AdNetworkPriorities.Admob);

        // Journal calls are grouped by network here, so they show what each one does on a miss but
        // not the order between them; the check of the last entry adds that.
        Assert.Equal(["interstitial.create", "interstitial.load"], f.Calls(AdNetwork.AdMob));
        Assert.Equal(["interstitial.preload"], f.Calls(AdNetwork.AppLovin));
        Assert.Equal(["interstitial.create", "interstitial.register", "interstitial.load"], f.Calls(AdNetwork.AudienceNetwork));
        // The AdMob request comes last: after the hand-over has returned.
        Assert.Equal("AdMob", f.Journal.Entries[^1].Network);
    }

    /// <summary>
    /// A switched-off network is not skipped: the chain stops there and later networks are not
    /// tried. With AppLovin off, AdMob still writes its line and its next request, but the Audience
    /// Network is not reached. The macOS and Windows editors stop at that same point, while the
    /// Linux editor runs the whole chain.
    /// </summary>
    public static TheoryData<string, string[]> Gates => new()
    {
        // The network switched off (or the platform), and the lines a request starting at AdMob writes.
        { "admob", [] },
        { "applovin", [Admob, AdmobRequest] },
        { "facebook", [Admob, AppLovin, AdmobRequest] },
        { "OSXEditor", [Admob, AdmobRequest] },
        { "WindowsEditor", [Admob, AdmobRequest] },
        { "LinuxEditor", [Admob, AppLovin, Facebook, FacebookLoad, AdmobRequest] },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void ADisabledNetwork_OrAnEditorThatIsNotADevice_EndsTheChainWhereItStands(string off, string[] lines)
    {
        // One column serves two purposes. "OSXEditor" parses as a platform and leaves all three
        // networks on; "admob" does not parse, so the platform stays null and a network is
        // switched off instead.
        RuntimePlatform? platform = Enum.TryParse(off, out RuntimePlatform p) ? p : null;
        using AdsFixture f = AdsFixture.NeverFill(platform: platform, authored: m =>
        {
            m.Enable_AdmobAdNetwork = off != "admob";
            m.Enable_ApplovinAdNetwork = off != "applovin";
            m.Enable_FaceBookAdNetwork = off != "facebook";
        });
        f.Seconds(1);
        f.Clear();

        f.Manager.Show_Priority_InterStitialAd(AdNetworkPriorities.Admob);

        Assert.Equal(lines, f.Lines);
        if (off == "admob")
        {
            // With AdMob off, the request must not reach any network, not even for a load.
            Assert.Empty(f.Journal.Entries);
        }
    }

    public static TheoryData<int, string> FirstToShow => new()
    {
        { (int)AdNetworkPriorities.Admob, "AdMob" },
        { (int)AdNetworkPriorities.Unity, "UnityAds" },
        { (int)AdNetworkPriorities.applovin, "AppLovin" },
        { (int)AdNetworkPriorities.facebook, "AudienceNetwork" },
    };

    [Theory]
    [MemberData(nameof(FirstToShow))]
    public void WithEveryNetworkFilled_TheNamedNetworkShows_AndAdMobRequestsItsNextAdWhileItsAdIsUp(int start, string network)
    {
        using var f = new AdsFixture();
        // Enough time for the start-up loads to finish, so each network holds an ad when the
        // request comes.
        f.Seconds(1.5);
        f.Clear();

        f.Manager.Show_Priority_InterStitialAd((AdNetworkPriorities)start);
        // The ad on screen is looked up after one frame has run.
        f.Frames(1);

        // Compared by name, so the table's texts must be spelled like the AdNetwork members.
        Assert.Equal(network, f.Sim.FullScreenAdNetwork?.ToString());
        if (start == (int)AdNetworkPriorities.Admob)
        {
            // The new request follows the show at once and does not wait for the ad to close.
            Assert.Equal(["interstitial.show", "interstitial.create", "interstitial.load"], f.Calls(AdNetwork.AdMob));
        }
    }

    [Fact]
    public void TheAudienceNetwork_FirstOnlyLoads_ThenShows_LoadsAgainWhileOnScreen_AndReloadsAfterTheClose()
    {
        // Right after the start-up the first load is still on its way.
        using var f = new AdsFixture();
        f.Clear();

        // Nothing is ready yet, so this call only starts a load. When that load finishes, the ad
        // is held and not shown, as the two checks after it confirm.
        f.Manager.ShowInterstitial_FB();
        Assert.Equal([Facebook, FacebookLoad], f.Lines);
        f.Seconds(1);
        Assert.Contains("Interstitial ad loaded.", f.Lines);
        Assert.False(f.Sim.FullScreenAdShown);
        f.Clear();

        // The first call shows the held ad and writes just its own line. The second finds that ad
        // used up and loads another while the first is on screen.
        f.Manager.ShowInterstitial_FB();
        f.Manager.ShowInterstitial_FB();
        Assert.Equal([Facebook, Facebook, FacebookLoad], f.Lines);
        f.Seconds(4);

        Assert.False(f.Sim.FullScreenAdShown);
        // Held while the ad was up, the callbacks come in the order raised: the second load ended before the close.
        Assert.Equal(["Interstitial ad logged impression.", "Interstitial ad loaded.", "Interstitial ad did close.", FacebookLoad,
            "Interstitial ad loaded."], f.Lines.Skip(3));
        // The ad reloaded after the close is ready, so a single call is now enough to show one.
        f.Clear();
        f.Manager.ShowInterstitial_FB();
        f.Frames(1);
        Assert.Equal(AdNetwork.AudienceNetwork, f.Sim.FullScreenAdNetwork);
    }

    [Fact]
    public void AnActivityDestroyedAfterANormalClose_WritesNothing_WithoutOne_ItWritesBothLines()
    {
        // Loads an ad, shows it and returns the lines about the activity or resuming that appear
        // until it is over. The clear comes after the show, so only the ending is examined.
        static List<string> Ending(NetworkFaults faults)
        {
            using var f = new AdsFixture(AdsFixture.With((AdNetwork.AudienceNetwork, AdsFixture.Quick with { Faults = faults })));
            f.Manager.ShowInterstitial_FB();
            f.Seconds(1);
            f.Manager.ShowInterstitial_FB();
            f.Clear();
            f.Seconds(4);
            return f.Lines.Where(l => l.Contains("activity", StringComparison.Ordinal) || l.Contains("resume", StringComparison.Ordinal)).ToList();
        }

        Assert.Empty(Ending(NetworkFaults.None));
        Assert.Equal(["Interstitial activity destroyed without being closed first.", "Game should resume."],
            Ending(new NetworkFaults { ActivityDestroyed = true }));
    }

    /// <summary>
    /// LOADEDINTER is found inside other text, yet a trailing space makes LOADINTERFAILED miss, and
    /// case matters. Interstitial and rewarded words are tested separately, so a text holding one
    /// of each writes two lines. Only the HIDDEN words ask for a new ad, each for its own kind.
    /// </summary>
    public static TheoryData<string, string[], int, int> Words => new()
    {
        // The text sent, the lines it writes, then the interstitial preloads and rewarded loads it asks for.
        { "DISPLAYEDINTER", ["Applovin interstitial is shown now"], 0, 0 },
        { "HIDDENINTER", ["Applovin interstitial was closed"], 1, 0 },
        { "x:LOADEDINTER:y", ["Applovin interstitial ad was successfully loaded."], 0, 0 },
        { "LOADINTERFAILED", ["Applovin interstitial ad failed to load."], 0, 0 },
        { "LOADINTERFAILED ", [], 0, 0 },
        { "REWARDAPPROVEDINFO|10|coins", ["Applovin Rewarded ad display"], 0, 0 },
        { "LOADEDREWARDED", ["Applovin rewarded video was successfully loaded."], 0, 0 },
        { "+LOADREWARDEDFAILED", ["Applovin rewarded video failed to load."], 0, 0 },
        { "HIDDENREWARDED", ["Applovin rewarded video was closed"], 0, 1 },
        { "HIDDENINTER HIDDENREWARDED", ["Applovin interstitial was closed", "Applovin rewarded video was closed"], 1, 1 },
        { "hiddeninter", [], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void AppLovinsWords_AreMatchedInTwoGroups_EachWritingOneInstanceLine_AndReloadWhateverTheFlags(
        string text, string[] lines, int preloads, int loads)
    {
        // AppLovin is switched off for each row, so the reloads counted below show that the
        // listener does not consult that switch.
        using var f = new AdsFixture(authored: m => m.Enable_ApplovinAdNetwork = false);
        f.Clear();

        // SendMessage finds the method by its name as text, so renaming the method or the object
        // breaks this without a compile error.
        f.World.Find(ApplovinCustomEvents.ObjectName)!.SendMessage("onAppLovinEventReceived", text);

        Assert.Equal(lines, f.Lines);
        // Written once for each message, whether it matches two words, one or none. It is read
        // from the log itself, as Lines does not include it.
        Assert.Equal(1, f.Game.Log.Count("instance not created********"));
        Assert.Equal(preloads, f.Journal.Calls(AdNetwork.AppLovin, "interstitial.preload").Count);
        Assert.Equal(loads, f.Journal.Calls(AdNetwork.AppLovin, "rewarded.load").Count);
    }

    /// <summary>
    /// Only a stored consent of 1 gives npa "0"; absent, -1 and 0 all give "1". Test mode changes
    /// the unit and leaves npa alone, as the last two rows show.
    /// </summary>
    public static TheoryData<int?, bool, string, string> Requests => new()
    {
        // Stored consent (null: absent), test ads, and the unit and "npa" of the AdMob interstitial request.
        { null, false, "unit-i", "1" },
        { -1, false, "unit-i", "1" },
        { 0, false, "unit-i", "1" },
        { 1, false, "unit-i", "0" },
        { 1, true, AdsManager.AdmobTestInterstitialUnit, "0" },
        { 0, true, AdsManager.AdmobTestInterstitialUnit, "1" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void AdMobRequests_CarryNpaFromTheStoredConsent_AndTestModeOnlySwapsTheUnit(int? consent, bool test, string unit, string npa)
    {
        using var f = new AdsFixture(consent: consent, authored: m =>
        {
            m.TestAdsEnable = test;
            m.admob_Interstitial_AndroidId = "unit-i";
            m.admob_Rewarded_AndroidId = "unit-r";
            m.AdmobBanner_Android_Id = "unit-b";
            // Makes InitializeBanner start at AdMob; with the flag on, the Audience Network would
            // be asked first.
            m.EnableFaceBook_Banner = false;
        });
        f.Manager.InitializeBanner();

        // Nothing is cleared beforehand, so the interstitial and rewarded loads made at start-up
        // are the ones found. Single also fails if either was requested twice.
        AdJournalEntry interstitial = f.Journal.Calls(AdNetwork.AdMob, "interstitial.load").Single();
        AdJournalEntry rewarded = f.Journal.Calls(AdNetwork.AdMob, "rewarded.load").Single();
        AdJournalEntry banner = f.Journal.Calls(AdNetwork.AdMob, "banner.load").Single();
        Assert.Equal((unit, npa), (interstitial["unit"], interstitial["npa"]));
        Assert.Equal((test ? AdsManager.AdmobTestRewardedUnit : "unit-r", npa), (rewarded["unit"], rewarded["npa"]));
        Assert.Equal((test ? AdsManager.AdmobTestBannerUnit : "unit-b", npa), (banner["unit"], banner["npa"]));
        // Holds for test and normal rows alike, so a detail added in just one of the two modes
        // would fail here.
        Assert.Equal(3, interstitial.Details.Count);
    }
}
