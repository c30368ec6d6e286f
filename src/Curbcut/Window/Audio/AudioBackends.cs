using Curbcut.Engine.Audio;
using Curbcut.Engine.Logging;

namespace Curbcut.Window.Audio;

/// <summary>Chooses the sound output for a run.</summary>
internal static class AudioBackends
{
    /// <summary>The warning logged once when no sound device opens.</summary>
    public const string NoDeviceWarning = "No audio device could be opened; sound is off for this run.";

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
}
