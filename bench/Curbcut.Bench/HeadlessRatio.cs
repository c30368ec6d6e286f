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
using static Curbcut.Bench.Stats;

namespace Curbcut.Bench;

/// <summary>
/// A whole level played headless from its load to its end by a recorded script, against bare programs of the
/// same size, for as many frames, their building included. The headline bare is the fair one: a Jitter2 world
/// set up as the game sets the library up (its contact-candidate pairs kept to those with a dynamic body, in a
/// small set), replaying what the game gave the library at every step of one recorded play (<see
/// cref="PhysicsTrace"/>: the same bodies and shapes, the chair's and the cars' poses and velocities, stepped as
/// often and in the same frames), and ticking as many components as the game runs hooks; it meets the same
/// contacts as the game, and the comparison is printed. The bare of earlier figures follows: bodies of the
/// level's kinds and shape counts alone, the dynamic ones left to come to rest and sleep, and two looser bares
/// for the record: the library as it comes, and both ticking every object. Runs alternate, so all see the same
/// machine, and count once all have run for five seconds.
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
    internal static (Size Size, double Seconds, double LoadMs) PlayOnce(GameContent content, int level, IReadOnlyList<ScriptCommand> script, out double librarySeconds) =>
        PlayOnce(content, level, script, out librarySeconds, out _, record: false);

    /// <summary>
    /// As <see cref="PlayOnce(GameContent, int, IReadOnlyList{ScriptCommand}, out double)"/>; with <paramref name="record"/>,
    /// the library's steps are recorded into <paramref name="trace"/> (which costs the round its own time: such a
    /// round is never counted).
    /// </summary>
    internal static (Size Size, double Seconds, double LoadMs) PlayOnce(GameContent content, int level, IReadOnlyList<ScriptCommand> script,
        out double librarySeconds, out PhysicsTrace? trace, bool record)
    {
        trace = null;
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
        if (record && world.Physics is PhysicsWorld recorded)
        {
            trace = PhysicsTrace.Attach(PhysicsTrace.NativeOf(recorded), () => (int)(world.Clock.FrameCount - startFrame));
        }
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
        var sleeping = new List<double>();
        var bare = new List<double>();
        var tuned = new List<double>();
        var loads = new List<double>();
        var library = new List<double>();
        var fairLibrary = new List<double>();
        Size size = new(0, 0, 0, []);
        var content = GameContent.Load();
        // One play recorded, uncounted: what the library was given at every step, for the fair bare to replay.
        PlayOnce(content, level, script, out _, out PhysicsTrace? trace, record: true);
        if (trace is null)
        {
            throw new InvalidOperationException("the level ran without physics");
        }
        CompareContacts(trace, size: null);
        var warmUp = Stopwatch.StartNew();
        int warmUpRounds = 0;
        while (game.Count < rounds)
        {
            (size, double gameSeconds, double load) = PlayOnce(content, level, script, out double librarySeconds);
            Settle();
            double fairSeconds = trace.Replay(size.Hooks, size.Frames, out double fairLibrarySeconds);
            Settle();
            double sleepingSeconds = Bare(size.Hooks, size.Census, size.Frames, tunedLibrary: true);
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
                sleeping.Add(sleepingSeconds);
                bare.Add(bareSeconds);
                tuned.Add(tunedSeconds);
                loads.Add(load);
                library.Add(librarySeconds);
                fairLibrary.Add(fairLibrarySeconds);
            }
        }
        // Speed as a multiple of real time: the median round's.
        int frames = size.Frames;
        double g = frames * Dt / Median(game), f = frames * Dt / Median(fair), z = frames * Dt / Median(sleeping), b = frames * Dt / Median(bare), t = frames * Dt / Median(tuned);
        int moving = size.Census.Count(e => e.Kind != BodyKind.Static);
        Console.WriteLine($"level {level} headless, load included: {frames} frames, {size.Objects} objects, {size.Hooks} hooks a frame, "
            + $"{size.Census.Count} bodies ({moving} moving), {rounds} alternated rounds after {warmUpRounds} to warm up");
        // The fastest round of each side is the one least disturbed by whatever else the machine ran.
        double gBest = game.Min();
        Console.WriteLine($"  game {g.ToString("0", c)} x real time, bare replaying the game's steps with its library set-up, ticking {size.Hooks} components "
            + $"{f.ToString("0", c)} x real time: ratio {(g / f).ToString("0.00", c)}, fastest rounds {(fair.Min() / gBest).ToString("0.00", c)}");
        // The library's own steps inside the game's round, against the fair bare's whole round: the most the ratio
        // could reach were the engine's own work to cost nothing. The library's steps on both sides, side by side,
        // show whether the bare gives it the same work.
        double lib = Median(library);
        Console.WriteLine($"  the library's own steps in the game's round: {(lib * 1000).ToString("0.0", c)} of {(Median(game) * 1000).ToString("0.0", c)} ms; "
            + $"the fair bare's round {(Median(fair) * 1000).ToString("0.0", c)} ms, its library steps {(Median(fairLibrary) * 1000).ToString("0.0", c)} ms: "
            + $"ceiling ratio {(Median(fair) / lib).ToString("0.00", c)}; the library's steps, bare against game, {(Median(fairLibrary) / lib).ToString("0.00", c)}");
        Console.WriteLine($"  bare with the dynamic body left to sleep (its bodies' kinds and shape counts alone) {z.ToString("0", c)} x real time: "
            + $"ratio {(g / z).ToString("0.00", c)}");
        Console.WriteLine($"  level load median {Median(loads).ToString("0.00", c)} ms");
        Console.WriteLine($"  looser bares, ticking all {size.Objects} objects: the library as it comes {b.ToString("0", c)} x real time, "
            + $"ratio {(g / b).ToString("0.00", c)}; with the game's set-up {t.ToString("0", c)} x real time, ratio {(g / t).ToString("0.00", c)}");
    }

    /// <summary>
    /// Prints how close the replaying bare's contacts and islands come to the game's, step by step: the same work
    /// should meet the same contacts.
    /// </summary>
    internal static void CompareContacts(PhysicsTrace trace, Size? size)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var counts = new List<(int Contacts, int Islands)>();
        int frames = size?.Frames ?? (trace.Steps.Count == 0 ? 0 : trace.Steps[^1].Frame + 1);
        trace.Replay(0, frames, counts);
        long gameContacts = 0, bareContacts = 0, gameIslands = 0, bareIslands = 0;
        int same = 0, off = 0, worst = 0;
        for (int i = 0; i < trace.Steps.Count && i < counts.Count; i++)
        {
            PhysicsTrace.Step s = trace.Steps[i];
            gameContacts += s.Contacts;
            gameIslands += s.Islands;
            bareContacts += counts[i].Contacts;
            bareIslands += counts[i].Islands;
            int d = Math.Abs(s.Contacts - counts[i].Contacts);
            if (d == 0 && s.Islands == counts[i].Islands)
            {
                same++;
            }
            else
            {
                off++;
            }
            worst = Math.Max(worst, d);
        }
        int steps = Math.Max(trace.Steps.Count, 1);
        Console.WriteLine($"  library steps {trace.Steps.Count} (bare {counts.Count}); contacts a step: game {((double)gameContacts / steps).ToString("0.00", c)}, "
            + $"fair bare {((double)bareContacts / steps).ToString("0.00", c)} (totals {gameContacts} and {bareContacts}); active islands a step: "
            + $"game {((double)gameIslands / steps).ToString("0.00", c)}, fair bare {((double)bareIslands / steps).ToString("0.00", c)}; "
            + $"steps alike in both {same}, unlike {off}, the most contacts apart in a step {worst}");
    }

    /// <summary>Collects what the side before left behind, so that no side pays for another's garbage.</summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>A bare component: one frame hook that does a little.</summary>
    internal sealed class Ticker
    {
        public float Value;

        public void Frame(float dt) => Value += dt;
    }

    /// <summary>
    /// The bare program of the census alone: <paramref name="components"/> ticked each frame and a Jitter2 world of
    /// bodies of the same kinds and shape counts, stepped <paramref name="frames"/> times; its dynamic bodies come
    /// to rest and sleep, so it does less physics than the game. Answers its seconds.
    /// </summary>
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
}
