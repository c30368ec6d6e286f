using System.Diagnostics;

namespace Curbcut.Tests.Hosting;

/// <summary>What a run of the game printed and how it ended.</summary>
internal sealed record GameRun(int ExitCode, string Out, string Err)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Out}\n--- stderr\n{Err}";
}

/// <summary>Runs the built game as a child process, as a player's shell would.</summary>
internal static class GameProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>A script copied beside the tests: "level1-finish.txt" (a win of level 1), "first-run.txt" (the consent answer).</summary>
    public static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts", name);

    /// <summary>
    /// Runs the game with <paramref name="args"/> in <paramref name="workDir"/>; <paramref name="environment"/>
    /// entries with a null value are removed from the child's environment.
    /// </summary>
    public static GameRun Run(string workDir, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Wait(Start(workDir, ["Curbcut.dll", .. args], environment), args);

    /// <summary>
    /// Runs the game under the kill tests' child, which ends it outright at the <paramref name="killAt"/>th step of a
    /// store write (0: never; its last line then counts the steps).
    /// </summary>
    public static GameRun RunKilledAt(int killAt, string workDir, IEnumerable<string> args) =>
        Wait(Start(workDir, ["Curbcut.WriteKiller.dll", killAt.ToString(System.Globalization.CultureInfo.InvariantCulture), .. args]), args);

    /// <summary>
    /// Runs <paramref name="program"/> (a shell, <c>unshare</c>) for what .NET cannot pass to the game itself: bytes
    /// that are not UTF-8, a private mount. <c>$GAME_HOST $GAME_DLL</c> runs the game.
    /// </summary>
    public static GameRun RunCommand(string workDir, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["GAME_HOST"] = Host;
        info.Environment["GAME_DLL"] = Path.Combine(AppContext.BaseDirectory, "Curbcut.dll");
        return Wait(Process.Start(info)!, [program, .. args]);
    }

    /// <summary>Starts the game (or another program beside the tests) without waiting; its output is read as it comes.</summary>
    public static Process Start(string workDir, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(Host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        bool first = true;
        foreach (string a in args)
        {
            info.ArgumentList.Add(first ? Path.Combine(AppContext.BaseDirectory, a) : a);
            first = false;
        }
        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }
        return Process.Start(info)!;
    }

    private static string Host => System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private static GameRun Wait(Process started, IEnumerable<string> args)
    {
        using Process process = started;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the game did not end within {Timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Every file and folder under a root, with each file's bytes, for before-and-after comparisons.</summary>
internal static class FolderSnapshot
{
    /// <summary>Relative path to content: the bytes of a file, "&lt;dir&gt;" for a folder.</summary>
    public static SortedDictionary<string, string> Take(string root)
    {
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
        {
            return entries;
        }
        foreach (string path in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(root, path);
            // A running game holds its lock file locked, and .NET's own reads ask for a shared lock: its size will do.
            entries[name] = Directory.Exists(path) ? "<dir>"
                : Path.GetFileName(path) == Curbcut.Engine.Platform.DataFolderLock.FileName ? $"<lock of {new FileInfo(path).Length} bytes>"
                : Convert.ToBase64String(File.ReadAllBytes(path));
        }
        return entries;
    }
}
