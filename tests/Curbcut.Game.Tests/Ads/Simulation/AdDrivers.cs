/*
 * Puts the differing interfaces of the ad networks behind one abstract driver, so a single table
 * of tests can run against each kind of ad. A test calls Start once, then Load, polls Ready, and
 * calls Show; the callbacks that come back are turned into common words and added to Log with
 * their thread. Drivers for networks with callbacks connect them before loading, so no early
 * answer is lost. WordCatcher does this for AppLovin, whose events arrive as words sent to a named
 * game object.
 */
using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Game.Ads.Networks;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads.Simulation;

/// <summary>What the game heard from a network: the callback's name and the thread it ran on.</summary>
internal readonly record struct Heard(string Name, int Thread);

/// <summary>
/// Drives one kind of ad of one network the way the game does (start, load, ask, show) and writes down every
/// callback it hears, with the names the test table speaks of: loaded, failed, shown, reward, closed.
/// </summary>
internal abstract class AdDriver
{
    /// <summary>
    /// In order of arrival, and not cleared between loads, so a driver used twice holds both
    /// histories.
    /// </summary>
    public List<Heard> Log { get; } = new();

    public abstract string Name { get; }

    /// <summary>The network has callbacks for loads (Chartboost raises nothing).</summary>
    public virtual bool ReportsLoads => true;

    /// <summary>What the network raises when an ad ends normally (Audience Network: two).</summary>
    public virtual string[] Closing => ["closed"];

    /// <summary>The network raises a callback of its own for a watched video (Unity Ads reports it as did finish).</summary>
    public virtual bool RaisesReward => false;

    public abstract void Start(AdSimulation sim, World world);

    /// <summary>
    /// Needs Start first. In the AdMob and Audience Network drivers it also creates the ad that
    /// Ready or Show then uses.
    /// </summary>
    public abstract void Load();

    public abstract bool Ready { get; }

    public abstract void Show();

    /// <summary>
    /// Matches the whole name: "failed:no fill" is not counted under "failed".
    /// </summary>
    public int Count(string name) => Log.Count(h => h.Name == name);

    /// <summary>
    /// Called inside the callback itself, so the thread recorded is the one the network used.
    /// </summary>
    protected void Hear(string name) => Log.Add(new Heard(name, Environment.CurrentManagedThreadId));

    public override string ToString() => Name;
}

internal sealed class AdmobInterstitialDriver : AdDriver
{
    private IAdmobSdk? _sdk;
    private IAdmobInterstitial? _ad;

    public override string Name => "AdMob interstitial";

    public override void Start(AdSimulation sim, World world)
    {
        _sdk = sim.Sdks.Admob;
        _sdk.Initialize("app");
    }

    /// <summary>
    /// Makes a new ad for each load and connects its events before asking for it, so an immediate
    /// answer is heard too.
    /// </summary>
    public override void Load()
    {
        _ad = _sdk!.CreateInterstitial("unit");
        _ad.Loaded += (_, _) => Hear("loaded");
        _ad.FailedToLoad += (_, e) => Hear("failed:" + e.Message);
        _ad.Opening += (_, _) => Hear("shown");
        _ad.Closed += (_, _) => Hear("closed");
        _ad.Load(new AdmobRequest().AddExtra("npa", "1"));
    }

    /// <summary>
    /// Throws before the first Load, because no ad exists until then.
    /// </summary>
    public override bool Ready => _ad!.IsLoaded();

    public override void Show() => _ad!.Show();
}

internal sealed class AdmobRewardedDriver : AdDriver
{
    private IAdmobSdk? _sdk;
    private IAdmobRewardedAd? _ad;

    public override string Name => "AdMob rewarded";

    public override bool RaisesReward => true;

    public override void Start(AdSimulation sim, World world)
    {
        _sdk = sim.Sdks.Admob;
        _sdk.Initialize("app");
    }

