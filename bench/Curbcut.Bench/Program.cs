using System.Diagnostics;
using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.Demo;
using Curbcut.Engine.Input;
using Curbcut.Engine.Physics;
using Curbcut.Game;
using Curbcut.Game.Core;
using Curbcut.Game.Settings;
using Curbcut.Window;

// Headless frame rate and steady-state allocations. Run on demand:
//   dotnet run -c Release --project bench/Curbcut.Bench [-- FRAMES]
// "demo" is the engine's demo scene; "level1" is the first level with the chair rolling forward, traffic
// moving and the countdown running. With "renderer" it times the window backends on their smoke scene
// instead (uncapped, no vsync; needs a display, e.g. under xvfb-run -a):
//   xvfb-run -a dotnet run -c Release --project bench/Curbcut.Bench -- renderer [FRAMES]
// With "phases LEVEL [window] [SCRIPT]" it plays the level by its recorded drive (scripts/level10-drive.txt for
// level 10, scripts/level1-finish.txt for level 1) and reports the bytes and time of every frame by phase
// (loading bar, typing, presentation camera, driving, the end), the gates reached and the slowest frames.
// With "scenes [window] [SCRIPT]" it runs a script across scenes (scripts/road.txt: the menus, level 1 and
// back) and prints each scene's first frames and its slowest frame before and after its first second.
// With "memory LEVEL|campaign [ROUNDS] [SECONDS]" it starts the game's executable in its window on the level's
// recorded drive (or the autopilot's campaign) and a bare renderer drawing the same meshes, alternately, and
// prints both peak memories (needs a display).
// With "cold LEVEL SCRIPT [ROUNDS]" it starts the game's executable headless on the scripted level and a bare
// program of the same length replaying the library's steps of that run (and the bare whose dynamic body is left
// to sleep), alternately, each timed from process start to exit.
// With "autopilot LEVEL SCRIPT [ROUNDS]" it plays the level headless by --autopilot and by the script the
// autopilot recorded, for as many frames, alternated, and prints both speeds, their bytes a frame and the
// autopilot's own step against the world's frame.
// With "sound-cost LEVEL SCRIPT [window]" it plays the level by the script and reports what the sound costs a
// frame: the game's side (its sound components' frame hooks, timed) and the sound device's (every call into the
// backend timed), and the frames that allocate, with what started in them.
// With "loads LEVEL [COUNT]" it loads the level's scene again and again and prints the first load's time and,
// after 200 loads that let the JIT settle, the median and mean of COUNT more.
// With "twin" it plays a level in the game's window, each frame followed by the bare renderer drawing the same
// meshes, and prints both side by side (a level's load and introduction first, then FRAMES steady pairs):
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Curbcut.Bench -- twin [LEVEL] [FRAMES] [SHOT.png]
CultureInfo c = CultureInfo.InvariantCulture;
const double Dt = 1.0 / 60.0;
if (args.Length > 0 && args[0] == "twin")
{
    int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
    int steady = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1500;
    Curbcut.Bench.TwinRun.Run(level, steady, args.Length > 3 ? args[3] : null);
    return;
}
if (args.Length > 1 && args[0] == "loads")
{
    // loads LEVEL [COUNT]: the "GamePlay" scene loaded again and again in one world; the first load (the JIT
    // compiling as it goes) and, after 200 loads that let tiered compilation settle (the first few dozen still
    // run partly unoptimised code), the median and mean of COUNT more.
    var loadWorld = new World();
    GameScenes.Register(loadWorld, GameContent.Load());
    loadWorld.Scenes.LoadNow(0);
    loadWorld.Frame(Dt);
    GameManager.instance.currentSelectedLevel = int.Parse(args[1], CultureInfo.InvariantCulture);
    int loadCount = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60;
    const int Settle = 200;
    var loadTimes = new List<double>();
    double firstLoad = 0;
    for (int i = 0; i < Settle + loadCount; i++)
    {
        var w = Stopwatch.StartNew();
        loadWorld.Scenes.LoadNow(GameScenes.GamePlay);
        double ms = w.Elapsed.TotalMilliseconds;
        if (i == 0)
        {
            firstLoad = ms;
        }
        if (i >= Settle)
        {
            loadTimes.Add(ms);
        }
        loadWorld.Frame(Dt);
    }
    loadTimes.Sort();
    // The mean too: a collection lands in some loads only, which the median leaves out.
    Console.WriteLine($"level {args[1]}: {loadWorld.ObjectCount} objects; first load {firstLoad.ToString("0.00", c)} ms; "
        + $"load median {loadTimes[loadTimes.Count / 2].ToString("0.00", c)} ms, mean {loadTimes.Average().ToString("0.00", c)} ms "
        + $"over {loadCount} loads after {Settle} more");
    return;
}
if (args.Length > 0 && args[0] == "bare-start")
{
    Curbcut.Bench.StartupRatio.Bare();
    return;
}
if (args.Length > 1 && args[0] == "startup")
{
    // startup GAME_EXECUTABLE [ROUNDS] [-- GAME_OPTIONS...]: launch time and peak memory against a bare program.
    int sep = Array.IndexOf(args, "--");
    string[] gameArgs = sep < 0 ? [] : args[(sep + 1)..];
    int rounds = args.Length > 2 && args[2] != "--" ? int.Parse(args[2], CultureInfo.InvariantCulture) : 8;
    Curbcut.Bench.StartupRatio.Run(args[1], gameArgs, rounds);
    return;
}
if (args.Length > 2 && args[0] == "pose-hash")
{
    // pose-hash LEVEL SCRIPT [world]: every shown object's pose hashed bit for bit each frame of a scripted level;
    // with "world", the scene's objects only, not the interface's, for a change that adds to the screens alone.
    Curbcut.Bench.PoseHash.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args[2], worldOnly: args.Length > 3 && args[3] == "world");
    return;
}
if (args.Length > 0 && args[0] == "headless-ratio")
{
    // headless-ratio LEVEL SCRIPT [ROUNDS]: a whole level headless, load included, against a bare loop of its size.
    Curbcut.Bench.HeadlessRatio.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args[2],
        args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5);
    return;
}
if (args.Length > 0 && args[0] == "phases")
{
    // phases LEVEL [window] [SCRIPT]: a level driven by its recorded script, the bytes and time of every frame.
    int phaseLevel = int.Parse(args[1], CultureInfo.InvariantCulture);
    bool phaseWindow = args.Length > 2 && args[2] == "window";
    string? phaseScript = args.Length > (phaseWindow ? 3 : 2) ? args[phaseWindow ? 3 : 2] : Curbcut.Bench.PhaseAllocations.DefaultScript(phaseLevel);
    if (phaseScript is null)
    {
        Console.Error.WriteLine($"phases {phaseLevel}: no recorded drive for that level; name a script");
        Environment.Exit(2);
    }
    Curbcut.Bench.PhaseAllocations.Run(phaseLevel, phaseWindow, phaseScript);
    return;
}
if (args.Length > 2 && args[0] == "cold")
{
    // cold LEVEL SCRIPT [ROUNDS]: the game's executable on the scripted level, start to exit, against a bare of its length.
    Curbcut.Bench.ColdRun.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args[2],
        args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5);
    return;
}
if (args.Length > 1 && args[0] == "memory")
{
    // memory LEVEL|campaign [ROUNDS] [CAMPAIGN_SECONDS]: the game's peak memory in its window against a bare renderer of the same meshes.
    Curbcut.Bench.MemoryRatio.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3,
        args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 900);
    return;
}
if (args.Length > 1 && args[0] == "bare-city")
{
    Curbcut.Bench.MemoryRatio.BareCity(args[1], args.Length > 2 ? args[2] : null);
    return;
}
if (args.Length > 1 && args[0] == "bare-run")
{
    Curbcut.Bench.ColdRun.BareRun(args[1], args.Length > 2 ? args[2] : null);
    return;
}
if (args.Length > 2 && args[0] == "autopilot")
{
    // autopilot LEVEL SCRIPT [ROUNDS]: the level by --autopilot against its recorded drive, alternated.
    Curbcut.Bench.AutopilotRatio.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args[2],
        args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5);
    return;
}
if (args.Length > 0 && args[0] == "scenes")
{
    // scenes [window] [SCRIPT]: every scene of a scripted road, its first frames and its slowest later frame.
    bool scenesWindow = args.Length > 1 && args[1] == "window";
    int at = scenesWindow ? 2 : 1;
    Curbcut.Bench.ScenesRun.Run(scenesWindow, args.Length > at ? args[at] : "scripts/road.txt");
    return;
}
if (args.Length > 2 && args[0] == "sound-cost")
{
    // sound-cost LEVEL SCRIPT [window]: what the sound costs a frame, on both sides, and what it allocates.
    Curbcut.Bench.SoundCost.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args[2], args.Length > 3 && args[3] == "window");
    return;
}
if (args.Length > 0 && args[0] == "tune")
{
    // tune LEVEL FRAMES SHOTDIR|- CONFIG...
    int level = int.Parse(args[1], CultureInfo.InvariantCulture);
    int count = int.Parse(args[2], CultureInfo.InvariantCulture);
    Curbcut.Bench.TuneRun.Run(level, count, args[3] == "-" ? null : args[3], args[4..]);
    return;
}
if (args.Length > 0 && args[0] == "renderer")
{
    int count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1200;
    Curbcut.Bench.SmokeResult r = Curbcut.Bench.RendererSmoke.Run(new WindowOptions { FpsCap = 0, Vsync = false }, count, null, spin: true);
    Console.WriteLine($"scene: renderer smoke ({r.Meshes} meshes, {r.DrawCalls} draw calls)");
    Console.WriteLine($"  frame_ms_median: {r.MedianMs.ToString("0.00", c)} ms");
    Console.WriteLine($"  frame_ms_worst: {r.WorstMs.ToString("0.00", c)} ms");
    Console.WriteLine($"  fps_at_median: {r.FramesPerSecond.ToString("0", c)} frames/s");
    Console.WriteLine($"  alloc_bytes_per_frame: {r.AllocatedBytesPerFrame} B");
    return;
}
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;

