/*
 * Runs nine drivers against ten fault settings, 90 cases in all, through one scenario: load, show,
 * automatic close. Cases pairs a driver index with a fault, FaultsFor turns the fault into the
 * settings of the simulated network, and the theory branches on whether the load can succeed and
 * then on whether the show can. Whatever the branch, the closing checks are shared: the world
 * runs, sound is on, callbacks came on the main thread and the reward count fits.
 */
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads.Simulation;

/// <summary>Every stand-in through a load, a show and a close, with each fault injected in turn.</summary>
public sealed class StandInLifecycleTests
{
    public enum Fault
    {
        None,
        NoFill,
        LoadError,
        Latency,
        ShowFailure,
        UserSkip,
        ActivityDestroyed,
        DuplicateCallbacks,
        LateCallbacks,
        OtherThread,
    }

    /// <summary>
    /// Factories and not instances, so that a case starts with a new driver and an empty log.
    /// </summary>
    private static readonly Func<AdDriver>[] s_drivers =
    [
        () => new AdmobInterstitialDriver(),
        () => new AdmobRewardedDriver(),
        () => new AudienceDriver(rewarded: false),
        () => new AudienceDriver(rewarded: true),
        () => new UnityDriver("video"),
        () => new UnityDriver("rewardedVideo"),
        () => new AppLovinDriver(rewarded: false),
        () => new AppLovinDriver(rewarded: true),
        () => new ChartboostDriver(),
    ];

    public static TheoryData<int, Fault> Cases()
    {
        var data = new TheoryData<int, Fault>();
        for (int d = 0; d < s_drivers.Length; d++)
        {
            foreach (Fault f in Enum.GetValues<Fault>())
            {
                data.Add(d, f);
            }
        }
        return data;
    }

    private static NetworkFaults FaultsFor(Fault f) => f switch
    {
        Fault.NoFill => new NetworkFaults { NoFill = true },
        Fault.LoadError => new NetworkFaults { LoadError = "network unreachable" },
        Fault.Latency => new NetworkFaults { LatencySeconds = 0.5 },
        Fault.ShowFailure => new NetworkFaults { ShowFailure = "video could not play" },
        Fault.UserSkip => new NetworkFaults { UserSkip = true },
        Fault.ActivityDestroyed => new NetworkFaults { ActivityDestroyed = true },
        Fault.DuplicateCallbacks => new NetworkFaults { DuplicateCallbacks = true },
        Fault.LateCallbacks => new NetworkFaults { LateCallbacks = true },
        Fault.OtherThread => new NetworkFaults { OtherThread = true },
        _ => NetworkFaults.None,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStandIn_ThroughLoadShowAndClose_NeverCrashes_RewardsOnce_LeavesTheWorldRunning_AndCallsBackOnTheMainLoop(
        int driver, Fault fault)
    {
        AdDriver ad = s_drivers[driver]();
        var network = new NetworkSimulation { LoadSeconds = 0.5, ShownSeconds = 2, Faults = FaultsFor(fault) };
        using var f = new SimulationFixture(SimulationFixture.Every(network), new AdSimulationOptions { CloseByItself = true });
        ad.Start(f.Sim, f.World);

        ad.Load();
        Assert.False(ad.Ready);
        // Long enough for the slowest load: 0.5 s of loading and 0.5 s of injected latency make
        // 1.0 s.
        f.Seconds(1.2);

        if (fault is Fault.NoFill or Fault.LoadError)
        {
            Assert.False(ad.Ready);
            // Unity stays silent when there is no fill, so a "failed:" entry is expected from it
            // only for a load error.
            bool reported = ad.ReportsLoads && !(ad is UnityDriver && fault == Fault.NoFill);
            Assert.Equal(reported, ad.Log.Any(h => h.Name.StartsWith("failed:", StringComparison.Ordinal)));
            ad.Show();
            f.Seconds(5);
            Assert.Equal(0, f.Suspensions);
        }
        else
        {
            Assert.True(ad.Ready, $"{ad} not ready after its load");
            if (ad.ReportsLoads)
            {
                Assert.Equal(fault == Fault.DuplicateCallbacks ? 2 : 1, ad.Count("loaded"));
            }
            ad.Show();
            // A used ad is gone at once, shown or failed.
            Assert.False(ad.Ready);
            f.Seconds(6);
            if (fault == Fault.ShowFailure)
            {
                Assert.Equal(0, f.Suspensions);
            }
            else
            {
                Assert.Equal((1, 1), (f.Suspensions, f.Resumptions));
                Assert.Equal(f.SuspendedFrames, f.MutedFrames);
                // A full view suspends the world for about 3 s, one second more than ShownSeconds,
                // since the ad closes by itself only after a further wait; 180 suspended frames /
                // 60 = 3.0. A skipped ad lasts about 1 s.
                Assert.InRange(f.SuspendedFrames / 60.0, fault == Fault.UserSkip ? 0.9 : 2.9, fault == Fault.UserSkip ? 1.1 : 3.1);
                int closings = fault == Fault.ActivityDestroyed ? 0 : fault switch
                {
                    Fault.DuplicateCallbacks or Fault.LateCallbacks => 2,
                    _ => 1,
                };
                foreach (string closing in ad.Closing)
                {
                    bool lostWithTheFault = fault == Fault.ActivityDestroyed && closing == "closed";
                    // With the activity destroyed, closings is 0: "closed" must be missing, while
                    // another closing name is raised to Math.Max(0, 1) = 1. A skip is logged under
                    // its own suffix, so both spellings are added up.
                    Assert.Equal(lostWithTheFault ? 0 : Math.Max(closings, fault == Fault.ActivityDestroyed ? 1 : 0),
                        ad.Count(closing) + ad.Count(closing + ":skipped"));
                }
            }
        }

        Assert.False(f.World.IsSuspended);
        Assert.False(f.World.Audio.OutputMuted);
        Assert.All(ad.Log, h => Assert.Equal(f.MainThread, h.Thread));
        int rewards = f.Sim.Journal.Entries.Count(e => e.Kind == AdJournalKind.Event
            && e.Name is "rewarded.earned-reward" or "rewarded.reward-confirmed" or "rewarded.reward-not-confirmed" or "REWARDAPPROVEDINFO");
        bool watched = ad.RaisesReward && fault is not (Fault.NoFill or Fault.LoadError or Fault.ShowFailure or Fault.UserSkip);
        Assert.Equal(watched ? 1 : 0, rewards);
        // The journal above holds one reward even under duplicate callbacks, while the driver
        // hears it twice: the fault repeats the delivery, not the earning.
        Assert.Equal(watched ? fault is Fault.DuplicateCallbacks ? 2 : 1 : 0,
            ad.Log.Count(h => h.Name.StartsWith("reward:", StringComparison.Ordinal)));
    }
}
