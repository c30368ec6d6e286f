/*
 * Checks how the ad manager comes into being, what it writes to the log, and how it handles stored
 * consent, store links, the splash and its companions. NewGame registers the manager's resource,
 * lets a test change the template and opens an empty scene; the manager itself appears on the
 * first read of AdsManager.instance. Template fields and stored preferences that creation should
 * see must therefore be set before that read. Each read also writes a line of its own, so an extra
 * one changes the log that a test compares.
 */
using Curbcut.Engine.Core;
using Curbcut.Game.Ads;

namespace Curbcut.Game.Tests.Ads;

public sealed class AdsManagerTests
{
    private static readonly string[] s_instanceLines = ["instance created********", "instance not created********"];

    private static GameFixture NewGame(Action<AdsManager>? authored = null)
    {
        var game = new GameFixture();
        AdsManagerObject.RegisterResource(game.World, AdsSettings.Default);
        if (authored is not null)
        {
            GameObject template = game.World.LoadResource(AdsManager.ResourceName)!;
            authored(template.GetComponent<AdsManager>()!);
        }
        game.LoadScene("Scene", _ => { });
        return game;
    }

    /// <summary>Lines other than the engine's own scene notices.</summary>
    private static IEnumerable<string> GameLines(GameFixture game) => game.Log.Messages.Where(m =>
        !m.StartsWith("Scene loaded: ", StringComparison.Ordinal));

    /// <summary>
    /// There are three reads in all, counting the one inside the assertion, which is why the log
    /// holds one created line and two of the other kind.
    /// </summary>
    [Fact]
    public void TheFirstRead_CreatesExactlyOneManagerFromTheResource_AndLaterReadsReturnIt()
    {
        using GameFixture game = NewGame();

        AdsManager first = AdsManager.instance;
        AdsManager second = AdsManager.instance;
        game.Frames(1);

        Assert.Same(first, second);
        Assert.Same(first, AdsManager.instance);
        Assert.Single(game.World.FindComponents<AdsManager>(includeHidden: true));
        Assert.Equal(AdsManager.ResourceName, first.GameObject.Name);
        Assert.True(first.GameObject.SurvivesSceneLoads);
        Assert.Equal(["instance created********", "instance not created********", "instance not created********"],
            GameLines(game));
    }

    [Fact]
    public void WithDebugLinesOff_TheOnlyLinesWrittenAreTheInstanceLines()
    {
        using GameFixture game = NewGame(m =>
        {
            m.rateUsLink_Android = "https://curbcut.example/rate";
            m.moreAppsLink_Android = "https://curbcut.example/more";
        });

        AdsManager ads = AdsManager.instance;
        ads.ShowBanner(0.1f);
        ads.HideBanner();
        ads.Show_Priority_InterStitialAd(AdNetworkPriorities.chartboost);
        ads.ShowChartBoost();
        Assert.False(ads.CheckRewardedVideoIsAvailable());
        ads.ShowRewardedVideo();
        ads.SetGDPRActivation(true);
        ads.InitializeBanner();
        ads.RateUs();
        ads.MoreApps();
        ads.PrivacyPolicy();
        // Four seconds let the banner delayed by 0.1 and other timed work run too, so lines
        // written late would also be caught.
        game.Seconds(4);

        Assert.All(GameLines(game), line => Assert.Contains(line, s_instanceLines));
    }

    /// <summary>
    /// Awaked and Enabled come before the created line because the read of instance runs the
    /// creation before it reports. Started and the network lines wait for the first frame. The
    /// consent is stored as 1 in time for the creation to read it.
    /// </summary>
    [Fact]
    public void WithDebugLinesOn_CreationEnableAndFirstFrame_WriteTheirLines_ThenTheStartUpInitialisesEveryNetwork()
    {
        using GameFixture game = NewGame(m => m.debugLogEnable = true);
        game.Prefs.SetInt("GDPRPolicy", 1);

        _ = AdsManager.instance;
        game.Frames(1);

        Assert.Equal(
        [
            "Adsmanager Awaked", "Adsmanager Enabled", "instance created********", "Adsmanager Started", "Initialization of All ads",
            "InitializeGoogleMobileAds At Adsmanager", "Create Chartboost At Adsmanager", "Cache_ChartBoostAds At Adsmanager",
            "Request Interstitial At Adsmanager", "InitApplovin Interstitial At Adsmanager", "Loading interstitial ad At Adsmanager",
            "InitUnityAd At AdsManager",
        ], GameLines(game));
    }

    /// <summary>
    /// Log.Clear drops the first manager's lines, so the two that remain belong to the second. Its
    /// destruction takes effect at the end of the frame, which is why it still counts as alive
    /// right after being added.
    /// </summary>
    [Fact]
    public void AManagerCreatedWhileOneIsRegistered_FinishesItsCreation_ThenGoesAtTheEndOfTheFrame()
    {
        using GameFixture game = NewGame(m => m.debugLogEnable = true);
        AdsManager first = AdsManager.instance;
        game.Log.Clear();

        AdsManager late = game.Add<AdsManager>("Late", m => m.debugLogEnable = true);

        Assert.False(late.IsDestroyed);
        Assert.Equal(["Adsmanager Awaked", "Adsmanager Enabled"], game.Log.Messages);
        game.Frames(1);
        Assert.True(late.IsDestroyed);
        Assert.Same(first, AdsManager.instance);
    }

