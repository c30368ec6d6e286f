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
/// A whole level played headless from its load to its end by a recorded script, against bare programs of the
/// same size: a plain list of components each ticked once a frame, and a Jitter2 world with the level's bodies
/// one for one (each of the same kind with as many box shapes: static ones spread over the city, kinematic
/// ones driving round it, dynamic ones resting on the ground), stepped the same way, for as many frames, its
/// building included. The headline bare is the fair one: the library set up as the game sets it up (its
/// contact-candidate pairs kept to those with a dynamic body, in a small set), ticking as many components as
/// the game runs hooks. Two looser bares follow for the record: the library as it comes, and both ticking
/// every object. Runs alternate, so all see the same machine, and count once all have run for five seconds.
/// </summary>
internal static class HeadlessRatio
{
    private const double Dt = 1.0 / 60.0;

    /// <summary>
    /// How long the sides run before rounds count. The runtime compiles hot code again, optimised, only after
    /// it has run a while; a short level's frames run unoptimised through the first seconds (level 1:
    /// 50 us a frame, then 23), which would measure the compiler's schedule rather than the game.
    /// </summary>
    private const double WarmUpSeconds = 5.0;

    /// <summary>What a bare program of a level's size is made of: its frames, objects, hooks a frame and bodies.</summary>
    internal sealed record Size(int Frames, int Objects, int Hooks, List<(BodyKind Kind, int Shapes)> Census)
    {
        public string ToText() => string.Join('\n', new[] { $"{Frames} {Objects} {Hooks}" }
            .Concat(Census.Select(e => $"{(int)e.Kind} {e.Shapes}")));

        public static Size FromText(string text)
        {
            string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            int[] head = lines[0].Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var census = lines.Skip(1).Select(l => l.Split(' ')).Select(p =>
                ((BodyKind)int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
            return new Size(head[0], head[1], head[2], census);
        }
    }

    /// <summary>Plays the level once by its script, headless, and answers the size of a bare program like it and the seconds it took.</summary>
    internal static (Size Size, double Seconds, double LoadMs) PlayOnce(GameContent content, int level, IReadOnlyList<ScriptCommand> script) =>
        PlayOnce(content, level, script, out _);

    /// <summary>As <see cref="PlayOnce(GameContent, int, IReadOnlyList{ScriptCommand})"/>, with the seconds spent in the library's own steps.</summary>
    internal static (Size Size, double Seconds, double LoadMs) PlayOnce(GameContent content, int level, IReadOnlyList<ScriptCommand> script, out double librarySeconds)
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
        long startHooks = world.HookCalls;
        loop.Run();
        double seconds = watch.Elapsed.TotalSeconds;
        int frames = (int)(world.Clock.FrameCount - startFrame);
        int hooks = (int)Math.Round((double)(world.HookCalls - startHooks) / Math.Max(frames, 1));
        List<(BodyKind Kind, int Shapes)> census = world.Physics is PhysicsWorld p ? p.BodyCensus() : [];
        librarySeconds = world.Physics is PhysicsWorld q ? (double)q.LibraryStepTicks / Stopwatch.Frequency : 0;
        var size = new Size(frames, world.ObjectCount, hooks, census);
        (world.Physics as IDisposable)?.Dispose();
        return (size, seconds, load);
    }

    public static void Run(int level, string scriptPath, int rounds)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        IReadOnlyList<ScriptCommand> script = InputScript.Parse(File.ReadAllText(scriptPath));
        // Seconds per round of each side.
        var game = new List<double>();
        var fair = new List<double>();
        var bare = new List<double>();
        var tuned = new List<double>();
        var loads = new List<double>();
        var library = new List<double>();
        Size size = new(0, 0, 0, []);
        var content = GameContent.Load();
        var warmUp = Stopwatch.StartNew();
        int warmUpRounds = 0;
        while (game.Count < rounds)
        {
            (size, double gameSeconds, double load) = PlayOnce(content, level, script, out double librarySeconds);
            Settle();
            double fairSeconds = Bare(size.Hooks, size.Census, size.Frames, tunedLibrary: true);
            Settle();
            double bareSeconds = Bare(size.Objects, size.Census, size.Frames, tunedLibrary: false);
            Settle();
            double tunedSeconds = Bare(size.Objects, size.Census, size.Frames, tunedLibrary: true);
            if (warmUpRounds == 0 || warmUp.Elapsed.TotalSeconds < WarmUpSeconds)
            {
                warmUpRounds++;
            }
            else
            {
                game.Add(gameSeconds);
                fair.Add(fairSeconds);
                bare.Add(bareSeconds);
                tuned.Add(tunedSeconds);
                loads.Add(load);
                library.Add(librarySeconds);
            }
        }
        // Speed as a multiple of real time: the median round's.
        int frames = size.Frames;
        double g = frames * Dt / Median(game), f = frames * Dt / Median(fair), b = frames * Dt / Median(bare), t = frames * Dt / Median(tuned);
        int moving = size.Census.Count(e => e.Kind != BodyKind.Static);
        Console.WriteLine($"level {level} headless, load included: {frames} frames, {size.Objects} objects, {size.Hooks} hooks a frame, "
            + $"{size.Census.Count} bodies ({moving} moving), {rounds} alternated rounds after {warmUpRounds} to warm up");
        // The fastest round of each side is the one least disturbed by whatever else the machine ran.
        double gBest = game.Min();
        Console.WriteLine($"  game {g.ToString("0", c)} x real time, bare with the game's library set-up ticking {size.Hooks} components "
            + $"{f.ToString("0", c)} x real time: ratio {(g / f).ToString("0.00", c)}, fastest rounds {(fair.Min() / gBest).ToString("0.00", c)}");
        // The library's own steps inside the game's round, against the fair bare's whole round: the most the ratio
        // could reach were the engine's own work to cost nothing.
        double lib = Median(library);
        Console.WriteLine($"  the library's own steps in the game's round: {(lib * 1000).ToString("0.0", c)} of {(Median(game) * 1000).ToString("0.0", c)} ms; "
            + $"the fair bare's round {(Median(fair) * 1000).ToString("0.0", c)} ms: ceiling ratio {(Median(fair) / lib).ToString("0.00", c)}");
        Console.WriteLine($"  level load median {Median(loads).ToString("0.00", c)} ms");
        Console.WriteLine($"  looser bares, ticking all {size.Objects} objects: the library as it comes {b.ToString("0", c)} x real time, "
            + $"ratio {(g / b).ToString("0.00", c)}; with the game's set-up {t.ToString("0", c)} x real time, ratio {(g / t).ToString("0.00", c)}");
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

    /// <summary>The bare program: <paramref name="components"/> ticked each frame and a Jitter2 world of the census, stepped <paramref name="frames"/> times; answers its seconds.</summary>
    internal static double Bare(int components, List<(BodyKind Kind, int Shapes)> census, int frames, bool tunedLibrary)
    {
        var watch = Stopwatch.StartNew();
        var tickers = new List<Ticker>(components);
        for (int i = 0; i < components; i++)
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
