using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;
using Curbcut.Game.Settings;
using Raylib_cs;

namespace Curbcut.Window.Input;

/// <summary>
/// Turns device state into the game's input, once per frame. While an on-screen joystick is shown and no
/// modal layer covers it, the movement keys, the d-pad and the left stick drive the "Horizontal" and
/// "Vertical" axes; otherwise they move the interface focus. Tab and the pad's shoulder buttons step the
/// focus, and Enter, Space and the pad's A press the focused button, driving or not. An axis is fed only when
/// the player's input changes, so a zero the game sets holds until then; when a panel comes up over the
/// joystick, what the keys and pad fed is let go. Every mapped key is reported as pressed and released.
/// The player's bindings (see <see cref="Configure"/>) say which keys and pad inputs drive, go back (reported
/// as the game's back key, Escape), confirm and change the camera; the shipped ones are Escape and the
/// gamepad's B and Back for back, Enter, Space and A to confirm. Menu navigation (Tab, the arrow keys, the
/// d-pad, the left stick, the shoulder buttons) stays where it is. While a rebinding capture listens, no
/// input reaches the game or the interface.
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

    /// <summary>A rebinding capture that hears nothing for this long gives up.</summary>
    public const double CaptureTimeout = 8.0;

    private static readonly Vector2 s_nowhere = new(-1, -1);
    private static readonly int s_padInputs = Enum.GetValues<PadInput>().Length;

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
    private InputBindings _bindings = InputBindings.Default;
    private KeyboardKey[] _watched = WatchedKeys(InputBindings.Default);
    private readonly bool[] _keyWasDown = new bool[512];
    private float _deadZone = DeadZone;
    private float _sensitivity = 1f;
    private bool _holdFree;
    private int _latch;
    private readonly Capturer _capture;

    public InputRouter()
    {
        for (int p = 0; p < MaxGamepads; p++)
        {
            _pads[p].Values = new float[s_padInputs];
            _pads[p].Previous = new float[s_padInputs];
        }
        _capture = new Capturer(this);
    }

    /// <summary>
    /// The pointer lights nothing until it first moves (or presses): the window library reports it in the
    /// middle of the window until it hears of a movement, wherever it really is, and the button there would be
    /// lit at the start of every run, scripted screenshots included.
    /// </summary>
    public bool PointerRestsUntilMoved { get; init; }

    /// <summary>Listens for the key or pad input to bind (the settings screen's rebinding).</summary>
    public IBindingCapture Capture => _capture;

    /// <summary>The hold-free throttle: +1 rolling forward, −1 backward, 0 stopped.</summary>
    public int Latch => _latch;

    /// <summary>Takes the player's bindings and stick and driving settings, from the next frame on.</summary>
    public void Configure(ControlBindings bindings, float deadZone, float sensitivity, bool holdFree)
    {
        _bindings = InputBindings.From(bindings);
        _watched = WatchedKeys(_bindings);
        _deadZone = Math.Clamp(deadZone, 0f, 0.95f);
        _sensitivity = sensitivity > 0f ? sensitivity : 1f;
        if (_holdFree && !holdFree)
        {
            _latch = 0;
        }
        _holdFree = holdFree;
    }

    private static KeyboardKey[] WatchedKeys(InputBindings b) =>
        ControlBindings.Actions.SelectMany(b.Keys).Distinct().ToArray();

    /// <summary>Reads the devices and feeds the world's input and interface.</summary>
    public void Update(World world, IRawInput raw, Letterbox box, double dt)
    {
        if (_capture.Active)
        {
            ReadTaps(raw);
            ReadGamepads(raw);
            _capture.Listen(raw, dt);
            if (!_capture.Active)
            {
                Quiet(world, raw);
            }
            return;
        }
        // A suspended world drives nothing: keys and pads work the interface (the overlay) instead.
        bool driving = world.Ui.JoystickShown && !world.IsSuspended;
        if (_driving && !driving)
        {
            LetGoOfAxes(world);
        }
        _startedDriving = driving && !_driving;
        _driving = driving;
        ReadTaps(raw);
        _keys.Raw = raw;
        _keys.Tapped = _tapped;
        ReadGamepads(raw);
        ReportKeys(world, _keys);
        bool moveWentDown = Keyboard(world, _keys, driving, dt);
        bool padWentActive = Gamepads(world, driving, dt);
        bool latchStarted = HoldFree(world, driving);
        DriveControl(world, driving, moveWentDown || padWentActive || latchStarted);
        if (KeyWentDown(ControlAction.Camera) || PadWentDown(ControlAction.Camera))
        {
            ClickCamera(world);
        }
        Pointer(world, raw, box);
        RememberKeys();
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
        HeldKeys(raw);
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

    /// <summary>The game's keys as the devices hold them now, the back key being the Back action's inputs.</summary>
    private void HeldKeys(TapAwareInput raw)
    {
        foreach ((KeyboardKey device, Key game) in KeyMap.Keys)
        {
            // The Escape key is the back key only while it is bound to Back.
            if (game != Key.Escape && raw.IsKeyDown(device))
            {
                _gameKeyNow[(int)game] = true;
            }
        }
        if (AnyDown(raw, _bindings.Keys(ControlAction.Back)) || PadHeld(ControlAction.Back))
        {
            _gameKeyNow[(int)Key.Escape] = true;
        }
    }

    /// <summary>
    /// After a capture: take the devices as they are now without reporting presses, and let go of what was
    /// let go meanwhile, so the key that ended the capture does nothing more.
    /// </summary>
    private void Quiet(World world, IRawInput raw)
    {
        _keys.Raw = raw;
        _keys.Tapped = _tapped;
        Array.Clear(_gameKeyNow);
        HeldKeys(_keys);
        for (int k = 1; k < _gameKeyNow.Length; k++)
        {
            if (_gameKeyHeld[k] && !_gameKeyNow[k])
            {
                world.Input.ReleaseKey((Key)k);
            }
            _gameKeyHeld[k] = _gameKeyNow[k];
        }
        RememberKeys();
        for (int p = 0; p < MaxGamepads; p++)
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
    private void LetGoOfAxes(World world)
    {
        if (_keysFed != Vector2.Zero || _padFed != Vector2.Zero)
        {
            world.Input.FeedAxis(InputState.Horizontal, 0f);
            world.Input.FeedAxis(InputState.Vertical, 0f);
        }
        _keysFed = Vector2.Zero;
        _padFed = Vector2.Zero;
        _latch = 0;
        _arrowsMustRest = true;
        _keysMustRest = true;
        for (int p = 0; p < MaxGamepads; p++)
        {
            _pads[p].MustRest = true;
        }
    }

    /// <summary>
    /// Answers whether a movement key went down this frame while driving. Tab and Enter (or Space) work the
    /// buttons whether or not the player drives, so the heads-up bar's buttons are in reach of the keys too.
    /// </summary>
    private bool Keyboard(World world, TapAwareInput raw, bool driving, double dt)
    {
        int mask = (AnyDown(raw, _bindings.Keys(ControlAction.Throttle)) ? 1 : 0) | (AnyDown(raw, _bindings.Keys(ControlAction.Reverse)) ? 2 : 0)
            | (AnyDown(raw, _bindings.Keys(ControlAction.SteerLeft)) ? 4 : 0) | (AnyDown(raw, _bindings.Keys(ControlAction.SteerRight)) ? 8 : 0);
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
        else if (!driving && (world.IsSuspended || !world.Ui.MovementKeysHeld))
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
                float v = ((mask & 1) != 0 ? 1f : 0f) - ((mask & 2) != 0 ? 1f : 0f);
                float h = Steer(((mask & 8) != 0 ? 1f : 0f) - ((mask & 4) != 0 ? 1f : 0f));
                world.Input.FeedAxis(InputState.Horizontal, h);
                if (!_holdFree)
                {
                    // Hold-free, the throttle keys only toggle the roll (see HoldFree).
                    world.Input.FeedAxis(InputState.Vertical, v);
                }
                _keysFed = new Vector2(h, _holdFree ? 0f : v);
            }
        }
        else
        {
            Vector2 dir = ArrowDirection(raw);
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
            if (_arrowRepeat.Step(dir != Vector2.Zero, dt) && !world.Ui.MovementKeysHeld)
            {
                world.Ui.MoveFocus(dir);
            }
        }

        bool shiftNow = raw.IsKeyDown(KeyboardKey.LeftShift) || raw.IsKeyDown(KeyboardKey.RightShift);
        // A Shift let go in the same frame as its Tab (a quick Shift+Tab) still counts.
        bool shift = shiftNow || _shiftBefore;
        _shiftBefore = shiftNow;
        // A held Tab walks on as the arrows do; a tap that came and went between two frames still counts once.
        bool tabStep = _tabRepeat.Step(raw.IsKeyDown(KeyboardKey.Tab), dt);
        if (_pressedThisFrame[(int)Key.Tab] || tabStep)
        {
            world.Ui.FocusNext(shift);
        }
        if (KeyWentDown(ControlAction.Confirm))
        {
            world.Ui.ActivateFocused();
        }
        return driving && wentDown;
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
            pad.Available = raw.IsGamepadAvailable(p);
            Array.Copy(pad.Values, pad.Previous, s_padInputs);
            if (!pad.Available)
            {
                // An unplugged pad rests: whatever it held is let go.
                pad.Stick = Vector2.Zero;
                Array.Clear(pad.Values);
                continue;
            }
            // Devices report the stick with y down; the game's vertical axis is up.
            pad.Stick = ApplyDeadZone(new Vector2(raw.GetGamepadAxis(p, GamepadAxis.LeftX), -raw.GetGamepadAxis(p, GamepadAxis.LeftY)), _deadZone);
            Vector2 right = ApplyDeadZone(new Vector2(raw.GetGamepadAxis(p, GamepadAxis.RightX), -raw.GetGamepadAxis(p, GamepadAxis.RightY)), _deadZone);
            for (int i = 0; i < s_padInputs; i++)
            {
                var input = (PadInput)i;
                pad.Values[i] = InputBindings.ButtonOf(input) is GamepadButton button
                    ? (raw.IsGamepadButtonDown(p, button) ? 1f : 0f)
                    : InputBindings.StickValue(input, pad.Stick, right);
            }
        }
    }

    /// <summary>
    /// A stick reading with a round dead zone: rest inside it, and the rest of the travel rescaled to 0..1 so
    /// the output grows smoothly from the zone's edge. Readings past full travel are cut to length 1.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone = DeadZone)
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
    /// Answers whether a pad became active for driving this frame. The shoulder buttons step the focus and A
    /// presses the focused button whether or not the player drives, as Tab and Enter do.
    /// </summary>
    private bool Gamepads(World world, bool driving, double dt)
    {
        Vector2 drive = Vector2.Zero;
        bool activate = false;
        int step = 0;
        for (int p = 0; p < MaxGamepads; p++)
        {
            ref Pad pad = ref _pads[p];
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
            if (WentDown(ref pad, ControlAction.Confirm))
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
                if (pad.NavRepeat.Step(nav != Vector2.Zero, dt) && !world.Ui.MovementKeysHeld)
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

        if (_holdFree)
        {
            // Hold-free, the pad's throttle only toggles the roll (see HoldFree).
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
                if (drive.X != _padFed.X) { world.Input.FeedAxis(InputState.Horizontal, drive.X); }
                if (drive.Y != _padFed.Y) { world.Input.FeedAxis(InputState.Vertical, drive.Y); }
                _padFed = drive;
            }
        }
        else
        {
            _padFed = Vector2.Zero;
        }
        if (step != 0)
        {
            world.Ui.FocusNext(backwards: step < 0);
        }
        if (activate)
        {
            world.Ui.ActivateFocused();
        }
        return driving && _padActive && (!wasActive || _startedDriving);
    }

    /// <summary>
    /// Where a pad drives by the bindings: its button inputs when any is held (the d-pad wins over the stick,
    /// as it always has), else its stick directions.
    /// </summary>
    private Vector2 DriveDirection(ref Pad pad)
    {
        Vector2 buttons = new(
            Strongest(ref pad, ControlAction.SteerRight, sticks: false) - Strongest(ref pad, ControlAction.SteerLeft, sticks: false),
            Strongest(ref pad, ControlAction.Throttle, sticks: false) - Strongest(ref pad, ControlAction.Reverse, sticks: false));
        if (buttons != Vector2.Zero)
        {
            return buttons;
        }
        return new Vector2(
            Strongest(ref pad, ControlAction.SteerRight, sticks: true) - Strongest(ref pad, ControlAction.SteerLeft, sticks: true),
            Strongest(ref pad, ControlAction.Throttle, sticks: true) - Strongest(ref pad, ControlAction.Reverse, sticks: true));
    }

    private float Strongest(ref Pad pad, ControlAction action, bool sticks)
    {
        float best = 0f;
        foreach (PadInput input in _bindings.Pad(action))
        {
            if (InputBindings.IsStick(input) == sticks)
            {
                best = MathF.Max(best, pad.Values[(int)input]);
            }
        }
        return best;
    }

    /// <summary>Steering scaled by the player's sensitivity, held within full lock.</summary>
    private float Steer(float h) => Math.Clamp(h * _sensitivity, -1f, 1f);

    /// <summary>True when an input bound to <paramref name="action"/> went past a press on this pad this frame.</summary>
    private bool WentDown(ref Pad pad, ControlAction action)
    {
        if (!pad.Available)
        {
            return false;
        }
        foreach (PadInput input in _bindings.Pad(action))
        {
            if (pad.WentDown(input))
            {
                return true;
            }
        }
        return false;
    }

    private bool PadWentDown(ControlAction action)
    {
        for (int p = 0; p < MaxGamepads; p++)
        {
            if (WentDown(ref _pads[p], action))
            {
                return true;
            }
        }
        return false;
    }

    private bool PadHeld(ControlAction action)
    {
        for (int p = 0; p < MaxGamepads; p++)
        {
            if (!_pads[p].Available)
            {
                continue;
            }
            foreach (PadInput input in _bindings.Pad(action))
            {
                if (_pads[p].Values[(int)input] >= InputBindings.PressThreshold)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>True when a key bound to <paramref name="action"/> went down since the last frame.</summary>
    private bool KeyWentDown(ControlAction action)
    {
        foreach (KeyboardKey k in _bindings.Keys(action))
        {
            if (_keys.IsKeyDown(k) && !_keyWasDown[(int)k])
            {
                return true;
            }
        }
        return false;
    }

    private void RememberKeys()
    {
        foreach (KeyboardKey k in _watched)
        {
            _keyWasDown[(int)k] = _keys.IsKeyDown(k);
        }
    }

    // ---------------------------------------------------------------- hold-free driving and the camera

    /// <summary>
    /// Hold-free driving: a press of throttle or reverse (a key, or a pad input pushed past a press) starts
    /// the chair rolling that way, a second press of either stops it. Whenever the game sets the throttle axis
    /// to something else (the level's control reset, a resume, a drag of the joystick), the roll is over.
    /// Answers whether a roll started this frame.
    /// </summary>
    private bool HoldFree(World world, bool driving)
    {
        if (!_holdFree || !driving)
        {
            return false;
        }
        if (_latch != 0 && world.Input.GetAxis(InputState.Vertical) != _latch)
        {
            _latch = 0;
        }
        bool forward = KeyWentDown(ControlAction.Throttle) || PadWentDown(ControlAction.Throttle);
        bool backward = KeyWentDown(ControlAction.Reverse) || PadWentDown(ControlAction.Reverse);
        if (!forward && !backward)
        {
            return false;
        }
        int before = _latch;
        _latch = _latch != 0 ? 0 : forward ? 1 : -1;
        world.Input.FeedAxis(InputState.Vertical, _latch);
        return before == 0 && _latch != 0;
    }

    /// <summary>The camera action presses the camera button, when it is in reach.</summary>
    private static void ClickCamera(World world)
    {
        if (world.Ui.FindBoundControl(nameof(Game.Level.SmoothFollow.ChangeCamera), null) is Button b)
        {
            b.Press();
            b.Release();
            b.Click();
        }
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
        else if (_driveActive && ((!_moveHeld && !_padActive && _latch == 0) || !driving))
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
        // Once the keys or a pad have put the focus ring up, a pointer left lying where it was lights nothing
        // until it moves again: two buttons lit at once, one by the ring and one by a forgotten pointer, leave
        // a keyboard or pad player guessing which one Enter or A presses.
        Button? ringOn = world.Ui.FocusVisible ? world.Ui.Focused : null;
        if (ringOn is not null && ringOn != _ringOn)
        {
            _pointerResting = true;
        }
        _ringOn = ringOn;
        // The first report of a pointer (at the start, or as it comes into the window) is where it is, not a
        // movement: the next one is.
        if (PointerRestsUntilMoved && (float.IsNaN(_lastMouse.X) || (raw.MouseInside && !_mouseWasInside)))
        {
            _lastMouse = raw.MousePosition;
            _pointerResting = !down && !_pointerDown;
        }
        _mouseWasInside = raw.MouseInside;
        if (raw.MousePosition != _lastMouse || down || _pointerDown)
        {
            _pointerResting = false;
            _lastMouse = raw.MousePosition;
        }
        Vector2 hover = _pointerResting ? s_nowhere : point;
        // Sent every frame, not only when the mouse moves: a panel sliding under a resting pointer must
        // still light up. A resting drag sends nothing new to the game (the knob has not moved).
        if (hover != _lastPointer || hover != s_nowhere)
        {
            world.Ui.PointerMove(hover);
            _lastPointer = hover;
        }
        // Where the platform keeps every press and release, they go in order, so a click between two frames
        // still counts. Once it has shown it keeps them, the held state (which may lag it) is left alone.
        while (raw.NextPrimaryButtonChange() is bool pressed)
        {
            _buttonQueue = true;
            _pointerResting = false;
            PointerButton(world, pressed, point);
        }
        if (!_buttonQueue)
        {
            PointerButton(world, down, point);
        }
    }

    private void PointerButton(World world, bool down, Vector2 point)
    {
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

    /// <summary>
    /// The rebinding capture: waits for the next key tapped or pad input pushed (from rest) and hands its
    /// name back. Escape cancels a keyboard capture and Backspace empties the slot; a click, the timeout or
    /// <see cref="Cancel"/> cancels any capture. The window's own keys are passed over.
    /// </summary>
    private sealed class Capturer : IBindingCapture
    {
        private readonly InputRouter _router;
        private Action<string?>? _done;
        private ControlDevice _device;
        private double _waited;

        public Capturer(InputRouter router)
        {
            _router = router;
        }

        public bool Active => _done is not null;

        public void Begin(ControlDevice device, Action<string?> done)
        {
            Cancel();
            _device = device;
            _waited = 0;
            _done = done;
        }

        public void Cancel() => Finish(null);

        public void Listen(IRawInput raw, double dt)
        {
            _waited += dt;
            bool clicked = false;
            while (raw.NextPrimaryButtonChange() is bool pressed)
            {
                clicked |= pressed && !_router._pointerDown;
                _router._pointerDown = pressed;
            }
            if (!_router._buttonQueue)
            {
                clicked |= raw.PrimaryButtonDown && !_router._pointerDown;
                _router._pointerDown = raw.PrimaryButtonDown;
            }
            if (clicked || _waited >= CaptureTimeout)
            {
                Finish(null);
                return;
            }
            foreach (KeyboardKey k in _router._tappedList)
            {
                if (k == KeyboardKey.Escape)
                {
                    Finish(null);
                    return;
                }
                if (_device != ControlDevice.Keyboard)
                {
                    continue;
                }
                if (k == KeyboardKey.Backspace)
                {
                    Finish("");
                    return;
                }
                if (InputBindings.NameOf(k) is string name && BindingNames.IsBindable(ControlDevice.Keyboard, name))
                {
                    Finish(name);
                    return;
                }
            }
            if (_device != ControlDevice.Gamepad)
            {
                return;
            }
            for (int p = 0; p < MaxGamepads; p++)
            {
                ref Pad pad = ref _router._pads[p];
                for (int i = 0; pad.Available && i < s_padInputs; i++)
                {
                    if (pad.Values[i] >= 0.7f && pad.Previous[i] < 0.7f)
                    {
                        Finish(((PadInput)i).ToString());
                        return;
                    }
                }
            }
        }

        private void Finish(string? name)
        {
            Action<string?>? done = _done;
            _done = null;
            done?.Invoke(name);
        }
    }

    /// <summary>Device keys as held this frame: down now, or tapped since the last frame.</summary>
    private sealed class TapAwareInput
    {
        public IRawInput Raw = null!;
        public bool[] Tapped = [];

        public bool IsKeyDown(KeyboardKey key) => Raw.IsKeyDown(key) || ((int)key > 0 && (int)key < Tapped.Length && Tapped[(int)key]);
    }

    private struct Pad
    {
        public bool Available;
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
