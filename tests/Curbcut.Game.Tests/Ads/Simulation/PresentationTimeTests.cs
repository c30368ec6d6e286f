/*
 * Follows an ad from the show request to its close when the network takes 0.8 s to bring it up,
 * once for each of five networks. Make picks the driver and Ready loads it; the theory then steps
 * the world through three stages: on its way, on screen, closed. The order matters, because the
 * waits add up from the moment of the request.
 */
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests.Ads.Simulation;

/// <summary>A full-screen ad takes its network's presentation time to come up; the game runs on meanwhile.</summary>
public sealed class PresentationTimeTests
{
    private const double Present = 0.8;

    private static readonly NetworkSimulation s_slow = new() { LoadSeconds = 0.5, ShownSeconds = 2, PresentSeconds = Present };

    public static TheoryData<string> Networks => new() { "admob", "audience", "unity", "applovin", "chartboost" };

    private static AdDriver Make(string name) => name switch
    {
        "admob" => new AdmobInterstitialDriver(),
        "audience" => new AudienceDriver(rewarded: false),
        "unity" => new UnityDriver("video"),
        "applovin" => new AppLovinDriver(rewarded: false),
        _ => new ChartboostDriver(),
    };

    private static AdDriver Ready(SimulationFixture f, string name)
    {
        AdDriver ad = Make(name);
        ad.Start(f.Sim, f.World);
        ad.Load();
        f.Seconds(1);
        return ad;
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void AnAd_CoversTheScreenAfterItsPresentationTime_AndWhileOnItsWay_RefusesAnotherAndHasNoCloseControl(string network)
    {
        using var f = new SimulationFixture(SimulationFixture.Every(s_slow));
        AdDriver ad = Ready(f, network);
        // The second ad comes from another network than the one under test, and not from the
        // Audience Network, whose readiness is a flag of the game's own and would stay true here.
        AdDriver other = Ready(f, network == "admob" ? "unity" : "admob");
        ad.Log.Clear();
        f.Sim.Journal.Clear();

        ad.Show();
        double askedAt = f.World.LoopClock.Time;
        // At 60 frames a second this is 45 frames, just short of the 48 that make 0.8 s; the four
        // frames further down cross that point.
        f.Seconds(Present - 0.05);
        Assert.False(f.World.IsSuspended);
        Assert.False(f.World.Audio.OutputMuted);
        Assert.False(f.Sim.FullScreenAdShown);
        Assert.True(f.Sim.FullScreenAdComing);
        Assert.False(other.Ready);
        other.Show();
        f.Sim.CloseFullScreenAd();

        f.Frames(4);
        Assert.True(f.World.IsSuspended);
        Assert.True(f.World.Audio.OutputMuted);
        Assert.True(f.Sim.FullScreenAdShown);
        Assert.Contains(f.Sim.Journal.Entries, e => e.Name.EndsWith(".show-refused", StringComparison.Ordinal));
        // The callback that says the ad opened is raised as it appears, not at the request.
        AdJournalEntry appeared = f.Sim.Journal.Entries.First(e => e.Kind == AdJournalKind.Event && !e.Name.EndsWith("refused", StringComparison.Ordinal));
        Assert.InRange(appeared.Time - askedAt, Present - 1e-6, Present + Advance.Frame + 1e-6);

        // The early close did nothing: the ad runs its shown time from when it appeared, then closes.
        f.Seconds(1.9);
        Assert.True(f.Sim.FullScreenAdShown);
        f.Seconds(0.2);
        f.Sim.CloseFullScreenAd();
        f.Frames(2);
        Assert.False(f.World.IsSuspended);
        Assert.Equal((1, 1), (f.Suspensions, f.Resumptions));
        if (network != "chartboost")
        {
            // Filtering to the opening and closing names proves both order and count: a second
            // "shown", or a closing raised before it, fails the comparison.
            Assert.Equal(["shown", .. ad.Closing], ad.Log.Select(h => h.Name).Where(n => n == "shown" || ad.Closing.Contains(n)));
        }
    }
}
