using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Input;
using Curbcut.Engine.Logging;
using Curbcut.Engine.UI;
using Curbcut.Game;
using Curbcut.Game.Core;
using Curbcut.Game.Ghost;
using Curbcut.Game.Level;
using Curbcut.Window;
using Curbcut.Window.Audio;

namespace Curbcut.Bench;

/// <summary>
/// Bytes allocated per frame in each phase of a level — loading bar, objective typing, presentation camera,
/// driving — headless or in the window. The frame a scene loads in is left out: a load builds the scene. The
/// level has a ghost to drive beside the chair, circling near the start as the chair does.
/// </summary>
internal static class PhaseAllocations
{
    private const double Dt = 1.0 / 60.0;

    public static void Run(int level, bool window, int drivingFrames = 1200)
    {
        using var types = new AllocationTypes();
        CultureInfo c = CultureInfo.InvariantCulture;
        var world = new World(new Logger());
        GameContent content = GameContent.Load();
        GameScenes.Register(world, content);
        world.Services.Add(CirclingGhost(content.Levels.Levels[level - 1]));
        using IGameHost host = window ? new WindowHost(new WindowOptions { FpsCap = 0, Vsync = false }) : new HeadlessHost(world.Log);
        // In the window the sound device plays as in the game (a silent stand-in where there is none).
        IAudioBackend device = window ? AudioBackends.Create(world.Log) : new SilentAudioBackend();
        world.Audio.Backend = device;
        world.Scenes.LoadNow(0);
        // Warm the code paths once on the same level, so first-use work (tiered compilation, pools) is not counted.
        int passes = Environment.GetEnvironmentVariable("CURBCUT_BENCH_PASSES") is string np ? int.Parse(np, CultureInfo.InvariantCulture) : 2;
        types.Start();
        for (int pass = 0; pass < passes; pass++)
        {
            GameManager.instance.currentSelectedLevel = level;
            types.Phase = "scene load";
            world.Scenes.LoadNow(GameScenes.GamePlay);
            var bytes = new Dictionary<string, (long Bytes, int Frames)>();
            var allocating = new Dictionary<string, int>();
            // Past its first half second a phase is settled: what it allocates then, it allocates every frame.
            const int Settle = 30;
            var settled = new Dictionary<string, (long Bytes, int Frames)>();
            string phase = "loading";
            bool pressed = false;
            int driving = 0;
            while (driving < (pass == passes - 1 ? drivingFrames : 200))
            {
                types.Phase = phase;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.BeginFrame(world);
                world.Frame(Dt);
                host.Render(world);
                host.EndFrame();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                (long b, int f) = bytes.GetValueOrDefault(phase);
                bytes[phase] = (b + used, f + 1);
                if (f + 1 > Settle)
                {
                    (long sb, int sf) = settled.GetValueOrDefault(phase);
                    settled[phase] = (sb + used, sf + 1);
                }
                if (used > 0)
                {
                    allocating[phase] = allocating.GetValueOrDefault(phase) + 1;
                }

                if (!pressed && BenchControls.BoundButton(world, "OnObjectiveOkButton") is Button ok && ok.Usable)
                {
                    if (phase == "loading")
                    {
                        phase = "typing";
                    }
                    else if (bytes[phase].Frames > 120)
                    {
                        pressed = true;
                        phase = "presentation";
                        ok.Click();
                    }
                }
                if (phase == "presentation" && world.Ui.JoystickShown)
                {
                    phase = "driving";
                    world.Input.FeedAxis(InputState.Vertical, 0.15f);
                    world.Input.FeedAxis(InputState.Horizontal, 1f);
                }
                if (phase == "driving")
                {
                    driving++;
                }
            }
            world.Input.FeedAxis(InputState.Vertical, 0f);
            world.Input.FeedAxis(InputState.Horizontal, 0f);
            if (pass == passes - 1)
            {
                types.Stop();
                foreach ((string type, int n) in types.Counts.OrderByDescending(kv => kv.Value).Take(30))
                {
                    Console.WriteLine($"  sampled: {type} x{n}");
                }
                bool ghost = world.FindComponent<GhostRunner>()?.Model?.ActiveInHierarchy == true;
                Console.WriteLine($"level {level}, {(window ? "window, " + device.GetType().Name : "headless")}, ghost {(ghost ? "shown" : "not shown")}: bytes allocated per frame");
                foreach ((string name, (long b, int f)) in bytes)
                {
                    (long sb, int sf) = settled.GetValueOrDefault(name);
                    Console.WriteLine($"  {name,-13} {((double)b / f).ToString("0.0", c),8} B a frame over {f} frames ({allocating.GetValueOrDefault(name)} allocated); settled: {((double)sb / Math.Max(sf, 1)).ToString("0.00", c)} B a frame over {sf} frames");
                }
            }
        }
        AudioBackends.Close(device, world.Log);
    }

    /// <summary>A ghost that circles the spawn point for two minutes: shown through the whole drive.</summary>
    private static GhostStore CirclingGhost(LevelData level)
    {
        const int Steps = 6000;
        var positions = new Vector3[Steps];
        var rotations = new Quaternion[Steps];
        for (int k = 0; k < Steps; k++)
        {
            float a = k * 0.01f;
            positions[k] = level.Spawn.Position + new Vector3(3f * MathF.Cos(a), 0f, 3f * MathF.Sin(a));
            rotations[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
        GhostStore store = GhostStore.InMemory();
        store.Save(new GhostRun(level.Number, relaxed: false, wheelchair: 0, level.ContentHash, Steps * 0.02f, positions, rotations, [Steps - 1]));
        return store;
    }
}
