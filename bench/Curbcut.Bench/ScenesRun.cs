using System.Diagnostics;
using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Scripting;
using Curbcut.Game;
using Curbcut.Window;
using static Curbcut.Bench.Stats;

namespace Curbcut.Bench;

/// <summary>
/// A script through several scenes (the road from the splash through the menus to a level and back), run as
/// the game's loop runs it, headless or in the window: for every scene shown, its first frames' time and bytes,
/// the slowest frame of its first second (where loading happens) and of the rest. Its "shot" lines are ignored.
/// </summary>
internal static class ScenesRun
{
    private const double Dt = 1.0 / 60.0;

    private sealed class Scene(string name)
    {
        public string Name { get; } = name;

        public readonly List<(double Ms, long Bytes, double Age)> Frames = new();

        /// <summary>The frame at whose end the scene was loaded (its build), of the scene before.</summary>
        public (double Ms, long Bytes) Load;

        /// <summary>Patches of scenery baked and taken over while the scene ran (window only).</summary>
        public (int Baked, int Kept) Patches;
    }

    public static void Run(bool window, string scriptPath)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        IReadOnlyList<ScriptCommand> script = InputScript.Parse(File.ReadAllText(scriptPath));
        GameContent content = GameContent.Load();
        var log = new Logger();
        using IGameHost host = window ? new WindowHost(new WindowOptions { FpsCap = 0, Vsync = false }) : new HeadlessHost(log);
        int passes = Environment.GetEnvironmentVariable("CURBCUT_BENCH_PASSES") is string np ? int.Parse(np, c) : 2;
        List<Scene> scenes = [];
        for (int pass = 0; pass < passes; pass++)
        {
            scenes = Play(host, content, log, script);
        }
        Console.WriteLine($"{Path.GetFileName(scriptPath)}, {(window ? "window" : "headless")}, pass {passes} of {passes}: each scene's frames");
        Console.WriteLine($"  {"scene",-20} {"load ms",7} {"frames",6} {"1st ms",8} {"1st B",9} {"2nd ms",7} {"3rd ms",7} {"1st s max",9} {"median",7} {"later max",9} {"B later",8} {"patches baked/kept",18}");
        foreach (Scene s in scenes)
        {
            if (s.Frames.Count == 0)
            {
                continue;
            }
            var first = s.Frames[0];
            double At(int i) => i < s.Frames.Count ? s.Frames[i].Ms : double.NaN;
            double firstSecond = s.Frames.Skip(1).Where(f => f.Age < 1.0).Select(f => f.Ms).DefaultIfEmpty(0).Max();
            var later = s.Frames.Where(f => f.Age >= 1.0).ToList();
            double median = Median(s.Frames.Select(f => f.Ms));
            Console.WriteLine($"  {s.Name,-20} {s.Load.Ms.ToString("0.00", c),7} {s.Frames.Count,6} {first.Ms.ToString("0.00", c),8} {first.Bytes,9} {At(1).ToString("0.00", c),7} "
                + $"{At(2).ToString("0.00", c),7} {firstSecond.ToString("0.00", c),9} {median.ToString("0.00", c),7} "
                + $"{later.Select(f => f.Ms).DefaultIfEmpty(0).Max().ToString("0.00", c),9} {later.Sum(f => f.Bytes),8} "
                + $"{s.Patches.Baked,9}/{s.Patches.Kept}");
        }
    }

    private static List<Scene> Play(IGameHost host, GameContent content, Logger log, IReadOnlyList<ScriptCommand> script)
    {
        var world = new World(log);
        GameScenes.Register(world, content);
        var runner = new InputScriptRunner(script);
        var scenes = new List<Scene>();
        world.Scenes.LoadNow(0);
        scenes.Add(new Scene(world.Scenes.ActiveName));
        int loads = world.Scenes.LoadCount;
        double since = 0;
        (int Baked, int Kept) patchesAt = host is WindowHost wh ? (wh.Scene.PatchCounts.Baked, wh.Scene.PatchCounts.Kept) : default;
        while (!runner.QuitRequested && !host.ShouldClose && !world.App.QuitRequested && !runner.Finished)
        {
            // Read before the frame: a frame that loads a scene draws it, and its patches are the new scene's.
            (int baked, int kept, _) = host is WindowHost w ? w.Scene.PatchCounts : default;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.BeginFrame(world);
            runner.RunDue(world, world.LoopClock.Time + Dt);
            world.Frame(Dt);
            host.Render(world);
            host.EndFrame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (world.Scenes.LoadCount != loads)
            {
                scenes[^1].Patches = (baked - patchesAt.Baked, kept - patchesAt.Kept);
                patchesAt = (baked, kept);
                // This frame built the next scene at its end: its cost is that scene's load.
                loads = world.Scenes.LoadCount;
                scenes.Add(new Scene(world.Scenes.ActiveName) { Load = (ms, used) });
                since = 0;
                continue;
            }
            scenes[^1].Frames.Add((ms, used, since));
            since += Dt;
        }
        if (host is WindowHost last)
        {
            scenes[^1].Patches = (last.Scene.PatchCounts.Baked - patchesAt.Baked, last.Scene.PatchCounts.Kept - patchesAt.Kept);
        }
        (world.Physics as IDisposable)?.Dispose();
        return scenes;
    }
}
