using Curbcut.Engine.Core;
using Curbcut.Engine.Platform;
using Curbcut.Game.Ads;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Tests.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads;

/// <summary>
/// The ad manager of the resource "Adsmanager" (with its companions) against the simulated networks, in an
/// empty scene: its creation step and first frame have run when the fixture is made. Consent is decided
/// (1) unless told otherwise, and full-screen ads close by themselves. The first banner that a decided
/// consent schedules is called off unless asked for, so each test starts the banners it looks at.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public static readonly NetworkSimulation Quick = new() { LoadSeconds = 0.5, ShownSeconds = 2 };

    public AdsFixture(AdSimulationSettings? ads = null, Action<AdsManager>? authored = null, int? consent = 1,
        RuntimePlatform? platform = null, SimulationMode mode = SimulationMode.Normal, bool firstBanner = false)
    {
        Game = new GameFixture(ads: ads ?? SimulationFixture.Every(Quick, mode));
        if (consent is int c)
        {
            Game.Prefs.SetInt("GDPRPolicy", c);
        }
        if (platform is RuntimePlatform p)
        {
            World.App.Platform = p;
        }
        AdsManagerObject.RegisterResource(World, AdsSettings.Default);
        AdsManager template = World.LoadResource(AdsManager.ResourceName)!.GetComponent<AdsManager>()!;
        template.debugLogEnable = true;
        template.RewardedVideoActive = true;
        authored?.Invoke(template);
        Game.LoadScene("Scene", _ => { });
        Manager = AdsManager.instance;
        Game.Frames(1);
        if (!firstBanner)
        {
            Manager.CancelInvoke(nameof(AdsManager.InitializeBanner));
        }
    }

    /// <summary>Every network failing every load: the chains run to their ends.</summary>
    public static AdsFixture NeverFill(Action<AdsManager>? authored = null, RuntimePlatform? platform = null) =>
        new(authored: authored, platform: platform, mode: SimulationMode.NeverFill);

    /// <summary>Networks that each behave as given, the others filling at once.</summary>
    public static AdSimulationSettings With(params (AdNetwork Network, NetworkSimulation Simulation)[] networks) => new()
    {
        Networks = Enum.GetValues<AdNetwork>().ToDictionary(n => n,
            n => networks.Where(x => x.Network == n).Select(x => x.Simulation).DefaultIfEmpty(Quick).First()),
    };

    public GameFixture Game { get; }

    public World World => Game.World;

    public AdSimulation Sim => Game.Ads;

    public AdJournal Journal => Sim.Journal;

    public AdsManager Manager { get; }

    /// <summary>The advertising lines written since the last <see cref="Clear"/>, without the instance lines and scene notices.</summary>
    public List<string> Lines => Game.Log.Messages.Where(m => !m.StartsWith("instance ", StringComparison.Ordinal)
        && !m.StartsWith("Scene loaded: ", StringComparison.Ordinal)).ToList();

    /// <summary>Forgets the log and the journal so far.</summary>
    public void Clear()
    {
        Game.Log.Clear();
        Journal.Clear();
    }

    public void Frames(int n) => Game.Frames(n);

    public void Seconds(double seconds) => Game.Seconds(seconds);

    public void Until(Func<bool> condition, double limitSeconds, string what) => Game.Until(condition, limitSeconds, what);

    /// <summary>The names of the calls a network received since the last <see cref="Clear"/>.</summary>
    public List<string> Calls(AdNetwork network) => Journal.Calls(network).Select(e => e.Name).ToList();

    /// <summary>Number of banner strips on screen.</summary>
    public List<string> BannersShown() => World.FindComponents<BannerStrip>().Select(b => b.GameObject.Name).ToList();

    public void Dispose() => Game.Dispose();
}
