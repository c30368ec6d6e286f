using System.Diagnostics;
using System.Globalization;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Scripting;
using Curbcut.Game;
using Curbcut.Game.Core;
using Curbcut.Game.Pilot;
using Logger = Curbcut.Engine.Logging.Logger;
using World = Curbcut.Engine.Core.World;
using static Curbcut.Bench.Stats;

namespace Curbcut.Bench;

/// <summary>
/// The autopilot against the script it recorded: the same level played headless, once by <c>--autopilot</c>
/// and once by its recorded drive, for as many frames, alternated in rounds. Reports both speeds, the bytes
/// each allocates a frame after its first round, and the autopilot's own step against the world's frame.
/// </summary>
internal static class AutopilotRatio
{
    private const double Dt = 1.0 / 60.0;

    public static void Run(int level, string scriptPath, int rounds)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        IReadOnlyList<ScriptCommand> script = InputScript.Parse(File.ReadAllText(scriptPath));
        GameContent content = GameContent.Load();
        var scripted = new List<double>();
        var piloted = new List<double>();
        var pilotSteps = new List<double>();
        var worldFrames = new List<double>();
        long scriptedBytes = 0, pilotedBytes = 0, pilotedWorst = 0, scriptedWorst = 0;
        int frames = 0;
        bool won = false;
        for (int round = 0; round <= rounds; round++)
        {
            (double s, long sb, long sw, int n) = Play(content, level, new InputScriptRunner(script), null, 0, out _, out _);
            frames = n;
            (double p, long pb, long pw, _) = Play(content, level, null, new Autopilot(campaign: false, followRoad: false), n,
                out double stepUs, out double frameUs);
            won = GameManager.instance.isLevelCompleted;
            // The first round runs while the runtime still compiles the hot code: it counts for nothing.
            if (round == 0)
            {
                continue;
            }
            scripted.Add(s);
            piloted.Add(p);
            pilotSteps.Add(stepUs);
            worldFrames.Add(frameUs);
            scriptedBytes += sb;
            pilotedBytes += pb;
            scriptedWorst = Math.Max(scriptedWorst, sw);
            pilotedWorst = Math.Max(pilotedWorst, pw);
        }
        double sm = Median(scripted), pm = Median(piloted);
        Console.WriteLine($"level {level} headless, {frames} frames each, {rounds} alternated rounds after one to warm up; the autopilot {(won ? "won" : "did not win")}");
        Console.WriteLine($"  scripted {(frames * Dt / sm).ToString("0", c)} x real time, autopilot {(frames * Dt / pm).ToString("0", c)} x real time: ratio {(sm / pm).ToString("0.00", c)}");
        Console.WriteLine($"  bytes a frame: scripted {((double)scriptedBytes / (frames * rounds)).ToString("0.0", c)} (most in a frame {scriptedWorst}), "
            + $"autopilot {((double)pilotedBytes / (frames * rounds)).ToString("0.0", c)} (most in a frame {pilotedWorst})");
        Console.WriteLine($"  the autopilot's own step allocated in {s_pilotFrames} frames of all rounds, {s_pilotBytes} B in all (the last at {s_pilotLast.ToString("0.00", c)} s)");
        double step = Median(pilotSteps), world = Median(worldFrames);
        Console.WriteLine($"  the autopilot's step {step.ToString("0.00", c)} us a frame, the world's frame {world.ToString("0.00", c)} us: "
            + $"{(step / world).ToString("0.000", c)} of it");
    }

    /// <summary>
    /// One run of the level from its load: by the script until it quits, or by the pilot for
    /// <paramref name="frames"/> frames. Answers the seconds, the bytes allocated after the load, the most in one
    /// frame and the frames run; for the pilot also its mean step and the world's mean frame, in microseconds.
    /// </summary>
    private static (double Seconds, long Bytes, long Worst, int Frames) Play(GameContent content, int level, InputScriptRunner? script,
        Autopilot? pilot, int frames, out double stepUs, out double frameUs)
    {
        var world = new World(new Logger());
        GameScenes.Register(world, content);
        world.Scenes.LoadNow(0);
        world.Frame(Dt);
        GameManager.instance.currentSelectedLevel = level;
        using var host = new HeadlessHost(world.Log);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var watch = Stopwatch.StartNew();
        world.Scenes.LoadNow(GameScenes.GamePlay);
        long bytes = 0, worst = 0;
        long stepTicks = 0, frameTicks = 0;
        int n = 0;
        while (script is not null ? !script.QuitRequested : n < frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.BeginFrame(world);
            script?.RunDue(world, world.LoopClock.Time + Dt);
            long t0 = Stopwatch.GetTimestamp();
            long pilotBefore = GC.GetAllocatedBytesForCurrentThread();
            pilot?.BeforeFrame(world);
            long pilotUsed = GC.GetAllocatedBytesForCurrentThread() - pilotBefore;
            long t1 = Stopwatch.GetTimestamp();
            if (pilotUsed > 0)
            {
                s_pilotFrames++;
                s_pilotBytes += pilotUsed;
                s_pilotLast = world.LoopClock.Time;
            }
            world.Frame(Dt);
            long t2 = Stopwatch.GetTimestamp();
            host.Render(world);
            host.EndFrame();
            stepTicks += t1 - t0;
            frameTicks += t2 - t1;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += used;
            worst = Math.Max(worst, used);
            n++;
        }
        double seconds = watch.Elapsed.TotalSeconds;
        (world.Physics as IDisposable)?.Dispose();
        stepUs = stepTicks * 1e6 / Stopwatch.Frequency / Math.Max(n, 1);
        frameUs = frameTicks * 1e6 / Stopwatch.Frequency / Math.Max(n, 1);
        return (seconds, bytes, worst, n);
    }

    private static int s_pilotFrames;
    private static long s_pilotBytes;
    private static double s_pilotLast;
}
