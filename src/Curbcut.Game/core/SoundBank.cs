using Curbcut.Engine.Audio;

namespace Curbcut.Game.Core;

/// <summary>
/// The game's sounds, synthesised at start-up so the game ships no audio files: a music loop, the four
/// effects, the level's bump, crash, fall and clock tick, a rolling loop for each wheelchair and a short jingle. The same call always gives the same samples.
/// </summary>
public static partial class SoundBank
{
    /// <summary>Sample rate of every clip (mono).</summary>
    public const int SampleRate = 22050;

    public const string Music = "music";
    public const string Click = "click";
    public const string Success = "success";
    public const string Failure = "failure";
    public const string CheckPoint = "checkpoint";
    public const string Bump = "bump";
    public const string Crash = "crash";
    public const string Fall = "fall";
    public const string Tick = "tick";
    public const string Rolling = "rolling";
    public const string Motor = "motor";
    public const string Jingle = "jingle";

    // Synthesised once per process: the samples never change, and every world after the first (tests, a
    // restarted game) gets fresh clips over the same samples without paying for them again.
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> s_synthesised = new(Synthesise);

    /// <summary>Every clip, keyed by its name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Create()
    {
        var clips = new Dictionary<string, AudioClip>();
        foreach ((string name, AudioClip clip) in s_synthesised.Value)
        {
            clips[name] = new AudioClip(name, clip.Samples, clip.SampleRate);
        }
        return clips;
    }

    /// <summary>Synthesises every clip anew.</summary>
    internal static IReadOnlyDictionary<string, AudioClip> Synthesise() => new Dictionary<string, AudioClip>
    {
        [Music] = CreateMusic(),
        [Click] = CreateClick(),
        [Success] = CreateSuccess(),
        [Failure] = CreateFailure(),
        [CheckPoint] = CreateCheckPoint(),
        [Bump] = CreateBump(),
        [Crash] = CreateCrash(),
        [Fall] = CreateFall(),
        [Tick] = CreateTick(),
        [Rolling] = CreateRolling(),
        [Motor] = CreateMotor(),
        [Jingle] = CreateJingle(),
    };

    /// <summary>Adds every clip to <paramref name="audio"/>; a clip the host already put there under that name stays.</summary>
    public static void RegisterInto(AudioSystem audio)
    {
        foreach (KeyValuePair<string, AudioClip> clip in Create())
        {
            audio.Clips.TryAdd(clip.Key, clip.Value);
        }
    }

    // ------------------------------------------------------------------ clips

