/*
 * Checks the store of best times and medals, which are kept per level and separately for standard
 * and relaxed runs. The rules for a new best are tried on an in-memory store. The file tests write
 * or submit records in a scratch folder, open the same path and look at the values, the folder's
 * contents and the log.
 */
using Curbcut.Game.Settings;

namespace Curbcut.Game.Tests.Settings;

public class LevelRecordsTests
{
    [Fact]
    public void OnlyAFasterRun_IsANewBest_AndRelaxedRunsCountApart()
    {
        LevelRecords r = LevelRecords.InMemory();
        Assert.True(r.Submit(3, 40.5f, relaxed: false));
        Assert.False(r.Submit(3, 41f, relaxed: false));
        // An equal time is not a new best; a run has to be strictly faster.
        Assert.False(r.Submit(3, 40.5f, relaxed: false));
        Assert.True(r.Submit(3, 39.25f, relaxed: false));
        // Slower than the standard best of 39.25, yet a best, because the relaxed table had no
        // time for this level.
        Assert.True(r.Submit(3, 60f, relaxed: true));
        Assert.Equal(39.25f, r.Best(3, relaxed: false));
        Assert.Equal(60f, r.Best(3, relaxed: true));
        Assert.Null(r.Best(4, relaxed: false));
    }

    [Fact]
    public void OnlyABetterMedal_IsKept_ASlowerRunMayWinOne_AndRelaxedRunsCountApart()
    {
        LevelRecords r = LevelRecords.InMemory();
        Assert.True(r.Submit(3, 40f, relaxed: false, Medal.Silver));
        // Submit answers for the time alone: 39 beats 40, so it returns true, although the bronze
        // does not replace the silver already held.
        Assert.True(r.Submit(3, 39f, relaxed: false, Medal.Bronze));
        Assert.Equal(Medal.Silver, r.MedalOf(3, relaxed: false));
        // Target times retuned since the best: no new best, a better medal all the same.
        Assert.False(r.Submit(3, 39.5f, relaxed: false, Medal.Gold));
        Assert.Equal((39f, Medal.Gold), (r.Best(3, relaxed: false), r.MedalOf(3, relaxed: false)));
        Assert.True(r.Submit(3, 60f, relaxed: true, Medal.Silver));
        Assert.Equal(Medal.Silver, r.MedalOf(3, relaxed: true));
        Assert.Equal(Medal.None, r.MedalOf(4, relaxed: false));
    }

    [Fact]
    public void AFileFromBeforeMedals_ReadsWhole_AndTheNextWriteKeepsTheMedalsItWasGiven()
    {
        using var dir = new Scratch();
        string path = dir.File("records.json");
        // This text has no medals section, so the times must load with Medal.None and without a
        // line in the log.
        File.WriteAllText(path, "{\"standard\": {\"1\": 20, \"2\": 30}, \"relaxed\": {}}");
        LevelRecords r = LevelRecords.Open(path, dir.Log);
        Assert.Equal((20f, Medal.None), (r.Best(1, relaxed: false), r.MedalOf(1, relaxed: false)));
        Assert.Empty(dir.Lines.Lines);

        // The callback chooses a medal from the level and its stored time: level 1 at 20 seconds
        // gets gold, level 2 bronze. The Submit after it writes the file, and the reopened store
        // must hold these two beside the silver for level 5.
        r.AwardMissingMedals((level, _, seconds) => level == 1 && seconds == 20f ? Medal.Gold : Medal.Bronze);
        r.Submit(5, 50f, relaxed: false, Medal.Silver);

        LevelRecords again = LevelRecords.Open(path, dir.Log);
        Assert.Equal([Medal.Gold, Medal.Bronze, Medal.Silver], new[] { 1, 2, 5 }.Select(l => again.MedalOf(l, relaxed: false)));
        Assert.Equal(["records.json"], dir.Names());
        Assert.Contains("\"medals\": {\n    \"standard\": {\n      \"1\": \"gold\",", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void ARunOfNoTime_IsNoRecord(float seconds) => Assert.False(LevelRecords.InMemory().Submit(1, seconds, relaxed: false));

    [Fact]
    public void Records_SurviveAReopen()
    {
        using var dir = new Scratch();
        string path = dir.File("records.json");
        LevelRecords r = LevelRecords.Open(path, dir.Log);
        r.Submit(1, 33.456f, relaxed: false);
        r.Submit(10, 101f, relaxed: true);
        LevelRecords again = LevelRecords.Open(path, dir.Log);
        // Times come back rounded to hundredths, so 33.456 is read as 33.46.
        Assert.Equal(33.46f, again.Best(1, relaxed: false));
        Assert.Equal(101f, again.Best(10, relaxed: true));
        Assert.Equal(["records.json"], dir.Names());
    }

    [Fact]
    public void AFileSavedWithAByteOrderMark_ReadsWhole_AndIsNotKeptAside()
    {
        using var dir = new Scratch();
        string path = dir.File("records.json");
        // Written as raw bytes so that the three bytes of the UTF-8 mark surely stand before the
        // JSON.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"standard\": {\"1\": 20}, \"relaxed\": {}}"u8]);
        LevelRecords r = LevelRecords.Open(path, dir.Log);
        Assert.Equal(20f, r.Best(1, relaxed: false));
        Assert.Equal(["records.json"], dir.Names());
        Assert.Empty(dir.Warnings);
    }

    [Theory]
    [InlineData("{ nope", false)]
    [InlineData("{\"standard\": {\"1\": 20, \"two\": 5, \"3\": -1}}", true)]
    [InlineData("{\"standard\": {\"1\": 20}, \"fastest\": {}}", true)]
    [InlineData("{\"standard\": {\"1\": 20}, \"medals\": {\"standard\": {\"1\": \"platinum\"}}}", true)]
    [InlineData("{\"standard\": {\"1\": 20}, \"medals\": {\"gold\": {\"1\": \"gold\"}}}", true)]
    public void UnreadableEntries_AreDroppedAndKeptAside_TheRestKept(string content, bool keepsLevelOne)
    {
        using var dir = new Scratch();
        string path = dir.File("records.json");
        File.WriteAllText(path, content);
        LevelRecords r = LevelRecords.Open(path, dir.Log);
        Assert.Equal(keepsLevelOne ? 20f : null, r.Best(1, relaxed: false));
        Assert.Null(r.Best(3, relaxed: false));
        string aside = Assert.Single(dir.Names(), n => n.StartsWith("records.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(dir.File(aside)));
        // One warning for the whole file, even where two entries are bad, as with "two" and the
        // negative time.
        Assert.Single(dir.Warnings);
    }

    [Theory]
    [InlineData(33.46f, "0:33.4")]
    [InlineData(59.99f, "0:59.9")]
    [InlineData(60f, "1:00.0")]
    [InlineData(125.3f, "2:05.3")]
    [InlineData(0.05f, "0:00.0")]
    public void Times_ReadAsMinutesSecondsAndTenths_RoundedDown(float seconds, string shown) =>
        Assert.Equal(shown, LevelRecords.Format(seconds));
}
