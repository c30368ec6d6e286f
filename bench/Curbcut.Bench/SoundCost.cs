using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Scripting;
using Curbcut.Game;
using Curbcut.Game.Core;
using Curbcut.Game.Sound;
using Curbcut.Window;
using Curbcut.Window.Audio;
using Logger = Curbcut.Engine.Logging.Logger;

namespace Curbcut.Bench;

/// <summary>
/// What the sound costs a frame, on a level played by a recorded script: the game's side (the city's sound and
/// the music director) by running their frame hooks once more each frame, timed, and the sound device's side
/// (every call into the backend, its per-frame feeding of the streams included) by timing the backend itself.
/// In a window the real device plays (headless, a silent one); the bytes steady frames allocate with
/// everything sounding are counted too.
/// </summary>
internal static class SoundCost
{
    public static void Run(int level, string scriptPath, bool window)
    {
        IReadOnlyList<ScriptCommand> script = InputScript.Parse(File.ReadAllText(scriptPath));
        var log = new Logger();
        using IGameHost host = window ? new WindowHost(new WindowOptions { FpsCap = 0, Vsync = false }) : new HeadlessHost(log);
        IAudioBackend device = window ? AudioBackends.Create(log) : new SilentAudioBackend();
        // The first run warms the code up (tiered compilation, first loads); the second is the one reported.
        for (int pass = 0; pass < 2; pass++)
        {
            Play(level, script, host, new TimedBackend(device), window, device, report: pass == 1);
        }
        AudioBackends.Close(device, log);
    }

    private static void Play(int level, IReadOnlyList<ScriptCommand> script, IGameHost host, TimedBackend timed, bool window,
        IAudioBackend device, bool report)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var world = new World(new Logger());
        GameScenes.Register(world, GameContent.Load());
        world.Audio.Backend = timed;
        world.Scenes.LoadNow(0);
        world.Frame(1.0 / 60.0);
        GameManager.instance.currentSelectedLevel = level;

