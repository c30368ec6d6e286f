using Curbcut.Engine.Logging;
using Curbcut.Engine.Platform;
using Curbcut.Engine.Storage;

namespace Curbcut.Hosting;

/// <summary>
/// The disk side of a start, once every check has passed. Each part degrades on its own: a folder that cannot
/// be used costs what it holds (progress, screenshots, the log) for this run, with one warning saying so, and
/// never stops the game.
/// </summary>
internal sealed class DiskStart : IDisposable
{
    private readonly IReadOnlyList<FolderProblem> _problems;

    private DiskStart(FileLogSink? fileLog, PreferenceStore prefs, IReadOnlyList<FolderProblem> problems)
    {
        FileLog = fileLog;
        Prefs = prefs;
        _problems = problems;
    }

    /// <summary>This run's log file; null when it cannot be kept.</summary>
    public FileLogSink? FileLog { get; }

    /// <summary>The store, read-only when its folder cannot be written.</summary>
    public PreferenceStore Prefs { get; }

    /// <summary>
    /// Creates the folders, opens the log file (writing into it the lines <paramref name="early"/> kept, which
    /// then stops listening) and opens the store.
    /// </summary>
    public static DiskStart Open(DataPaths paths, Logger log, CapturingLogSink early)
    {
        IReadOnlyList<FolderProblem> problems = paths.EnsureCreated();
        foreach (FolderProblem problem in problems)
        {
            log.Warning($"{problem.Message} This run: {string.Join(", ", Losses(paths, problem.Folder))}.");
        }
        bool Usable(string folder) => !problems.Any(p => DataPaths.IsInside(folder, p.Folder));

        FileLogSink? fileLog = Usable(paths.LogDir) ? OpenLogFile(paths, log) : null;
        log.RemoveSink(early);
        if (fileLog is not null)
        {
            foreach ((LogLevel level, string message) in early.Lines)
            {
                fileLog.Write(level, message);
            }
            log.AddSink(fileLog);
        }

        PreferenceStore prefs = PreferenceStore.Open(paths.PrefsPath, log, readOnly: !Usable(paths.DataDir));
        return new DiskStart(fileLog, prefs, problems);
    }

    /// <summary>
    /// Whether <paramref name="folder"/> can be written this run. One that cannot was named in the start's one
    /// warning; the files in it are read and never written, without another word.
    /// </summary>
    public bool Usable(string folder) => !_problems.Any(p => DataPaths.IsInside(folder, p.Folder));

    public void Dispose() => FileLog?.Dispose();

    private static FileLogSink? OpenLogFile(DataPaths paths, Logger log)
    {
        try
        {
            return new FileLogSink(paths.LogDir, log.Warning);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is NotARegularFileException n
                ? $"{paths.LogPath} is {StoreFile.Describe(n.Kind)} where the log file should be"
                : $"Cannot open the log file {paths.LogPath} ({e.Message})";
            log.Warning($"{why}; this run keeps no log file.");
            return null;
        }
    }

    /// <summary>What the game goes without while <paramref name="folder"/> cannot be used.</summary>
    private static IEnumerable<string> Losses(DataPaths paths, string folder)
    {
        (string Folder, string Loss)[] roles =
        [
            (paths.DataDir, "progress is not saved"),
            (paths.ScreenshotsDir, "screenshots are not saved"),
            (paths.ConfigDir, "desktop settings are not saved"),
            (paths.LogDir, "no log file or analytics are written"),
        ];
        return roles.Where(r => DataPaths.IsInside(r.Folder, folder)).Select(r => r.Loss).Distinct();
    }
}
