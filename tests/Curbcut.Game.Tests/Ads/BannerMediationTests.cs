/*
 * Runs AdsManager's banner calls against simulated networks and checks which strips end up on
 * screen. A show starts at the first network whose banner flag is set; a failed load passes from
 * the Audience Network to AdMob and then to Unity Ads, whose banner comes from a wait that also
 * looks at the three loaded flags. AdsFixture supplies the manager, the log lines and the journal
 * of network calls, and time moves only through f.Seconds. Tests therefore set flags, start a
 * show, advance the clock and then look, calling f.Clear first where earlier output would blur the
 * check.
 */
using Curbcut.Game.Ads;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads;

public sealed class BannerMediationTests
{
    /// <summary>
    /// Answers each load with no ad. Tests pass it for the network that should fail, or copy it
    /// with a longer load time.
    /// </summary>
    private static readonly NetworkSimulation s_empty = AdsFixture.Quick with { Faults = new NetworkFaults { NoFill = true } };

    /// <summary>
    /// These must match the names that BannersShown returns for each network's strip.
    /// </summary>
    private const string AudienceStrip = "Audience Network banner";
    private const string AdmobStrip = "AdMob banner";
    private const string UnityStrip = "Unity Ads banner";

    [Fact]
    public void HideBanner_HidesEveryNetworksBanner_AndClearsTheThreeFlags()
    {
        using var f = new AdsFixture();
        f.Manager.InitializeBanner();
        f.Seconds(1);
        Assert.Equal([AudienceStrip], f.BannersShown());
        // Only the Audience Network has shown a banner, so the other two flags are raised by hand;
        // otherwise the check that the hide clears all three would prove less.
        f.Manager.AdmobBannerLoaded = f.Manager.UnityBannerLoaded = true;
        f.Clear();

        f.Manager.HideBanner();

        Assert.Empty(f.BannersShown());
        Assert.Equal((false, false, false), (f.Manager.FaceBookBannerLoaded, f.Manager.AdmobBannerLoaded, f.Manager.UnityBannerLoaded));
        // Hiding goes through the same methods that show, so their "Loading" and "Show" lines
        // appear although nothing is loaded. The loading line comes once here, against twice for
        // each show of that banner.
        Assert.Equal(["HideBanner At Adsmanager", "HideAdmob_Banner At Adsmanager", "Loading Banner At Adsmanager",
            "Show_UnityBanner At Adsmanager"], f.Lines);
        // The Audience Network banner is disposed, not kept hidden, so a later show has to create
        // a new one.
        Assert.Equal(["banner.dispose"], f.Calls(AdNetwork.AudienceNetwork));
    }

