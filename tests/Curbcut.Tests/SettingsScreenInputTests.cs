/*
 * Plays the real scenes from the splash to the settings screen, once with the keyboard and once
 * with the gamepad, to show that neither needs a mouse. Run owns the world, the router and the
 * fake input, and its Press turns one logical action into the key or button of the chosen device.
 * The test starts level 1, pauses it, opens the settings, turns on the relaxed timer and goes back
 * one layer.
 */
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Storage;
using Curbcut.Game;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Services;
using Curbcut.Game.Settings;
using Curbcut.Window;
using Curbcut.Window.Input;
using Raylib_cs;

namespace Curbcut.Tests;

/// <summary>The settings screen worked by the keyboard alone and by the gamepad alone, from the level's pause panel.</summary>
public class SettingsScreenInputTests
{
    private const double Dt = 1.0 / 60.0;

    public enum Device
    {
        Keyboard,
        Gamepad,
    }

    private sealed class Run
    {
        /// <summary>
        /// One router serves the whole run, since telling a new press from a held key needs the
        /// state of earlier frames.
        /// </summary>
        private readonly InputRouter _router = new();
        private readonly Letterbox _box = Letterbox.For(1280, 720);

        public Run(Device device)
        {
            Device = device;
            World = new World { RethrowExceptions = true, Prefs = PreferenceStore.InMemory() };
            World.Audio = new AudioSystem(new RecordingAudioBackend());
            World.Services.Add<IStoreReview>(new DesktopStoreReview(World));
            // The Settings property is filled by its initializer, which runs before the
            // constructor body, so it can be registered here. The services are added before any
            // scene is loaded.
            World.Services.Add(Settings);
            GameScenes.Register(World);
            // The splash scene is loaded and stepped once before GameManager.instance is used on
            // the next line. The level is chosen before GamePlay loads; it counts from 1, so level
            // 1 is Levels[0] in the last assertion.
            World.Scenes.LoadNow(GameScenes.Splash);
            Step();
            GameManager.instance.currentSelectedLevel = 1;
            World.Scenes.LoadNow(GameScenes.GamePlay);
            if (device == Device.Gamepad)
            {
                // The pad is plugged in as number 0, the same number Press sends its buttons to.
                Raw.Plug(0);
            }
        }

        public Device Device { get; }

        public World World { get; }

        public SettingsService Settings { get; } = new(GameSettings.Default);

        public FakeRawInput Raw { get; } = new();

        public LevelsManager Manager => World.FindComponent<LevelsManager>()!;

        public string? Focused => World.Ui.Focused?.GameObject.Name;

        /// <summary>
        /// The router runs before the world's frame, so the game sees this frame's input and not
        /// that of the frame before.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                _router.Update(World, Raw, _box, Dt);
                World.Frame(Dt);
            }
        }

        /// <summary>
        /// Takes two frames, one down and one up. Without the second, the next Press of the same
        /// key would look like a held key and not a new press.
        /// </summary>
        public void Press(KeyboardKey key, GamepadButton button)
        {
            if (Device == Device.Keyboard)
            {
                Raw.Hold(key);
                Step();
                Raw.Release(key);
            }
            else
            {
                Raw.Button(0, button, true);
                Step();
                Raw.Button(0, button, false);
            }
            Step();
        }

        public void Back() => Press(KeyboardKey.Escape, GamepadButton.RightFaceRight);

        public void Activate() => Press(KeyboardKey.Enter, GamepadButton.RightFaceDown);

        public void Down() => Press(KeyboardKey.Down, GamepadButton.LeftFaceDown);

        public void Up() => Press(KeyboardKey.Up, GamepadButton.LeftFaceUp);

        public void Left() => Press(KeyboardKey.Left, GamepadButton.LeftFaceLeft);

        public void Right() => Press(KeyboardKey.Right, GamepadButton.LeftFaceRight);

        /// <summary>Moves the focus with the arrows (the d-pad) until it rests on <paramref name="name"/>.</summary>
        public void FocusOn(string name, Action move)
        {
            var seen = new List<string?>();
            // Does nothing if the focus is already there. The limit of 12 moves keeps a focus that
            // circles past the name from looping forever, and the failure message then lists the
            // route it took.
            for (int i = 0; i < 12 && Focused != name; i++)
            {
                move();
                seen.Add(Focused);
            }
            Assert.True(Focused == name, "the focus went " + string.Join(", ", seen));
        }
    }

    public static TheoryData<Device> Devices => new() { Device.Keyboard, Device.Gamepad };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheScreen_IsWorkedWithoutAMouse_AndTheBackKeyClosesItAlone(Device device)
    {
        var r = new Run(device);
        LevelsManager m = r.Manager;
        // Waits for the countdown, confirming the objective popup once its button has the focus.
        // The limit is 1800 rounds, at least 30 seconds of game time at 60 frames a second; if it
        // runs out, the pause assertion below is expected to catch it.
        for (int i = 0; i < 60 * 30 && !m.CountdownRunning; i++)
        {
            if (m.objectivePopup!.ActiveInHierarchy && r.World.Ui.Focused?.GameObject == m.okButton)
            {
                r.Activate();
            }
            r.Step();
        }
        r.Back();
        Assert.True(m.gamePausedPanel!.ActiveInHierarchy);
        r.FocusOn("SettingsButton", r.Down);
        r.Activate();
        SettingsScreen screen = r.World.FindComponent<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        Assert.True(r.World.Ui.FocusVisible);
        Assert.Equal("DoneButton", r.Focused);

        // Up to the tabs (the accessibility tab sits above the done button), then down to its first toggle.
        r.FocusOn("Tab4", r.Up);
        // Goes left to Tab3 and back to Tab4, so both sideways directions are tried before the tab
        // is activated.
        r.FocusOn("Tab3", r.Left);
        r.FocusOn("Tab4", r.Right);
        r.Activate();
        Assert.Equal(4, screen.Tab);
        r.FocusOn("RelaxedTimerToggle", r.Down);
        r.Activate();
        Assert.True(r.Settings.Current.RelaxedTimer);

        // One back press must close only the top layer: the pause panel stays up and the time
        // scale stays 0, so the level does not run on.
        r.Back();
        Assert.False(screen.IsOpen);
        Assert.True(m.gamePausedPanel.ActiveInHierarchy);
        Assert.Equal(0f, r.World.Clock.TimeScale);
        // The relaxed timer took effect at once on the running level.
        Assert.Equal(GameContent.Default.Levels.Levels[0].TimeLimit * 1.5f, m.TimeLimit);
    }
}