    /// <summary>
    /// Four bars of C, A minor, F and G at 80 beats a minute (12 s): a soft pad, a plucked arpeggio and a
    /// round bass. Notes are written around the end of the buffer, so the pad's release at the end sounds
    /// at the start too and the loop has no seam.
    /// </summary>
    private static AudioClip CreateMusic()
    {
        const double beat = 0.75;
        const double bar = beat * 4;
        var buf = new float[(int)(bar * 4 * SampleRate)];
        int[][] chords =
        [
            [60, 64, 67], // C
            [57, 60, 64], // A minor
            [53, 57, 60], // F
            [55, 59, 62], // G
        ];
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 0, 2];
        for (int b = 0; b < chords.Length; b++)
        {
            double t0 = b * bar;
            int[] chord = chords[b];
            foreach (int note in chord)
            {
                Synth.Note(buf, t0, bar, Synth.Midi(note), 0.10f, Synth.Pad, attack: 0.45, release: 0.9, wrap: true);
            }
            // The root an octave and a fifth below the pad, on beats one and three.
            int root = chord[0] % 12 + 36;
            Synth.Pluck(buf, t0, Synth.Midi(root), 0.30f, Synth.Round, decay: 0.55, wrap: true);
            Synth.Pluck(buf, t0 + (2 * beat), Synth.Midi(root), 0.22f, Synth.Round, decay: 0.55, wrap: true);
            int[] tones = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24];
            for (int i = 0; i < arpeggio.Length; i++)
            {
                float amp = i % 2 == 0 ? 0.13f : 0.09f;
                Synth.Pluck(buf, t0 + (i * beat / 2), Synth.Midi(tones[arpeggio[i]]), amp, Synth.Bright, decay: 0.28, wrap: true);
            }
        }
        Synth.Normalize(buf, 0.55f);
        return new AudioClip(Music, buf, SampleRate);
    }

    private static AudioClip CreateClick()
    {
        var buf = new float[(int)(0.06 * SampleRate)];
        Synth.Pluck(buf, 0, 1760, 0.6f, Synth.Round, decay: 0.009);
        Synth.Pluck(buf, 0, 880, 0.4f, Synth.Round, decay: 0.014);
        var noise = new Synth.Noise(7);
        int tick = (int)(0.004 * SampleRate);
        for (int i = 0; i < tick; i++)
        {
            buf[i] += noise.Next() * 0.25f * (1f - ((float)i / tick));
        }
        Synth.Normalize(buf, 0.7f);
        return new AudioClip(Click, buf, SampleRate);
    }

    private static AudioClip CreateSuccess()
    {
        var buf = new float[(int)(1.2 * SampleRate)];
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            Synth.Pluck(buf, i * 0.09, Synth.Midi(notes[i]), last ? 0.5f : 0.35f, Synth.Bright, decay: last ? 0.35 : 0.16);
        }
        foreach (int note in (int[])[60, 64, 67])
        {
            Synth.Note(buf, 0.27, 0.45, Synth.Midi(note), 0.10f, Synth.Pad, attack: 0.05, release: 0.45);
        }
        Synth.Normalize(buf, 0.8f);
        return new AudioClip(Success, buf, SampleRate);
    }

    /// <summary>A falling minor figure whose last note sags a semitone.</summary>
    private static AudioClip CreateFailure()
    {
        var buf = new float[(int)(1.1 * SampleRate)];
        Synth.Note(buf, 0.00, 0.16, Synth.Midi(67), 0.35f, Synth.Reedy, attack: 0.01, release: 0.08);
        Synth.Note(buf, 0.18, 0.16, Synth.Midi(63), 0.35f, Synth.Reedy, attack: 0.01, release: 0.08);
        Synth.Note(buf, 0.36, 0.40, Synth.Midi(60), 0.38f, Synth.Reedy, attack: 0.01, release: 0.3,
            glideTo: Synth.Midi(59));
        Synth.Normalize(buf, 0.75f);
        return new AudioClip(Failure, buf, SampleRate);
    }

    private static AudioClip CreateCheckPoint()
    {
        var buf = new float[(int)(0.8 * SampleRate)];
        Synth.Pluck(buf, 0.00, Synth.Midi(88), 0.5f, Synth.Bell, decay: 0.22);
        Synth.Pluck(buf, 0.08, Synth.Midi(95), 0.45f, Synth.Bell, decay: 0.3);
        Synth.Normalize(buf, 0.75f);
        return new AudioClip(CheckPoint, buf, SampleRate);
    }

    /// <summary>A dull knock: a low thump that drops in pitch, with a little scuff of rubber on stone.</summary>
    private static AudioClip CreateBump()
    {
        var buf = new float[(int)(0.3 * SampleRate)];
        Synth.Note(buf, 0.0, 0.02, 110, 0.7f, Synth.Round, attack: 0.002, release: 0.16, glideTo: 55);
        Synth.Note(buf, 0.0, 0.01, 240, 0.2f, Synth.Round, attack: 0.001, release: 0.05, glideTo: 150);
        Synth.Burst(buf, 0.0, 0.09, 0.35f, 0.18f, seed: 5);
        Synth.Normalize(buf, 0.7f);
        return new AudioClip(Bump, buf, SampleRate);
    }

    /// <summary>
    /// A car meeting the chair: a heavy thump, a crunch of noise, and the ring of bent metal and a wheel's
    /// spokes fading after it.
    /// </summary>
    private static AudioClip CreateCrash()
    {
        var buf = new float[(int)(0.9 * SampleRate)];
        Synth.Note(buf, 0.0, 0.04, 90, 0.8f, Synth.Round, attack: 0.002, release: 0.3, glideTo: 38);
        Synth.Burst(buf, 0.0, 0.25, 0.7f, 0.55f, seed: 17);
        Synth.Burst(buf, 0.06, 0.12, 0.35f, 0.8f, seed: 19);
        // Inharmonic partials, as struck sheet metal has.
        Synth.Pluck(buf, 0.01, 523, 0.22f, Synth.Bell, decay: 0.25);
        Synth.Pluck(buf, 0.02, 1397, 0.12f, Synth.Bell, decay: 0.35);
        Synth.Pluck(buf, 0.05, 2093, 0.06f, Synth.Bell, decay: 0.4);
        Synth.Normalize(buf, 0.85f);
        return new AudioClip(Crash, buf, SampleRate);
    }

    /// <summary>The chair going over: two knocks as it lands on its side, and a rattle of the frame settling.</summary>
    private static AudioClip CreateFall()
    {
        var buf = new float[(int)(0.7 * SampleRate)];
        Synth.Note(buf, 0.0, 0.03, 95, 0.7f, Synth.Round, attack: 0.002, release: 0.2, glideTo: 50);
        Synth.Burst(buf, 0.0, 0.12, 0.45f, 0.3f, seed: 29);
        Synth.Note(buf, 0.13, 0.02, 130, 0.45f, Synth.Round, attack: 0.002, release: 0.14, glideTo: 70);
        Synth.Burst(buf, 0.13, 0.08, 0.3f, 0.35f, seed: 31);
        for (int i = 0; i < 5; i++)
        {
            Synth.Pluck(buf, 0.22 + (i * 0.055), 880 + (i * 170), 0.1f * (1f - (i * 0.15f)), Synth.Bell, decay: 0.04);
        }
        Synth.Normalize(buf, 0.75f);
        return new AudioClip(Fall, buf, SampleRate);
    }

    /// <summary>A dry, wooden tick, short enough that a second of them never blurs together.</summary>
    private static AudioClip CreateTick()
    {
        var buf = new float[(int)(0.09 * SampleRate)];
        Synth.Pluck(buf, 0, 1568, 0.5f, Synth.Round, decay: 0.012);
        Synth.Pluck(buf, 0, 2637, 0.25f, Synth.Round, decay: 0.008);
        Synth.Burst(buf, 0.0, 0.006, 0.3f, 1f, seed: 41);
        Synth.Normalize(buf, 0.6f);
        return new AudioClip(Tick, buf, SampleRate);
    }

    /// <summary>
    /// One second of low, rumbling noise with a slow wobble: tyres on asphalt. The filter runs over the
    /// noise twice and keeps the second pass, whose start continues the first pass's end, so it loops cleanly.
    /// </summary>
    private static AudioClip CreateRolling()
    {
        int n = SampleRate;
        var raw = new float[n];
        var noise = new Synth.Noise(11);
        for (int i = 0; i < n; i++)
        {
            raw[i] = noise.Next();
        }
        var buf = new float[n];
        float low = 0, lower = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                low += 0.06f * (raw[i] - low);
                lower += 0.02f * (low - lower);
                buf[i] = lower;
            }
        }
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            // Whole cycles per second keep the wobble and hum continuous across the loop point.
            float wobble = 1f + (0.3f * (float)Math.Sin(2 * Math.PI * 4 * t));
            float hum = 0.08f * (float)Math.Sin(2 * Math.PI * 55 * t);
            buf[i] = (buf[i] * wobble) + (hum * 0.02f);
        }
        Synth.Normalize(buf, 0.5f);
        return new AudioClip(Rolling, buf, SampleRate);
    }

    /// <summary>
    /// One second of an electric drive: a low hum with its harmonics, a thin whine that swells and fades, and
    /// a little tyre noise under it. Every part runs a whole number of cycles per second, so it loops cleanly.
    /// </summary>
    private static AudioClip CreateMotor()
    {
        int n = SampleRate;
        var noise = new Synth.Noise(23);
        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            raw[i] = noise.Next();
        }
        var buf = new float[n];
        float low = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                low += 0.04f * (raw[i] - low);
                buf[i] = low * 0.5f;
            }
        }
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double hum = (0.5 * Math.Sin(2 * Math.PI * 98 * t)) + (0.25 * Math.Sin(2 * Math.PI * 196 * t))
                + (0.12 * Math.Sin(2 * Math.PI * 294 * t));
            double swell = 0.6 + (0.4 * Math.Sin(2 * Math.PI * 2 * t));
            double whine = 0.07 * swell * Math.Sin(2 * Math.PI * 1176 * t);
            buf[i] += (float)((hum * 0.35) + whine);
        }
        Synth.Normalize(buf, 0.45f);
        return new AudioClip(Motor, buf, SampleRate);
    }

    private static AudioClip CreateJingle()
    {
        var buf = new float[(int)(1.6 * SampleRate)];
        (int Note, double At)[] tune = [(67, 0.0), (72, 0.12), (76, 0.24), (74, 0.42), (79, 0.54)];
        foreach ((int note, double at) in tune)
        {
            Synth.Pluck(buf, at, Synth.Midi(note), 0.4f, Synth.Bright, decay: 0.22);
        }
        foreach (int note in (int[])[55, 59, 62])
        {
            Synth.Note(buf, 0.54, 0.5, Synth.Midi(note), 0.09f, Synth.Pad, attack: 0.04, release: 0.5);
        }
        Synth.Normalize(buf, 0.8f);
        return new AudioClip(Jingle, buf, SampleRate);
    }

    // ------------------------------------------------------------------ synthesis

    /// <summary>A small additive synthesiser over a sine table.</summary>
    private static class Synth
    {
        private const int TableBits = 12;
        private const int TableSize = 1 << TableBits;
        private const int TableShift = 32 - TableBits;
        private const uint FracMask = (1u << TableShift) - 1;
        private const float FracScale = 1f / (1u << TableShift);
        private static readonly float[] s_sine = BuildSine();

        [ThreadStatic]
        private static float[]? t_envelope;

        /// <summary>Timbres as partials: (frequency ratio, amplitude).</summary>
        public static readonly (float Ratio, float Amp)[] Pad = [(1f, 1f), (2f, 0.25f)];
        public static readonly (float Ratio, float Amp)[] Round = [(1f, 1f), (2f, 0.3f)];
        public static readonly (float Ratio, float Amp)[] Bright = [(1f, 1f), (2f, 0.45f), (3f, 0.22f), (4f, 0.1f)];
        public static readonly (float Ratio, float Amp)[] Reedy = [(1f, 1f), (2f, 0.5f), (3f, 0.33f), (4f, 0.25f), (5f, 0.15f)];
        public static readonly (float Ratio, float Amp)[] Bell = [(1f, 1f), (2.76f, 0.45f), (5.4f, 0.2f)];

        public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

        /// <summary>A held note: raised-cosine attack, sustain for <paramref name="duration"/>, raised-cosine release.</summary>
        public static void Note(float[] buf, double start, double duration, double freq, float amp,
            (float Ratio, float Amp)[] partials, double attack, double release, bool wrap = false, double? glideTo = null)
        {
            int count = (int)((duration + release) * SampleRate);
            // One envelope for every partial of the note, in a buffer the thread keeps for its next notes: there are
            // many, and the start-up's synthesis and the city's worker run side by side.
            float[] env = t_envelope is float[] kept && kept.Length >= count ? kept : (t_envelope = new float[count]);
            int attackEnd = (int)(attack * SampleRate);
            int releaseStart = (int)(duration * SampleRate);
            for (int i = 0; i < count; i++)
            {
                env[i] = i < attackEnd ? 0.5f - (0.5f * Cos((double)i / attackEnd))
                    : i < releaseStart ? 1f
                    : 0.5f + (0.5f * Cos((double)(i - releaseStart) / (count - releaseStart)));
            }
            foreach ((float ratio, float partialAmp) in partials)
            {
                Oscillate(buf, (int)(start * SampleRate), count, freq * ratio, (glideTo ?? freq) * ratio, amp * partialAmp,
                    wrap, env, 1f);
            }
        }

        /// <summary>A struck note: a 4 ms attack, then exponential decay; higher partials fade faster.</summary>
        public static void Pluck(float[] buf, double start, double freq, float amp, (float Ratio, float Amp)[] partials,
            double decay, bool wrap = false)
        {
            foreach ((float ratio, float partialAmp) in partials)
            {
                double seconds = decay / Math.Sqrt(ratio);
                // Down by over 40 dB after five time constants; the rest is lost under the other notes.
                int count = (int)(seconds * 5 * SampleRate);
                float perSample = (float)Math.Exp(-1.0 / (seconds * SampleRate));
                Oscillate(buf, (int)(start * SampleRate), count, freq * ratio, freq * ratio, amp * partialAmp, wrap, null,
                    perSample);
            }
        }

        /// <summary>
        /// Adds one sine partial: its envelope is <paramref name="env"/> when given, otherwise a 4 ms ramp into an
        /// exponential decay by <paramref name="decayPerSample"/>. A wrapped note continues at the buffer's start.
        /// </summary>
        private static void Oscillate(float[] buf, int first, int count, double freq, double freqEnd, float amp,
            bool wrap, float[]? env, float decayPerSample)
        {
            if (Math.Max(freq, freqEnd) >= SampleRate / 2.0)
            {
                return; // above what the rate can carry
            }
            count = wrap ? Math.Min(count, buf.Length) : Math.Min(count, buf.Length - first);
            const int attack = (int)(0.004 * SampleRate);
            // The phase is a 32-bit fraction of a turn: it wraps by itself and its top bits index the table.
            const double turn = 4294967296.0;
            uint phase = 0;
            double step = freq / SampleRate * turn;
            double glide = count > 0 ? (freqEnd - freq) / SampleRate * turn / count : 0;
            float level = 1f;
            int at = first % buf.Length;
            for (int i = 0; i < count; i++)
            {
                float e;
                if (env is not null)
                {
                    e = env[i];
                }
                else if (i < attack)
                {
                    e = (float)i / attack;
                }
                else
                {
                    e = level;
                    level *= decayPerSample;
                }
                uint index = phase >> TableShift;
                float frac = (phase & FracMask) * FracScale;
                float a = s_sine[index];
                buf[at] += amp * e * (a + ((s_sine[index + 1] - a) * frac));
                phase += (uint)step;
                step += glide;
                if (++at == buf.Length)
                {
                    at = 0;
                }
            }
        }

        /// <summary>cos(π·<paramref name="half"/>) from the table, for <paramref name="half"/> in 0..1.</summary>
        private static float Cos(double half)
        {
            double x = (0.25 + (half / 2)) * TableSize;
            int i = (int)x;
            float a = s_sine[i & (TableSize - 1)];
            return a + ((s_sine[(i & (TableSize - 1)) + 1] - a) * (float)(x - i));
        }

        /// <summary>
        /// Adds a burst of noise from <paramref name="start"/> lasting <paramref name="duration"/> seconds and
        /// fading out; <paramref name="brightness"/> (0 to 1) opens a one-pole low-pass filter from a dull thud
        /// to a hiss.
        /// </summary>
        public static void Burst(float[] buf, double start, double duration, float amp, float brightness, uint seed)
        {
            var noise = new Noise(seed);
            int first = (int)(start * SampleRate);
            int count = Math.Min((int)(duration * SampleRate), buf.Length - first);
            float k = Math.Clamp(brightness, 0.01f, 1f);
            float low = 0;
            for (int i = 0; i < count; i++)
            {
                low += k * (noise.Next() - low);
                float fade = 1f - ((float)i / count);
                buf[first + i] += amp * low * fade * fade;
            }
        }

        public static void Normalize(float[] buf, float peak)
        {
            float max = 0;
            foreach (float s in buf)
            {
                max = Math.Max(max, Math.Abs(s));
            }
            if (max <= 0)
            {
                return;
            }
            float k = peak / max;
            for (int i = 0; i < buf.Length; i++)
            {
                buf[i] *= k;
            }
        }

        private static float[] BuildSine()
        {
            // One extra entry so interpolation past the last one needs no wrap.
            var t = new float[TableSize + 1];
            for (int i = 0; i <= TableSize; i++)
            {
                t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
            }
            return t;
        }

        /// <summary>A seeded xorshift noise source, so the noise is the same on every run.</summary>
        public sealed class Noise
        {
            private uint _state;

            public Noise(uint seed)
            {
                _state = seed * 2654435761u | 1u;
            }

            /// <summary>A value in −1..1.</summary>
            public float Next()
            {
                _state ^= _state << 13;
                _state ^= _state >> 17;
                _state ^= _state << 5;
                return (_state / (float)uint.MaxValue * 2f) - 1f;
            }
        }
    }
}
