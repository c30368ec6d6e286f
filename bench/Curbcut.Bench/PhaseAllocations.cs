using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Scripting;
using Curbcut.Game;
using Curbcut.Game.Core;
using Curbcut.Game.Ghost;
using Curbcut.Game.Level;
using Curbcut.Window;
using Curbcut.Window.Audio;
using static Curbcut.Bench.Stats;

namespace Curbcut.Bench;

/// <summary>
/// A level played from its load to its end by a recorded input script, headless or in the window, the frames
/// run as the game's own loop runs them: the bytes allocated and the time of every frame, by phase (loading
/// bar, objective typing, presentation camera, driving, the end), with every gate reached in the drive named
/// and what its frame cost. The frame the scene loads in is left out (a load builds the scene), and so is the
/// reveal, the frame half a second in that shows the level, which is reported on its own. The level has a
/// ghost to drive beside the chair, circling near the start, shown through the whole drive.
/// </summary>
internal static class PhaseAllocations
{
    private const double Dt = 1.0 / 60.0;

    /// <summary>The recorded drive through every gate of a level, where there is one.</summary>
    public static string? DefaultScript(int level) => level switch
    {
        10 => "scripts/level10-drive.txt",
        1 => "scripts/level1-finish.txt",
        _ => null,
    };

    public static void Run(int level, bool window, string scriptPath)
    {
        using var types = new AllocationTypes();
        CultureInfo c = CultureInfo.InvariantCulture;
        IReadOnlyList<ScriptCommand> script = InputScript.Parse(File.ReadAllText(scriptPath));
        GameContent content = GameContent.Load();
        var log = new Logger();
        using IGameHost host = window ? new WindowHost(new WindowOptions { FpsCap = 0, Vsync = false }) : new HeadlessHost(log);
        // In the window the sound device plays as in the game (a silent stand-in where there is none).
        IAudioBackend device = window ? AudioBackends.Create(log) : new SilentAudioBackend();
        // The whole drive once first, so that first use (tiered compilation, pools, the glyph store) is not counted.
        // After it, two measured passes by default: a frame slow in one pass only was the machine's, not the game's.
        int passes = Environment.GetEnvironmentVariable("CURBCUT_BENCH_PASSES") is string np ? int.Parse(np, c) : 3;
        var measured = new List<Drive>();
        for (int pass = 0; pass < passes; pass++)
        {
            bool last = pass == passes - 1;
            // A fresh world each pass, started as the game starts with --level: its first scene's first frame,
            // then the level, so the script's times (loop time from the start) mean what they meant when recorded.
            var world = new World(log);
            world.Audio.Backend = device;
            GameScenes.Register(world, content);
            world.Services.Add(CirclingGhost(content.Levels.Levels[level - 1]));
            world.Scenes.LoadNow(0);
            host.BeginFrame(world);
            world.Frame(Dt);
            host.Render(world);
            host.EndFrame();
            if (last)
            {
                types.Start();
            }
            Drive drive = Play(world, host, script, level, types);
            if (pass > 0 || passes == 1)
            {
                measured.Add(drive);
            }
            // What this pass's world played stops with it, so the next pass's sound is all the device has.
            foreach (GameObject root in world.Roots.ToArray())
            {
                if (!root.IsDestroyed)
                {
                    world.DestroyNow(root);
                }
            }
            (world.Physics as IDisposable)?.Dispose();
            if (last)
            {
                types.Stop();
                Print(drive, level, window ? "window, " + device.GetType().Name : "headless", scriptPath, types, c);
                PrintLeast(measured, c);
            }
        }
        AudioBackends.Close(device, log);
    }

    /// <summary>One frame as measured: its phase, its loop time, its bytes and milliseconds, the gates passed by its end.</summary>
    private readonly record struct Sample(string Phase, double Time, long Bytes, double Ms, int Gates, int Draws = 0, int Triangles = 0,
        char Still = ' ');

    private sealed class Drive
    {
        public readonly List<Sample> Frames = new();
        public Sample Reveal;

        /// <summary>True when the ghost was shown while the chair drove.</summary>
        public bool Ghost;
    }

