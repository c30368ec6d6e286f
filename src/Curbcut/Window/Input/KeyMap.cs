using Curbcut.Engine.Input;
using Raylib_cs;

namespace Curbcut.Window.Input;

/// <summary>Which Raylib key and gamepad button is which of the engine's keys and pad inputs.</summary>
internal static class KeyMap
{
    /// <summary>Every engine key with its Raylib key, one for one.</summary>
    public static readonly (KeyboardKey Device, Key Key)[] Keys = BuildKeys();

    private static readonly Key[] s_byDevice = BuildReverse();

    /// <summary>Every pad button (the inputs that are not stick directions) with its Raylib button.</summary>
    public static readonly (GamepadButton Device, PadInput Input)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadInput.A),
        (GamepadButton.RightFaceRight, PadInput.B),
        (GamepadButton.RightFaceLeft, PadInput.X),
        (GamepadButton.RightFaceUp, PadInput.Y),
        (GamepadButton.LeftTrigger1, PadInput.LeftBumper),
        (GamepadButton.RightTrigger1, PadInput.RightBumper),
        (GamepadButton.LeftTrigger2, PadInput.LeftTrigger),
        (GamepadButton.RightTrigger2, PadInput.RightTrigger),
        (GamepadButton.MiddleLeft, PadInput.Back),
        (GamepadButton.MiddleRight, PadInput.Start),
        (GamepadButton.LeftThumb, PadInput.LeftStickPress),
        (GamepadButton.RightThumb, PadInput.RightStickPress),
        (GamepadButton.LeftFaceUp, PadInput.DpadUp),
        (GamepadButton.LeftFaceDown, PadInput.DpadDown),
        (GamepadButton.LeftFaceLeft, PadInput.DpadLeft),
        (GamepadButton.LeftFaceRight, PadInput.DpadRight),
    ];

    /// <summary>The engine key of a Raylib key, or <see cref="Key.None"/> for one the game does not know.</summary>
    public static Key ToKey(KeyboardKey device) => (uint)device < (uint)s_byDevice.Length ? s_byDevice[(int)device] : Key.None;

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
            {
                continue;
            }
            // Digits by value, since Raylib spells them out; every other key has Raylib's own name.
            KeyboardKey device = key is >= Key.D0 and <= Key.D9
                ? KeyboardKey.Zero + (key - Key.D0)
                : Enum.Parse<KeyboardKey>(key.ToString());
            list.Add((device, key));
        }
        return list.ToArray();
    }

    private static Key[] BuildReverse()
    {
        var table = new Key[Keys.Max(k => (int)k.Device) + 1];
        foreach ((KeyboardKey device, Key key) in Keys)
        {
            table[(int)device] = key;
        }
        return table;
    }
}
