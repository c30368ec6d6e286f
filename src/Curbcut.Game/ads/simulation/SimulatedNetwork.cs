namespace Curbcut.Game.Ads.Simulation;

/// <summary>What the five stand-ins share: their settings, fill draws, journal lines and loads.</summary>
public abstract class SimulatedNetwork
{
    private readonly Random _random;
    private int _nextAdId;

    private protected SimulatedNetwork(AdSimulation sim, AdNetwork network)
    {
        Sim = sim;
        Network = network;
        Config = sim.Settings.For(network);
        // One stream per network, so one network's draws never shift another's.
        _random = new Random(unchecked((sim.Settings.Seed * 31) + (int)network));
    }

    public AdNetwork Network { get; }

    /// <summary>This network's part of the simulation settings.</summary>
    public NetworkSimulation Config { get; }

    internal AdSimulation Sim { get; }

    /// <summary>The next id for an ad object of this network (ids count from 1 per network).</summary>
    private protected int NextAdId() => ++_nextAdId;

    private protected void Call(string name, params (string Key, string Value)[] details) =>
        Sim.Journal.Add(Sim.Now, Network, AdJournalKind.Call, name, ToDictionary(details));

    private protected void Event(string name, params (string Key, string Value)[] details) =>
        Sim.Journal.Add(Sim.Now, Network, AdJournalKind.Event, name, ToDictionary(details));

    /// <summary>
    /// Journals the event now and delivers <paramref name="deliver"/> to the game through the main-loop queue,
    /// with this network's faults.
    /// </summary>
    private protected void Raise(string name, Action deliver, bool closing = false, params (string Key, string Value)[] details)
    {
        Event(name, details);
        Sim.Deliver(this, deliver, closing);
    }

    /// <summary>
    /// Starts a load that completes after the network's load time: <paramref name="complete"/> gets null when
    /// it filled, or the failure text. The outcome is drawn when the load completes.
    /// </summary>
    private protected void StartLoad(Action<string?> complete) => Sim.After(Config.LoadSeconds, () => complete(DrawLoad()));

    /// <summary>Null when a load fills, otherwise what the network reports instead.</summary>
    private protected string? DrawLoad()
    {
        if (Sim.Settings.Mode == SimulationMode.NeverFill)
        {
            return Config.FailureMessage;
        }
        if (Config.Faults.LoadError is string error)
        {
            return error;
        }
        if (Config.Faults.NoFill)
        {
            return Config.FailureMessage;
        }
        return _random.NextDouble() < Config.FillRate ? null : Config.FailureMessage;
    }

    /// <summary>
    /// Whether a full-screen show may go ahead: false while another is up or when one was already asked in
    /// this frame; a refused show is journalled and changes nothing else.
    /// </summary>
    private protected bool MayShow(string what, int ad) => Sim.FullScreen.TryAsk(this, what, ad);

    /// <summary>
    /// Brings a full-screen ad of this network up after its presentation time, shown for its configured time
    /// and skipped as its faults say; <paramref name="appeared"/> runs as it covers the screen.
    /// </summary>
    private protected void BeginFullScreen(FullScreenKind kind, Action<bool> ended, Action? appeared = null, Action? watched = null,
        Action? clicked = null) =>
        Sim.FullScreen.Begin(new ShownAd(Network, kind, Config.PresentSeconds, Config.ShownSeconds, Config.Faults.UserSkip)
        {
            Ended = ended,
            Appeared = appeared,
            Watched = watched,
            Clicked = clicked,
        });

    /// <summary>True from a full-screen show request until that ad goes: readiness checks then answer false.</summary>
    private protected bool Busy => Sim.FullScreen.IsUp;

    private protected string Id(int ad) => ad.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static IReadOnlyDictionary<string, string> ToDictionary((string Key, string Value)[] details)
    {
        var d = new Dictionary<string, string>(details.Length, StringComparer.Ordinal);
        foreach ((string k, string v) in details)
        {
            d[k] = v;
        }
        return d;
    }
}
