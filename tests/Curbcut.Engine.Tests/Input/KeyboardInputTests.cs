/*
 * Holds, taps and releases keys on the device state and checks what the router makes of them. With
 * a joystick shown, the movement keys feed the axes and press the joystick; without one, or under
 * a modal panel, the arrows move the focus. Tab and the confirm keys work the buttons in both
 * cases, and keys are reported to the game as well. Key changes take effect when the next frame
 * routes them, so the tests step a frame after each change they want seen.
 */
using System.Numerics;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Tests.Input;

/// <summary>The keyboard through the router: driving, the focus, and the keys reported to the game.</summary>
public class KeyboardInputTests
{
    /// <summary>
    /// Columns are the keys held, then the horizontal and vertical axes. Two keys for one direction
    /// do not add up: Up with W still gives 1.
    /// </summary>
    public static TheoryData<Key[], float, float> DriveKeys => new()
    {
        { [Key.W], 0f, 1f },
        { [Key.Up], 0f, 1f },
        { [Key.S], 0f, -1f },
        { [Key.Down], 0f, -1f },
        { [Key.A], -1f, 0f },
        { [Key.Left], -1f, 0f },
        { [Key.D], 1f, 0f },
        { [Key.Right], 1f, 0f },
        { [Key.W, Key.D], 1f, 1f },
        { [Key.S, Key.A], -1f, -1f },
        // Opposite keys cancel out.
        { [Key.W, Key.S], 0f, 0f },
        { [Key.Up, Key.W, Key.Left], -1f, 1f },
    };

