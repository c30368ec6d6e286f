/*
 * Feeds gamepad state to the router and checks the axes, the joystick's press and release, the
 * focus and the back key. Each test plugs a pad into a slot, writes its stick and buttons, and
 * steps frames so that the router compares the new state with the last. Adding a joystick makes
 * the pad drive; without one, or under a modal panel, the stick moves the focus.
 */
using System.Numerics;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Tests.Input;

/// <summary>Gamepads through the router: the dead zone, driving, the focus and the back key.</summary>
public class GamepadInputTests
{
    /// <summary>
    /// The zone goes by length: (0.15, 0.1) is about 0.18 long and rests, as does exactly 0.2.
    /// Beyond it the rest is stretched to full range, so 0.6 gives (0.6 - 0.2) / 0.8 = 0.5. One NaN
    /// component zeroes the whole vector.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Sticks => new()
    {
        { new Vector2(0, 0), new Vector2(0, 0) },
        { new Vector2(0.15f, 0.1f), new Vector2(0, 0) },
        { new Vector2(0.2f, 0), new Vector2(0, 0) },
        { new Vector2(0.6f, 0), new Vector2(0.5f, 0) },
        { new Vector2(0, -1), new Vector2(0, -1) },
        // Past full travel (square gates report corners beyond 1): cut to length 1.
        { new Vector2(1, 1), new Vector2(0.7071f, 0.7071f) },
        { new Vector2(float.NaN, 0.5f), new Vector2(0, 0) },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void TheDeadZone_RestsSmallDeflections_AndRescalesTheRest(Vector2 stick, Vector2 expected)
    {
        Vector2 got = InputRouter.ApplyDeadZone(stick);
        Assert.Equal(expected.X, got.X, 3);
        Assert.Equal(expected.Y, got.Y, 3);
    }

    [Fact]
    public void TheLeftStick_FeedsTheAxes_OnlyWhenItMoves()
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Devices.Plug(0);
        // Devices report up as negative y.
        f.Devices.Stick(0, 0, -1);
        f.Frames(1);
        Assert.Equal(1f, f.Vertical, 3);
        Assert.Equal(["press"], f.Calls);

        // The game zeroes the axis while the stick is held. The next change, 0.005 on each
        // component, is too small to count as movement, so the zero stands.
        f.World.Input.SetAxis(InputState.Vertical, 0);
        f.Devices.Stick(0, 0.005f, -0.995f);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);

        // This move counts. Its length of about 0.85 rescales to 0.81, which leaves about 0.57 on
        // each axis, just over the 0.5 checked.
        f.Devices.Stick(0, 0.6f, -0.6f);
        f.Frames(1);
        Assert.True(f.Vertical > 0.5f && f.Horizontal > 0.5f);

