using System.Diagnostics;
using System.Globalization;
using Curbcut.Engine.Scripting;
using Curbcut.Game;
using static Curbcut.Bench.Stats;

namespace Curbcut.Bench;

/// <summary>
/// A whole scripted level as CI and the tests meet it, cold: the game's own executable started headless on the
/// level with its script, from process start to exit, against a bare program of the same length started the
/// same way (the bench's own executable, running the fair bare of <see cref="HeadlessRatio"/> for as many
/// frames, replaying the library's steps of the same run), and the bare with the dynamic body left to sleep
/// beside them. Launches alternate; the first round fills the disk cache and counts for nothing.
/// </summary>
internal static class ColdRun
{
    public static void Run(int level, string scriptPath, int rounds)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        string script = Path.GetFullPath(scriptPath);
        IReadOnlyList<ScriptCommand> commands = InputScript.Parse(File.ReadAllText(script));
        // The bare's size and the library's steps, from the same run played once in this process.
        (HeadlessRatio.Size size, _, _) = HeadlessRatio.PlayOnce(GameContent.Load(), level, commands, out _, out PhysicsTrace? trace, record: true);
        string scratch = Path.Combine(Path.GetTempPath(), "curbcut-cold-" + Environment.ProcessId.ToString(c));
        Directory.CreateDirectory(scratch);
        string sizeFile = Path.Combine(scratch, "size.txt");
        File.WriteAllText(sizeFile, size.ToText());
        string traceFile = Path.Combine(scratch, "trace.bin");
        (trace ?? throw new InvalidOperationException("the level ran without physics")).Save(traceFile);
        // Read back as the bare process reads it: its contacts beside the game's show the copy whole.
        HeadlessRatio.CompareContacts(PhysicsTrace.Load(traceFile), size);
        string game = Path.Combine(AppContext.BaseDirectory, "Curbcut");
        string self = Environment.ProcessPath!;
        var gameSeconds = new List<double>();
        var bareSeconds = new List<double>();
        var sleepingSeconds = new List<double>();
        for (int i = 0; i <= rounds; i++)
        {
            string data = Path.Combine(scratch, "data" + i.ToString(c));
            (double g, _) = Launch(game, ["--headless", "--level", level.ToString(c), "--script", script, "--data-dir", data]);
            // Reading the trace is the bare's alone (the game works out its moves as it plays): it is taken off.
            (double b, string read) = Launch(self, ["bare-run", sizeFile, traceFile]);
            b -= double.Parse(read, CultureInfo.InvariantCulture);
            (double z, _) = Launch(self, ["bare-run", sizeFile]);
            if (i > 0)
            {
                gameSeconds.Add(g);
                bareSeconds.Add(b);
                sleepingSeconds.Add(z);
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
        Console.WriteLine($"  game {(gm * 1000).ToString("0", c)} ms, fair bare of the same length, its trace's reading taken off, {(bm * 1000).ToString("0", c)} ms: "
            + $"ratio {(gm / bm).ToString("0.00", c)} (fastest {(gameSeconds.Min() / bareSeconds.Min()).ToString("0.00", c)})");
        double zm = Median(sleepingSeconds);
        Console.WriteLine($"  bare with the dynamic body left to sleep {(zm * 1000).ToString("0", c)} ms: ratio {(gm / zm).ToString("0.00", c)}");
    }

    /// <summary>
    /// The bare side's process: the fair bare of the size in <paramref name="sizeFile"/> replaying the steps in
    /// <paramref name="traceFile"/>, or without one the bare whose dynamic body is left to sleep; then exit.
    /// </summary>
    public static void BareRun(string sizeFile, string? traceFile)
    {
        HeadlessRatio.Size size = HeadlessRatio.Size.FromText(File.ReadAllText(sizeFile));
        if (traceFile is null)
        {
            HeadlessRatio.Bare(size.Hooks, size.Census, size.Frames, tunedLibrary: true);
        }
        else
        {
            var watch = Stopwatch.StartNew();
            PhysicsTrace trace = PhysicsTrace.Load(traceFile);
            double read = watch.Elapsed.TotalSeconds;
            trace.Replay(size.Hooks, size.Frames);
            Console.Write(read.ToString("R", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Runs <paramref name="exe"/> to its exit; answers its seconds and what it printed.</summary>
    private static (double Seconds, string Output) Launch(string exe, string[] args)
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
        return (seconds, output.Result);
    }
}
