/*
 * Drives the game's controls with simulated keys and pads, then reads the results from the axes,
 * the bindings, the joystick's events or the capture's callback. Most of the tests build a small
 * Controls world, change the device state and step a frame, because the input is only taken up
 * when a frame runs. The hold-free tests follow one latch, which keeps a roll going after the key
 * is up and must return to zero when the game or the settings end it. The camera test and the last
 * hold-free test use a whole level instead, where panels, scene objects and the level's own reset
 * take part.
 */
using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Physics;
using Curbcut.Engine.UI;
using Curbcut.Game.Controls;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Tests.Controls;

/// <summary>The game's controls over the engine's router: its bindings, steering sensitivity, hold-free driving, the camera action and the rebinding capture.</summary>
public class GameControlsTests
{
    /// <summary>Writes down the operations bound controls call on it.</summary>
    private sealed class CallLog : Component
    {
        public List<string> Calls { get; } = new();

        public void Record(string what) => Calls.Add(what);
    }

    /// <summary>A world with the game's controls, a shown joystick recording "press" and "release", stepped at 60 Hz.</summary>
    private sealed class Controls
    {
        public Controls(GameSettings? settings = null)
        {
            World = new World { RethrowExceptions = true };
            Log = World.CreateObject("CallLog").AddComponent<CallLog>();
            Game = GameControls.Install(World);
            Game.Apply(settings ?? GameSettings.Default);
            GameObject o = World.CreateUiObject("Joystick");
            o.RectTransform!.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(150, 150));
            Joystick j = o.AddComponent<Joystick>();
            // The binding calls Record by name with a fixed argument, so the log shows how often
            // and in which order the joystick was pressed and released.
            j.OnPress.Add(new UiBinding(Log.GameObject, nameof(CallLog.Record), "press"));
            j.OnRelease.Add(new UiBinding(Log.GameObject, nameof(CallLog.Record), "release"));
        }

        public World World { get; }

        public CallLog Log { get; }

        public GameControls Game { get; }

        public DeviceState Devices => World.Devices;

        public float Horizontal => World.Input.GetAxis(InputState.Horizontal);

