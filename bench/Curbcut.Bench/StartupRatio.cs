/*
 * Measures start-up by launching two programs as child processes in turn: the game, and this same
 * executable with the argument bare-start. Each child prints its figures as "name: value unit"
 * lines on standard output, which the parent captures and parses by name. The bare side prints its
 * own figures under the same names, so those names and that layout have to stay in step with the
 * parser. The parent drops the first pair, then prints the medians of the rest and the
 * game-to-bare ratios.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Curbcut.Window.Rendering;
using Raylib_cs;
using static Curbcut.Bench.Stats;

namespace Curbcut.Bench;

/// <summary>
/// Start-up against a bare Raylib program: the game and the bare program are launched in turn, each reporting
/// the time from its launch to the end of its first frame and its peak resident memory.
/// </summary>
internal static class StartupRatio
{
    /// <summary>The bare program: a window, the game's scene shader, a few meshes and Raylib's own font, one frame.</summary>
    public static void Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Shader shader = Raylib.LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource);
        Mesh cube = Raylib.GenMeshCube(1, 1, 1);
        Mesh sphere = Raylib.GenMeshSphere(0.5f, 10, 18);
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        var camera = new Camera3D(new Vector3(0, 3, -8), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Raylib.DrawMesh(cube, material, Matrix4x4.Identity);
        // System.Numerics keeps a translation in the fourth row and Raylib reads it from the
        // fourth column, so without the transpose the sphere would not move to x = 2.
        Raylib.DrawMesh(sphere, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(2, 0, 0)));
        Raylib.EndMode3D();
        Raylib.DrawText("CURBCUT", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
        using var self = Process.GetCurrentProcess();
        // Counted from the process's start, so the runtime's own start-up is included, and taken
        // before CloseWindow so teardown is not.
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Console.WriteLine($"first_frame_ms: {ms.ToString("0", CultureInfo.InvariantCulture)} ms");
        Console.WriteLine($"peak_rss_mib: {(PeakRss() / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture)} MiB");
        Raylib.CloseWindow();
    }

    /// <summary>Alternates <paramref name="rounds"/> launches of the game at <paramref name="gamePath"/> and of this program's bare start.</summary>
    public static void Run(string gamePath, string[] gameArgs, int rounds)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        string self = Environment.ProcessPath!;
        // One directory for all rounds, named by process id so that two benches running at once
        // don't share it.
        string data = Path.Combine(Path.GetTempPath(), "curbcut-startup-" + Environment.ProcessId.ToString(c));
        var game = new List<(double First, double Rss)>();
        var bare = new List<(double First, double Rss)>();
        // One extra round: rounds = 5 launches six pairs and keeps five.
        for (int i = 0; i < rounds + 1; i++)
        {
            (double, double) g = Launch(gamePath, ["--seconds", "0.2", "--frame-stats", "--data-dir", data, .. gameArgs]);
            (double, double) b = Launch(self, ["bare-start"]);
            // The first round fills the disk cache and the font cache for both.
            if (i > 0)
            {
                game.Add(g);
                bare.Add(b);
            }
        }
        double gf = Median(game.ConvertAll(x => x.First)), bf = Median(bare.ConvertAll(x => x.First));
        double gr = Median(game.ConvertAll(x => x.Rss)), br = Median(bare.ConvertAll(x => x.Rss));
        Console.WriteLine($"start-up, {rounds} alternated launches each ({string.Join(' ', gameArgs)}):");
        Console.WriteLine($"  first frame: game {gf.ToString("0", c)} ms, bare {bf.ToString("0", c)} ms: ratio {(gf / bf).ToString("0.00", c)}");
        Console.WriteLine($"  peak memory: game {gr.ToString("0.0", c)} MiB, bare {br.ToString("0.0", c)} MiB: ratio {(gr / br).ToString("0.00", c)}");
        // The report is already printed, so a directory that is missing or still in use must not
        // end the run with an error.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (double First, double Rss) Launch(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        // Read before WaitForExit: a child blocked on a full output pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (Figure(output, "first_frame_ms"), Figure(output, "peak_rss_mib"));
    }

    /// <summary>
    /// Takes the first line that starts with the name, or NaN when none does.
    /// </summary>
    private static double Figure(string output, string name)
    {
        foreach (string line in output.Split('\n'))
        {
            if (line.StartsWith(name + ": ", StringComparison.Ordinal))
            {
                // For "first_frame_ms: 412 ms" the name is 14 long, so the slice from 16 is "412
                // ms" and its first word is 412.
                return double.Parse(line[(name.Length + 2)..].Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        return double.NaN;
    }

    /// <summary>
    /// No samples give NaN rather than the shared default of 0, which would read as a real time.
    /// </summary>
    private static double Median(List<double> v) => Stats.Median(v, double.NaN);
}
