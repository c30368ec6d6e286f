/*
 * Runs the real game as separate processes against a data folder under a fresh temp root, and
 * judges it by exit code, output and the files left behind. The tests cover a second copy on a
 * folder in use, a full disk and an endless log. Data builds the paths, while StoredCash and
 * SettledSnapshot read the folder while a game may still be writing to it. xUnit makes a new
 * instance for each test, so no test sees another's folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Curbcut.Tests.Hosting;

/// <summary>
/// The data folder as a whole: one copy of the game at a time, a full disk, a run that logs without end.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "curbcut-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        Directory.CreateDirectory(_root);
    }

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
    /// Without parts this is the data folder itself, which the message about a copy already running
    /// must name in full.
    /// </summary>
    private string Data(params string[] parts) => Path.Combine([_root, "data", .. parts]);

    /// <summary>
    /// The data folder is given relative to the root the game is started in, so it is the same
    /// folder that Data points to.
    /// </summary>
    private static string[] Win => ["--headless", "--level", "1", "--script", GameProcess.Script("level1-finish.txt"), "--data-dir", "data"];

    /// <summary>
    /// Throws when prefs.json or its TotalCash is missing, so the waiting loop asks for it only
    /// after the records and the ghost exist.
    /// </summary>
    private int StoredCash()
    {
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(Data("prefs.json")));
        return prefs.RootElement.GetProperty("TotalCash").GetInt32();
    }

    /// <summary>The folder's snapshot, or null while the game is still writing a file in it (held, or gone meanwhile).</summary>
    private SortedDictionary<string, string>? SettledSnapshot()
    {
        try
        {
            return FolderSnapshot.Take(_root);
        }
        catch (IOException)
        {
            return null;
        }
    }

    [Fact]
    public async Task ASecondCopyOnAFolderInUse_SaysSoExits3AndTouchesNothing_AndNoWinIsLost()
    {
        // The first copy wins, then stays on the completion panel, holding the folder.
        File.WriteAllLines(Path.Combine(_root, "win-and-stay.txt"),
            File.ReadAllLines(GameProcess.Script("level1-finish.txt")).Where(l => !l.EndsWith(" quit", StringComparison.Ordinal)));
        using Process first = GameProcess.Start(_root,
            ["Curbcut.dll", "--headless", "--level", "1", "--script", "win-and-stay.txt", "--data-dir", "data", "--seconds", "1000000"]);
        // Both pipes are drained from the start: a child that fills an unread pipe blocks on its
        // next write and would never reach the win.
        Task<string> firstOut = first.StandardOutput.ReadToEndAsync();
        Task<string> firstErr = first.StandardError.ReadToEndAsync();
        try
        {
            var waited = Stopwatch.StartNew();
            // The ghost of the run is the win's last write.
            while (!(File.Exists(Data("records.json")) && File.Exists(Data("ghosts", "level-1.ghost")) && StoredCash() == 1100))
            {
                // The error text is awaited only once the process has exited, because the read
                // ends with the stream. Awaiting it while the game runs would hang the test.
                Assert.False(first.HasExited, "the first copy ended: " + (first.HasExited ? await firstErr : ""));
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the first copy did not win");
                await Task.Delay(50);
            }
            // Then it idles on the completion panel: wait until its folder stops changing.
            SortedDictionary<string, string>? before = SettledSnapshot();
            // Settled means two equal snapshots in a row, half a second apart. With snapshots A,
            // B, B the loop ends after the second delay; a null one, taken during a write, starts
            // the comparison over. The 60 seconds are shared with the wait for the win above.
            for (SortedDictionary<string, string>? last = null; before is null || last is null || !last.SequenceEqual(before);)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the first copy's folder never settled");
                await Task.Delay(500);
                last = before;
                before = SettledSnapshot();
            }

            GameRun second = GameProcess.Run(_root, Win);

            Assert.True(second.ExitCode == 3, second.ToString());
            Assert.Equal("", second.Out);
            Assert.Equal($"curbcut: the game is already running on the data folder {Data()}. Close that copy first, or pass --data-dir with "
                + "another folder: two copies on one folder would overwrite each other's progress.\n", second.Err);
            Assert.Equal(before, FolderSnapshot.Take(_root));
        }
        finally
        {
            // Killed outright: the system lets go of the lock with the process.
            first.Kill();
            // The next run needs the folder's lock, so it may start only when the killed process
            // is really gone.
            await first.WaitForExitAsync();
            await Task.WhenAll(firstOut, firstErr);
        }

        GameRun after = GameProcess.Run(_root, Win);

        Assert.True(after.ExitCode == 0, after.ToString());
        // A win on an empty folder left 1100, so 2100 shows that this run built on the first
        // copy's saved win; had that been lost, the total would be 1100 again.
        Assert.Equal(2100, StoredCash());
    }

    [Fact]
    public void AFullDisk_WarnsOnceForEachFile_AndTheRunEndsNormally()
    {
        // A small file system of its own, filled up, in a private mount that ends with the run; root only.
        string mount = Path.Combine(_root, "full");
        // The mount disappears with the run's private namespace, so the script copies the data
        // here, on the ordinary disk, for the checks below.
        string after = Path.Combine(_root, "after");
        Directory.CreateDirectory(mount);
        Directory.CreateDirectory(after);
        // $1 is the mount, $2 the game script and $3 the folder for the copy. The fill asks for
        // 1,000,000 bytes where 512 KiB fit, so it stops only when nothing is left. Exit code 97
        // is kept for a mount that failed; otherwise the game's own code is saved before the copy
        // and returned.
        const string Inner = """
            mount -t tmpfs -o size=512k tmpfs "$1" 2>/dev/null || exit 97
            head -c 1000000 /dev/zero > "$1/fill" 2>/dev/null
            "$GAME_HOST" "$GAME_DLL" --headless --level 1 --script "$2" --data-dir "$1/data"
            code=$?
            cp -a "$1/data" "$3/"
            exit $code
            """;
        GameRun run;
        try
        {
            // The lone "sh" becomes $0, which makes the mount $1.
            run = GameProcess.RunCommand(_root, "unshare", "-m", "/bin/sh", "-c", Inner, "sh", mount, GameProcess.Script("level1-finish.txt"), after);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without an unshare program to start there is nothing to check here, and the same
            // goes for a refused namespace or mount below.
            return;
        }
        if (run.ExitCode == 97 || run.Err.StartsWith("unshare:", StringComparison.Ordinal))
        {
            return;
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("In Rate Function", run.Out, StringComparison.Ordinal);
        string[] lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(lines.Distinct().Count(), lines.Length);
        Assert.All(lines, l => Assert.Contains("No space left on device", l, StringComparison.Ordinal));
        string[] files = ["analytics.jsonl", "level-1.ghost", "player.log", "prefs.json", "records.json"];
        // Each warning is mapped to the file it names, and First throws on a line that names none.
        // Equality with the sorted list then means exactly one warning for each of the five files.
        Assert.Equal(files, lines.Select(l => files.First(f => l.Contains(f, StringComparison.Ordinal))).Order(StringComparer.Ordinal));
        // Neither prefs.json nor records.json may be there, and no half-written leftover under
        // another name either.
        Assert.Equal(["analytics.jsonl", "curbcut.lock", "ghosts", "player.log", "screenshots"],
            Directory.GetFileSystemEntries(Path.Combine(after, "data")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ARunThatLogsWithoutEnd_KeepsItsLogToTwoFilesOfAFewMegabytes()
    {
        // Every click names an operation no control has: a warning each, each line different.
        var script = new StringBuilder();
        for (int i = 0; i < 120_000; i++)
        {
            script.Append("at 0.5 click nothing-is-bound-here\n");
        }
        File.WriteAllText(Path.Combine(_root, "clicks.txt"), script.ToString());

        GameRun run = GameProcess.Run(_root, ["--headless", "--seconds", "1", "--script", "clicks.txt", "--data-dir", "data"]);

        Assert.True(run.ExitCode == 0, run.Out[..Math.Min(run.Out.Length, 2000)]);
        // Length throws for a missing file, so reading both sizes also proves that the log did
        // roll over.
        long log = new FileInfo(Data("player.log")).Length;
        long prev = new FileInfo(Data("player-prev.log")).Length;
        // The shift binds before the comparison: 4 << 20 is 4,194,304 bytes for each file.
        Assert.True(log <= 4 << 20 && prev <= 4 << 20, $"player.log {log} bytes, player-prev.log {prev} bytes");
        // The notice and the warning for the last script line must both be in the current file, so
        // rolling over drops old lines and keeps the newest.
        Assert.Contains("The log reached 4 MB; its earlier lines are in player-prev.log.", File.ReadAllText(Data("player.log")), StringComparison.Ordinal);
        Assert.Contains(" warning Script line 120000: no shown, enabled control is bound to 'nothing-is-bound-here'.\n", File.ReadAllText(Data("player.log")),
            StringComparison.Ordinal);
    }
}
