using System.Diagnostics;
using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Logging;
using Curbcut.Engine.UI;
using Curbcut.Engine.Rendering;
using Curbcut.Game;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Window;
using Curbcut.Window.Rendering;
using Raylib_cs;

namespace Curbcut.Bench;

/// <summary>
/// Plays a level with the renderer's settings switched every frame between several configurations, so they
/// are compared under the same load, and saves one screenshot of the same moment under each.
/// Settings: <c>merge=0|1</c>, <c>coarse=PIXELS</c> (coarse meshes below this on-screen radius),
/// <c>cull=METRES</c> (small static props past this distance), <c>scale=PERCENT</c> (the render scale),
/// <c>look=NAME</c> (the level's sun and sky set to a look of the levels file, or <c>menus</c> for the menus' flat
/// one), then <c>lamps=</c>, <c>wet=</c>, <c>rain=</c> (one part of that look set to a strength from 0 to 1),
/// <c>dome=0|1</c> (the gradient sky), <c>still=0|1</c> (the scenery's picture kept while the view holds still), <c>view=1</c> (the presentation camera's overview instead of the chair's
/// view); a configuration joins them with commas.
/// </summary>
internal static class TuneRun
{
    /// <summary>
    /// Simulated seconds per frame, whatever the real frame took, so a slow configuration does not
    /// change how far the game advances.
    /// </summary>
    private const double Dt = 1.0 / 60.0;

    public static void Run(int level, int frames, string? shotDir, IReadOnlyList<string> configs)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var world = new World(new Logger());
        GameScenes.Register(world, GameContent.Load());
        using var host = new WindowHost(new WindowOptions { FpsCap = 0, Vsync = false });
        SceneRenderer scene = host.Scene;
        world.Scenes.LoadNow(0);
        Frame(world, host);
        GameManager.instance.currentSelectedLevel = level;
        world.Scenes.Load(GameScenes.GamePlay);