    /// <summary>
    /// Works like the interstitial, with two more events: a refused show and an earned reward.
    /// </summary>
    public override void Load()
    {
        _ad = _sdk!.CreateRewardedAd("unit");
        _ad.Loaded += (_, _) => Hear("loaded");
        _ad.FailedToLoad += (_, e) => Hear("failed:" + e.Message);
        _ad.Opening += (_, _) => Hear("shown");
        _ad.FailedToShow += (_, e) => Hear("show-failed:" + e.Message);
        // The invariant culture keeps the decimal point on every machine: 2.5 gems is heard as
        // "reward:gems:2.5".
        _ad.EarnedReward += (_, r) => Hear(string.Create(CultureInfo.InvariantCulture, $"reward:{r.Type}:{r.Amount}"));
        _ad.Closed += (_, _) => Hear("closed");
        _ad.Load(new AdmobRequest().AddExtra("npa", "0"));
    }

    public override bool Ready => _ad!.IsLoaded();

    public override void Show() => _ad!.Show();
}

internal sealed class AudienceDriver : AdDriver
{
    private readonly bool _rewarded;
    private IAudienceNetworkSdk? _sdk;
    private World? _world;
    private IAudienceFullScreenAd? _ad;
    /// <summary>
    /// Set by the loaded callback and cleared by Show; Ready reads this flag and does not ask the
    /// network.
    /// </summary>
    private bool _loaded;

    public AudienceDriver(bool rewarded)
    {
        _rewarded = rewarded;
    }

    public override string Name => _rewarded ? "Audience Network rewarded" : "Audience Network interstitial";

    public override bool RaisesReward => _rewarded;

    public override string[] Closing => ["closed", "activity-destroyed"];

    public override void Start(AdSimulation sim, World world)
    {
        _sdk = sim.Sdks.AudienceNetwork;
        _world = world;
        _sdk.Initialize();
    }

    public override void Load()
    {
        // Like the game: the loaded callback sets a flag, which the show step reads.
        GameObject receiver = _world!.CreateObject("Receiver");
        IAudienceFullScreenAd ad;
        if (_rewarded)
        {
            // The reward callbacks exist only on the rewarded type, so they are set before the ad
            // is handled through the common interface.
            IAudienceRewardedVideo video = _sdk!.CreateRewardedVideo("placement");
            video.RewardConfirmed = () => Hear("reward:confirmed");
            video.RewardNotConfirmed = () => Hear("reward:not-confirmed");
            ad = video;
        }
        else
        {
            ad = _sdk!.CreateInterstitial("placement");
        }
        // Every load registers its ad with a receiver object of its own, before any callback can
        // arrive.
        ad.Register(receiver);
        ad.Loaded = () => { _loaded = true; Hear("loaded"); };
        ad.FailedToLoad = m => Hear("failed:" + m);
        // This network's sign that an ad is on screen is the logged impression, recorded as
        // "shown".
        ad.ImpressionLogged = () => Hear("shown");
        ad.Closed = () => Hear("closed");
        ad.ActivityDestroyed = () => Hear("activity-destroyed");
        ad.Load();
        _ad = ad;
    }

    public override bool Ready => _loaded;

    public override void Show()
    {
        bool shown = _ad!.Show();
        // Cleared even when the show is refused, so another Load is needed before Ready can be
        // true again.
        _loaded = false;
        if (!shown)
        {
            Hear("show-refused");
        }
    }
}

/// <summary>
/// Is itself the listener the network calls. The listener interface is implemented explicitly,
/// which keeps its Ready callback apart from the driver's Ready property.
/// </summary>
internal sealed class UnityDriver : AdDriver, IUnityAdsListener
{
    private readonly string _placement;
    private IUnityAdsSdk? _sdk;

    public UnityDriver(string placement)
    {
        _placement = placement;
    }

    public override string Name => "Unity Ads " + _placement;

    /// <summary>
    /// Only adds the listener; initialising waits for Load, because it is what makes this network
    /// fetch its ads.
    /// </summary>
    public override void Start(AdSimulation sim, World world)
    {
        _sdk = sim.Sdks.UnityAds;
        _sdk.AddListener(this);
    }

    public override void Load() => _sdk!.Initialize("1000001", testMode: true);

    public override bool Ready => _sdk!.IsReady(_placement);

    public override void Show() => _sdk!.Show(_placement);

    /// <summary>
    /// One initialisation loads every placement, so answers for the others are dropped and "loaded"
    /// means this driver's own.
    /// </summary>
    void IUnityAdsListener.Ready(string placementId)
    {
        if (placementId == _placement)
        {
            Hear("loaded");
        }
    }

