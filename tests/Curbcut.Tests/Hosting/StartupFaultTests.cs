/*
 * Checks from outside how the game meets bad arguments, scripts, settings and stores. Each test
 * arranges files under a temporary root, runs the game as a child process with that root as its
 * working directory, then judges the exit code, stderr and what lies on disk. Two outcomes are
 * told apart: a refusal must exit 2 and leave the whole tree unchanged, shown by comparing a
 * FolderSnapshot from before the run with one from after it, while a tolerated fault must exit 0
 * with a single line on stderr. Relative paths in the arguments resolve against the root, so
 * inputs must be in place before the run starts.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Curbcut.Tests.Hosting;

/// <summary>
/// Starts the real game on bad options and bad files. A refused start exits 2 with a message and leaves the
/// data folder exactly as it was; a bad store never stops the game.
/// </summary>
public sealed class StartupFaultTests : IDisposable
{
    /// <summary>
    /// Matches the name of a store moved aside: eight digits, T, six digits and Z, with an optional
    /// counter such as "-2" at the end. The anchors keep prefs.json itself from matching.
    /// </summary>
    private static readonly Regex AsideName = new(@"^prefs\.json\.corrupt-\d{8}T\d{6}Z(-\d+)?$");

    /// <summary>
    /// xUnit builds a new instance for each test case, every theory row included, so each gets its
    /// own root and may spoil the files in it without touching another case.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "curbcut-startup-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating the screenshots folder also creates its parent, the data folder, which the writes
    /// after it need.
    /// </summary>
    public StartupFaultTests()
    {
        // A data folder as a good run leaves it, and the bad inputs beside it.
        Directory.CreateDirectory(Data("screenshots"));
        // This text is a marker: once a run has rotated the logs it must turn up in
        // player-prev.log.
        File.WriteAllText(Data("player.log"), "2024-01-01T00:00:00.000Z normal the last good run\n");
        File.WriteAllText(Data("player-prev.log"), "2024-01-01T00:00:00.000Z normal the run before\n");
        // The cash differs from the 100 of a fresh store, so a test can tell old progress from a
        // new start.
        File.WriteAllText(Data("prefs.json"), "{\n  \"LevelsUnlocked\": 4,\n  \"TotalCash\": 5300\n}\n");
        File.WriteAllText(Data("analytics.jsonl"), "{\"event\":\"level_start\"}\n");
        File.WriteAllBytes(Data("screenshots", "shot.png"), [0x89, 0x50, 0x4E, 0x47]);

        Input("ads-lone-surrogate-key.json", "{ \"\\ud800\": true }");
        Input("ads-lone-surrogate-value.json", "{ \"admob_Android_appId\": \"ca-app-\\udc00\" }");
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte, so the value
        // cannot be decoded. A string could not carry this, hence the byte array.
        Input("ads-not-utf8-value.json", [.. "{ \"UnityAd_AndroidId\": \""u8, 0xC3, 0x28, .. "\" }"u8]);
        Input("ads-unknown-key.json", "{ \"debugLogEnabled\": true }");
        // The brackets balance, 100 opened and 100 closed, so depth is what a reader has to object
        // to.
        Input("ads-too-deep.json", new string('[', 100) + new string(']', 100));
        Input("script-bad.txt", "at 1 jump\n");
        Directory.CreateDirectory(Path.Combine(_root, "a-folder"));
        // A plain file used as a parent folder: nothing can be created below it, so paths such as
        // a-file/data fail whatever the user's rights.
        Input("a-file", "not a folder");
    }

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed. Only an IOException is
    /// swallowed; any other exception still surfaces.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }

    /// <summary>
    /// With no parts this is the data folder itself, which the directory listings rely on.
    /// </summary>
    private string Data(params string[] parts) => Path.Combine([_root, "data", .. parts]);

    /// <summary>
    /// Written without a byte order mark, so the file holds the given text and nothing before it.
    /// </summary>
    private void Input(string name, string text) => File.WriteAllText(Path.Combine(_root, name), text, new UTF8Encoding(false));

    /// <summary>
    /// Stores the bytes untouched, for content that is not valid text.
    /// </summary>
    private void Input(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(_root, name), bytes);

    /// <summary>
    /// The arguments are split at single spaces, so none of them may contain a space. The message
    /// is looked for inside the first line of stderr, so a row may give only a telling part of it.
    /// Levels 0 and 11 lie just outside the two ends of the range 1 to 10.
    /// </summary>
    public static TheoryData<string, string, bool> RefusedStarts => new()
    {
        // Arguments (after --data-dir data), what the message must say, and whether the usage follows it.
        { "--headless --seconds 1 --level 11", "--level needs a level from 1 to 10, not 11", true },
        { "--headless --seconds 1 --level 0", "--level needs a level from 1 to 10, not 0", true },
        { "--headless --seconds 1 --level ten", "--level needs a whole number, not 'ten'", true },
        { "--headless --seconds 1 --level 1 --wheelchair 5", "--wheelchair needs", true },
        { "--headless --seconds 1 --level 1 --wheelchair -1", "--wheelchair needs", true },
        { "--headless --seconds 1 --scene Nowhere", "--scene Nowhere: no such scene; the scenes are Splash,", true },
        { "--headless --seconds 1 --ads-config ads-lone-surrogate-key.json", "ads-lone-surrogate-key.json: key \"\\ud800\" at line 1 is not valid text", false },
        { "--headless --seconds 1 --ads-config ads-lone-surrogate-value.json", "ads-lone-surrogate-value.json: \"admob_Android_appId\" at line 1 holds a text that is not valid", false },
        { "--headless --seconds 1 --ads-config ads-not-utf8-value.json", "ads-not-utf8-value.json: \"UnityAd_AndroidId\" at line 1 holds a text that is not valid", false },
        { "--headless --seconds 1 --ads-config ads-unknown-key.json", "ads-unknown-key.json: unknown key \"debugLogEnabled\"", false },
        { "--headless --seconds 1 --ads-config ads-too-deep.json", "ads-too-deep.json: not valid JSON at line 1", false },
        { "--headless --seconds 1 --ads-config missing.json", "missing.json: cannot read the ads settings file", false },
        { "--headless --seconds 1 --ads-config a-folder", "a-folder: cannot read the ads settings file (it is a folder, not a file)", false },
        { "--headless --seconds 1 --script script-bad.txt", "script script-bad.txt, line 1", false },
        { "--headless --seconds 1 --script a-folder", "cannot read script a-folder: it is a folder, not a file", false },
        { "--headless --seconds 1 --screenshot shot.png", "--screenshot needs a window", false },
        { "--seconds 1 --screenshot a-folder", "--screenshot a-folder: it is a folder, not a file", false },
        { "--seconds 1 --screenshot a-file/shot.png", "--screenshot a-file/shot.png: Cannot use folder", false },
        // Every file a run would write is tried before anything is touched (/proc takes no new files, even from root).
        { "--headless --seconds 1 --ads-journal /proc/journal.jsonl", "--ads-journal /proc/journal.jsonl: the file cannot be written (/proc takes no new files)", false },
        { "--headless --seconds 1 --ads-journal a-folder", "--ads-journal a-folder: not a file in a folder that exists", false },
        { "--headless --seconds 1 --autopilot --record /proc/run.txt", "--record /proc/run.txt: the file cannot be written", false },
        { "--seconds 1 --screenshot /proc/shot.png", "--screenshot /proc/shot.png: the file cannot be written", false },
        { "--headless --seconds 1 --sound-out /proc/run.wav", "--sound-out /proc/run.wav: the file cannot be written", false },
        { "--seconds 1 --sound-out run.wav", "--sound-out needs --headless", true },
        // Files that never end are cut off at a size no real one reaches.
        { "--headless --seconds 1 --script /dev/zero", "cannot read script /dev/zero: it is larger than 16 MB", false },
        { "--headless --seconds 1 --ads-config /dev/zero", "/dev/zero: cannot read the ads settings file (it is larger than 1 MB)", false },
    };

    [Theory]
    [MemberData(nameof(RefusedStarts))]
    public void ARefusedStart_Exits2WithAMessage_AndLeavesTheDataFolderAsItWas(string args, string says, bool usage)
    {
        // For "--headless --seconds 1 --level 0" the game receives seven arguments: the two for
        // the data folder, then these five.
        AssertRefused(["--data-dir", "data", .. args.Split(' ')], says, usage);
    }

    /// <summary>
    /// The first column is a label, not the line itself, which keeps megabytes out of the test
    /// names. Each label must match an arm of the switch in the test, since an unmatched one falls
    /// through to the key name case.
    /// </summary>
    public static TheoryData<string, string> HostileLines => new()
    {
        // A line of megabytes, and the start of what the refusal says about it.
        { "a command of 10 MB", "curbcut: script hostile.txt, line 1: unknown command 'xxxx" },
        { "a time of 1 MB", "curbcut: script hostile.txt, line 1: '1000" },
        { "a key name of 1 MB", "curbcut: script hostile.txt, line 1: unknown key 'KKKK" },
    };

    [Theory]
    [MemberData(nameof(HostileLines))]
    public void AHostileScriptLine_IsQuotedCutShort(string line, string says)
    {
        // 10 << 20 is 10,485,760 characters, still below the 16 MB at which a script is refused
        // for its size, so the line itself gets judged. In the time case the zeros follow "at 1"
        // without a space and end in x, giving one huge token, 1000...0x, that is not a number.
        Input("hostile.txt", line switch
        {
            "a command of 10 MB" => "at 1 " + new string('x', 10 << 20) + "\n",
            "a time of 1 MB" => "at 1" + new string('0', 1 << 20) + "x click Play\n",
            _ => "at 1 key " + new string('K', 1 << 20) + "\n",
        });
        // Taken after the script is written, so that file belongs to both snapshots.
        SortedDictionary<string, string> before = FolderSnapshot.Take(_root);

        GameRun run = GameProcess.Run(_root, ["--headless", "--seconds", "1", "--data-dir", "data", "--script", "hostile.txt"]);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(says, run.Err, StringComparison.Ordinal);
        // The limit covers all of stderr, so the long token cannot be repeated in full anywhere in
        // it. A failure reports the length only, not the text.
        Assert.True(run.Err.Length < 300, $"{line}: {run.Err.Length} characters of error");
        Assert.Equal(before, FolderSnapshot.Take(_root));
    }

    [Fact]
    public void AClickOnAMegabyteLongOperation_IsLoggedCutShort()
    {
        // Unlike the refused scripts, this line is well formed: the name matches no control, which
        // shows only when the click comes due at 0.1 s, well within the one-second run.
        Input("hostile.txt", "at 0.1 click " + new string('x', 1 << 20) + "\n");

        GameRun run = GameProcess.Run(_root, ["--headless", "--seconds", "1", "--data-dir", "data", "--script", "hostile.txt"]);

        // If the name were not cut, the output could run to megabytes, so the failure text stops
        // at 2000 characters. Math.Min keeps the range valid when the output is shorter.
        Assert.True(run.ExitCode == 0, run.ToString()[..Math.Min(2000, run.ToString().Length)]);
        // Splitting "warning...\n" also yields an empty last piece; dropping it lets Single count
        // real lines only.
        string warning = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: Script line 1: no shown, enabled control is bound to 'xxxx", warning, StringComparison.Ordinal);
        Assert.True(warning.Length < 200, $"{warning.Length} characters");
        // The log must cut the name as well: written whole, it would take over a million bytes.
        Assert.True(new FileInfo(Data("player.log")).Length < 4096);
    }

    [Fact]
    public void ADataFolderWhoseNameIsNotValidText_IsRefused_AndNoFolderIsMade()
    {
        SortedDictionary<string, string> before = FolderSnapshot.Take(_root);

        // The shell's printf turns \377 into the byte 0xFF, which never occurs in UTF-8. With exec
        // the game replaces the shell, so the exit code is the game's own.
        GameRun run = GameProcess.RunCommand(_root, "/bin/sh", "-c",
            "exec \"$GAME_HOST\" \"$GAME_DLL\" --headless --seconds 1 --data-dir \"$(printf 'save\\377d')\"");

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith("curbcut: the folder ", run.Err, StringComparison.Ordinal);
        Assert.Contains("is not valid text (its name holds bytes that are not UTF-8)", run.Err, StringComparison.Ordinal);
        Assert.Equal(before, FolderSnapshot.Take(_root));
    }

    /// <summary>
    /// Attribute arguments must be constants while the root is chosen at run time, so {root} stands
    /// in the text and is replaced in the test. The second row puts the file one level up, as the
    /// parent of the wanted folder.
    /// </summary>
    [Theory]
    [InlineData("a-file", "Cannot use folder {root}/a-file: it is a file, not a folder.")]
    [InlineData("a-file/data", "Cannot use folder {root}/a-file/data: {root}/a-file is a file, not a folder.")]
    public void ADataFolderThatIsAFile_RefusesTheStart_AndCreatesNothing(string dataDir, string says)
    {
        AssertRefused(["--headless", "--seconds", "1", "--data-dir", dataDir], says.Replace("{root}", _root, StringComparison.Ordinal), usage: false);
    }

    [Fact]
    public void ARefusedStart_DoesNotMakeTheDataFolder_WhenItIsNotMadeYet()
    {
        AssertRefused(["--headless", "--seconds", "1", "--data-dir", "new/data", "--level", "11"], "--level needs", usage: true);
        // Neither part of new/data exists beforehand, so the absence of the outer folder covers
        // both.
        Assert.False(Directory.Exists(Path.Combine(_root, "new")));
    }

    [Fact]
    public void AWindowStartWithoutADisplay_IsRefused_BeforeTheLogIsRotated()
    {
        // Null removes a variable from the child's environment, so the result is the same on a
        // machine that has a display. The snapshot holds both log files, so a rotation before the
        // refusal would show up as a difference.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        AssertRefused(["--data-dir", "data", "--seconds", "1"], "no display found", usage: false, noDisplay);
    }

    /// <summary>
    /// Shared check for refusals. Call it once all inputs are written, because the snapshot it
    /// compares against is taken on entry.
    /// </summary>
    private void AssertRefused(string[] args, string says, bool usage, IReadOnlyDictionary<string, string?>? environment = null)
    {
        SortedDictionary<string, string> before = FolderSnapshot.Take(_root);

        GameRun run = GameProcess.Run(_root, args, environment);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Split returns at least one piece, so this element exists even when stderr is empty, and
        // the next assertion then fails plainly.
        string first = run.Err.Split('\n')[0];
        Assert.StartsWith("curbcut: ", first, StringComparison.Ordinal);
        Assert.Contains(says, first, StringComparison.Ordinal);
        // Checked both ways: the usage text must be there when expected and must be missing when
        // not.
        Assert.Equal(usage, run.Err.Contains("Usage: Curbcut", StringComparison.Ordinal));
        Assert.Equal("", run.Out);
        // Compares the whole root, not just the data folder, so a stray file beside it fails too.
        // Names and contents count; timestamps do not.
        Assert.Equal(before, FolderSnapshot.Take(_root));
    }

    /// <summary>
    /// Each row defeats reading in its own way. In the row with two byte order marks, for instance,
    /// a reader that skips one still meets the other before the opening brace. Rows that hold 5300
    /// would betray a partial read, as the test expects the fresh amount.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableStores => new()
    {
        { "a lone surrogate escape in a key", "{\"\\ud800\": 1, \"TotalCash\": 5300}"u8.ToArray() },
        { "a key that is not UTF-8", [.. "{\""u8, 0xFF, 0xFE, .. "\": 1}"u8] },
        { "two byte order marks", [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. "{\"TotalCash\": 5300}"u8] },
        { "a UTF-16 file", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("{\"TotalCash\": 5300}")).ToArray() },
        { "nesting deeper than any store writes", Encoding.ASCII.GetBytes("{\"a\": " + new string('[', 500) + new string(']', 500) + "}") },
    };

    [Theory]
    [MemberData(nameof(UnreadableStores))]
    public void AnUnreadableStore_IsMovedAsideWithOneWarning_AndTheGameStartsAfresh(string why, byte[] content)
    {
        File.WriteAllBytes(Data("prefs.json"), content);

        GameRun run = GameProcess.Run(_root, ["--headless", "--seconds", "0.1", "--data-dir", "data"]);

        Assert.True(run.ExitCode == 0, why + "\n" + run);
        string warning = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: Preferences file ", warning, StringComparison.Ordinal);
        // The predicate form of Single demands exactly one file with a matching name; the warning
        // must then mention that name, so the player can find the file.
        string aside = Assert.Single(Directory.GetFiles(Data()).Select(Path.GetFileName), n => AsideName.IsMatch(n!))!;
        Assert.Contains(aside, warning, StringComparison.Ordinal);
        // Byte for byte, as the content could not survive a comparison as text.
        Assert.Equal(content, File.ReadAllBytes(Data(aside)));
        using (JsonDocument fresh = JsonDocument.Parse(File.ReadAllBytes(Data("prefs.json"))))
        {
            Assert.Equal(100, fresh.RootElement.GetProperty("TotalCash").GetInt32());
        }
        // Shows that this run rotated the log exactly once. It has to be checked before the second
        // start, which rotates again.
        Assert.Equal("2024-01-01T00:00:00.000Z normal the last good run\n", File.ReadAllText(Data("player-prev.log")));

        // The next start finds a good store: no warning, nothing else moved aside.
        GameRun again = GameProcess.Run(_root, ["--headless", "--seconds", "0.1", "--data-dir", "data"]);
        Assert.True(again.ExitCode == 0 && again.Err == "", why + "\n" + again);
        Assert.Single(Directory.GetFiles(Data()), f => AsideName.IsMatch(Path.GetFileName(f)));
    }

    [Fact]
    public void AFolderWhereTheStoreShouldBe_IsNamedAsSuch_AndLeftAlone()
    {
        // The file has to go first, since a folder cannot be created under a name a file holds.
        // The file put inside then shows whether the game emptied or replaced the folder.
        File.Delete(Data("prefs.json"));
        Directory.CreateDirectory(Data("prefs.json"));
        File.WriteAllText(Data("prefs.json", "keep.txt"), "the player's own file");

        GameRun run = GameProcess.Run(_root, ["--headless", "--seconds", "0.1", "--data-dir", "data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        string error = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"error: Preferences: {Data("prefs.json")} is a folder where the preferences file should be; progress will not be saved this run. Move or remove that folder to keep progress.", error);
        Assert.DoesNotContain("denied", error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(Data("prefs.json")).Select(Path.GetFileName));
        // The "error: " prefix is cut off because it belongs to stderr; only the message itself is
        // looked for in the log.
        Assert.Contains(error["error: ".Length..], File.ReadAllText(Data("player.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first column selects the set-up in the test's switch. {root} is filled in there, because
    /// this static data is made without knowing an instance's root, and the last column is a path
    /// relative to that root.
    /// </summary>
    public static TheoryData<string, string, string> UnusableFolders => new()
    {
        // Which folder is in trouble, the one warning the run must give, and a file the run must still write.
        { "the state folder", "{root}/a-file is a file, not a folder. This run: no log file or analytics are written.", "xdg/data/curbcut/prefs.json" },
        { "the data folder", "{root}/a-file is a file, not a folder. This run: progress is not saved, screenshots are not saved.", "xdg/state/curbcut/player.log" },
        { "the config folder", "{root}/a-file is a file, not a folder. This run: desktop settings are not saved.", "xdg/state/curbcut/player.log" },
        { "player.log", "{root}/data/player.log is a folder where the log file should be; this run keeps no log file.", "data/prefs.json" },
        { "the screenshots folder", "Cannot use folder {root}/data/screenshots: it is a file, not a folder. This run: screenshots are not saved.", "data/player.log" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void AFolderTheGameCannotUse_CostsWhatItHoldsWithOneWarning_AndTheGamePlays(string trouble, string warning, string written)
    {
        // A whole win: progress, best time and analytics are written, and none of them may warn again.
        string xdg = Path.Combine(_root, "xdg");
        // All three base folders point below the root, so a run without --data-dir stays away from
        // the real user's folders. None of them exists yet; the game has to make those it can.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = Path.Combine(xdg, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(xdg, "config"),
            ["XDG_STATE_HOME"] = Path.Combine(xdg, "state"),
        };
        string[] args = ["--headless", "--level", "1", "--script", GameProcess.Script("level1-finish.txt")];
        switch (trouble)
        {
            case "player.log":
                File.Delete(Data("player.log"));
                Directory.CreateDirectory(Data("player.log"));
                args = [.. args, "--data-dir", "data"];
                break;
            case "the screenshots folder":
                Directory.Delete(Data("screenshots"), recursive: true);
                File.WriteAllText(Data("screenshots"), "not a folder");
                args = [.. args, "--data-dir", "data"];
                break;
            // The three XDG cases pass no --data-dir, so the folders follow from the environment.
            // One variable is redirected below a-file, where no folder can be made, and the other
            // two stay usable.
            default:
                string variable = trouble switch
                {
                    "the state folder" => "XDG_STATE_HOME",
                    "the data folder" => "XDG_DATA_HOME",
                    _ => "XDG_CONFIG_HOME",
                };
                environment[variable] = Path.Combine(_root, "a-file", "xdg");
                break;
        }

        GameRun run = GameProcess.Run(_root, args, environment);

        Assert.True(run.ExitCode == 0, trouble + "\n" + run);
        // Single also rejects a repeated warning, so later writes to the lost folder in the same
        // run must stay silent.
        string line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: ", line, StringComparison.Ordinal);
        // Only the end is compared, because the start may name a longer path, such as the folder
        // wanted below a-file.
        Assert.EndsWith(warning.Replace("{root}", _root, StringComparison.Ordinal), line, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_root, written)), trouble + ": " + written + " was not written");
    }
}