        var times = new List<double>[configs.Count];
        var renders = new List<double>[configs.Count];
        var ends = new List<double>[configs.Count];
        var tris = new List<int>[configs.Count];
        var draws = new List<int>[configs.Count];
        for (int i = 0; i < configs.Count; i++)
        {
            times[i] = new List<double>();
            renders[i] = new List<double>();
            ends[i] = new List<double>();
            tris[i] = new List<int>();
            draws[i] = new List<int>();
        }
        double t = 0;
        bool pressed = false;
        bool driving = false;
        int steady = 0;
        var watch = new Stopwatch();
        // Each configuration holds for a block of frames (CURBCUT_TUNE_BLOCK, one unless set), the first two of a
        // block not counted: what a view that holds still saves shows only from its second frame.
        int block = Environment.GetEnvironmentVariable("CURBCUT_TUNE_BLOCK") is string nb ? Math.Max(1, int.Parse(nb, c)) : 1;
        int total = frames * configs.Count;
        for (int f = 0; steady < total + 600 && !host.ShouldClose; f++)
        {
            int k = f / block % configs.Count;
            bool counted = block == 1 || f % block >= 2;
            Apply(host, world, configs[k]);
            watch.Restart();
            Frame(world, host);
            double ms = watch.Elapsed.TotalMilliseconds;
            t += Dt;
            if (!pressed && BenchControls.BoundButton(world, "OnObjectiveOkButton") is Button ok && ok.Usable)
            {
                pressed = true;
                ok.Click();
            }
            if (!driving && world.Ui.JoystickShown)
            {
                driving = true;
                world.Input.FeedAxis(InputState.Vertical, 0.15f);
                world.Input.FeedAxis(InputState.Horizontal, 1f);
            }
            if (driving && counted && ++steady > 600)
            {
                times[k].Add(ms);
                renders[k].Add(s_lastRender);
                ends[k].Add(s_lastEnd);
                tris[k].Add(scene.Triangles);
                draws[k].Add(scene.DrawCalls);
            }
        }
        world.Input.FeedAxis(InputState.Horizontal, 0f);
        world.Input.FeedAxis(InputState.Vertical, 0f);
        double baseMedian = Median(times[0]);
        Console.WriteLine($"level {level}: {frames} frames per configuration, interleaved");
        for (int i = 0; i < configs.Count; i++)
        {
            double m = Median(times[i]);
            Console.WriteLine($"  {configs[i],-28} median {m.ToString("0.000", c)} ms ({(m / baseMedian).ToString("0.00", c)} x first)  p99 {P99(times[i]).ToString("0.000", c)} ms  draws {(int)Median(draws[i])}  triangles {(int)Median(tris[i])}");
            Console.WriteLine($"  {"",-28} drawing {Median(renders[i]).ToString("0.000", c)} ms, presenting {Median(ends[i]).ToString("0.000", c)} ms");
            if (shotDir is not null)
            {
                Apply(host, world, configs[i]);
                Directory.CreateDirectory(shotDir);
                host.SaveScreenshot(Path.Combine(shotDir, $"config{i}.png"));
            }
        }
        if (shotDir is not null)
        {
            StillCheck(host, world, shotDir);
        }
    }

    /// <summary>
    /// The overview at one moment drawn from the kept picture of the scenery and drawn afresh, for comparing:
    /// they differ only where two surfaces lie within the depth buffer's rounding of each other.
    /// </summary>
    private static void StillCheck(WindowHost host, World world, string shotDir)
    {
        string kept = Path.Combine(shotDir, "overview-kept.png");
        string fresh = Path.Combine(shotDir, "overview-fresh.png");
        Apply(host, world, "view=1");
        // Each shot draws the world again: the first sees the view move, the second keeps the picture, the third reuses it.
        for (int i = 0; i < 3; i++)
        {
            host.SaveScreenshot(kept);
        }
        bool reused = host.Scene.ReusedScenery;
        Apply(host, world, "view=1,still=0");
        host.SaveScreenshot(fresh);
        Raylib_cs.Image a = Raylib.LoadImage(kept);
        Raylib_cs.Image b = Raylib.LoadImage(fresh);
        int differ = 0;
        for (int y = 0; y < Math.Min(a.Height, b.Height); y++)
        {
            for (int x = 0; x < Math.Min(a.Width, b.Width); x++)
            {
                Color p = Raylib.GetImageColor(a, x, y);
                Color q = Raylib.GetImageColor(b, x, y);
                differ += p.R != q.R || p.G != q.G || p.B != q.B ? 1 : 0;
            }
        }
        Console.WriteLine($"  overview from the kept picture ({(reused ? "reused" : "NOT reused")}) against drawn afresh: "
            + $"{differ} of {a.Width * a.Height} pixels differ ({kept}, {fresh})");
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
    }

    private static void Apply(WindowHost host, World world, string config)
    {
        SceneRenderer scene = host.Scene;
        host.RenderScale = 100;
        scene.Merge = true;
        scene.CoarseBelowPixels = PrimitiveMeshes.CoarseBelowPixels;
        scene.SmallCullDistance = float.PositiveInfinity;
        scene.SkyDome = true;
        scene.HoldStill = true;
        bool overview = false;
        foreach (string part in config.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = part.Split('=');
            if (kv[0] == "look")
            {
                if (world.Renderers.ActiveSunAndSky is SunAndSky env)
                {
                    _ = kv[1] == "menus"
                        ? CityLooks.ApplyMenus(env)
                        : CityLooks.Apply(env, CityLooks.Parse(kv[1]) ?? throw new ArgumentException($"unknown look '{kv[1]}'"));
                }
                continue;
            }
            float v = float.Parse(kv[1], CultureInfo.InvariantCulture);
            if (kv[0] is "lamps" or "wet" or "rain" && world.Renderers.ActiveSunAndSky is SunAndSky sky)
            {
                // After a look: one part of it turned to another strength.
                _ = kv[0] switch
                {
                    "lamps" => sky.LightStrength = v,
                    "wet" => sky.Wetness = v,
                    _ => sky.Rain = v,
                };
                continue;
            }
            switch (kv[0])
            {
                case "merge":
                    scene.Merge = v != 0;
                    break;
                case "coarse":
                    scene.CoarseBelowPixels = v;
                    break;
                case "cull":
                    scene.SmallCullDistance = v;
                    break;
                case "dome":
                    scene.SkyDome = v != 0;
                    break;
                case "scale":
                    host.RenderScale = (int)v;
                    break;
                case "still":
                    scene.HoldStill = v != 0;
                    break;
                case "view":
                    overview = v != 0;
                    break;
                default:
                    throw new ArgumentException($"unknown setting '{kv[0]}'");
            }
        }
        // Once the drive has begun, the presentation camera is shown again for the frames that ask for it.
        if (world.FindComponent<LevelsManager>() is { levelCamera: GameObject cam } && world.Ui.JoystickShown)
        {
            cam.SetActive(overview);
        }
    }

    private static double s_lastRender;
    private static double s_lastEnd;

    // The frame's drawing and its end timed apart: a software rasteriser does much of its work as the frame is
    // presented, and the scene drawn into a texture of its own is rasterised before the interface is drawn.
    private static void Frame(World world, WindowHost host)
    {
        host.BeginFrame(world);
        world.Frame(Dt);
        long a = Stopwatch.GetTimestamp();
        host.Render(world);
        long b = Stopwatch.GetTimestamp();
        host.EndFrame();
        s_lastRender = Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
        s_lastEnd = Stopwatch.GetElapsedTime(b).TotalMilliseconds;
    }

    private static double Median(List<double> v) => Stats.Median(v);

    /// <summary>
    /// The cast back to int in the report loses nothing, since the median is one of the samples and
    /// not an average.
    /// </summary>
    private static double Median(List<int> v) => Median(v.ConvertAll(x => (double)x));

    /// <summary>
    /// Nearest rank: 250 samples give ceil(247.5) - 1 = 247, leaving two slower ones above. No
    /// samples give 0.
    /// </summary>
    private static double P99(List<double> v)
    {
        if (v.Count == 0)
        {
            return 0;
        }
        double[] s = v.ToArray();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)];
    }
}