    private static Drive Play(World world, IGameHost host, IReadOnlyList<ScriptCommand> script, int level, AllocationTypes types)
    {
        var drive = new Drive();
        var runner = new InputScriptRunner(script);
        GameManager.instance.currentSelectedLevel = level;
        world.Scenes.LoadNow(GameScenes.GamePlay);
        LevelsManager levels = world.FindComponent<LevelsManager>()!;
        double loadedAt = world.LoopClock.Time;
        bool revealed = false;
        bool okPressed = false;
        string phase = "loading";
        while (!runner.QuitRequested && !host.ShouldClose && world.Scenes.ActiveName == SceneNames.GamePlay)
        {
            // The frames about the reveal sample apart, to tell what showing the level allocates.
            types.Phase = !revealed && world.LoopClock.Time - loadedAt > 0.45 ? "reveal" : phase;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // As the game's loop runs a frame.
            double dt = host.BeginFrame(world);
            dt = HeadlessHost.FrameTime;
            runner.RunDue(world, world.LoopClock.Time + dt);
            world.Frame(dt);
            host.Render(world);
            host.EndFrame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            var sample = new Sample(phase, world.LoopClock.Time - loadedAt, used, ms, levels.IsDestroyed ? 0 : levels.CheckPointsPassed,
                host.DrawCalls, host.Triangles, StillOf(host));
            if (!revealed && !levels.IsDestroyed && levels.checkPoints is not null)
            {
                // The frame that showed the level.
                revealed = true;
                drive.Reveal = sample;
            }
            else
            {
                drive.Frames.Add(sample);
            }
            if (levels.IsDestroyed)
            {
                break;
            }
            phase = NextPhase(world, levels, phase, ref okPressed);
            if (phase == "driving" && world.FindComponent<GhostRunner>()?.Model?.ActiveInHierarchy == true)
            {
                drive.Ghost = true;
            }
        }
        return drive;
    }

    /// <summary>How the frame used the kept picture of the scenery: k kept it, r reused it, blank neither.</summary>
    private static char StillOf(IGameHost host) =>
        host is WindowHost w ? w.Scene.ReusedScenery ? 'r' : w.Scene.KeptScenery ? 'k' : ' ' : ' ';

    private static string NextPhase(World world, LevelsManager levels, string phase, ref bool okPressed)
    {
        GameManager session = GameManager.instance;
        if (session.isGamePlayFinished)
        {
            return "end";
        }
        if (levels.objectivePopup!.ActiveInHierarchy)
        {
            okPressed = true;
            return "typing";
        }
        if (okPressed && world.Ui.JoystickShown && levels.CountdownRunning)
        {
            return "driving";
        }
        return okPressed ? "presentation" : phase;
    }

    private static void Print(Drive drive, int level, string where, string scriptPath, AllocationTypes types, CultureInfo c)
    {
        foreach ((string type, int n) in types.Counts.OrderByDescending(kv => kv.Value).Take(20))
        {
            Console.WriteLine($"  sampled: {type} x{n}");
        }
        List<Sample> frames = drive.Frames;
        Console.WriteLine($"level {level}, {where}, {Path.GetFileName(scriptPath)}, ghost {(drive.Ghost ? "shown" : "not shown")}: "
            + $"{frames.Count} frames after the load, {frames.LastOrDefault().Gates} gates");
        Console.WriteLine($"  {"phase",-13} {"frames",6} {"B a frame",10} {"allocating",10} {"most",9} {"median ms",9} {"max ms",8} {"draws",6} {"triangles",9} {"kept",5} {"reused",6}");
        foreach (IGrouping<string, Sample> g in frames.GroupBy(f => f.Phase))
        {
            Sample[] p = g.ToArray();
            Console.WriteLine($"  {g.Key,-13} {p.Length,6} {((double)p.Sum(f => f.Bytes) / p.Length).ToString("0.0", c),10} "
                + $"{p.Count(f => f.Bytes > 0),10} {p.Max(f => f.Bytes),9} {Median(p.Select(f => f.Ms)).ToString("0.000", c),9} "
                + $"{p.Max(f => f.Ms).ToString("0.00", c),8} {(int)Median(p.Select(f => (double)f.Draws)),6} {(int)Median(p.Select(f => (double)f.Triangles)),9} {p.Count(f => f.Still == 'k'),5} {p.Count(f => f.Still == 'r'),6}");
        }
        Sample r = drive.Reveal;
        Console.WriteLine($"  reveal at {r.Time.ToString("0.00", c)} s: {r.Ms.ToString("0.00", c)} ms, {r.Bytes} B");
        double median = Median(frames.Select(f => f.Ms));
        double allocating = frames.Count(f => f.Bytes > 0);
        Console.WriteLine($"  every frame after the reveal: median {median.ToString("0.000", c)} ms, "
            + $"{allocating} allocating, {((double)frames.Sum(f => f.Bytes) / Math.Max(frames.Count, 1)).ToString("0.0", c)} B a frame");
        Console.WriteLine("  slowest frames after the reveal:");
        foreach (Sample s in frames.OrderByDescending(f => f.Ms).Take(6))
        {
            Console.WriteLine($"    {s.Time.ToString("0.000", c),8} s {s.Phase,-13} {s.Ms.ToString("0.00", c),7} ms = "
                + $"{(s.Ms / median).ToString("0.00", c)} x median, {s.Bytes} B, {s.Draws} draws, {s.Triangles} triangles");
        }
        for (int i = 1; i < frames.Count; i++)
        {
            if (frames[i].Gates != frames[i - 1].Gates)
            {
                Sample g = frames[i];
                Console.WriteLine($"  gate {g.Gates} at {g.Time.ToString("0.000", c)} s: {g.Ms.ToString("0.00", c)} ms = "
                    + $"{(g.Ms / median).ToString("0.00", c)} x median, {g.Bytes} B");
            }
        }
        Console.WriteLine("  frames after the reveal that allocated (the first 16):");
        foreach (Sample s in frames.Where(f => f.Bytes > 0).Take(16))
        {
            Console.WriteLine($"    {s.Time.ToString("0.000", c),8} s {s.Phase,-13} {s.Bytes,9} B {s.Ms.ToString("0.00", c),7} ms");
        }
        Console.WriteLine("  driving frames that allocated:");
        foreach (Sample s in frames.Where(f => f.Bytes > 0 && f.Phase == "driving"))
        {
            Console.WriteLine($"    {s.Time.ToString("0.000", c),8} s gate {s.Gates} {s.Bytes,9} B {s.Ms.ToString("0.00", c),7} ms");
        }
        Sample worst = frames.OrderByDescending(f => f.Ms).FirstOrDefault();
        Console.WriteLine($"  slowest frame after the reveal {(worst.Ms / median).ToString("0.00", c)} x the median; "
            + $"{allocating} of {frames.Count} frames allocated");
    }

