namespace Curbcut.Game.Settings;

/// <summary>
/// Listens to the raw devices for the next key or gamepad input to bind: the window's input layer provides it
/// (a run without a window has none). While it listens, no key, button or stick reaches the game or the
/// interface.
/// </summary>
public interface IBindingCapture
{
    /// <summary>True while a capture is waiting for input.</summary>
    bool Active { get; }

    /// <summary>
    /// Waits for the next input of <paramref name="device"/> and calls <paramref name="done"/> once, on the main
    /// thread: with its name from <see cref="BindingNames"/>, with "" when the player cleared the slot
    /// (Backspace), or with null when the capture was cancelled (Escape, or <see cref="Cancel"/>).
    /// </summary>
    void Begin(ControlDevice device, Action<string?> done);

    /// <summary>Ends a waiting capture as cancelled.</summary>
    void Cancel();
}
