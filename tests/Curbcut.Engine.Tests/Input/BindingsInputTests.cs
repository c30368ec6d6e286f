/*
 * Drives the router with altered binding tables and checks what comes out as axes, back key,
 * clicks and action reports. Most tests build a table from the default one, give it to the router
 * of an InputFixture, then write device state and step frames. Capture tests instead start a
 * capture with a device kind, a filter and a callback, and collect its results in a list.
 * One-frame states are read in the callback that runs after routing and before the hooks.
 */
using System.Numerics;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Tests.Input;

/// <summary>The bindings table, the dead zone, the game's own actions and the rebinding capture, through the router.</summary>
public class BindingsInputTests
{
    /// <summary>
    /// These are positions in the table's key and pad lists, so they have to match the order of the
    /// default table's actions.
    /// </summary>
    private const int Throttle = 0;
    private const int Back = 4;
    private const int Confirm = 5;

    /// <summary>The engine's shipped table with one action's keys or pad inputs replaced, and a seventh action (C, Y) of the game's.</summary>
    private static InputBindings Bind(int action = -1, Key[]? keys = null, PadInput[]? pad = null)
    {
        // Lists not named by the arguments are taken from the default table, so a test changes one
        // thing at a time. With action at -1 no index matches and only the extra action is added.
        InputBindings d = InputBindings.Default;
        var k = new List<IReadOnlyList<Key>>();
        var p = new List<IReadOnlyList<PadInput>>();
        for (int a = 0; a < d.ActionCount; a++)
        {
            k.Add(a == action && keys is not null ? keys : d.Keys(a));
            p.Add(a == action && pad is not null ? pad : d.Pad(a));
        }
        // The default table fills indices 0 to 5, so this action gets index 6, the number the
        // tests query.
        k.Add([Key.C]);
        p.Add([PadInput.Y]);
        return new InputBindings(d.Roles, k, p);
    }

