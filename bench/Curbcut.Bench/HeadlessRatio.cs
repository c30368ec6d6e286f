using System.Diagnostics;
using System.Globalization;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Scripting;
using Curbcut.Game;
using Curbcut.Game.Core;
using Jitter2;
using Logger = Curbcut.Engine.Logging.Logger;
using RigidBody = Jitter2.Dynamics.RigidBody;
using World = Curbcut.Engine.Core.World;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Curbcut.Bench;

/// <summary>
/// A whole level played headless from its load to its end by a recorded script, against a bare program of the
/// same size: a plain list of objects each updated once a frame, and a Jitter2 world with the level's bodies one
/// for one (each of the same kind with as many box shapes: static ones spread over the city, kinematic ones
/// driving round it, dynamic ones resting on the ground), stepped the same way, for as many frames, its building
/// included. Runs alternate, so both see the same machine, and count once both have run for five seconds.
/// </summary>
internal static class HeadlessRatio
{
    private const double Dt = 1.0 / 60.0;

    /// <summary>
    /// How long both sides run before rounds count. The runtime compiles hot code again, optimised, only after
    /// it has run a while; a short level's frames run unoptimised through the first seconds (level 1:
    /// 50 us a frame, then 23), which would measure the compiler's schedule rather than the game.
    /// </summary>
    private const double WarmUpSeconds = 5.0;

