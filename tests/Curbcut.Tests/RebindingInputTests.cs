/*
 * Checks how the settings passed to the router's Configure (bindings, dead zone, sensitivity and
 * hold-free driving) change what keys and pad inputs do, and how the router's Capture turns the
 * next input into a binding name. Tests set raw input, call Step, then read the axes or the
 * recorded calls; the Driving helper prepares a fixture with a joystick for those about driving.
 * Hold-free driving keeps its roll in the router's Latch between steps, and a zero written to the
 * axis by the game clears it. The last class checks the same on a real level.
 */
using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Physics;
using Curbcut.Engine.UI;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;
using Curbcut.Window.Input;
using Raylib_cs;

namespace Curbcut.Tests;

/// <summary>The player's bindings, stick settings, hold-free driving and the rebinding capture, through the window's router.</summary>
public class RebindingInputTests
{
    /// <summary>
    /// The rebind function receives the default bindings and returns the set to use; left null, it
    /// becomes the identity and the defaults go in unchanged.
    /// </summary>
    private static InputFixture Driving(Func<ControlBindings, ControlBindings>? rebind = null, float deadZone = 0.2f,
        float sensitivity = 1f, bool holdFree = false)
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Router.Configure((rebind ?? (b => b))(ControlBindings.Default), deadZone, sensitivity, holdFree);
        return f;
    }

    [Fact]
    public void EveryBindableName_HasItsDeviceInput_AndBack()
    {
        // One name may stand for several keys, as Enter does for the main and the keypad key, so
        // every key of a name must lead back to that same name.
        foreach (string name in BindingNames.Keys)
        {
            KeyboardKey[] keys = InputBindings.KeysOf(name)!;
            Assert.NotEmpty(keys);
            Assert.All(keys, k => Assert.Equal(name, InputBindings.NameOf(k)));
        }
        // This compares order as well as content: the list of pad names must follow the values of
        // the PadInput enum.
        Assert.Equal(BindingNames.PadInputs, Enum.GetNames<PadInput>());
        Assert.Equal([KeyboardKey.Zero + 7], InputBindings.KeysOf("7"));
    }

    [Fact]
    public void ReboundDriveKeys_Drive_AndTheOldOnesNoLonger()
    {
        // Throttle has two keyboard slots, 0 and 1. Both are replaced, the second by an empty
        // name, because a slot left alone would keep its default key and W or Up would still
        // drive.
        InputFixture f = Driving(b => b.With(ControlAction.Throttle, ControlDevice.Keyboard, 0, "I")
            .With(ControlAction.Throttle, ControlDevice.Keyboard, 1, "")
            .With(ControlAction.SteerLeft, ControlDevice.Keyboard, 0, "J"));
        f.Raw.Hold(KeyboardKey.I, KeyboardKey.J);
        f.Step();
        Assert.Equal((-1f, 1f), (f.Horizontal, f.Vertical));
        f.Raw.Release(KeyboardKey.I, KeyboardKey.J);
        f.Raw.Hold(KeyboardKey.W, KeyboardKey.Up);
        f.Step();
        Assert.Equal((0f, 0f), (f.Horizontal, f.Vertical));
    }

    /// <summary>
    /// The third row shows that Escape has no fixed meaning of its own: once Back is bound to P,
    /// Escape no longer goes back.
    /// </summary>
    public static TheoryData<string, KeyboardKey, bool> BackKeys => new()
    {
        { "Escape", KeyboardKey.Escape, true },
        { "P", KeyboardKey.P, true },
        { "P", KeyboardKey.Escape, false },
        { "Backspace", KeyboardKey.Backspace, true },
    };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void TheBackKey_IsWhateverBackIsBoundTo(string bound, KeyboardKey pressed, bool back)
    {
        InputFixture f = Driving(b => b.With(ControlAction.Back, ControlDevice.Keyboard, 0, bound));
        bool seen = false;
        f.Raw.Hold(pressed);
        // The flag is read in the callback that runs during the step, so the test sees what the
        // game would see within that frame.
        f.Step(between: () => seen = f.World.Input.BackKeyDown);
        Assert.Equal(back, seen);
    }

    [Fact]
    public void ConfirmAndCamera_FollowTheirBindings_OnKeysAndPad()
    {
        var f = new InputFixture();
        Button focused = f.AddButton("Focused", new Vector2(640, 360));
        Button camera = f.AddButton("Camera", new Vector2(200, 600));
        camera.OnClick.Add(new UiBinding(f.World.CreateObject("cam"), nameof(SmoothFollow.ChangeCamera)));
        f.Router.Configure(ControlBindings.Default
            .With(ControlAction.Confirm, ControlDevice.Keyboard, 0, "F")
            .With(ControlAction.Confirm, ControlDevice.Keyboard, 1, "")
            .With(ControlAction.Camera, ControlDevice.Gamepad, 0, "X"), 0.2f, 1f, holdFree: false);
        // Confirm acts on the focused button, so there must be one. Otherwise the empty list after
        // Enter would prove nothing.
        f.World.Ui.FocusNext();
        f.Press(KeyboardKey.Enter);
        Assert.Empty(f.Calls);
        f.Press(KeyboardKey.F);
        Assert.Equal(["Focused"], f.Calls);

        f.Raw.Plug(0);
        f.Raw.Button(0, GamepadButton.RightFaceLeft, true);
        f.Step();
        // The pad's X clicks Camera while the focus stays on the other button, so this action
        // finds its button without going through the focus.
        Assert.Equal(["Focused", "Camera"], f.Calls);
        Assert.Same(focused, f.World.Ui.Focused);
    }

    [Fact]
    public void APadTrigger_BoundToThrottle_Drives_AndTheStickStillSteers()
    {
        InputFixture f = Driving(b => b.With(ControlAction.Throttle, ControlDevice.Gamepad, 0, "RightTrigger"));
        f.Raw.Plug(0);
        f.Raw.Button(0, GamepadButton.RightTrigger2, true);
        f.Step();
        Assert.Equal(1f, f.Vertical);
        f.Raw.Button(0, GamepadButton.RightTrigger2, false);
        // Only the throttle's pad binding was replaced, so the stick's sideways push must still
        // reach the horizontal axis.
        f.Raw.Stick(0, 1f, 0f);
        f.Step();
        Assert.Equal((1f, 0f), (f.Horizontal, f.Vertical));
    }

    /// <summary>
    /// The last row matters most: a push of 0.08 would be lost under the default zone of 0.2, so it
    /// drives only if the player's own 0.05 is used.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f, true)]
    [InlineData(0.4f, 0.3f, false)]
    [InlineData(0.05f, 0.08f, true)]
    public void TheDeadZone_IsThePlayers(float deadZone, float push, bool drives)
    {
        InputFixture f = Driving(deadZone: deadZone);
        f.Raw.Plug(0);
        f.Raw.Stick(0, push, 0f);
        f.Step();
        Assert.Equal(drives, f.Horizontal > 0f);
    }

    /// <summary>
    /// A held key gives 1 times the sensitivity, held to full lock: 0.5 steers by half, while 2
    /// would give 2 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void SteeringSensitivity_ScalesTheKeys_WithinFullLock(float sensitivity, float steer)
    {
        InputFixture f = Driving(sensitivity: sensitivity);
        f.Raw.Hold(KeyboardKey.D);
        f.Step();
        Assert.Equal(steer, f.Horizontal);
        Assert.Equal(0f, f.Vertical);
    }

    [Fact]
    public void HoldFree_OnePressRolls_AnotherStops_AndReverseRollsBack()
    {
        InputFixture f = Driving(holdFree: true);
        f.Press(KeyboardKey.W);
        f.Step();
        Assert.Equal(1f, f.Vertical);
        Assert.Equal(["press"], f.Calls);
        // Steering works as ever while rolling.
        f.Raw.Hold(KeyboardKey.A);
        f.Step();
        Assert.Equal((-1f, 1f), (f.Horizontal, f.Vertical));
        f.Raw.Release(KeyboardKey.A);
        // A second throttle press stops the roll, and it need not be the same key: Up ends what W
        // began.
        f.Press(KeyboardKey.Up);
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(["press", "release"], f.Calls);
        f.Press(KeyboardKey.S);
        Assert.Equal(-1f, f.Vertical);
        // While the chair rolls backwards, the opposite press only stops it. Going from -1
        // straight to 1 would take two presses.
        f.Press(KeyboardKey.W);
        Assert.Equal(0f, f.Vertical);
    }

    [Fact]
    public void HoldFree_OnThePad_PushesToggleTheRoll()
    {
        InputFixture f = Driving(holdFree: true);
        f.Raw.Plug(0);
        // A negative stick y is a push forwards. Returning to rest must not end the roll, since a
        // new push is what toggles it.
        f.Raw.Stick(0, 0f, -1f);
        f.Step();
        f.Raw.Stick(0, 0f, 0f);
        f.Step();
        Assert.Equal(1f, f.Vertical);
        f.Raw.Button(0, GamepadButton.LeftFaceDown, true);
        f.Step();
        Assert.Equal(0f, f.Vertical);
    }

    [Fact]
    public void HoldFree_AZeroSetByTheGame_EndsTheRoll_SoTheNextPressStartsAgain()
    {
        InputFixture f = Driving(holdFree: true);
        f.Press(KeyboardKey.W);
        // If the latch outlived this zero, the next press of W would count as the one that stops
        // the roll, and the axis would stay at 0.
        f.World.Input.SetAxis(InputState.Vertical, 0f);
        f.Step();
        Assert.Equal(0, f.Router.Latch);
        Assert.Equal(0f, f.Vertical);
        f.Press(KeyboardKey.W);
        Assert.Equal(1f, f.Vertical);
    }

    [Fact]
    public void Capture_TakesTheNextKey_AndNothingReachesTheGameMeanwhile()
    {
        var f = new InputFixture();
        Button button = f.AddButton("Only", new Vector2(640, 360));
        f.World.Ui.FocusNext();
        var got = new List<string?>();
        f.Router.Capture.Begin(ControlDevice.Keyboard, got.Add);
        bool anyKey = false;
        // F11 cannot be bound, so it is swallowed and the capture goes on waiting.
        f.Raw.Tap(KeyboardKey.F11);
        f.Step(between: () => anyKey |= f.World.Input.GetKeyDown(Key.F11));
        Assert.True(f.Router.Capture.Active);
        // Enter would normally click the focused button, which makes it a strict test that the
        // captured key does not also reach the interface.
        f.Raw.Hold(KeyboardKey.Enter);
        f.Step(between: () => anyKey |= f.World.Input.GetKeyDown(Key.Enter));
        Assert.Equal(["Enter"], got);
        Assert.False(f.Router.Capture.Active);
        // The key that ended the capture presses nothing, held or let go.
        f.Step();
        f.Raw.Release(KeyboardKey.Enter);
        f.Step();
        Assert.False(anyKey);
        Assert.Empty(f.Calls);
        Assert.Same(button, f.World.Ui.Focused);
    }

    /// <summary>
    /// Null means cancelled and an empty name means the slot is to be cleared, so callers must tell
    /// the two apart. Escape and Backspace therefore cannot be chosen through a capture.
    /// </summary>
    public static TheoryData<KeyboardKey, string?> CaptureEnds => new()
    {
        { KeyboardKey.Escape, null },
        { KeyboardKey.Backspace, "" },
        { KeyboardKey.LeftShift, "LeftShift" },
        { KeyboardKey.KpEnter, "Enter" },
    };

    [Theory]
    [MemberData(nameof(CaptureEnds))]
    public void Capture_EscapeCancels_BackspaceEmpties_AndKeysAreNamedAsBound(KeyboardKey key, string? expected)
    {
        var f = new InputFixture();
        var got = new List<string?>();
        f.Router.Capture.Begin(ControlDevice.Keyboard, got.Add);
        f.Raw.Tap(key);
        f.Step();
        Assert.Equal([expected], got);
    }

    [Fact]
    public void PadCapture_WaitsForAPushFromRest_AndAClickCancels()
    {
        var f = new InputFixture();
        f.Raw.Plug(0);
        f.Raw.Button(0, GamepadButton.RightFaceDown, true);
        f.Step();
        var got = new List<string?>();
        f.Router.Capture.Begin(ControlDevice.Gamepad, got.Add);
        // A held when the capture starts is the press that started it.
        f.Step();
        Assert.Empty(got);
        f.Raw.Axis(0, GamepadAxis.RightX, -0.9f);
        f.Step();
        Assert.Equal(["RightStickLeft"], got);

        // The right stick is still at -0.9 here. Because a capture waits for a push from rest, it
        // does not report the stick again, and the click ends it with null.
        f.Router.Capture.Begin(ControlDevice.Gamepad, got.Add);
        f.Raw.QuickClick();
        f.Step();
        Assert.Equal(["RightStickLeft", null], got);
    }
}

