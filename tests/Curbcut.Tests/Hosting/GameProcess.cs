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

    /// <summary>
    /// Runs the game with <paramref name="args"/> in <paramref name="workDir"/>; <paramref name="environment"/>
    /// entries with a null value are removed from the child's environment.
    /// </summary>
    public static GameRun Run(string workDir, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Curbcut.dll"));
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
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

        using Process process = Process.Start(info)!;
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
            entries[name] = Directory.Exists(path) ? "<dir>" : Convert.ToBase64String(File.ReadAllBytes(path));
        }
        return entries;
    }
}
