/*
 * Checks the analytics file on a real disk: one JSON object to a line, parameter values written as
 * the serializer writes them, and few warnings when the file can't be written. xUnit builds a new
 * instance for each test case, so the constructor and Dispose give each case its own folder, log
 * and writer.
 */
using System.Text.Json;
using Curbcut.Engine.Logging;
using Curbcut.Game.Services;

namespace Curbcut.Game.Tests.Services;

public sealed class JsonlAnalyticsTests : IDisposable
{
    private static readonly Dictionary<string, object> Level3 = new() { ["level_index"] = 3 };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "curbcut-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _lines = new();
    private readonly JsonlAnalytics _analytics;

    public JsonlAnalyticsTests()
    {
        Directory.CreateDirectory(_dir);
        var log = new Logger();
        log.AddSink(_lines);
        // The fixed UTC clock lets the tests compare whole lines, time included.
        _analytics = new JsonlAnalytics(FilePath, log, () => new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc));
    }

    private string FilePath => Path.Combine(_dir, "analytics.jsonl");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Events_AreAppendedOneObjectALine()
    {
        _analytics.LevelStart("3", Level3);
        _analytics.LevelComplete("3", Level3);

        Assert.Equal(
            [
                """{"time":"2024-06-01T12:00:00.000Z","event":"level_start","level_name":"3","params":{"level_index":3}}""",
                """{"time":"2024-06-01T12:00:00.000Z","event":"level_complete","level_name":"3","params":{"level_index":3}}""",
            ],
            File.ReadAllLines(FilePath));
        Assert.Empty(_lines.Lines);
    }

    /// <summary>
    /// The values cover the edges of number and text writing. For example, 9007199254740993 is 2^53
    /// + 1, which a double would round to 9007199254740992, and the quote, ampersand and line break
    /// need escaping inside a JSON string.
    /// </summary>
    public static TheoryData<string, object> Parameters => new()
    {
        { "level_index", 3 },
        { "negative", -2147483648 },
        { "long", 9007199254740993L },
        { "quote\"and<tag>", "caf\u00e9 \"&\" \n" },
        { "flag", true },
        { "ratio", 0.1 },
        { "single", 1.5f },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Parameters_AreWrittenAsTheSerializerWritesThem(string key, object value)
    {
        var parameters = new Dictionary<string, object> { [key] = value };

        _analytics.LevelStart("3", parameters);

        string line = Assert.Single(File.ReadAllLines(FilePath));
        // Cuts out the params object: 9 is the length of "params": with its quotes and colon, and
        // ^1 drops the outer closing brace. A line ending in "params":{"flag":true}} leaves
        // {"flag":true}.
        string written = line[(line.IndexOf("\"params\":", StringComparison.Ordinal) + 9)..^1];
        Assert.Equal(JsonSerializer.Serialize(parameters), written);
    }

    [Fact]
    public void AFolderInTheFilesPlace_IsNamedOnceForARunOfFailures_AndAgainAfterASuccess()
    {
        // A folder under the file's name makes each append fail until it is deleted.
        Directory.CreateDirectory(FilePath);

        _analytics.LevelStart("3", Level3);
        _analytics.LevelComplete("3", Level3);

        (LogLevel level, string message) = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(FilePath + " (it is a folder, not a file)", message, StringComparison.Ordinal);

        Directory.Delete(FilePath);
        _analytics.LevelStart("4", Level3);
        // One line only: the two events that failed earlier are not written later.
        Assert.Single(File.ReadAllLines(FilePath));

        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        _analytics.LevelStart("5", Level3);
        // The sink is not cleared, so two lines mean one from the first run of failures and one
        // from this new failure after a success.
        Assert.Equal(2, _lines.Lines.Count);
    }
}
