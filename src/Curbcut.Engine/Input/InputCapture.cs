namespace Curbcut.Engine.Input;

/// <summary>The kind of device a capture listens to.</summary>
public enum InputDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>How a capture ended.</summary>
public enum CaptureOutcome
{
    /// <summary>Escape, a click, the timeout or <see cref="InputCapture.Cancel"/>: nothing to bind.</summary>
    Cancelled,

    /// <summary>Backspace on a keyboard capture: the slot is to be emptied.</summary>
    Cleared,

    /// <summary>A key was heard: <see cref="CapturedInput.Key"/>.</summary>
    Key,

    /// <summary>A gamepad input was heard: <see cref="CapturedInput.Pad"/>.</summary>
    Pad,
}

/// <summary>What a capture heard.</summary>
public readonly record struct CapturedInput(CaptureOutcome Outcome, Key Key = Key.None, PadInput Pad = PadInput.A);

/// <summary>
/// Listens to the devices for the next key tapped or gamepad input pushed from rest, to bind it (a settings
/// screen's rebinding). While it listens no input reaches the game or the interface. Escape cancels any capture
/// and Backspace empties the slot of a keyboard one; a click, <see cref="Timeout"/> seconds of silence or
/// <see cref="Cancel"/> cancel too. Inputs the caller refuses (the window's own keys, keys that always move
/// between buttons) are passed over.
/// </summary>
public sealed class InputCapture
{
    /// <summary>A capture that hears nothing for this long gives up.</summary>
    public const double Timeout = 8.0;

    /// <summary>A pad input must be pushed past this, from below it, to be heard.</summary>
    public const float PushThreshold = 0.7f;

    private readonly InputRouter _router;
    private Func<CapturedInput, bool> _accepts = static _ => true;
    private Action<CapturedInput>? _done;
    private InputDevice _device;
    private double _waited;

    internal InputCapture(InputRouter router)
    {
        _router = router;
    }

    /// <summary>True while a capture waits for input.</summary>
    public bool Active => _done is not null;

    /// <summary>
    /// Waits for the next input of <paramref name="device"/> that <paramref name="accepts"/> takes and calls
    /// <paramref name="done"/> once, on the main thread, with it (or with a cancel or a clear). A capture already
    /// waiting is cancelled first.
    /// </summary>
    public void Begin(InputDevice device, Func<CapturedInput, bool> accepts, Action<CapturedInput> done)
    {
        ArgumentNullException.ThrowIfNull(accepts);
        ArgumentNullException.ThrowIfNull(done);
        Cancel();
        _device = device;
        _accepts = accepts;
        _waited = 0;
        _done = done;
    }

    /// <summary>Ends a waiting capture as cancelled.</summary>
    public void Cancel() => Finish(new CapturedInput(CaptureOutcome.Cancelled));

    internal void Listen(DeviceState devices, double dt)
    {
        _waited += dt;
        if (_router.PointerClickedDuringCapture() || _waited >= Timeout)
        {
            Cancel();
            return;
        }
        foreach (Key k in devices.Presses)
        {
            if (k == Key.Escape)
            {
                Cancel();
                return;
            }
            if (_device != InputDevice.Keyboard)
            {
                continue;
            }
            if (k == Key.Backspace)
            {
                Finish(new CapturedInput(CaptureOutcome.Cleared));
                return;
            }
            var heard = new CapturedInput(CaptureOutcome.Key, Key: k);
            if (_accepts(heard))
            {
                Finish(heard);
                return;
            }
        }
        if (_device == InputDevice.Gamepad && _router.PushedFromRest(_accepts) is CapturedInput pushed)
        {
            Finish(pushed);
        }
    }

    private void Finish(CapturedInput heard)
    {
        Action<CapturedInput>? done = _done;
        _done = null;
        done?.Invoke(heard);
    }
}