        var frames = new List<double>();
        var gameSide = new List<double>();
        var backendSide = new List<double>();
        var directorSide = new List<double>();
        long frame = 0;
        long allocated = 0;
        var allocatingFrames = new List<string>();
        Action? cityHook = null;
        Action? directorHook = null;
        CitySound? city = null;
        Game.Level.LevelsManager? levels = null;
        var runner = new InputScriptRunner(script);
        world.Scenes.LoadNow(GameScenes.GamePlay);
        while (!host.ShouldClose && !runner.QuitRequested && !world.App.QuitRequested)
        {
            if (city is null || city.IsDestroyed)
            {
                city = world.FindComponent<CitySound>();
                levels = world.FindComponent<Game.Level.LevelsManager>();
                cityHook = city is null ? null : Hook(city);
                directorHook = world.FindComponent<MusicDirector>(includeHidden: true) is MusicDirector director ? Hook(director) : null;
            }
            // Past the load and the first seconds' compilation, while the level is being played.
            bool measuring = ++frame > 600 && levels is { CountdownRunning: true } && !GameManager.instance.isGamePlayFinished;
            timed.Counting = measuring;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            long backend = timed.Ticks;
            host.BeginFrame(world);
            // The script's own work is the test's, not the frame's.
            long scriptBytes = GC.GetAllocatedBytesForCurrentThread();
            long scriptStart = Stopwatch.GetTimestamp();
            runner.RunDue(world, world.LoopClock.Time + HeadlessHost.FrameTime);
            long scriptTicks = Stopwatch.GetTimestamp() - scriptStart;
            scriptBytes = GC.GetAllocatedBytesForCurrentThread() - scriptBytes;
            world.Frame(HeadlessHost.FrameTime);
            host.Render(world);
            host.EndFrame();
            long used = GC.GetAllocatedBytesForCurrentThread() - bytes - scriptBytes;
            long ticks = Stopwatch.GetTimestamp() - start - scriptTicks;
            if (!measuring)
            {
                continue;
            }
            frames.Add(ticks * 1000.0 / Stopwatch.Frequency);
            allocated += used;
            if (used > 0 || timed.Last is not null)
            {
                allocatingFrames.Add($"{world.LoopClock.Time.ToString("0.00", c)} s: {used.ToString(c)} B{(timed.Last is string last ? " (" + last + " started)" : "")}");
            }
            if (timed.Last is string played)
            {
                timed.Played[played] = timed.Played.GetValueOrDefault(played) + 1;
            }
            timed.Last = null;
            backendSide.Add((timed.Ticks - backend) * 1000.0 / Stopwatch.Frequency);
            // The hooks once more, timed: what they cost the frame they just ran in.
            long hooks = Stopwatch.GetTimestamp();
            cityHook?.Invoke();
            long cityDone = Stopwatch.GetTimestamp();
            directorHook?.Invoke();
            long directorDone = Stopwatch.GetTimestamp();
            gameSide.Add((directorDone - hooks) * 1000.0 / Stopwatch.Frequency);
            directorSide.Add((directorDone - cityDone) * 1000.0 / Stopwatch.Frequency);
        }
        // What this world played stops with it.
        foreach (GameObject root in world.Roots.ToArray())
        {
            if (!root.IsDestroyed)
            {
                world.DestroyNow(root);
            }
        }
        (world.Physics as IDisposable)?.Dispose();
        if (!report)
        {
            return;
        }
        double Mean(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Average() * 1000;
        double Median(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Order().ElementAt(xs.Count / 2) * 1000;
        double Worst(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Max() * 1000;
        Console.WriteLine($"level {level.ToString(c)}, {(window ? "window, " + device.GetType().Name : "headless")}: {frames.Count.ToString(c)} steady frames, "
            + $"{(city?.Cars.Count ?? 0).ToString(c)} cars, {CitySound.EngineVoices.ToString(c)} engine voices");
        Console.WriteLine($"  frame_us: mean {Mean(frames).ToString("0.0", c)}, median {Median(frames).ToString("0.0", c)}");
        Console.WriteLine($"  game_side_us: mean {Mean(gameSide).ToString("0.00", c)}, median {Median(gameSide).ToString("0.00", c)}, worst {Worst(gameSide).ToString("0.0", c)} (the city's sound and the music director)");
        Console.WriteLine($"  of which the music director: mean {Mean(directorSide).ToString("0.00", c)}, median {Median(directorSide).ToString("0.00", c)}");
        Console.WriteLine($"  backend_us: mean {Mean(backendSide).ToString("0.00", c)}, median {Median(backendSide).ToString("0.00", c)}, worst {Worst(backendSide).ToString("0.0", c)} (every call into the sound backend)");
        Console.WriteLine($"  alloc_bytes_per_frame: {((double)allocated / Math.Max(1, frames.Count)).ToString("0.00", c)} B");
        Console.WriteLine($"  frames that allocated: {allocatingFrames.Count.ToString(c)}{(allocatingFrames.Count > 0 ? ": " + string.Join("; ", allocatingFrames.Take(40)) : "")}");
        Console.WriteLine($"  played meanwhile: {string.Join(", ", timed.Played.OrderBy(p => p.Key).Select(p => $"{p.Key} x{p.Value.ToString(c)}"))}");
    }

    /// <summary>A component's frame hook as a call of its own.</summary>
    private static Action Hook(Component c) =>
        (Action)Delegate.CreateDelegate(typeof(Action), c, c.GetType().GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)!);

    /// <summary>Passes every call on to the device, counting the time spent in it.</summary>
    private sealed class TimedBackend(IAudioBackend inner) : IAudioBackend
    {
        public long Ticks { get; private set; }

        /// <summary>While set, every clip started is counted in <see cref="Played"/>.</summary>
        public bool Counting { get; set; }

        public Dictionary<string, int> Played { get; } = new();

        /// <summary>The clip started last, until the caller clears it.</summary>
        public string? Last { get; set; }

        private void Count(AudioClip? clip)
        {
            // Counted after the frame by the caller: a new key here would be the bench's allocation in the frame.
            if (Counting && clip is not null)
            {
                Last = clip.Name;
            }
        }

        public void Play(AudioSource source)
        {
            long start = Stopwatch.GetTimestamp();
            inner.Play(source);
            Ticks += Stopwatch.GetTimestamp() - start;
            Count(source.Clip);
        }

        public void Stop(AudioSource source)
        {
            long start = Stopwatch.GetTimestamp();
            inner.Stop(source);
            Ticks += Stopwatch.GetTimestamp() - start;
        }

        public void PlayOneShot(AudioSource source, AudioClip clip)
        {
            long start = Stopwatch.GetTimestamp();
            inner.PlayOneShot(source, clip);
            Ticks += Stopwatch.GetTimestamp() - start;
            Count(clip);
        }

        public void Update(AudioSource source)
        {
            long start = Stopwatch.GetTimestamp();
            inner.Update(source);
            Ticks += Stopwatch.GetTimestamp() - start;
        }

        public bool IsPlaying(AudioSource source) => inner.IsPlaying(source);

        public void Tick()
        {
            long start = Stopwatch.GetTimestamp();
            inner.Tick();
            Ticks += Stopwatch.GetTimestamp() - start;
        }

        public void Prepare(AudioClip clip)
        {
            long start = Stopwatch.GetTimestamp();
            inner.Prepare(clip);
            Ticks += Stopwatch.GetTimestamp() - start;
        }

        public void SetOutputMuted(bool muted) => inner.SetOutputMuted(muted);
    }
}
