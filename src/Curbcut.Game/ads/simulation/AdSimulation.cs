using System.Collections.Concurrent;
using Curbcut.Engine.Core;
using Curbcut.Game.Ads.Networks;

namespace Curbcut.Game.Ads.Simulation;

/// <summary>What the host tells the simulated networks about the run.</summary>
public sealed record AdSimulationOptions
{
    /// <summary>
    /// The data folder, where the networks that keep consent across runs keep it (each in a small file of its
    /// own). Null keeps consent in memory only.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// True where nobody can click (headless runs): a full-screen ad closes by itself
    /// <see cref="AdSimulation.AutoCloseDelay"/> seconds after its close control shows.
    /// </summary>
    public bool CloseByItself { get; init; }
}

/// <summary>
/// In-process stand-ins for the five ad networks, since no ad service is reachable. They keep a journal of
/// the calls they receive, fill and fail as the settings' <c>simulation</c> section says, show full-screen ads
/// as an overlay that suspends the world, and draw banners as strips.
/// </summary>
/// <remarks>
/// Time is the loop clock's, which runs on while the world is suspended, so loads complete and an ad's shown
/// time passes as they would on a phone whose game is paused. No callback runs inside the call that caused
/// it: each is posted to the main-loop queue, held while the world is suspended, and reaches the game at
/// the start of a frame in the order raised. What a callback reports (an ad loaded, a placement ready)
/// becomes true for the game's queries when that callback runs, not before.
/// </remarks>
public sealed class AdSimulation : IDisposable
{
    /// <summary>Seconds after the close control shows before a headless run closes the ad by itself.</summary>
    public const double AutoCloseDelay = 1.0;

    /// <summary>Seconds after the first delivery that the late-callback fault delivers the closing callbacks again.</summary>
    public const double LateSeconds = 1.0;

    private readonly List<Timer> _timers = new();
    private readonly List<Timer> _dueBatch = new();
    private readonly Action _tick;
    private CallbackWorker? _worker;
    private long _timerSequence;
    private bool _disposed;

    private AdSimulation(World world, AdSimulationSettings settings, AdSimulationOptions options)
    {
        World = world;
        Settings = settings;
        Options = options;
        FullScreen = new FullScreenPresenter(this);
        Banners = new BannerLayer(this);
        Admob = new SimulatedAdmob(this);
        AudienceNetwork = new SimulatedAudienceNetwork(this);
        UnityAds = new SimulatedUnityAds(this);
        AppLovin = new SimulatedAppLovin(this);
        Chartboost = new SimulatedChartboost(this);
        Sdks = new AdNetworkSdks(Admob, AudienceNetwork, UnityAds, AppLovin, Chartboost);
        _tick = Tick;
    }

    public World World { get; }

    public AdSimulationSettings Settings { get; }

    public AdSimulationOptions Options { get; }

    /// <summary>
    /// True once the start found that the data folder cannot be written (and said so): the networks still read
    /// the consent they kept, and keep a new one for this run only.
    /// </summary>
    public bool DataFolderReadOnly { get; set; }

    /// <summary>Every call the networks received and every callback they raised.</summary>
    public AdJournal Journal { get; } = new();

    /// <summary>The five stand-ins, as the game reaches them.</summary>
    public AdNetworkSdks Sdks { get; }

    public SimulatedAdmob Admob { get; }

    public SimulatedAudienceNetwork AudienceNetwork { get; }

    public SimulatedUnityAds UnityAds { get; }

    public SimulatedAppLovin AppLovin { get; }

    public SimulatedChartboost Chartboost { get; }

    /// <summary>True while a full-screen ad is on screen.</summary>
    public bool FullScreenAdShown => FullScreen.OnScreen;

    /// <summary>True from a full-screen show request until the ad has come up: the game still runs.</summary>
    public bool FullScreenAdComing => FullScreen.IsUp && !FullScreen.OnScreen;

    /// <summary>The network whose full-screen ad is on screen, or null.</summary>
    public AdNetwork? FullScreenAdNetwork => FullScreen.OnScreen ? FullScreen.Current?.Network : null;

    internal FullScreenPresenter FullScreen { get; }

    internal BannerLayer Banners { get; }

    internal double Now => World.LoopClock.Time;

    /// <summary>
    /// Creates the stand-ins for <paramref name="world"/> and registers them (and their <see cref="AdNetworkSdks"/>)
    /// with its services; they start counting time with the next frame.
    /// </summary>
    public static AdSimulation Install(World world, AdSimulationSettings settings, AdSimulationOptions? options = null)
    {
        var sim = new AdSimulation(world, settings, options ?? new AdSimulationOptions());
        world.Services.Add(sim);
        world.Services.Add(sim.Sdks);
        world.MainLoop.Post(sim._tick);
        return sim;
    }

