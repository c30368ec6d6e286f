using Curbcut.Engine.Logging;

namespace Curbcut.Engine.Platform;

/// <summary>The game's folders cannot be worked out (no home folder).</summary>
public sealed class DataPathException : Exception
{
    /// <summary>Creates the exception for <paramref name="folder"/>.</summary>
    public DataPathException(string folder, string message, Exception? inner = null)
        : base(message, inner)
    {
        Folder = folder;
    }

    /// <summary>The folder that cannot be used.</summary>
    public string Folder { get; }
}

/// <summary>A folder the game wanted that cannot be created or written.</summary>
/// <param name="Folder">The folder.</param>
/// <param name="Message">What is wrong, naming the folder.</param>
public sealed record FolderProblem(string Folder, string Message);

/// <summary>
/// Where the game keeps its files. With a data folder given (<c>--data-dir</c>) everything lives under it;
/// otherwise the XDG base directories are used: data (preferences, screenshots) in
/// <c>$XDG_DATA_HOME/curbcut</c>, the desktop's own settings in <c>$XDG_CONFIG_HOME/curbcut</c>, and logs and
/// the analytics file in <c>$XDG_STATE_HOME/curbcut</c>. On Windows the known folders play those parts:
/// data in <c>%LOCALAPPDATA%\Curbcut</c>, settings in <c>%APPDATA%\Curbcut</c> (they roam with the profile),
/// logs in <c>%LOCALAPPDATA%\Curbcut\logs</c>.
/// </summary>
public sealed class DataPaths
{
    private const string AppFolder = "curbcut";
    private const string WindowsAppFolder = "Curbcut";

    private DataPaths(string dataDir, string configDir, string logDir)
    {
        DataDir = dataDir;
        ConfigDir = configDir;
        LogDir = logDir;
    }

    /// <summary>Preferences and screenshots.</summary>
    public string DataDir { get; }

    /// <summary>The desktop build's own settings.</summary>
    public string ConfigDir { get; }

    /// <summary>Logs and the analytics file (XDG state).</summary>
    public string LogDir { get; }

    /// <summary>Screenshots, under <see cref="DataDir"/>.</summary>
    public string ScreenshotsDir => Path.Combine(DataDir, "screenshots");

    /// <summary>The preference store's file.</summary>
    public string PrefsPath => Path.Combine(DataDir, "prefs.json");

    /// <summary>The player's best times, beside the preference store.</summary>
    public string RecordsPath => Path.Combine(DataDir, "records.json");

    /// <summary>The ghosts of the player's best runs, a file per level, beside the best times.</summary>
    public string GhostsDir => Path.Combine(DataDir, "ghosts");

    /// <summary>The desktop settings file.</summary>
    public string SettingsPath => Path.Combine(ConfigDir, "settings.json");

    /// <summary>This run's log.</summary>
    public string LogPath => Path.Combine(LogDir, FileLogSink.LogFileName);

    /// <summary>The analytics events file.</summary>
    public string AnalyticsPath => Path.Combine(LogDir, "analytics.jsonl");

