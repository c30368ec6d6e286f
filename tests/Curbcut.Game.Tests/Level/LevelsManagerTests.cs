/*
 * Drives the level manager through whole runs of the GamePlay scene and checks what the player
 * would see, hear and be paid. Most tests build a LevelFixture, reach play with StartLevel, call
 * the manager's finish, fail or pause methods, then advance simulated time with Seconds or Frames
 * before asserting. That order matters: flags, cash and axes change at once, while panels and the
 * chair's stop come after a delay. Stored preferences, session flags, the clock's time scale and
 * the shown panels are the evidence, so a test that sets preferences does it before the level
 * starts.
 */
using Curbcut.Engine.Input;
using Curbcut.Engine.Physics;
using Curbcut.Game.Core;
using Curbcut.Game.Level;

namespace Curbcut.Game.Tests.Level;

public class LevelsManagerTests
{
    /// <summary>
    /// Seconds are floored, not rounded: 59.99 stays 0:59 instead of turning to 1:00, and one frame
    /// below 75 s already reads 1:14. Minutes carry no leading zero and may take two digits, as 600
    /// s shows.
    /// </summary>
    [Theory]
    [InlineData(75.3f, "1:15")]
    [InlineData(75f - (1f / 60f), "1:14")]
    [InlineData(9.5f, "0:09")]
    [InlineData(600f, "10:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(0.4f, "0:00")]
    public void TimerLabel_ReadsMinutesColonTwoDigitSeconds(float seconds, string expected) =>
        Assert.Equal(expected, LevelsManager.FormatTime(seconds));

    [Fact]
    public void FreshRunStraightToGamePlay_SetsUpLevelOne()
    {
        var f = new LevelFixture();
        f.World.Scenes.Load("GamePlay");
        f.Frames(1);
        f.Seconds(0.6);
        Assert.Equal("1", f.Manager.currentLevelText!.Text);
        Assert.True(f.Manager.levels[0].ActiveSelf);
        Assert.False(f.Manager.levels[1].ActiveSelf);
        Assert.Equal("2", f.Manager.TotalCheckPointText!.Text);
        // The whole event list is compared, so a second start event would fail this as surely as a
        // missing one.
        Assert.Equal(["start level_start 1"], f.Analytics.Events);
    }

    /// <summary>
    /// The start fill decides how many steps the bar needs, while the percentage counter starts
    /// from zero either way and gains 2 a step. It ends at 202 for an empty bar and at 102 for a
    /// half-full one, though the label stops at 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 101)]
    [InlineData(0.5f, 51)]
    public void LoadingBar_TakesItsExactStepCount_AndTheLabelStopsAt100(float startFill, int steps)
    {
        var f = new LevelFixture(startFill: startFill);
        f.World.Scenes.Load("GamePlay");
        f.Frames(1);
        f.Seconds(0.5);
        int frames = 0;
        var labels = new List<string>();
        // The label is sampled after each frame and stored when it differs from the last one, so
        // the list holds the sequence of texts however many frames each one stayed.
        f.Until(() => !f.Shown("loadingScreen"), 400 * Advance.Frame, "the end of the loading bar", afterFrame: () =>
        {
            frames++;
            string text = f.Manager.percentage!.Text;
            if (labels.Count == 0 || labels[^1] != text)
            {
                labels.Add(text);
            }
        });
        // Each 0.015 s wait lasts one 1/60 s frame; the first step ran inside the frame that set the view up.
        Assert.Equal(steps, frames);
        Assert.Equal(steps * 2, f.Manager.percentageValue);
        Assert.Equal("100", labels[^1]);
        // The expected labels are the fifty even numbers from 2 to 100. The first may have been
        // written before sampling began, so "2" is put in front and Distinct drops it if it was
        // seen as well.
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (i * 2).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            labels.Where(l => l != "").Prepend("2").Distinct());
        Assert.True(f.Shown("objectivePopup"));
    }

    [Fact]
    public void Introduction_TypesTheSentence_ThenOkStartsTheCountdownTwoSecondsLater()
    {
        var f = new LevelFixture(sentence: "Reach the finish.");
        f.StartLevel(1, untilPlay: false);
        // The wait adds up the stages before the popup is complete: 0.6 s of set-up, 101 loading
        // frames (about 1.68 s), 1.1 s before typing, 17 characters at 0.05 s each (0.85 s) and
        // 0.1 s to spare, about 4.33 s. A sentence of another length needs another factor than 17.
        f.Seconds(0.6 + (101 * Advance.Frame) + 1.1 + (17 * 0.05) + 0.1);
        Assert.Equal("Reach the finish.", f.Manager.levelObjectiveText!.Text);
        f.Manager.OnObjectiveOkButton();
        Assert.False(f.Shown("objectivePopup"));
        Assert.False(f.Shown("controls"));
        Assert.True(f.World.FindWithTag("LevelCamera") is not null);
        // The two waits bracket the two-second delay: nothing runs at 1.9 s, and the countdown is
        // on at 2.1 s.
        f.Seconds(1.9);
        Assert.False(f.Manager.CountdownRunning);
        f.Seconds(0.2);
        Assert.True(f.Manager.CountdownRunning);
        Assert.True(f.Shown("controls"));
        Assert.False(f.Find("Finish").ActiveSelf);
        f.Frames(1);
        Assert.Equal("1:14", f.Manager.timerText!.Text);
    }

    /// <summary>
    /// A level is unlocked when the one finished equals the stored highest: 4 of 4 gives 5, while 3
    /// of 5 and 2 of 1 change nothing. Finishing 10 of 10 stays at 10 because the fixture has ten
    /// levels.
    /// </summary>
    public static TheoryData<int, int, int, bool> Completions => new()
    {
        // level, stored LevelsUnlocked, expected LevelsUnlocked, review asked
        { 3, 5, 5, true },
        { 4, 4, 5, false },
        { 10, 10, 10, false },
        { 2, 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void Finish_PaysCash_UnlocksOnlyFromTheHighestLevel_AndAsksForAReviewOnOddLevels(int level, int unlocked, int expected, bool review)
    {
        var f = new LevelFixture(levelCount: 10);
        f.World.Prefs.SetInt(StoredKeys.LevelsUnlocked, unlocked);
        f.World.Prefs.SetInt(StoredKeys.TotalCash, 100);
        f.StartLevel(level);
        f.Manager.SetLevelProgress();
        Assert.Equal(expected, f.World.Prefs.GetInt(StoredKeys.LevelsUnlocked));
        // The pay is 1000 times the level number, added to the stored 100, so level 4 leaves 4100.
        // It is in the store before the panel appears about two seconds later.
        Assert.Equal(100 + (level * 1000), f.World.Prefs.GetInt(StoredKeys.TotalCash));
        Assert.False(f.Shown("controls"));
        f.Seconds(2.1);
        Assert.True(f.Shown("levelCompletePanel"));
        f.Frames(3);
        // The pattern is false both for a missing card and for one that is not shown, so it can be
        // compared directly with the expected flag.
        Assert.Equal(review, f.World.FindComponent<Curbcut.Game.Services.ReviewCard>() is { IsShown: true });
        Assert.Contains($"complete level_complete {level}", f.Analytics.Events);
    }

    /// <summary>
    /// The pay for level 1 is 1000, so 2147482647 lands exactly on int.MaxValue and 2147482646 ends
    /// one below it, untouched by the cap. The other two rows would pass the maximum and are held
    /// there.
    /// </summary>
    [Theory]
    [InlineData(2147483147, 1, int.MaxValue)]
    [InlineData(int.MaxValue, 3, int.MaxValue)]
    [InlineData(2147482647, 1, int.MaxValue)]
    [InlineData(2147482646, 1, int.MaxValue - 1)]
    public void TheLevelsPay_StopsAtTheLargestBalance_InsteadOfWrappingNegative(int cash, int level, int expected)
    {
        var f = new LevelFixture(levelCount: 3);
        f.World.Prefs.SetInt(StoredKeys.TotalCash, cash);
        f.StartLevel(level);

        f.Manager.SetLevelProgress();

        Assert.Equal(expected, f.World.Prefs.GetInt(StoredKeys.TotalCash));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Manager.totalCashText!.Text);
    }

    /// <summary>
    /// The second finish must not pay again: the fixture's 100 becomes 1100 once. A hit after the
    /// finish still sets the failed flag, but opens no panel and leaves the clock running.
    /// </summary>
    [Fact]
    public void SecondFinish_DoesNothing_AndAHitAfterTheFinishFailsWithoutAPanel()
    {
        var f = new LevelFixture();
        f.StartLevel(1);
        f.Manager.SetLevelProgress();
        f.Manager.SetLevelProgress();
        Assert.Equal(100 + 1000, f.World.Prefs.GetInt(StoredKeys.TotalCash));
        f.Manager.ShowLevelFailedDialoge();
        Assert.True(f.Session.isLevelFailed);
        Assert.False(f.Shown("gameoverPanel"));
        Assert.Equal(1f, f.World.Clock.TimeScale);
    }

    [Fact]
    public void TrafficHit_ShowsGameOverWithTheClockStopped_AndASecondHitDoesNothing()
    {
        var f = new LevelFixture();
        f.StartLevel(1);
        int cash = f.World.Prefs.GetInt(StoredKeys.TotalCash);
        f.Manager.ShowLevelFailedDialoge();
        Assert.True(f.Shown("gameoverPanel"));
        Assert.Equal(0f, f.World.Clock.TimeScale);
        Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Manager.totalCashText!.Text);
        Assert.Equal(1, f.Session.failAdCounter);
        // The run has already failed, so a further hit must not raise the ad counter to 2 and a
        // finish must not complete the level.
        f.Manager.ShowLevelFailedDialoge();
        f.Manager.SetLevelProgress();
        Assert.Equal(1, f.Session.failAdCounter);
        Assert.False(f.Session.isLevelCompleted);
    }

    [Fact]
    public void TimeUp_ShowsItsPanel_KeepsTheClock_AndTheFinishAfterwardsDoesNothing()
    {
        // One second of level time lets the countdown run out within the 1.1 s wait. Unlike a
        // traffic hit, running out of time leaves the time scale at 1.
        var f = new LevelFixture(levelTime: 1f);
        f.StartLevel(1);
        f.Seconds(1.1);
        Assert.True(f.Shown("timesUpPanel"));
        Assert.True(f.Session.isLevelFailed);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.Equal("0:00", f.Manager.timerText!.Text);
        f.Manager.SetLevelProgress();
        Assert.False(f.Session.isLevelCompleted);
        Assert.False(f.Shown("levelCompletePanel"));
    }

    [Fact]
    public void BackKey_PausesDuringPlay_OnlyOnce_AndResumeRestoresTheClock()
    {
        var f = new LevelFixture();
        f.StartLevel(1);
        f.World.Input.PressKey(Key.Escape);
        f.Frames(1);
        Assert.True(f.Shown("gamePausedPanel"));
        Assert.Equal(0f, f.World.Clock.TimeScale);
        // The second press must leave the panel open and not act as a toggle; resuming goes
        // through the button, which also allows the next pause.
        f.World.Input.PressKey(Key.Escape);
        f.Frames(1);
        Assert.True(f.Shown("gamePausedPanel"));
        f.Manager.OnResumeButtonClick();
        Assert.False(f.Shown("gamePausedPanel"));
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.True(f.Manager.CanShowPausePanel);
    }

    [Fact]
    public void BackKey_DuringLoadingAndObjective_DoesNothing()
    {
        var f = new LevelFixture();
        f.World.Scenes.Load("GamePlay");
        f.Frames(1);
        // This lands in the loading bar. The later 2.5 s wait outlasts the bar's 101 frames, so
        // the second press meets the objective popup.
        f.Seconds(0.55);
        f.World.Input.PressKey(Key.Escape);
        f.Frames(1);
        Assert.False(f.Shown("gamePausedPanel"));
        f.Seconds(2.5);
        Assert.True(f.Shown("objectivePopup"));
        f.World.Input.PressKey(Key.Escape);
        f.Frames(1);
        Assert.False(f.Shown("gamePausedPanel"));
        Assert.Equal(1f, f.World.Clock.TimeScale);
    }

    [Fact]
    public void BackKey_AfterTheEnd_ResumesOnlyWhenThePausePanelHadBeenOpenedByIt()
    {
        var f = new LevelFixture();
        f.StartLevel(1);
        f.World.Input.PressKey(Key.Escape);
        f.Frames(1);
        f.Manager.ShowGameOverPanel(); // ended while paused
        // With the run ended under an open pause panel, this press closes that panel and sets the
        // time scale back to 1, which would otherwise stay at the pause's 0.
        f.World.Input.PressKey(Key.Escape);
        f.Frames(1);
        Assert.False(f.Shown("gamePausedPanel"));
        Assert.Equal(1f, f.World.Clock.TimeScale);
    }

    [Fact]
    public void NextButton_AfterTheLastLevel_GoesHome_OtherwiseReloadsWithTheNextLevel()
    {
        var f = new LevelFixture(levelCount: 10);
        f.StartLevel(10);
        f.Manager.OnNextButtonClick();
        f.Frames(1);
        Assert.Equal("MainMenuView", f.World.Scenes.ActiveName);

        // The same world goes on from the main menu, so this start also shows that a level can be
        // entered again after the campaign's end.
        f.StartLevel(2);
        f.Manager.OnNextButtonClick();
        f.Frames(1);
        Assert.Equal("GamePlay", f.World.Scenes.ActiveName);
        Assert.Equal(3, f.Session.currentSelectedLevel);
    }

    [Fact]
    public void ResetControls_ZeroesTheAxesAndSilencesTheRollingSound_AndFinishStopsTheChairLater()
    {
        var f = new LevelFixture();
        f.StartLevel(1);
        f.World.Input.FeedAxis(InputState.Vertical, 1f);
        f.Manager.player!.GetComponent<RigidBody>()!.Velocity = new System.Numerics.Vector3(0, 0, 3);
        // The axis and the rolling sound are checked with no frame in between, so the finish must
        // clear them itself. The body's speed is checked 0.55 s later, because the chair is
        // stopped after a delay.
        f.Manager.SetLevelProgress();
        Assert.Equal(0f, f.World.Input.GetAxis(InputState.Vertical));
        Assert.Equal(0f, f.Manager.player.GetComponent<Engine.Audio.AudioSource>()!.Volume);
        f.Seconds(0.55);
        Assert.Equal(System.Numerics.Vector3.Zero, f.Manager.player.GetComponent<RigidBody>()!.Velocity);
    }

    /// <summary>
    /// Each outcome of the review request leaves its own log line, and the complete panel must stay
    /// up in all three cases. Level 1 is odd, so finishing it asks for a review.
    /// </summary>
    [Theory]
    [InlineData(Curbcut.Game.Services.ReviewFailure.None, "In Rate Function")]
    [InlineData(Curbcut.Game.Services.ReviewFailure.Request, "In Exception 1NetworkError")]
    [InlineData(Curbcut.Game.Services.ReviewFailure.Launch, "In Exception 2InternalError")]
    public void ReviewRoutine_WritesOneOfItsThreeLines(Curbcut.Game.Services.ReviewFailure failure, string line)
    {
        var f = new LevelFixture();
        f.Review.Failure = failure;
        f.StartLevel(1);
        f.Manager.SetLevelProgress();
        f.Seconds(2.2);
        // The call is conditional because a failed request may leave no card to close. Where there
        // is one, closing it and running two frames lets the routine reach its log line.
        f.World.FindComponent<Curbcut.Game.Services.ReviewCard>()?.CloseReviewCard();
        f.Frames(2);
        Assert.Contains(line, f.Log.Messages);
        Assert.True(f.Shown("levelCompletePanel"));
    }
}