    /// <summary>
    /// Adds a joystick because the drive inputs feed the axes only while driving controls are
    /// shown.
    /// </summary>
    private static InputFixture Driving(InputBindings bindings)
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.World.Router.Bindings = bindings;
        return f;
    }

    [Fact]
    public void ReboundDriveKeys_Drive_AndTheOldOnesNoLonger()
    {
        InputBindings d = InputBindings.Default;
        InputFixture f = Driving(new InputBindings(d.Roles,
            [[Key.I], d.Keys(1), [Key.J, Key.Left], d.Keys(3), d.Keys(4), d.Keys(5)],
            [d.Pad(0), d.Pad(1), d.Pad(2), d.Pad(3), d.Pad(4), d.Pad(5)]));
        f.Devices.Hold(Key.I, Key.J);
        f.Frames(1);
        Assert.Equal((-1f, 1f), (f.Horizontal, f.Vertical));
        f.Devices.Release(Key.I, Key.J);
        f.Devices.Hold(Key.W, Key.Up);
        f.Frames(1);
        Assert.Equal((0f, 0f), (f.Horizontal, f.Vertical));
    }

    /// <summary>
    /// Columns are the key bound to Back, the key pressed, and whether it counts as back. The third
    /// row shows that Escape loses the role once Back is bound to P alone.
    /// </summary>
    public static TheoryData<Key, Key, bool> BackKeys => new()
    {
        { Key.Escape, Key.Escape, true },
        { Key.P, Key.P, true },
        { Key.P, Key.Escape, false },
        { Key.Backspace, Key.Backspace, true },
    };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void TheBackKey_IsWhateverBackIsBoundTo(Key bound, Key pressed, bool back)
    {
        InputFixture f = Driving(Bind(Back, keys: [bound]));
        bool seen = false;
        f.Devices.Hold(pressed);
        f.Frames(1, between: () => seen = f.World.Input.BackKeyDown);
        Assert.Equal(back, seen);
    }

    [Fact]
    public void Confirm_FollowsItsBindings_AndTheGamesOwnActionsAreReportedOnKeysAndPad()
    {
        var f = new InputFixture();
        Button focused = f.AddButton("Focused", new Vector2(640, 360));
        // Replacing the list drops Enter from Confirm, so Enter must leave the focused button
        // alone and F must click it.
        f.World.Router.Bindings = Bind(Confirm, keys: [Key.F]);
        f.World.Ui.FocusNext();
        f.Press(Key.Enter);
        Assert.Empty(f.Calls);
        f.Press(Key.F);
        Assert.Equal(["Focused"], f.Calls);

        var seen = new List<bool>();
        // A tap is down for one frame: the first sample is true and the second false. The third
        // comes from the pad's Y, bound to the same action.
        f.Devices.Tap(Key.C);
        f.Frames(1, between: () => seen.Add(f.World.Input.ActionDown(6)));
        f.Frames(1, between: () => seen.Add(f.World.Input.ActionDown(6)));
        f.Devices.Plug(0);
        f.Devices.Button(0, PadInput.Y, true);
        f.Frames(1, between: () => seen.Add(f.World.Input.ActionDown(6)));
        Assert.Equal([true, false, true], seen);
        // An index beyond the table reads as not down instead of throwing.
        Assert.False(f.World.Input.ActionDown(99));
        Assert.Same(focused, f.World.Ui.Focused);
    }

    [Fact]
    public void APadTrigger_BoundToThrottle_Drives_AndTheStickStillSteers()
    {
        // The replacement list covers the throttle only. The steering lists keep their defaults,
        // which is why the stick still gives horizontal 1 after the trigger is let go.
        InputFixture f = Driving(Bind(Throttle, pad: [PadInput.RightTrigger]));
        f.Devices.Plug(0);
        f.Devices.Button(0, PadInput.RightTrigger, true);
        f.Frames(1);
        Assert.Equal(1f, f.Vertical);
        f.Devices.Button(0, PadInput.RightTrigger, false);
        f.Devices.Stick(0, 1f, 0f);
        f.Frames(1);
        Assert.Equal((1f, 0f), (f.Horizontal, f.Vertical));
    }

    /// <summary>
    /// A push of 0.3 drives past a zone of 0.2 but rests inside 0.4. The last row, 0.08 over 0.05,
    /// would rest in a zone of 0.2, so it shows that the router's setting is the one used.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f, true)]
    [InlineData(0.4f, 0.3f, false)]
    [InlineData(0.05f, 0.08f, true)]
    public void TheDeadZone_IsTheGames(float deadZone, float push, bool drives)
    {
        InputFixture f = Driving(InputBindings.Default);
        f.World.Router.DeadZone = deadZone;
        f.Devices.Plug(0);
        f.Devices.Stick(0, push, 0f);
        f.Frames(1);
        Assert.Equal(drives, f.Horizontal > 0f);
    }

    [Fact]
    public void Capture_TakesTheNextKeyItAccepts_AndNothingReachesTheGameMeanwhile()
    {
        var f = new InputFixture();
        Button button = f.AddButton("Only", new Vector2(640, 360));
        // The button needs the focus, or an Enter that leaked out of the capture would have
        // nothing to click and the test could not notice it.
        f.World.Ui.FocusNext();
        var got = new List<CapturedInput>();
        // The filter refuses F11, so that tap ends nothing and the capture stays active for Enter.
        f.World.Router.Capture.Begin(InputDevice.Keyboard, c => c.Key != Key.F11, got.Add);
        bool anyKey = false;
        f.Devices.Tap(Key.F11);
        f.Frames(1, between: () => anyKey |= f.World.Input.GetKeyDown(Key.F11));
        Assert.True(f.World.Router.Capture.Active);
        f.Devices.Hold(Key.Enter);
        f.Frames(1, between: () => anyKey |= f.World.Input.GetKeyDown(Key.Enter));
        Assert.Equal([new CapturedInput(CaptureOutcome.Key, Key.Enter)], got);
        Assert.False(f.World.Router.Capture.Active);
        // The key that ended the capture presses nothing, held or let go.
        f.Frames(1);
        f.Devices.Release(Key.Enter);
        f.Frames(1);
        Assert.False(anyKey);
        Assert.Empty(f.Calls);
        Assert.Same(button, f.World.Ui.Focused);
    }

    /// <summary>
    /// The filter in the test accepts everything, yet Escape and Backspace still give their own
    /// outcomes and are not returned as ordinary keys.
    /// </summary>
    public static TheoryData<Key, CaptureOutcome> CaptureEnds => new()
    {
        { Key.Escape, CaptureOutcome.Cancelled },
        { Key.Backspace, CaptureOutcome.Cleared },
        { Key.LeftShift, CaptureOutcome.Key },
    };

    [Theory]
    [MemberData(nameof(CaptureEnds))]
    public void Capture_EscapeCancels_BackspaceEmpties_AndOtherKeysAreHeard(Key key, CaptureOutcome outcome)
    {
        var f = new InputFixture();
        var got = new List<CapturedInput>();
        f.World.Router.Capture.Begin(InputDevice.Keyboard, _ => true, got.Add);
        f.Devices.Tap(key);
        f.Frames(1);
        Assert.Equal(outcome, Assert.Single(got).Outcome);
    }

    [Fact]
    public void PadCapture_WaitsForAPushFromRest_AndAClickCancels()
    {
        var f = new InputFixture();
        f.Devices.Plug(0);
        f.Devices.Button(0, PadInput.A, true);
        f.Frames(1);
        var got = new List<CapturedInput>();
        f.World.Router.Capture.Begin(InputDevice.Gamepad, _ => true, got.Add);
        // A held when the capture starts is the press that started it.
        f.Frames(1);
        Assert.Empty(got);
        // A is still held here. The right stick leaves rest at x -0.9 and is reported as
        // RightStickLeft, so an input already down does not block another one.
        f.Devices.Pads[0].RightStick = new Vector2(-0.9f, 0f);
        f.Frames(1);
        Assert.Equal([new CapturedInput(CaptureOutcome.Pad, Pad: PadInput.RightStickLeft)], got);

        f.World.Router.Capture.Begin(InputDevice.Gamepad, _ => true, got.Add);
        f.Pointer.QuickClick();
        f.Frames(1);
        // The list still holds the first capture's result, so the last entry is the one to check.
        Assert.Equal(CaptureOutcome.Cancelled, got[^1].Outcome);
    }

    [Fact]
    public void TheTable_RefusesRolesOutsideIt_AndActionsWithoutTheirPadList()
    {
        // Six actions make 5 the highest valid index, so 6 is just past the end.
        InputRoles roles = InputBindings.Default.Roles with { Confirm = 6 };
        // Assert.Throws wants the exact exception type, so the two refusals cannot be swapped or
        // replaced by a subclass.
        Assert.Throws<ArgumentOutOfRangeException>(() => new InputBindings(roles, [[], [], [], [], [], []], [[], [], [], [], [], []]));
        Assert.Throws<ArgumentException>(() => new InputBindings(InputBindings.Default.Roles, [[], [], [], [], [], []], [[]]));
    }
}