    /// <summary>Resolves the folders from this process's environment: the known folders on Windows, XDG elsewhere.</summary>
    public static DataPaths Resolve(string? dataDir) =>
        Resolve(dataDir, Environment.GetEnvironmentVariable,
            OperatingSystem.IsWindows() ? f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify) : null);

    /// <summary>
    /// Resolves the folders. <paramref name="dataDir"/> (when not null or empty) holds everything; otherwise,
    /// with <paramref name="knownFolder"/> given (Windows: it answers <see cref="Environment.GetFolderPath(Environment.SpecialFolder)"/>),
    /// the local and roaming application data folders are used; without it, <see cref="Resolve(string?, Func{string, string?})"/>'s XDG rules.
    /// </summary>
    /// <exception cref="DataPathException">No data folder was given and the folders the platform names cannot be found.</exception>
    public static DataPaths Resolve(string? dataDir, Func<string, string?> environment, Func<Environment.SpecialFolder, string?>? knownFolder)
    {
        if (knownFolder is null || !string.IsNullOrEmpty(dataDir))
        {
            return Resolve(dataDir, environment);
        }

        string Known(Environment.SpecialFolder folder)
        {
            string? path = knownFolder(folder);
            if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path))
            {
                throw new DataPathException(folder.ToString(), $"No {folder} folder found; pass --data-dir to choose where files go.");
            }

            return Path.Combine(path, WindowsAppFolder);
        }

        string local = Known(Environment.SpecialFolder.LocalApplicationData);
        return new DataPaths(local, Known(Environment.SpecialFolder.ApplicationData), Path.Combine(local, "logs"));
    }

    /// <summary>
    /// Resolves the folders. <paramref name="dataDir"/> (when not null or empty) holds everything; otherwise
    /// <paramref name="environment"/> supplies the XDG variables and <c>HOME</c>. Per the XDG rules, a variable
    /// that is empty or holds a relative path is ignored.
    /// </summary>
    /// <exception cref="DataPathException">No data folder was given and no home folder can be found.</exception>
    public static DataPaths Resolve(string? dataDir, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(dataDir))
        {
            string root = Path.GetFullPath(dataDir);
            return new DataPaths(root, root, root);
        }

        string? home = null;
        string XdgBase(string variable, string fallbackUnderHome)
        {
            string? value = environment(variable);
            if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value))
            {
                return value;
            }

            home ??= FindHome(environment);
            return Path.Combine(home, fallbackUnderHome);
        }

        string data = Path.Combine(XdgBase("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder);
        string config = Path.Combine(XdgBase("XDG_CONFIG_HOME", ".config"), AppFolder);
        string state = Path.Combine(XdgBase("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder);
        return new DataPaths(data, config, state);
    }

    /// <summary>
    /// What stands in the way of <paramref name="folder"/>, found without creating or writing anything: a file
    /// at its place or at the place of a folder above it. Null when nothing does.
    /// </summary>
    public static string? FileInTheWay(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        folder = Path.GetFullPath(folder);
        for (string? d = folder; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (Directory.Exists(d))
            {
                return null;
            }

            if (File.Exists(d))
            {
                return d == folder
                    ? $"Cannot use folder {folder}: it is a file, not a folder."
                    : $"Cannot use folder {folder}: {d} is a file, not a folder.";
            }
        }

        return null;
    }

    /// <summary>
    /// Creates every folder that is missing and checks that each one can be written (a probe file is
    /// created and deleted). A folder inside one that failed is not tried: it fails for the same reason.
    /// </summary>
    /// <returns>The folders that cannot be used, each with a message naming it; empty when all can.</returns>
    public IReadOnlyList<FolderProblem> EnsureCreated()
    {
        var problems = new List<FolderProblem>();
        foreach (string folder in Folders())
        {
            if (problems.Any(p => IsInside(folder, p.Folder)))
            {
                continue;
            }

            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problems.Add(new FolderProblem(folder, FileInTheWay(folder) ?? $"Cannot create folder {folder}: {e.Message}"));
                continue;
            }

            string probe = Path.Combine(folder, ".write-probe-" + Guid.NewGuid().ToString("N"));
            try
            {
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                }

                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The probe's own name in the system's message would only puzzle a player.
                string why = e is UnauthorizedAccessException ? "permission denied" : e.Message;
                problems.Add(new FolderProblem(folder, $"Cannot write to folder {folder}: {why}."));
            }
        }

        return problems;
    }

    /// <summary>Whether <paramref name="folder"/> is <paramref name="other"/> or lies inside it.</summary>
    public static bool IsInside(string folder, string other)
    {
        string relative = Path.GetRelativePath(other, folder);
        bool above = relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return !above && !Path.IsPathRooted(relative);
    }

    private IEnumerable<string> Folders() =>
        new[] { DataDir, ScreenshotsDir, ConfigDir, LogDir }.Distinct(StringComparer.Ordinal);

    private static string FindHome(Func<string, string?> environment)
    {
        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
        {
            return home;
        }

        // Windows has no HOME as a rule; its profile folder plays the same part.
        home = environment("USERPROFILE");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
        {
            return home;
        }

        throw new DataPathException("~", "No home folder found (HOME is not set); pass --data-dir to choose where files go.");
    }
}
