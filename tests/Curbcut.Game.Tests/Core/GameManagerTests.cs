/*
 * Checks the state a run of the game starts with and what the session component writes to the log.
 * Each test builds its own GameFixture and disposes it on leaving, and frames pass only when the
 * test asks for them, so a value set beforehand can be seen to change in the first frame.
 */
using Curbcut.Engine.Logging;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests.Core;

public sealed class GameManagerTests
{
    [Fact]
    public void ANewRun_StartsOnLevelOne_TheOnlyLevelANewPlayerHasUnlocked()
    {
        Assert.Equal(1, new GameManager().currentSelectedLevel);

        using GameFixture game = new GameFixture().StartGame();
        game.Frames(1);

        Assert.Equal(1, GameManager.instance.currentSelectedLevel);
        Assert.Equal(game.Prefs.GetInt("LevelsUnlocked"), GameManager.instance.currentSelectedLevel);
    }

    [Fact]
    public void FirstFrame_ResetsTheSelectionAndEveryFlag()
    {
        using var game = new GameFixture();
        GameManager gm = game.Add<GameManager>("GameManager", g =>
        {
            // These values differ from the expected 1, 0 and 0, and the flags are all raised, so
            // the assertions can pass only if the first frame resets them.
            g.currentSelectedLevel = 7;
            g.currentSelectedPlayer = 3;
            g.failAdCounter = 2;
            g.canShowAd = g.isGamePaused = g.isLevelCompleted = g.isLevelFailed = g.isGamePlayFinished = true;
        });

        game.Frames(1);

        Assert.Equal((1, 0, 0), (gm.currentSelectedLevel, gm.currentSelectedPlayer, gm.failAdCounter));
        Assert.False(gm.canShowAd || gm.isGamePaused || gm.isLevelCompleted || gm.isLevelFailed || gm.isGamePlayFinished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DebugLines_FollowShowDebugLogs_WhileTheNoticesAreAlwaysWritten(bool showDebugLogs)
    {
        using var game = new GameFixture();
        GameManager gm = game.Add<GameManager>("GameManager", g => g.ShowDebugLogs = showDebugLogs);

        gm.LogDebug("Next Level Is Unlocked");
        gm.GameObject.SendMessage("LogErrorDebug", "broken");
        gm.GameObject.SetActive(false);

        // The list is built in the order of the calls above, since the comparison is by sequence:
        // four lines with debug logs on, two with them off.
        var expected = new List<(LogLevel, string)> { (LogLevel.Normal, "GameManager enabled") };
        if (showDebugLogs)
        {
            expected.Add((LogLevel.Normal, "GameManager >> Next Level Is Unlocked"));
            expected.Add((LogLevel.Error, "GameManager >> broken"));
        }
        expected.Add((LogLevel.Normal, "GameManager disabled"));
        Assert.Equal(expected, game.Log.Lines);
    }
}
