using System.Numerics;
using Raylib_cs;

namespace Curbcut.Window.Input;

/// <summary>
/// The device state the window reads each frame: held keys, the mouse and the gamepads. Raylib answers it
/// in the window; tests answer it with a fake.
/// </summary>
public interface IRawInput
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

    /// <summary>True while gamepad <paramref name="pad"/> (0 to 3) is plugged in.</summary>
    bool IsGamepadAvailable(int pad);

    /// <summary>True while the button is held on that pad.</summary>
    bool IsGamepadButtonDown(int pad, GamepadButton button);

    /// <summary>An axis in −1..1 as the device reports it (sticks: down and right positive).</summary>
    float GetGamepadAxis(int pad, GamepadAxis axis);
}

/// <summary>Device state straight from Raylib.</summary>
internal sealed class RaylibRawInput : IRawInput
{
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public KeyboardKey GetKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool MouseInside => Raylib.IsCursorOnScreen();

    public bool PrimaryButtonDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public bool IsGamepadButtonDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public float GetGamepadAxis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}
