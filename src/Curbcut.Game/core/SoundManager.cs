using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;

namespace Curbcut.Game.Core;

/// <summary>The sound manager's four effects, then the level's own.</summary>
public enum SoundEffect
{
    Click,
    Success,
    Failure,
    CheckPoint,

    /// <summary>A curb stopped the chair.</summary>
    Bump,

    /// <summary>A car hit the chair.</summary>
    Crash,

    /// <summary>The chair went over.</summary>
    Fall,

    /// <summary>One second less on a running-out clock.</summary>
    Tick,

    /// <summary>A medal the level did not have yet.</summary>
    Medal,
}

/// <summary>
/// Plays the background music loop, the four effects, the level's bump, crash, fall and clock tick, and the medal's jingle. Lives on an object that survives scene loads;
/// reach it through <see cref="instance"/>. <see cref="isMusicOn"/> gates every effect, so switching sound
/// off silences music and effects alike.
/// </summary>
public sealed class SoundManager : Component
{
    private const float StartUpDelay = 0.2f;
    private const float StartUpVolume = 0.5f;

    public bool isTesting;

    /// <summary>Effects play only while this is set. True until the stored setting is read at start-up.</summary>
    public bool isMusicOn = true;

    /// <summary>The source that plays the music loop; may be left unset.</summary>
    public AudioSource? backgroundLoop;

    public AudioClip? buttonClick;

    public AudioClip? failure;

    public AudioClip? success;

    public AudioClip? checkPoint;

    public AudioClip? bump;

    public AudioClip? crash;

    public AudioClip? fall;

    public AudioClip? tick;

    public AudioClip? jingle;

    public bool showDebugLogs;

    private static SoundManager? _instance;

    /// <summary>
    /// Raised whenever the game asks for an effect, heard or not (sound off, no clip): what captions show,
    /// since a player who cannot hear the sound needs the word all the more.
    /// </summary>
    public event Action<SoundEffect>? EffectRequested;

    /// <summary>
    /// The registered sound manager. Until one has registered itself, the loaded scenes are searched and the
    /// component found is registered and kept across scene loads.
    /// </summary>
    public static SoundManager instance => SingleInstance.FindOrRegister(ref _instance);

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            // The first manager's music plays on; the newcomer goes before its own loop can start.
            World.DestroyNow(GameObject);
        }
    }

    protected override void OnFirstFrame() => Invoke(nameof(SetBackgroundOnGameStart), StartUpDelay);

    protected override void OnDestroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Sets the loop's volume (0 to 1) when a loop is set.</summary>
    public void SetBackgroundMusicVolume(float value)
    {
        if (backgroundLoop.Exists())
        {
            backgroundLoop!.Volume = value;
        }
    }

    /// <summary>Sets the loop's pitch when a loop is set.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    public void SetBackgroundMusicPitch(float value)
    {
        if (backgroundLoop.Exists())
        {
            backgroundLoop!.Pitch = value;
        }
    }

    /// <summary>Any value but 0 stops the loop; 0 starts it.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    public void SwitchBackgroundMusic(int i)
    {
        if (!backgroundLoop.Exists())
        {
            return;
        }
        if (i != 0)
        {
            backgroundLoop!.Stop();
        }
        else
        {
            backgroundLoop!.Play();
        }
    }

    public void PlayButtonClickSound() => PlayEffect(buttonClick, SoundEffect.Click);

    public void PlaySuccess() => PlayEffect(success, SoundEffect.Success);

    public void PlayFailure() => PlayEffect(failure, SoundEffect.Failure);

    public void PlayCheckPoint() => PlayEffect(checkPoint, SoundEffect.CheckPoint);

    public void PlayBump() => PlayEffect(bump, SoundEffect.Bump);

    public void PlayCrash() => PlayEffect(crash, SoundEffect.Crash);

    public void PlayFall() => PlayEffect(fall, SoundEffect.Fall);

    public void PlayTick() => PlayEffect(tick, SoundEffect.Tick);

    /// <summary>The jingle, for a medal the level did not have yet.</summary>
    public void PlayMedal() => PlayEffect(jingle, SoundEffect.Medal);

    private void SetBackgroundOnGameStart()
    {
        SoundManager registered = instance;
        if (World.Prefs.GetInt(StoredKeys.Music) != 0)
        {
            // Half volume at start; the menu's sound button turns it up to full.
            registered.SetBackgroundMusicVolume(StartUpVolume);
            registered.isMusicOn = true;
        }
        else
        {
            // The loop keeps playing, silently, so switching sound on later needs no restart.
            registered.SetBackgroundMusicVolume(0f);
            registered.isMusicOn = false;
        }
    }

    private void PlayEffect(AudioClip? clip, SoundEffect effect)
    {
        EffectRequested?.Invoke(effect);
        if (clip is null || !isMusicOn)
        {
            return;
        }
        // Effects go through the source on this object, overlapping whatever it already plays.
        GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
