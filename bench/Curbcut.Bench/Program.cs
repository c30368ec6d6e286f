using System.Diagnostics;
using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.Demo;

// Headless frame rate and steady-state allocations of the demo scene. Run on demand:
//   dotnet run -c Release --project bench/Curbcut.Bench [-- FRAMES]
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
const int Warmup = 600;
const double Dt = 1.0 / 60.0;

var world = new World();
world.Scenes.Register(DemoScene.Name, DemoScene.Build);
world.Scenes.LoadNow(DemoScene.Name);
for (int i = 0; i < Warmup; i++)
{
    world.Frame(Dt);
}

long before = GC.GetAllocatedBytesForCurrentThread();
int gen0 = GC.CollectionCount(0);
var watch = Stopwatch.StartNew();
for (int i = 0; i < frames; i++)
{
    world.Frame(Dt);
}
watch.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

CultureInfo c = CultureInfo.InvariantCulture;
Console.WriteLine($"scene: {DemoScene.Name} ({world.ObjectCount} objects)");
Console.WriteLine($"frames: {frames} frames");
Console.WriteLine($"headless_fps: {(frames / watch.Elapsed.TotalSeconds).ToString("0", c)} frames/s");
Console.WriteLine($"frame_us_mean: {(watch.Elapsed.TotalMilliseconds * 1000 / frames).ToString("0.00", c)} us");
Console.WriteLine($"alloc_bytes_per_frame: {((double)allocated / frames).ToString("0.00", c)} B");
Console.WriteLine($"gen0_collections: {GC.CollectionCount(0) - gen0}");
