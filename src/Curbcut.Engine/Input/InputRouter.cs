using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Input;

/// <summary>
/// Turns the world's <see cref="DeviceState"/> into its input and interface, once per frame as the frame begins.
/// While an on-screen joystick is shown and no modal layer covers it, the drive inputs (the bindings' throttle,
/// reverse and steering) drive the "Horizontal" and "Vertical" axes; otherwise the arrow keys, the d-pad and the
/// left stick move the interface focus. Tab and the pad's shoulder buttons step the focus, and the confirm inputs
/// press the focused button, driving or not. An axis is fed only when the player's input changes, so a zero the
/// game sets holds until then; when a panel comes up over the joystick, what the keys and pads fed is let go.
/// Every key is reported to <see cref="InputState"/> as pressed and released, the back inputs as Escape, and
/// every action of the <see cref="Bindings"/> whose input went down as <see cref="InputState.ActionDown"/>.
/// While <see cref="Capture"/> listens, no input reaches the game or the interface.
/// </summary>
public sealed class InputRouter
{
    /// <summary>Stick deflection below this counts as rest, unless the game sets <see cref="DeadZone"/>.</summary>
    public const float DefaultDeadZone = 0.2f;

    /// <summary>Smallest change of a stick-fed axis that is reported.</summary>
    public const float AxisStep = 0.02f;

    /// <summary>Stick deflection that counts as a push when moving the focus.</summary>
    public const float NavigateThreshold = 0.5f;

    /// <summary>Hold time before a held direction repeats, then the time between repeats.</summary>
    public const double RepeatDelay = 0.4;

    public const double RepeatInterval = 0.12;

    private static readonly Vector2 s_nowhere = new(-1, -1);
    private static readonly int s_padInputs = Enum.GetValues<PadInput>().Length;

    private readonly World _world;
    private readonly DeviceState _devices;
    private readonly bool[] _gameKeyHeld = new bool[DeviceState.KeyCount];
    private readonly bool[] _gameKeyNow = new bool[DeviceState.KeyCount];
    private readonly bool[] _pressedThisFrame = new bool[DeviceState.KeyCount];
    private readonly bool[] _keyWasDown = new bool[DeviceState.KeyCount];
    private readonly Pad[] _pads = new Pad[DeviceState.MaxGamepads];
    private bool _keysWereDown;
    private bool _anyGameKeyHeld;
    private InputBindings _bindings = InputBindings.Default;
    private float _deadZone = DefaultDeadZone;
    private bool _moveHeld;
    private int _moveMask;
    private Vector2 _padFed;
    private bool _padActive;
    private bool _driveActive;
    private bool _startedDriving;
    private bool _keysMustRest;
    private bool _driving;
    private bool _arrowsMustRest;
    private bool _shiftBefore;
    private Vector2 _keysFed;
    private Joystick? _pressedJoystick;
    private Repeat _arrowRepeat;
    private Repeat _tabRepeat;
    private Vector2 _arrowDir;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private bool _pointerDown;
    private bool _buttonQueue;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _pointerResting;
    private bool _mouseWasInside;
    private Button? _ringOn;

    internal InputRouter(World world, DeviceState devices)
    {
        _world = world;
        _devices = devices;
        for (int p = 0; p < DeviceState.MaxGamepads; p++)
        {
            _pads[p].Values = new float[s_padInputs];
            _pads[p].Previous = new float[s_padInputs];
        }
        Capture = new InputCapture(this);
    }

