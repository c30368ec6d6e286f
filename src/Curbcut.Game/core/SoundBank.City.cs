using Curbcut.Engine.Audio;

namespace Curbcut.Game.Core;

// The city's clips: the level's two music loops, the city's bed, a car's engine and its horn. Only a level plays
// them, so they are synthesised on a worker thread once the game has started, and no screen before a level waits.
public static partial class SoundBank
{
    public const string DrivingMusic = "music-driving";
    public const string HurryMusic = "music-hurry";
    public const string CityBed = "city";
    public const string Engine = "engine";
    public const string Horn = "horn";

    private static readonly Lock s_cityGate = new();
    private static Task<IReadOnlyDictionary<string, AudioClip>>? s_city;

    /// <summary>Starts synthesising the city's clips on a worker thread, once per process; later calls do nothing.</summary>
    public static void StartCitySynthesis() => _ = CityClips();

    /// <summary>
    /// Adds the city's clips to <paramref name="audio"/>, waiting for the worker if it has not finished (the
    /// samples are the same either way); a clip the host already put there under that name stays.
    /// </summary>
    public static void RegisterCityInto(AudioSystem audio)
    {
        foreach ((string name, AudioClip clip) in CityClips().GetAwaiter().GetResult())
        {
            audio.Clips.TryAdd(name, new AudioClip(name, clip.Samples, clip.SampleRate));
        }
    }

    /// <summary>Synthesises the city's clips anew, on the calling thread.</summary>
    internal static IReadOnlyDictionary<string, AudioClip> SynthesiseCity() => new Dictionary<string, AudioClip>
    {
        [DrivingMusic] = CreateDrivingMusic(),
        [HurryMusic] = CreateHurryMusic(),
        [CityBed] = CreateCityBed(),
        [Engine] = CreateEngine(),
        [Horn] = CreateHorn(),
    };

    private static Task<IReadOnlyDictionary<string, AudioClip>> CityClips()
    {
        lock (s_cityGate)
        {
            if (s_city is null)
            {
                var done = new TaskCompletionSource<IReadOnlyDictionary<string, AudioClip>>(TaskCreationOptions.RunContinuationsAsynchronously);
                var worker = new Thread(() =>
                {
                    try
                    {
                        done.SetResult(SynthesiseCity());
                    }
                    catch (Exception e)
                    {
                        // Handed to the level that waits for the clips, as if synthesised on its own thread.
                        done.SetException(e);
                    }
                })
                {
                    IsBackground = true,
                    Name = "Sound synthesis",
                    // Start-up's own work comes first on a machine with few cores.
                    Priority = ThreadPriority.BelowNormal,
                };
                worker.Start();
                s_city = done.Task;
            }
            return s_city;
        }
    }

    // ------------------------------------------------------------------ the city's clips

