/*
 * Measures how much the game's frame costs beyond the bare drawing of the same content. The draw
 * log attached to the scene renderer links the two sides: GameFrame plays and draws one game
 * frame, then the bare renderer draws from that log, so it must run after the game frame it
 * mirrors. Run steers the game into the level and a steady turn, lets 600 frames pass, then
 * records pairs of times until it has enough or the window closes. GameFrame also splits each
 * frame into stages kept in Parts, which the report reads from the end.
 */
using System.Diagnostics;
using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Logging;
using Curbcut.Engine.UI;
using Curbcut.Game;
using Curbcut.Game.Core;
using Curbcut.Window;
using Curbcut.Window.Rendering;

namespace Curbcut.Bench;

/// <summary>
/// Plays a level in the game's own window, frame by frame alternating with the bare renderer drawing what the
/// game's frame just drew, and reports both side by side: one run, the same machine load for both.
/// </summary>
internal static class TwinRun
{
    private const double Dt = 1.0 / 60.0;

    public static void Run(int level, int steadyFrames, string? shotPath)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var world = new World(new Logger());
        GameScenes.Register(world, GameContent.Load());
        using var host = new WindowHost(new WindowOptions { FpsCap = 0, Vsync = false });
        var log = new DrawLog();
        host.Scene.Log = log;
        // Declared after the host, so it is disposed before it, while the window still exists.
        using var bare = new BareRenderer(host.Scene);

        world.Scenes.LoadNow(0);
        GameFrame(world, host);
        GameManager.instance.currentSelectedLevel = level;
        world.Scenes.Load(GameScenes.GamePlay);

