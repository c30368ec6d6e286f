namespace Curbcut.Game.Settings;

/// <summary>What the player can do with a key or a gamepad input; every action can be rebound.</summary>
public enum ControlAction
{
    Throttle,
    Reverse,
    SteerLeft,
    SteerRight,
    Back,
    Camera,
    Confirm,
    Restart,
}

/// <summary>The two kinds of device a binding names an input of.</summary>
public enum ControlDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>An input bound to two actions of the same device.</summary>
public readonly record struct BindingConflict(ControlDevice Device, string Input, ControlAction First, ControlAction Second);

/// <summary>
/// The names a binding may hold. Keyboard names are the keys as written on them (letters, digits, F1…F12)
/// or spelled out (LeftShift, Kp5); gamepad names are buttons and stick directions in the common layout,
/// A at the bottom of the face buttons. The window's own keys cannot be bound, nor, to anything but driving,
/// the inputs that move between buttons.
/// </summary>
public static class BindingNames
{
    /// <summary>Every bindable keyboard key. "Enter" stands for both Enter keys, as it always has.</summary>
    public static IReadOnlyList<string> Keys { get; } = BuildKeys();

    /// <summary>Every bindable gamepad input.</summary>
    public static IReadOnlyList<string> PadInputs { get; } =
    [
        "A", "B", "X", "Y", "LeftBumper", "RightBumper", "LeftTrigger", "RightTrigger", "Back", "Start",
        "LeftStickPress", "RightStickPress", "DpadUp", "DpadDown", "DpadLeft", "DpadRight",
        "LeftStickUp", "LeftStickDown", "LeftStickLeft", "LeftStickRight",
        "RightStickUp", "RightStickDown", "RightStickLeft", "RightStickRight",
    ];

    /// <summary>Keys the window keeps for itself (frame-time overlay, full screen, screenshot).</summary>
    public static IReadOnlyList<string> ReservedKeys { get; } = ["F3", "F11", "F12"];

    private static readonly HashSet<string> s_keys = new(Keys, StringComparer.Ordinal);
    private static readonly HashSet<string> s_pad = new(PadInputs, StringComparer.Ordinal);

    /// <summary>
    /// Inputs that always move between buttons: Tab (and so Shift+Tab) and the shoulder buttons, driving or not,
    /// which no action may take.
    /// </summary>
    public static IReadOnlyList<string> StepKeys { get; } = ["Tab", "LeftBumper", "RightBumper"];

    /// <summary>
    /// Inputs that move between buttons whenever the player is not driving: the arrow keys, the d-pad and the left
    /// stick. Only the four drive actions may take them, since driving and moving the focus never overlap.
    /// </summary>
    public static IReadOnlyList<string> FocusMoves { get; } =
    [
        "Up", "Down", "Left", "Right", "DpadUp", "DpadDown", "DpadLeft", "DpadRight",
        "LeftStickUp", "LeftStickDown", "LeftStickLeft", "LeftStickRight",
    ];

    /// <summary>True when <paramref name="name"/> is an input of <paramref name="device"/> a binding may name at all.</summary>
    public static bool IsBindable(ControlDevice device, string name) =>
        device == ControlDevice.Keyboard ? s_keys.Contains(name) && !ReservedKeys.Contains(name) : s_pad.Contains(name);

    /// <summary>
    /// True when <paramref name="name"/> may be bound to <paramref name="action"/> on <paramref name="device"/>:
    /// a bindable input that would not also move the focus while the action is in use.
    /// </summary>
    public static bool IsBindable(ControlAction action, ControlDevice device, string name) =>
        IsBindable(device, name) && !StepKeys.Contains(name) && (IsDrive(action) || !FocusMoves.Contains(name));

    /// <summary>The actions that drive the chair (throttle, reverse and steering).</summary>
    public static bool IsDrive(ControlAction action) => action is ControlAction.Throttle or ControlAction.Reverse
        or ControlAction.SteerLeft or ControlAction.SteerRight;

