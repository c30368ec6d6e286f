using System.Numerics;
using Curbcut.Game.Settings;
using Raylib_cs;

namespace Curbcut.Window.Input;

/// <summary>A gamepad input a binding can name, in the order of <see cref="BindingNames.PadInputs"/>.</summary>
public enum PadInput
{
    A,
    B,
    X,
    Y,
    LeftBumper,
    RightBumper,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftStickUp,
    LeftStickDown,
    LeftStickLeft,
    LeftStickRight,
    RightStickUp,
    RightStickDown,
    RightStickLeft,
    RightStickRight,
}

/// <summary>
/// The player's bindings turned into device terms, once per change: for each action the keyboard keys and the
/// gamepad inputs that trigger it. "Enter" stands for both Enter keys.
/// </summary>
public sealed class InputBindings
{
    /// <summary>A push past this counts as a press of a stick direction or a trigger.</summary>
    public const float PressThreshold = 0.5f;

    private static readonly Dictionary<string, KeyboardKey[]> s_keys = BuildKeyTable();
    private static readonly Dictionary<KeyboardKey, string> s_names = BuildNameTable();

    private readonly KeyboardKey[][] _keys;
    private readonly PadInput[][] _pad;

    private InputBindings(KeyboardKey[][] keys, PadInput[][] pad)
    {
        _keys = keys;
        _pad = pad;
    }

    /// <summary>The shipped layout.</summary>
    public static InputBindings Default { get; } = From(ControlBindings.Default);

    public static InputBindings From(ControlBindings bindings)
    {
        int actions = ControlBindings.Actions.Count;
        var keys = new KeyboardKey[actions][];
        var pad = new PadInput[actions][];
        foreach (ControlAction a in ControlBindings.Actions)
        {
            var k = new List<KeyboardKey>();
            var p = new List<PadInput>();
            for (int s = 0; s < ControlBindings.Slots; s++)
            {
                if (KeysOf(bindings.Get(a, ControlDevice.Keyboard, s)) is KeyboardKey[] found)
                {
                    k.AddRange(found);
                }
                if (PadInputOf(bindings.Get(a, ControlDevice.Gamepad, s)) is PadInput input)
                {
                    p.Add(input);
                }
            }
            keys[(int)a] = k.Distinct().ToArray();
            pad[(int)a] = p.Distinct().ToArray();
        }
        return new InputBindings(keys, pad);
    }

    /// <summary>The keys that trigger <paramref name="action"/>.</summary>
    public KeyboardKey[] Keys(ControlAction action) => _keys[(int)action];

    /// <summary>The gamepad inputs that trigger <paramref name="action"/>.</summary>
    public PadInput[] Pad(ControlAction action) => _pad[(int)action];

    /// <summary>The device keys of a binding name, or null for an empty or unknown one.</summary>
    public static KeyboardKey[]? KeysOf(string name) => s_keys.TryGetValue(name, out KeyboardKey[]? k) ? k : null;

    /// <summary>The binding name of a device key, or null for a key no binding may name.</summary>
    public static string? NameOf(KeyboardKey key) => s_names.TryGetValue(key, out string? n) ? n : null;

    public static PadInput? PadInputOf(string name) =>
        name.Length > 0 && Enum.TryParse(name, ignoreCase: false, out PadInput input) && Enum.IsDefined(input) ? input : null;

    /// <summary>True for the sticks' directions, which give a graded value; the rest are buttons.</summary>
    public static bool IsStick(PadInput input) => input >= PadInput.LeftStickUp;

    /// <summary>The Raylib button of a button input, or null for a stick direction.</summary>
    public static GamepadButton? ButtonOf(PadInput input) => input switch
    {
        PadInput.A => GamepadButton.RightFaceDown,
        PadInput.B => GamepadButton.RightFaceRight,
        PadInput.X => GamepadButton.RightFaceLeft,
        PadInput.Y => GamepadButton.RightFaceUp,
        PadInput.LeftBumper => GamepadButton.LeftTrigger1,
        PadInput.RightBumper => GamepadButton.RightTrigger1,
        PadInput.LeftTrigger => GamepadButton.LeftTrigger2,
        PadInput.RightTrigger => GamepadButton.RightTrigger2,
        PadInput.Back => GamepadButton.MiddleLeft,
        PadInput.Start => GamepadButton.MiddleRight,
        PadInput.LeftStickPress => GamepadButton.LeftThumb,
        PadInput.RightStickPress => GamepadButton.RightThumb,
        PadInput.DpadUp => GamepadButton.LeftFaceUp,
        PadInput.DpadDown => GamepadButton.LeftFaceDown,
        PadInput.DpadLeft => GamepadButton.LeftFaceLeft,
        PadInput.DpadRight => GamepadButton.LeftFaceRight,
        _ => null,
    };

    /// <summary>How far a stick direction is pushed, 0 to 1, from the sticks after their dead zone (y up).</summary>
    public static float StickValue(PadInput input, Vector2 left, Vector2 right) => input switch
    {
        PadInput.LeftStickUp => MathF.Max(left.Y, 0f),
        PadInput.LeftStickDown => MathF.Max(-left.Y, 0f),
        PadInput.LeftStickLeft => MathF.Max(-left.X, 0f),
        PadInput.LeftStickRight => MathF.Max(left.X, 0f),
        PadInput.RightStickUp => MathF.Max(right.Y, 0f),
        PadInput.RightStickDown => MathF.Max(-right.Y, 0f),
        PadInput.RightStickLeft => MathF.Max(-right.X, 0f),
        PadInput.RightStickRight => MathF.Max(right.X, 0f),
        _ => 0f,
    };

    private static Dictionary<string, KeyboardKey[]> BuildKeyTable()
    {
        var table = new Dictionary<string, KeyboardKey[]>(StringComparer.Ordinal);
        foreach (string name in BindingNames.Keys)
        {
            KeyboardKey[] keys = name switch
            {
                "Enter" => [KeyboardKey.Enter, KeyboardKey.KpEnter],
                // Digits by value: parsed as numbers they would name the key codes 0 to 9.
                [char c] when char.IsAsciiDigit(c) => [KeyboardKey.Zero + (c - '0')],
                _ => Enum.TryParse(name, ignoreCase: false, out KeyboardKey k) && Enum.IsDefined(k)
                    ? [k]
                    : throw new InvalidOperationException($"The binding name '{name}' has no keyboard key."),
            };
            table[name] = keys;
        }
        return table;
    }

    private static Dictionary<KeyboardKey, string> BuildNameTable()
    {
        var names = new Dictionary<KeyboardKey, string>();
        foreach ((string name, KeyboardKey[] keys) in s_keys)
        {
            foreach (KeyboardKey k in keys)
            {
                names[k] = name;
            }
        }
        return names;
    }
}
