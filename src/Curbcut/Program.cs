using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Hosting;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Platform;
using Curbcut.Engine.Scripting;
using Curbcut.Engine.Storage;
using Curbcut.Game;
using Curbcut.Game.Pilot;
using Curbcut.Hosting;
using Curbcut.Window;
using Curbcut.Window.Audio;
using Curbcut.Window.Interface;

namespace Curbcut;

internal static class Program
{
    /// <summary>Exit code of a copy that found its data folder in use by another copy of the game.</summary>
    public const int ExitAlreadyRunning = 3;

    // Far above any script a person or the autopilot writes; a device or a runaway file stops here.
    private const long MaxScriptBytes = 16 << 20;

    internal static int Main(string[] args)
    {
        Options options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            return RefuseUsage(e);
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(CommandLine.VersionLine);
            return 0;
        }
        try
        {
            return Run(options);
        }
        catch (UsageException e)
        {
            return RefuseUsage(e);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("curbcut: " + e.Message);
            return 2;
        }
    }

    private static int RefuseUsage(UsageException e)
    {
        Console.Error.WriteLine("curbcut: " + e.Message);
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }

    private static int Run(Options options)
    {
        // The window takes the longest to open and needs nothing from the checks, so it opens beside them,
        // hidden until the host takes it over; a refused start closes it unseen, having touched nothing on disk.
        Task<CheckedStart> checking = Task.Run(() => Check(options));
        bool windowUp = !options.Headless && DisplayProbe.DisplayAvailable();
        Task<GlyphAtlas.CacheRead?>? fontCacheAhead = null;
        if (windowUp)
        {
            // A third thread readies the host's code meanwhile; nothing waits for it.
            _ = Task.Run(WindowHost.WarmUp);
            // The font cache is read as soon as the checks have found the data folder, while the window opens.
            fontCacheAhead = checking.ContinueWith(c => WindowHost.ReadFontCacheAhead(GameSetup.CacheDir(c.Result.Paths)),
                TaskContinuationOptions.OnlyOnRanToCompletion);
            WindowHost.OpenEarly();
        }
        CheckedStart start;
        try
        {
            start = checking.GetAwaiter().GetResult();
        }
        catch
        {
            WindowHost.CloseEarly();
            throw;
        }
        try
        {
            return Start(options, start, windowUp, fontCacheAhead);
        }
        finally
        {
            WindowHost.CloseEarly();
        }
    }

    /// <summary>
    /// Everything a start can be refused for, touching no file: a refused start must leave the last good
    /// run's log, the progress and the folders exactly as they were.
    /// </summary>
    private static CheckedStart Check(Options options)
    {
        if (options.Headless && options.Screenshot is not null)
        {
            throw new StartupException("--screenshot needs a window: a headless run draws no frame to save. Drop --headless, or run under xvfb-run -a.");
        }
        IReadOnlyList<ScriptCommand>? script = options.Script is null ? null : ReadScript(options.Script);
        GameContent content = GameSetup.LoadContent(options);
        DataPaths paths;
        try
        {
            paths = DataPaths.Resolve(options.DataDir);
        }
        catch (DataPathException e)
        {
            throw new StartupException(e.Message);
        }
        // Bytes in a folder's name that are not UTF-8 reach us as U+FFFD: the folder we would use is not the one
        // meant, and the player's progress would look lost.
        foreach (string folder in new[] { paths.DataDir, paths.ConfigDir, paths.LogDir })
        {
            if (folder.Contains('\uFFFD', StringComparison.Ordinal))
            {
                throw new StartupException($"the folder {InputScript.Quote(folder)} is not valid text (its name holds bytes that are not UTF-8); "
                    + "rename it, or pass --data-dir with another folder.");
            }
        }
        // A data folder the player named must be one; the default folders only cost what they hold.
        if (options.DataDir is not null && DataPaths.FileInTheWay(paths.DataDir) is string inTheWay)
        {
            throw new StartupException(inTheWay);
        }
        if (options.Screenshot is not null)
        {
            CheckScreenshotPath(options.Screenshot);
        }
        if (options.Record is not null)
        {
            CheckWritable("--record", options.Record);
        }
        if (options.AdsJournal is not null)
        {
            CheckWritable("--ads-journal", options.AdsJournal);
        }
        if (options.SoundOut is not null)
        {
            CheckWritable("--sound-out", options.SoundOut);
        }
        GameSetup.CheckDisplay(options);

        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        // Lines written before the log file opens still belong in it.
        var early = new CapturingLogSink();
        log.AddSink(early);
        var world = new World(log);
        GameSetup.Register(world, options, content, paths);
        return new CheckedStart(script, paths, world, log, early, content);
    }

    /// <summary>The checked start goes ahead: from here on the disk is ours to touch.</summary>
    private static int Start(Options options, CheckedStart start, bool windowUp, Task<GlyphAtlas.CacheRead?>? fontCacheAhead)
    {
        (IReadOnlyList<ScriptCommand>? script, DataPaths paths, World world, Logger log, CapturingLogSink early, GameContent content) = start;
        // Before anything in the folders is touched: a second copy leaves them exactly as the first keeps them.
        using DataFolderLock? folders = DataFolderLock.TryTake([paths.DataDir, paths.ConfigDir, paths.LogDir], out string? busy);
        if (folders is null)
        {
            string message = $"the game is already running on the data folder {busy}. Close that copy first, or pass --data-dir "
                + "with another folder: two copies on one folder would overwrite each other's progress.";
            Console.Error.WriteLine("curbcut: " + message);
            if (windowUp)
            {
                EarlyMessage.Show("Curbcut is already running on this data folder.", busy!, options.Seconds);
            }
            return ExitAlreadyRunning;
        }
        GameSetup.OpenAdsJournal(world, options);
        using DiskStart disk = DiskStart.Open(paths, log, early);
        world.Prefs = disk.Prefs;
        GameSetup.ApplyUnusableFolders(world, paths, disk);
        DesktopSession session = GameSetup.AttachDesktop(world, paths, disk, content.Levels);
        if (!options.Headless)
        {
            world.App.Opener = new DesktopUrlOpener(log);
        }

        using IGameHost host = GameSetup.CreateHost(world, options, paths, disk, session, fontCacheAhead);
        MixingAudioBackend? mix = null;
        if (options.SoundOut is not null)
        {
            // Each frame mixes the loop time it took: 1/60 s in a headless run, as a device would have played it.
            mix = new MixingAudioBackend(() => world.LoopClock.DeltaTime);
            world.Audio.Backend = mix;
        }

        RunStatistics? stats = options.FrameStats ? new RunStatistics() : null;
        var recording = new List<string>();
        Autopilot? autopilot = GameSetup.Autopilot(options, recording);
        var loop = new GameLoop(world, host, script is null ? null : new InputScriptRunner(script), stats)
        {
            Seconds = options.Seconds,
            FixedFrames = options.FixedFrames,
            AfterFirstFrame = GameSetup.AfterFirstFrame(world, options),
            BeforeFrame = autopilot is null ? null : autopilot.BeforeFrame,
        };

        world.Scenes.LoadNow(0);
        try
        {
            loop.Run();
        }
        finally
        {
            // Close the sound device before the window goes away, never waiting long on a stuck one.
            AudioBackends.Close(world.Audio.Backend, log);
        }

        if (options.Screenshot is not null && !host.SaveScreenshot(options.Screenshot))
        {
            return 1;
        }
        if (options.Record is not null && !WriteRecording(options.Record, recording, log))
        {
            return 1;
        }
        if (mix is not null && !WriteSound(options.SoundOut!, mix, log))
        {
            return 1;
        }
        if (stats is not null)
        {
            Console.Out.WriteLine(stats.Report(world.Scenes));
        }
        return 0;
    }

    /// <summary>Writes the autopilot's presses and steering as an input script.</summary>
    private static bool WriteRecording(string file, List<string> lines, Logger log)
    {
        try
        {
            File.WriteAllLines(file, ["# Recorded from the autopilot; replay with --fixed-frames or --headless.", .. lines]);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot write the recording {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the run's mixed sound as a WAV file.</summary>
    private static bool WriteSound(string file, MixingAudioBackend mix, Logger log)
    {
        try
        {
            File.WriteAllBytes(file, mix.ToWav());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot write the sound {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>Refuses a screenshot path that could never be written, rather than finding out after the run.</summary>
    private static void CheckScreenshotPath(string file)
    {
        string full = Path.GetFullPath(file);
        if (Directory.Exists(full))
        {
            throw new StartupException($"--screenshot {file}: it is a folder, not a file");
        }
        if (Path.GetDirectoryName(full) is string folder && DataPaths.FileInTheWay(folder) is string inTheWay)
        {
            throw new StartupException($"--screenshot {file}: {inTheWay}");
        }
        if (Path.GetDirectoryName(full) is string existing && Directory.Exists(existing))
        {
            CheckWritable("--screenshot", file);
        }
    }

    /// <summary>
    /// Refuses an output file that could not be written, before the start touches anything: a folder in its place,
    /// a folder to put it in that is missing, or one that does not take new files. An existing file is opened for
    /// writing and closed unchanged; a missing one is tried with a probe file beside it that is removed at once.
    /// </summary>
    private static void CheckWritable(string option, string file)
    {
        string full = Path.GetFullPath(file);
        string? folder = Path.GetDirectoryName(full);
        if (Directory.Exists(full) || folder is null || !Directory.Exists(folder))
        {
            throw new StartupException($"{option} {file}: not a file in a folder that exists");
        }
        try
        {
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                {
                }
                return;
            }
            string probe = Path.Combine(folder, ".curbcut-probe-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
            }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The system's own words would name the probe, which only puzzles.
            string why = e is UnauthorizedAccessException ? "permission denied" : $"{folder} takes no new files";
            throw new StartupException($"{option} {file}: the file cannot be written ({why})");
        }
    }

    private static IReadOnlyList<ScriptCommand> ReadScript(string file)
    {
        if (Directory.Exists(file))
        {
            throw new StartupException($"cannot read script {file}: it is a folder, not a file");
        }
        string text;
        try
        {
            text = System.Text.Encoding.UTF8.GetString(StoreFile.ReadCapped(file, MaxScriptBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read script {file}: {e.Message}");
        }
        try
        {
            return InputScript.Parse(text);
        }
        catch (ScriptParseException e)
        {
            throw new StartupException($"script {file}, {e.Message}");
        }
    }
}

/// <summary>What the checks of a start found and built, none of it on disk yet.</summary>
internal sealed record CheckedStart(
    IReadOnlyList<ScriptCommand>? Script, DataPaths Paths, World World, Logger Log, CapturingLogSink EarlyLines, GameContent Content);

/// <summary>A start that cannot go on (bad option value, unreadable file, no display): exit code 2.</summary>
internal sealed class StartupException : Exception
{
    public StartupException(string message)
        : base(message)
    {
    }
}
