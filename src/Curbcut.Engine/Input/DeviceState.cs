using System.Numerics;

namespace Curbcut.Engine.Input;

/// <summary>
/// The devices as the platform last read them: the keyboard, up to <see cref="MaxGamepads"/> gamepads and the
/// pointer. The window writes it before each frame, input scripts and tests write it the same way, and the
/// <see cref="InputRouter"/> reads it once as the frame begins, then clears what lasts one frame only (the key
/// presses and the pointer's queued button changes). A run without a window leaves it at rest.
/// </summary>
public sealed class DeviceState
{
    /// <summary>Gamepads read each frame.</summary>
    public const int MaxGamepads = 4;

    /// <summary>One past the largest <see cref="Key"/>: the size of tables indexed by key.</summary>
    public static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly List<Key> _presses = new(16);
    private readonly GamepadState[] _pads = new GamepadState[MaxGamepads];
    private int _heldCount;

    public DeviceState()
    {
        for (int p = 0; p < MaxGamepads; p++)
        {
            _pads[p] = new GamepadState();
        }
    }

    /// <summary>The gamepads, 0 to <see cref="MaxGamepads"/> − 1.</summary>
    public IReadOnlyList<GamepadState> Pads => _pads;

    /// <summary>The mouse (or whatever moves the window's pointer).</summary>
    public PointerState Pointer { get; } = new();

    /// <summary>The keys that went down since the last frame, oldest first, each once.</summary>
    public IReadOnlyList<Key> Presses => _presses;

    /// <summary>Sets whether <paramref name="key"/> is held now.</summary>
    public void SetHeld(Key key, bool held)
    {
        if (key != Key.None && _held[(int)key] != held)
        {
            _held[(int)key] = held;
            _heldCount += held ? 1 : -1;
        }
    }

    /// <summary>
    /// <paramref name="key"/> went down since the last frame. Without <see cref="SetHeld"/> it is a tap that is
    /// already up again, which the frame still sees as down once (a quick tap between two frames, a script's key).
    /// </summary>
    public void Press(Key key)
    {
        if (key != Key.None && !_pressed[(int)key])
        {
            _pressed[(int)key] = true;
            _presses.Add(key);
        }
    }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>True when <paramref name="key"/> went down since the last frame, even if it is up again.</summary>
    public bool WasPressed(Key key) => _pressed[(int)key];

    /// <summary>True when some key is held or went down since the last frame.</summary>
    public bool AnyKeyDown => _heldCount > 0 || _presses.Count > 0;

    /// <summary>True when the frame sees <paramref name="key"/> down: held, or tapped since the last frame.</summary>
    public bool IsDown(Key key) => _held[(int)key] || _pressed[(int)key];

    /// <summary>Forgets what lasts one frame: the presses, and button changes of the pointer left unread.</summary>
    internal void EndFrame()
    {
        foreach (Key k in _presses)
        {
            _pressed[(int)k] = false;
        }
        _presses.Clear();
        Pointer.ClearChanges();
    }
}

/// <summary>One gamepad as the platform reports it.</summary>
public sealed class GamepadState
{
    private readonly bool[] _buttons = new bool[(int)PadInput.DpadRight + 1];

    /// <summary>True while the pad is plugged in; an unplugged pad is read as resting.</summary>
    public bool Available { get; set; }

    /// <summary>The left stick, −1..1 per axis, as devices report it: right and down positive.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>The right stick, as <see cref="LeftStick"/>.</summary>
    public Vector2 RightStick { get; set; }

    /// <summary>True while the button is held (false for a stick direction: see the sticks).</summary>
    public bool IsDown(PadInput button) => (uint)button < (uint)_buttons.Length && _buttons[(int)button];

    /// <summary>Sets whether a button (an input up to <see cref="PadInput.DpadRight"/>) is held.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The input is a stick direction.</exception>
    public void SetButton(PadInput button, bool down)
    {
        if ((uint)button >= (uint)_buttons.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "Stick directions are read from the sticks.");
        }
        _buttons[(int)button] = down;
    }

    /// <summary>Lets go of every button and centres both sticks.</summary>
    public void Rest()
    {
        Array.Clear(_buttons);
        LeftStick = Vector2.Zero;
        RightStick = Vector2.Zero;
    }
}

/// <summary>
/// The window's pointer: where it is in reference space, whether it is over the window, and its primary
/// button, held and as a queue of presses and releases where the platform keeps one.
/// </summary>
public sealed class PointerState
{
    private readonly Queue<bool> _changes = new();

    /// <summary>
    /// True where there is a pointer at all (the window). Without one the router leaves the interface's pointer
    /// alone, so scripts and tests that press controls themselves are not disturbed.
    /// </summary>
    public bool Present { get; set; }

    /// <summary>The pointer in reference space (x right, y up).</summary>
    public Vector2 Position { get; set; }

    /// <summary>True while the pointer is over the window.</summary>
    public bool Inside { get; set; }

    /// <summary>True while the primary button is held.</summary>
    public bool PrimaryDown { get; set; }

    /// <summary>
    /// A press (true) or release (false) of the primary button since the last frame, as a platform that keeps
    /// them reports it: a click that went down and up between two frames still counts.
    /// </summary>
    public void QueuePrimary(bool pressed) => _changes.Enqueue(pressed);

    /// <summary>The oldest queued press or release not yet read, or null when none is left.</summary>
    public bool? NextPrimaryChange() => _changes.Count > 0 ? _changes.Dequeue() : null;

    internal void ClearChanges()
    {
        if (_changes.Count > 0)
        {
            _changes.Clear();
        }
    }
}