    private static string[] BuildKeys()
    {
        var list = new List<string>();
        for (char c = 'A'; c <= 'Z'; c++)
        {
            list.Add(c.ToString());
        }
        for (char c = '0'; c <= '9'; c++)
        {
            list.Add(c.ToString());
        }
        for (int i = 1; i <= 12; i++)
        {
            list.Add("F" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        list.AddRange([
            "Escape", "Enter", "Space", "Tab", "Backspace", "Insert", "Delete", "Home", "End", "PageUp", "PageDown",
            "Up", "Down", "Left", "Right", "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt",
            "Minus", "Equal", "LeftBracket", "RightBracket", "Backslash", "Semicolon", "Apostrophe", "Comma", "Period",
            "Slash", "Grave", "CapsLock",
        ]);
        for (char c = '0'; c <= '9'; c++)
        {
            list.Add("Kp" + c);
        }
        list.AddRange(["KpAdd", "KpSubtract", "KpMultiply", "KpDivide", "KpDecimal"]);
        return list.ToArray();
    }
}

/// <summary>
/// Which keys and gamepad inputs trigger each <see cref="ControlAction"/>: two slots per action and device,
/// each a name from <see cref="BindingNames"/> or empty. Immutable; <see cref="With"/> gives a changed copy.
/// </summary>
public sealed class ControlBindings : IEquatable<ControlBindings>
{
    /// <summary>Bindings per action and device.</summary>
    public const int Slots = 2;

    private static readonly int s_actions = Enum.GetValues<ControlAction>().Length;

    private readonly string[] _keys;
    private readonly string[] _pad;

    private ControlBindings(string[] keys, string[] pad)
    {
        _keys = keys;
        _pad = pad;
    }

    /// <summary>
    /// The shipped layout: WASD and the arrows drive, Escape is back, C changes the camera, Enter and Space
    /// confirm, R restarts the level; on a gamepad the left stick and the d-pad drive, B goes back, Y changes
    /// the camera, A confirms and Back (View, Select) restarts.
    /// </summary>
    public static ControlBindings Default { get; } = BuildDefault();

    /// <summary>Every action, in the order the controls screen lists them.</summary>
    public static IReadOnlyList<ControlAction> Actions { get; } = Enum.GetValues<ControlAction>();

    /// <summary>The name in a slot, or "" when the slot is empty.</summary>
    public string Get(ControlAction action, ControlDevice device, int slot) => Table(device)[Index(action, slot)];

    /// <summary>A copy with <paramref name="name"/> in the slot ("" empties it).</summary>
    /// <exception cref="ArgumentException">The name cannot be bound on that device.</exception>
    public ControlBindings With(ControlAction action, ControlDevice device, int slot, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length > 0 && !BindingNames.IsBindable(action, device, name))
        {
            throw new ArgumentException($"'{name}' cannot be bound to {action} on the {device}.", nameof(name));
        }
        string[] keys = (string[])_keys.Clone();
        string[] pad = (string[])_pad.Clone();
        (device == ControlDevice.Keyboard ? keys : pad)[Index(action, slot)] = name;
        return new ControlBindings(keys, pad);
    }

    /// <summary>True when <paramref name="name"/> is bound to <paramref name="action"/> on the device.</summary>
    public bool IsBound(ControlAction action, ControlDevice device, string name)
    {
        string[] table = Table(device);
        for (int s = 0; s < Slots; s++)
        {
            if (table[Index(action, s)] == name && name.Length > 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Every input bound to two different actions of one device, each pair once, in action order.</summary>
    public IReadOnlyList<BindingConflict> Conflicts()
    {
        var found = new List<BindingConflict>();
        foreach (ControlDevice device in Enum.GetValues<ControlDevice>())
        {
            string[] table = Table(device);
            for (int a = 0; a < s_actions; a++)
            {
                for (int b = a + 1; b < s_actions; b++)
                {
                    for (int s = 0; s < Slots; s++)
                    {
                        string name = table[(a * Slots) + s];
                        if (name.Length > 0 && IsBound((ControlAction)b, device, name)
                            && !found.Contains(new BindingConflict(device, name, (ControlAction)a, (ControlAction)b)))
                        {
                            found.Add(new BindingConflict(device, name, (ControlAction)a, (ControlAction)b));
                        }
                    }
                }
            }
        }
        return found;
    }

    /// <summary>Builds bindings from names per action; unknown names must have been weeded out.</summary>
    internal static ControlBindings FromTables(IReadOnlyDictionary<ControlAction, string[]> keys,
        IReadOnlyDictionary<ControlAction, string[]> pad)
    {
        string[] k = (string[])Default._keys.Clone();
        string[] p = (string[])Default._pad.Clone();
        Fill(k, keys);
        Fill(p, pad);
        return new ControlBindings(k, p);

        static void Fill(string[] table, IReadOnlyDictionary<ControlAction, string[]> from)
        {
            foreach ((ControlAction action, string[] names) in from)
            {
                for (int s = 0; s < Slots; s++)
                {
                    table[Index(action, s)] = s < names.Length ? names[s] : "";
                }
            }
        }
    }

    public bool Equals(ControlBindings? other) =>
        other is not null && _keys.AsSpan().SequenceEqual(other._keys) && _pad.AsSpan().SequenceEqual(other._pad);

    public override bool Equals(object? obj) => Equals(obj as ControlBindings);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (string s in _keys)
        {
            hash.Add(s);
        }
        foreach (string s in _pad)
        {
            hash.Add(s);
        }
        return hash.ToHashCode();
    }

    private string[] Table(ControlDevice device) => device == ControlDevice.Keyboard ? _keys : _pad;

    private static int Index(ControlAction action, int slot)
    {
        if ((uint)slot >= Slots)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "A binding has two slots, 0 and 1.");
        }
        return ((int)action * Slots) + slot;
    }

    private static ControlBindings BuildDefault()
    {
        string[] keys = new string[s_actions * Slots];
        string[] pad = new string[s_actions * Slots];
        Array.Fill(keys, "");
        Array.Fill(pad, "");
        void Set(ControlAction a, string k0, string k1, string p0, string p1)
        {
            keys[Index(a, 0)] = k0;
            keys[Index(a, 1)] = k1;
            pad[Index(a, 0)] = p0;
            pad[Index(a, 1)] = p1;
        }
        Set(ControlAction.Throttle, "W", "Up", "LeftStickUp", "DpadUp");
        Set(ControlAction.Reverse, "S", "Down", "LeftStickDown", "DpadDown");
        Set(ControlAction.SteerLeft, "A", "Left", "LeftStickLeft", "DpadLeft");
        Set(ControlAction.SteerRight, "D", "Right", "LeftStickRight", "DpadRight");
        Set(ControlAction.Back, "Escape", "", "B", "");
        Set(ControlAction.Camera, "C", "", "Y", "");
        Set(ControlAction.Confirm, "Enter", "Space", "A", "");
        Set(ControlAction.Restart, "R", "", "Back", "");
        return new ControlBindings(keys, pad);
    }
}
