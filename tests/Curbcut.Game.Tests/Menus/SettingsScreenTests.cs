/*
 * Works the settings screen over a paused level: the options, their display, the rebinding of
 * controls and the order in which the back key closes things. PausedWithSettings starts the level,
 * pauses it and opens the screen; the caller then clicks controls by operation and argument and
 * compares the settings service with what is drawn. FakeCapture takes the place of the devices
 * where a test wants to name the pressed input itself, and the last test leaves it out to go
 * through real key taps.
 */
using System.Numerics;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;
using Curbcut.Game.Menus;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.GamePlay;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Tests.Menus;

/// <summary>Stands in for the devices' capture: the test says what the player pressed.</summary>
internal sealed class FakeCapture : IBindingCapture
{
    /// <summary>
    /// Holds the callback of the capture in progress; null means that nothing is being waited for,
    /// which is what Active reports.
    /// </summary>
    private Action<string?>? _done;

    public bool Active => _done is not null;

    public ControlAction? Action { get; private set; }

    public ControlDevice? Device { get; private set; }

    public void Begin(ControlAction action, ControlDevice device, Action<string?> done)
    {
        Action = action;
        Device = device;
        _done = done;
    }

    /// <summary>
    /// Ends the capture through the same path as a press, with null in place of an input name.
    /// </summary>
    public void Cancel() => Press(null);

    /// <summary>
    /// Hands the result to the waiting callback: a name binds it, an empty string empties the slot,
    /// and null leaves it unchanged. With no capture running, nothing happens.
    /// </summary>
    public void Press(string? name)
    {
        Action<string?>? done = _done;
        // Cleared before the call, so the callback already sees the capture as over, and a new
        // Begin made inside it isn't wiped afterwards.
        _done = null;
        done?.Invoke(name);
    }
}

public class SettingsScreenTests
{
    /// <summary>
    /// Brings the level to the state these tests start from. The order matters: the settings are
    /// opened from the pause panel, so the back key must have paused a running level first. The
    /// fixture is handed over undisposed, and the caller has to dispose it.
    /// </summary>
    private static (GamePlayFixture F, SettingsService Settings, SettingsScreen Screen) PausedWithSettings()
    {
        var settings = new SettingsService(GameSettings.Default);
        var f = new GamePlayFixture(1, settings: settings);
        f.StartPlaying();
        PressBack(f);
        Assert.True(f.Manager.gamePausedPanel!.ActiveInHierarchy);
        f.Click(nameof(SettingsScreen.OpenSettings));
        f.Frames(1);
        SettingsScreen screen = f.World.FindComponent<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        return (f, settings, screen);
    }

    [Fact]
    public void TheBackHint_NamesTheInputsThatGoBack_AsTheyAreRebound()
    {
        (GamePlayFixture f, SettingsService settings, _) = PausedWithSettings();
        using GamePlayFixture fixture = f;
        Label hint = f.World.Find("BackHint")!.GetComponent<Label>()!;
        // With the default bindings the hint is a fixed text; the form with input names appears
        // once a back binding differs from them.
        Assert.Equal(GameText.Get(TextKey.BackHint), hint.Text);

        // Rebinds the keyboard alone, so the gamepad's part of the hint stays at B.
        settings.Update(s => s with { Controls = s.Controls.With(ControlAction.Back, ControlDevice.Keyboard, 0, "Q") });
        Assert.Equal(GameText.Format(TextKey.BackHintBound, "Q", "B"), hint.Text);
        // Only the second slots left: each device is named by what it has.
        settings.Update(s => s with
        {
            Controls = s.Controls.With(ControlAction.Back, ControlDevice.Keyboard, 0, "")
                .With(ControlAction.Back, ControlDevice.Keyboard, 1, "Backspace")
                .With(ControlAction.Back, ControlDevice.Gamepad, 0, "")
                .With(ControlAction.Back, ControlDevice.Gamepad, 1, "Start"),
        });
        Assert.Equal(GameText.Format(TextKey.BackHintBound, GameText.Shipped.InputName(ControlDevice.Keyboard, "Backspace"),
            GameText.Shipped.InputName(ControlDevice.Gamepad, "Start")), hint.Text);
    }

    /// <summary>
    /// Press and release are both sent before the frame runs, and that frame still has to see the
    /// tap.
    /// </summary>
    private static void PressBack(GamePlayFixture f)
    {
        f.World.Input.PressKey(Key.Escape);
        f.World.Input.ReleaseKey(Key.Escape);
        f.Frames(1);
    }

    /// <summary>
    /// The argument picks one control among several bound to the same operation, such as one
    /// option's button. No frame runs here, so a check right after it sees what the click did by
    /// itself.
    /// </summary>
    private static void Click(GamePlayFixture f, string operation, string argument)
    {
        var button = Assert.IsType<Button>(f.World.Ui.FindBoundControl(operation, argument));
        f.World.Ui.PointerDown(GamePlayFixture.Centre(button));
        f.World.Ui.PointerUp(GamePlayFixture.Centre(button));
    }

