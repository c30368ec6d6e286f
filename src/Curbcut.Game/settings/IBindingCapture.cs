namespace Curbcut.Game.Settings;

/// <summary>
/// Listens to the devices for the next key or gamepad input to bind (the settings screen's rebinding). While it
/// listens, no key, button or stick reaches the game or the interface.
/// </summary>
public interface IBindingCapture
{
    /// <summary>True while a capture is waiting for input.</summary>
    bool Active { get; }

    /// <summary>
    /// Waits for the next input of <paramref name="device"/> that may be bound to <paramref name="action"/> and
    /// calls <paramref name="done"/> once, on the main thread: with its name from <see cref="BindingNames"/>, with
    /// "" when the player cleared the slot (Backspace), or with null when the capture was cancelled (Escape, or
    /// <see cref="Cancel"/>). Inputs that may not be bound there are passed over.
    /// </summary>
    void Begin(ControlAction action, ControlDevice device, Action<string?> done);

    /// <summary>Ends a waiting capture as cancelled.</summary>
    void Cancel();
}
