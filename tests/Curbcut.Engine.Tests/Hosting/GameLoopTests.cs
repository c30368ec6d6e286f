/*
 * Drives GameLoop with hosts whose behaviour is known and checks frame times, the order of calls
 * within a frame, what ends a run, script timing and the figures of RunStatistics. FakeHost stands
 * in for a window and journals the calls it gets, while HeadlessHost gives fixed frames. MakeWorld
 * supplies a Probe that notes the clocks, and buttons through which a script's click lines reach
 * it. Script lines take effect in the frame whose step brings the loop clock to their time, so the
 * expected frame counts follow from multiples of a sixtieth of a second.
 */
using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Scripting;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Tests.Hosting;

public class GameLoopTests
{
    /// <summary>A window-like host: uneven frame times, an optional close, and a journal of the loop's calls.</summary>
    private sealed class FakeHost : IGameHost
    {
        /// <summary>
        /// Counts the frames begun; the close, the frame time and the draw figures below all follow
        /// from it.
        /// </summary>
        private int _frame;

        public List<string> Calls { get; } = new();

        public int CloseAfter = int.MaxValue;

        /// <summary>
        /// Turns true once the given number of frames has begun, and that last frame is still
        /// finished: CloseAfter = 5 gives five whole frames.
        /// </summary>
        public bool ShouldClose => _frame >= CloseAfter;

        public bool HasFrames => true;

        public int DrawCalls => _frame % 2 == 0 ? 40 : 10;

        public int Triangles => DrawCalls * 100;

        public double BeginFrame(World world)
        {
            _frame++;
            Calls.Add("begin");
            // Every third frame takes 0.1 s and the others 0.004 s, so a loop using fixed frames
            // is easily told from one using these times.
            return _frame % 3 == 0 ? 0.1 : 0.004;
        }

        public void Render(World world) => Calls.Add("render");

        public void EndFrame() => Calls.Add("end");

        public bool SaveScreenshot(string path)
        {
            Calls.Add("shot " + path);
            return true;
        }

        public void Dispose()
        {
        }
    }

    /// <summary>Writes down the loop clock of every frame it sees, and shows and closes an "overlay".</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Gets one entry per live frame, so its length also serves as the number of frames run
        /// when nothing is suspended.
        /// </summary>
        public List<double> LoopDeltas = new();
        public double ClosedAtLoopTime = -1;
        public double GameTimeAtClose = -1;

        protected internal override void OnFrame() => LoopDeltas.Add(World.LoopClock.DeltaTime);

        public void ShowOverlay() => World.Suspend(this);

        /// <summary>
        /// Reads both clocks before resuming, from inside the click. The hold was taken in this
        /// component's name, so the same component has to release it.
        /// </summary>
        public void CloseOverlay()
        {
            ClosedAtLoopTime = World.LoopClock.Time;
            GameTimeAtClose = World.Clock.Time;
            World.Resume(this);
        }

