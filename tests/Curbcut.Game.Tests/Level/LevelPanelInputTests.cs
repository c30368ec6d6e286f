using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Physics;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Services;

namespace Curbcut.Game.Tests.Level;

/// <summary>The level's panels worked by the keyboard alone or the gamepad alone, through the world's devices.</summary>
public class LevelPanelInputTests
{
    public static TheoryData<Device> Devices => new() { Device.Keyboard, Device.Gamepad };

    /// <summary>A level worked by one device, with what these tests look at.</summary>
    private sealed class Level(Device device, int level) : LevelInputFixture(device, level), IDisposable
    {
        public Button? Focused => World.Ui.Focused;

        /// <summary>
        /// Nothing outside <paramref name="panel"/> can be reached: the focus, shown, stays inside it as it is
        /// walked three steps on (the names it rests on are answered), and the heads-up bar's buttons are
        /// neither found by name nor hit by the pointer.
        /// </summary>
        public List<string> AssertOnlyInside(GameObject panel)
        {
            Assert.True(World.Ui.FocusVisible);
            var seen = new List<string>();
            for (int i = 0; i < 4; i++)
            {
                if (i > 0)
                {
                    Next();
                }
                Button? f = Focused;
                Assert.NotNull(f);
                Assert.True(IsInside(f!.GameObject, panel), $"{f.GameObject.Name} lies outside {panel.Name}");
                seen.Add(f.GameObject.Name);
            }
            foreach (string op in new[] { nameof(LevelsManager.OnPauseButtonClick), nameof(LevelsManager.OnHelpButtonClick), nameof(SmoothFollow.ChangeCamera) })
            {
                Assert.Null(World.Ui.FindBoundControl(op, null));
            }
            GameObject pause = World.Find("PauseButton")!;
            (Vector2 min, Vector2 size) = pause.RectTransform!.WorldRect;
            Assert.NotSame(pause.GetComponent<Button>(), World.Ui.HitTest(min + (size / 2)));
            return seen;
        }

        public void Dispose()
        {
            foreach (GameObject root in World.Roots.ToArray())
            {
                if (!root.IsDestroyed)
                {
                    World.DestroyNow(root);
                }
            }
        }
    }

