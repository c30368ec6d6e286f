using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Platform;
using Curbcut.Engine.Scripting;
using Curbcut.Engine.Storage;
using Curbcut.Game.Level;
using Curbcut.Hosting;

namespace Curbcut;

internal static class Program
{
    private static int Main(string[] args)
    {
        Options options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("curbcut: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        try
        {
            return Run(options);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("curbcut: " + e.Message);
            return 2;
        }
    }

    private static int Run(Options options)
    {
        if (options.Headless && options.Screenshot is not null)
        {
            throw new StartupException("--screenshot needs a window: a headless run draws no frame to save. Drop --headless, or run under xvfb-run -a.");
        }

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.Script is not null)
        {
            string text;
            try
            {
                text = File.ReadAllText(options.Script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"cannot read script {options.Script}: {e.Message}");
            }
            try
            {
                script = InputScript.Parse(text);
            }
            catch (ScriptParseException e)
            {
                throw new StartupException($"script {options.Script}, {e.Message}");
            }
        }

        DataPaths paths = DataPaths.Resolve(options.DataDir);
        try
        {
            paths.EnsureCreated();
        }
        catch (DataPathException e)
        {
            throw new StartupException(e.Message);
        }

        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        using var fileLog = new FileLogSink(paths.LogDir);
        log.AddSink(fileLog);

        var world = new World(log)
        {
            Prefs = PreferenceStore.Open(paths.PrefsPath, log),
        };
        if (!options.Headless)
        {
            world.App.Opener = new DesktopUrlOpener(log);
        }

        GameSetup.Register(world, options, paths);

        using IGameHost host = GameSetup.CreateHost(world, options, paths, log);

        FrameStats? stats = options.FrameStats ? new FrameStats() : null;
        Autopilot? autopilot = GameSetup.Autopilot(options);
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
            // Close the sound device before the window goes away.
            (world.Audio.Backend as IDisposable)?.Dispose();
        }

        if (options.Screenshot is not null && !host.SaveScreenshot(options.Screenshot))
        {
            return 1;
        }
        if (stats is not null)
        {
            Console.Out.WriteLine(stats.Report());
        }
        return 0;
    }
}

/// <summary>A start that cannot go on (bad option value, unreadable file, no display): exit code 2.</summary>
internal sealed class StartupException : Exception
{
    public StartupException(string message)
        : base(message)
    {
    }
}