        public void Quit() => World.App.Quit();
    }

    /// <summary>Stalls two frames of each scene: one in its first second (loading), one later (a hitch in play).</summary>
    private sealed class Stalls : Component
    {
        /// <summary>
        /// Starts from zero again in each loaded scene, because the scene's builder adds a new
        /// component.
        /// </summary>
        private int _frames;

        protected internal override void OnFrame()
        {
            _frames++;
            // Frame 3 falls in the scene's first second, frame 70 after it; the second scene is loaded at frame 80.
            if (_frames == 3)
            {
                Thread.Sleep(300);
            }
            else if (_frames == 70)
            {
                Thread.Sleep(40);
            }
            else if (_frames == 80 && World.Scenes.LoadCount == 1)
            {
                // Asked for in the first scene only, as LoadCount is 1 just there; the run then
                // has 50 frames left for the second.
                World.Scenes.Load("level");
            }
        }
    }

    [Fact]
    public void TheSlowestSteadyFrame_LeavesOutTheFirstSecondOfEveryScene()
    {
        var world = new World(new Logger()) { RethrowExceptions = true };
        world.Scenes.Register("level", w => w.CreateObject("stalls").AddComponent<Stalls>());
        world.Scenes.LoadNow("level");
        using var host = new HeadlessHost(world.Log);
        var stats = new RunStatistics();
        // The reloaded scene stalls 300 ms in its first second too, and runs 50 frames: not a second.
        new GameLoop(world, host, null, stats) { Seconds = 130 / 60.0 }.Run();

        string line = stats.Report().Split('\n').Single(l => l.StartsWith("frame_ms_max_steady: ", StringComparison.Ordinal));
        double ms = double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        // The 40 ms sleep in frame 70 sets the lower bound. The upper one stays below 300 because
        // both 300 ms sleeps fall in a scene's first second and must not count.
        Assert.InRange(ms, 40, 299);
    }

    private static (World World, Probe Probe) MakeWorld()
    {
        var world = new World(new Logger()) { RethrowExceptions = true };
        Probe probe = world.CreateObject("probe").AddComponent<Probe>();
        // Each button's object bears the name of the Probe method it calls, which lets a script
        // line such as "click Quit" name both at once.
        foreach (string op in new[] { nameof(Probe.ShowOverlay), nameof(Probe.CloseOverlay), nameof(Probe.Quit) })
        {
            GameObject b = world.CreateUiObject(op);
            b.RectTransform!.Place(Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
            b.AddComponent<Button>().Bind(probe.GameObject, op);
        }
        return (world, probe);
    }

    private static InputScriptRunner Script(string text) => new(InputScript.Parse(text));

    public static TheoryData<string> Hosts => new() { "headless", "uneven window with fixed frames" };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void TheLoopClock_AdvancesExactlyOneSixtiethOfASecondAFrame(string host)
    {
        (World world, Probe probe) = MakeWorld();
        using IGameHost h = host == "headless" ? new HeadlessHost(world.Log) : new FakeHost();
        // The headless host has fixed frames by itself; the window-like one needs FixedFrames to
        // override its uneven times. Two seconds make 120 frames.
        var loop = new GameLoop(world, h, null, null) { Seconds = 2, FixedFrames = host != "headless" };

        loop.Run();

        Assert.Equal(120, probe.LoopDeltas.Count);
        Assert.All(probe.LoopDeltas, d => Assert.Equal(HeadlessHost.FrameTime, d));
        // Single steps are compared exactly, but the sum of 120 of them only to nine places, since
        // adding them up rounds.
        Assert.Equal(2.0, world.LoopClock.Time, 9);
    }

    [Fact]
    public void AWindowFrame_TakesTheTimeTheHostMeasured_WithoutFixedFrames()
    {
        (World world, Probe probe) = MakeWorld();
        using var host = new FakeHost { CloseAfter = 6 };
        new GameLoop(world, host, null, null).Run();
        Assert.Equal([0.004, 0.004, 0.1, 0.004, 0.004, 0.1], probe.LoopDeltas.Select(d => Math.Round(d, 6)));
    }

    /// <summary>
    /// With fixed frames, the click at 0.06 falls in frame 4, whose step ends at about 0.067, and
    /// the quit at 0.04 in frame 3, ending at 0.05. Both frames still run to their end and are
    /// counted.
    /// </summary>
    public static TheoryData<string, int> Endings => new()
    {
        // What ends the run, and after how many frames.
        { "the window closes", 5 },
        { "the game quits", 4 },
        { "the script quits", 3 },
        { "the time is up", 7 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void TheRun_Ends_WhenTheWindowClosesTheGameOrTheScriptQuitsOrTheTimeIsUp(string ending, int frames)
    {
        (World world, Probe probe) = MakeWorld();
        using var host = new FakeHost { CloseAfter = ending == "the window closes" ? frames : int.MaxValue };
        InputScriptRunner? script = ending switch
        {
            "the game quits" => Script("at 0.06 click Quit"),
            "the script quits" => Script("at 0.04 quit"),
            _ => null,
        };
        var loop = new GameLoop(world, host, script, null)
        {
            FixedFrames = true,
            Seconds = ending == "the time is up" ? 7 * HeadlessHost.FrameTime : null,
        };

        loop.Run();

        Assert.Equal(frames, probe.LoopDeltas.Count);
    }

    [Fact]
    public void EachFrame_PollsRunsDrawsTakesTheScriptsShotsAndPresents_AndTheFirstEndsWithTheShortcut()
    {
        (World world, _) = MakeWorld();
        using var host = new FakeHost { CloseAfter = 3 };
        // The same list the host writes to, so the callback's entry lands in its true place among
        // the loop's calls.
        var calls = host.Calls;
        var loop = new GameLoop(world, host, Script("at 0.02 shot out/a.png"), null)
        {
            FixedFrames = true,
            AfterFirstFrame = () => calls.Add("after first frame"),
        };

        loop.Run();

        // The shot at 0.02 belongs to the second frame, since the first ends at about 0.017. It is
        // taken after the drawing and before the frame is presented.
        Assert.Equal(
            ["begin", "render", "end", "after first frame", "begin", "render", "shot out/a.png", "end", "begin", "render", "end"],
            calls);
    }

    [Fact]
    public void AHeadlessHost_RunsFixedFrames_AndWritesNoScreenshotSayingWhy()
    {
        var log = new Logger();
        var lines = new CapturingLogSink();
        log.AddSink(lines);
        (World world, _) = MakeWorld();
        using var host = new HeadlessHost(log);

        Assert.Equal(1.0 / 60.0, host.BeginFrame(world));
        Assert.False(host.HasFrames);
        Assert.False(host.SaveScreenshot("out/a.png"));
        Assert.Equal([(LogLevel.Warning, "No screenshot in a headless run: out/a.png was not written.")], lines.Lines);

        // A script's shot lines are left alone headless.
        var loop = new GameLoop(world, host, Script("at 0 shot out/b.png\nat 0.1 quit"), null);
        loop.Run();
        // Still the one warning from the direct call above: the loop did not ask the host for the
        // script's shot, or there would be a second.
        Assert.Single(lines.Lines);
    }

    /// <summary>
    /// The overlay is closed by a click made while the world is suspended, so this also needs the
    /// interface and the script to go on in that time.
    /// </summary>
    [Fact]
    public void ScriptTimes_AreLoopTime_SoAScriptKeepsItsMeaningAcrossASuspension()
    {
        (World world, Probe probe) = MakeWorld();
        using var host = new HeadlessHost(world.Log);
        var loop = new GameLoop(world, host, Script("""
            at 1 click ShowOverlay
            at 4 click CloseOverlay
            at 4.5 quit
            """), null);

        loop.Run();

        // Script lines run as their frame begins, before the loop clock takes that frame's step. The script's
        // clock ran through the three suspended seconds; the game's stood still.
        Assert.Equal(4.0, probe.ClosedAtLoopTime + HeadlessHost.FrameTime, 6);
        Assert.Equal(1.0, probe.GameTimeAtClose, 1);
        Assert.Equal(4.5, loop.Elapsed, 6);
        // Of about 270 frames, some 180 are suspended, which leaves 90 live ones or 1.5 s of game
        // time. One decimal leaves room for a frame more or less at either end.
        Assert.Equal(1.5, world.Clock.Time, 1);
    }

    [Fact]
    public void TheRunStatistics_ReportEveryFigure_AndCountAllocationsOnlyPastTheWarmUp()
    {
        (World world, _) = MakeWorld();
        using var host = new HeadlessHost(world.Log);
        var shortRun = new RunStatistics();
        new GameLoop(world, host, null, shortRun) { Seconds = 1 }.Run();
        var longRun = new RunStatistics();
        // Seconds is measured on the world's loop clock, which already stands at 1 after the first
        // run. This run therefore lasts 4 s, the 240 frames expected below, and not 300.
        new GameLoop(world, host, null, longRun) { Seconds = 5 }.Run();

        // Needs each report line to be a name and a value parted by a colon and a space; an empty
        // last line would break the lookup.
        Dictionary<string, string> Figures(RunStatistics s) => s.Report().Split('\n')
            .Select(l => l.Split(": ")).ToDictionary(p => p[0], p => p[1]);
        Dictionary<string, string> few = Figures(shortRun);
        Assert.Equal(["frames", "fps", "frame_ms_median", "frame_ms_p99", "frame_ms_max_steady", "draws_per_frame",
            "triangles_per_frame", "first_frame_ms", "alloc_bytes_per_frame", "peak_rss_mib", "gc_heap_mib"], few.Keys);
        Assert.Equal("0", few["draws_per_frame"]); // a headless run draws nothing
        Assert.Equal("60 frames", few["frames"]);
        Assert.Equal("0 B", few["alloc_bytes_per_frame"]); // no steady state yet
        Dictionary<string, string> many = Figures(longRun);
        Assert.Equal("240 frames", many["frames"]);
        // Memory use depends on the machine, so the figure is only required to be above zero.
        Assert.True(double.Parse(many["peak_rss_mib"].Split(' ')[0], CultureInfo.InvariantCulture) > 0);
    }

    [Fact]
    public void TheRunStatistics_NameTheSlowestSceneLoad()
    {
        var world = new World(new Logger()) { RethrowExceptions = true };
        world.Scenes.Register("quick", _ => { });
        // Far slower than the first load of anything here, compiling included.
        world.Scenes.Register("slow", _ => Thread.Sleep(100));
        world.Scenes.LoadNow("quick");
        world.Scenes.LoadNow("slow");
        // Loading the quick scene again after the slow one shows that the report keeps the slowest
        // load and not the latest.
        world.Scenes.LoadNow("quick");

        // No run is needed: given the scenes, the report ends with the load line even for empty
        // statistics.
        string line = new RunStatistics().Report(world.Scenes).Split('\n')[^1];

        Assert.StartsWith("load_ms_max: ", line);
        Assert.EndsWith(" ms (slow)", line);
        Assert.True(world.Scenes.SlowestLoadMilliseconds > 0);
    }

    [Fact]
    public void TheRunStatistics_ReportTheMedianDrawsAndTrianglesTheHostIssued()
    {
        (World world, _) = MakeWorld();
        using var host = new FakeHost { CloseAfter = 5 };
        var stats = new RunStatistics();
        new GameLoop(world, host, null, stats).Run();
        string report = stats.Report();
        // Frames 1 to 5 issue 10, 40, 10, 40, 10 draws.
        Assert.Contains("draws_per_frame: 10\n", report);
        // Sorted, the draws are 10, 10, 10, 40, 40 with 10 in the middle; a mean would give 22.
        // Triangles are a hundred times that, and the line break in the text keeps 1000 from
        // matching a longer number.
        Assert.Contains("triangles_per_frame: 1000\n", report);
    }
}