    /// <summary>
    /// If the new scale were drawn at once, the button would move from under the pointer and a
    /// second click could miss it. The test follows the drawn scale and the stored one separately.
    /// </summary>
    [Fact]
    public void AScaleClickedWithThePointer_WaitsUntilThePointerLeavesItsRow_AndKeysApplyItAtOnce()
    {
        (GamePlayFixture f, SettingsService settings, SettingsScreen screen) = PausedWithSettings();
        using (f)
        {
            screen.ShowSettingsTab(1);
            f.Frames(1);
            // Controls carry their option as the enum's number in text form, so the lookup needs
            // the same form.
            string next = ((int)SettingOption.InterfaceScale).ToString();
            var step = Assert.IsType<Button>(f.World.Ui.FindBoundControl(nameof(SettingsScreen.IncreaseSetting), next));
            InterfaceScaler scaler = InterfaceScaler.Of(step.GameObject)!;
            Vector2 at = GamePlayFixture.Centre(step);

            // Two clicks in a row land on the same control: both are stored, the screen stays as it was drawn.
            Click(f, nameof(SettingsScreen.IncreaseSetting), next);
            f.Frames(1);
            Assert.Equal(at, GamePlayFixture.Centre(step));
            Click(f, nameof(SettingsScreen.IncreaseSetting), next);
            f.Frames(1);
            // Two increases are stored, but the interface is still drawn at its first scale.
            Assert.Equal(1f, scaler.Scale);
            float stored = settings.Current.InterfaceScale;
            Assert.True(stored > 1f);

            // Moves the pointer near the corner, off the row, which lets the waiting scale be
            // drawn.
            f.World.Ui.PointerMove(new Vector2(2, 2));
            f.Frames(1);
            Assert.Equal(stored, scaler.Scale);

            // The keyboard's focus follows the control, so a change from it is drawn at once.
            f.World.Ui.FocusOn(step);
            f.World.Ui.ActivateFocused();
            Assert.Equal(settings.Current.InterfaceScale, scaler.Scale);
            // Shows that the key press really changed the setting; the check above would also hold
            // if nothing had happened.
            Assert.NotEqual(stored, scaler.Scale);

            // Closing the screen draws what the pointer chose even with the pointer still on the row.
            Click(f, nameof(SettingsScreen.DecreaseSetting), next);
            // A pointer click waits again, so the stored and drawn scales differ until the screen
            // closes.
            Assert.NotEqual(settings.Current.InterfaceScale, scaler.Scale);
            screen.CloseSettings();
            Assert.Equal(settings.Current.InterfaceScale, scaler.Scale);
        }
    }

    private static string Text(GamePlayFixture f, string name) => f.World.Find(name)!.GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void OverThePausePanel_TheScreenOwnsTheInput_AndTheBackKeyClosesItAlone()
    {
        (GamePlayFixture f, _, SettingsScreen screen) = PausedWithSettings();
        using (f)
        {
            // The lookup finds nothing, although the pause panel is still there beneath: its
            // controls are out of reach while the settings are open.
            Assert.Null(f.World.Ui.FindBoundControl(nameof(Curbcut.Game.Level.LevelsManager.OnResumeButtonClick), null));
            PressBack(f);
            Assert.False(screen.IsOpen);
            Assert.True(f.Manager.gamePausedPanel!.ActiveInHierarchy);
            // Closing the settings must not resume the level: the clock stays at 0 and a second
            // pause isn't allowed.
            Assert.False(f.Manager.CanShowPausePanel);
            Assert.Equal(0f, f.World.Clock.TimeScale);
            // Back on the pause panel, its own controls answer again.
            f.Click(nameof(Curbcut.Game.Level.LevelsManager.OnResumeButtonClick));
            Assert.Equal(1f, f.World.Clock.TimeScale);
        }
    }

    [Fact]
    public void EachControlChangesItsOption_AtOnce_AndTheScreenShowsIt()
    {
        (GamePlayFixture f, SettingsService settings, SettingsScreen screen) = PausedWithSettings();
        using (f)
        {
            Click(f, nameof(SettingsScreen.DecreaseSetting), ((int)SettingOption.MusicVolume).ToString());
            // The stored value changes with the click itself, with no confirming step, and the
            // label shows 0.9 as 90%.
            Assert.Equal(0.9f, settings.Current.MusicVolume);
            Assert.Equal("90%", Text(f, "MusicVolumeValue"));

            Click(f, nameof(SettingsScreen.ShowSettingsTab), "4");
            Assert.Equal(4, screen.Tab);
            // Controls of a hidden tab are out of reach.
            Assert.Null(f.World.Ui.FindBoundControl(nameof(SettingsScreen.DecreaseSetting), ((int)SettingOption.MusicVolume).ToString()));
            Click(f, nameof(SettingsScreen.ToggleSetting), ((int)SettingOption.Captions).ToString());
            Assert.True(settings.Current.Captions);
            Assert.Equal(GameText.Get(TextKey.On), Text(f, "CaptionsToggle"));

            Click(f, nameof(SettingsScreen.ShowSettingsTab), "2");
            Click(f, nameof(SettingsScreen.IncreaseSetting), ((int)SettingOption.CameraView).ToString());
            Assert.Equal(CameraView.Low, settings.Current.CameraView);
            Assert.Equal(GameText.Get(TextKey.CameraLow), f.World.Find("CameraViewValue")!.GetComponent<Label>()!.Text);
        }
    }