    /// <summary>
    /// In the second row the Audience Network is flagged but has no ad, so AdMob's strip shows. The
    /// third row starts at AdMob because the first flag is off. In the last row both networks could
    /// fill, yet no flag is set, so nothing starts.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, string[]> Chains => new()
    {
        // Banner flags (Audience Network, AdMob, Unity), whether the Audience Network and AdMob fill, and the strips shown.
        { true, true, true, true, true, [AudienceStrip] },
        { true, true, true, false, true, [AdmobStrip] },
        { false, true, true, true, true, [AdmobStrip] },
        // AdMob hands over to Unity Ads whatever Unity's banner flag says; the wait then finds a banner reported ready.
        { true, true, false, false, false, [] },
        { false, false, true, true, true, [] },
        { true, false, true, false, false, [] },
        { true, false, false, false, false, [] },
        { false, false, false, true, true, [] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void TheFirstBanner_StartsAtTheFirstFlaggedNetwork_AndAFailedLoadHandsOver(bool fb, bool admob, bool unity,
        bool fbFills, bool admobFills, string[] shown)
    {
        AdSimulationSettings settings = AdsFixture.With((AdNetwork.AudienceNetwork, fbFills ? AdsFixture.Quick : s_empty),
            (AdNetwork.AdMob, admobFills ? AdsFixture.Quick : s_empty));
        using var f = new AdsFixture(settings, m =>
        {
            m.EnableFaceBook_Banner = fb;
            m.EnableAdmob_Banner = admob;
            m.EnableUnity_Banner = unity;
        });

        f.Manager.InitializeBanner();
        // Long enough for one load to fail and the next network's load to finish after it.
        f.Seconds(3);

        Assert.Equal(shown, f.BannersShown());
    }

    [Fact]
    public void TheUnityWait_ShowsOnlyWhileAllThreeFlagsAreClear_WhichAHideMakesSo()
    {
        using var f = new AdsFixture(authored: m => m.EnableFaceBook_Banner = m.EnableAdmob_Banner = false);
        f.Seconds(1);
        // The listener set the flag the moment the placement was reported ready.
        Assert.True(f.Manager.UnityBannerLoaded);
        // With the other two flags off, this goes straight to the Unity wait, which finds its own
        // loaded flag already set and shows nothing.
        f.Manager.InitializeBanner();
        f.Seconds(1);
        Assert.Empty(f.BannersShown());

        // Clears the flag. The placement is not reported ready a second time, so the flag is still
        // clear when the delayed show reaches the wait, and showing the strip does not raise it
        // again.
        f.Manager.HideBanner();
        f.Manager.ShowBanner(0.5f);
        f.Seconds(1);

        Assert.Equal([UnityStrip], f.BannersShown());
        Assert.False(f.Manager.UnityBannerLoaded);
    }

    [Fact]
    public void ABannerFlagWithItsNetworkSwitchedOff_StopsTheChain_NothingHandsOver()
    {
        // Switches off the network but leaves its banner flag on, so the chain still starts there
        // and ends at once; AdMob is tried only after a failed load, and no load takes place.
        using var f = new AdsFixture(authored: m => m.Enable_FaceBookAdNetwork = false);
        f.Clear();

        f.Manager.InitializeBanner();
        f.Manager.ShowBanner(0.1f);
        f.Seconds(2);

        Assert.Empty(f.BannersShown());
        // Only the two entry lines remain. The filter keeps the manager's own lines, so other
        // output cannot disturb the comparison.
        Assert.Equal(["InitializeBanner At Adsmanager", "ShowBanner At Adsmanager"],
            f.Lines.Where(l => l.EndsWith(" At Adsmanager", StringComparison.Ordinal)));
    }

    [Fact]
    public void AfterAHide_ShowBannerReachingAdMob_ShowsTheHeldViewWithoutANewRequest_AndItsFlagStaysClear()
    {
        using var f = new AdsFixture(authored: m => m.EnableFaceBook_Banner = false);
        f.Manager.InitializeBanner();
        f.Seconds(1);
        Assert.True(f.Manager.AdmobBannerLoaded);
        f.Manager.HideBanner();
        f.Clear();

        f.Manager.ShowBanner(0.5f);
        f.Seconds(1);

        Assert.Equal([AdmobStrip], f.BannersShown());
        // Neither create nor load: the hide kept the AdMob view. Since no load completes, nothing
        // raises the loaded flag again, and a clear flag does not mean that no AdMob strip is on
        // screen.
        Assert.Equal(["banner.show"], f.Calls(AdNetwork.AdMob));
        Assert.False(f.Manager.AdmobBannerLoaded);
    }

    [Fact]
    public void ShowingTheAudienceNetworkBanner_WritesItsLoadingLineTwice_AndLoadsAFreshBannerEveryTime()
    {
        using var f = new AdsFixture();
        f.Clear();

        f.Manager.Show_Banner_FB(true);
        f.Manager.Show_Banner_FB(true);

        Assert.Equal(Enumerable.Repeat("Loading Banner At Adsmanager", 4), f.Lines);
        // The first call has nothing to dispose. The second disposes the first banner before
        // creating its own, even though no time has passed for the first to load.
        Assert.Equal(["banner.create", "banner.register", "banner.load", "banner.dispose", "banner.create", "banner.register", "banner.load"],
            f.Calls(AdNetwork.AudienceNetwork));
    }

    /// <summary>Starts a banner show in one of the ways that keep running across a hide.</summary>
    public static TheoryData<string> SetInMotionBeforeTheHide => new()
    {
        "ShowBanner",
        "UnityWaitOnTheManager",
        "UnityWaitOnThePanel",
        "PanelShowBanner",
        "AdmobFailureHandOver",
    };

    [Theory]
    [MemberData(nameof(SetInMotionBeforeTheHide))]
    public void ABannerShowSetInMotionBeforeTheLatestHide_ShowsNothing_ThoughItsRoutineRunsOn(string how)
    {
        // The banner placement has a name of its own, so the listener never raises the Unity banner flag and only
        // the hide can stop the show; it becomes ready late, and AdMob's banner fails slowly, so each show comes
        // after the hide.
        var unity = AdsFixture.Quick with
        {
            LoadSeconds = 2,
            Placements = new Dictionary<string, UnityPlacementKind> { ["LevelBanner"] = UnityPlacementKind.Banner },
        };
        var slowFailure = s_empty with { LoadSeconds = 1.5 };
        using var f = new AdsFixture(AdsFixture.With((AdNetwork.UnityAds, unity), (AdNetwork.AdMob, slowFailure)), m =>
        {
            m.EnableFaceBook_Banner = m.EnableAdmob_Banner = false;
            m.Unity_Android_Banner_PlacementId = "LevelBanner";
        });
        AdsButtoncalling panel = f.Game.Add<AdsButtoncalling>("Panel");
        // Each name in the table needs its case here, as an unmatched one would start nothing.
        switch (how)
        {
            case "ShowBanner":
                f.Manager.ShowBanner(1.5f);
                break;
            case "UnityWaitOnTheManager":
                f.Manager.Show_UnityBanner(true);
                break;
            case "UnityWaitOnThePanel":
                panel.ShowUnityBanner();
                break;
            case "PanelShowBanner":
                panel.ShowBanner();
                break;
            case "AdmobFailureHandOver":
                // The flag is on just long enough for InitializeBanner to start at AdMob. It is
                // off again before the final ShowBanner, which must go to Unity Ads as in the
                // other cases.
                f.Manager.EnableAdmob_Banner = true;
                f.Manager.InitializeBanner();
                f.Manager.EnableAdmob_Banner = false;
                break;
        }
        f.Seconds(0.2);

        // A level starts.
        f.Manager.HideBanner();
        // Outlasts each pending step: the delay and the slow failure of 1.5 seconds, and the
        // placement that is ready after 2.
        f.Seconds(4);

        Assert.Empty(f.BannersShown());
        // Proves that AdMob's failure really arrived in that one case, so the hand-over had its
        // chance and was stopped by the hide. In the other cases AdMob must not have failed a
        // banner at all.
        Assert.Equal(how == "AdmobFailureHandOver", f.Journal.Events(AdNetwork.AdMob, "banner.failed-to-load").Count == 1);

        // Asked after the hide, the same show works.
        f.Manager.ShowBanner(0.1f);
        // The placement has long been ready by now, so the strip follows soon after the 0.1 second
        // delay. The hide stops only shows begun before it.
        f.Seconds(1);
        Assert.Equal([UnityStrip], f.BannersShown());
    }
}
