using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;
using Raylib_cs;

namespace Curbcut.Window.Input;

/// <summary>
/// Turns device state into the game's input, once per frame. While the driving controls are shown, the
/// movement keys, the d-pad and the left stick drive the "Horizontal" and "Vertical" axes; otherwise they
/// move the interface focus. An axis is fed only when the player's input changes, so a zero the game sets
/// holds until then. Every mapped key is reported as pressed and released; Escape and the gamepad's B and
/// Back buttons are the back key.
/// </summary>
public sealed class InputRouter
{
    /// <summary>Gamepads polled each frame (hot-plugged ones are picked up at once).</summary>
    public const int MaxGamepads = 4;

    /// <summary>Stick deflection below this counts as rest.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Smallest change of a stick-fed axis that is reported.</summary>
    public const float AxisStep = 0.02f;

    /// <summary>Stick deflection that counts as a push when moving the focus.</summary>
    public const float NavigateThreshold = 0.5f;

    /// <summary>Hold time before a held direction repeats, then the time between repeats.</summary>
    public const double RepeatDelay = 0.4;

    public const double RepeatInterval = 0.12;

    private static readonly Vector2 s_nowhere = new(-1, -1);
    private static readonly KeyboardKey[] s_up = [KeyboardKey.W, KeyboardKey.Up];
    private static readonly KeyboardKey[] s_down = [KeyboardKey.S, KeyboardKey.Down];
    private static readonly KeyboardKey[] s_left = [KeyboardKey.A, KeyboardKey.Left];
    private static readonly KeyboardKey[] s_right = [KeyboardKey.D, KeyboardKey.Right];

    private readonly bool[] _gameKeyHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _gameKeyNow = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pressedThisFrame = new bool[Enum.GetValues<Key>().Length];
    private readonly Pad[] _pads = new Pad[MaxGamepads];
    private readonly bool[] _tapped = new bool[512];
    private readonly List<KeyboardKey> _tappedList = new(16);
    private readonly TapAwareInput _keys = new();
    private bool _moveHeld;
    private int _moveMask;
    private Vector2 _padFed;
    private bool _padActive;
    private bool _driveActive;
    private Joystick? _pressedJoystick;
    private Repeat _arrowRepeat;
    private Vector2 _arrowDir;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private bool _pointerDown;

    /// <summary>Reads the devices and feeds the world's input and interface.</summary>
    public void Update(World world, IRawInput raw, Letterbox box, double dt)
    {
        // A suspended world drives nothing: keys and pads work the interface (the overlay) instead.
        bool driving = world.Ui.JoystickShown && !world.IsSuspended;
        ReadTaps(raw);
        _keys.Raw = raw;
        _keys.Tapped = _tapped;
        ReadGamepads(raw);
        ReportKeys(world, _keys);
        bool moveWentDown = Keyboard(world, _keys, driving, dt);
        bool padWentActive = Gamepads(world, driving, dt);
        DriveControl(world, driving, moveWentDown || padWentActive);
        Pointer(world, raw, box);
    }

    /// <summary>True when the key went down since the last frame, even if it is already up again.</summary>
    public bool WasPressed(KeyboardKey key) => (int)key >= 0 && (int)key < _tapped.Length && _tapped[(int)key];

    // ---------------------------------------------------------------- keys

    private void ReadTaps(IRawInput raw)
    {
        foreach (KeyboardKey k in _tappedList)
        {
            _tapped[(int)k] = false;
        }
        _tappedList.Clear();
        for (int guard = 0; guard < 64; guard++)
        {
            KeyboardKey k = raw.GetKeyPressed();
            if (k == KeyboardKey.Null)
            {
                break;
            }
            if ((int)k > 0 && (int)k < _tapped.Length && !_tapped[(int)k])
            {
                _tapped[(int)k] = true;
                _tappedList.Add(k);
            }
        }
    }

