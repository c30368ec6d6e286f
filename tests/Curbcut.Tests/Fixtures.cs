using System.Numerics;
using Curbcut.Engine.Input;
using Curbcut.Window.Input;
using Raylib_cs;

namespace Curbcut.Tests;

/// <summary>Raylib's device state set by hand: keys held and pressed, the mouse, and up to four gamepads.</summary>
internal sealed class FakeRawInput : IRawInput
{
    private readonly HashSet<KeyboardKey> _keys = new();
    private readonly Queue<KeyboardKey> _presses = new();
    private readonly bool[] _pads = new bool[DeviceState.MaxGamepads];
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

    public void Plug(int pad, bool plugged = true) => _pads[pad] = plugged;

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

    /// <summary>Sets any axis as the device reports it (sticks: y down).</summary>
    public void Axis(int pad, GamepadAxis axis, float value) => _axes[(pad, axis)] = value;

    public bool IsGamepadAvailable(int pad) => _pads[pad];

    public bool IsGamepadButtonDown(int pad, GamepadButton button) => _pads[pad] && _buttons.Contains((pad, button));

    public float GetGamepadAxis(int pad, GamepadAxis axis) => _pads[pad] && _axes.TryGetValue((pad, axis), out float v) ? v : 0f;
}
