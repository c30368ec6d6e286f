/*
 * Checks how keyboard state becomes driving axes, joystick calls, focus moves, button clicks and
 * reported keys. Each test builds its own InputFixture, changes the raw key state with Hold,
 * Release or Tap, and then runs Step, because a change has no effect until a frame is stepped.
 * Results are read from the axes, from the focused control and from Calls, one ordered list in
 * which joystick presses and releases stand beside the names of clicked buttons. What a key does
 * depends on what is on screen: with a joystick shown the arrows drive, without one they move the
 * focus, and an open panel takes them away from the joystick.
 */
using System.Numerics;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;
using Raylib_cs;

namespace Curbcut.Tests;

public class KeyboardInputTests
{
    /// <summary>
    /// Each row gives the held keys, then the expected horizontal and vertical axis. Two keys for
    /// the same direction do not add up: Up and W together still give 1, not 2.
    /// </summary>
    public static TheoryData<KeyboardKey[], float, float> DriveKeys => new()
    {
        { [KeyboardKey.W], 0f, 1f },
        { [KeyboardKey.Up], 0f, 1f },
        { [KeyboardKey.S], 0f, -1f },
        { [KeyboardKey.Down], 0f, -1f },
        { [KeyboardKey.A], -1f, 0f },
        { [KeyboardKey.Left], -1f, 0f },
        { [KeyboardKey.D], 1f, 0f },
        { [KeyboardKey.Right], 1f, 0f },
        { [KeyboardKey.W, KeyboardKey.D], 1f, 1f },
        { [KeyboardKey.S, KeyboardKey.A], -1f, -1f },
        // Opposite keys cancel out.
        { [KeyboardKey.W, KeyboardKey.S], 0f, 0f },
        { [KeyboardKey.Up, KeyboardKey.W, KeyboardKey.Left], -1f, 1f },
    };