    private void ReportKeys(World world, TapAwareInput raw)
    {
        Array.Clear(_gameKeyNow);
        Array.Clear(_pressedThisFrame);
        foreach ((KeyboardKey device, Key game) in KeyMap.Keys)
        {
            if (raw.IsKeyDown(device))
            {
                _gameKeyNow[(int)game] = true;
            }
        }
        for (int p = 0; p < MaxGamepads; p++)
        {
            if (_pads[p].Available && (_pads[p].Buttons & (PadButton.B | PadButton.Back)) != 0)
            {
                _gameKeyNow[(int)Key.Escape] = true;
            }
        }
        for (int k = 1; k < _gameKeyNow.Length; k++)
        {
            if (_gameKeyNow[k] == _gameKeyHeld[k])
            {
                continue;
            }
            _gameKeyHeld[k] = _gameKeyNow[k];
            if (_gameKeyNow[k])
            {
                _pressedThisFrame[k] = true;
                world.Input.PressKey((Key)k);
            }
            else
            {
                world.Input.ReleaseKey((Key)k);
            }
        }
    }

    /// <summary>Answers whether a movement key went down this frame while the controls are shown.</summary>
    private bool Keyboard(World world, TapAwareInput raw, bool driving, double dt)
    {
        int mask = (AnyDown(raw, s_up) ? 1 : 0) | (AnyDown(raw, s_down) ? 2 : 0)
            | (AnyDown(raw, s_left) ? 4 : 0) | (AnyDown(raw, s_right) ? 8 : 0);
        bool changed = mask != _moveMask;
        bool wentDown = (mask & ~_moveMask) != 0;
        _moveMask = mask;
        _moveHeld = mask != 0;

        if (driving)
        {
            _arrowRepeat = default;
            if (changed)
            {
                float v = ((mask & 1) != 0 ? 1f : 0f) - ((mask & 2) != 0 ? 1f : 0f);
                float h = ((mask & 8) != 0 ? 1f : 0f) - ((mask & 4) != 0 ? 1f : 0f);
                world.Input.FeedAxis(InputState.Horizontal, h);
                world.Input.FeedAxis(InputState.Vertical, v);
            }
            return wentDown;
        }

        bool shift = raw.IsKeyDown(KeyboardKey.LeftShift) || raw.IsKeyDown(KeyboardKey.RightShift);
        if (_pressedThisFrame[(int)Key.Tab])
        {
            world.Ui.FocusNext(shift);
        }
        Vector2 dir = ArrowDirection(raw);
        if (dir != _arrowDir)
        {
            _arrowRepeat = default;
            _arrowDir = dir;
        }
        if (_arrowRepeat.Step(dir != Vector2.Zero, dt))
        {
            world.Ui.MoveFocus(dir);
        }
        if (_pressedThisFrame[(int)Key.Enter] || _pressedThisFrame[(int)Key.Space])
        {
            world.Ui.ActivateFocused();
        }
        return false;
    }

    private static Vector2 ArrowDirection(TapAwareInput raw)
    {
        // Arrow keys only: W, A, S and D stay letters outside driving.
        float x = (raw.IsKeyDown(KeyboardKey.Right) ? 1f : 0f) - (raw.IsKeyDown(KeyboardKey.Left) ? 1f : 0f);
        float y = (raw.IsKeyDown(KeyboardKey.Up) ? 1f : 0f) - (raw.IsKeyDown(KeyboardKey.Down) ? 1f : 0f);
        return new Vector2(x, y);
    }