    [Theory]
    [MemberData(nameof(DriveKeys))]
    public void MovementKeys_FeedTheAxes_WhileTheDrivingControlsAreShown(Key[] keys, float horizontal, float vertical)
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Devices.Hold(keys);
        f.Frames(1);
        Assert.Equal(horizontal, f.Horizontal);
        Assert.Equal(vertical, f.Vertical);
    }

    [Fact]
    public void AZeroSetByTheGame_Holds_UntilTheDriveKeysChange()
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Devices.Hold(Key.W);
        f.Frames(1);
        // W stays held through the next two frames. The router must not write the axis again while
        // the set of drive keys is unchanged, or a game could not stop the vehicle.
        f.World.Input.SetAxis(InputState.Vertical, 0);
        f.Frames(1);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);

        // Pressing D changes the set, so both axes are worked out afresh and W, still held, brings
        // vertical back to 1.
        f.Devices.Hold(Key.D);
        f.Frames(1);
        Assert.Equal(1f, f.Vertical);
        Assert.Equal(1f, f.Horizontal);

        f.Devices.Release(Key.W, Key.D);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(0f, f.Horizontal);
    }

    [Fact]
    public void DriveKeys_PressTheJoystickOnce_AndReleaseItWhenTheLastKeyLetsGo()
    {
        var f = new InputFixture();
        Joystick j = f.AddJoystick();
        f.Devices.Hold(Key.W);
        f.Frames(1);
        // A goes down before W comes up, so some drive key is held throughout and the joystick
        // sees one press.
        f.Devices.Hold(Key.A);
        f.Frames(1);
        f.Devices.Release(Key.W);
        f.Frames(1);
        Assert.Equal(["press"], f.Calls);

        f.Devices.Release(Key.A);
        f.Frames(1);
        Assert.Equal(["press", "release"], f.Calls);
        // The keys feed the axes themselves and press no knob: let go, it shows the axes at rest.
        Assert.Equal(Vector2.Zero, j.Knob);
        Assert.False(j.IsDragging);
    }

    [Fact]
    public void DriveKeys_DoNothing_WhenNoDrivingControlsAreShown()
    {
        var f = new InputFixture();
        Joystick j = f.AddJoystick();
        // Hidden before the key goes down, so the joystick has no drive to begin and records no
        // press.
        j.GameObject.SetActive(false);
        f.Devices.Hold(Key.W);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);
        Assert.Empty(f.Calls);
        // Still reported as a key.
        Assert.True(f.World.Input.GetKey(Key.W));
    }

    [Fact]
    public void AJoystickHiddenWhileDriving_IsNotReleasedByTheKeys()
    {
        var f = new InputFixture();
        Joystick j = f.AddJoystick();
        f.Devices.Hold(Key.W);
        f.Frames(1);
        // The joystick is hidden and the key let go before the same frame, and a hidden joystick
        // gets no release call.
        j.GameObject.SetActive(false);
        f.Devices.Release(Key.W);
        f.Frames(1);
        Assert.Equal(["press"], f.Calls);

        // Shown again, the next drive starts with a fresh press.
        j.GameObject.SetActive(true);
        f.Devices.Hold(Key.S);
        f.Frames(1);
        f.Devices.Release(Key.S);
        f.Frames(1);
        // Two presses in a row are right here: the first drive ended while the joystick was
        // hidden.
        Assert.Equal(["press", "press", "release"], f.Calls);
    }

    [Fact]
    public void TabAndShiftTab_WalkTheFocus_AndEnterClicksTheFocusedButton()
    {
        var f = new InputFixture();
        f.AddButton("One", new Vector2(300, 360));
        f.AddButton("Two", new Vector2(640, 360));
        f.AddButton("Three", new Vector2(980, 360));

        // With nothing focused, the first Tab takes the first button and does not step past it.
        f.Press(Key.Tab);
        Assert.Equal("One", f.World.Ui.Focused?.GameObject.Name);
        Assert.True(f.World.Ui.FocusVisible);
        f.Press(Key.Tab);
        Assert.Equal("Two", f.World.Ui.Focused?.GameObject.Name);
        // Shift stays down over both Tabs: the first goes from Two back to One, the second wraps
        // round to Three.
        f.Devices.Hold(Key.LeftShift);
        f.Press(Key.Tab);
        f.Press(Key.Tab);
        f.Devices.Release(Key.LeftShift);
        Assert.Equal("Three", f.World.Ui.Focused?.GameObject.Name);

        f.Press(Key.Enter);
        f.Press(Key.Space);
        f.Press(Key.KpEnter);
        // One entry for each of the three confirm keys, so a press and its release make a single
        // click.
        Assert.Equal(["Three", "Three", "Three"], f.Calls);
    }

    [Fact]
    public void AHeldTab_WalksOnAfterTheRepeatDelay_OneStepAtATime()
    {
        var f = new InputFixture();
        for (int i = 0; i < 5; i++)
        {
            // The centres are 210 apart and the buttons 200 wide, so they stand in a row without
            // overlapping.
            f.AddButton("B" + i, new Vector2(100 + (i * 210), 360));
        }
        f.Devices.Hold(Key.Tab);
        // The step comes at once, in the frame that sees Tab go down. Another 0.2 s is too short
        // for a repeat, but 0.45 s in all is enough.
        f.Frames(1, 0.1);
        Assert.Equal("B0", f.World.Ui.Focused?.GameObject.Name);
        f.Frames(1, 0.2);
        Assert.Equal("B0", f.World.Ui.Focused?.GameObject.Name);
        f.Frames(1, 0.25);
        Assert.Equal("B1", f.World.Ui.Focused?.GameObject.Name);
        // Once repeating, 0.12 s is enough for the next step, so the interval is shorter than the
        // first delay.
        f.Frames(1, 0.12);
        Assert.Equal("B2", f.World.Ui.Focused?.GameObject.Name);
        f.Devices.Release(Key.Tab);
        // Half a second would be plenty for more repeats, so a release that failed to stop them
        // would show here.
        f.Frames(1, 0.5);
        Assert.Equal("B2", f.World.Ui.Focused?.GameObject.Name);
    }

    [Fact]
    public void AQuickShiftTab_WhoseShiftIsLetGoWithTheTab_StillWalksBack()
    {
        var f = new InputFixture();
        f.AddButton("One", new Vector2(300, 360));
        f.AddButton("Two", new Vector2(640, 360));
        f.AddButton("Three", new Vector2(980, 360));
        f.Press(Key.Tab);
        f.Press(Key.Tab);
        // Shift goes down in one frame; Tab goes down and up, and Shift up, before the next.
        f.Devices.Hold(Key.LeftShift);
        f.Frames(1);
        // By the time the frame runs, both keys are up. The router has to count Shift as held for
        // this Tab, although its state at the frame says otherwise.
        f.Devices.Release(Key.LeftShift);
        f.Devices.Tap(Key.Tab);
        f.Frames(1);
        // The focus was on Two, so One means a step back; a lost Shift would have given Three.
        Assert.Equal("One", f.World.Ui.Focused?.GameObject.Name);
    }

    [Fact]
    public void ArrowKeys_MoveTheFocus_AndRepeatWhileHeld()
    {
        var f = new InputFixture();
        for (int i = 0; i < 6; i++)
        {
            f.AddButton("B" + i, new Vector2(100 + (i * 210), 360));
        }
        // This first press only gives the focus to B0, so the held key below starts from a known
        // button.
        f.Press(Key.Right);
        Assert.Equal("B0", f.World.Ui.Focused?.GameObject.Name);

        // Held: one step at once, the next after the delay, then one per interval.
        f.Devices.Hold(Key.Right);
        f.Frames(1, 0.1);
        Assert.Equal("B1", f.World.Ui.Focused?.GameObject.Name);
        f.Frames(1, 0.2);
        Assert.Equal("B1", f.World.Ui.Focused?.GameObject.Name);
        f.Frames(1, 0.25);
        Assert.Equal("B2", f.World.Ui.Focused?.GameObject.Name);
        f.Frames(1, 0.12);
        Assert.Equal("B3", f.World.Ui.Focused?.GameObject.Name);
        f.Devices.Release(Key.Right);
        f.Frames(1);
        // One step left from B3. The frame before it lets the router see Right released, so the
        // two directions do not overlap.
        f.Press(Key.Left);
        Assert.Equal("B2", f.World.Ui.Focused?.GameObject.Name);
    }

    [Fact]
    public void WhileDriving_TheArrowsDrive_AndOnlyTabAndEnterWorkTheButtons()
    {
        var f = new InputFixture();
        f.AddButton("Help", new Vector2(1000, 680));
        f.AddButton("Pause", new Vector2(1200, 680));
        f.AddJoystick();
        // While driving, Enter with nothing focused neither clicks a button nor picks one to
        // focus.
        f.Press(Key.Enter);
        Assert.Null(f.World.Ui.Focused);
        Assert.DoesNotContain("Pause", f.Calls);

        f.Press(Key.Tab);
        // Right goes to the joystick, which records a press and a release, and the focus stays on
        // Help.
        f.Press(Key.Right);
        Assert.Equal("Help", f.World.Ui.Focused?.GameObject.Name);
        f.Press(Key.Tab);
        f.Press(Key.Space);
        // Help is missing from the list because it was only focused; Space clicked Pause after the
        // second Tab.
        Assert.Equal(["press", "release", "Pause"], f.Calls);
    }

    [Fact]
    public void APanelOverTheJoystick_TakesTheKeys_AndLetsGoOfWhatTheyDrove()
    {
        var f = new InputFixture();
        f.AddJoystick();
        (ModalLayer panel, Button resume, Button home) = f.AddPanel();
        // One arrow and one letter, because the arrow could also move the focus once the panel is
        // up.
        f.Devices.Hold(Key.Up, Key.D);
        f.Frames(1);
        Assert.Equal(1f, f.Vertical);

        panel.GameObject.SetActive(true);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(0f, f.Horizontal);
        Assert.Equal(["press", "release"], f.Calls);
        // The arrow held for driving moves no focus until it is let go.
        f.Frames(1, 0.5);
        // Resume got the focus as the panel appeared. The half second is longer than the repeat
        // delay, so an arrow still counted as held would have had time to repeat.
        Assert.Same(resume, f.World.Ui.Focused);
        f.Devices.Release(Key.Up, Key.D);
        // This frame lets the router see the arrow come up; after it, Down counts as a new push.
        f.Frames(1);
        f.Press(Key.Down);
        Assert.Same(home, f.World.Ui.Focused);
        f.Press(Key.Tab);
        // Tab from Home wraps to Resume, so the focus stays among the panel's buttons.
        Assert.Same(resume, f.World.Ui.Focused);
        f.Press(Key.Enter);
        Assert.Equal(["press", "release", "Resume"], f.Calls);
        // The click is only recorded, so the panel stays open until the test hides it.
        Assert.True(panel.GameObject.ActiveSelf);

        // A key held as the panel closes drives only once pressed afresh.
        f.Devices.Hold(Key.W);
        f.Frames(1);
        // W went down under the panel and is still held, so it must not start a drive when the
        // panel goes.
        panel.GameObject.SetActive(false);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);
        // The release needs a frame of its own; releasing and holding again before one frame would
        // not be the same test.
        f.Devices.Release(Key.W);
        f.Frames(1);
        f.Devices.Hold(Key.W);
        f.Frames(1);
        Assert.Equal(1f, f.Vertical);
    }

    /// <summary>
    /// The first column is the key on the device and the second the key the game sees. They differ
    /// for Kp3, which is reported as the digit D3.
    /// </summary>
    public static TheoryData<Key, Key> ReportedKeys => new()
    {
        { Key.Escape, Key.Escape },
        { Key.Q, Key.Q },
        { Key.D7, Key.D7 },
        { Key.Kp3, Key.D3 },
        { Key.F5, Key.F5 },
        { Key.F12, Key.F12 },
        { Key.Down, Key.Down },
        { Key.Tab, Key.Tab },
    };

    [Theory]
    [MemberData(nameof(ReportedKeys))]
    public void EveryMappedKey_IsReportedDownForOneFrame_AndHeldUntilReleased(Key device, Key key)
    {
        var f = new InputFixture();
        f.Devices.Hold(device);
        bool downFirst = false;
        f.Frames(1, between: () => downFirst = f.World.Input.GetKeyDown(key));
        // Starts as true so that the later check for false fails if the callback did not run.
        bool downSecond = true;
        f.Frames(1, between: () => downSecond = f.World.Input.GetKeyDown(key));
        Assert.True(downFirst);
        Assert.False(downSecond);
        // Read after the second frame: the key no longer counts as going down but is still held.
        Assert.True(f.World.Input.GetKey(key));
        f.Devices.Release(device);
        f.Frames(1);
        Assert.False(f.World.Input.GetKey(key));
    }

    [Fact]
    public void Escape_IsTheBackKey_InMenusAndWhileDriving()
    {
        foreach (bool driving in new[] { false, true })
        {
            // Each pass gets its own world, so an Escape held in the first cannot carry over into
            // the second.
            var f = new InputFixture();
            if (driving)
            {
                f.AddJoystick();
            }
            f.Devices.Hold(Key.Escape);
            bool back = false;
            f.Frames(1, between: () => back = f.World.Input.BackKeyDown);
            Assert.True(back);
        }
    }

    [Fact]
    public void AKeyTappedBetweenTwoFrames_StillCounts()
    {
        var f = new InputFixture();
        f.AddButton("One", new Vector2(300, 360));
        // The key is down and up again before the frame, so its state at the frame alone would
        // show nothing; the router has to see the press in between.
        f.Devices.Tap(Key.Tab);
        bool down = false;
        f.Frames(1, between: () => down = f.World.Input.GetKeyDown(Key.Tab));
        Assert.True(down);
        Assert.Equal("One", f.World.Ui.Focused?.GameObject.Name);
        // One more frame ends the tap, and the key must not be left looking held.
        f.Frames(1);
        Assert.False(f.World.Input.GetKey(Key.Tab));

        f.Devices.Tap(Key.Enter);
        f.Frames(1);
        Assert.Equal(["One"], f.Calls);
    }

    [Fact]
    public void ADriveKeyTappedBetweenTwoFrames_DrivesForOneFrame()
    {
        var f = new InputFixture();
        f.AddJoystick();
        // The tap drives for one whole frame and rests in the next, so the joystick gets a
        // matching press and release.
        f.Devices.Tap(Key.W);
        f.Frames(1);
        Assert.Equal(1f, f.Vertical);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(["press", "release"], f.Calls);
    }
}