Measure("demo", () =>
{
    var world = new World();
    world.Scenes.Register(DemoScene.Name, DemoScene.Build);
    world.Scenes.LoadNow(DemoScene.Name);
    return world;
}, frames);

Measure("level1", () => TurningOnTheSpot(new World()), Math.Max(frames / 2, 6000));

// The same with every player aid on: the cues, captions, the arrow, the relaxed timer, reduced motion.
Measure("level1-aids", () =>
{
    var world = new World();
    world.Services.Add(new SettingsService(GameSettings.Default with
    {
        HighVisibility = true,
        Captions = true,
        RelaxedTimer = true,
        ReducedMotion = true,
    }));
    return TurningOnTheSpot(world);
}, Math.Max(frames / 2, 6000));

// Level 1 past its introduction, the chair turning slowly on the spot so it keeps moving without leaving the sidewalk.
static World TurningOnTheSpot(World world)
{
    GameScenes.Register(world, GameContent.Load());
    world.Scenes.LoadNow(0);
    world.Frame(Dt);
    GameManager.instance.currentSelectedLevel = 1;
    world.Scenes.LoadNow(GameScenes.GamePlay);
    for (int i = 0; i < 60 * 4; i++)
    {
        world.Frame(Dt);
    }
    world.Ui.FindBoundControl("OnObjectiveOkButton", null)?.GameObject.SendMessage("OnObjectiveOkButton");
    for (int i = 0; i < 60 * 3; i++)
    {
        world.Frame(Dt);
    }
    world.Input.FeedAxis(InputState.Vertical, 0.15f);
    world.Input.FeedAxis(InputState.Horizontal, 1f);
    return world;
}

