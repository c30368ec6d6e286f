using System.Runtime.ExceptionServices;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Logging;

namespace Curbcut.Window.Audio;

/// <summary>Chooses the sound output for a run.</summary>
internal static class AudioBackends
{
    /// <summary>The warning logged once when no sound device opens.</summary>
    public const string NoDeviceWarning = "No audio device could be opened; sound is off for this run.";

    /// <summary>The warning logged when the sound device does not close in time and is left behind.</summary>
    public const string CloseAbandonedWarning =
        "The sound device did not close in time (the sound server may have gone away); the game quits without waiting for it.";

    /// <summary>How long a quit waits for the sound device to close: the quit as a whole stays within two seconds.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// The Raylib backend on the default sound device, or, when no device opens (no sound card, no sound
    /// server), a <see cref="SilentAudioBackend"/> after one warning; the game runs the same either way.
    /// </summary>
    public static IAudioBackend Create(Logger log)
    {
        RaylibAudioBackend? backend = RaylibAudioBackend.TryOpen();
        if (backend is not null)
        {
            return backend;
        }
        log.Warning(NoDeviceWarning);
        return new SilentAudioBackend();
    }

    /// <summary>
    /// Closes <paramref name="backend"/>'s device, waiting at most <see cref="CloseLimit"/>. Closing waits on
    /// the device's own thread, which a sound server that went away can leave stuck for good; past the limit
    /// the close is left running on a background thread, which the process's exit ends, and one warning says so.
    /// </summary>
    /// <returns>False when the close was abandoned.</returns>
    public static bool Close(IAudioBackend backend, Logger log) => Close(backend, log, static (closer, limit) => closer.Join(limit));

    /// <summary><see cref="Close(IAudioBackend, Logger)"/> with the wait on the closing thread given.</summary>
    internal static bool Close(IAudioBackend backend, Logger log, Func<Thread, TimeSpan, bool> join)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (backend is not IDisposable device)
        {
            return true;
        }
        ExceptionDispatchInfo? failure = null;
        var closer = new Thread(() =>
        {
            try
            {
                device.Dispose();
            }
            catch (Exception e)
            {
                // Handed back to the quit, as if the close had run on its thread.
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        { IsBackground = true, Name = "Sound device close" };
        closer.Start();
        if (!join(closer, CloseLimit))
        {
            log.Warning(CloseAbandonedWarning);
            return false;
        }
        failure?.Throw();
        return true;
    }
}
