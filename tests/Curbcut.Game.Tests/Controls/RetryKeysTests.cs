/*
 * Tests the shortcuts that bring a player back into a level quickly, mostly by working a full
 * level with one device. Restarting loads the scene again, so the tests keep the LevelsManager
 * they began with: a different one afterwards means a restart, the same one means the key was
 * ignored. The restart tests cover where the key works, where panels or ads hold it back, and how
 * a new key replaces the old one. The confirm tests follow the objective popup from typing,
 * through the OK button sliding in, to the countdown, and count click sounds to make sure that OK
 * is pressed just once.
 */
using System.Reflection;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Controls;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Menus;
using Curbcut.Game.Services;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.Ads;
using Curbcut.Game.Tests.Ads.Simulation;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Tests.Controls;

/// <summary>The quick way back into a level: the restart key, and the confirm key through the objective.</summary>
public sealed class RetryKeysTests
{
    /// <summary>
    /// The time is a private field reached by its name. If it is renamed, the lookup gives null and
    /// the time's up cases fail when they set it, not at compile time.
    /// </summary>
    private static readonly FieldInfo s_targetTime =
        typeof(LevelsManager).GetField("targetTime", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>A level worked by one device, cleaned up after.</summary>
    private sealed class Level(Device device, int level = 2, Action<World>? addServices = null)
        : LevelInputFixture(device, level, addServices), IDisposable
    {
        /// <summary>R, or the pad's View.</summary>
        public void Restart() => Press(Key.R, PadInput.Back);

        /// <summary>
        /// The count runs from the start of the level, so the tests remember it before a step and
        /// compare the difference.
        /// </summary>
        public int Clicks => Audio.Count("oneshot click");

        public void Dispose()
        {
            // Destroying a root changes the collection, so the loop walks a copy and skips those
            // already gone.
            foreach (GameObject root in World.Roots.ToArray())
            {
                if (!root.IsDestroyed)
                {
                    World.DestroyNow(root);
                }
            }
        }
    }

    public static TheoryData<Device, string> RestartsFrom => new()
    {
        { Device.Keyboard, "play" }, { Device.Gamepad, "play" },
        { Device.Keyboard, "game over" }, { Device.Gamepad, "game over" },
        { Device.Keyboard, "time's up" }, { Device.Gamepad, "time's up" },
        { Device.Keyboard, "level complete" }, { Device.Gamepad, "level complete" },
    };

    [Theory]
    [MemberData(nameof(RestartsFrom))]
    public void TheRestartKey_StartsTheLevelAgain_InPlayAndOnEachEndPanel(Device device, string where)
    {
        using var level = new Level(device);
        level.StartPlaying();
        LevelsManager m = level.Manager;
        // "play" has no case of its own: the key is then pressed in the running level straight
        // away.
        switch (where)
        {
            case "game over":
                m.ShowLevelFailedDialoge();
                level.Frames(1);
                Assert.Same(m.gameoverPanel, level.World.Ui.TopModal?.GameObject);
                // The game-over panel stops the clock. The key has to work in stopped time, and
                // the new run has to set the scale back to 1, which is checked after the restart.
                Assert.Equal(0f, level.World.Clock.TimeScale);
                break;
            case "time's up":
                // Only 0.01 is left on the timer, so the single frame that follows uses it up and
                // brings the panel.
                s_targetTime.SetValue(m, 0.01f);
                level.Frames(1);
                Assert.Same(m.timesUpPanel, level.World.Ui.TopModal?.GameObject);
                break;
            case "level complete":
                m.SetLevelProgress();
                // This panel does not open at once, so the test waits for it before pressing the
                // key.
                level.Until(() => m.levelCompletePanel!.ActiveInHierarchy, 3, "the level-complete panel");
                Assert.Same(m.levelCompletePanel, level.World.Ui.TopModal?.GameObject);
                break;
        }

        level.Restart();
        // Manager now gives the one from the reloaded scene, while the selected level must still
        // be 2.
        Assert.NotSame(m, level.Manager);
        Assert.Equal(GameScenes.GamePlay, level.World.Scenes.ActiveName);
        Assert.Equal(2, GameManager.instance.currentSelectedLevel);
        Assert.Equal(1f, level.World.Clock.TimeScale);
        // The new run starts from its loading bar, as the panels' restart buttons start it.
        Assert.True(level.Manager.loadingScreen!.ActiveInHierarchy);
        Assert.False(level.Manager.CountdownRunning);
    }

    public static TheoryData<string> Untouchable => new()
    {
        "loading", "objective", "presentation", "pause", "help", "settings", "review card",
    };

    [Theory]
    [MemberData(nameof(Untouchable))]
    public void TheRestartKey_DoesNothing_InTheIntroduction_OrOverAPanelThatStoppedThePlayer(string where)
    {
        // The review card is reached by completing level 1; the other cases use level 2.
        using var level = new Level(Device.Keyboard, where == "review card" ? 1 : 2);
        LevelsManager m = level.Manager;
        // Each case replaces this with a check of its own state. It runs before the key, to prove
        // the state was reached, and again after it, to prove the key left it alone.
        Func<bool> still = () => true;
        switch (where)
        {
            case "loading":
                level.Seconds(1);
                still = () => m.loadingScreen!.ActiveInHierarchy;
                break;
            case "objective":
                level.Until(() => m.ObjectiveTyping, 5, "the typing");
                still = () => m.objectivePopup!.ActiveInHierarchy;
                break;
            case "presentation":
                level.Until(() => level.World.Ui.Focused?.GameObject == m.okButton, 8, "the OK button in reach");
                level.Activate();
                // The presentation is the gap after OK, with the popup closed and the countdown
                // not yet begun, so it is recognised by both being absent.
                still = () => !m.CountdownRunning && !m.objectivePopup!.ActiveInHierarchy;
                break;
            case "pause":
                level.StartPlaying();
                level.Back();
                still = () => m.gamePausedPanel!.ActiveInHierarchy;
                break;
            case "help":
                level.StartPlaying();
                m.OnHelpButtonClick();
                still = () => m.helpScreen!.ActiveInHierarchy;
                break;
            case "settings":
                level.StartPlaying();
                level.Back();
                level.Next();
                // One step on from the pause panel's first focus is the settings button. The check
                // makes a changed button order fail here and not later on.
                Assert.Equal("SettingsButton", level.World.Ui.Focused?.GameObject.Name);
                level.Activate();
                SettingsScreen screen = level.World.FindComponent<SettingsScreen>()!;
                still = () => screen.IsOpen;
                break;
            default:
                level.StartPlaying();
                m.SetLevelProgress();
                level.Until(() => level.World.FindComponent<ReviewCard>() is { IsShown: true }, 4, "the review card");
                // The card is looked up on every check, since it may not exist yet while the wait
                // runs. It lies over the level-complete panel, where the key would work if the
                // card were not there.
                still = () => level.World.FindComponent<ReviewCard>() is { IsShown: true } && m.levelCompletePanel!.ActiveInHierarchy;
                break;
        }
        Assert.True(still(), where);

        level.Restart();
        // The same manager shows that no reload took place, and the second check shows that the
        // panel or phase did not close either.
        Assert.Same(m, level.Manager);
        Assert.True(still(), where + " after the key");
    }

    [Fact]
    public void TheRestartKey_WaitsOutAnAdOnScreen_AndTheAdStillComesUp_WhenTheKeyBeatsIt()
    {
        AdSimulation? ads = null;
        // The simulation must be in the world before the level starts, so it is installed through
        // addServices and kept in a captured variable for the test to work.
        using var level = new Level(Device.Keyboard, addServices: w => ads = AdSimulation.Install(w,
            SimulationFixture.Every(AdsFixture.Quick with { PresentSeconds = 0.8 }), new AdSimulationOptions()));
        level.StartPlaying();
        LevelsManager m = level.Manager;

        // The ad shown over the game-over panel suspends the level: the key does nothing under it.
        m.ShowLevelFailedDialoge();
        // The game-over panel has stopped the clock, yet the ad still arrives, so its delay cannot
        // depend on the game's time scale.
        level.Until(() => ads!.FullScreenAdShown, 2, "the interstitial");
        level.Restart();
        Assert.Same(m, level.Manager);
        level.Seconds(2);
        ads!.CloseFullScreenAd();
        level.Frames(1);
        Assert.False(ads.FullScreenAdShown);
        // The very press that was ignored under the ad works one frame after it closes. Nothing of
        // the earlier press was stored up, since the manager was still the same until now.
        level.Restart();
        Assert.NotSame(m, level.Manager);

        // A restart pressed while the next failure's ad is still on its way cuts nothing short: the ad comes up
        // over the new run's loading bar, as the design has an interstitial after every failure.
        m = level.Manager;
        level.StartPlaying();
        m.ShowLevelFailedDialoge();
        level.Frames(1);
        // The ad is on its way but not on screen, which is the state this half needs: the key is
        // free to act and must not cancel the ad. The wait for it outlives the scene in which the
        // failure happened.
        Assert.True(ads.FullScreenAdComing);
        level.Restart();
        Assert.NotSame(m, level.Manager);
        level.Until(() => ads.FullScreenAdShown, 2, "the interstitial after the restart");
        Assert.True(level.Manager.loadingScreen!.ActiveInHierarchy);
    }

    [Fact]
    public void TheRestartAction_IsRebound_InTheSettings_AndTheShippedPadGivesViewToRestartAndBToBack()
    {
        var settings = new SettingsService(GameSettings.Default);
        using var level = new Level(Device.Keyboard, addServices: w =>
        {
            w.Services.Add(settings);
            // This link carries a change from the settings to the router. Without it the new key
            // would be stored and shown, but R would go on restarting the level.
            settings.Changed += (_, after) => GameControls.Install(w).Apply(after);
        });
        InputBindings shipped = level.World.Router.Bindings;
        Assert.Equal([PadInput.B], shipped.Pad((int)ControlAction.Back));
        Assert.Equal([PadInput.Back], shipped.Pad((int)ControlAction.Restart));
        Assert.Equal([Key.R], shipped.Keys((int)ControlAction.Restart));

        level.StartPlaying();
        level.Back();
        level.Next();
        level.Activate();
        SettingsScreen screen = level.World.FindComponent<SettingsScreen>()!;
        screen.ShowSettingsTab(3);
        screen.OpenBindings();
        level.Frames(1);
        Assert.Equal(GameText.Get(TextKey.ActionRestart), level.World.Find("Action" + (int)ControlAction.Restart)!.GetComponent<Label>()!.Text);
        screen.CaptureBinding(SettingsScreen.SlotIndex(ControlAction.Restart, ControlDevice.Keyboard, 0));
        // A frame passes before the key is tapped, so the capture is already waiting when T
        // arrives.
        level.Frames(1);
        level.World.Devices.Tap(Key.T);
        level.Frames(1);
        // The new key is checked in two places, the stored settings and the slot's label, before
        // it is tried in play.
        Assert.Equal("T", settings.Current.Controls.Get(ControlAction.Restart, ControlDevice.Keyboard, 0));
        Assert.Equal("T", level.World.Find("SlotRestartKeyboard0")!.GetComponentInChildren<Label>()!.Text);

        // The first step back leaves the bindings and the second closes the settings, with the
        // pause panel still below them.
        level.Back();
        level.Back();
        Assert.False(screen.IsOpen);
        level.Manager.OnResumeButtonClick();
        level.Frames(1);
        Assert.False(level.Manager.gamePausedPanel!.ActiveInHierarchy);
        LevelsManager m = level.Manager;
        // R is tried before T: it must have lost its action, and a restart by T first would have
        // replaced the manager this check compares with.
        level.Press(Key.R, PadInput.Back);
        Assert.Same(m, level.Manager);
        level.Press(Key.T, PadInput.Back);
        Assert.NotSame(m, level.Manager);
    }

    /// <summary>
    /// The gamepad row has no key because its press goes through the pad's A button.
    /// </summary>
    public static TheoryData<Device, Key> Confirms => new()
    {
        { Device.Keyboard, Key.Enter }, { Device.Keyboard, Key.Space }, { Device.Gamepad, Key.None },
    };

    [Theory]
    [MemberData(nameof(Confirms))]
    public void Confirm_CompletesTheTypedObjective_AndPressedAgainWhileOkSlidesIn_PressesOk(Device device, Key key)
    {
        using var level = new Level(device);
        LevelsManager m = level.Manager;
        void Confirm() => level.Press(key, PadInput.A);
        // Splits a press into down and up, so the test can look at the very frame in which the key
        // goes down. The cast gives the two method groups a common delegate type, which the
        // conditional needs.
        void Hold(bool down)
        {
            if (device == Device.Keyboard)
            {
                (down ? (Action<Key[]>)level.World.Devices.Hold : level.World.Devices.Release)([key]);
            }
            else
            {
                level.World.Devices.Button(0, PadInput.A, down);
            }
        }
        level.Until(() => m.objectivePopup!.ActiveInHierarchy, 5, "the objective popup");
        // While the objective's card slides in nothing is typed yet: a press there does nothing.
        Confirm();
        // The early press must not be remembered either: the text stays empty and OK has not set
        // off, so the sentence still gets typed from its first letter.
        Assert.Equal("", m.levelObjectiveText!.Text);
        Assert.False(m.ObjectiveOkOnItsWay);

        // Three letters are enough to show that typing is under way and the sentence not yet
        // complete.
        level.Until(() => m.levelObjectiveText!.Text.Length >= 3, 3, "the first letters");
        // The texts are counted from zero, so level 2 has index 1.
        string sentence = m.levelsText[1];
        Assert.True(m.ObjectiveTyping);
        float okFrom = m.okButton!.Transform.LocalPosition.Y;
        int clicks = level.Clicks;
        Hold(true);
        level.Frames(1);
        // In the frame of the press: the whole sentence, and OK sets off at once.
        Assert.Equal(sentence, m.levelObjectiveText.Text);
        Assert.False(m.ObjectiveTyping);
        Assert.True(m.ObjectiveOkOnItsWay);
        Hold(false);
        level.Frames(1);
        // OK has moved from where it stood, the popup is still open and no click has sounded: one
        // press finishes the text but does not press OK as well.
        Assert.NotEqual(okFrom, m.okButton.Transform.LocalPosition.Y);
        Assert.True(m.objectivePopup!.ActiveInHierarchy);
        Assert.Equal(clicks, level.Clicks);

        // Pressed again while OK is still sliding in: OK is pressed, once, and the presentation begins.
        level.Frames(3);
        // Nothing has the focus yet, so the next press cannot reach OK through the interface's
        // usual route and must be handled by the objective itself.
        Assert.Null(level.World.Ui.Focused);
        Confirm();
        Assert.False(m.objectivePopup.ActiveInHierarchy);
        Assert.Equal(clicks + 1, level.Clicks);
        Assert.False(m.CountdownRunning);
        level.Until(() => m.CountdownRunning, 2.1, "the countdown, two seconds on");
        // Counted again after the wait, in case OK was pressed a second time when it finished
        // sliding in.
        Assert.Equal(clicks + 1, level.Clicks);
    }

    [Fact]
    public void Confirm_OnOkOnceTheFocusHasIt_PressesItOnce()
    {
        using var level = new Level(Device.Keyboard);
        LevelsManager m = level.Manager;
        level.Until(() => m.ObjectiveTyping, 5, "the typing");
        level.Activate();
        // This time the test waits until OK has the focus. The same press could now act both
        // through the focus and through the objective's own shortcut, so exactly one more click
        // must be heard.
        level.Until(() => level.World.Ui.Focused?.GameObject == m.okButton, 1, "the OK button in reach");
        int clicks = level.Clicks;
        level.Activate();
        Assert.False(m.objectivePopup!.ActiveInHierarchy);
        Assert.Equal(clicks + 1, level.Clicks);
        level.Until(() => m.CountdownRunning, 2.1, "the countdown");
        // The level's camera must exist and be switched off by the time the countdown runs; a
        // missing camera fails the check too.
        Assert.True(m.levelCamera is { ActiveSelf: false });
    }
}
