using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Storage;
using Curbcut.Engine.UI;
using Curbcut.Game;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Services;
using Curbcut.Window;
using Curbcut.Window.Input;
using Raylib_cs;
using Image = Curbcut.Engine.UI.Image;

namespace Curbcut.Tests;

/// <summary>Device state set by hand: keys held, the mouse, and up to four gamepads.</summary>
internal sealed class FakeRawInput : IRawInput
{
    private readonly HashSet<KeyboardKey> _keys = new();
    private readonly Queue<KeyboardKey> _presses = new();
    private readonly bool[] _pads = new bool[InputRouter.MaxGamepads];
    private readonly HashSet<(int, GamepadButton)> _buttons = new();
    private readonly Dictionary<(int, GamepadAxis), float> _axes = new();
    private readonly Queue<bool> _buttonChanges = new();

    public Vector2 MousePosition { get; set; } = new(-50, -50);

    public bool MouseInside { get; set; } = true;

    public bool PrimaryButtonDown { get; set; }

    /// <summary>A click that went down and up before the next frame, as a platform that keeps them reports it.</summary>
    public void QuickClick()
    {
        _buttonChanges.Enqueue(true);
        _buttonChanges.Enqueue(false);
    }

    /// <summary>A press or release as a platform that keeps them reports it (the held state is set with it).</summary>
    public void QueueButton(bool down)
    {
        _buttonChanges.Enqueue(down);
        PrimaryButtonDown = down;
    }

    public bool? NextPrimaryButtonChange() => _buttonChanges.Count > 0 ? _buttonChanges.Dequeue() : null;

    public bool IsKeyDown(KeyboardKey key) => _keys.Contains(key);

    /// <summary>Presses keys and keeps them down (queued as presses, as the device reports them).</summary>
    public void Hold(params KeyboardKey[] keys)
    {
        foreach (KeyboardKey k in keys)
        {
            if (_keys.Add(k))
            {
                _presses.Enqueue(k);
            }
        }
    }

    /// <summary>A key that went down and up again before the next frame: only the press queue saw it.</summary>
    public void Tap(KeyboardKey key) => _presses.Enqueue(key);

    public KeyboardKey GetKeyPressed() => _presses.Count > 0 ? _presses.Dequeue() : KeyboardKey.Null;

    public void Release(params KeyboardKey[] keys) => _keys.ExceptWith(keys);

    public void Plug(int pad, bool plugged = true)
    {
        _pads[pad] = plugged;
        if (!plugged)
        {
            _buttons.RemoveWhere(b => b.Item1 == pad);
            _axes.Clear();
        }
    }

    public void Button(int pad, GamepadButton button, bool down)
    {
        if (down)
        {
            _buttons.Add((pad, button));
        }
        else
        {
            _buttons.Remove((pad, button));
        }
    }

    /// <summary>Sets the left stick as the device reports it (y down).</summary>
    public void Stick(int pad, float x, float y)
    {
        _axes[(pad, GamepadAxis.LeftX)] = x;
        _axes[(pad, GamepadAxis.LeftY)] = y;
    }

    /// <summary>Sets any axis as the device reports it (sticks: y down).</summary>
    public void Axis(int pad, GamepadAxis axis, float value) => _axes[(pad, axis)] = value;

    public bool IsGamepadAvailable(int pad) => _pads[pad];

    public bool IsGamepadButtonDown(int pad, GamepadButton button) => _pads[pad] && _buttons.Contains((pad, button));

    public float GetGamepadAxis(int pad, GamepadAxis axis) => _pads[pad] && _axes.TryGetValue((pad, axis), out float v) ? v : 0f;
}

/// <summary>Writes down the operations bound controls call on it.</summary>
internal sealed class Recorder : Component
{
    public List<string> Calls { get; } = new();

    public void Record(string what) => Calls.Add(what);
}

/// <summary>A world with a recorder, the router and fake devices, stepped one frame at a time.</summary>
internal sealed class InputFixture
{
    public InputFixture(int windowWidth = 1280, int windowHeight = 720)
    {
        World = new World { RethrowExceptions = true };
        Recorder = World.CreateObject("Recorder").AddComponent<Recorder>();
        Box = Letterbox.For(windowWidth, windowHeight);
    }

    public World World { get; }

    public Recorder Recorder { get; }

    public FakeRawInput Raw { get; } = new();

    public InputRouter Router { get; init; } = new();

    public Letterbox Box { get; set; }

    public List<string> Calls => Recorder.Calls;

    /// <summary>Routes the devices into the world, lets <paramref name="between"/> look at the frame, then runs it.</summary>
    public void Step(double dt = 1.0 / 60.0, Action? between = null)
    {
        Router.Update(World, Raw, Box, dt);
        between?.Invoke();
        World.Frame(dt);
    }

    /// <summary>Holds the keys for a frame and lets go of them over the next.</summary>
    public void Press(params KeyboardKey[] keys)
    {
        Raw.Hold(keys);
        Step();
        Raw.Release(keys);
        Step();
    }

    /// <summary>Holds a pad's button for a frame and lets go of it over the next.</summary>
    public void Press(GamepadButton button, int pad = 0)
    {
        Raw.Button(pad, button, true);
        Step();
        Raw.Button(pad, button, false);
        Step();
    }

