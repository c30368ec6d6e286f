using System.Globalization;
using System.Text;

namespace Curbcut.Engine.Logging;

/// <summary>
/// Writes every line to <c>player.log</c> in the log folder. The previous run's log is kept as
/// <c>player-prev.log</c>. A line is a UTC timestamp, the level word and the message as written, so
/// each line ends with the message; every line is flushed at once so a crash keeps the log.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>File name of this run's log.</summary>
    public const string LogFileName = "player.log";

    /// <summary>File name the previous run's log is kept under.</summary>
    public const string PreviousLogFileName = "player-prev.log";

    private readonly object _gate = new();
    private StreamWriter? _writer;

    /// <summary>
    /// Opens <c>player.log</c> in <paramref name="logDir"/>, first moving the previous one to
    /// <c>player-prev.log</c> (replacing an older one).
    /// </summary>
    /// <exception cref="IOException">The log file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The log folder cannot be written.</exception>
    public FileLogSink(string logDir)
    {
        ArgumentNullException.ThrowIfNull(logDir);
        Path = System.IO.Path.Combine(logDir, LogFileName);
        string previous = System.IO.Path.Combine(logDir, PreviousLogFileName);
        FileMode mode = FileMode.Create;
        if (File.Exists(Path))
        {
            try
            {
                File.Move(Path, previous, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Could not rotate: add to the old log rather than wipe it.
                mode = FileMode.Append;
            }
        }

        var stream = new FileStream(Path, mode, FileAccess.Write, FileShare.Read);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
        {
            AutoFlush = true,
            // The same line ending on every desktop keeps the log easy to grep and diff.
            NewLine = "\n",
        };
    }

    /// <summary>Full path of the log file.</summary>
    public string Path { get; }

    /// <summary>Word written for each level.</summary>
    public static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "normal",
    };

    /// <inheritdoc/>
    public void Write(LogLevel level, string message)
    {
        string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (_writer == null)
            {
                return;
            }

            try
            {
                _writer.WriteLine(stamp + " " + LevelWord(level) + " " + message);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the console sink still has the line.
            }
        }
    }

    /// <summary>Closes the log file; later lines are dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
