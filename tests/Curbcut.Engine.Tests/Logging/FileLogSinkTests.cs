/*
 * Checks the log file that FileLogSink writes: the form of its lines, how the last run's log is
 * kept, how repeats are shortened, the size cap and the handling of links. Every test works on
 * real files in its own temporary folder, where player.log is the current log and player-prev.log
 * the one before. Most tests dispose the sink before reading, because disposal releases the file
 * and writes any count still owed for repeated lines.
 */
using System.Text.RegularExpressions;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Tests.Storage;

namespace Curbcut.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// The pattern is anchored only at the start, so it leaves the message free. The blank after
    /// the level is required even when the message is empty.
    /// </summary>
    private static readonly Regex LinePrefix = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (normal|warning|error) ");

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so the
    /// tests do not share a folder.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Log => _dir.File("player.log");

    private string Prev => _dir.File("player-prev.log");

    // Read while the sink still holds the file open, as a crash would leave it.
    private string ReadShared()
    {
        // FileShare.ReadWrite is needed because the sink still has the file open for writing; a
        // stricter share can make this open fail. It also means the text must have reached the
        // file without waiting for Dispose.
        using var stream = new FileStream(Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void EachLine_IsStampLevelAndTheMessageAtTheEnd()
    {
        using var sink = new FileLogSink(_dir.Path);
        var log = new Logger();
        log.AddSink(sink);

        log.Info("GameManager >> OnEnable");
        log.Warning("Refused to open URL \"x\"");
        log.Error("trailing blanks kept  ");
        log.Info("");

        string text = ReadShared();
        Assert.EndsWith("\n", text);
        Assert.DoesNotContain('\r', text);
        // The final newline is cut off first, otherwise Split would give a fifth, empty entry.
        string[] lines = text[..^1].Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.Matches(LinePrefix, l));
        Assert.EndsWith(" normal GameManager >> OnEnable", lines[0]);
        Assert.EndsWith(" warning Refused to open URL \"x\"", lines[1]);
        Assert.EndsWith(" error trailing blanks kept  ", lines[2]);
        Assert.EndsWith("Z normal ", lines[3]);
    }

    [Fact]
    public void Opening_KeepsThePreviousRunAsPrev_AndReplacesAnOlderOne()
    {
        File.WriteAllText(Prev, "two runs ago\n");
        File.WriteAllText(Log, "last run\n");

        using (var sink = new FileLogSink(_dir.Path))
        {
            sink.Write(LogLevel.Normal, "this run");
        }

        Assert.Equal("last run\n", File.ReadAllText(Prev));
        Assert.EndsWith(" normal this run\n", File.ReadAllText(Log));
        Assert.DoesNotContain("last run", File.ReadAllText(Log));

        // A run that writes nothing still rotates the logs: the run before it becomes the previous
        // log, and the current one is left empty.
        using (new FileLogSink(_dir.Path))
        {
        }

        Assert.EndsWith(" normal this run\n", File.ReadAllText(Prev));
        Assert.Equal("", File.ReadAllText(Log));
    }

    [Fact]
    public void TheFirstRun_HasNoPrevLog()
    {
        using var sink = new FileLogSink(_dir.Path);

        // The exact list of names shows that opening copes with having no log to move and leaves
        // no empty previous log behind.
        Assert.Equal(new[] { "player.log" }, _dir.Names());
        Assert.Equal(Log, sink.Path);
    }

    [Fact]
    public void Lines_AreDropped_AfterDispose()
    {
        var sink = new FileLogSink(_dir.Path);
        sink.Write(LogLevel.Normal, "kept");
        sink.Dispose();

        // A late write must be ignored quietly; an exception here would fail the test too.
        sink.Write(LogLevel.Normal, "dropped");

        Assert.DoesNotContain("dropped", File.ReadAllText(Log));
    }

    [Fact]
    public void ALongRunOfOneLine_IsCutToItsFirstLinesAndACount()
    {
        using (var sink = new FileLogSink(_dir.Path))
        {
            // The first run of repeats is ended by a different line, the second only by Dispose.
            // Both must leave their count, 500 and 2, at the level of the repeated line.
            for (int i = 0; i < FileLogSink.RepeatsKept + 500; i++)
            {
                sink.Write(LogLevel.Warning, "Script line 1: no control");
            }
            sink.Write(LogLevel.Normal, "next");
            for (int i = 0; i < FileLogSink.RepeatsKept + 2; i++)
            {
                sink.Write(LogLevel.Normal, "at the end");
            }
        }

        // Everything up to the first blank is the time stamp, which differs from run to run, so it
        // is removed before comparing.
        string[] lines = File.ReadAllText(Log)[..^1].Split('\n').Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(
            [
                .. Enumerable.Repeat("warning Script line 1: no control", FileLogSink.RepeatsKept),
                "warning (the line above came 500 more times)",
                "normal next",
                .. Enumerable.Repeat("normal at the end", FileLogSink.RepeatsKept),
                "normal (the line above came 2 more times)",
            ],
            lines);
    }

    [Fact]
    public void ALogThatReachesItsCap_MovesToPrev_AndGoesOnInAFreshFile()
    {
        File.WriteAllText(Log, "last run\n");
        using (var sink = new FileLogSink(_dir.Path, maxBytes: 4096))
        {
            // A line takes about 40 bytes: 24 for the stamp, 7 for the level, up to 8 for the
            // message, and two blanks or line ends. 200 of them come to roughly 8,000, so the
            // 4,096 cap is reached at least once.
            for (int i = 0; i < 200; i++)
            {
                sink.Write(LogLevel.Normal, "line " + i);
            }
        }

        string log = File.ReadAllText(Log);
        string prev = File.ReadAllText(Prev);
        Assert.True(log.Length <= 4096 && prev.Length <= 4096, $"{log.Length} and {prev.Length} bytes");
        Assert.Contains(" normal The log reached 4 KB; its earlier lines are in player-prev.log.\n", log);
        Assert.EndsWith(" normal line 199\n", log);
        // The last run's text moves to the previous log on opening, and is then replaced when the
        // cap moves the current log there.
        Assert.DoesNotContain("last run", prev + log);
        // Every line is in one of the two files, once, or in a file the cap pushed out before them.
        string both = prev + log;
        Assert.Equal(1, both.Split('\n').Count(l => l.EndsWith(" line 150", StringComparison.Ordinal)));
    }

    [Fact]
    public void ALogThatIsALink_IsMovedAsideNotFollowed_AndWhenItCannotBeMovedNoLogIsKept()
    {
        File.WriteAllText(_dir.File("victim"), "mine\n");
        File.CreateSymbolicLink(Log, _dir.File("victim"));
        using (var sink = new FileLogSink(_dir.Path))
        {
            sink.Write(LogLevel.Normal, "this run");
        }
        Assert.Equal("mine\n", File.ReadAllText(_dir.File("victim")));
        // The link itself was renamed, so the previous log is now a link and the current log an
        // ordinary file.
        Assert.NotNull(new FileInfo(Prev).LinkTarget);
        Assert.Null(new FileInfo(Log).LinkTarget);

        // The rotation fails (a folder holds the previous log's name): the link stays and is not written through.
        File.Delete(Prev);
        Directory.CreateDirectory(Prev);
        // The file inside keeps the folder from being removed by a plain delete, so the name stays
        // taken.
        File.WriteAllText(Path.Combine(Prev, "keep"), "");
        File.Delete(Log);
        File.CreateSymbolicLink(Log, _dir.File("victim"));
        // The constructor is what must throw. Dispose is there only to release the file if it does
        // not.
        Assert.ThrowsAny<IOException>(() => new FileLogSink(_dir.Path).Dispose());
        Assert.Equal("mine\n", File.ReadAllText(_dir.File("victim")));
    }
}