    /// <summary>A button of 200×80 centred at a reference-space point, recording its clicks by name.</summary>
    public Button AddButton(string name, Vector2 centre, GameObject? parent = null)
    {
        GameObject o = World.CreateUiObject(name, parent);
        o.RectTransform!.Place(Vector2.Zero, new Vector2(200, 80), centre);
        o.AddComponent<Image>();
        Button b = o.AddComponent<Button>();
        b.OnClick.Add(new UiBinding(Recorder.GameObject, nameof(Recorder.Record), name));
        return b;
    }

    /// <summary>
    /// A full-screen modal panel, saved hidden, with a "Resume" button above a "Home" button (both recording
    /// their clicks), drawn over everything added before it.
    /// </summary>
    public (ModalLayer Panel, Button Resume, Button Home) AddPanel()
    {
        GameObject panel = World.CreateUiObject("Panel");
        panel.RectTransform!.Stretch();
        panel.AddComponent<Image>().Color = new Engine.Rendering.Rgba(0, 0, 0, 0.5f);
        ModalLayer layer = panel.AddComponent<ModalLayer>();
        Button resume = AddButton("Resume", new Vector2(640, 420), panel);
        Button home = AddButton("Home", new Vector2(640, 300), panel);
        panel.SetActive(false);
        return (layer, resume, home);
    }

    /// <summary>A shown joystick whose press and release bindings record "press" and "release".</summary>
    public Joystick AddJoystick()
    {
        GameObject o = World.CreateUiObject("Joystick");
        o.RectTransform!.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(150, 150));
        Joystick j = o.AddComponent<Joystick>();
        j.OnPress.Add(new UiBinding(Recorder.GameObject, nameof(Recorder.Record), "press"));
        j.OnRelease.Add(new UiBinding(Recorder.GameObject, nameof(Recorder.Record), "release"));
        return j;
    }

    public float Horizontal => World.Input.GetAxis(Engine.Input.InputState.Horizontal);

    public float Vertical => World.Input.GetAxis(Engine.Input.InputState.Vertical);
}

/// <summary>The one kind of device a player works the game with.</summary>
public enum Device
{
    Keyboard,
    Gamepad,
}

/// <summary>
/// The real "GamePlay" scene of a level behind the router and fake devices, worked by one device, at 60
/// frames a second.
/// </summary>
internal class LevelInputFixture
{
    private const double Dt = 1.0 / 60.0;

    private readonly Letterbox _box = Letterbox.For(1280, 720);

    /// <param name="device">The one kind of device the test plays with.</param>
    /// <param name="level">The level the "GamePlay" scene plays.</param>
    /// <param name="addServices">Adds what the scenes should find among the world's services, before they are registered.</param>
    public LevelInputFixture(Device device, int level = 1, Action<World>? addServices = null)
    {
        Device = device;
        World = new World { RethrowExceptions = true, Prefs = PreferenceStore.InMemory() };
        World.Audio = new AudioSystem(new RecordingAudioBackend());
        World.Services.Add<IStoreReview>(new DesktopStoreReview(World));
        addServices?.Invoke(World);
        GameScenes.Register(World);
        World.Scenes.LoadNow(GameScenes.Splash);
        Step();
        GameManager.instance.currentSelectedLevel = level;
        World.Scenes.LoadNow(GameScenes.GamePlay);
        if (device == Device.Gamepad)
        {
            Raw.Plug(0);
        }
    }

    public Device Device { get; }

    public World World { get; }

    public FakeRawInput Raw { get; } = new();

    public InputRouter Router { get; } = new();

    public LevelsManager Manager => World.FindComponent<LevelsManager>()!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Router.Update(World, Raw, _box, Dt);
            World.Frame(Dt);
        }
    }

    public void Run(double seconds) => Step((int)Math.Round(seconds / Dt));

    public void RunUntil(Func<bool> done, double limit, string what)
    {
        for (int i = 0; i < (int)(limit / Dt); i++)
        {
            if (done())
            {
                return;
            }
            Step();
        }
        Assert.Fail($"Not reached within {limit} s: {what}.");
    }

    /// <summary>The key, or the pad's button: held for a frame, let go for the next.</summary>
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

    /// <summary>Escape, or the pad's B.</summary>
    public void Back() => Press(KeyboardKey.Escape, GamepadButton.RightFaceRight);

    /// <summary>Tab, or the pad's right shoulder.</summary>
    public void Next() => Press(KeyboardKey.Tab, GamepadButton.RightTrigger1);

    /// <summary>Enter, or the pad's A.</summary>
    public void Activate() => Press(KeyboardKey.Enter, GamepadButton.RightFaceDown);

    public void Down() => Press(KeyboardKey.Down, GamepadButton.LeftFaceDown);

    public void Up() => Press(KeyboardKey.Up, GamepadButton.LeftFaceUp);

    public void Left() => Press(KeyboardKey.Left, GamepadButton.LeftFaceLeft);

    public void Right() => Press(KeyboardKey.Right, GamepadButton.LeftFaceRight);

    /// <summary>W, or the left stick pushed forward.</summary>
    public void HoldForward(bool held)
    {
        if (Device == Device.Keyboard)
        {
            if (held)
            {
                Raw.Hold(KeyboardKey.W);
            }
            else
            {
                Raw.Release(KeyboardKey.W);
            }
        }
        else
        {
            Raw.Stick(0, 0, held ? -1 : 0);
        }
    }
}