/// <summary>Hold-free driving on the real level, through the router.</summary>
public class HoldFreeLevelTests
{
    [Fact]
    public void OnePressKeepsTheChairRolling_UntilTheLevelResetsItsControls()
    {
        var level = new LevelInputFixture(Device.Keyboard);
        level.Router.Configure(ControlBindings.Default, 0.2f, 1f, holdFree: true);
        World world = level.World;
        FakeRawInput raw = level.Raw;
        LevelsManager m = world.FindComponent<LevelsManager>()!;
        // Runs the level for at most 1800 steps until its countdown starts, so a level that never
        // gets there fails the assertion below instead of hanging.
        for (int i = 0; i < 60 * 30 && !m.CountdownRunning; i++)
        {
            // ActivateFocused works on whatever has the focus, so the popup being open is not
            // enough: the focus must already be on its OK button.
            if (m.objectivePopup!.ActiveInHierarchy && world.Ui.Focused?.GameObject == m.okButton)
            {
                world.Ui.ActivateFocused();
            }
            level.Step();
        }
        Assert.True(m.CountdownRunning);

        raw.Hold(KeyboardKey.W);
        level.Step();
        raw.Release(KeyboardKey.W);
        Vector3 start = m.player!.Transform.Position;
        level.Step(60);
        Assert.Equal(1f, world.Input.GetAxis(InputState.Vertical));
        Assert.True(Vector3.Distance(start, m.player.Transform.Position) > 1f, "the chair rolls on with no key held");
        Assert.True(m.player.GetComponent<AudioSource>()!.IsPlaying);

        // A traffic hit ends the run: its control reset ends the roll too.
        Collider car = world.FindAllWithTag("TrafficCollider")[0].GetComponent<Collider>()!;
        // The trigger is raised by hand, with the part of the player tagged WheelChair, so the
        // test need not steer into a moving car.
        GameObject part = m.player.GetComponentsInChildren<Collider>().First(c => c.GameObject.Tag == "WheelChair").GameObject;
        world.RaiseTrigger(part, TriggerPhase.Enter, car);
        level.Step(2);
        Assert.Equal(0, level.Router.Latch);
        Assert.Equal(0f, world.Input.GetAxis(InputState.Vertical));
    }
}