    [Fact]
    public void Rebinding_TakesThePressedInput_ShowsAConflict_AndResets()
    {
        (GamePlayFixture f, SettingsService settings, SettingsScreen screen) = PausedWithSettings();
        using (f)
        {
            var capture = new FakeCapture();
            // Registered before a capture begins, so the screen asks this one for the input and
            // not the devices.
            f.World.Services.Add<IBindingCapture>(capture);
            Click(f, nameof(SettingsScreen.ShowSettingsTab), "3");
            f.Click(nameof(SettingsScreen.OpenBindings));
            Assert.True(screen.BindingsOpen);
            Assert.Equal(GameText.Get(TextKey.NoConflicts), screen.ConflictText);

            // A bound control has a single argument, so action, device and slot position are
            // folded into one number.
            int slot = SettingsScreen.SlotIndex(ControlAction.Camera, ControlDevice.Keyboard, 0);
            Click(f, nameof(SettingsScreen.CaptureBinding), slot.ToString());
            Assert.Equal((ControlAction.Camera, ControlDevice.Keyboard), (capture.Action, capture.Device));
            Assert.Equal(GameText.Get(TextKey.PressKey), f.World.Find("SlotCameraKeyboard0")!.GetComponentInChildren<Label>()!.Text);
            // W already drives the throttle. The screen takes it all the same and reports the
            // conflict, naming both actions, instead of refusing it.
            capture.Press("W");
            Assert.Equal("W", settings.Current.Controls.Get(ControlAction.Camera, ControlDevice.Keyboard, 0));
            Assert.Equal(GameText.Format(TextKey.BindingConflict, "W", GameText.Get(TextKey.ActionThrottle), GameText.Get(TextKey.ActionCamera)),
                screen.ConflictText);
            Assert.True(f.World.Find("SlotCameraKeyboard0")!.FindChild("Conflict")!.ActiveSelf);

            // A cancelled capture leaves the slot as it was; Backspace's "" empties it.
            Click(f, nameof(SettingsScreen.CaptureBinding), slot.ToString());
            capture.Press(null);
            Assert.Equal("W", settings.Current.Controls.Get(ControlAction.Camera, ControlDevice.Keyboard, 0));
            Click(f, nameof(SettingsScreen.CaptureBinding), SettingsScreen.SlotIndex(ControlAction.Restart, ControlDevice.Gamepad, 0).ToString());
            capture.Press("");
            Assert.Equal("", settings.Current.Controls.Get(ControlAction.Restart, ControlDevice.Gamepad, 0));

            // Undoes both changes at once, the doubled W and the emptied restart slot, and the
            // conflict goes with them.
            f.Click(nameof(SettingsScreen.ResetBindings));
            Assert.Equal(ControlBindings.Default, settings.Current.Controls);
            Assert.Equal(GameText.Get(TextKey.NoConflicts), screen.ConflictText);
        }
    }

    /// <summary>
    /// The bindings lie over the settings, which lie over the pause panel. One back press removes
    /// one layer, so two presses leave the level paused.
    /// </summary>
    [Fact]
    public void TheBackKey_ClosesTheBindingsFirst_ThenTheScreen()
    {
        (GamePlayFixture f, _, SettingsScreen screen) = PausedWithSettings();
        using (f)
        {
            Click(f, nameof(SettingsScreen.ShowSettingsTab), "3");
            f.Click(nameof(SettingsScreen.OpenBindings));
            PressBack(f);
            Assert.False(screen.BindingsOpen);
            Assert.True(screen.IsOpen);
            PressBack(f);
            Assert.False(screen.IsOpen);
            Assert.True(f.Manager.gamePausedPanel!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Rebinding_HearsTheDevices_InAnyRun()
    {
        (GamePlayFixture f, SettingsService settings, SettingsScreen screen) = PausedWithSettings();
        using (f)
        {
            Click(f, nameof(SettingsScreen.ShowSettingsTab), "3");
            f.Click(nameof(SettingsScreen.OpenBindings));
            int slot = SettingsScreen.SlotIndex(ControlAction.Camera, ControlDevice.Keyboard, 0);
            Click(f, nameof(SettingsScreen.CaptureBinding), slot.ToString());
            // While a capture waits, this holds the number of its slot; -1 means that none is
            // waiting.
            Assert.Equal(slot, screen.CapturingSlot);
            // Tab always moves between buttons: it is passed over, and V is taken.
            f.World.Devices.Tap(Key.Tab);
            f.Frames(1);
            Assert.Equal(slot, screen.CapturingSlot);
            f.World.Devices.Tap(Key.V);
            f.Frames(1);
            Assert.Equal(-1, screen.CapturingSlot);
            Assert.Equal("V", settings.Current.Controls.Get(ControlAction.Camera, ControlDevice.Keyboard, 0));
            // Taking the key ends the capture but leaves the bindings open, so the player can go
            // on to another slot.
            Assert.True(screen.BindingsOpen);
        }
    }
}