        public float Vertical => World.Input.GetAxis(InputState.Vertical);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                World.Frame(Advance.Frame);
            }
        }

        public void Press(Key key)
        {
            // The key is down for one frame and up for the next, so whatever an axis reads after
            // Press is what remains with no key held.
            Devices.Hold(key);
            Frames(1);
            Devices.Release(key);
            Frames(1);
        }
    }

    [Fact]
    public void EveryBindableName_HasItsKeys_AndBack()
    {
        foreach (string name in BindingNames.Keys)
        {
            IReadOnlyList<Key> keys = GameControls.KeysOf(name);
            Assert.NotEmpty(keys);
            // This is a round trip: a name may stand for several keys, but each of them must give
            // that same name back. Enter covers both the main and the keypad key, for example, so
            // either is shown to the player as "Enter".
            Assert.All(keys, k => Assert.Equal(name, GameControls.NameOf(k)));
        }
        // The order counts here too, since the two lists are compared item by item.
        Assert.Equal(BindingNames.PadInputs, Enum.GetNames<PadInput>());
        Assert.Equal([Key.D7], GameControls.KeysOf("7"));
        Assert.Equal([Key.Enter, Key.KpEnter], GameControls.KeysOf("Enter"));
        Assert.Empty(GameControls.KeysOf(""));
    }

    [Fact]
    public void ThePlayersBindings_ReachTheRouter_WithTheGamesActionNumbers()
    {
        var c = new Controls(GameSettings.Default with
        {
            Controls = ControlBindings.Default.With(ControlAction.Throttle, ControlDevice.Keyboard, 0, "I")
                .With(ControlAction.Camera, ControlDevice.Gamepad, 1, "X"),
        });
        InputBindings b = c.World.Router.Bindings;
        Assert.Equal(ControlBindings.Actions.Count, b.ActionCount);
        Assert.Equal([Key.I, Key.Up], b.Keys((int)ControlAction.Throttle));
        Assert.Equal([PadInput.Y, PadInput.X], b.Pad((int)ControlAction.Camera));
        Assert.Equal((int)ControlAction.Confirm, b.Roles.Confirm);
        // Holding the new key shows that the binding drives the axis and is not merely listed.
        c.Devices.Hold(Key.I);
        c.Frames(1);
        Assert.Equal(1f, c.Vertical);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void SteeringSensitivity_ScalesTheKeys_WithinFullLock(float sensitivity, float steer)
    {
        // A held key gives a full 1 before scaling, so 0.5 halves it, while 2 would give 2 and is
        // limited to 1.
        var c = new Controls(GameSettings.Default with { SteeringSensitivity = sensitivity });
        c.Devices.Hold(Key.D);
        c.Frames(1);
        Assert.Equal(steer, c.Horizontal);
        Assert.Equal(0f, c.Vertical);
    }

    [Fact]
    public void SteeringSensitivity_ScalesThePad_AndLeavesTheThrottleAlone()
    {
        var c = new Controls(GameSettings.Default with { SteeringSensitivity = 0.5f, DeadZone = 0.05f });
        c.Devices.Plug(0);
        // The stick is pushed into a corner, with negative Y meaning forward. A length of 1.414 is
        // brought back to 1, leaving 0.7071 on each axis; the sensitivity of 0.5 then halves the
        // steering alone, to 0.3536.
        c.Devices.Stick(0, 1f, -1f);
        c.Frames(1);
        Assert.Equal(0.3536f, c.Horizontal, 3);
        Assert.Equal(0.7071f, c.Vertical, 3);
    }

    [Fact]
    public void HoldFree_OnePressRolls_AnotherStops_AndReverseRollsBack()
    {
        var c = new Controls(GameSettings.Default with { HoldFreeDriving = true });
        // W is already up when the axis is read, so the 1 comes from the latch. The log holds a
        // single "press" and no "release", because the joystick stays pressed for as long as the
        // chair rolls.
        c.Press(Key.W);
        c.Frames(1);
        Assert.Equal(1f, c.Vertical);
        Assert.Equal(["press"], c.Log.Calls);
        // Steering works as ever while rolling.
        c.Devices.Hold(Key.A);
        c.Frames(1);
        Assert.Equal((-1f, 1f), (c.Horizontal, c.Vertical));
        c.Devices.Release(Key.A);
        // Up is the throttle's second key, so any key of the action can end a roll that another
        // one began.
        c.Press(Key.Up);
        Assert.Equal(0f, c.Vertical);
        Assert.Equal(["press", "release"], c.Log.Calls);
        c.Press(Key.S);
        Assert.Equal(-1f, c.Vertical);
        // W against a backward roll only stops it, giving 0 and not 1; a further press would be
        // needed to go forward.
        c.Press(Key.W);
        Assert.Equal(0f, c.Vertical);
    }

    [Fact]
    public void HoldFree_OnThePad_PushesToggleTheRoll()
    {
        var c = new Controls(GameSettings.Default with { HoldFreeDriving = true });
        c.Devices.Plug(0);
        // One frame of push and one at rest make a single push, and the roll must outlast the
        // stick's return to the centre.
        c.Devices.Stick(0, 0f, -1f);
        c.Frames(1);
        c.Devices.Stick(0, 0f, 0f);
        c.Frames(1);
        Assert.Equal(1f, c.Vertical);
        // Down against a forward roll stops it. The button is still held when the axis is read,
        // and the result is 0, not -1.
        c.Devices.Button(0, PadInput.DpadDown, true);
        c.Frames(1);
        Assert.Equal(0f, c.Vertical);
    }

    [Fact]
    public void HoldFree_AZeroSetByTheGame_EndsTheRoll_SoTheNextPressStartsAgain()
    {
        var c = new Controls(GameSettings.Default with { HoldFreeDriving = true });
        c.Press(Key.W);
        // The game clears the axis directly, behind the latch's back. The next frame has to notice
        // and drop the latch; if it stayed at 1, the following press of W would count as a stop
        // and leave the axis at 0.
        c.World.Input.SetAxis(InputState.Vertical, 0f);
        c.Frames(1);
        Assert.Equal(0, c.Game.Drive.Latch);
        Assert.Equal(0f, c.Vertical);
        c.Press(Key.W);
        Assert.Equal(1f, c.Vertical);
    }

    [Fact]
    public void HoldFree_SwitchedOffMidRoll_EndsIt_AndTheKeysDriveHeldAgain()
    {
        var c = new Controls(GameSettings.Default with { HoldFreeDriving = true });
        c.Press(Key.W);
        Assert.Equal(1, c.Game.Drive.Latch);
        c.Game.Apply(GameSettings.Default);
        // No frame runs between Apply and this check, so applying the settings must clear the
        // latch itself.
        Assert.Equal(0, c.Game.Drive.Latch);
        // S gives -1 while held. Had the forward roll survived, S would only have stopped it, at
        // 0.
        c.Devices.Hold(Key.S);
        c.Frames(1);
        Assert.Equal(-1f, c.Vertical);
    }

    /// <summary>
    /// The callback tells three outcomes apart: null for a cancelled capture, an empty string for a
    /// slot to be emptied, and otherwise the name to bind. The keypad's Enter arrives under the
    /// shared name "Enter".
    /// </summary>
    public static TheoryData<Key, string?> CaptureEnds => new()
    {
        { Key.Escape, null },
        { Key.Backspace, "" },
        { Key.LeftShift, "LeftShift" },
        { Key.KpEnter, "Enter" },
        { Key.D4, "4" },
    };

    [Theory]
    [MemberData(nameof(CaptureEnds))]
    public void Capture_EscapeCancels_BackspaceEmpties_AndKeysAreNamedAsBound(Key key, string? expected)
    {
        var c = new Controls();
        var got = new List<string?>();
        c.World.Services.Get<IBindingCapture>()!.Begin(ControlAction.Back, ControlDevice.Keyboard, got.Add);
        c.Devices.Tap(key);
        c.Frames(1);
        Assert.Equal([expected], got);
    }

    [Fact]
    public void Capture_PassesOverWhatCannotBeBoundThere_AndNamesPadInputs()
    {
        var c = new Controls();
        var got = new List<string?>();
        IBindingCapture capture = c.World.Services.Get<IBindingCapture>()!;
        capture.Begin(ControlAction.Back, ControlDevice.Keyboard, got.Add);
        // For the back action on the keyboard these keys are passed over without ending the
        // capture: the callback stays silent and the capture remains active, waiting for a usable
        // key.
        foreach (Key refused in new[] { Key.F11, Key.Tab, Key.Up })
        {
            c.Devices.Tap(refused);
            c.Frames(1);
        }
        Assert.Empty(got);
        Assert.True(capture.Active);
        // Cancelling also reports to the callback, which is the null that opens the expected list.
        capture.Cancel();
        capture.Begin(ControlAction.Throttle, ControlDevice.Keyboard, got.Add);
        // Up was refused for the back action but is accepted for the throttle, so what may be
        // bound depends on the action.
        c.Devices.Tap(Key.Up);
        c.Frames(1);

        c.Devices.Plug(0);
        c.Frames(1);
        capture.Begin(ControlAction.Camera, ControlDevice.Gamepad, got.Add);
        // The bumper is passed over and leaves no entry in the list. The stick's push to the left
        // then ends the capture under a name for its direction.
        c.Devices.Button(0, PadInput.RightBumper, true);
        c.Frames(1);
        c.Devices.Pads[0].RightStick = new Vector2(-0.9f, 0f);
        c.Frames(1);
        Assert.Equal([null, "Up", "RightStickLeft"], got);
    }

    [Fact]
    public void TheCameraAction_PressesTheCameraButton_OnlyWhileItIsInReach()
    {
        using var f = new LevelPlay(Device.Keyboard);
        f.StartPlaying();
        SmoothFollow follow = f.World.FindComponent<SmoothFollow>()!;
        int first = follow.CurrentCamera;
        f.Press(Key.C, PadInput.Y);
        Assert.NotEqual(first, follow.CurrentCamera);
        int second = follow.CurrentCamera;

        // The pause panel covers the camera button: the key does nothing there.
        f.Back();
        // Checked first, so that an unchanged camera below can be put down to the panel and not to
        // a pause that failed to open.
        Assert.True(f.Manager.gamePausedPanel!.ActiveSelf);
        f.Press(Key.C, PadInput.Y);
        Assert.Equal(second, follow.CurrentCamera);

        // Resumed, the pad's Y changes it as well.
        f.Activate();
        Assert.False(f.Manager.gamePausedPanel.ActiveSelf);
        // This level is worked by the keyboard, so the pad is plugged in and its button set by
        // hand, down for a frame and up for a frame.
        f.Devices.Plug(0);
        f.Devices.Button(0, PadInput.Y, true);
        f.Frames(1);
        f.Devices.Button(0, PadInput.Y, false);
        f.Frames(1);
        Assert.NotEqual(second, follow.CurrentCamera);
    }

    /// <summary>A level worked by one device, cleaned up after.</summary>
    private sealed class LevelPlay(Device device) : LevelInputFixture(device), IDisposable
    {
        public void Dispose()
        {
            // The roots are copied first because destroying one changes the collection being
            // walked, and a root may already be gone when its turn comes.
            foreach (GameObject root in World.Roots.ToArray())
            {
                if (!root.IsDestroyed)
                {
                    World.DestroyNow(root);
                }
            }
        }
    }

    [Fact]
    public void HoldFree_OnePressKeepsTheChairRolling_UntilTheLevelResetsItsControls()
    {
        using var level = new LevelPlay(Device.Keyboard);
        World world = level.World;
        GameControls.Install(world).Apply(GameSettings.Default with { HoldFreeDriving = true });
        LevelsManager m = level.Manager;
        // The callback presses OK once the objective is up and OK has the focus; without it the
        // wait would not get past the popup. It goes through the interface directly, so no key
        // press reaches the driving controls beforehand.
        level.Until(() => m.CountdownRunning, 30, "the countdown", () =>
        {
            if (m.objectivePopup!.ActiveInHierarchy && world.Ui.Focused?.GameObject == m.okButton)
            {
                world.Ui.ActivateFocused();
            }
        });
        Assert.True(m.CountdownRunning);

        level.Devices.Hold(Key.W);
        level.Frames(1);
        level.Devices.Release(Key.W);
        // The position is taken after W is released, so the distance measured below is covered by
        // the roll alone.
        Vector3 start = m.player!.Transform.Position;
        level.Frames(60);
        Assert.Equal(1f, world.Input.GetAxis(InputState.Vertical));
        Assert.True(Vector3.Distance(start, m.player.Transform.Position) > 1f, "the chair rolls on with no key held");
        Assert.True(m.player.GetComponent<AudioSource>()!.IsPlaying);

        // A traffic hit ends the run: its control reset ends the roll too.
        Collider car = world.FindAllWithTag("TrafficCollider")[0].GetComponent<Collider>()!;
        GameObject part = m.player.GetComponentsInChildren<Collider>().First(c => c.GameObject.Tag == "WheelChair").GameObject;
        // The trigger is raised by hand on a collider of the chair, which spares the test from
        // steering into moving traffic.
        world.RaiseTrigger(part, TriggerPhase.Enter, car);
        level.Frames(2);
        Assert.Equal(0, GameControls.Install(world).Drive.Latch);
        Assert.Equal(0f, world.Input.GetAxis(InputState.Vertical));
    }
}
