/*
 * Checks how settings are saved, loaded and repaired, using a scratch folder and a captured log
 * for the tests that touch the disk. The usual path is to put a file in place, load it through a
 * new SettingsFile, then compare the settings, the warnings and the names left in the folder. A
 * bad file must be kept aside and rewritten, while a file that merely lacks newer keys must load
 * without a warning. Tests of the text format call Parse and ToText directly.
 */
using System.Text;
using System.Text.Json.Nodes;
using Curbcut.Engine.Logging;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Tests.Settings;

/// <summary>A fresh folder for one test, with a log to read.</summary>
internal sealed class Scratch : IDisposable
{
    public Scratch()
    {
        // The random part of the name keeps tests that run at the same time out of each other's
        // folders.
        Folder = Path.Combine(Path.GetTempPath(), "curbcut-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Log.AddSink(Lines);
    }

    public string Folder { get; }

    public Logger Log { get; } = new();

    public CapturingLogSink Lines { get; } = new();

    public string File(string name) => Path.Combine(Folder, name);

    /// <summary>
    /// Lists folders as well as files, so a leftover of either kind shows up. The ordinal sort
    /// makes the result comparable, since the file system promises no order.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Evaluated anew each time it is read, so it follows later log lines and a Clear of the sink.
    /// Errors are not included.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public class SettingsFileTests
{
    /// <summary>
    /// The save-and-reopen test covers a setting only if it differs from its default here: one left
    /// out would come back as the default even if the file never stored it. Add each new setting to
    /// this list with another value.
    /// </summary>
    private static readonly GameSettings s_changed = GameSettings.Default with
    {
        MusicVolume = 0.3f,
        EffectsVolume = 0.7f,
        Fullscreen = true,
        Vsync = false,
        FrameRateCap = 144,
        InterfaceScale = 1.2f,
        RenderScale = 60,
        ShowFrameRate = true,
        Maximized = true,
        PauseOnFocusLoss = false,
        WayfindingArrow = false,
        CameraView = CameraView.Side,
        RouteLine = RouteLine.Always,
        ShowGhost = false,
        Controls = ControlBindings.Default.With(ControlAction.Throttle, ControlDevice.Keyboard, 1, "I")
            .With(ControlAction.Camera, ControlDevice.Gamepad, 1, "RightStickPress")
            .With(ControlAction.Back, ControlDevice.Gamepad, 1, ""),
        DeadZone = 0.35f,
        SteeringSensitivity = 1.75f,
        RelaxedTimer = true,
        HoldFreeDriving = true,
        HighVisibility = true,
        Captions = true,
        ReducedMotion = true,
        Window = new WindowPlacement(-40, 12, 1600, 900),
    };

    [Fact]
    public void EverySetting_SurvivesASaveAndAReopen()
    {
        using var dir = new Scratch();
        // Saving and loading use separate instances, so the values have to come from the disk and
        // not from anything the first one remembers.
        new SettingsFile(dir.File("settings.json"), dir.Log).Save(s_changed);
        GameSettings read = new SettingsFile(dir.File("settings.json"), dir.Log).Load();
        // The comparison takes in the nested bindings and window placement too, so these must
        // compare by value for a reloaded copy to be equal.
        Assert.Equal(s_changed, read);
        Assert.Empty(dir.Warnings);
        Assert.Equal(["settings.json"], dir.Names());
    }

    [Fact]
    public void NoFile_GivesTheDefaults_AndWritesNothing()
    {
        using var dir = new Scratch();
        var file = new SettingsFile(dir.File("settings.json"), dir.Log);
        Assert.Equal(GameSettings.Default, file.Load());
        // Loading must not create the file; the folder stays empty.
        Assert.Empty(dir.Names());
    }

    [Fact]
    public void AnEmptyObject_ReadsAsTheDefaults_SoAnOlderFileLosesNothing()
    {
        // First no section at all, then a section without its keys. Both must fall back to the
        // defaults key by key.
        Assert.Equal(GameSettings.Default, SettingsFile.Parse("{}"u8, new List<string>()));
        Assert.Equal(GameSettings.Default, SettingsFile.Parse("{\"audio\":{}}"u8, new List<string>()));
    }

    [Fact]
    public void AByteOrderMark_FromAnEditorThatAddsOne_IsNoProblem()
    {
        var problems = new List<string>();
        GameSettings read = SettingsFile.Parse("\uFEFF{\"audio\":{\"musicVolume\":0.3}}"u8, problems);
        Assert.Empty(problems);
        Assert.Equal(0.3f, read.MusicVolume);
    }

    [Fact]
    public void SavingTheSameSettingsTwice_WritesOnce_AndLeavesTheFileWhole()
    {
        using var dir = new Scratch();
        var file = new SettingsFile(dir.File("settings.json"), dir.Log);
        file.Load();
        file.Save(s_changed);
        byte[] first = System.IO.File.ReadAllBytes(dir.File("settings.json"));
        file.Save(s_changed);
        // The count belongs to this instance: the first Save writes, and the second finds nothing
        // changed and leaves the disk alone.
        Assert.Equal(1, file.WriteCount);
        Assert.Equal(first, System.IO.File.ReadAllBytes(dir.File("settings.json")));
        Assert.Equal(s_changed, new SettingsFile(dir.File("settings.json"), dir.Log).Load());
    }

    [Fact]
    public void AStaleTemporaryFile_IsIgnoredAndRemoved()
    {
        using var dir = new Scratch();
        new SettingsFile(dir.File("settings.json"), dir.Log).Save(s_changed);
        // Stands for a write that was cut off before it finished. The complete settings.json must
        // win, and loading must clear the half-written one away.
        System.IO.File.WriteAllText(dir.File("settings.json.tmp"), "{ half a wri");
        Assert.Equal(s_changed, new SettingsFile(dir.File("settings.json"), dir.Log).Load());
        Assert.Equal(["settings.json"], dir.Names());
    }

    // Each bad object also carries a good value, which must survive the bad one.
    private static string WithGoodValue(string inner) => "{" + inner + ", \"accessibility\": {\"captions\": true}}";

    /// <summary>
    /// Each row pairs a file's text with a part of the warning it must cause. The first two rows
    /// hold no JSON object, so no value can be saved from them. Some rows hold values that look
    /// right: 75 lies between allowed render scales but is not one of them, and "2" is text that
    /// Enum.TryParse would accept as a number.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json at all", "not valid JSON" },
        { "[1, 2]", "does not hold a JSON object" },
        { WithGoodValue("\"audio\": {\"musicVolume\": \"loud\"}"), "\"audio.musicVolume\" must be a number from 0 to 1" },
        { WithGoodValue("\"audio\": {\"musicVolume\": 1.5}"), "\"audio.musicVolume\" must be a number from 0 to 1" },
        { WithGoodValue("\"display\": {\"frameRateCap\": 75}"), "\"display.frameRateCap\" must be one of 60, 120, 144, 0" },
        { WithGoodValue("\"display\": {\"fullscreen\": 1}"), "\"display.fullscreen\" must be true or false" },
        { WithGoodValue("\"display\": {\"renderScale\": 75}"), "\"display.renderScale\" must be one of 50, 60, 70, 80, 90, 100" },
        { WithGoodValue("\"game\": {\"cameraView\": \"drone\"}"), "\"game.cameraView\" must be one of" },
        { WithGoodValue("\"game\": {\"cameraView\": \"2\"}"), "\"game.cameraView\" must be one of" },
        { WithGoodValue("\"game\": {\"routeLine\": \"sometimes\"}"), "\"game.routeLine\" must be one of \"firstLevels\", \"always\", \"off\"" },
        { WithGoodValue("\"controls\": {\"keyboard\": {\"throttle\": [\"F11\"]}}"), "\"controls.keyboard.throttle\" is not a list" },
        { WithGoodValue("\"controls\": {\"gamepad\": {\"throttle\": [\"A\", \"B\", \"X\"]}}"), "\"controls.gamepad.throttle\" is not a list" },
        { WithGoodValue("\"controls\": {\"keyboard\": {\"jump\": [\"J\"]}}"), "unknown action \"controls.keyboard.jump\"" },
        // Tab and the shoulder buttons always move between buttons; the arrows and the d-pad do outside driving.
        { WithGoodValue("\"controls\": {\"keyboard\": {\"back\": [\"Tab\"]}}"), "\"controls.keyboard.back\" binds \"Tab\", which moves between buttons" },
        { WithGoodValue("\"controls\": {\"keyboard\": {\"confirm\": [\"Enter\", \"Left\"]}}"), "binds \"Left\", which moves" },
        { WithGoodValue("\"controls\": {\"gamepad\": {\"camera\": [\"RightBumper\"]}}"), "binds \"RightBumper\", which moves" },
        { WithGoodValue("\"controls\": {\"gamepad\": {\"back\": [\"DpadLeft\"]}}"), "binds \"DpadLeft\", which moves" },
        { WithGoodValue("\"window\": {\"x\": 0, \"y\": 0, \"width\": 10, \"height\": 10}"), "\"window\" needs whole numbers" },
        { WithGoodValue("\"audio\": {\"musicVolume\": 0.5, \"bass\": 3}"), "unknown key \"audio.bass\"" },
        { WithGoodValue("\"theme\": \"dark\""), "unknown section \"theme\"" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileOrValue_IsKeptAside_WarnedAbout_AndOnlyWhatCouldNotBeReadFallsBack(string text, string warning)
    {
        using var dir = new Scratch();
        System.IO.File.WriteAllText(dir.File("settings.json"), text);

        // This one call does all that is checked below: it reads what it can, logs the warning,
        // keeps the bad text aside and writes a clean file.
        GameSettings read = new SettingsFile(dir.File("settings.json"), dir.Log).Load();

        Assert.Contains(dir.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        string aside = Assert.Single(dir.Names(), n => n.StartsWith("settings.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal(text, System.IO.File.ReadAllText(dir.File(aside)));
        // Rows that start with a brace come from WithGoodValue and carry captions set to true; the
        // plain text and the array do not, so captions stay off for them.
        bool hadGoodValue = text.StartsWith('{');
        // Starts from the defaults and puts in what should survive. The music volume is 0.5 only
        // in the "bass" row, where a valid volume sits beside the unknown key. In the rows with
        // "loud" and 1.5 it must read as 1.
        GameSettings expected = GameSettings.Default with
        {
            Captions = hadGoodValue,
            MusicVolume = text.Contains("\"bass\"", StringComparison.Ordinal) ? 0.5f : 1f,
        };
        Assert.Equal(expected, read);
        // The file was rewritten clean: the next start reads it without a word.
        dir.Lines.Clear();
        // The sink still holds the first load's warnings until the Clear above, so without that
        // call this second load could not be shown to be silent.
        Assert.Equal(read, new SettingsFile(dir.File("settings.json"), dir.Log).Load());
        Assert.Empty(dir.Warnings);
    }

    [Fact]
    public void AFolderWhereTheFileShouldBe_GivesTheDefaults_AndIsLeftAlone()
    {
        using var dir = new Scratch();
        Directory.CreateDirectory(dir.File("settings.json"));
        var file = new SettingsFile(dir.File("settings.json"), dir.Log);
        Assert.Equal(GameSettings.Default, file.Load());
        // Save must neither throw nor replace the folder, so the next lines check that it still
        // exists and that an error names the problem.
        file.Save(s_changed);
        Assert.True(Directory.Exists(dir.File("settings.json")));
        Assert.Contains(dir.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("is a folder", StringComparison.Ordinal));
    }

    /// <summary>
    /// A file as the game wrote it before the restart action: every other action, the pad's Back still on back,
    /// with <paramref name="change"/> made by the player.
    /// </summary>
    private static string FileFromBeforeRestart(Action<JsonObject, JsonObject> change)
    {
        // Starts from today's default text and takes restart out, so the other actions follow the
        // current defaults as these change.
        JsonNode doc = JsonNode.Parse(SettingsFile.ToText(GameSettings.Default))!;
        var keyboard = doc["controls"]!["keyboard"]!.AsObject();
        var gamepad = doc["controls"]!["gamepad"]!.AsObject();
        keyboard.Remove("restart");
        gamepad.Remove("restart");
        gamepad["back"] = new JsonArray("B", "Back");
        // Runs last, so that the player's edits replace the old layout set up above instead of
        // being overwritten by it.
        change(keyboard, gamepad);
        return doc.ToJsonString();
    }

    /// <summary>
    /// The columns are the player's case, then the expected slots for restart on the keyboard,
    /// restart on the gamepad and back on the gamepad. In the third row Back sits in the first slot
    /// of back, so restart gets no pad button and back keeps both of its own.
    /// </summary>
    public static TheoryData<string, string[], string[], string[]> FilesFromBeforeRestart => new()
    {
        // The shipped layout as it was: restart gets R and the pad's Back, which leaves back.
        { "as shipped", ["R", ""], ["Back", ""], ["B", ""] },
        // The player's own bindings of R and of Back stay theirs; restart goes without them.
        { "R on the camera", ["", ""], ["Back", ""], ["B", ""] },
        { "Back first on back", ["R", ""], ["", ""], ["Back", "X"] },
        { "Back taken off back", ["R", ""], ["Back", ""], ["B", ""] },
    };

    [Theory]
    [MemberData(nameof(FilesFromBeforeRestart))]
    public void AFileFromBeforeTheRestartAction_Loads_WithRestartOnWhatIsFree(string player, string[] keys, string[] pad, string[] back)
    {
        using var dir = new Scratch();
        string text = FileFromBeforeRestart((keyboard, gamepad) =>
        {
            // "as shipped" has no case and leaves the old layout untouched. A new row in the data
            // needs a case here, or it would test the shipped layout under another name.
            switch (player)
            {
                case "R on the camera":
                    keyboard["camera"] = new JsonArray("C", "R");
                    break;
                case "Back first on back":
                    gamepad["back"] = new JsonArray("Back", "X");
                    break;
                case "Back taken off back":
                    gamepad["back"] = new JsonArray("B", "");
                    break;
            }
        });
        System.IO.File.WriteAllText(dir.File("settings.json"), text);

        var file = new SettingsFile(dir.File("settings.json"), dir.Log);
        ControlBindings read = file.Load().Controls;

        // A missing restart action counts as an older file and not a damaged one: no warning, and
        // no copy kept aside.
        Assert.Empty(dir.Warnings);
        Assert.Equal(["settings.json"], dir.Names());
        // Reads both slots in order, so the comparisons check the position of a binding as well as
        // its presence.
        string[] Slots(ControlAction action, ControlDevice device) => [read.Get(action, device, 0), read.Get(action, device, 1)];
        Assert.Equal(keys, Slots(ControlAction.Restart, ControlDevice.Keyboard));
        Assert.Equal(pad, Slots(ControlAction.Restart, ControlDevice.Gamepad));
        Assert.Equal(back, Slots(ControlAction.Back, ControlDevice.Gamepad));
        // Filling in restart must not leave one key or button on two actions that clash.
        Assert.Empty(read.Conflicts());
        if (player == "as shipped")
        {
            // An untouched old file must end up with exactly the bindings a new player gets.
            Assert.Equal(ControlBindings.Default, read);
        }
        else if (player == "R on the camera")
        {
            Assert.True(read.IsBound(ControlAction.Camera, ControlDevice.Keyboard, "R"));
        }
        // The next write keeps restart, so the file reads the same way from then on.
        file.Save(file.Load() with { MusicVolume = 0.5f });
        Assert.Contains("\"restart\"", System.IO.File.ReadAllText(dir.File("settings.json")), StringComparison.Ordinal);
        // Loaded by a new instance, this time with restart present in the file, the bindings must
        // match those filled in at the first load.
        Assert.Equal(read, new SettingsFile(dir.File("settings.json"), dir.Log).Load().Controls);
    }

    [Fact]
    public void TheFile_ReadsAsAPersonWouldWriteIt()
    {
        string text = SettingsFile.ToText(GameSettings.Default with { MusicVolume = 0.7f });
        // The float 0.7 widened to a double would print as 0.699999988079071. The comma in the
        // expected text makes sure that no further digits follow.
        Assert.Contains("\"musicVolume\": 0.7,", text, StringComparison.Ordinal);
        Assert.Contains("\"throttle\": [\n        \"W\",\n        \"Up\"\n      ]", text, StringComparison.Ordinal);
        // The default settings have no window placement to store, so the section is left out
        // altogether.
        Assert.DoesNotContain("\"window\"", text, StringComparison.Ordinal);
        // The readable text must also parse back to the same settings, so the short form of the
        // number loses nothing.
        Assert.Equal(GameSettings.Default with { MusicVolume = 0.7f }, SettingsFile.Parse(Encoding.UTF8.GetBytes(text), new List<string>()));
    }
}