    /// <summary>
    /// The joystick is added first because the keys feed the axes only while one is shown. All keys
    /// of a row go down before the single step, so the result is the sum for one frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(DriveKeys))]
    public void MovementKeys_FeedTheAxes_WhileTheDrivingControlsAreShown(KeyboardKey[] keys, float horizontal, float vertical)
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Raw.Hold(keys);
        f.Step();
        Assert.Equal(horizontal, f.Horizontal);
        Assert.Equal(vertical, f.Vertical);
    }

    [Fact]
    public void AZeroSetByTheGame_Holds_UntilTheDriveKeysChange()
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Raw.Hold(KeyboardKey.W);
        f.Step();
        // W stays held while the game writes the zero. Two more frames leave it at 0, so the keys
        // write the axes only when the set of held drive keys changes, not on each frame.
        f.World.Input.SetAxis(InputState.Vertical, 0);
        f.Step();
        f.Step();
        Assert.Equal(0f, f.Vertical);

        // Adding D is such a change, and it rewrites both axes from all the held keys: Vertical
        // returns to 1 because W is still down, and Horizontal becomes 1.
        f.Raw.Hold(KeyboardKey.D);
        f.Step();
        Assert.Equal(1f, f.Vertical);
        Assert.Equal(1f, f.Horizontal);

        f.Raw.Release(KeyboardKey.W, KeyboardKey.D);
        f.Step();
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(0f, f.Horizontal);
    }

    /// <summary>
    /// The drive counts as one press from the first key down to the last key up. W, then W with A,
    /// then A alone is never without a key, so only one "press" is logged and changing keys must
    /// not log a release.
    /// </summary>
    [Fact]
    public void DriveKeys_PressTheJoystickOnce_AndReleaseItWhenTheLastKeyLetsGo()
    {
        var f = new InputFixture();
        Joystick j = f.AddJoystick();
        f.Raw.Hold(KeyboardKey.W);
        f.Step();
        f.Raw.Hold(KeyboardKey.A);
        f.Step();
        f.Raw.Release(KeyboardKey.W);
        f.Step();
        Assert.Equal(["press"], f.Calls);

        f.Raw.Release(KeyboardKey.A);
        f.Step();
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
        // The joystick exists but is inactive, so this shows that being shown matters, not merely
        // being present in the world.
        j.GameObject.SetActive(false);
        f.Raw.Hold(KeyboardKey.W);
        f.Step();
        Assert.Equal(0f, f.Vertical);
        Assert.Empty(f.Calls);
        // Still reported as a key.
        Assert.True(f.World.Input.GetKey(Key.W));
    }

    /// <summary>
    /// Hiding the joystick ends the drive without a "release" call, and letting the key go
    /// afterwards must not send a late one. The drive state still has to be cleared, or the S
    /// pressed after it is shown again would log no second "press".
    /// </summary>
    [Fact]
    public void AJoystickHiddenWhileDriving_IsNotReleasedByTheKeys()
    {
        var f = new InputFixture();
        Joystick j = f.AddJoystick();
        f.Raw.Hold(KeyboardKey.W);
        f.Step();
        j.GameObject.SetActive(false);
        f.Raw.Release(KeyboardKey.W);
        f.Step();
        Assert.Equal(["press"], f.Calls);

        // Shown again, the next drive starts with a fresh press.
        j.GameObject.SetActive(true);
        f.Raw.Hold(KeyboardKey.S);
        f.Step();
        f.Raw.Release(KeyboardKey.S);
        f.Step();
        Assert.Equal(["press", "press", "release"], f.Calls);
    }

    /// <summary>
    /// The first Tab has no focus to move from and lands on One, the second on Two. With Shift
    /// held, two more go back to One and then wrap round to Three, which the three click keys
    /// activate once each.
    /// </summary>
    [Fact]
    public void TabAndShiftTab_WalkTheFocus_AndEnterClicksTheFocusedButton()
    {
        var f = new InputFixture();
        f.AddButton("One", new Vector2(300, 360));
        f.AddButton("Two", new Vector2(640, 360));
        f.AddButton("Three", new Vector2(980, 360));

        f.Press(KeyboardKey.Tab);
        Assert.Equal("One", f.World.Ui.Focused?.GameObject.Name);
        Assert.True(f.World.Ui.FocusVisible);
        f.Press(KeyboardKey.Tab);
        Assert.Equal("Two", f.World.Ui.Focused?.GameObject.Name);
        f.Raw.Hold(KeyboardKey.LeftShift);
        f.Press(KeyboardKey.Tab);
        f.Press(KeyboardKey.Tab);
        f.Raw.Release(KeyboardKey.LeftShift);
        Assert.Equal("Three", f.World.Ui.Focused?.GameObject.Name);

        f.Press(KeyboardKey.Enter);
        f.Press(KeyboardKey.Space);
        f.Press(KeyboardKey.KpEnter);
        Assert.Equal(["Three", "Three", "Three"], f.Calls);
    }

    /// <summary>
    /// A held Tab moves at once, then waits for a longer delay than the interval between later
    /// steps. The frames add up to 0.1, 0.3, 0.55 and 0.67: B0 is reached in the first, nothing
    /// moves in the second, and the third and fourth move one button each.
    /// </summary>
    [Fact]
    public void AHeldTab_WalksOnAfterTheRepeatDelay_OneStepAtATime()
    {
        var f = new InputFixture();
        for (int i = 0; i < 5; i++)
        {
            f.AddButton("B" + i, new Vector2(100 + (i * 210), 360));
        }
        f.Raw.Hold(KeyboardKey.Tab);
        f.Step(0.1);
        Assert.Equal("B0", f.World.Ui.Focused?.GameObject.Name);
        f.Step(0.2);
        Assert.Equal("B0", f.World.Ui.Focused?.GameObject.Name);
        // This one long frame yields a single move to B1, not several to catch up.
        f.Step(0.25);
        Assert.Equal("B1", f.World.Ui.Focused?.GameObject.Name);
        f.Step(0.12);
        Assert.Equal("B2", f.World.Ui.Focused?.GameObject.Name);
        f.Raw.Release(KeyboardKey.Tab);
        // With Tab up, even a frame of 0.5 moves nothing, so the release has ended the repeat.
        f.Step(0.5);
        Assert.Equal("B2", f.World.Ui.Focused?.GameObject.Name);
    }

    /// <summary>
    /// The focus stands on Two before the quick press, so the two directions can be told apart:
    /// back gives One, while a lost Shift would give Three. Shift must therefore count for the Tab
    /// although it is already up when the frame is read.
    /// </summary>
    [Fact]
    public void AQuickShiftTab_WhoseShiftIsLetGoWithTheTab_StillWalksBack()
    {
        var f = new InputFixture();
        f.AddButton("One", new Vector2(300, 360));
        f.AddButton("Two", new Vector2(640, 360));
        f.AddButton("Three", new Vector2(980, 360));
        f.Press(KeyboardKey.Tab);
        f.Press(KeyboardKey.Tab);
        // Shift goes down in one frame; Tab goes down and up, and Shift up, before the next.
        f.Raw.Hold(KeyboardKey.LeftShift);
        f.Step();
        f.Raw.Release(KeyboardKey.LeftShift);
        f.Raw.Tap(KeyboardKey.Tab);
        f.Step();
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
        // With nothing focused, the first arrow press only lands on B0; it does not step past it.
        f.Press(KeyboardKey.Right);
        Assert.Equal("B0", f.World.Ui.Focused?.GameObject.Name);

        // Held: one step at once, the next after the delay, then one per interval.
        f.Raw.Hold(KeyboardKey.Right);
        f.Step(0.1);
        Assert.Equal("B1", f.World.Ui.Focused?.GameObject.Name);
        f.Step(0.2);
        Assert.Equal("B1", f.World.Ui.Focused?.GameObject.Name);
        f.Step(0.25);
        Assert.Equal("B2", f.World.Ui.Focused?.GameObject.Name);
        f.Step(0.12);
        Assert.Equal("B3", f.World.Ui.Focused?.GameObject.Name);
        f.Raw.Release(KeyboardKey.Right);
        // A frame with Right up comes before Left goes down, so Left is a new press and takes the
        // focus from B3 back to B2.
        f.Step();
        f.Press(KeyboardKey.Left);
        Assert.Equal("B2", f.World.Ui.Focused?.GameObject.Name);
    }

    [Fact]
    public void WhileDriving_TheArrowsDrive_AndOnlyTabAndEnterWorkTheButtons()
    {
        var f = new InputFixture();
        f.AddButton("Help", new Vector2(1000, 680));
        f.AddButton("Pause", new Vector2(1200, 680));
        f.AddJoystick();
        // Enter with no focus must click nothing. It must not pick a button by itself, least of
        // all Pause, since the player is driving.
        f.Press(KeyboardKey.Enter);
        Assert.Null(f.World.Ui.Focused);
        Assert.DoesNotContain("Pause", f.Calls);

        f.Press(KeyboardKey.Tab);
        // Right drives here, which logs "press" and "release", and leaves the focus on Help. Only
        // the following Tab moves it on to Pause, which Space then clicks.
        f.Press(KeyboardKey.Right);
        Assert.Equal("Help", f.World.Ui.Focused?.GameObject.Name);
        f.Press(KeyboardKey.Tab);
        f.Press(KeyboardKey.Space);
        Assert.Equal(["press", "release", "Pause"], f.Calls);
    }

    /// <summary>
    /// The panel is built closed, so the keys drive at first. Opening it over held keys must zero
    /// the axes and release the joystick, or the car would go on driving behind the panel.
    /// </summary>
    [Fact]
    public void APanelOverTheJoystick_TakesTheKeys_AndLetsGoOfWhatTheyDrove()
    {
        var f = new InputFixture();
        f.AddJoystick();
        (ModalLayer panel, Button resume, Button home) = f.AddPanel();
        f.Raw.Hold(KeyboardKey.Up, KeyboardKey.D);
        f.Step();
        Assert.Equal(1f, f.Vertical);

        panel.GameObject.SetActive(true);
        f.Step();
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(0f, f.Horizontal);
        Assert.Equal(["press", "release"], f.Calls);
        // The arrow held for driving moves no focus until it is let go.
        f.Step(0.5);
        // No key was pressed since the panel opened, so the focus on resume comes from the opening
        // itself. Up is still held through a frame of 0.5, long enough for a repeat, yet it does
        // not move the focus.
        Assert.Same(resume, f.World.Ui.Focused);
        f.Raw.Release(KeyboardKey.Up, KeyboardKey.D);
        f.Step();
        f.Press(KeyboardKey.Down);
        Assert.Same(home, f.World.Ui.Focused);
        // Home is the last of the panel's two buttons, so Tab wraps to resume and stays inside the
        // panel.
        f.Press(KeyboardKey.Tab);
        Assert.Same(resume, f.World.Ui.Focused);
        f.Press(KeyboardKey.Enter);
        Assert.Equal(["press", "release", "Resume"], f.Calls);
        Assert.True(panel.GameObject.ActiveSelf);

        // A key held as the panel closes drives only once pressed afresh.
        f.Raw.Hold(KeyboardKey.W);
        f.Step();
        panel.GameObject.SetActive(false);
        f.Step();
        Assert.Equal(0f, f.Vertical);
        f.Raw.Release(KeyboardKey.W);
        f.Step();
        f.Raw.Hold(KeyboardKey.W);
        f.Step();
        Assert.Equal(1f, f.Vertical);
    }

    /// <summary>
    /// Pairs each device key with the engine key it is reported as. The number row and the keypad
    /// both map to the D digits, as Seven to D7 and Kp3 to D3. Down and Tab also work the focus,
    /// and must be reported all the same.
    /// </summary>
    public static TheoryData<KeyboardKey, Key> ReportedKeys => new()
    {
        { KeyboardKey.Escape, Key.Escape },
        { KeyboardKey.Q, Key.Q },
        { KeyboardKey.Seven, Key.D7 },
        { KeyboardKey.Kp3, Key.D3 },
        { KeyboardKey.F5, Key.F5 },
        { KeyboardKey.F12, Key.F12 },
        { KeyboardKey.Down, Key.Down },
        { KeyboardKey.Tab, Key.Tab },
    };

    [Theory]
    [MemberData(nameof(ReportedKeys))]
    public void EveryMappedKey_IsReportedDownForOneFrame_AndHeldUntilReleased(KeyboardKey device, Key key)
    {
        var f = new InputFixture();
        f.Raw.Hold(device);
        // Both flags start as the opposite of what is asserted, so the test also fails if the
        // callback is never run. GetKeyDown is read inside the step because it holds for one frame
        // only.
        bool downFirst = false;
        f.Step(between: () => downFirst = f.World.Input.GetKeyDown(key));
        bool downSecond = true;
        f.Step(between: () => downSecond = f.World.Input.GetKeyDown(key));
        Assert.True(downFirst);
        Assert.False(downSecond);
        Assert.True(f.World.Input.GetKey(key));
        f.Raw.Release(device);
        f.Step();
        Assert.False(f.World.Input.GetKey(key));
    }

    [Fact]
    public void Escape_IsTheBackKey_InMenusAndWhileDriving()
    {
        // A fresh fixture for each round keeps Escape from being already held in the second, where
        // it would no longer count as newly down.
        foreach (bool driving in new[] { false, true })
        {
            var f = new InputFixture();
            if (driving)
            {
                f.AddJoystick();
            }
            f.Raw.Hold(KeyboardKey.Escape);
            bool back = false;
            f.Step(between: () => back = f.World.Input.BackKeyDown);
            Assert.True(back);
        }
    }

    /// <summary>
    /// A tap is down and up again before the frame reads the keys, so polling the held state alone
    /// would miss it. It counts as down for one frame, moves the focus, and is gone from both
    /// GetKey and WasPressed after the next step.
    /// </summary>
    [Fact]
    public void AKeyTappedBetweenTwoFrames_StillCounts()
    {
        var f = new InputFixture();
        f.AddButton("One", new Vector2(300, 360));
        f.Raw.Tap(KeyboardKey.Tab);
        bool down = false;
        f.Step(between: () => down = f.World.Input.GetKeyDown(Key.Tab));
        Assert.True(down);
        Assert.Equal("One", f.World.Ui.Focused?.GameObject.Name);
        Assert.True(f.Router.WasPressed(KeyboardKey.Tab));
        f.Step();
        Assert.False(f.World.Input.GetKey(Key.Tab));
        Assert.False(f.Router.WasPressed(KeyboardKey.Tab));

        f.Raw.Tap(KeyboardKey.Enter);
        f.Step();
        Assert.Equal(["One"], f.Calls);
    }

    /// <summary>
    /// The tap gives one whole drive: the axis is 1 for a single frame, then 0, with one press and
    /// one release. Without that second frame the joystick would stay pressed.
    /// </summary>
    [Fact]
    public void ADriveKeyTappedBetweenTwoFrames_DrivesForOneFrame()
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Raw.Tap(KeyboardKey.W);
        f.Step();
        Assert.Equal(1f, f.Vertical);
        f.Step();
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(["press", "release"], f.Calls);
    }
}
