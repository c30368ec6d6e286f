using System.Text;
using Curbcut.Engine.Storage;

namespace Curbcut.Tests.Hosting;

/// <summary>
/// Runs the real game on data folders holding what a careless tool or a hostile user left there: text that is
/// not valid, links planted where the game writes, named pipes where it reads. The game starts, says what it
/// found, keeps what it could not read aside, and never writes through a link nor waits on a pipe.
/// </summary>
public sealed class StoredFileTests : IDisposable
{
    private static readonly byte[] s_victim = "a file that belongs to someone else\n"u8.ToArray();

    private readonly string _root = Path.Combine(Path.GetTempPath(), "curbcut-stored-" + Guid.NewGuid().ToString("N"));

    public StoredFileTests()
    {
        Directory.CreateDirectory(Data("ad-networks"));
        File.WriteAllBytes(Victim, s_victim);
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

    private string Victim => Path.Combine(_root, "victim");

    private string Data(params string[] parts) => Path.Combine([_root, "data", .. parts]);

    private GameRun Play(string what) => GameProcess.Run(_root, what switch
    {
        // The consent answer (the networks' files), a win (progress, best time, analytics), or a short start.
        "answer" => ["--headless", "--script", GameProcess.Script("first-run.txt"), "--data-dir", "data"],
        "win" => ["--headless", "--level", "1", "--script", GameProcess.Script("level1-finish.txt"), "--data-dir", "data"],
        _ => ["--headless", "--seconds", "0.1", "--data-dir", "data"],
    });

    public static TheoryData<string, string, byte[]> UndecodableStores => new()
    {
        { "settings.json", "a lone surrogate in a key", "{\"\\ud800\": {}, \"audio\": {\"musicVolume\": 0.5}}"u8.ToArray() },
        { "settings.json", "a lone surrogate in a value", "{\"game\": {\"cameraView\": \"\\ud800\"}, \"audio\": {\"musicVolume\": 0.5}}"u8.ToArray() },
        { "settings.json", "a key that is not UTF-8", [.. "{\""u8, 0xFF, .. "\": {}, \"audio\": {\"musicVolume\": 0.5}}"u8] },
        { "settings.json", "a value that is not UTF-8", [.. "{\"controls\": {\"keyboard\": {\"throttle\": [\""u8, 0xC3, 0x28, .. "\"]}}}"u8] },
        { "records.json", "a lone surrogate in a key", "{\"standard\": {\"\\ud800\": 20, \"1\": 30}}"u8.ToArray() },
        { "records.json", "a lone surrogate in a value", "{\"standard\": {\"1\": \"\\udc00\", \"2\": 30}}"u8.ToArray() },
        { "records.json", "a key that is not UTF-8", [.. "{\"standard\": {\""u8, 0xC3, 0x28, .. "\": 20}}"u8] },
        { "records.json", "a value that is not UTF-8", [.. "{\"standard\": {\"1\": \""u8, 0xFF, .. "\"}}"u8] },
    };

    [Theory]
    [MemberData(nameof(UndecodableStores))]
    public void AStoreHoldingTextThatIsNotValid_IsKeptAside_AndTheGameStartsOnWhatItCouldRead(string file, string why,
        byte[] content)
    {
        File.WriteAllBytes(Data(file), content);

        GameRun run = Play("start");

        Assert.True(run.ExitCode == 0, why + "\n" + run);
        Assert.Contains(Data(file), run.Err, StringComparison.Ordinal);
        Assert.All(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("warning: ", l, StringComparison.Ordinal));
        string aside = Assert.Single(Directory.GetFiles(Data()), f => Path.GetFileName(f).StartsWith(file + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllBytes(aside));

        // Not at every start: the file was rewritten with what could be read.
        GameRun again = Play("start");
        Assert.True(again.ExitCode == 0 && again.Err == "", why + "\n" + again);
        Assert.Contains("Scene loaded: Splash", File.ReadAllText(Data("player-prev.log")), StringComparison.Ordinal);
    }

    public static TheoryData<string, string> Links => new()
    {
        // Where the link is planted, and the run that writes there.
        { "prefs.json.tmp", "win" },
        { "records.json.tmp", "win" },
        { "settings.json.tmp", "start" },
        { "ad-networks/chartboost-consent.json.tmp", "answer" },
        { "ad-networks/applovin-consent.json.tmp", "answer" },
        { "analytics.jsonl", "win" },
        { "player.log", "start" },
        { "curbcut.lock", "start" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void ALinkPlantedWhereTheGameWrites_NeverCarriesAWriteToTheFileItPointsAt(string name, string run)
    {
        File.CreateSymbolicLink(Data(name), Victim);
        if (name == "settings.json.tmp")
        {
            // A value the game rewrites at once, so this start writes the settings.
            File.WriteAllText(Data("settings.json"), "{\"audio\": {\"musicVolume\": 7}}");
        }
        if (name == "player.log")
        {
            // The log cannot be moved aside: the link stays in place, where a careless append would follow it.
            Directory.CreateDirectory(Data("player-prev.log", "keep"));
        }

        GameRun played = Play(run);

        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.Equal(s_victim, File.ReadAllBytes(Victim));
        if (name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            // Taken for what a killed write left behind, and removed: the link, never the file behind it.
            Assert.False(File.Exists(Data(name)) || new FileInfo(Data(name)).LinkTarget is not null, name + " is still there");
            string store = Data(name[..^".tmp".Length]);
            Assert.True(StoreFile.KindOf(store, followLinks: false) == FileKind.Regular, store + " was not written");
        }
        else if (name != "curbcut.lock")
        {
            string warning = Assert.Single(played.Err.Split('\n'), l => l.Contains(Data(name), StringComparison.Ordinal));
            Assert.Contains("a symbolic link", warning, StringComparison.Ordinal);
        }
    }

    public static TheoryData<string, string> Pipes => new()
    {
        // Where the pipe stands, and the run that reads or writes there.
        { "prefs.json", "win" },
        { "records.json", "win" },
        { "settings.json", "start" },
        { "ad-networks/chartboost-consent.json", "answer" },
        { "ad-networks/applovin-consent.json", "answer" },
        { "analytics.jsonl", "win" },
        { "player.log", "start" },
    };

    [Theory]
    [MemberData(nameof(Pipes))]
    public void APipeWhereAStoredFileShouldBe_IsNamedAndLeftAlone_AndNeverWaitedOn(string name, string run)
    {
        if (!MakePipe(Data(name)))
        {
            return;
        }

        // A read or an append that waited on the pipe would never end: the fixture's time limit would fail the test.
        GameRun played = Play(run);

        Assert.True(played.ExitCode == 0, played.ToString());
        string warning = Assert.Single(played.Err.Split('\n'), l => l.Contains(Data(name), StringComparison.Ordinal));
        Assert.Contains("a named pipe", warning, StringComparison.Ordinal);
        Assert.Equal(FileKind.Pipe, StoreFile.KindOf(Data(name), followLinks: false));
    }

    internal static bool MakePipe(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        return mkfifo.ExitCode == 0;
    }

    [Fact]
    public void AStoreKeptElsewhereBehindALink_IsReadThroughIt_AndReplacedByAFileNotWrittenThrough()
    {
        File.WriteAllText(Path.Combine(_root, "kept-prefs.json"), "{\"TotalCash\": 5300, \"LevelsUnlocked\": 1}", Encoding.UTF8);
        File.CreateSymbolicLink(Data("prefs.json"), Path.Combine(_root, "kept-prefs.json"));

        GameRun run = Play("win");

        Assert.True(run.ExitCode == 0 && run.Err == "", run.ToString());
        Assert.Contains("\"TotalCash\": 6300", File.ReadAllText(Data("prefs.json")), StringComparison.Ordinal);
        Assert.Equal("{\"TotalCash\": 5300, \"LevelsUnlocked\": 1}", File.ReadAllText(Path.Combine(_root, "kept-prefs.json")));
    }
}