    /// <summary>
    /// An undecided -1 already in the store is left alone and costs no write, while a missing value
    /// or one such as 2 is replaced with -1 in one write.
    /// </summary>
    [Theory]
    [InlineData(null, -1, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(-1, -1, 0)]
    // A hand-edited store: anything but a decision is asked again.
    [InlineData(2, -1, 1)]
    [InlineData(-2, -1, 1)]
    [InlineData(int.MaxValue, -1, 1)]
    public void Creation_StoresUndecidedConsent_WhenNoneIsStored_OrTheStoredOneIsNoDecision(int? stored, int after, int writes)
    {
        using GameFixture game = NewGame();
        if (stored is int value)
        {
            game.Prefs.SetInt("GDPRPolicy", value);
        }
        // Taken after the test's own SetInt, so that the difference counts only the writes of the
        // creation.
        int before = game.Prefs.WriteCount;

        _ = AdsManager.instance;

        Assert.Equal(after, game.Prefs.GetInt("GDPRPolicy"));
        Assert.Equal(writes, game.Prefs.WriteCount - before);
    }

    /// <summary>
    /// The platform is set to macOS and the IOS fields hold a different link, so picking a field by
    /// platform would show up here. The single read of instance gives the single log line.
    /// </summary>
    [Theory]
    [InlineData("RateUs", "https://curbcut.example/android-rate")]
    [InlineData("MoreApps", "https://curbcut.example/android-more")]
    [InlineData("PrivacyPolicy", "https://curbcut.example/android-privacy")]
    public void StoreLinks_OpenTheAndroidField_NeverTheIosTwin(string operation, string link)
    {
        using GameFixture game = NewGame(m =>
        {
            m.rateUsLink_Android = "https://curbcut.example/android-rate";
            m.moreAppsLink_Android = "https://curbcut.example/android-more";
            m.PrivacyPloicyURL_Android = "https://curbcut.example/android-privacy";
            m.rateUsLink_IOS = m.moreAppsLink_IOS = m.PrivacyPloicyURL_IOS = "https://curbcut.example/ios";
        });
        game.World.App.Platform = Engine.Platform.RuntimePlatform.OSXPlayer;

        AdsManager.instance.GameObject.SendMessage(operation);

        Assert.Equal([link], game.OpenedLinks);
        Assert.Equal(["instance created********"], GameLines(game));
    }

    /// <summary>
    /// The splash object is made in both cases but handed to Build in just one. The delay of 0.5
    /// ends between the checks at 0.4 and 0.6 seconds, and the line is written either way; without
    /// a splash the scene stays.
    /// </summary>
    [Theory]
    [InlineData(true, "Second")]
    [InlineData(false, "First")]
    public void SplashDeActive_LoadsTheNextScene_OnlyWhileTheSplashObjectExists(bool withSplash, string sceneAfter)
    {
        using var game = new GameFixture();
        game.Prefs.SetInt("GDPRPolicy", 0);
        game.LoadScene("First", w =>
        {
            GameObject splash = w.CreateObject("Splash");
            AdsManager m = AdsManagerObject.Build(w, AdsSettings.Default, asTemplate: false, withSplash ? splash : null)
                .GetComponent<AdsManager>()!;
            m.splashDeactiveTime = 0.5f;
            m.debugLogEnable = true;
        });
        game.World.Scenes.Register("Second", _ => { });

        game.Seconds(0.4);
        Assert.Equal("First", game.World.Scenes.ActiveName);
        game.Seconds(0.2);

        Assert.Equal(sceneAfter, game.World.Scenes.ActiveName);
        Assert.Equal(1, game.Log.Count("splash deactive"));
    }

    /// <summary>
    /// DestroyNow acts at once, so instance has to fall back to the companion still alive without a
    /// frame passing.
    /// </summary>
    [Fact]
    public void CompanionInstances_FollowTheLastCreated_AndFallBackWhenItGoes()
    {
        using GameFixture game = NewGame();
        AdsManager ads = AdsManager.instance;
        AdmobEvent firstAdmob = ads.GetComponentInChildrenOf<AdmobEvent>();
        ChartboostEvent firstChartboost = ads.GetComponentInChildrenOf<ChartboostEvent>();

        AdmobEvent later = game.Add<AdmobEvent>("LaterAdmob");
        ChartboostEvent laterChartboost = game.Add<ChartboostEvent>("LaterChartboost");
        Assert.Same(later, AdmobEvent.instance);
        Assert.Same(laterChartboost, ChartboostEvent.instance);

        game.World.DestroyNow(later.GameObject);
        game.World.DestroyNow(laterChartboost.GameObject);
        Assert.Same(firstAdmob, AdmobEvent.instance);
        Assert.Same(firstChartboost, ChartboostEvent.instance);
    }
}

internal static class ComponentTestExtensions
{
    /// <summary>
    /// Reaches companions that sit below the manager, hidden ones included. The ! adds no check, so
    /// when none is found the caller gets null at run time.
    /// </summary>
    public static T GetComponentInChildrenOf<T>(this Component c) where T : class =>
        c.GameObject.GetComponentInChildren<T>(includeHidden: true)!;
}