    /// <summary>The world's stand-ins, or null when none are installed.</summary>
    public static AdSimulation? Of(World world) => world.Services.Get<AdSimulation>();

    /// <summary>The simulated user presses the close control of the full-screen ad, if it shows one.</summary>
    public void CloseFullScreenAd() => FullScreen.Close();

    /// <summary>
    /// Waits until the worker thread of the other-thread fault has posted everything it was given; true when
    /// it did within <paramref name="timeout"/>. For tests.
    /// </summary>
    public bool WaitForWorker(TimeSpan timeout) => _worker?.WaitIdle(timeout) ?? true;

    public void Dispose()
    {
        _disposed = true;
        _worker?.Dispose();
    }

    /// <summary>Runs <paramref name="action"/> on the main loop after <paramref name="seconds"/> of loop time (at the start of a frame).</summary>
    internal void After(double seconds, Action action)
    {
        _timers.Add(new Timer(Now + Math.Max(0, seconds), _timerSequence++, action));
    }

    /// <summary>
    /// Sends one callback to the game through the main-loop queue, with <paramref name="network"/>'s faults
    /// applied: latency, duplicates, a worker thread, and for <paramref name="closing"/> callbacks a late repeat.
    /// </summary>
    internal void Deliver(SimulatedNetwork network, Action deliver, bool closing = false)
    {
        NetworkFaults f = network.Config.Faults;
        int copies = f.DuplicateCallbacks ? 2 : 1;
        for (int i = 0; i < copies; i++)
        {
            Send(f, deliver, f.LatencySeconds);
        }
        if (closing && f.LateCallbacks)
        {
            Send(f, deliver, f.LatencySeconds + LateSeconds);
        }
    }

    private void Send(NetworkFaults f, Action deliver, double delay)
    {
        if (delay > 0)
        {
            After(delay, () => Post(f, deliver));
        }
        else
        {
            Post(f, deliver);
        }
    }

    private void Post(NetworkFaults f, Action deliver)
    {
        if (f.OtherThread)
        {
            // The worker only posts: it never touches an object of the game.
            MainLoopQueue queue = World.MainLoop;
            (_worker ??= new CallbackWorker()).Enqueue(() => queue.Post(deliver, holdWhileSuspended: true));
        }
        else
        {
            World.MainLoop.Post(deliver, holdWhileSuspended: true);
        }
    }

    /// <summary>Runs at the start of every frame, suspended or not: due timers, then the full-screen ad's clock.</summary>
    private void Tick()
    {
        if (_disposed)
        {
            return;
        }
        RunDueTimers();
        FullScreen.Update();
        World.MainLoop.Post(_tick);
    }

    private void RunDueTimers()
    {
        // A timer may add timers; those due already run in the same pass, after the ones before them.
        while (true)
        {
            _dueBatch.Clear();
            double now = Now + 1e-9;
            foreach (Timer t in _timers)
            {
                if (t.Due <= now)
                {
                    _dueBatch.Add(t);
                }
            }
            if (_dueBatch.Count == 0)
            {
                return;
            }
            // Kept in place without a predicate: a lambda over `now` would allocate on every frame.
            int kept = 0;
            for (int i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].Due > now)
                {
                    _timers[kept++] = _timers[i];
                }
            }
            _timers.RemoveRange(kept, _timers.Count - kept);
            _dueBatch.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            foreach (Timer t in _dueBatch)
            {
                t.Action();
            }
        }
    }

    private readonly record struct Timer(double Due, long Sequence, Action Action);

    /// <summary>One background thread that runs what it is given in order: the other-thread fault's poster.</summary>
    private sealed class CallbackWorker : IDisposable
    {
        private readonly BlockingCollection<Action> _queue = new();
        private int _pending;

        public CallbackWorker()
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "ad network callbacks" };
            thread.Start();
        }

        public void Enqueue(Action work)
        {
            Interlocked.Increment(ref _pending);
            try
            {
                _queue.Add(work);
            }
            catch (InvalidOperationException)
            {
                // Disposed: the run is over, the callback goes nowhere.
                Interlocked.Decrement(ref _pending);
            }
        }

        public bool WaitIdle(TimeSpan timeout) => SpinWait.SpinUntil(() => Volatile.Read(ref _pending) == 0, timeout);

        public void Dispose() => _queue.CompleteAdding();

        private void Run()
        {
            foreach (Action work in _queue.GetConsumingEnumerable())
            {
                work();
                Interlocked.Decrement(ref _pending);
            }
        }
    }
}
