using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Storage;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Services;

namespace Curbcut.Game.Tests;

/// <summary>The one kind of device a player works the game with.</summary>
public enum Device
{
    Keyboard,
    Gamepad,
}

/// <summary>
/// The real "GamePlay" scene of a level, worked by one device through the world's devices, at 60 frames a second.
/// </summary>
internal class LevelInputFixture
{
    /// <param name="device">The one kind of device the test plays with.</param>
    /// <param name="level">The level the "GamePlay" scene plays.</param>
    /// <param name="addServices">Adds what the scenes should find among the world's services, before they are registered.</param>
    public LevelInputFixture(Device device, int level = 1, Action<World>? addServices = null)
    {
        Device = device;
        World = new World { RethrowExceptions = true, Prefs = PreferenceStore.InMemory() };
        World.Audio = new AudioSystem(Audio);
        World.Services.Add<IStoreReview>(new DesktopStoreReview(World));
        addServices?.Invoke(World);
        GameScenes.Register(World);
        World.Scenes.LoadNow(GameScenes.Splash);
        Frames(1);
        GameManager.instance.currentSelectedLevel = level;
        World.Scenes.LoadNow(GameScenes.GamePlay);
        if (device == Device.Gamepad)
        {
            Devices.Plug(0);
        }
    }

    public Device Device { get; }

    public World World { get; }

    /// <summary>What the game played, in order ("oneshot click", ...).</summary>
    public RecordingAudioBackend Audio { get; } = new();

    public DeviceState Devices => World.Devices;

    public LevelsManager Manager => World.FindComponent<LevelsManager>()!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            World.Frame(Advance.Frame);
        }
    }

    public void Seconds(double seconds) => Frames(Advance.FramesFor(seconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds; <paramref name="beforeFrame"/> acts before each.</summary>
    public void Until(Func<bool> condition, double limitSeconds, string what, Action? beforeFrame = null) =>
        Advance.Until(condition, limitSeconds, what, () =>
        {
            beforeFrame?.Invoke();
            Frames(1);
        });

    /// <summary>The key, or the pad's button: held for a frame, let go for the next.</summary>
    public void Press(Key key, PadInput button)
    {
        if (Device == Device.Keyboard)
        {
            Devices.Hold(key);
            Frames(1);
            Devices.Release(key);
        }
        else
        {
            Devices.Button(0, button, true);
            Frames(1);
            Devices.Button(0, button, false);
        }
        Frames(1);
    }

    /// <summary>Escape, or the pad's B.</summary>
    public void Back() => Press(Key.Escape, PadInput.B);

    /// <summary>Tab, or the pad's right shoulder.</summary>
    public void Next() => Press(Key.Tab, PadInput.RightBumper);

    /// <summary>Enter, or the pad's A.</summary>
    public void Activate() => Press(Key.Enter, PadInput.A);

    public void Down() => Press(Key.Down, PadInput.DpadDown);

    public void Up() => Press(Key.Up, PadInput.DpadUp);

    public void Left() => Press(Key.Left, PadInput.DpadLeft);

    public void Right() => Press(Key.Right, PadInput.DpadRight);

    /// <summary>W, or the left stick pushed forward.</summary>
    public void HoldForward(bool held)
    {
        if (Device == Device.Keyboard)
        {
            if (held)
            {
                Devices.Hold(Key.W);
            }
            else
            {
                Devices.Release(Key.W);
            }
        }
        else
        {
            Devices.Stick(0, 0, held ? -1 : 0);
        }
    }

    /// <summary>Waits for the objective's OK button to come into reach, presses it and waits out the presentation.</summary>
    public void StartPlaying()
    {
        Until(() => Manager.objectivePopup!.ActiveInHierarchy, 5, "the objective popup");
        Until(() => World.Ui.Focused?.GameObject == Manager.okButton, 15, "the OK button in reach");
        Activate();
        Until(() => Manager.CountdownRunning, 3, "the countdown");
    }
}
