using System.Text.RegularExpressions;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Tests.Storage;

namespace Curbcut.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private static readonly Regex LinePrefix = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (normal|warning|error) ");

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Log => _dir.File("player.log");

    private string Prev => _dir.File("player-prev.log");

    // Read while the sink still holds the file open, as a crash would leave it.
    private string ReadShared()
    {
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

        Assert.Equal(new[] { "player.log" }, _dir.Names());
        Assert.Equal(Log, sink.Path);
    }

    [Fact]
    public void Lines_AreDropped_AfterDispose()
    {
        var sink = new FileLogSink(_dir.Path);
        sink.Write(LogLevel.Normal, "kept");
        sink.Dispose();

        sink.Write(LogLevel.Normal, "dropped");

        Assert.DoesNotContain("dropped", File.ReadAllText(Log));
    }
}