        // About 0.11 long, so inside the dead zone: the axes rest and the joystick gets its
        // release.
        f.Devices.Stick(0, 0.1f, 0.05f);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(0f, f.Horizontal);
        Assert.Equal(["press", "release"], f.Calls);
    }

    [Fact]
    public void TheDpad_DrivesAtFullDeflection_AndWinsOverTheStick()
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Devices.Plug(1);
        // The stick points sideways and the D-pad down, so a horizontal of 0 proves that the two
        // are not mixed.
        f.Devices.Stick(1, 0.5f, 0);
        f.Devices.Button(1, PadInput.DpadDown, true);
        f.Frames(1);
        Assert.Equal(-1f, f.Vertical);
        Assert.Equal(0f, f.Horizontal);
    }

    [Fact]
    public void UnpluggingAPadMidDrive_LetsGoOfEverything()
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Devices.Plug(0);
        f.Devices.Stick(0, 1, 0);
        f.Frames(1);
        Assert.Equal(1f, f.Horizontal, 3);

        // The test does not centre the stick first, so unplugging alone has to end the drive and
        // record the release.
        f.Devices.Plug(0, plugged: false);
        f.Frames(1);
        Assert.Equal(0f, f.Horizontal);
        Assert.Equal(["press", "release"], f.Calls);

        // Left unplugged a while, then plugged back in, it is picked up at once.
        f.Frames(1);
        f.Frames(1);
        f.Devices.Plug(0);
        f.Devices.Stick(0, -1, 0);
        f.Frames(1);
        Assert.Equal(-1f, f.Horizontal, 3);
    }

    [Fact]
    public void InMenus_TheStickMovesTheFocusWithRepeat_AndAClicks()
    {
        var f = new InputFixture();
        f.AddButton("Top", new Vector2(640, 600));
        f.AddButton("Middle", new Vector2(640, 400));
        f.AddButton("Bottom", new Vector2(640, 200));
        f.Devices.Plug(2);
        // No joystick is shown, so the stick moves the focus, and positive y is down. The first
        // push only gives the focus to Top.
        f.Devices.Stick(2, 0, 0.9f);
        f.Frames(1, 0.05);
        Assert.Equal("Top", f.World.Ui.Focused?.GameObject.Name);
        // After 0.2 s more the push has not repeated; 0.25 s later it has, and the focus moves one
        // button.
        f.Frames(1, 0.2);
        Assert.Equal("Top", f.World.Ui.Focused?.GameObject.Name);
        f.Frames(1, 0.25);
        Assert.Equal("Middle", f.World.Ui.Focused?.GameObject.Name);
        f.Devices.Stick(2, 0, 0);
        f.Frames(1);
        // A push too small to count does nothing.
        f.Devices.Stick(2, 0.1f, 0.4f);
        f.Frames(1);
        Assert.Equal("Middle", f.World.Ui.Focused?.GameObject.Name);
        Assert.Equal(0f, f.Vertical);

        // A stays down for two frames but must give a single click.
        f.Devices.Button(2, PadInput.A, true);
        f.Frames(1);
        f.Frames(1);
        f.Devices.Button(2, PadInput.A, false);
        f.Frames(1);
        Assert.Equal(["Middle"], f.Calls);
    }

    [Theory]
    [InlineData(PadInput.B)]
    [InlineData(PadInput.Back)]
    public void BAndBack_AreTheBackKey(PadInput button)
    {
        var f = new InputFixture();
        f.Devices.Plug(3);
        f.Devices.Button(3, button, true);
        bool back = false;
        f.Frames(1, between: () => back = f.World.Input.BackKeyDown);
        Assert.True(back);
        f.Devices.Button(3, button, false);
        f.Frames(1);
        // The pad's back buttons show up as Escape in the key state, so letting go has to clear
        // that key as well.
        Assert.False(f.World.Input.GetKey(Key.Escape));
    }

    [Fact]
    public void KeysAndPad_ShareOneDrivePress()
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Devices.Plug(0);
        f.Devices.Hold(Key.W);
        f.Frames(1);
        // The stick takes over before W is let go. The drive never stops in between, so no second
        // press is recorded until everything rests.
        f.Devices.Stick(0, 1, 0);
        f.Frames(1);
        f.Devices.Release(Key.W);
        f.Frames(1);
        Assert.Equal(["press"], f.Calls);
        f.Devices.Stick(0, 0, 0);
        f.Frames(1);
        Assert.Equal(["press", "release"], f.Calls);
    }

    [Fact]
    public void APanelOverTheJoystick_TakesThePad_AndTheStickHeldForDrivingMovesNoFocusUntilItRests()
    {
        var f = new InputFixture();
        f.AddJoystick();
        (ModalLayer panel, Button resume, Button home) = f.AddPanel();
        f.Devices.Plug(0);
        f.Devices.Stick(0, 0, -1);
        f.Frames(1);
        Assert.Equal(1f, f.Vertical, 3);

        // The stick is still held up as the panel appears: the drive must end, but the same push
        // may not turn into a focus move.
        panel.GameObject.SetActive(true);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(["press", "release"], f.Calls);
        f.Frames(1, 0.5);
        Assert.Same(resume, f.World.Ui.Focused);

        // The frame at rest is what frees the stick for the focus; the next push down then goes
        // from Resume to Home.
        f.Devices.Stick(0, 0, 0);
        f.Frames(1);
        f.Devices.Stick(0, 0, 1);
        f.Frames(1);
        Assert.Same(home, f.World.Ui.Focused);
        f.Devices.Stick(0, 0, 0);
        // The shoulder buttons step the focus like Tab and Shift+Tab.
        f.Press(PadInput.RightBumper);
        // Home is the panel's last button, so stepping forward wraps round to Resume, and stepping
        // back wraps to Home again.
        Assert.Same(resume, f.World.Ui.Focused);
        f.Press(PadInput.LeftBumper);
        Assert.Same(home, f.World.Ui.Focused);
        f.Press(PadInput.A);
        Assert.Equal(["press", "release", "Home"], f.Calls);
    }

    [Fact]
    public void WhileDriving_TheShouldersAndAWorkTheButtons()
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.AddButton("Pause", new Vector2(1200, 680));
        f.Devices.Plug(1);
        f.Press(PadInput.A, pad: 1);
        // Nothing has the focus yet, so A does nothing; the shoulder button has to pick Pause
        // first.
        Assert.Empty(f.Calls);
        f.Press(PadInput.RightBumper, pad: 1);
        f.Press(PadInput.A, pad: 1);
        Assert.Equal(["Pause"], f.Calls);
    }
}
