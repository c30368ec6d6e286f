using Curbcut.Engine.Core;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads.Simulation;

/// <summary>
/// A headless world with the simulated networks installed and an empty scene loaded. Frames wait for the
/// other-thread fault's worker first, so what it posts lands in a known frame.
/// </summary>
internal sealed class SimulationFixture : IDisposable
{
    public SimulationFixture(AdSimulationSettings? settings = null, AdSimulationOptions? options = null)
    {
        Game = new GameFixture();
        Sim = AdSimulation.Install(World, settings ?? AdSimulationSettings.Default, options);
        Game.LoadScene("Scene", _ => { });
        MainThread = Environment.CurrentManagedThreadId;
    }

    public GameFixture Game { get; }

    public World World => Game.World;

    public AdSimulation Sim { get; }

    public int MainThread { get; }

    /// <summary>Frames during which the world was suspended, and how often it went into and out of suspension.</summary>
    public int SuspendedFrames { get; private set; }

    public int Suspensions { get; private set; }

    public int Resumptions { get; private set; }

    /// <summary>Frames during which audio output was muted.</summary>
    public int MutedFrames { get; private set; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Assert.True(Sim.WaitForWorker(TimeSpan.FromSeconds(5)));
            bool before = World.IsSuspended;
            World.Frame(Advance.Frame);
            if (World.IsSuspended)
            {
                SuspendedFrames++;
            }
            if (World.Audio.OutputMuted)
            {
                MutedFrames++;
            }
            if (!before && World.IsSuspended)
            {
                Suspensions++;
            }
            if (before && !World.IsSuspended)
            {
                Resumptions++;
            }
        }
    }

    public void Seconds(double seconds) => Frames(Advance.FramesFor(seconds));

    public void Until(Func<bool> condition, double limitSeconds, string what) =>
        Advance.Until(condition, limitSeconds, what, () => Frames(1));

    /// <summary>Settings where every network behaves as given (the others keep the defaults).</summary>
    public static AdSimulationSettings Every(NetworkSimulation network, SimulationMode mode = SimulationMode.Normal) => new()
    {
        Mode = mode,
        Networks = Enum.GetValues<AdNetwork>().ToDictionary(n => n, _ => network),
    };

    public void Dispose()
    {
        Sim.Dispose();
        Game.Dispose();
    }
}
