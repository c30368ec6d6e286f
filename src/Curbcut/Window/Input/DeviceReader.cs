using System.Numerics;
using Curbcut.Engine.Input;
using Raylib_cs;

namespace Curbcut.Window.Input;

/// <summary>
/// Reads the window's devices into the engine's <see cref="DeviceState"/>, once per frame: every key held and
/// every key pressed since the last frame (from the window library's queue, so a tap between two frames is not
/// lost), the gamepads, and the pointer in reference space with its button's presses and releases.
/// </summary>
internal sealed class DeviceReader
{
    /// <summary>Keys pressed since the last frame beyond this are left for the next (a stuck queue cannot hang a frame).</summary>
    private const int MaxPressesPerFrame = 64;

    public void Read(IRawInput raw, Letterbox box, DeviceState into)
    {
        for (int i = 0; i < MaxPressesPerFrame; i++)
        {
            KeyboardKey k = raw.GetKeyPressed();
            if (k == KeyboardKey.Null)
            {
                break;
            }
            into.Press(KeyMap.ToKey(k));
        }
        foreach ((KeyboardKey device, Key key) in KeyMap.Keys)
        {
            into.SetHeld(key, raw.IsKeyDown(device));
        }
        for (int p = 0; p < DeviceState.MaxGamepads; p++)
        {
            GamepadState pad = into.Pads[p];
            pad.Available = raw.IsGamepadAvailable(p);
            if (!pad.Available)
            {
                pad.Rest();
                continue;
            }
            foreach ((GamepadButton device, PadInput input) in KeyMap.PadButtons)
            {
                pad.SetButton(input, raw.IsGamepadButtonDown(p, device));
            }
            pad.LeftStick = new Vector2(raw.GetGamepadAxis(p, GamepadAxis.LeftX), raw.GetGamepadAxis(p, GamepadAxis.LeftY));
            pad.RightStick = new Vector2(raw.GetGamepadAxis(p, GamepadAxis.RightX), raw.GetGamepadAxis(p, GamepadAxis.RightY));
        }
        PointerState pointer = into.Pointer;
        pointer.Present = true;
        pointer.Inside = raw.MouseInside;
        pointer.Position = box.ToReference(raw.MousePosition);
        pointer.PrimaryDown = raw.PrimaryButtonDown;
        while (raw.NextPrimaryButtonChange() is bool pressed)
        {
            pointer.QueuePrimary(pressed);
        }
    }
}