    void IUnityAdsListener.DidStart(string placementId) => Hear("shown");

    /// <summary>
    /// A video watched to its end becomes the plain "closed" that Closing expects; a skipped one
    /// stays distinguishable, and any other result counts as a failed show.
    /// </summary>
    void IUnityAdsListener.DidFinish(string placementId, UnityShowResult result) => Hear(result switch
    {
        UnityShowResult.Finished => "closed",
        UnityShowResult.Skipped => "closed:skipped",
        _ => "show-failed",
    });

    void IUnityAdsListener.DidError(string message) => Hear("failed:" + message);
}

internal sealed class AppLovinDriver : AdDriver
{
    private readonly bool _rewarded;
    private IAppLovinSdk? _sdk;

    public AppLovinDriver(bool rewarded)
    {
        _rewarded = rewarded;
    }

    public override string Name => _rewarded ? "AppLovin rewarded" : "AppLovin interstitial";

    public override bool RaisesReward => _rewarded;

    public override void Start(AdSimulation sim, World world)
    {
        _sdk = sim.Sdks.AppLovin;
        // The object must bear the same name as the one given to SetEventReceiver below, since
        // events find it by name. Words without a case are logged unchanged, so an unexpected
        // event still shows up in Log.
        world.CreateObject("ApplovinCustomEvents").AddComponent(new WordCatcher(w => Hear(w switch
        {
            AppLovinWords.LoadedInterstitial or AppLovinWords.LoadedRewarded => "loaded",
            AppLovinWords.InterstitialLoadFailed or AppLovinWords.RewardedLoadFailed => "failed:" + w,
            AppLovinWords.DisplayedInterstitial => "shown",
            AppLovinWords.RewardApproved => "reward:" + w,
            AppLovinWords.HiddenInterstitial or AppLovinWords.HiddenRewarded => "closed",
            _ => w,
        })));
        _sdk.Initialize();
        _sdk.SetEventReceiver("ApplovinCustomEvents");
    }

    public override void Load()
    {
        if (_rewarded)
        {
            _sdk!.LoadRewarded();
        }
        else
        {
            _sdk!.PreloadInterstitial();
        }
    }

    /// <summary>
    /// Asks the network each time, as no flag is kept here.
    /// </summary>
    public override bool Ready => _rewarded ? _sdk!.IsRewardedReady() : _sdk!.IsInterstitialPreloaded();

    public override void Show()
    {
        if (_rewarded)
        {
            _sdk!.ShowRewarded();
        }
        else
        {
            _sdk!.ShowInterstitial();
        }
    }
}

/// <summary>
/// Connects no callbacks, so Log stays empty and a finished load shows only through Ready. Load,
/// Ready and Show must use the same location, or the cached ad would not be found.
/// </summary>
internal sealed class ChartboostDriver : AdDriver
{
    private IChartboostSdk? _sdk;

    public override string Name => "Chartboost interstitial";

    public override bool ReportsLoads => false;

    public override string[] Closing => [];

    public override void Start(AdSimulation sim, World world)
    {
        _sdk = sim.Sdks.Chartboost;
        _sdk.Create("app", "signature");
    }

    public override void Load() => _sdk!.CacheInterstitial(IChartboostSdk.DefaultLocation);

    public override bool Ready => _sdk!.HasInterstitial(IChartboostSdk.DefaultLocation);

    public override void Show() => _sdk!.ShowInterstitial(IChartboostSdk.DefaultLocation);
}

/// <summary>Stands for the game's AppLovin receiver: hands every event word it is sent to a callback.</summary>
internal sealed class WordCatcher : Component
{
    private readonly Action<string> _heard;

    /// <summary>
    /// Usable without a callback: the words are still collected in Words.
    /// </summary>
    public WordCatcher()
        : this(_ => { })
    {
    }

    public WordCatcher(Action<string> heard)
    {
        _heard = heard;
    }

    public List<string> Words { get; } = new();

    /// <summary>
    /// Reached by its name, in the manner of Unity's messages, so renaming it would cut off the
    /// events. The word is stored before the callback runs, so the callback already finds it in
    /// Words.
    /// </summary>
    private void onAppLovinEventReceived(string ev)
    {
        Words.Add(ev);
        _heard(ev);
    }
}
