using System.Reflection;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Level;
using Curbcut.Game.Tests.Ads;
using Curbcut.Game.Tests.GamePlay;
using Curbcut.Game.Tests.Ads.Simulation;

namespace Curbcut.Game.Tests.Level;

/// <summary>What the level asks of the ad networks, read from the networks' journal.</summary>
public sealed class LevelAdCallsTests
{
    public static TheoryData<string, string, string> Outcomes => new()
    {
        // How the level ends, the network whose ad shows, and the show it received.
        { "finish", "UnityAds", "show" },
        { "hit", "AppLovin", "interstitial.show" },
        { "time up", "AdMob", "interstitial.show" },
        { "pause", "Chartboost", "show" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachOutcome_AsksItsFirstNetwork_WhoseAdShowsOverTheLevel(string outcome, string network, string call)
    {
        using var f = new GamePlayFixture(level: 1, ads: SimulationFixture.Every(AdsFixture.Quick));
        f.StartPlaying();
        AdSimulation sim = f.Game.Ads;
        sim.Journal.Clear();

        switch (outcome)
        {
            case "finish":
                f.Manager.SetLevelProgress();
                break;
            case "hit":
                f.Manager.ShowLevelFailedDialoge();
                break;
            case "time up":
                typeof(LevelsManager).GetField("targetTime", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(f.Manager, 0.05f);
                f.Frames(6);
                break;
            case "pause":
                f.Click(nameof(LevelsManager.OnPauseButtonClick));
                break;
        }
        f.Frames(1);

        Assert.Equal(network, sim.FullScreenAdNetwork?.ToString());
        AdJournalEntry show = sim.Journal.Entries.First(e => e.Kind == AdJournalKind.Call && e.Name.EndsWith("show", StringComparison.Ordinal));
        Assert.Equal((network, call), (show.Network, show.Name));
        // The ad closes by itself here, as in a headless run, and the level goes on from where it was.
        f.Seconds(3.5);
        Assert.False(f.World.IsSuspended);
    }
}
