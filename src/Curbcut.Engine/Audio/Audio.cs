using Curbcut.Engine.Core;

namespace Curbcut.Engine.Audio;

/// <summary>A sound: mono 32-bit float samples at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;

    /// <summary>Backend handle (a loaded sound); owned by the backend.</summary>
    [NotCopied]
    public object? BackendHandle;

    public override string ToString() => Name;
}

/// <summary>What plays sound. The engine ships a silent backend and a recording one for tests.</summary>
public interface IAudioBackend
{
    /// <summary>Starts or restarts the source's clip (looping when the source loops).</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Plays a clip once through the source, overlapping what it already plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip);

    /// <summary>The source's volume or pitch changed.</summary>
    void Update(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Called once per frame to keep streams fed.</summary>
    void Tick();

    /// <summary>
    /// Readies <paramref name="clip"/> for playing, looped or once, so that its first play later (in the
    /// middle of a level, say) costs the frame nothing. Playing an unprepared clip works as well, so a
    /// backend with nothing to ready keeps this default.
    /// </summary>
    void Prepare(AudioClip clip)
    {
    }

    /// <summary>
    /// Silences (or restores) everything at the output while sources keep their volumes and go on playing:
    /// a suspended world makes no sound, and resuming brings back exactly what the game had set.
    /// </summary>
    void SetOutputMuted(bool muted);
}

/// <summary>Plays nothing; headless runs and machines without a sound device use it.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly HashSet<AudioSource> _playing = new();

    public void Play(AudioSource source) => _playing.Add(source);

    public void Stop(AudioSource source) => _playing.Remove(source);

    public void PlayOneShot(AudioSource source, AudioClip clip) { }

    public void Update(AudioSource source) { }

    public bool IsPlaying(AudioSource source) => _playing.Contains(source);

    public void Tick() { }

    /// <summary>True while the output is muted (nothing would sound anyway; kept so runs can be asked).</summary>
    public bool OutputMuted { get; private set; }

    public void SetOutputMuted(bool muted) => OutputMuted = muted;
}

/// <summary>Records every call in order; tests assert on <see cref="Events"/>.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly HashSet<AudioSource> _playing = new();

    public List<string> Events { get; } = new();

    public void Play(AudioSource source)
    {
        _playing.Add(source);
        Events.Add($"play {source.Clip?.Name ?? "-"}");
    }

    public void Stop(AudioSource source)
    {
        _playing.Remove(source);
        Events.Add($"stop {source.Clip?.Name ?? "-"}");
    }

    public void PlayOneShot(AudioSource source, AudioClip clip) => Events.Add($"oneshot {clip.Name}");

    public void Update(AudioSource source) => Events.Add($"volume {source.Clip?.Name ?? "-"} {source.Volume:0.##} pitch {source.Pitch:0.##}");

    public bool IsPlaying(AudioSource source) => _playing.Contains(source);

    public void Tick() { }

    /// <summary>True while the output is muted; every change is also recorded as "mute" or "unmute".</summary>
    public bool OutputMuted { get; private set; }

    public void SetOutputMuted(bool muted)
    {
        OutputMuted = muted;
        Events.Add(muted ? "mute" : "unmute");
    }

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>The mixer bus a source plays through; each bus has its own volume on the output.</summary>
public enum AudioBus
{
    Effects,
    Music,
}

/// <summary>The audio output of a world; swaps backends without the game noticing.</summary>
public sealed class AudioSystem
{
    private IAudioBackend _backend;
    private bool _outputMuted;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    public AudioSystem(IAudioBackend backend)
    {
        _backend = backend;
    }

    /// <summary>
    /// The player's music volume, 0 to 1, applied at the output over each source's own volume, so a volume
    /// the game sets on the loop keeps its meaning. Backends pick a change up within a frame.
    /// </summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's effects volume, 0 to 1, applied like <see cref="MusicVolume"/>.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How loud <paramref name="source"/> plays: its own volume, times its fade, times its bus's volume.</summary>
    public float Loudness(AudioSource source) =>
        source.Volume * source.Fade * (source.Bus == AudioBus.Music ? _musicVolume : _effectsVolume);

    /// <summary>Readies <paramref name="clip"/> on the backend in use (see <see cref="IAudioBackend.Prepare"/>).</summary>
    public void Prepare(AudioClip clip) => _backend.Prepare(clip);

    /// <summary>Readies every clip of <see cref="Clips"/> on the backend in use.</summary>
    public void PrepareAll()
    {
        foreach (AudioClip clip in Clips.Values)
        {
            _backend.Prepare(clip);
        }
    }

    /// <summary>The output in use; a backend swapped in while muted starts muted.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            if (_outputMuted)
            {
                value.SetOutputMuted(true);
            }
        }
    }

    /// <summary>
    /// Silences every sound at the output without touching any source's volume, the music setting or what
    /// plays (a suspended world). The backend hears of each change once.
    /// </summary>
    public bool OutputMuted
    {
        get => _outputMuted;
        set
        {
            if (value == _outputMuted)
            {
                return;
            }
            _outputMuted = value;
            _backend.SetOutputMuted(value);
        }
    }

    /// <summary>Named clips the game synthesised or loaded.</summary>
    public Dictionary<string, AudioClip> Clips { get; } = new();
}

/// <summary>A sound source on an object: volume, pitch, play, stop and play-once.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _fade = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip;

    public bool Loop;

    /// <summary>The bus whose volume applies on top of <see cref="Volume"/>.</summary>
    public AudioBus Bus = AudioBus.Effects;

    /// <summary>What the backend plays at: <see cref="Volume"/> times the bus volume of the world's output.</summary>
    public float Loudness => IsAttached ? World.Audio.Loudness(this) : _volume * _fade;

    /// <summary>Starts playing when the object is first shown.</summary>
    public bool PlayOnCreate;

    public float Volume
    {
        get => _volume;
        set
        {
            if (Refuse("set the volume of"))
            {
                return;
            }
            _volume = Math.Clamp(value, 0f, 1f);
            if (IsAttached)
            {
                World.Audio.Backend.Update(this);
            }
        }
    }

    /// <summary>
    /// A second level over <see cref="Volume"/>, 0 to 1, for fades the game runs itself, so the volume it set
    /// keeps its meaning underneath. Like a bus volume, backends pick a change up within a frame.
    /// </summary>
    public float Fade
    {
        get => _fade;
        set => _fade = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            if (Refuse("set the pitch of"))
            {
                return;
            }
            _pitch = value;
            if (IsAttached)
            {
                World.Audio.Backend.Update(this);
            }
        }
    }

    public bool IsPlaying => IsAttached && !IsDestroyed && World.Audio.Backend.IsPlaying(this);

    public void Play()
    {
        if (Refuse("play"))
        {
            return;
        }
        World.Audio.Backend.Play(this);
    }

    public void Stop()
    {
        if (Refuse("stop"))
        {
            return;
        }
        World.Audio.Backend.Stop(this);
    }

    public void PlayOneShot(AudioClip clip)
    {
        if (Refuse("play a clip on"))
        {
            return;
        }
        World.Audio.Backend.PlayOneShot(this, clip);
    }

    protected internal override void OnCreated()
    {
        if (PlayOnCreate && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        // A hidden source falls silent, as a player expects of a hidden object.
        World.Audio.Backend.Stop(this);
    }

    protected internal override void OnDestroyed()
    {
        World.Audio.Backend.Stop(this);
    }
}