    public static void Run(int level, string scriptPath, int rounds)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        IReadOnlyList<ScriptCommand> script = InputScript.Parse(File.ReadAllText(scriptPath));
        // Seconds per round of each side.
        var game = new List<double>();
        var bare = new List<double>();
        var tuned = new List<double>();
        var loads = new List<double>();
        int frames = 0;
        int objects = 0;
        int bodies = 0;
        List<(BodyKind Kind, int Shapes)> census = [];
        var content = GameContent.Load();
        var warmUp = Stopwatch.StartNew();
        int warmUpRounds = 0;
        while (game.Count < rounds)
        {
            var world = new World(new Logger());
            GameScenes.Register(world, content);
            world.Scenes.LoadNow(0);
            world.Frame(Dt);
            GameManager.instance.currentSelectedLevel = level;
            using var host = new HeadlessHost(world.Log);
            var loop = new GameLoop(world, host, new InputScriptRunner(script), null) { FixedFrames = true };
            Settle();
            var watch = Stopwatch.StartNew();
            world.Scenes.LoadNow(GameScenes.GamePlay);
            double load = watch.Elapsed.TotalMilliseconds;
            long startFrame = world.Clock.FrameCount;
            loop.Run();
            double gameSeconds = watch.Elapsed.TotalSeconds;
            frames = (int)(world.Clock.FrameCount - startFrame);
            objects = world.ObjectCount;
            if (world.Physics is PhysicsWorld p)
            {
                bodies = p.BodyCount;
                census = p.BodyCensus();
            }
            (world.Physics as IDisposable)?.Dispose();

            Settle();
            double bareSeconds = Bare(objects, census, frames, tunedLibrary: false);
            Settle();
            double tunedSeconds = Bare(objects, census, frames, tunedLibrary: true);
            if (warmUpRounds == 0 || warmUp.Elapsed.TotalSeconds < WarmUpSeconds)
            {
                warmUpRounds++;
            }
            else
            {
                game.Add(gameSeconds);
                bare.Add(bareSeconds);
                tuned.Add(tunedSeconds);
                loads.Add(load);
            }
        }
        // Speed as a multiple of real time: the median round's.
        double g = frames * Dt / Median(game), b = frames * Dt / Median(bare), t = frames * Dt / Median(tuned);
        int moving = census.Count(e => e.Kind != BodyKind.Static);
        Console.WriteLine($"level {level} headless, load included: {frames} frames, {objects} objects, {bodies} bodies ({moving} moving), {rounds} alternated rounds after {warmUpRounds} to warm up");
        Console.WriteLine($"  game {g.ToString("0", c)} x real time, bare {b.ToString("0", c)} x real time: ratio {(g / b).ToString("0.00", c)}");
        Console.WriteLine($"  level load median {Median(loads).ToString("0.00", c)} ms");
        // The fastest round of each side is the one least disturbed by whatever else the machine ran.
        double gBest = game.Min(), bBest = bare.Min(), tBest = tuned.Min();
        Console.WriteLine($"  fastest rounds: game {(gBest * 1000).ToString("0.0", c)} ms, bare {(bBest * 1000).ToString("0.0", c)} ms: ratio {(bBest / gBest).ToString("0.00", c)}");
        // The game keeps the library's candidate contact pairs to those with a dynamic body, in a small set; the
        // same bare given that set-up shows what is left of the ratio once the library is used alike.
        Console.WriteLine($"  bare with the game's contact-pair set-up {t.ToString("0", c)} x real time: ratio {(g / t).ToString("0.00", c)}, fastest rounds {(tBest / gBest).ToString("0.00", c)}");
    }

    /// <summary>Collects what the side before left behind, so that no side pays for another's garbage.</summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private sealed class Ticker
    {
        public float Value;

        public void Frame(float dt) => Value += dt;
    }

    private static double Bare(int objects, List<(BodyKind Kind, int Shapes)> census, int frames, bool tunedLibrary)
    {
        var watch = Stopwatch.StartNew();
        var tickers = new List<Ticker>(objects);
        for (int i = 0; i < objects; i++)
        {
            tickers.Add(new Ticker());
        }
        var world = new Jitter2.World { SolveMode = SolveMode.Deterministic };
        if (tunedLibrary)
        {
            PhysicsWorld.KeepContactPairsFew(world);
        }
        RigidBody ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(120, 1, 120));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        var rng = new Random(3);
        var movers = new List<RigidBody>();
        int kinematic = 0, dynamic = 0;
        // The level's bodies one for one, the ground among them: the same kinds with as many boxes each. Static
        // ones spread over the city, kinematic ones driving round loops on a grid of lanes, dynamic ones resting
        // on the ground.
        bool groundTaken = false;
        foreach ((BodyKind kind, int shapes) in census)
        {
            if (kind == BodyKind.Static && !groundTaken)
            {
                groundTaken = true;
                continue;
            }
            RigidBody r = world.CreateRigidBody();
            for (int k = 0; k < shapes; k++)
            {
                var box = new BoxShape(1f + (float)rng.NextDouble() * 3f, 1f, 1f + (float)rng.NextDouble() * 3f);
                r.AddShape(new TransformedShape(box, new JVector(0, k * 0.2f, 0)), MassInertiaUpdateMode.Update);
            }
            switch (kind)
            {
                case BodyKind.Kinematic:
                    r.Position = new JVector(-50 + (kinematic % 7 * 16), 0.6f + (shapes == 0 ? 2 : 0), -50 + (kinematic / 7 * 16));
                    r.MotionType = MotionType.Kinematic;
                    movers.Add(r);
                    kinematic++;
                    break;
                case BodyKind.Dynamic:
                    r.Position = new JVector(dynamic * 3f, 0.5f, 0);
                    dynamic++;
                    break;
                default:
                    r.Position = new JVector((float)rng.NextDouble() * 110 - 55, 0.6f, (float)rng.NextDouble() * 110 - 55);
                    r.MotionType = MotionType.Static;
                    break;
            }
        }
        for (int f = 0; f < frames; f++)
        {
            float dt = (float)Dt;
            for (int i = 0; i < tickers.Count; i++)
            {
                tickers[i].Frame(dt);
            }
            var v = new JVector(MathF.Cos(f * 0.01f) * 8f, 0, MathF.Sin(f * 0.01f) * 8f);
            foreach (RigidBody m in movers)
            {
                m.Velocity = v;
            }
            world.Step(dt, multiThread: false);
        }
        world.Dispose();
        return watch.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> v)
    {
        double[] s = v.ToArray();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }
}
