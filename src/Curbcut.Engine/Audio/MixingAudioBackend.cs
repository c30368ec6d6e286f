using System.Runtime.InteropServices;

namespace Curbcut.Engine.Audio;

/// <summary>
/// Mixes what plays into one mono buffer in software, as a sound device would sound it: each source's clip at
/// the source's loudness (its volume, fade and bus volume) and pitch, loops wrapping round, one-shots
/// overlapping at the loudness they were started with, and silence while the output is muted. Each
/// <see cref="Tick"/> mixes one frame's worth of sound, so a headless run can be listened to: tests measure the
/// mix, and tools write it out with <see cref="Wav.Encode"/>.
/// </summary>
public sealed class MixingAudioBackend : IAudioBackend
{
    private readonly Func<double> _frameSeconds;
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shot> _shots = new();
    private readonly List<AudioSource> _gone = new();
    private readonly List<float> _output = new();
    private readonly Dictionary<string, List<float>> _stems = new();
    private float[] _block = [];
    private double _carry;
    private bool _muted;

    /// <param name="frameSeconds">How long the frame each <see cref="Tick"/> ends lasted (a world's loop clock, say).</param>
    /// <param name="sampleRate">The rate of the mix.</param>
    /// <param name="keepStems">Also keep each clip's own part of the mix, by clip name (see <see cref="Stems"/>).</param>
    public MixingAudioBackend(Func<double> frameSeconds, int sampleRate = 22050, bool keepStems = false)
    {
        ArgumentNullException.ThrowIfNull(frameSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _frameSeconds = frameSeconds;
        SampleRate = sampleRate;
        KeepStems = keepStems;
    }

    /// <summary>The rate of <see cref="Output"/>.</summary>
    public int SampleRate { get; }

    /// <summary>True when each clip's part is kept apart as well.</summary>
    public bool KeepStems { get; }

    /// <summary>Everything mixed so far.</summary>
    public IReadOnlyList<float> Output => _output;

    /// <summary>
    /// Each clip's own part of <see cref="Output"/>, by clip name, as long as the output (silence where the clip
    /// did not sound); empty unless stems are kept.
    /// </summary>
    public IReadOnlyDictionary<string, List<float>> Stems => _stems;

    /// <summary>Seconds mixed so far.</summary>
    public double Seconds => (double)_output.Count / SampleRate;

    /// <summary>True while the output is muted.</summary>
    public bool OutputMuted => _muted;

    /// <summary>Everything mixed so far as a WAV image (see <see cref="Wav.Encode"/>).</summary>
    public byte[] ToWav() => Wav.Encode(CollectionsMarshal.AsSpan(_output), SampleRate);

    /// <summary>Forgets what was mixed so far; what plays goes on playing.</summary>
    public void ClearOutput()
    {
        _output.Clear();
        _stems.Clear();
    }

    /// <summary>
    /// The root mean square of the mix between <paramref name="fromSeconds"/> and <paramref name="toSeconds"/>
    /// (the end by default), of one clip's stem when <paramref name="clip"/> is given.
    /// </summary>
    public double Rms(double fromSeconds, double toSeconds = double.MaxValue, string? clip = null)
    {
        IReadOnlyList<float> samples = clip is null ? _output : _stems.TryGetValue(clip, out List<float>? stem) ? stem : [];
        int from = (int)Math.Clamp(fromSeconds * SampleRate, 0, samples.Count);
        int to = (int)Math.Clamp(toSeconds * SampleRate, from, samples.Count);
        if (to <= from)
        {
            return 0;
        }
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            sum += (double)samples[i] * samples[i];
        }
        return Math.Sqrt(sum / (to - from));
    }

    public void Play(AudioSource source)
    {
        AudioClip? clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0)
        {
            Stop(source);
            return;
        }
        if (!_voices.TryGetValue(source, out Voice? voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }
        voice.Clip = clip;
        voice.Looping = source.Loop;
        voice.Position = 0;
        voice.Playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? voice))
        {
            voice.Playing = false;
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip)
    {
        if (clip.Samples.Length > 0)
        {
            _shots.Add(new Shot(clip, source.Loudness, Step(clip, source.Pitch)));
        }
    }

    /// <summary>Nothing to do: the loudness and pitch are read as each frame is mixed.</summary>
    public void Update(AudioSource source)
    {
    }

    public bool IsPlaying(AudioSource source) => _voices.TryGetValue(source, out Voice? voice) && voice.Playing;

    public void SetOutputMuted(bool muted) => _muted = muted;

    /// <summary>Mixes the frame that just ended.</summary>
    public void Tick()
    {
        double exact = (Math.Max(0, _frameSeconds()) * SampleRate) + _carry;
        int count = (int)exact;
        _carry = exact - count;
        if (_block.Length < count)
        {
            _block = new float[count];
        }
        Span<float> block = _block.AsSpan(0, count);
        block.Clear();
        int start = _output.Count;

        _gone.Clear();
        foreach ((AudioSource source, Voice voice) in _voices)
        {
            if (source.IsDestroyed)
            {
                _gone.Add(source);
                continue;
            }
            if (voice.Playing)
            {
                voice.Playing = Render(voice.Clip!, ref voice.Position, Step(voice.Clip!, source.Pitch), source.Loudness,
                    voice.Looping, block, start);
            }
        }
        foreach (AudioSource s in _gone)
        {
            _voices.Remove(s);
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            Shot shot = _shots[i];
            if (Render(shot.Clip, ref shot.Position, shot.Step, shot.Loudness, looping: false, block, start))
            {
                _shots[i] = shot;
            }
            else
            {
                _shots.RemoveAt(i);
            }
        }
        _output.AddRange(block);
        foreach (List<float> stem in _stems.Values)
        {
            // A stem that did not sound this frame still keeps time with the output.
            while (stem.Count < _output.Count)
            {
                stem.Add(0f);
            }
        }
    }

    /// <summary>Raylib pitches by resampling, within these bounds; so does the mix.</summary>
    private double Step(AudioClip clip, float pitch) => (double)clip.SampleRate / SampleRate * Math.Clamp(pitch, 0.05f, 8f);

    /// <summary>Adds the clip into the block from <paramref name="position"/> on; false once a clip played once has ended.</summary>
    private bool Render(AudioClip clip, ref double position, double step, float loudness, bool looping, Span<float> block, int start)
    {
        float[] s = clip.Samples;
        float gain = _muted ? 0f : loudness;
        List<float>? stem = null;
        if (KeepStems)
        {
            if (!_stems.TryGetValue(clip.Name, out stem))
            {
                stem = new List<float>();
                _stems[clip.Name] = stem;
            }
            while (stem.Count < start + block.Length)
            {
                stem.Add(0f);
            }
        }
        for (int i = 0; i < block.Length; i++)
        {
            if (position >= s.Length)
            {
                if (!looping)
                {
                    return false;
                }
                position %= s.Length;
            }
            int at = (int)position;
            float frac = (float)(position - at);
            float next = at + 1 < s.Length ? s[at + 1] : looping ? s[0] : 0f;
            float v = gain * (s[at] + ((next - s[at]) * frac));
            block[i] += v;
            if (stem is not null)
            {
                stem[start + i] += v;
            }
            position += step;
        }
        return looping || position < s.Length;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public double Position;
        public bool Looping;
        public bool Playing;
    }

    private struct Shot(AudioClip clip, float loudness, double step)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Loudness = loudness;
        public readonly double Step = step;
        public double Position;
    }
}