    /// <summary>The keys and gamepad inputs of every action, from the next frame on.</summary>
    public InputBindings Bindings
    {
        get => _bindings;
        set => _bindings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Stick deflection that counts as rest, 0 to 0.95.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.95f) : DefaultDeadZone;
    }

    /// <summary>The game's rules over driving with keys and pads (steering, a latched throttle); none by default.</summary>
    public IDriveAssist? Assist { get; set; }

    /// <summary>
    /// The pointer lights nothing until it first moves (or presses): a window library that reports it in the
    /// middle of the window until it hears of a movement, wherever it really is, would light the button there
    /// at the start of every run, scripted screenshots included.
    /// </summary>
    public bool PointerRestsUntilMoved { get; set; }

    /// <summary>Listens for the key or pad input to bind (a settings screen's rebinding).</summary>
    public InputCapture Capture { get; }

    /// <summary>Reads the devices and feeds the world's input and interface; the world calls it as a frame begins.</summary>
    internal void Update(double dt)
    {
        if (Capture.Active)
        {
            ReadGamepads();
            Capture.Listen(_devices, dt);
            if (!Capture.Active)
            {
                Quiet();
            }
            _devices.EndFrame();
            return;
        }
        // A suspended world drives nothing: keys and pads work the interface (the overlay) instead.
        bool driving = _world.Ui.JoystickShown && !_world.IsSuspended;
        if (_driving && !driving)
        {
            LetGoOfAxes();
        }
        _startedDriving = driving && !_driving;
        _driving = driving;
        ReadGamepads();
        ReportKeys();
        bool moveWentDown = Keyboard(driving, dt);
        bool padWentActive = Gamepads(driving, dt);
        bool rollStarted = LatchedDrive(driving);
        DriveControl(driving, moveWentDown || padWentActive || rollStarted);
        ReportActions();
        Pointer();
        RememberKeys();
        _devices.EndFrame();
    }

    // ---------------------------------------------------------------- keys

    /// <summary>The keypad's digits and Enter report as the main ones; Escape reports only as the back action.</summary>
    private static Key GameKey(Key k) => k switch
    {
        >= Key.Kp0 and <= Key.Kp9 => Key.D0 + (k - Key.Kp0),
        Key.KpEnter => Key.Enter,
        Key.Escape => Key.None,
        _ => k,
    };

    private void ReportKeys()
    {
        Array.Clear(_pressedThisFrame);
        bool anyNow = HeldKeys();
        if (!anyNow && !_anyGameKeyHeld)
        {
            // Nothing held now or before: nothing to report (most frames of a run without a keyboard).
            return;
        }
        _anyGameKeyHeld = anyNow;
        InputState input = _world.Input;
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
                input.PressKey((Key)k);
            }
            else
            {
                input.ReleaseKey((Key)k);
            }
        }
    }

    /// <summary>
    /// The game's keys as the devices hold them now, the back key being the back action's inputs; answers
    /// whether any is.
    /// </summary>
    private bool HeldKeys()
    {
        Array.Clear(_gameKeyNow);
        bool any = false;
        if (_devices.AnyKeyDown)
        {
            for (int k = 1; k < DeviceState.KeyCount; k++)
            {
                Key game = GameKey((Key)k);
                if (game != Key.None && _devices.IsDown((Key)k))
                {
                    _gameKeyNow[(int)game] = true;
                    any = true;
                }
            }
        }
        int back = _bindings.Roles.Back;
        if (AnyDown(_bindings.KeysOf(back)) || PadHeld(back))
        {
            _gameKeyNow[(int)Key.Escape] = true;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// After a capture: take the devices as they are now without reporting presses, and let go of what was
    /// let go meanwhile, so the input that ended the capture does nothing more.
    /// </summary>
    private void Quiet()
    {
        _anyGameKeyHeld = HeldKeys();
        for (int k = 1; k < _gameKeyNow.Length; k++)
        {
            if (_gameKeyHeld[k] && !_gameKeyNow[k])
            {
                _world.Input.ReleaseKey((Key)k);
            }
            _gameKeyHeld[k] = _gameKeyNow[k];
        }
        RememberKeys();
        for (int p = 0; p < DeviceState.MaxGamepads; p++)
        {
            Array.Copy(_pads[p].Values, _pads[p].Previous, s_padInputs);
        }
        _arrowsMustRest = true;
    }

    /// <summary>
    /// The joystick went out of reach (hidden, covered by a panel, the world suspended): zero what the keys
    /// and pad fed, so the chair does not roll on behind the panel and a key let go meanwhile is not left
    /// driving. Directions still held when the panel comes up were meant for driving: they move no focus, and
    /// drive nothing when it closes, until they have been let go.
    /// </summary>
    private void LetGoOfAxes()
    {
        if (_keysFed != Vector2.Zero || _padFed != Vector2.Zero)
        {
            _world.Input.FeedAxis(InputState.Horizontal, 0f);
            _world.Input.FeedAxis(InputState.Vertical, 0f);
        }
        _keysFed = Vector2.Zero;
        _padFed = Vector2.Zero;
        Assist?.Stop();
        _arrowsMustRest = true;
        _keysMustRest = true;
        for (int p = 0; p < DeviceState.MaxGamepads; p++)
        {
            _pads[p].MustRest = true;
        }
    }

    /// <summary>
    /// Answers whether a drive key went down this frame while driving. Tab and the confirm keys work the
    /// buttons whether or not the player drives, so the heads-up bar's buttons are in reach of the keys too.
    /// </summary>
    private bool Keyboard(bool driving, double dt)
    {
        InputRoles roles = _bindings.Roles;
        int mask = (AnyDown(_bindings.KeysOf(roles.Throttle)) ? 1 : 0) | (AnyDown(_bindings.KeysOf(roles.Reverse)) ? 2 : 0)
            | (AnyDown(_bindings.KeysOf(roles.SteerLeft)) ? 4 : 0) | (AnyDown(_bindings.KeysOf(roles.SteerRight)) ? 8 : 0);
        bool changed = mask != _moveMask;
        bool wentDown = (mask & ~_moveMask) != 0;
        _moveMask = mask;
        _moveHeld = mask != 0;
        // Keys held while the level showed its route drive as soon as the drive begins, as a held stick does;
        // keys held over a panel, a menu or a suspension have to be let go first.
        if (mask == 0)
        {
            _keysMustRest = false;
        }
        else if (!driving && (_world.IsSuspended || !_world.Ui.MovementKeysHeld))
        {
            _keysMustRest = true;
        }
        if (driving && _startedDriving && mask != 0 && !_keysMustRest)
        {
            changed = true;
            wentDown = true;
        }

        if (driving)
        {
            _arrowRepeat = default;
            if (changed)
            {
                bool latched = Assist?.LatchesThrottle == true;
                float v = ((mask & 1) != 0 ? 1f : 0f) - ((mask & 2) != 0 ? 1f : 0f);
                float h = Steer(((mask & 8) != 0 ? 1f : 0f) - ((mask & 4) != 0 ? 1f : 0f));
                _world.Input.FeedAxis(InputState.Horizontal, h);
                if (!latched)
                {
                    // Latched, the throttle keys only toggle the roll (see LatchedDrive).
                    _world.Input.FeedAxis(InputState.Vertical, v);
                }
                _keysFed = new Vector2(h, latched ? 0f : v);
            }
        }
        else
        {
            Vector2 dir = ArrowDirection();
            if (_arrowsMustRest)
            {
                _arrowsMustRest = dir != Vector2.Zero;
                dir = Vector2.Zero;
            }
            if (dir != _arrowDir)
            {
                _arrowRepeat = default;
                _arrowDir = dir;
            }
            if (_arrowRepeat.Step(dir != Vector2.Zero, dt) && !_world.Ui.MovementKeysHeld)
            {
                _world.Ui.MoveFocus(dir);
            }
        }

        bool shiftNow = _devices.IsDown(Key.LeftShift) || _devices.IsDown(Key.RightShift);
        // A Shift let go in the same frame as its Tab (a quick Shift+Tab) still counts.
        bool shift = shiftNow || _shiftBefore;
        _shiftBefore = shiftNow;
        // A held Tab walks on as the arrows do; a tap that came and went between two frames still counts once.
        bool tabStep = _tabRepeat.Step(_devices.IsDown(Key.Tab), dt);
        if (_pressedThisFrame[(int)Key.Tab] || tabStep)
        {
            _world.Ui.FocusNext(shift);
        }
        if (KeyWentDown(roles.Confirm))
        {
            _world.Ui.ActivateFocused();
        }
        return driving && wentDown;
    }

    private Vector2 ArrowDirection()
    {
        // Arrow keys only: W, A, S and D stay letters outside driving.
        float x = (_devices.IsDown(Key.Right) ? 1f : 0f) - (_devices.IsDown(Key.Left) ? 1f : 0f);
        float y = (_devices.IsDown(Key.Up) ? 1f : 0f) - (_devices.IsDown(Key.Down) ? 1f : 0f);
        return new Vector2(x, y);
    }

    private bool AnyDown(Key[] keys)
    {
        foreach (Key k in keys)
        {
            if (_devices.IsDown(k))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when a key bound to <paramref name="action"/> went down since the last frame.</summary>
    private bool KeyWentDown(int action)
    {
        foreach (Key k in _bindings.KeysOf(action))
        {
            if (_devices.IsDown(k) && !_keyWasDown[(int)k])
            {
                return true;
            }
        }
        return false;
    }

    private void RememberKeys()
    {
        bool down = _devices.AnyKeyDown;
        if (down || _keysWereDown)
        {
            for (int k = 1; k < DeviceState.KeyCount; k++)
            {
                _keyWasDown[k] = _devices.IsDown((Key)k);
            }
        }
        _keysWereDown = down;
    }

    /// <summary>Every action whose key or pad input went down this frame, for the game's own actions.</summary>
    private void ReportActions()
    {
        for (int a = 0; a < _bindings.ActionCount; a++)
        {
            if (KeyWentDown(a) || PadWentDown(a))
            {
                _world.Input.ReportAction(a);
            }
        }
    }

    // ---------------------------------------------------------------- gamepads

    private void ReadGamepads()
    {
        IReadOnlyList<GamepadState> devices = _devices.Pads;
        for (int p = 0; p < DeviceState.MaxGamepads; p++)
        {
            ref Pad pad = ref _pads[p];
            GamepadState device = devices[p];
            pad.Available = device.Available;
            if (pad.Idle && !pad.Available)
            {
                continue;
            }
            pad.Idle = false;
            Array.Copy(pad.Values, pad.Previous, s_padInputs);
            if (!pad.Available)
            {
                // An unplugged pad rests: whatever it held is let go. Once both readings are zero it has nothing
                // more to report until it is plugged in (most frames of a run without pads).
                pad.Stick = Vector2.Zero;
                Array.Clear(pad.Values);
                pad.Idle = Array.TrueForAll(pad.Previous, static v => v == 0f);
                continue;
            }
            // Devices report the sticks with y down; the game's vertical axis is up.
            pad.Stick = ApplyDeadZone(new Vector2(device.LeftStick.X, -device.LeftStick.Y), _deadZone);
            Vector2 right = ApplyDeadZone(new Vector2(device.RightStick.X, -device.RightStick.Y), _deadZone);
            for (int i = 0; i < s_padInputs; i++)
            {
                var input = (PadInput)i;
                pad.Values[i] = InputBindings.IsStick(input) ? StickValue(input, pad.Stick, right) : device.IsDown(input) ? 1f : 0f;
            }
        }
    }

    /// <summary>How far a stick direction is pushed, 0 to 1, from the sticks after their dead zone (y up).</summary>
    private static float StickValue(PadInput input, Vector2 left, Vector2 right) => input switch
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

    /// <summary>
    /// A stick reading with a round dead zone: rest inside it, and the rest of the travel rescaled to 0..1 so
    /// the output grows smoothly from the zone's edge. Readings past full travel are cut to length 1.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone = DefaultDeadZone)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            return Vector2.Zero;
        }
        float len = stick.Length();
        if (len <= deadZone)
        {
            return Vector2.Zero;
        }
        float scaled = Math.Min((len - deadZone) / (1f - deadZone), 1f);
        return stick / len * scaled;
    }

    /// <summary>
    /// Answers whether a pad became active for driving this frame. The shoulder buttons step the focus and the
    /// confirm inputs press the focused button whether or not the player drives, as Tab and Enter do.
    /// </summary>
    private bool Gamepads(bool driving, double dt)
    {
        Vector2 drive = Vector2.Zero;
        bool activate = false;
        int step = 0;
        int confirm = _bindings.Roles.Confirm;
        for (int p = 0; p < DeviceState.MaxGamepads; p++)
        {
            ref Pad pad = ref _pads[p];
            if (pad.Idle)
            {
                // At rest since a frame that read it as such: nothing to drive, step or press.
                pad.MustRest = false;
                continue;
            }
            Vector2 v = pad.Direction();
            Vector2 d = DriveDirection(ref pad);
            if (pad.MustRest)
            {
                pad.MustRest = v != Vector2.Zero || d != Vector2.Zero;
                v = Vector2.Zero;
                d = Vector2.Zero;
            }
            if (d.LengthSquared() > drive.LengthSquared())
            {
                drive = d;
            }
            if (WentDown(ref pad, confirm))
            {
                activate = true;
            }
            // The shoulder buttons step the focus whatever the bindings say, as Tab does.
            if (pad.WentDown(PadInput.RightBumper))
            {
                step++;
            }
            if (pad.WentDown(PadInput.LeftBumper))
            {
                step--;
            }
            if (!driving)
            {
                Vector2 nav = NavigateDirection(v);
                if (nav != pad.NavDirection)
                {
                    pad.NavRepeat = default;
                    pad.NavDirection = nav;
                }
                if (pad.NavRepeat.Step(nav != Vector2.Zero, dt) && !_world.Ui.MovementKeysHeld)
                {
                    _world.Ui.MoveFocus(nav);
                }
            }
            else
            {
                pad.NavRepeat = default;
                pad.NavDirection = Vector2.Zero;
            }
        }

        if (Assist?.LatchesThrottle == true)
        {
            // Latched, the pad's throttle only toggles the roll (see LatchedDrive).
            drive.Y = 0f;
        }
        drive.X = Steer(drive.X);
        bool wasActive = _padActive;
        _padActive = drive != Vector2.Zero;
        if (driving)
        {
            bool moved = MathF.Abs(drive.X - _padFed.X) >= AxisStep || MathF.Abs(drive.Y - _padFed.Y) >= AxisStep
                || (drive == Vector2.Zero && _padFed != Vector2.Zero);
            if (moved)
            {
                if (drive.X != _padFed.X) { _world.Input.FeedAxis(InputState.Horizontal, drive.X); }
                if (drive.Y != _padFed.Y) { _world.Input.FeedAxis(InputState.Vertical, drive.Y); }
                _padFed = drive;
            }
        }
        else
        {
            _padFed = Vector2.Zero;
        }
        if (step != 0)
        {
            _world.Ui.FocusNext(backwards: step < 0);
        }
        if (activate)
        {
            _world.Ui.ActivateFocused();
        }
        return driving && _padActive && (!wasActive || _startedDriving);
    }

    /// <summary>
    /// Where a pad drives by the bindings: its button inputs when any is held (the d-pad wins over the stick),
    /// else its stick directions.
    /// </summary>
    private Vector2 DriveDirection(ref Pad pad)
    {
        InputRoles r = _bindings.Roles;
        Vector2 buttons = new(
            Strongest(ref pad, r.SteerRight, sticks: false) - Strongest(ref pad, r.SteerLeft, sticks: false),
            Strongest(ref pad, r.Throttle, sticks: false) - Strongest(ref pad, r.Reverse, sticks: false));
        if (buttons != Vector2.Zero)
        {
            return buttons;
        }
        return new Vector2(
            Strongest(ref pad, r.SteerRight, sticks: true) - Strongest(ref pad, r.SteerLeft, sticks: true),
            Strongest(ref pad, r.Throttle, sticks: true) - Strongest(ref pad, r.Reverse, sticks: true));
    }

    private float Strongest(ref Pad pad, int action, bool sticks)
    {
        float best = 0f;
        foreach (PadInput input in _bindings.PadOf(action))
        {
            if (InputBindings.IsStick(input) == sticks)
            {
                best = MathF.Max(best, pad.Values[(int)input]);
            }
        }
        return best;
    }

    /// <summary>Steering as the game's rules have it (a sensitivity), else as read.</summary>
    private float Steer(float h) => Assist is IDriveAssist a ? a.Steer(h) : h;

    /// <summary>True when an input bound to <paramref name="action"/> went past a press on this pad this frame.</summary>
    private bool WentDown(ref Pad pad, int action)
    {
        if (!pad.Available)
        {
            return false;
        }
        foreach (PadInput input in _bindings.PadOf(action))
        {
            if (pad.WentDown(input))
            {
                return true;
            }
        }
        return false;
    }

    private bool PadWentDown(int action)
    {
        for (int p = 0; p < DeviceState.MaxGamepads; p++)
        {
            if (WentDown(ref _pads[p], action))
            {
                return true;
            }
        }
        return false;
    }

    private bool PadHeld(int action)
    {
        for (int p = 0; p < DeviceState.MaxGamepads; p++)
        {
            if (!_pads[p].Available)
            {
                continue;
            }
            foreach (PadInput input in _bindings.PadOf(action))
            {
                if (_pads[p].Values[(int)input] >= InputBindings.PressThreshold)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The first input <paramref name="accepts"/> takes that was pushed from rest this frame (the capture).</summary>
    internal CapturedInput? PushedFromRest(Func<CapturedInput, bool> accepts)
    {
        for (int p = 0; p < DeviceState.MaxGamepads; p++)
        {
            ref Pad pad = ref _pads[p];
            for (int i = 0; pad.Available && i < s_padInputs; i++)
            {
                if (pad.Values[i] >= InputCapture.PushThreshold && pad.Previous[i] < InputCapture.PushThreshold)
                {
                    var heard = new CapturedInput(CaptureOutcome.Pad, Pad: (PadInput)i);
                    if (accepts(heard))
                    {
                        return heard;
                    }
                }
            }
        }
        return null;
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

    // ---------------------------------------------------------------- latched drive and drive control

    /// <summary>
    /// With a game's assist that latches the throttle, hands it this frame's throttle and reverse presses (a key,
    /// or a pad input pushed past a press). Answers whether a roll started.
    /// </summary>
    private bool LatchedDrive(bool driving)
    {
        if (Assist is not { LatchesThrottle: true } assist || !driving)
        {
            return false;
        }
        InputRoles r = _bindings.Roles;
        bool forward = KeyWentDown(r.Throttle) || PadWentDown(r.Throttle);
        bool backward = KeyWentDown(r.Reverse) || PadWentDown(r.Reverse);
        return assist.Drive(_world.Input, forward, backward);
    }

    /// <summary>
    /// The shown joystick is pressed when the player starts driving with keys or a pad and released when
    /// the last of them lets go, as if it had been touched; the knob and the axes are left alone.
    /// </summary>
    private void DriveControl(bool driving, bool startedMoving)
    {
        if (!_driveActive && driving && startedMoving)
        {
            _pressedJoystick = _world.Ui.ShownJoystick;
            _pressedJoystick?.RaisePress();
            _driveActive = true;
        }
        else if (_driveActive && ((!_moveHeld && !_padActive && Assist?.Rolling != true) || !driving))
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

    private void Pointer()
    {
        PointerState raw = _devices.Pointer;
        if (!raw.Present)
        {
            return;
        }
        bool down = raw.PrimaryDown;
        // Outside the window nothing is hovered, unless a press is being dragged out of it.
        Vector2 point = raw.Inside || down || _pointerDown ? raw.Position : s_nowhere;
        // Once the keys or a pad have put the focus ring up, a pointer left lying where it was lights nothing
        // until it moves again: two buttons lit at once, one by the ring and one by a forgotten pointer, leave
        // a keyboard or pad player guessing which one Enter or A presses.
        Button? ringOn = _world.Ui.FocusVisible ? _world.Ui.Focused : null;
        if (ringOn is not null && ringOn != _ringOn)
        {
            _pointerResting = true;
        }
        _ringOn = ringOn;
        // The first report of a pointer (at the start, or as it comes into the window) is where it is, not a
        // movement: the next one is.
        if (PointerRestsUntilMoved && (float.IsNaN(_lastMouse.X) || (raw.Inside && !_mouseWasInside)))
        {
            _lastMouse = raw.Position;
            _pointerResting = !down && !_pointerDown;
        }
        _mouseWasInside = raw.Inside;
        if (raw.Position != _lastMouse || down || _pointerDown)
        {
            _pointerResting = false;
            _lastMouse = raw.Position;
        }
        Vector2 hover = _pointerResting ? s_nowhere : point;
        // Sent every frame, not only when the mouse moves: a panel sliding under a resting pointer must
        // still light up. A resting drag sends nothing new to the game (the knob has not moved).
        if (hover != _lastPointer || hover != s_nowhere)
        {
            _world.Ui.PointerMove(hover);
            _lastPointer = hover;
        }
        // Where the platform keeps every press and release, they go in order, so a click between two frames
        // still counts. Once it has shown it keeps them, the held state (which may lag it) is left alone.
        while (raw.NextPrimaryChange() is bool pressed)
        {
            _buttonQueue = true;
            _pointerResting = false;
            PointerButton(pressed, point);
        }
        if (!_buttonQueue)
        {
            PointerButton(down, point);
        }
    }

    private void PointerButton(bool down, Vector2 point)
    {
        if (down && !_pointerDown)
        {
            _world.Ui.PointerDown(point);
        }
        else if (!down && _pointerDown)
        {
            _world.Ui.PointerUp(point);
        }
        _pointerDown = down;
    }

    /// <summary>Reads the pointer's button for the capture: true when it was pressed (a click cancels a capture).</summary>
    internal bool PointerClickedDuringCapture()
    {
        PointerState raw = _devices.Pointer;
        bool clicked = false;
        while (raw.NextPrimaryChange() is bool pressed)
        {
            clicked |= pressed && !_pointerDown;
            _pointerDown = pressed;
        }
        if (!_buttonQueue)
        {
            clicked |= raw.PrimaryDown && !_pointerDown;
            _pointerDown = raw.PrimaryDown;
        }
        return clicked;
    }

    private struct Pad
    {
        public bool Available;

        /// <summary>Unplugged, with every reading zero this frame and last: skipped until plugged in.</summary>
        public bool Idle;

        public Vector2 Stick;
        public Vector2 NavDirection;
        public Repeat NavRepeat;

        /// <summary>Held while the joystick went out of reach: ignored until it rests.</summary>
        public bool MustRest;

        /// <summary>Every bindable input this frame, 0 to 1 (sticks graded, buttons 0 or 1), and last frame.</summary>
        public float[] Values;

        public float[] Previous;

        /// <summary>The d-pad when held (it wins over the stick), else the stick.</summary>
        public readonly Vector2 Direction()
        {
            float x = Values[(int)PadInput.DpadRight] - Values[(int)PadInput.DpadLeft];
            float y = Values[(int)PadInput.DpadUp] - Values[(int)PadInput.DpadDown];
            return x != 0f || y != 0f ? new Vector2(x, y) : Stick;
        }

        /// <summary>True when an input went past a press this frame.</summary>
        public readonly bool WentDown(PadInput button) =>
            Values[(int)button] >= InputBindings.PressThreshold && Previous[(int)button] < InputBindings.PressThreshold;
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