    private static bool AnyDown(TapAwareInput raw, KeyboardKey[] keys)
    {
        foreach (KeyboardKey k in keys)
        {
            if (raw.IsKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }

    // ---------------------------------------------------------------- gamepads

    private void ReadGamepads(IRawInput raw)
    {
        for (int p = 0; p < MaxGamepads; p++)
        {
            ref Pad pad = ref _pads[p];
            pad.PreviousButtons = pad.Buttons;
            pad.Available = raw.IsGamepadAvailable(p);
            if (!pad.Available)
            {
                // An unplugged pad rests: whatever it held is let go.
                pad.Buttons = PadButton.None;
                pad.Stick = Vector2.Zero;
                continue;
            }
            PadButton b = PadButton.None;
            if (raw.IsGamepadButtonDown(p, GamepadButton.RightFaceDown)) { b |= PadButton.A; }
            if (raw.IsGamepadButtonDown(p, GamepadButton.RightFaceRight)) { b |= PadButton.B; }
            if (raw.IsGamepadButtonDown(p, GamepadButton.MiddleLeft)) { b |= PadButton.Back; }
            if (raw.IsGamepadButtonDown(p, GamepadButton.LeftFaceUp)) { b |= PadButton.Up; }
            if (raw.IsGamepadButtonDown(p, GamepadButton.LeftFaceDown)) { b |= PadButton.Down; }
            if (raw.IsGamepadButtonDown(p, GamepadButton.LeftFaceLeft)) { b |= PadButton.Left; }
            if (raw.IsGamepadButtonDown(p, GamepadButton.LeftFaceRight)) { b |= PadButton.Right; }
            pad.Buttons = b;
            // Devices report the stick with y down; the game's vertical axis is up.
            pad.Stick = ApplyDeadZone(new Vector2(raw.GetGamepadAxis(p, GamepadAxis.LeftX), -raw.GetGamepadAxis(p, GamepadAxis.LeftY)));
        }
    }

    /// <summary>
    /// A stick reading with a round dead zone: rest inside it, and the rest of the travel rescaled to 0..1 so
    /// the output grows smoothly from the zone's edge. Readings past full travel are cut to length 1.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            return Vector2.Zero;
        }
        float len = stick.Length();
        if (len <= DeadZone)
        {
            return Vector2.Zero;
        }
        float scaled = Math.Min((len - DeadZone) / (1f - DeadZone), 1f);
        return stick / len * scaled;
    }

    /// <summary>Answers whether a pad became active for driving this frame.</summary>
    private bool Gamepads(World world, bool driving, double dt)
    {
        Vector2 drive = Vector2.Zero;
        bool activate = false;
        for (int p = 0; p < MaxGamepads; p++)
        {
            ref Pad pad = ref _pads[p];
            Vector2 v = pad.Direction();
            if (v.LengthSquared() > drive.LengthSquared())
            {
                drive = v;
            }
            if ((pad.Buttons & ~pad.PreviousButtons & PadButton.A) != 0)
            {
                activate = true;
            }
            if (!driving)
            {
                Vector2 nav = NavigateDirection(v);
                if (nav != pad.NavDirection)
                {
                    pad.NavRepeat = default;
                    pad.NavDirection = nav;
                }
                if (pad.NavRepeat.Step(nav != Vector2.Zero, dt))
                {
                    world.Ui.MoveFocus(nav);
                }
            }
            else
            {
                pad.NavRepeat = default;
                pad.NavDirection = Vector2.Zero;
            }
        }

        bool wasActive = _padActive;
        _padActive = drive != Vector2.Zero;
        if (driving)
        {
            bool moved = MathF.Abs(drive.X - _padFed.X) >= AxisStep || MathF.Abs(drive.Y - _padFed.Y) >= AxisStep
                || (drive == Vector2.Zero && _padFed != Vector2.Zero);
            if (moved)
            {
                if (drive.X != _padFed.X) { world.Input.FeedAxis(InputState.Horizontal, drive.X); }
                if (drive.Y != _padFed.Y) { world.Input.FeedAxis(InputState.Vertical, drive.Y); }
                _padFed = drive;
            }
        }
        else
        {
            _padFed = Vector2.Zero;
            if (activate)
            {
                world.Ui.ActivateFocused();
            }
        }
        return driving && _padActive && !wasActive;
    }