        var whole = new List<double>();
        var steady = new List<double>();
        var twin = new List<double>();
        var gameDraws = new List<int>();
        var gameTriangles = new List<int>();
        var twinDraws = new List<int>();
        var twinTriangles = new List<int>();
        var watch = new Stopwatch();
        // Game time since the load was requested, added up in fixed steps; it is not wall-clock
        // time.
        double sinceLoad = 0;
        // Holds three states: NaN until the button is usable, then the time to press it, then
        // infinity once pressed. Seen at 2.0, it becomes 3.0, and the press comes about 60 frames
        // later.
        double okAt = double.NaN;
        bool driving = false;
        long allocStart = 0;
        int measured = 0;
        // Long enough after the controls appear for tiered compilation to settle on the frame's code.
        const int SteadyWarmup = 600;
        int steadySeen = 0;
        while (measured < steadyFrames && !host.ShouldClose)
        {
            watch.Restart();
            GameFrame(world, host);
            double ms = watch.Elapsed.TotalMilliseconds;
            sinceLoad += Dt;
            // Takes in every frame from the load on, including the one that builds the level, so
            // the whole-run p99 shows hitches the steady figures leave out.
            whole.Add(ms);

            if (!driving && double.IsNaN(okAt) && BenchControls.BoundButton(world, "OnObjectiveOkButton") is Button ok && ok.Usable)
            {
                // Read the typed sentence for a moment, as a player would, then press OK.
                okAt = sinceLoad + 1.0;
            }
            if (!double.IsNaN(okAt) && sinceLoad >= okAt)
            {
                // Infinity is neither NaN nor ever reached by sinceLoad, so this blocks both a new
                // search and a second press.
                okAt = double.PositiveInfinity;
                BenchControls.BoundButton(world, "OnObjectiveOkButton")?.Click();
            }
            if (!driving && world.Ui.JoystickShown)
            {
                driving = true;
                // Turn slowly on the spot: the view sweeps the whole city and the chair keeps moving.
                world.Input.FeedAxis(InputState.Vertical, 0.15f);
                world.Input.FeedAxis(InputState.Horizontal, 1f);
            }

            if (driving && ++steadySeen > SteadyWarmup)
            {
                // The baseline is taken at the first measured pair, which keeps loading and
                // warm-up out of the allocation figure. The counter covers this thread only and
                // does not drop when garbage is collected.
                if (measured == 0)
                {
                    allocStart = GC.GetAllocatedBytesForCurrentThread();
                }
                steady.Add(ms);
                gameDraws.Add(host.Scene.DrawCalls);
                gameTriangles.Add(host.Scene.Triangles);
                // The same watch times the other side; the game's time is already saved in ms.
                watch.Restart();
                bare.Frame(world, log);
                twin.Add(watch.Elapsed.TotalMilliseconds);
                twinDraws.Add(bare.DrawCalls);
                twinTriangles.Add(bare.Triangles);
                measured++;
            }
            else
            {
                // Keep the bare renderer's code warm and the frames alternating from the start.
                bare.Frame(world, log);
            }
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        if (shotPath is not null)
        {
            host.SaveScreenshot(shotPath);
        }

        // For an even count this 0.5 percentile takes the lower middle value, while Median below
        // takes the upper: of 4 samples, the second against the third.
        double gm = Percentile(steady, 0.5), gp = Percentile(steady, 0.99);
        double tm = Percentile(twin, 0.5), tp = Percentile(twin, 0.99);
        double wp = Percentile(whole, 0.99);
        Console.WriteLine($"level {level}: {world.Renderers.Meshes.Count} renderers, {measured} steady frames each, alternating");
        Console.WriteLine($"  game  median {gm.ToString("0.000", c)} ms  p99 {gp.ToString("0.000", c)} ms  draws {Median(gameDraws)}  triangles {Median(gameTriangles)}");
        Console.WriteLine($"  bare  median {tm.ToString("0.000", c)} ms  p99 {tp.ToString("0.000", c)} ms  draws {Median(twinDraws)}  triangles {Median(twinTriangles)}");
        // Above 1 the game is slower than the bare renderer: 3.0 ms against 2.0 ms prints 1.50.
        Console.WriteLine($"  ratio median {(gm / tm).ToString("0.00", c)}  p99 {(gp / tp).ToString("0.00", c)}");
        Console.WriteLine($"  whole run (from the level's load, {whole.Count} game frames) p99 {wp.ToString("0.000", c)} ms = {(wp / gp).ToString("0.00", c)} x steady p99");
        // Measured frames are consecutive and end the run, and each adds one entry to every list,
        // so the last steadyFrames entries are exactly those. The slices need lists at least that
        // long.
        Console.WriteLine($"  parts (last {steadyFrames}): begin {Percentile(Parts[0][^steadyFrames..], 0.5):0.000} frame {Percentile(Parts[1][^steadyFrames..], 0.5):0.000} render {Percentile(Parts[2][^steadyFrames..], 0.5):0.000} end {Percentile(Parts[3][^steadyFrames..], 0.5):0.000} (scene {Percentile(Parts[4][^steadyFrames..], 0.5):0.000} interface {Percentile(Parts[5][^steadyFrames..], 0.5):0.000})");
        Console.WriteLine($"  allocated per steady frame pair: {((double)alloc / Math.Max(measured, 1)).ToString("0.0", c)} B");
    }

    /// <summary>
    /// Milliseconds per game frame, by index: 0 begin, 1 world update, 2 render, 3 end, then the
    /// host's own figures for 4 scene and 5 interface. The lists are static and not cleared, so
    /// they also hold the frames before the steady ones.
    /// </summary>
    public static readonly List<double>[] Parts = [new(), new(), new(), new(), new(), new()];

    /// <summary>
    /// Each timestamp closes one stage and opens the next, so the first four parts cover the frame
    /// without gaps. They are stored after the last timestamp, which keeps the list appends out of
    /// the stages.
    /// </summary>
    private static void GameFrame(World world, WindowHost host)
    {
        long t0 = Stopwatch.GetTimestamp();
        host.BeginFrame(world);
        long t1 = Stopwatch.GetTimestamp();
        world.Frame(Dt);
        long t2 = Stopwatch.GetTimestamp();
        host.Render(world);
        long t3 = Stopwatch.GetTimestamp();
        host.EndFrame();
        long t4 = Stopwatch.GetTimestamp();
        Parts[0].Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        Parts[1].Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        Parts[2].Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
        Parts[3].Add(Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds);
        Parts[4].Add(host.SceneMilliseconds);
        Parts[5].Add(host.InterfaceMilliseconds);
    }

    /// <summary>
    /// Nearest rank on a sorted copy, for q above 0 and up to 1: 250 samples at 0.99 give index
    /// ceil(247.5) - 1 = 247. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * q) - 1)];
    }

    private static int Median(List<int> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        int[] sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
