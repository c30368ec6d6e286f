/*
 * Checks which preference values a session writes on start-up and which it leaves alone. The store
 * is made by the test and handed to the fixture, so it outlives the session: one test runs two
 * sessions on it, others prepare it with gaps. WriteCount shows writes that would not change a
 * value and so could not be seen by reading it back.
 */
using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests.Core;

public sealed class StoredProgressTests
{
    /// <summary>
    /// What a session component alone leaves in an empty store. The consent value is not among
    /// them; it appears when the whole game is started, and the test for that adds it.
    /// </summary>
    private static readonly Dictionary<string, int> s_firstRun = new()
    {
        ["PlayingFirstTime"] = 0,
        ["LevelsUnlocked"] = 1,
        ["TotalCash"] = 100,
        ["PlayerLock0"] = 1,
        ["PlayerLock1"] = 0,
        ["PlayerLock2"] = 0,
        ["PlayerLock3"] = 0,
        ["PlayersLock"] = 1,
        ["Music"] = 1,
        ["RateUs"] = 1,
    };

    /// <summary>A store holding every first-run value except the keys left out.</summary>
    private static PreferenceStore StoreWithout(params string[] missing)
    {
        PreferenceStore store = PreferenceStore.InMemory();
        foreach ((string key, int value) in s_firstRun)
        {
            if (!missing.Contains(key))
            {
                store.SetInt(key, value);
            }
        }
        return store;
    }

    /// <summary>Runs one game session with only a session component, for a second.</summary>
    private static void RunSession(PreferenceStore store, bool showDebugLogs = false, CapturingLogSink? log = null)
    {
        using var game = new GameFixture(store);
        game.Add<GameManager>("GameManager", g => g.ShowDebugLogs = showDebugLogs);
        game.Seconds(1);
        // The fixture and its log end with this method, so the lines are copied to the caller's
        // sink first.
        foreach ((LogLevel level, string message) in game.Log.Lines)
        {
            log?.Write(level, message);
        }
    }

    [Fact]
    public void FirstRun_OnAnEmptyStore_LeavesExactlyTheFirstRunValues_AndUndecidedConsent()
    {
        PreferenceStore store = PreferenceStore.InMemory();
        using (GameFixture game = new GameFixture(store).StartGame())
        {
            game.Seconds(1);
        }
        var expected = new Dictionary<string, int>(s_firstRun) { ["GDPRPolicy"] = -1 };
        // Both sides are sorted because dictionaries promise no order; comparing whole pairs also
        // catches a surplus key.
        Assert.Equal(expected.OrderBy(p => p.Key), store.Values.OrderBy(p => p.Key));
    }

    [Fact]
    public void SecondRun_WritesNothing_SoThePlayersCashAndSoundSettingStay()
    {
        PreferenceStore store = PreferenceStore.InMemory();
        using (GameFixture first = new GameFixture(store).StartGame())
        {
            first.Seconds(1);
        }
        store.SetInt("TotalCash", 5300);
        store.SetInt("Music", 0);
        // Counted after the test's own two writes, so only what the second session writes can
        // raise it.
        int writes = store.WriteCount;

        using (GameFixture second = new GameFixture(store).StartGame())
        {
            second.Seconds(4); // past the splash hand-over
        }

        Assert.Equal(writes, store.WriteCount);
        Assert.Equal(5300, store.GetInt("TotalCash"));
        Assert.Equal(0, store.GetInt("Music"));
    }

    [Theory]
    [InlineData("PlayingFirstTime", 0)]
    [InlineData("LevelsUnlocked", 1)]
    [InlineData("TotalCash", 100)]
    [InlineData("Music", 1)]
    [InlineData("RateUs", 1)]
    public void AKeyLostAlone_IsWrittenBackAlone(string key, int value)
    {
        PreferenceStore store = StoreWithout(key);
        // Taken once the store is filled, so the one extra write expected below is the missing
        // key's.
        int writes = store.WriteCount;

        RunSession(store);

        Assert.Equal(writes + 1, store.WriteCount);
        Assert.Equal(value, store.GetInt(key));
    }

    [Fact]
    public void WheelchairLocks_AreGuardedByTheMarkerAlone_SoAMissingLockStaysLocked()
    {
        PreferenceStore store = StoreWithout("PlayerLock2");
        // Differs from the first-run value 0, so a repeat of the lock set-up would show by putting
        // it back.
        store.SetInt("PlayerLock1", 1); // bought earlier

        RunSession(store);

        // The key stays absent, and an absent key reads as 0, which means locked.
        Assert.False(store.HasKey("PlayerLock2"));
        Assert.Equal(0, store.GetInt("PlayerLock2"));
        Assert.Equal(1, store.GetInt("PlayerLock1"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WheelchairLockLines_GoThroughTheDebugLog(bool showDebugLogs)
    {
        var log = new CapturingLogSink();

        RunSession(PreferenceStore.InMemory(), showDebugLogs, log);

        string[] lines = log.Messages.Where(m => m.Contains("PlayersLock", StringComparison.Ordinal)).ToArray();
        // Each number is the wheelchair's index followed by its stored value: "01" is index 0 with
        // value 1, "10" is index 1 with value 0.
        string[] expected = showDebugLogs
            ? ["GameManager >> PlayersLock Unlocked is: 01", "GameManager >> PlayersLock Unlocked is: 10",
               "GameManager >> PlayersLock Unlocked is: 20", "GameManager >> PlayersLock Unlocked is: 30"]
            : [];
        Assert.Equal(expected, lines);
    }
}
