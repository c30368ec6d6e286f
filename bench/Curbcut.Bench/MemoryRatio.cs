/*
 * Compares peak memory by launching separate processes, so that each figure belongs to one fresh
 * process. Run loads a level in a world with no window and has WriteMeshes save its shown meshes
 * to a text file, then launches the game and this same executable in turn. BareCity is what the
 * second launch runs: it reads that file, draws it and prints its peak, which Peak picks out of
 * the output. The mesh file's layout ties WriteMeshes to BareCity, and the peak_rss_mib line ties
 * BareCity to Peak, so each pair must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Game;
using Curbcut.Game.Core;
using Curbcut.Window;
using Curbcut.Window.Rendering;
using Raylib_cs;
using Logger = Curbcut.Engine.Logging.Logger;
using static Curbcut.Bench.Stats;

namespace Curbcut.Bench;

/// <summary>
/// Peak memory of the game in its window against a bare renderer drawing the same meshes: the game's own
/// executable run through a level by its recorded drive (or the whole campaign by the autopilot), and a bare
/// Raylib program, started the same way, that draws every mesh the level shows, one <c>DrawMesh</c> each with
/// the game's shader and primitive meshes, under the level's overview camera, with a line of text over them.
/// Launches alternate; the first pair fills the disk cache and counts for nothing.
/// </summary>
internal static class MemoryRatio
{
    private const double Dt = 1.0 / 60.0;

    /// <summary>Frames the bare program draws: long enough for the driver to have built all it builds.</summary>
    private const int BareFrames = 600;

    /// <summary>
    /// The argument what is "campaign" or a level number; other text makes int.Parse throw. One
    /// pair more than rounds is launched: 5 rounds start 6 pairs and count 5.
    /// </summary>
    public static void Run(string what, int rounds, double campaignSeconds)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        bool campaign = what == "campaign";
        // The campaign has no single level to draw, so its bare side draws level 10.
        int level = campaign ? 10 : int.Parse(what, c);
        // The process id keeps two benches running at once out of each other's files.
        string scratch = Path.Combine(Path.GetTempPath(), "curbcut-memory-" + Environment.ProcessId.ToString(c));
        Directory.CreateDirectory(scratch);
        string meshes = Path.Combine(scratch, "meshes.txt");
        int count = WriteMeshes(level, meshes);
        string game = Path.Combine(AppContext.BaseDirectory, "Curbcut");
        string self = Environment.ProcessPath!;
        // DefaultScript knows only levels 1 and 10, so any other level number throws here, before
        // a process is launched. The path is made absolute against this process's working
        // directory.
        string[] play = campaign
            ? ["--autopilot", "--campaign", "--seconds", campaignSeconds.ToString(c)]
            : ["--level", level.ToString(c), "--script", Path.GetFullPath(PhaseAllocations.DefaultScript(level)
                ?? throw new ArgumentException($"no recorded drive for level {level}"))];
        var gamePeaks = new List<double>();
        var barePeaks = new List<double>();
        for (int i = 0; i <= rounds; i++)
        {
            // Each round names a new data directory, so no game launch is handed the one an
            // earlier launch used.
            string data = Path.Combine(scratch, "data" + i.ToString(c));
            double g = Peak(game, [.. play, "--fixed-frames", "--no-vsync", "--fps-cap", "0", "--frame-stats", "--data-dir", data]);
            double b = Peak(self, ["bare-city", meshes]);
            if (i > 0)
            {
                gamePeaks.Add(g);
                barePeaks.Add(b);
            }
        }
        // Setting the variable keeps the mesh file, which can then be given to BareCity by hand.
        if (Environment.GetEnvironmentVariable("CURBCUT_BENCH_KEEP") is null)
        {
            Directory.Delete(scratch, recursive: true);
        }
        else
        {
            Console.WriteLine($"  kept {scratch}");
        }
        // Medians keep one odd launch from moving the result. A game at 150 MiB against a bare 100
        // MiB prints a ratio of 1.50.
        double gm = Median(gamePeaks), bm = Median(barePeaks);
        Console.WriteLine($"{(campaign ? "window campaign" : $"window level {level}")}: peak memory, {rounds} alternated launches each; the bare draws level {level}'s {count} shown meshes");
        Console.WriteLine($"  game {gm.ToString("0.0", c)} MiB, bare renderer {bm.ToString("0.0", c)} MiB: ratio {(gm / bm).ToString("0.00", c)}");
    }

    /// <summary>Writes every mesh level <paramref name="level"/> shows once revealed, and its overview camera; answers how many.</summary>
    private static int WriteMeshes(int level, string path)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var world = new World(new Logger());
        GameScenes.Register(world, GameContent.Load());
        // The first scene gets its one frame before GameManager.instance is used, and the level is
        // selected before the scene that plays it loads.
        world.Scenes.LoadNow(0);
        world.Frame(Dt);
        GameManager.instance.currentSelectedLevel = level;
        world.Scenes.LoadNow(GameScenes.GamePlay);
        // Sixty steps of 1/60 s make one second, which takes the world past the reveal about half
        // a second in; before that the level's meshes are not yet shown.
        for (int i = 0; i < 60; i++)
        {
            world.Frame(Dt);
        }
        var lines = new List<string>();
        GameObject? overview = world.FindComponent<Curbcut.Game.Level.LevelsManager>()?.levelCamera;
        Engine.Core.Transform cam = overview?.Transform ?? world.Renderers.ActiveCamera!.Transform;
        // The first line is the camera: position X, Y, Z, then rotation X, Y, Z, W. BareCity reads
        // these seven by index.
        lines.Add(Numbers([cam.Position.X, cam.Position.Y, cam.Position.Z, cam.Rotation.X, cam.Rotation.Y, cam.Rotation.Z, cam.Rotation.W], c));
        foreach (MeshRenderer m in world.Renderers.Meshes)
        {
            if (m.IsDestroyed || !m.Enabled || !m.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            Engine.Core.Transform t = m.Transform;
            Matrix4x4 model = Conversion.ModelMatrix(t.Position, t.Rotation, t.LossyScale);
            // A mesh line has 23 numbers: shape at 0, lit at 1, transparent at 2, colour at 3 to
            // 6, and the model matrix at 7 to 22.
            lines.Add($"{(int)m.Shape} {(m.Lit ? 1 : 0)} {(m.Transparent ? 1 : 0)} "
                + Numbers([m.Color.R, m.Color.G, m.Color.B, m.Color.A], c) + " " + Numbers(Elements(model), c));
        }
        (world.Physics as IDisposable)?.Dispose();
        File.WriteAllLines(path, lines);
        // The camera's line is not a mesh, so 301 lines answer 300.
        return lines.Count - 1;
    }

    /// <summary>The bare program's process: draws the meshes in <paramref name="path"/> for a while, then reports its peak memory.</summary>
    public static void BareCity(string path, string? shot = null)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        string[] lines = File.ReadAllLines(path);
        float[] cam = Parse(lines[0], c);
        var items = new List<(Primitive Shape, bool Lit, bool Transparent, Color Colour, Matrix4x4 Model)>();
        foreach (string line in lines.Skip(1))
        {
            float[] v = Parse(line, c);
            var model = new Matrix4x4(v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15], v[16], v[17], v[18], v[19], v[20], v[21], v[22]);
            // Colour channels are stored as fractions and the cast drops the remainder, so 0.5
            // becomes 127.
            items.Add(((Primitive)(int)v[0], v[1] != 0, v[2] != 0,
                new Color((byte)(v[3] * 255), (byte)(v[4] * 255), (byte)(v[5] * 255), (byte)(v[6] * 255)), model));
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare city");
        // The meshes and the shader need the graphics context that InitWindow creates, so they
        // come after it.
        using var meshes = new PrimitiveMeshes();
        using var shader = new LitShader();
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        int unlit = Raylib.GetShaderLocation(shader.Shader, "unlit");
        var position = new Vector3(cam[0], cam[1], cam[2]);
        var rotation = new Quaternion(cam[3], cam[4], cam[5], cam[6]);
        shader.SetFrame(Vector3.UnitY, Vector3.One, new Vector3(0.4f), new Vector3(0.6f, 0.78f, 0.93f), new Vector3(0.6f, 0.78f, 0.93f),
            Conversion.ToRaylib(position), new Vector2(70, 230));
        for (int f = 0; f < BareFrames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            // This camera only enters 3D mode. The next two calls replace both its matrices with
            // the level's view and a projection with near and far planes at 0.3 and 1000.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 55f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(55f * MathF.PI / 180f, 1280f / 720f, 0.3f, 1000f));
            Rlgl.SetMatrixModelView(Conversion.ViewMatrix(position, rotation));
            bool blending = false;
            // False sorts before true, so opaque meshes come first; the sort is stable and keeps
            // file order within each group.
            foreach ((Primitive shape, bool lit, bool transparent, Color colour, Matrix4x4 model) in items.OrderBy(i => i.Transparent))
            {
                if (transparent && !blending)
                {
                    blending = true;
                    // What is already batched is drawn before the depth mask changes, or it would
                    // be drawn under the new state. With depth writes off, one transparent mesh
                    // does not hide another drawn after it.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                }
                Raylib.SetShaderValue(shader.Shader, unlit, lit ? 0f : 1f, ShaderUniformDataType.Float);
                unsafe
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
                }
                Raylib.DrawMesh(meshes.For(shape, false), material, model);
            }
            // Clearing the depth buffer obeys this mask too, so it must be on again before the
            // next frame clears.
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Raylib.DrawText("CURBCUT", 20, 20, 40, Color.White);
            if (shot is not null && f == BareFrames - 1)
            {
                // The text is still waiting in the batch; without this flush the picture would
                // lack it.
                Rlgl.DrawRenderBatchActive();
                Raylib.TakeScreenshot(shot);
            }
            Raylib.EndDrawing();
        }
        Console.WriteLine($"peak_rss_mib: {(PeakRss() / 1048576.0).ToString("0.0", c)} MiB");
        Raylib.CloseWindow();
    }

    private static float[] Elements(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];

    /// <summary>
    /// The "R" format gives each float back exactly when parsed, so the bare program draws with the
    /// same numbers.
    /// </summary>
    private static string Numbers(float[] v, CultureInfo c) => string.Join(' ', v.Select(x => x.ToString("R", c)));

    private static float[] Parse(string line, CultureInfo c) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => float.Parse(x, c)).ToArray();

    /// <summary>
    /// Runs a program to its end and answers the first peak_rss_mib figure it printed, in MiB; with
    /// no such line it throws, quoting the program's error output.
    /// </summary>
    private static double Peak(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. If they were read only after the wait, a
        // child that filled one would block and never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        foreach (string line in output.Result.Split('\n'))
        {
            if (line.StartsWith("peak_rss_mib: ", StringComparison.Ordinal))
            {
                // "peak_rss_mib: 123.4 MiB" loses its prefix, is split at the space and gives
                // 123.4.
                return double.Parse(line["peak_rss_mib: ".Length..].Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        throw new InvalidOperationException($"{Path.GetFileName(exe)} printed no peak memory: {errors.Result}");
    }
}
