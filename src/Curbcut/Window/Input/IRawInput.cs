using System.Numerics;
using Raylib_cs;

namespace Curbcut.Window.Input;

/// <summary>
/// The device state the window reads each frame: held keys, the mouse and the gamepads. Raylib answers it
/// in the window; tests answer it with a fake.
/// </summary>
internal interface IRawInput
{
    /// <summary>True while the key is held.</summary>
    bool IsKeyDown(KeyboardKey key);

    /// <summary>
    /// The next key pressed since the last poll, oldest first, or <see cref="KeyboardKey.Null"/> when none is
    /// left. It catches a tap that went down and up between two frames, which the held state misses.
    /// </summary>
    KeyboardKey GetKeyPressed();

    /// <summary>Mouse position in window pixels.</summary>
    Vector2 MousePosition { get; }

    /// <summary>True while the mouse is over the window.</summary>
    bool MouseInside { get; }

    /// <summary>True while the primary (left) mouse button is held.</summary>
    bool PrimaryButtonDown { get; }

    /// <summary>
    /// The next press (true) or release (false) of the primary button since the last poll, oldest first, or
    /// null when none is left. It catches a click that went down and up between two frames, which the held
    /// state misses. A platform that keeps no such record always answers null.
    /// </summary>
    bool? NextPrimaryButtonChange();

    /// <summary>True while gamepad <paramref name="pad"/> (0 to 3) is plugged in.</summary>
    bool IsGamepadAvailable(int pad);

    /// <summary>True while the button is held on that pad.</summary>
    bool IsGamepadButtonDown(int pad, GamepadButton button);

    /// <summary>An axis in −1..1 as the device reports it (sticks: down and right positive).</summary>
    float GetGamepadAxis(int pad, GamepadAxis axis);
}

/// <summary>
/// Device state straight from Raylib, with the primary button's presses and releases from the X server's
/// raw events where there are some (Raylib keeps no record of them).
/// </summary>
internal sealed class RaylibRawInput : IRawInput, IDisposable
{
    private readonly X11ButtonQueue? _buttons = X11ButtonQueue.TryOpen();
    private readonly List<bool> _drained = new();
    private readonly List<bool> _changes = new();
    private int _next;

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public KeyboardKey GetKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool MouseInside => Raylib.IsCursorOnScreen();

    public bool PrimaryButtonDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool? NextPrimaryButtonChange()
    {
        if (_next >= _changes.Count)
        {
            _changes.Clear();
            _next = 0;
            Drain();
        }
        return _next < _changes.Count ? _changes[_next++] : null;
    }

    private void Drain()
    {
        if (_buttons is null)
        {
            return;
        }
        _drained.Clear();
        _buttons.Drain(_drained);
        // Raw events report clicks in every window: a press counts only over ours. A release always
        // counts, since a press may be dragged out of the window.
        bool over = Raylib.IsCursorOnScreen();
        foreach (bool pressed in _drained)
        {
            if (!pressed || over)
            {
                _changes.Add(pressed);
            }
        }
    }

    public void Dispose() => _buttons?.Dispose();

    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public bool IsGamepadButtonDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public float GetGamepadAxis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}
