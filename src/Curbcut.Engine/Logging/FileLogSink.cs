using System.Globalization;
using System.Text;
using Curbcut.Engine.Storage;

namespace Curbcut.Engine.Logging;

/// <summary>
/// Writes every line to <c>player.log</c> in the log folder. The previous run's log is kept as
/// <c>player-prev.log</c>. A line is a UTC timestamp, the level word and the message as written, so
/// each line ends with the message; every line goes to the file at once so a crash keeps the log.
/// </summary>
/// <remarks>
/// The file stays bounded whatever the run does: past <see cref="RepeatsKept"/> identical lines in a row the
/// rest are counted and told in one line, and a file that reaches its cap (<see cref="DefaultMaxBytes"/>) moves
/// to <c>player-prev.log</c> and a fresh one goes on. The file is never opened through a link. A write that fails
/// (a full disk) is told once through the warning callback, and the run goes on without it.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>File name of this run's log.</summary>
    public const string LogFileName = "player.log";

    /// <summary>File name the previous run's log is kept under.</summary>
    public const string PreviousLogFileName = "player-prev.log";

    /// <summary>Size at which the log moves to <see cref="PreviousLogFileName"/> and starts again.</summary>
    public const long DefaultMaxBytes = 4 << 20;

    /// <summary>Identical lines in a row written as they come; the rest are only counted.</summary>
    public const int RepeatsKept = 50;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly string _previous;
    private readonly long _maxBytes;
    private readonly Action<string>? _warn;
    private FileStream? _stream;
    private long _length;
    private LogLevel _lastLevel;
    private string? _lastMessage;
    private int _inARow;
    private int _dropped;
    private bool _failing;

    /// <summary>
    /// Opens <c>player.log</c> in <paramref name="logDir"/>, first moving the previous one to
    /// <c>player-prev.log</c> (replacing an older one). <paramref name="warn"/> hears, once, that writes fail.
    /// </summary>
    /// <exception cref="IOException">The log file cannot be opened (a link or a pipe stands there, among others).</exception>
    /// <exception cref="UnauthorizedAccessException">The log folder cannot be written.</exception>
    public FileLogSink(string logDir, Action<string>? warn = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(logDir);
        Path = System.IO.Path.Combine(logDir, LogFileName);
        _previous = System.IO.Path.Combine(logDir, PreviousLogFileName);
        _maxBytes = maxBytes;
        _warn = warn;
        Rotate();
        _stream = StoreFile.OpenAppend(Path);
        _length = _stream.Length;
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
        string? warning;
        lock (_gate)
        {
            if (_stream == null)
            {
                return;
            }

            if (level == _lastLevel && message == _lastMessage)
            {
                if (++_inARow > RepeatsKept)
                {
                    _dropped++;
                    return;
                }
            }
            else
            {
                TellDropped();
                _lastLevel = level;
                _lastMessage = message;
                _inARow = 1;
            }

            warning = Append(level, message);
        }

        if (warning is not null)
        {
            _warn?.Invoke(warning);
        }
    }

    /// <summary>Closes the log file; later lines are dropped. Never throws: the disk may be full.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stream == null)
            {
                return;
            }

            TellDropped();
            try
            {
                _stream.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered; a close that fails loses nothing.
            }

            _stream = null;
        }
    }

    private void TellDropped()
    {
        if (_dropped > 0)
        {
            int n = _dropped;
            _dropped = 0;
            Append(_lastLevel, string.Create(CultureInfo.InvariantCulture, $"(the line above came {n} more times)"));
        }
    }

    /// <summary>Writes one line; answers the warning to give when writing starts to fail.</summary>
    private string? Append(LogLevel level, string message)
    {
        string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        byte[] line = s_utf8.GetBytes(stamp + " " + LevelWord(level) + " " + message + "\n");
        if (_length > 0 && _length + line.Length > _maxBytes && !StartAgain())
        {
            return $"The log file {Path} reached {StoreFile.Size(_maxBytes)} and could not be moved aside; later lines go to the console only.";
        }

        try
        {
            _stream!.Write(line);
            _length += line.Length;
            _failing = false;
            return null;
        }
        catch (IOException e)
        {
            // A full disk must not take the game down with it; the console sink still has the line.
            if (_failing)
            {
                return null;
            }

            _failing = true;
            return $"Cannot write the log file {Path} ({e.Message}); lines go to the console only while it fails.";
        }
    }

    /// <summary>Moves the full log aside and opens a fresh one; false when the log cannot go on.</summary>
    private bool StartAgain()
    {
        try
        {
            _stream!.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered.
        }

        _stream = null;
        try
        {
            File.Move(Path, _previous, overwrite: true);
            _stream = StoreFile.OpenAppend(Path);
            _length = _stream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stream?.Dispose();
            _stream = null;
            return false;
        }

        string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        byte[] note = s_utf8.GetBytes(stamp + " normal The log reached " + StoreFile.Size(_maxBytes)
            + "; its earlier lines are in " + PreviousLogFileName + ".\n");
        try
        {
            _stream.Write(note);
            _length += note.Length;
        }
        catch (IOException)
        {
            // The line itself is tried next.
        }

        return true;
    }

    private void Rotate()
    {
        // A folder or a pipe in the log's place is left where it is (opening then fails and names it); a link
        // is moved aside like a file, never written through.
        if (StoreFile.KindOf(Path, followLinks: false) is not (FileKind.Regular or FileKind.Link))
        {
            return;
        }

        try
        {
            File.Move(Path, _previous, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not rotate: add to the old log rather than wipe it.
        }
    }
}