    /// <summary>The dominant direction of a push strong enough to move the focus, or zero.</summary>
    public static Vector2 NavigateDirection(Vector2 v)
    {
        if (MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) < NavigateThreshold)
        {
            return Vector2.Zero;
        }
        return MathF.Abs(v.X) >= MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0) : new Vector2(0, MathF.Sign(v.Y));
    }

    // ---------------------------------------------------------------- drive control

    /// <summary>
    /// The shown joystick is pressed when the player starts driving with keys or a pad and released when
    /// the last of them lets go, as if it had been touched; the knob and the axes are left alone.
    /// </summary>
    private void DriveControl(World world, bool driving, bool startedMoving)
    {
        if (!_driveActive && driving && startedMoving)
        {
            _pressedJoystick = world.Ui.ShownJoystick;
            _pressedJoystick?.RaisePress();
            _driveActive = true;
        }
        else if (_driveActive && !_moveHeld && !_padActive)
        {
            Joystick? j = _pressedJoystick;
            if (j is not null && !j.IsDestroyed && j.GameObject.ActiveInHierarchy)
            {
                j.RaiseRelease();
            }
            _pressedJoystick = null;
            _driveActive = false;
        }
    }

    // ---------------------------------------------------------------- pointer

    private void Pointer(World world, IRawInput raw, Letterbox box)
    {
        bool down = raw.PrimaryButtonDown;
        // Outside the window nothing is hovered, unless a press is being dragged out of it.
        Vector2 point = raw.MouseInside || down || _pointerDown ? box.ToReference(raw.MousePosition) : s_nowhere;
        // Sent every frame, not only when the mouse moves: a panel sliding under a resting pointer must
        // still light up. A resting drag sends nothing new to the game (the knob has not moved).
        if (point != _lastPointer || point != s_nowhere)
        {
            world.Ui.PointerMove(point);
            _lastPointer = point;
        }
        if (down && !_pointerDown)
        {
            world.Ui.PointerDown(point);
        }
        else if (!down && _pointerDown)
        {
            world.Ui.PointerUp(point);
        }
        _pointerDown = down;
    }

    /// <summary>Device keys as held this frame: down now, or tapped since the last frame.</summary>
    private sealed class TapAwareInput
    {
        public IRawInput Raw = null!;
        public bool[] Tapped = [];

        public bool IsKeyDown(KeyboardKey key) => Raw.IsKeyDown(key) || ((int)key > 0 && (int)key < Tapped.Length && Tapped[(int)key]);
    }

    [Flags]
    private enum PadButton
    {
        None = 0,
        A = 1,
        B = 2,
        Back = 4,
        Up = 8,
        Down = 16,
        Left = 32,
        Right = 64,
    }

    private struct Pad
    {
        public bool Available;
        public PadButton Buttons;
        public PadButton PreviousButtons;
        public Vector2 Stick;
        public Vector2 NavDirection;
        public Repeat NavRepeat;

        /// <summary>The d-pad when held (it wins over the stick), else the stick.</summary>
        public readonly Vector2 Direction()
        {
            float x = ((Buttons & PadButton.Right) != 0 ? 1f : 0f) - ((Buttons & PadButton.Left) != 0 ? 1f : 0f);
            float y = ((Buttons & PadButton.Up) != 0 ? 1f : 0f) - ((Buttons & PadButton.Down) != 0 ? 1f : 0f);
            return x != 0f || y != 0f ? new Vector2(x, y) : Stick;
        }
    }

    /// <summary>Fires on the first frame of a hold, then again after a delay at a steady rate.</summary>
    private struct Repeat
    {
        private bool _held;
        private double _timer;

        public bool Step(bool held, double dt)
        {
            if (!held)
            {
                _held = false;
                return false;
            }
            if (!_held)
            {
                _held = true;
                _timer = RepeatDelay;
                return true;
            }
            _timer -= dt;
            if (_timer <= 0)
            {
                _timer += RepeatInterval;
                return true;
            }
            return false;
        }
    }
}
