/*
 * Checks PreferenceStore, which holds integers by name in memory and saves them to a JSON file,
 * against real files in a temporary folder. The usual path is to put content at PrefsPath, call
 * Open, change values, and call Open again to see what a later run would find. Stores opened on a
 * path share one Logger whose lines land in _lines, so tests count messages and clear the list
 * between steps. Crashes are imitated through StageHook, which the store calls at each stage of a
 * write and which can throw from there.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Storage;

namespace Curbcut.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Matches the name given to a file moved or copied aside: a stamp to the second, then an
    /// optional number for a name already taken within that second.
    /// </summary>
    private static readonly Regex AsideName = new(@"^prefs\.json\.corrupt-\d{8}T\d{6}Z(-\d+)?$");

    private readonly TempFolder _dir = new();
    private readonly Logger _log = new();
    private readonly CapturingLogSink _lines = new();

    public PreferenceStoreTests()
    {
        _log.AddSink(_lines);
    }

    private string PrefsPath => _dir.File("prefs.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call builds a new store from what is on disk, which stands for a later run of the
    /// program.
    /// </summary>
    private PreferenceStore Open() => PreferenceStore.Open(PrefsPath, _log);

    private IEnumerable<(LogLevel Level, string Message)> Problems => _lines.Lines.Where(l => l.Level != LogLevel.Normal);

    private string[] AsideFiles() => _dir.Names().Where(n => AsideName.IsMatch(n)).ToArray();

    [Fact]
    public void Values_ComeBack_AfterReopening()
    {
        // Covers both ends of int, characters JSON must escape, text outside ASCII and the empty
        // key, which is a valid name here.
        var written = new Dictionary<string, int>
        {
            ["TotalCash"] = 5300,
            ["GDPRPolicy"] = -1,
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["PlayerLock0"] = 1,
            ["quote\"and\\slash"] = 7,
            ["ünïcødé ключ"] = 8,
            [""] = 9,
        };
        PreferenceStore store = Open();
        foreach (KeyValuePair<string, int> kv in written)
        {
            store.SetInt(kv.Key, kv.Value);
        }

        PreferenceStore reopened = Open();

        Assert.Equal(written.OrderBy(kv => kv.Key), reopened.Values.OrderBy(kv => kv.Key));
        Assert.Empty(Problems);
        Assert.Equal(new[] { "prefs.json" }, _dir.Names());
    }

    [Fact]
    public void EveryChange_ReachesTheFile_BeforeSetIntReturns()
    {
        PreferenceStore store = Open();
        store.SetInt("Music", 1);
        store.SetInt("TotalCash", 100);
        // The first store is still in use, so the value can be here only if SetInt itself saved
        // it.
        Assert.Equal(100, Open().GetInt("TotalCash"));

        store.SetInt("TotalCash", 1100);
        PreferenceStore second = Open();

        Assert.Equal(1100, second.GetInt("TotalCash"));
        Assert.Equal(1, second.GetInt("Music"));
    }

    [Fact]
    public void SettingTheSameValueAgain_WritesNothing()
    {
        PreferenceStore first = Open();
        first.SetInt("LevelsUnlocked", 3);
        first.SetInt("Music", 0);
        Assert.Equal(2, first.WriteCount);

        // A later run that finds every key present: no write may touch the file.
        PreferenceStore second = Open();
        var stages = new List<string>();
        // The hook runs at each stage of a write, so an empty list shows the disk was left alone,
        // whatever WriteCount says.
        second.StageHook = stages.Add;
        second.SetInt("LevelsUnlocked", 3);
        second.SetInt("Music", 0);

        Assert.Equal(0, second.WriteCount);
        Assert.Empty(stages);
        Assert.Equal(3, Open().GetInt("LevelsUnlocked"));
    }

    [Fact]
    public void AMissingFile_GivesAnEmptyStore_WithoutWarnings()
    {
        PreferenceStore store = Open();

        Assert.Empty(store.Values);
        Assert.False(store.HasKey("TotalCash"));
        Assert.Equal(0, store.GetInt("TotalCash"));
        Assert.Equal(1, store.GetInt("RateUs", 1));
        Assert.Empty(_lines.Lines);
        Assert.Empty(_dir.Names());
    }

    [Fact]
    public void TheDefault_IsReadForAnAbsentKey_AndIgnoredForAPresentOne()
    {
        PreferenceStore store = PreferenceStore.InMemory();
        store.SetInt("RateUs", -1);

        Assert.Equal(-1, store.GetInt("RateUs", 1));
        Assert.Equal(5, store.GetInt("Other", 5));
        Assert.True(store.HasKey("RateUs"));
        Assert.Equal(1, store.WriteCount);
    }

    public static TheoryData<string, string> ReadableFiles => new()
    {
        { "indented with blanks", "\n  {\n \"a\" : 1 ,\"b\":-2 }\n\n" },
        { "byte order mark", "\uFEFF{\"a\":1,\"b\":-2}" },
        { "duplicate key, last one wins", "{\"a\":7,\"b\":-2,\"a\":1}" },
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void HandWrittenFiles_AreRead(string why, string content)
    {
        // The encoding adds no byte order mark of its own, so the case that has a mark gets just
        // the one in its content.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        PreferenceStore store = Open();

        Assert.True(store.GetInt("a") == 1 && store.GetInt("b") == -2, why);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Each of these condemns the whole file, unlike UnreadableValues, where just the entry at
    /// fault is lost. The deep case nests 100 arrays in an object, which makes 101 levels.
    /// </summary>
    public static TheoryData<string, byte[]> UnparsableFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "cut off mid-write", Encoding.UTF8.GetBytes("{\"TotalCash\": 53") },
        { "not JSON", Encoding.UTF8.GetBytes("TotalCash=5300") },
        { "binary garbage", new byte[] { 0, 0xFF, 0x13, 0x80, 0x7B } },
        { "array root", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "number root", Encoding.UTF8.GetBytes("42") },
        { "null root", Encoding.UTF8.GetBytes("null") },
        { "two objects", Encoding.UTF8.GetBytes("{\"a\":1}{\"b\":2}") },
        // A key with no text value cannot be kept, and its entry would vanish from the next write.
        { "lone surrogate escape in a key", Encoding.UTF8.GetBytes("{\"\\ud800\": 1, \"TotalCash\": 5300}") },
        { "key bytes that are not UTF-8", [.. "{\""u8, 0xFF, 0xFE, .. "\": 1}"u8] },
        { "two byte order marks", [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8] },
        { "UTF-16", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{\"a\":1}")] },
        { "nested past the reader's depth", Encoding.ASCII.GetBytes("{\"a\": " + new string('[', 100) + new string(']', 100) + "}") },
    };

    [Theory]
    [MemberData(nameof(UnparsableFiles))]
    public void AnUnparsableFile_IsMovedAside_AndTheRunStartsEmpty(string why, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        PreferenceStore store = Open();

        Assert.Empty(store.Values);
        string aside = Assert.Single(AsideFiles());
        // Compared as bytes, since several cases are not valid text and must survive the move
        // unchanged.
        Assert.Equal(content, File.ReadAllBytes(_dir.File(aside)));
        Assert.False(File.Exists(PrefsPath), why);
        (LogLevel level, string message) = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(aside, message);

        store.SetInt("TotalCash", 100);
        Assert.Equal(100, Open().GetInt("TotalCash"));
    }

    /// <summary>
    /// The JSON around Name holds together in each case, so the loss is limited to that entry, and
    /// TotalCash before it must be kept.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableValues => new()
    {
        { "lone surrogate escape", "{\"TotalCash\": 5300, \"Name\": \"\\udc00\"}"u8.ToArray() },
        { "bytes that are not UTF-8", [.. "{\"TotalCash\": 5300, \"Name\": \""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "number past a double", "{\"TotalCash\": 5300, \"Name\": 1e400}"u8.ToArray() },
        { "forty digits", "{\"TotalCash\": 5300, \"Name\": 1234567890123456789012345678901234567890}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void AnEntryWhoseValueCannotBeRead_IsSkipped_AndTheRestKept(string why, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        PreferenceStore store = Open();

        Assert.True(store.Values.SequenceEqual([new("TotalCash", 5300)]), why);
        (LogLevel level, string message) = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("\"Name\"", message);
        Assert.Equal(content, File.ReadAllBytes(PrefsPath));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBe_IsNamedOnce_AndNeverWritten()
    {
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "keep.txt"), "mine");

        PreferenceStore store = Open();
        // Neither change can be saved; they stay in memory, and the log must still hold a single
        // line.
        store.SetInt("TotalCash", 100);
        store.SetInt("Music", 1);

        (LogLevel level, string message) = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(PrefsPath + " is a folder where the preferences file should be", message);
        Assert.Equal(100, store.GetInt("TotalCash"));
        Assert.Equal(new[] { "prefs.json" }, _dir.Names());
        Assert.Equal(new[] { "keep.txt" }, Directory.GetFileSystemEntries(PrefsPath).Select(Path.GetFileName));
    }

    [Fact]
    public void AReadOnlyStore_ReadsTheFile_AndNeverTouchesTheDisk()
    {
        File.WriteAllText(PrefsPath, "{\"TotalCash\": 5300}");
        // A normal open removes this leftover, so its survival shows that a read-only one does not
        // clean up either.
        File.WriteAllText(PrefsPath + ".tmp", "left by a crash");

        PreferenceStore store = PreferenceStore.Open(PrefsPath, _log, readOnly: true);
        store.SetInt("TotalCash", 6300);
        store.SetInt("Music", 1);

        Assert.Equal(6300, store.GetInt("TotalCash"));
        Assert.Empty(_lines.Lines);
        Assert.Equal("{\"TotalCash\": 5300}", File.ReadAllText(PrefsPath));
        Assert.Equal(new[] { "prefs.json", "prefs.json.tmp" }, _dir.Names());
    }

    [Fact]
    public void AReadOnlyStore_LeavesAnUnparsableFileInPlace()
    {
        File.WriteAllText(PrefsPath, "{\"TotalCash\": 53");

        PreferenceStore store = PreferenceStore.Open(PrefsPath, _log, readOnly: true);
        store.SetInt("TotalCash", 100);

        (LogLevel level, string message) = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("left it in place", message);
        Assert.Equal(new[] { "prefs.json" }, _dir.Names());
        Assert.Equal("{\"TotalCash\": 53", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void ASecondCorruptFile_DoesNotReplaceTheFirstCopy_WhenInTheSameSecond()
    {
        File.WriteAllText(PrefsPath, "first {");
        Open();
        // Open has moved the first file away, so this one is new at the same path and needs an
        // aside name of its own, usually with the same stamp.
        File.WriteAllText(PrefsPath, "second {");
        Open();

        string[] asides = AsideFiles();
        Assert.Equal(2, asides.Length);
        Assert.Equal(new[] { "first {", "second {" }, asides.Select(a => File.ReadAllText(_dir.File(a))).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void EntriesThatAreNotIntegers_AreSkipped_AndTheFileIsCopiedAsideBeforeItIsRewritten()
    {
        // Huge and Tiny lie one past the two ends of int. Whole is skipped although 2.0 has an
        // integer value, because a number written with a fraction is not accepted as an integer.
        const string original = """
            {
              "TotalCash": 5300,
              "Music": "on",
              "Speed": 1.5,
              "Whole": 2.0,
              "Huge": 2147483648,
              "Tiny": -2147483649,
              "Nested": { "a": 1 },
              "List": [1],
              "Flag": true,
              "Nothing": null,
              "GDPRPolicy": -1
            }
            """;
        File.WriteAllText(PrefsPath, original);

        PreferenceStore store = Open();

        Assert.Equal(new Dictionary<string, int> { ["TotalCash"] = 5300, ["GDPRPolicy"] = -1 }, store.Values);
        string[] skipped = { "Music", "Speed", "Whole", "Huge", "Tiny", "Nested", "List", "Flag", "Nothing" };
        foreach (string key in skipped)
        {
            // The quotes pin the match to the key's own name, and Single requires exactly one
            // warning for each.
            Assert.Single(_lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains('"' + key + '"'));
        }

        // Reading alone changes nothing on disk.
        Assert.Empty(AsideFiles());
        Assert.Equal(original, File.ReadAllText(PrefsPath));

        _lines.Clear();
        // The first change rewrites the file without the nine skipped entries, so the original is
        // copied aside first. The second change must not make another copy, hence the single aside
        // file below.
        store.SetInt("TotalCash", 6300);
        store.SetInt("Music", 1);

        string aside = Assert.Single(AsideFiles());
        Assert.Equal(original, File.ReadAllText(_dir.File(aside)));
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(aside));
        _lines.Clear();
        Assert.Equal(new Dictionary<string, int> { ["GDPRPolicy"] = -1, ["Music"] = 1, ["TotalCash"] = 6300 }, Open().Values);
        Assert.Empty(Problems);
    }

    [Fact]
    public void TheWrittenFile_IsOneJsonObjectOfIntegers()
    {
        PreferenceStore store = Open();
        store.SetInt("b", 2);
        store.SetInt("a", -1);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));

        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // b was set first but a comes first: the file lists its keys in sorted order.
        Assert.Equal(new[] { ("a", -1), ("b", 2) }, doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())));
    }

    [Fact]
    public void AnUnwritableFolder_LogsTheFirstFailedWriteOnce_AndKeepsTheValueInMemory()
    {
        // A plain file where a folder is needed makes creating the path fail, with no change of
        // permissions.
        File.WriteAllText(_dir.File("afile"), "in the way");
        string path = Path.Combine(_dir.Path, "afile", "sub", "prefs.json");
        PreferenceStore store = PreferenceStore.Open(path, _log);
        Assert.Empty(_lines.Lines);

        store.SetInt("TotalCash", 100);
        store.SetInt("Music", 1);

        Assert.Equal(100, store.GetInt("TotalCash"));
        Assert.Equal(1, store.GetInt("Music"));
        // The count goes up even for changes that could not be saved.
        Assert.Equal(2, store.WriteCount);
        (LogLevel level, string message) = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(path, message);

        // Once the folder can be made, the next set (even of an unchanged value) saves everything held.
        File.Delete(_dir.File("afile"));
        // Music is already 1, which would normally skip the write; after the failed saves the
        // store still has unsaved values, so it tries again.
        store.SetInt("Music", 1);

        Assert.Equal(new Dictionary<string, int> { ["Music"] = 1, ["TotalCash"] = 100 }, PreferenceStore.Open(path, _log).Values);

        // A new run of failures after a success is told again, once.
        _lines.Clear();
        File.Delete(path);
        // A folder at the file's own path makes writes fail again, and the success in between has
        // reset the once-only logging.
        Directory.CreateDirectory(path);
        store.SetInt("TotalCash", 200);
        store.SetInt("TotalCash", 300);
        Assert.Single(_lines.Lines);
    }

    /// <summary>
    /// Pairs each stage with the value a later run must find. Until the rename the old file is in
    /// place, which gives 1; once renamed, the new one counts, which gives 2.
    /// </summary>
    public static TheoryData<string, int> KillStages => new()
    {
        { PreferenceStore.StageTempWritten, 1 },
        { PreferenceStore.StageTempFlushed, 1 },
        { PreferenceStore.StageRenamed, 2 },
    };

    [Theory]
    [MemberData(nameof(KillStages))]
    public void DyingAtAnyStageOfAWrite_LeavesTheOldOrTheNewFile(string stage, int expected)
    {
        PreferenceStore store = Open();
        store.SetInt("TotalCash", 1);
        // Set after the first write, so that one completes and leaves 1 on disk as the old state.
        store.StageHook = s =>
        {
            if (s == stage)
            {
                throw new SimulatedCrash();
            }
        };

        // The hook's exception has to come out of SetInt; if the store caught it like an ordinary
        // write failure, this would not model a crash.
        Assert.Throws<SimulatedCrash>(() => store.SetInt("TotalCash", 2));

        PreferenceStore reopened = Open();
        Assert.Equal(expected, reopened.GetInt("TotalCash"));
        Assert.Empty(Problems);
        // Reopening also clears away the temporary file left when the crash came before the
        // rename.
        Assert.Equal(new[] { "prefs.json" }, _dir.Names());
    }

    [Fact]
    public void ABatch_WritesItsChangesOnceWhenItEnds_AndValuesReadBackAtOnceMeanwhile()
    {
        PreferenceStore store = Open();
        store.SetInt("TotalCash", 100);
        var stages = new List<string>();
        store.StageHook = stages.Add;

        using (store.Batch())
        {
            store.SetInt("TotalCash", 1100);
            // Ending this inner batch must not write; that waits for the outermost one.
            using (store.Batch())
            {
                store.SetInt("LevelsUnlocked", 2);
            }

            Assert.Equal(1100, store.GetInt("TotalCash"));
            Assert.Empty(stages);
            // A second reader still sees the value from before the batch, as nothing has reached
            // the file.
            Assert.Equal(100, Open().GetInt("TotalCash"));
        }

        Assert.Equal(new[] { PreferenceStore.StageTempWritten, PreferenceStore.StageTempFlushed, PreferenceStore.StageRenamed }, stages);
        Assert.Equal(new Dictionary<string, int> { ["LevelsUnlocked"] = 2, ["TotalCash"] = 1100 }, Open().Values);
        // One change before the batch and two inside make 3, although the batch wrote the file
        // once: WriteCount counts changed values, not file writes.
        Assert.Equal(3, store.WriteCount);

        // A batch that changes nothing writes nothing.
        stages.Clear();
        using (store.Batch())
        {
            store.SetInt("TotalCash", 1100);
        }

        Assert.Empty(stages);
    }

    [Theory]
    [MemberData(nameof(KillStages))]
    public void DyingInABatchsWrite_LeavesEveryKeyOfTheBatchOldOrEveryKeyNew(string stage, int expected)
    {
        PreferenceStore store = Open();
        store.SetInt("TotalCash", 1);
        store.SetInt("LevelsUnlocked", 1);
        store.StageHook = s =>
        {
            if (s == stage)
            {
                throw new SimulatedCrash();
            }
        };

        // The write runs when the using ends, so the crash comes out of the batch's Dispose and
        // not from either SetInt.
        Assert.Throws<SimulatedCrash>(() =>
        {
            using (store.Batch())
            {
                store.SetInt("TotalCash", 2);
                store.SetInt("LevelsUnlocked", 2);
            }
        });

        PreferenceStore reopened = Open();
        // Checked as a pair so that a mix such as 2 and 1 fails: both keys were saved in the same
        // write.
        Assert.Equal((expected, expected), (reopened.GetInt("TotalCash"), reopened.GetInt("LevelsUnlocked")));
        Assert.Equal(new[] { "prefs.json" }, _dir.Names());
    }

    [Fact]
    public void AWrite_VisitsTheStagesInOrder()
    {
        PreferenceStore store = Open();
        var stages = new List<string>();
        store.StageHook = stages.Add;

        store.SetInt("a", 1);

        // The rename has to be last: replacing the old file before the data is flushed could leave
        // a damaged one after a power cut.
        Assert.Equal(new[] { PreferenceStore.StageTempWritten, PreferenceStore.StageTempFlushed, PreferenceStore.StageRenamed }, stages);
    }

    [Fact]
    public void ALeftoverTemporaryFile_IsIgnoredAndRemoved()
    {
        Open().SetInt("a", 1);
        // Unparsable and with a different value, so reading it would show up either as 9 or as a
        // warning.
        File.WriteAllText(PrefsPath + ".tmp", "{\"a\": 9, broken");

        PreferenceStore store = Open();

        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(new[] { "prefs.json" }, _dir.Names());
        Assert.Empty(Problems);
    }

    /// <summary>
    /// A type of its own, because Assert.Throws accepts just the exact type, so no other exception
    /// can pass for the crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception
    {
    }
}
