/*
 * Checks StoreFile against the real file system: links, pipes, devices, folders, oversized files
 * and broken JSON. xUnit builds a new instance of the class per test, so each test works in its
 * own TempFolder, which Dispose then deletes. The link tests point a symbolic link at Victim, run
 * the operation, and compare the victim's bytes with s_victim afterwards. Calls that could block
 * on a pipe run on a pool thread and race a ten second delay, so a hang shows up as a failed
 * assertion.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Curbcut.Engine.Storage;

namespace Curbcut.Engine.Tests.Storage;

public sealed class StoreFileTests : IDisposable
{
    private static readonly byte[] s_victim = "the victim's own bytes\n"u8.ToArray();

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The file is written on first use only. Later reads of the property return the path without
    /// restoring the content, so a write that went through a link still shows when the bytes are
    /// compared.
    /// </summary>
    private string Victim
    {
        get
        {
            string path = _dir.File("victim");
            if (!File.Exists(path))
            {
                File.WriteAllBytes(path, s_victim);
            }
            return path;
        }
    }

    /// <summary>Makes a named pipe; false where the system has none (the test then has nothing to check).</summary>
    internal static bool MakePipe(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        using Process p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        // A non-zero exit code, for example because the path already exists, also gives false, and
        // callers then skip their pipe checks.
        return p.ExitCode == 0;
    }

    [Fact]
    public void CreatingAFileExclusively_NeverFollowsALinkInItsPlace_NorOneThatPointsNowhere()
    {
        string toVictim = _dir.File("to-victim");
        string dangling = _dir.File("dangling");
        File.CreateSymbolicLink(toVictim, Victim);
        File.CreateSymbolicLink(dangling, _dir.File("nowhere"));

        // CreateNew fails if the name is taken at all, and a link takes the name even when its
        // target is missing. An open that followed the dangling link would create "nowhere", which
        // the last assertion rules out.
        Assert.Throws<IOException>(() => new FileStream(toVictim, FileMode.CreateNew, FileAccess.Write));
        Assert.Throws<IOException>(() => new FileStream(dangling, FileMode.CreateNew, FileAccess.Write));

        Assert.Equal(s_victim, File.ReadAllBytes(Victim));
        Assert.False(File.Exists(_dir.File("nowhere")));
    }

    [Fact]
    public void AWriteLeavesALinkPlantedUnderTheTemporaryName_AndTheVictim_Alone_AndTheNextOpenRemovesTheLink()
    {
        string target = _dir.File("prefs.json");
        // The link sits at the plain name plus ".tmp". Two writes follow, so neither the first
        // write nor an overwrite may touch it.
        File.CreateSymbolicLink(target + ".tmp", Victim);

        StoreFile.Write(target, "{}\n"u8);
        StoreFile.Write(target, "{\"a\": 1}\n"u8);

        Assert.Equal("{\"a\": 1}\n", File.ReadAllText(target));
        Assert.Equal(s_victim, File.ReadAllBytes(Victim));
        // Removing the link must delete the link itself and not its target, so "victim" stays in
        // the listing with its bytes unchanged.
        StoreFile.RemoveLeftovers(target);
        Assert.Equal(["prefs.json", "victim"], _dir.Names());
        Assert.Equal(s_victim, File.ReadAllBytes(Victim));
    }

    [Fact]
    public void EachWriteUsesATemporaryNameOfItsOwn_AndLeftoversOfKilledWritesAreRemoved()
    {
        string target = _dir.File("prefs.json");
        var temps = new List<string>();
        StoreFile.Write(target, "1"u8, stage: s =>
        {
            if (s == StoreFile.StageTempWritten)
            {
                // Single throws unless exactly one other entry exists at this stage. The filter
                // covers both writes: prefs.json is still missing during the first and present
                // during the second. In the second write it also proves that the first temporary
                // file is gone.
                temps.Add(_dir.Names().Single(n => n != "prefs.json"));
            }
        });
        StoreFile.Write(target, "2"u8, stage: s =>
        {
            if (s == StoreFile.StageTempWritten)
            {
                temps.Add(_dir.Names().Single(n => n != "prefs.json"));
            }
        });

        Assert.NotEqual(temps[0], temps[1]);
        Assert.All(temps, t => Assert.Matches(@"^prefs\.json\.[0-9a-f]{16}\.tmp$", t));

        // What a killed write leaves: its temporary file. Files that only look alike stay.
        File.WriteAllText(_dir.File(temps[0]), "half");
        File.WriteAllText(_dir.File("prefs.json.tmp"), "the older fixed name");
        File.WriteAllText(_dir.File("prefs.json.notes.tmp"), "the player's");
        // The name matches the pattern of 16 hex digits, but it is a folder, so it has to survive.
        // "notes" survives because it is not 16 hex digits.
        Directory.CreateDirectory(_dir.File("prefs.json.0123456789abcdef.tmp"));
        StoreFile.RemoveLeftovers(target);

        Assert.Equal(["prefs.json", "prefs.json.0123456789abcdef.tmp", "prefs.json.notes.tmp"], _dir.Names());
    }

    public static TheoryData<string> NotFiles => new() { "folder", "pipe", "device" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task OnlyARegularFileIsRead_AnythingElseIsNamed_AndNeverWaitedOn(string what)
    {
        string path = what switch
        {
            "device" => "/dev/zero",
            _ => _dir.File("prefs.json"),
        };
        if (what == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else if (what == "pipe" && !MakePipe(path))
        {
            // Returning early counts as a pass on systems that cannot make the pipe.
            return;
        }
        else if (what == "device" && !File.Exists(path))
        {
            return;
        }

        // A pipe with no writer would block an ordinary open for good.
        Task<(StoreFileRead, string)> reading = Task.Run(() => (StoreFile.Read(path, out _, out string problem), problem));
        // WhenAny returns whichever task ends first. If the read blocks, the delay wins and Same
        // fails after ten seconds.
        Assert.Same(reading, await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(10))));

        (StoreFileRead read, string named) = await reading;
        Assert.Equal(StoreFileRead.NotAFile, read);
        Assert.Equal(what switch { "folder" => "a folder", "pipe" => "a named pipe", _ => "a device" }, named);
    }

    [Fact]
    public void AFileAboveTheLimit_IsNotTakenIn()
    {
        string path = _dir.File("big.json");
        // One byte over the 2048 limit. The same file is accepted below with a limit of 4096, so
        // the limit alone causes the refusal.
        File.WriteAllBytes(path, new byte[2049]);

        Assert.Equal(StoreFileRead.TooLarge, StoreFile.Read(path, out byte[] bytes, out string problem, maxBytes: 2048));
        Assert.Empty(bytes);
        Assert.Equal("larger than 2 KB", problem);
        Assert.Equal(StoreFileRead.Read, StoreFile.Read(path, out bytes, out _, maxBytes: 4096));
        Assert.Equal(2049, bytes.Length);
    }

    [Fact]
    public void AFileNamedOnTheCommandLine_IsReadUpToItsLimit_EvenFromADevice()
    {
        if (!File.Exists("/dev/zero"))
        {
            return;
        }

        // The device never reaches an end, so the call can only return if the bytes are counted
        // while reading. 1 << 20 is 1,048,576 bytes, the 1 MB of the message.
        IOException e = Assert.Throws<IOException>(() => StoreFile.ReadCapped("/dev/zero", 1 << 20));

        Assert.Equal("it is larger than 1 MB", e.Message);
    }

    [Fact]
    public async Task AppendingNeverGoesThroughALink_NorWaitsOnAPipe_AndCreatesAMissingFile()
    {
        string link = _dir.File("analytics.jsonl");
        File.CreateSymbolicLink(link, Victim);
        // Throws demands exactly this exception type, while ThrowsAny below also accepts types
        // derived from IOException. Dispose closes the stream in case the open wrongly succeeds.
        Assert.Throws<NotARegularFileException>(() => StoreFile.OpenAppend(link).Dispose());
        Assert.Equal(s_victim, File.ReadAllBytes(Victim));

        string dangling = _dir.File("player.log");
        File.CreateSymbolicLink(dangling, _dir.File("nowhere"));
        Assert.ThrowsAny<IOException>(() => StoreFile.OpenAppend(dangling).Dispose());
        Assert.False(File.Exists(_dir.File("nowhere")));

        if (MakePipe(_dir.File("pipe")))
        {
            // Opening a pipe for writing normally blocks until a reader appears, hence the race
            // against the delay.
            Task opening = Task.Run(() => StoreFile.OpenAppend(_dir.File("pipe")).Dispose());
            Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))));
            await Assert.ThrowsAsync<NotARegularFileException>(() => opening);
        }

        // The first stream is closed before the second opens, so the final text shows that
        // reopening keeps the old content and adds after it.
        using (FileStream fresh = StoreFile.OpenAppend(_dir.File("new.log")))
        {
            fresh.Write("one\n"u8);
        }
        using (FileStream again = StoreFile.OpenAppend(_dir.File("new.log")))
        {
            again.Write("two\n"u8);
        }
        Assert.Equal("one\ntwo\n", File.ReadAllText(_dir.File("new.log")));
    }

    public static TheoryData<string, byte[], string?> Documents => new()
    {
        // The bytes, and what is wrong with them (null: nothing).
        { "a byte order mark", [0xEF, 0xBB, 0xBF, .. "{\"a\": 1}"u8], null },
        { "a lone surrogate in a key", "{\"\\ud800\": 1}"u8.ToArray(), "not valid text: a key at line 1" },
        { "a key that is not UTF-8", [.. "{\n\""u8, 0xC3, 0x28, .. "\": 1}"u8], "not valid text: a key at line 2" },
        { "cut off", "{\"a\": 1"u8.ToArray(), "not valid JSON at line 1" },
        // A value is the store's to judge: it may not be text at all.
        { "a lone surrogate in a value", "{\"a\": \"\\udc00\"}"u8.ToArray(), null },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void JsonIsDecodedStrictly_AKeyThatIsNotTextSpoilsTheFile(string why, byte[] bytes, string? problem)
    {
        using JsonDocument? doc = StoreFile.ParseJson(bytes, out string found);

        Assert.True((doc is null) == (problem is not null), why);
        Assert.Equal(problem ?? "", found);
    }

    [Fact]
    public void ATextValueThatIsNotValid_ReadsAsNoText()
    {
        using JsonDocument doc = JsonDocument.Parse(Encoding.UTF8.GetBytes("{\"bad\": \"\\udc00\", \"good\": \"yes\", \"n\": 1}"));

        // JsonElement.GetString throws on an unpaired surrogate, so TextOf has to turn that case
        // into null. A number gives null as well.
        Assert.Null(StoreFile.TextOf(doc.RootElement.GetProperty("bad")));
        Assert.Equal("yes", StoreFile.TextOf(doc.RootElement.GetProperty("good")));
        Assert.Null(StoreFile.TextOf(doc.RootElement.GetProperty("n")));
    }
}
