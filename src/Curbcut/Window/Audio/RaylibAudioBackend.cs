using System.Runtime.InteropServices;
using Curbcut.Engine.Audio;
using Raylib_cs;

namespace Curbcut.Window.Audio;

/// <summary>
/// Plays the game's clips through Raylib. A clip becomes one loaded sound; each source plays it through its
/// own alias (so sources keep their own volume and pitch), looping sources through a music stream (which
/// loops without a gap), and one-shots through a small pool of aliases per clip so they overlap.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>One-shots of one clip that can sound at the same time; a further one cuts the oldest.</summary>
    public const int OneShotVoices = 8;

    /// <summary>
    /// The file type handed to Raylib as a C string, so the terminating zero has to be part of the
    /// array.
    /// </summary>
    private static readonly byte[] s_wavType = ".wav\0"u8.ToArray();

    /// <summary>
    /// Filled by DataOf and emptied only in Dispose, so a clip stays loaded, and referenced, until
    /// the backend closes.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private int _ticks;
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the default sound device, or answers null when there is none.</summary>
    internal static RaylibAudioBackend? TryOpen()
    {
        // Set inside the lambda, which WithoutStderr runs before returning, so the value is
        // settled when it is read below.
        bool ready = false;
        // A machine without sound makes the native side print a page of errors; one warning of ours says it.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        NativeOutput.WithoutStderr(() =>
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return ready ? new RaylibAudioBackend() : null;
    }

    public void Play(AudioSource source)
    {
        if (_disposed)
        {
            return;
        }
        AudioClip? clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0)
        {
            Stop(source);
            return;
        }
        Voice voice = VoiceOf(source);
        voice.StopAll();
        ClipData data = DataOf(clip);
        if (source.Loop)
        {
            if (!voice.HasMusic || voice.MusicData != data)
            {
                voice.UnloadMusic();
                voice.Music = data.OpenMusic();
                voice.HasMusic = true;
                voice.MusicData = data;
            }
            Raylib.SetMusicVolume(voice.Music, voice.Applied = source.Loudness);
            Raylib.SetMusicPitch(voice.Music, voice.AppliedPitch = Pitch(source));
            Raylib.PlayMusicStream(voice.Music);
            voice.Looping = true;
        }
        else
        {
            if (!voice.HasAlias || voice.AliasClip != clip)
            {
                voice.UnloadAlias();
                voice.Alias = Raylib.LoadSoundAlias(data.Sound);
                voice.HasAlias = true;
                voice.AliasClip = clip;
            }
            Raylib.SetSoundVolume(voice.Alias, voice.Applied = source.Loudness);
            Raylib.SetSoundPitch(voice.Alias, voice.AppliedPitch = Pitch(source));
            Raylib.PlaySound(voice.Alias);
            voice.Looping = false;
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_disposed && _voices.TryGetValue(source, out Voice? voice))
        {
            voice.StopAll();
        }
    }

    /// <summary>
    /// The alias comes from the clip's pool and is not tied to the source's Voice. Stop, Update and
    /// IsPlaying therefore don't reach it, and its volume and pitch stay as they were at launch.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip)
    {
        if (_disposed || clip.Samples.Length == 0)
        {
            return;
        }
        ClipData data = DataOf(clip);
        Sound voice = data.NextOneShot();
        Raylib.SetSoundVolume(voice, source.Loudness);
        Raylib.SetSoundPitch(voice, Pitch(source));
        Raylib.PlaySound(voice);
    }

    public void Update(AudioSource source)
    {
        if (_disposed || !_voices.TryGetValue(source, out Voice? voice))
        {
            return;
        }
        // Only what changed: each call waits for the device's lock, which its mixing thread holds while it mixes.
        float loudness = source.Loudness;
        if (loudness != voice.Applied)
        {
            voice.Applied = loudness;
            if (voice.HasMusic)
            {
                Raylib.SetMusicVolume(voice.Music, loudness);
            }
            if (voice.HasAlias)
            {
                Raylib.SetSoundVolume(voice.Alias, loudness);
            }
        }
        float pitch = Pitch(source);
        if (pitch != voice.AppliedPitch)
        {
            voice.AppliedPitch = pitch;
            if (voice.HasMusic)
            {
                Raylib.SetMusicPitch(voice.Music, pitch);
            }
            if (voice.HasAlias)
            {
                Raylib.SetSoundPitch(voice.Alias, pitch);
            }
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (_disposed || !_voices.TryGetValue(source, out Voice? voice))
        {
            return false;
        }
        // Looping tells which of the two was started last. StopAll clears it, so a stopped loop is
        // answered through its alias, if it has one.
        return voice.Looping ? voice.HasMusic && Raylib.IsMusicStreamPlaying(voice.Music)
            : voice.HasAlias && Raylib.IsSoundPlaying(voice.Alias);
    }

    public void Tick()
    {
        if (_disposed)
        {
            return;
        }
        foreach (KeyValuePair<AudioSource, Voice> pair in _voices)
        {
            Voice v = pair.Value;
            // A bus volume moved (the player's settings): follow it without waiting for the game to touch the source.
            if (!pair.Key.IsDestroyed && pair.Key.Loudness != v.Applied)
            {
                // Update only looks voices up and never adds one, so calling it while walking the
                // dictionary is fine.
                Update(pair.Key);
            }
            if (v.Looping && v.HasMusic)
            {
                // Raylib plays a stream from short buffers that this call refills; without it on
                // each tick the music would run dry.
                Raylib.UpdateMusicStream(v.Music);
            }
        }
        // Now and then, let go of the voices of destroyed sources.
        if (++_ticks % 300 == 0)
        {
            // Runs on every 300th tick, about five seconds apart at sixty ticks a second.
            // Destroyed sources are gathered first and removed afterwards, so the dictionary isn't
            // changed while it is being walked.
            _gone.Clear();
            foreach (KeyValuePair<AudioSource, Voice> pair in _voices)
            {
                if (pair.Key.IsDestroyed)
                {
                    _gone.Add(pair.Key);
                }
            }
            foreach (AudioSource s in _gone)
            {
                _voices[s].Unload();
                _voices.Remove(s);
            }
        }
    }

    /// <summary>Loads the clip's sound and its WAV image now, so its first loop or one-shot allocates nothing.</summary>
    public void Prepare(AudioClip clip)
    {
        if (!_disposed && clip.Samples.Length > 0)
        {
            DataOf(clip).PrepareImage();
        }
    }

    /// <summary>Mutes at the device's master volume, so every voice keeps its own volume and position.</summary>
    public void SetOutputMuted(bool muted)
    {
        if (!_disposed)
        {
            Raylib.SetMasterVolume(muted ? 0f : 1f);
        }
    }

    /// <summary>Stops everything, frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Aliases share the sample data of the clip's sound and streams read the clip's WAV image,
        // so both must go before the clips are unloaded.
        foreach (Voice v in _voices.Values)
        {
            v.Unload();
        }
        _voices.Clear();
        foreach (ClipData d in _clips.Values)
        {
            d.Unload();
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>Raylib pitches by resampling; zero or less would stall the stream.</summary>
    private static float Pitch(AudioSource source) => Math.Clamp(source.Pitch, 0.05f, 8f);

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }
        return voice;
    }

    private ClipData DataOf(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out ClipData? data))
        {
            data = new ClipData(clip);
            _clips[clip] = data;
            clip.BackendHandle = data;
        }
        return data;
    }

    /// <summary>A clip loaded once: its sound, its one-shot voices and, when looped, its WAV image.</summary>
    private sealed class ClipData
    {
        private readonly AudioClip _clip;
        // Sized up front, so a voice added in the middle of a level never grows a list.
        private readonly List<Sound> _oneShots = new(OneShotVoices);
        private readonly List<Music> _streams = new(4);
        private int _nextOneShot;
        private byte* _wav;
        private int _wavLength;

        /// <summary>
        /// Expects at least one sample, which Play and PlayOneShot check before calling DataOf. The
        /// array is pinned only while Raylib loads from it.
        /// </summary>
        public ClipData(AudioClip clip)
        {
            _clip = clip;
            fixed (float* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)Math.Max(clip.SampleRate, 1),
                    SampleSize = 32,
                    Channels = 1,
                    Data = samples,
                };
                // The sound copies the samples into the device's format; the array is not kept.
                Sound = Raylib.LoadSoundFromWave(wave);
            }
        }

        public Sound Sound { get; }

        /// <summary>
        /// Prefers an idle alias, then adds one while the pool is below OneShotVoices. With all
        /// eight busy it hands them out in turn: index 0, then 1, up to 7, then 0 again.
        /// </summary>
        public Sound NextOneShot()
        {
            for (int i = 0; i < _oneShots.Count; i++)
            {
                if (!Raylib.IsSoundPlaying(_oneShots[i]))
                {
                    return _oneShots[i];
                }
            }
            if (_oneShots.Count < OneShotVoices)
            {
                Sound alias = Raylib.LoadSoundAlias(Sound);
                _oneShots.Add(alias);
                return alias;
            }
            Sound oldest = _oneShots[_nextOneShot];
            _nextOneShot = (_nextOneShot + 1) % _oneShots.Count;
            return oldest;
        }

        /// <summary>Encodes the WAV image looping streams decode from, once; it lives as long as the clip's data.</summary>
        public void PrepareImage()
        {
            if (_wav is null)
            {
                byte[] image = EncodeWav(_clip.Samples, Math.Max(_clip.SampleRate, 1));
                _wavLength = image.Length;
                _wav = (byte*)NativeMemory.Alloc((nuint)image.Length);
                image.CopyTo(new Span<byte>(_wav, image.Length));
            }
        }

        /// <summary>A looping stream of the clip, decoded from its WAV image.</summary>
        public Music OpenMusic()
        {
            PrepareImage();
            Music music;
            fixed (byte* type = s_wavType)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _wav, _wavLength);
            }
            music.Looping = true;
            _streams.Add(music);
            return music;
        }

        /// <summary>
        /// Drops a stream its voice is about to unload, so that Unload doesn't free it a second
        /// time. Copies of the struct are matched by their decoder context pointer.
        /// </summary>
        public void Forget(Music music)
        {
            for (int i = 0; i < _streams.Count; i++)
            {
                if (_streams[i].CtxData == music.CtxData)
                {
                    _streams.RemoveAt(i);
                    return;
                }
            }
        }

        public void Unload()
        {
            foreach (Music m in _streams)
            {
                Raylib.UnloadMusicStream(m);
            }
            _streams.Clear();
            foreach (Sound s in _oneShots)
            {
                Raylib.UnloadSoundAlias(s);
            }
            _oneShots.Clear();
            Raylib.UnloadSound(Sound);
            // The image is freed only after the streams reading it are closed.
            if (_wav is not null)
            {
                NativeMemory.Free(_wav);
                _wav = null;
            }
            if (_clip.BackendHandle == this)
            {
                _clip.BackendHandle = null;
            }
        }
    }

    /// <summary>What one source plays through.</summary>
    private sealed class Voice
    {
        public Sound Alias;
        /// <summary>
        /// Sound and Music are structs without a null state, so these flags tell whether a handle
        /// is loaded.
        /// </summary>
        public bool HasAlias;
        public AudioClip? AliasClip;
        public Music Music;
        public bool HasMusic;
        public ClipData? MusicData;
        public bool Looping;

        /// <summary>The loudness last given to the device.</summary>
        public float Applied = -1f;

        /// <summary>The pitch last given to the device.</summary>
        public float AppliedPitch = -1f;

        /// <summary>
        /// Stops playback but keeps the handles loaded, ready for the next Play of the same clip.
        /// </summary>
        public void StopAll()
        {
            if (HasAlias)
            {
                Raylib.StopSound(Alias);
            }
            if (HasMusic)
            {
                Raylib.StopMusicStream(Music);
            }
            Looping = false;
        }

        public void UnloadAlias()
        {
            if (HasAlias)
            {
                Raylib.StopSound(Alias);
                Raylib.UnloadSoundAlias(Alias);
                HasAlias = false;
                AliasClip = null;
            }
        }

        public void UnloadMusic()
        {
            if (HasMusic)
            {
                Raylib.StopMusicStream(Music);
                MusicData?.Forget(Music);
                Raylib.UnloadMusicStream(Music);
                HasMusic = false;
                MusicData = null;
            }
        }

        public void Unload()
        {
            UnloadAlias();
            UnloadMusic();
        }
    }

    /// <summary>A mono 16-bit PCM WAV image of float samples (clamped to −1..1), as looped clips are streamed from.</summary>
    internal static byte[] EncodeWav(float[] samples, int sampleRate) => Wav.Encode(samples, sampleRate);
}