    private static bool IsInside(GameObject o, GameObject panel)
    {
        for (GameObject? p = o; p is not null; p = p.Parent)
        {
            if (p == panel)
            {
                return true;
            }
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheObjectivePopup_AndThePausePanel_OwnTheInput_AndResumeGivesTheChairBack(Device device)
    {
        using var level = new Level(device, 1);
        LevelsManager m = level.Manager;
        level.Until(() => m.objectivePopup!.ActiveInHierarchy, 5, "the objective popup");
        // While the OK button is still sliding in, nothing is in reach, the bar beneath included.
        level.Next();
        level.Activate();
        Assert.Null(level.Focused);
        Assert.False(m.gamePausedPanel!.ActiveSelf);
        level.Until(() => level.Focused?.GameObject == m.okButton, 15, "the OK button in reach");
        Assert.Equal(["okButton", "okButton", "okButton", "okButton"], level.AssertOnlyInside(m.objectivePopup!));
        level.Activate();
        Assert.False(m.objectivePopup!.ActiveSelf);
        // While the level shows its route the joystick waits hidden: an early arrow or d-pad press neither
        // drives nor takes the focus into the top bar, and the throttle held on drives once the drive begins.
        level.Up();
        Assert.Null(level.Focused);
        level.HoldForward(true);
        level.Frames(1);
        Assert.Equal(0f, level.World.Input.GetAxis(InputState.Vertical));
        level.Until(() => m.CountdownRunning, 3, "the countdown");
        level.Frames(1);
        Assert.Equal(1f, level.World.Input.GetAxis(InputState.Vertical), 3);
        // Driving starts with no ring in the top bar: the popup gives back the focus it found, which was none.
        Assert.Null(level.Focused);
        level.HoldForward(false);
        level.Frames(1);

        level.Back();
        Assert.True(m.gamePausedPanel.ActiveSelf);
        Assert.Equal(0f, level.World.Clock.TimeScale);
        Assert.Equal("ResumeButton", level.Focused?.GameObject.Name);
        // The focus walks the pause card's four buttons only: the help screen behind it stays shut.
        Assert.Equal(["ResumeButton", "SettingsButton", "RestartButton", "HomeButton"], level.AssertOnlyInside(m.gamePausedPanel));
        Assert.False(m.helpScreen!.ActiveSelf);
        // The back key keeps its rule: during play it does not close the pause panel.
        level.Back();
        Assert.True(m.gamePausedPanel.ActiveSelf);
        // The arrows (the d-pad) move the focus, not the chair.
        level.Up();
        Assert.Equal("SettingsButton", level.Focused?.GameObject.Name);
        Assert.Equal(0f, level.World.Input.GetAxis(InputState.Vertical));
        level.Up();
        Assert.Equal("ResumeButton", level.Focused?.GameObject.Name);

        level.Activate();
        Assert.False(m.gamePausedPanel.ActiveSelf);
        Assert.Equal(1f, level.World.Clock.TimeScale);
        level.HoldForward(true);
        level.Frames(1);
        Assert.Equal(1f, level.World.Input.GetAxis(InputState.Vertical), 3);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheHelpScreen_IsReachedFromTheBar_AndClosedByItsOwnButton(Device device)
    {
        using var level = new Level(device, 1);
        level.StartPlaying();
        LevelsManager m = level.Manager;
        // The bar's buttons left to right: help, camera, pause; the first step lands on help.
        level.Next();
        Assert.Equal("HelpButton", level.Focused?.GameObject.Name);
        level.Activate();
        Assert.True(m.helpScreen!.ActiveSelf);
        Assert.Equal(0f, level.World.Clock.TimeScale);
        Assert.Equal(["OkButton", "OkButton", "OkButton", "OkButton"], level.AssertOnlyInside(m.helpScreen));
        level.Activate();
        Assert.False(m.helpScreen.ActiveSelf);
        Assert.Equal(1f, level.World.Clock.TimeScale);
        // The focus goes back to the bar's help button, where it was.
        Assert.Equal("HelpButton", level.Focused?.GameObject.Name);

        // The back key closes the help as its own button does, and opens no pause panel over it.
        level.Activate();
        Assert.True(m.helpScreen.ActiveSelf);
        level.Back();
        Assert.False(m.helpScreen.ActiveSelf);
        Assert.False(m.gamePausedPanel!.ActiveSelf);
        Assert.Equal(1f, level.World.Clock.TimeScale);
        level.Back();
        Assert.True(m.gamePausedPanel.ActiveSelf, "the next back key did not pause");
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void GameOver_IsOperatedFromItsOwnButtons_AndTryAgainRestarts(Device device)
    {
        using var level = new Level(device, 7);
        level.StartPlaying();
        LevelsManager m = level.Manager;
        m.ShowLevelFailedDialoge();
        level.Frames(1);
        Assert.True(m.gameoverPanel!.ActiveSelf);
        Assert.Equal(0f, level.World.Clock.TimeScale);
        Assert.Equal(["RestartButton", "HomeButton", "RestartButton", "HomeButton"], level.AssertOnlyInside(m.gameoverPanel));
        level.Up();
        Assert.Equal("RestartButton", level.Focused?.GameObject.Name);
        level.Activate();
        level.Frames(1);
        Assert.Equal(GameScenes.GamePlay, level.World.Scenes.ActiveName);
        Assert.NotSame(m, level.Manager);
        Assert.Equal(1f, level.World.Clock.TimeScale);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void WhenTheTimeRunsOut_TheChairStopsBehindThePanel_TakesNoGate_AndHomeLeaves(Device device)
    {
        using var level = new Level(device, 10);
        level.StartPlaying();
        LevelsManager m = level.Manager;
        level.Until(() => m.TimeLeft < 1.5f, m.TimeLeft, "the last seconds");
        level.HoldForward(true);
        level.Until(() => m.timesUpPanel!.ActiveSelf, 3, "the time-up panel");
        Assert.False(m.gameoverPanel!.ActiveSelf);
        RigidBody body = m.player!.GetComponent<RigidBody>()!;
        Assert.True(body.Velocity.Length() > 1f, "the chair was driven up to the end");

        // Forward, held on or pushed afresh, drives nothing behind the panel.
        level.Seconds(0.5);
        level.HoldForward(false);
        level.Frames(1);
        level.HoldForward(true);
        level.Seconds(1.5);
        Assert.Equal(0f, level.World.Input.GetAxis(InputState.Vertical));
        Assert.True(body.Velocity.Length() < 0.1f, $"still rolling at {body.Velocity.Length()} m/s");

        // A gate reached behind the panel is not taken.
        int passed = m.CheckPointsPassed;
        GameObject gate = m.checkPoints!.GetChild(passed);
        m.player.Transform.Position = gate.Transform.Position;
        level.Seconds(0.2);
        Assert.Equal(passed, m.CheckPointsPassed);
        Assert.True(gate.ActiveSelf);

        level.HoldForward(false);
        level.Frames(1);
        Assert.Equal(["RestartButton", "HomeButton", "RestartButton", "HomeButton"], level.AssertOnlyInside(m.timesUpPanel!));
        level.Up();
        level.Down();
        Assert.Equal("HomeButton", level.Focused?.GameObject.Name);
        level.Activate();
        level.Frames(1);
        Assert.Equal(GameScenes.MainMenuView, level.World.Scenes.ActiveName);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void LevelComplete_WaitsBehindTheReviewCard_ThenNextLoadsTheNextLevel(Device device)
    {
        using var level = new Level(device, 1);
        level.StartPlaying();
        LevelsManager m = level.Manager;
        m.SetLevelProgress();
        level.Until(() => m.levelCompletePanel!.ActiveSelf, 3, "the level-complete panel");
        // Level 1 is odd: the review card comes up over the panel and takes the focus to "Not now".
        ReviewCard card = level.World.FindComponent<ReviewCard>()!;
        level.Until(() => card.IsShown, 1, "the review card");
        Assert.Equal(["Close", "Rate", "Close", "Rate"], level.AssertOnlyInside(card.card!));
        Assert.Null(level.World.Ui.FindBoundControl(nameof(LevelsManager.OnNextButtonClick), null));
        level.Next();
        level.Activate();
        Assert.False(card.IsShown);

        Assert.Equal("NextButton", level.Focused?.GameObject.Name);
        Assert.Equal(["NextButton", "RestartButton", "HomeButton", "NextButton"], level.AssertOnlyInside(m.levelCompletePanel!));
        level.Activate();
        level.Frames(1);
        Assert.Equal(2, GameManager.instance.currentSelectedLevel);
        Assert.NotSame(m, level.Manager);
    }
}