    /// <summary>
    /// Four bars of A minor, F, C and G at 100 beats a minute (9.6 s): a low pad, a bass in eighths, kick,
    /// snare and hats, and a plucked figure over the chord. Tails are written round the end of the buffer.
    /// </summary>
    private static AudioClip CreateDrivingMusic()
    {
        // 13,230 samples a beat: every beat, and so the loop, falls on a whole sample.
        const int beat = 13230;
        const int bar = beat * 4;
        var buf = new float[bar * 4];
        var noise = new Synth.Noise(31);
        int[][] chords =
        [
            [57, 60, 64], // A minor
            [53, 57, 60], // F
            [48, 52, 55], // C
            [55, 59, 62], // G
        ];
        int[] figure = [0, 2, 1, 2, 3, 2, 1, 2];
        for (int b = 0; b < chords.Length; b++)
        {
            int t0 = b * bar;
            int[] chord = chords[b];
            foreach (int note in chord)
            {
                Synth.Note(buf, Seconds(t0), Seconds(bar), Synth.Midi(note), 0.06f, Synth.Pad, attack: 0.25, release: 0.7, wrap: true);
            }
            int root = (chord[0] % 12) + 36;
            for (int e = 0; e < 8; e++)
            {
                int note = e % 4 == 3 ? root + 12 : root;
                Synth.Pluck(buf, Seconds(t0 + (e * beat / 2)), Synth.Midi(note), e % 2 == 0 ? 0.26f : 0.17f, Synth.Round, decay: 0.16,
                    wrap: true);
            }
            Kick(buf, t0, 0.55f);
            Kick(buf, t0 + (2 * beat), 0.5f);
            Kick(buf, t0 + (5 * beat / 2), 0.3f);
            Snare(buf, t0 + beat, 0.2f, noise);
            Snare(buf, t0 + (3 * beat), 0.2f, noise);
            for (int e = 0; e < 8; e++)
            {
                Hat(buf, t0 + (e * beat / 2), e % 2 == 1 ? 0.08f : 0.045f, noise);
            }
            int[] tones = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24];
            for (int i = 0; i < figure.Length; i++)
            {
                // The last eighth of each bar rests, so the figure breathes.
                if (i == figure.Length - 1)
                {
                    continue;
                }
                Synth.Pluck(buf, Seconds(t0 + (i * beat / 2)), Synth.Midi(tones[figure[i]]), i % 2 == 0 ? 0.11f : 0.08f, Synth.Bright,
                    decay: 0.2, wrap: true);
            }
        }
        // Higher than the menus' loop: the drums' peaks stand well above the rest.
        Synth.Normalize(buf, 0.65f);
        return new AudioClip(DrivingMusic, buf, SampleRate);
    }

    /// <summary>
    /// The last seconds: four bars at 140 beats a minute (6.9 s) over A minor, A minor, F and E, with a bass
    /// pulsing in eighths, a kick on every beat, sixteenth hats and a high two-note call that climbs in the last bar.
    /// </summary>
    private static AudioClip CreateHurryMusic()
    {
        // 9,450 samples a beat at 140 beats a minute, exactly.
        const int beat = 9450;
        const int bar = beat * 4;
        var buf = new float[bar * 4];
        var noise = new Synth.Noise(37);
        int[][] chords =
        [
            [57, 60, 64], // A minor
            [57, 60, 64],
            [53, 57, 60], // F
            [52, 56, 59], // E
        ];
        for (int b = 0; b < chords.Length; b++)
        {
            int t0 = b * bar;
            int[] chord = chords[b];
            foreach (int note in chord)
            {
                Synth.Note(buf, Seconds(t0), Seconds(bar), Synth.Midi(note), 0.05f, Synth.Reedy, attack: 0.05, release: 0.3, wrap: true);
            }
            int root = (chord[0] % 12) + 36;
            for (int e = 0; e < 8; e++)
            {
                Synth.Pluck(buf, Seconds(t0 + (e * beat / 2)), Synth.Midi(e % 2 == 0 ? root : root + 12), 0.24f, Synth.Round, decay: 0.09,
                    wrap: true);
            }
            for (int k = 0; k < 4; k++)
            {
                Kick(buf, t0 + (k * beat), 0.5f);
            }
            Snare(buf, t0 + beat, 0.18f, noise);
            Snare(buf, t0 + (3 * beat), 0.18f, noise);
            for (int s = 0; s < 16; s++)
            {
                Hat(buf, t0 + (s * beat / 4), s % 4 == 2 ? 0.08f : 0.04f, noise);
            }
            // The call: the fifth and the root above, in eighths; in the last bar it climbs by step.
            int[] call = b < 3 ? [chord[2] + 12, chord[0] + 24] : [71, 72, 74, 76];
            for (int e = 0; e < 8; e++)
            {
                int note = b < 3 ? call[e % 2] : call[e / 2];
                Synth.Pluck(buf, Seconds(t0 + (e * beat / 2)), Synth.Midi(note), 0.07f, Synth.Bright, decay: 0.1, wrap: true);
            }
        }
        Synth.Normalize(buf, 0.65f);
        return new AudioClip(HurryMusic, buf, SampleRate);
    }

    /// <summary>
    /// Ten seconds of the city a few streets away: a deep rumble of traffic that swells and ebbs, a softer wash
    /// of tyres with two cars passing a block off, a faint horn and a few birds. The noise is filtered twice
    /// round the loop and every swell runs whole cycles in it, so it wraps without a seam.
    /// </summary>
    private static AudioClip CreateCityBed()
    {
        const int seconds = 10;
        int n = seconds * SampleRate;
        var buf = new float[n];
        // Every band filters the same noise, and the noise runs round the loop twice: each filter starts the kept
        // second round where the first ended, so no band has a seam, and no band needs a buffer of its own.
        float low = 0, rumble = 0, wide = 0, under = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var noise = new Synth.Noise(41);
            for (int i = 0; i < n; i++)
            {
                float x = noise.Next();
                low += 0.012f * (x - low);
                rumble += 0.02f * (low - rumble);
                wide += 0.16f * (x - wide);
                under += 0.035f * (x - under);
                if (pass == 0)
                {
                    continue;
                }
                double t = (double)i / SampleRate;
                double swell = 1 + (0.35 * Math.Sin(2 * Math.PI * t / seconds)) + (0.2 * Math.Sin((2 * Math.PI * 3 * t / seconds) + 1));
                // Two cars a block away, as slow swells of the wash, measured round the loop.
                double passing = 0.6 + Swell(t, 2.2, 1.1, seconds) + (0.8 * Swell(t, 6.8, 1.4, seconds));
                buf[i] = (float)((rumble * 9 * swell) + ((wide - under) * 0.35 * passing));
            }
        }
        Synth.Normalize(buf, 0.45f);
        // Far off: a short horn, muffled, and a few birds.
        Synth.Note(buf, 4.1, 0.18, 392, 0.03f, Synth.Pad, attack: 0.02, release: 0.08, wrap: true);
        Synth.Note(buf, 4.1, 0.18, 494, 0.025f, Synth.Pad, attack: 0.02, release: 0.08, wrap: true);
        foreach ((double at, double from, double to) in (ReadOnlySpan<(double, double, double)>)[(1.3, 3900, 4700), (1.46, 4100, 4800), (8.2, 3600, 4400)])
        {
            Synth.Note(buf, at, 0.07, from, 0.02f, Synth.Round, attack: 0.01, release: 0.03, wrap: true, glideTo: to);
        }
        Synth.Normalize(buf, 0.5f);
        return new AudioClip(CityBed, buf, SampleRate);
    }

    /// <summary>
    /// One second of a car's engine at a steady pace: forty firings, each a short throaty burst whose strength
    /// varies a little from one to the next, over a throb at the firing rate and a breath of exhaust. The pitch
    /// the level plays it at follows the car's speed.
    /// </summary>
    private static AudioClip CreateEngine()
    {
        int n = SampleRate;
        const int firings = 40;
        var noise = new Synth.Noise(53);
        var buf = new float[n];
        int burst = (int)(0.022 * SampleRate);
        for (int k = 0; k < firings; k++)
        {
            double strength = 0.8 + (0.2 * noise.Next());
            int start = k * n / firings;
            for (int j = 0; j < burst; j++)
            {
                double t = (double)j / SampleRate;
                double v = strength * Math.Exp(-t / 0.007)
                    * (Math.Sin(2 * Math.PI * 170 * t) + (0.45 * Math.Sin((2 * Math.PI * 340 * t) + 0.6)) + (0.2 * Math.Sin(2 * Math.PI * 610 * t)));
                buf[(start + j) % n] += (float)v;
            }
        }
        var hiss = new float[n];
        for (int i = 0; i < n; i++)
        {
            hiss[i] = noise.Next();
        }
        hiss = LowpassLoop(hiss, 0.08f);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double throb = (0.5 * Math.Sin(2 * Math.PI * firings * t)) + (0.25 * Math.Sin(2 * Math.PI * 2 * firings * t));
            double pulse = Math.Abs(Math.Sin(Math.PI * firings * t));
            buf[i] = (float)((buf[i] * 0.6) + (throb * 0.55) + (hiss[i] * 1.4 * pulse));
        }
        buf = LowpassLoop(buf, 0.35f);
        Synth.Normalize(buf, 0.5f);
        return new AudioClip(Engine, buf, SampleRate);
    }

    /// <summary>A car's horn, two short blasts of two brassy tones a major third apart.</summary>
    private static AudioClip CreateHorn()
    {
        var buf = new float[(int)(0.55 * SampleRate)];
        (float Ratio, float Amp)[] brass = [(1f, 1f), (2f, 0.7f), (3f, 0.5f), (4f, 0.32f), (5f, 0.22f), (6f, 0.14f), (7f, 0.09f)];
        foreach ((double at, double length) in (ReadOnlySpan<(double, double)>)[(0.0, 0.12), (0.22, 0.24)])
        {
            Synth.Note(buf, at, length, 415, 0.3f, brass, attack: 0.008, release: 0.045);
            Synth.Note(buf, at, length, 523, 0.26f, brass, attack: 0.008, release: 0.045);
        }
        Synth.Normalize(buf, 0.8f);
        return new AudioClip(Horn, buf, SampleRate);
    }

    // ------------------------------------------------------------------ the city's synthesis

    private static double Seconds(int samples) => (double)samples / SampleRate;

    /// <summary>A raised swell of height 1 at <paramref name="centre"/>, <paramref name="width"/> wide, measured round a loop of <paramref name="length"/>.</summary>
    private static double Swell(double t, double centre, double width, double length)
    {
        double d = Math.Abs(t - centre);
        d = Math.Min(d, length - d);
        return d >= width ? 0 : 0.5 + (0.5 * Math.Cos(Math.PI * d / width));
    }

    /// <summary>
    /// A one-pole low-pass of <paramref name="x"/> as a loop: the filter runs round it twice and keeps the second
    /// pass, whose start continues the first pass's end.
    /// </summary>
    private static float[] LowpassLoop(float[] x, float k)
    {
        var y = new float[x.Length];
        float state = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < x.Length; i++)
            {
                state += k * (x[i] - state);
                y[i] = state;
            }
        }
        return y;
    }

    /// <summary>A kick drum at sample <paramref name="at"/>: a sine that drops from 120 Hz to 45 Hz as it dies away.</summary>
    private static void Kick(float[] buf, int at, float amp)
    {
        int count = (int)(0.3 * SampleRate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / SampleRate;
            double freq = 45 + (75 * Math.Exp(-t / 0.035));
            phase += 2 * Math.PI * freq / SampleRate;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.08);
            buf[(at + i) % buf.Length] += (float)(amp * env * Math.Sin(phase));
        }
    }

    /// <summary>A snare at sample <paramref name="at"/>: a rattle of noise over a short 190 Hz body.</summary>
    private static void Snare(float[] buf, int at, float amp, Synth.Noise noise)
    {
        int count = (int)(0.2 * SampleRate);
        float last = 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / SampleRate;
            float n = noise.Next();
            // The difference of two noise samples keeps the rattle's highs and drops its lows.
            double rattle = (n - last) * 0.5 * Math.Exp(-t / 0.06);
            last = n;
            double body = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.03);
            double env = Math.Min(1, t / 0.001);
            buf[(at + i) % buf.Length] += (float)(amp * env * (rattle + (0.6 * body)));
        }
    }

    /// <summary>A closed hat at sample <paramref name="at"/>: a tick of high noise.</summary>
    private static void Hat(float[] buf, int at, float amp, Synth.Noise noise)
    {
        int count = (int)(0.06 * SampleRate);
        float last = 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / SampleRate;
            float n = noise.Next();
            buf[(at + i) % buf.Length] += (float)(amp * (n - last) * Math.Exp(-t / 0.018));
            last = n;
        }
    }
}
