using System.Diagnostics;
using System.Globalization;
using Curbcut.Engine.Scripting;
using Curbcut.Game;

namespace Curbcut.Bench;

/// <summary>
/// A whole scripted level as CI and the tests meet it, cold: the game's own executable started headless on the
/// level with its script, from process start to exit, against a bare program of the same length started the
/// same way (the bench's own executable, running the fair bare of <see cref="HeadlessRatio"/> for as many
/// frames). Launches alternate; the first pair fills the disk cache and counts for nothing.
/// </summary>
internal static class ColdRun
{
    public static void Run(int level, string scriptPath, int rounds)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        string script = Path.GetFullPath(scriptPath);
        IReadOnlyList<ScriptCommand> commands = InputScript.Parse(File.ReadAllText(script));
        // The bare's size, from the same run played once in this process.
        (HeadlessRatio.Size size, _, _) = HeadlessRatio.PlayOnce(GameContent.Load(), level, commands);
        string scratch = Path.Combine(Path.GetTempPath(), "curbcut-cold-" + Environment.ProcessId.ToString(c));
        Directory.CreateDirectory(scratch);
        string sizeFile = Path.Combine(scratch, "size.txt");
        File.WriteAllText(sizeFile, size.ToText());
        string game = Path.Combine(AppContext.BaseDirectory, "Curbcut");
        string self = Environment.ProcessPath!;
        var gameSeconds = new List<double>();
        var bareSeconds = new List<double>();
        for (int i = 0; i <= rounds; i++)
        {
            string data = Path.Combine(scratch, "data" + i.ToString(c));
            double g = Launch(game, ["--headless", "--level", level.ToString(c), "--script", script, "--data-dir", data]);
            double b = Launch(self, ["bare-run", sizeFile]);
            if (i > 0)
            {
                gameSeconds.Add(g);
                bareSeconds.Add(b);
            }
        }
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (IOException)
        {
        }
        double gm = Median(gameSeconds), bm = Median(bareSeconds);
        Console.WriteLine($"level {level}, {Path.GetFileName(scriptPath)}, cold: process start to exit, {rounds} alternated launches each, {size.Frames} frames");
        Console.WriteLine($"  game {(gm * 1000).ToString("0", c)} ms, bare of the same length {(bm * 1000).ToString("0", c)} ms: "
            + $"ratio {(gm / bm).ToString("0.00", c)} (fastest {(gameSeconds.Min() / bareSeconds.Min()).ToString("0.00", c)})");
    }

    /// <summary>The bare side's process: the fair bare of the size in <paramref name="sizeFile"/>, then exit.</summary>
    public static void BareRun(string sizeFile)
    {
        HeadlessRatio.Size size = HeadlessRatio.Size.FromText(File.ReadAllText(sizeFile));
        HeadlessRatio.Bare(size.Hooks, size.Census, size.Frames, tunedLibrary: true);
    }

    private static double Launch(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        var watch = Stopwatch.StartNew();
        using Process p = Process.Start(psi)!;
        // Read both streams as they come, so a full pipe never holds the process up.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        output.Wait();
        errors.Wait();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} exited with {p.ExitCode}: {errors.Result}");
        }
        return seconds;
    }

    private static double Median(List<double> v)
    {
        double[] s = v.ToArray();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }
}
