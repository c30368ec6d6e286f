/*
 * Runs the game loop against hosts that draw nothing and checks how its two clocks move. MakeWorld
 * builds a world holding a probe and two buttons that call the probe's methods; the loop then runs
 * to its time limit or to the script's quit, and the probe's records are compared with the clocks.
 * The loop clock keeps stepping through a suspension while the game clock stops, and scripts are
 * timed by the loop clock.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Scripting;
using Curbcut.Engine.UI;
using Curbcut.Hosting;

namespace Curbcut.Tests;

public class GameLoopTests
{
    /// <summary>A window-like host whose frames take uneven wall-clock time.</summary>
    private sealed class UnevenHost : IGameHost
    {
        private int _frame;

        public bool ShouldClose => false;

        public bool HasFrames => false;

        public int DrawCalls => 0;

        /// <summary>
        /// Every third frame claims 0.1 s and the others 0.004 s, so a loop that used the host's
        /// own times could not show even sixtieths.
        /// </summary>
        public double BeginFrame(World world) => ++_frame % 3 == 0 ? 0.1 : 0.004;

        public void Render(World world)
        {
        }

        public void EndFrame()
        {
        }

        public bool SaveScreenshot(string path) => false;

        public void Dispose()
        {
        }
    }

    /// <summary>Writes down the loop clock of every frame it sees, and shows and closes an "ad".</summary>
    private sealed class Probe : Component
    {
        public List<double> LoopDeltas = new();
        /// <summary>
        /// Starts at -1, a time no clock reaches, so a close that never happened fails the
        /// assertions.
        /// </summary>
        public double ClosedAtLoopTime = -1;
        public double GameTimeAtClose = -1;

        protected override void OnFrame() => LoopDeltas.Add(World.LoopClock.DeltaTime);

        public void ShowAd() => World.Suspend(this);

        public void CloseAd()
        {
            // Both clocks are read before Resume, so the game time is the one held during the
            // suspension.
            ClosedAtLoopTime = World.LoopClock.Time;
            GameTimeAtClose = World.Clock.Time;
            World.Resume(this);
        }
    }

    private static (World World, Probe Probe) MakeWorld()
    {
        var world = new World(new Logger()) { RethrowExceptions = true };
        Probe probe = world.CreateObject("probe").AddComponent<Probe>();
        // Object and method share one name, which lets the script line "click ShowAd" find the
        // button and the button call the method of that name.
        foreach (string op in new[] { nameof(Probe.ShowAd), nameof(Probe.CloseAd) })
        {
            GameObject b = world.CreateUiObject(op);
            b.RectTransform!.Place(Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
            b.AddComponent<Button>().Bind(probe.GameObject, op);
        }
        return (world, probe);
    }

    public static TheoryData<string> Hosts => new() { "headless", "uneven host with fixed frames" };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void The_loop_clock_advances_exactly_one_sixtieth_of_a_second_a_frame(string host)
    {
        (World world, Probe probe) = MakeWorld();
        using IGameHost h = host == "headless" ? new HeadlessHost(world.Log) : new UnevenHost();
        // The uneven host needs FixedFrames to get even steps; the headless one is expected to
        // give them without it.
        var loop = new GameLoop(world, h, null, null) { Seconds = 2, FixedFrames = host != "headless" };

        loop.Run();

        // 2 seconds at 60 frames a second make 120 frames, and the step is compared exactly,
        // without a tolerance.
        Assert.Equal(120, probe.LoopDeltas.Count);
        Assert.All(probe.LoopDeltas, d => Assert.Equal(1.0 / 60.0, d));
        Assert.Equal(2.0, world.LoopClock.Time, 9);
    }

    [Fact]
    public void Script_times_are_loop_time_so_a_script_keeps_its_meaning_across_a_suspension()
    {
        (World world, Probe probe) = MakeWorld();
        IReadOnlyList<ScriptCommand> script = InputScript.Parse("""
            at 1 click ShowAd
            at 4 click CloseAd
            at 4.5 quit
            """);
        using var host = new HeadlessHost(world.Log);
        var loop = new GameLoop(world, host, new InputScriptRunner(script), null);

        loop.Run();

        // The script's clock ran through the three suspended seconds; the game's stood still.
        // Script lines run as their frame begins, before the loop clock takes that frame's step.
        Assert.Equal(4.0, probe.ClosedAtLoopTime + (1.0 / 60.0), 6);
        // One decimal place leaves room for the frame on which the suspension takes hold.
        Assert.Equal(1.0, probe.GameTimeAtClose, 1);
        Assert.Equal(4.5, loop.Elapsed, 6);
        // The game ran for 1 s before the ad and 0.5 s after it, out of 4.5 s of loop time.
        Assert.Equal(1.5, world.Clock.Time, 1);
    }
}