    /// <summary>
    /// Each frame's least time over the measured passes (the same frames, as the drive is scripted on a fixed
    /// step): what the frame's own work costs, with the machine's passing load left out.
    /// </summary>
    private static void PrintLeast(List<Drive> passes, CultureInfo c)
    {
        if (passes.Count < 2)
        {
            return;
        }
        int n = passes.Min(p => p.Frames.Count);
        double revealed = passes[0].Reveal.Time;
        var least = new List<Sample>(n);
        for (int i = 0; i < n; i++)
        {
            if (passes[0].Frames[i].Time > revealed)
            {
                least.Add(passes.Select(p => p.Frames[i]).MinBy(f => f.Ms));
            }
        }
        double median = Median(least.Select(f => f.Ms));
        Console.WriteLine($"  each frame after the reveal at its least of {passes.Count} passes: median {median.ToString("0.000", c)} ms");
        foreach (IGrouping<string, Sample> g in least.GroupBy(f => f.Phase))
        {
            Console.WriteLine($"    {g.Key,-13} median {(Median(g.Select(f => f.Ms)) / median).ToString("0.00", c)} x, "
                + $"slowest {(g.Max(f => f.Ms) / median).ToString("0.00", c)} x");
        }
        foreach (Sample s in least.OrderByDescending(f => f.Ms).Take(6))
        {
            Console.WriteLine($"    {s.Time.ToString("0.000", c),8} s {s.Phase,-13} {s.Ms.ToString("0.00", c),7} ms = "
                + $"{(s.Ms / median).ToString("0.00", c)} x median, {s.Draws} draws, {s.Triangles} triangles {s.Still}");
        }
    }

    /// <summary>A ghost that circles the spawn point for two minutes: shown through the whole drive.</summary>
    private static GhostStore CirclingGhost(LevelData level)
    {
        const int Steps = 6000;
        var positions = new Vector3[Steps];
        var rotations = new Quaternion[Steps];
        for (int k = 0; k < Steps; k++)
        {
            float a = k * 0.01f;
            positions[k] = level.Spawn.Position + new Vector3(3f * MathF.Cos(a), 0f, 3f * MathF.Sin(a));
            rotations[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
        GhostStore store = GhostStore.InMemory();
        store.Save(new GhostRun(level.Number, relaxed: false, wheelchair: 0, level.ContentHash, Steps * 0.02f, positions, rotations, [Steps - 1]));
        return store;
    }
}