void Measure(string name, Func<World> build, int count)
{
    World world = build();
    // Long enough for the JIT's tiered compilation to settle, or the first seconds measure tier-0 code.
    const int Warmup = 4000;
    for (int i = 0; i < Warmup; i++)
    {
        world.Frame(Dt);
    }
    long before = GC.GetAllocatedBytesForCurrentThread();
    int gen0 = GC.CollectionCount(0);
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < count; i++)
    {
        world.Frame(Dt);
    }
    watch.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    string bodies = world.Physics is PhysicsWorld p ? $", {p.BodyCount} bodies, {p.TriggerCount} triggers" : "";
    Console.WriteLine($"scene: {name} ({world.ObjectCount} objects{bodies})");
    Console.WriteLine($"  frames: {count} frames");
    Console.WriteLine($"  headless_fps: {(count / watch.Elapsed.TotalSeconds).ToString("0", c)} frames/s");
    Console.WriteLine($"  frame_us_mean: {(watch.Elapsed.TotalMilliseconds * 1000 / count).ToString("0.00", c)} us");
    Console.WriteLine($"  alloc_bytes_per_frame: {((double)allocated / count).ToString("0.00", c)} B");
    Console.WriteLine($"  gen0_collections: {GC.CollectionCount(0) - gen0}");
    (world.Physics as IDisposable)?.Dispose();
}
