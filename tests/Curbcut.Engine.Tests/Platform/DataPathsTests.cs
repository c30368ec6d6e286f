/*
 * Checks where DataPaths.Resolve puts data, settings, logs and screenshots, and how EnsureCreated
 * makes those folders and reports the ones it cannot. A given data folder wins over the rest;
 * without one, the paths come from XDG variables with HOME as fallback, or from the Windows known
 * folders. Environment and known folders are passed in as functions, so the results don't depend
 * on the machine's own settings. Files are made only below a temporary folder that Dispose clears
 * away.
 */
using Curbcut.Engine.Platform;
using Curbcut.Engine.Tests.Storage;

namespace Curbcut.Engine.Tests.Platform;

public sealed class DataPathsTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Stands in for the process environment: a name not in the list gives null, like an unset
    /// variable. A name listed twice would throw in ToDictionary.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars)
    {
        var table = vars.ToDictionary(v => v.Name, v => v.Value);
        return name => table.TryGetValue(name, out string? v) ? v : null;
    }

    [Fact]
    public void TheDataDir_HoldsEverything()
    {
        // XDG_DATA_HOME and HOME are set on purpose, to show that they lose to the given folder.
        DataPaths paths = DataPaths.Resolve(_dir.Path, Env(("XDG_DATA_HOME", "/xdg/data"), ("HOME", "/home/p")));

        Assert.Equal(_dir.Path, paths.DataDir);
        Assert.Equal(_dir.Path, paths.ConfigDir);
        Assert.Equal(_dir.Path, paths.LogDir);
        Assert.Equal(Path.Combine(_dir.Path, "prefs.json"), paths.PrefsPath);
        Assert.Equal(Path.Combine(_dir.Path, "player.log"), paths.LogPath);
        Assert.Equal(Path.Combine(_dir.Path, "analytics.jsonl"), paths.AnalyticsPath);
        Assert.Equal(Path.Combine(_dir.Path, "screenshots"), paths.ScreenshotsDir);
    }

    [Fact]
    public void ARelativeDataDir_IsTakenFromTheCurrentFolder()
    {
        DataPaths paths = DataPaths.Resolve("run-data", Env());

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "run-data"), paths.DataDir);
    }

    /// <summary>
    /// The columns are the case's description, the variables, then the expected data, config and
    /// state folders. With only XDG_STATE_HOME=/var/st, state becomes /var/st/curbcut while the
    /// other two still come from HOME. A relative value such as "relative/cfg" is treated as if
    /// unset, so the folders don't shift with the current directory.
    /// </summary>
    public static TheoryData<string, (string, string)[], string, string, string> XdgCases => new()
    {
        {
            "nothing set: defaults under HOME",
            new[] { ("HOME", "/home/p") },
            "/home/p/.local/share/curbcut", "/home/p/.config/curbcut", "/home/p/.local/state/curbcut"
        },
        {
            "all set",
            new[] { ("HOME", "/home/p"), ("XDG_DATA_HOME", "/d"), ("XDG_CONFIG_HOME", "/c"), ("XDG_STATE_HOME", "/s") },
            "/d/curbcut", "/c/curbcut", "/s/curbcut"
        },
        {
            "only state set",
            new[] { ("HOME", "/home/p"), ("XDG_STATE_HOME", "/var/st") },
            "/home/p/.local/share/curbcut", "/home/p/.config/curbcut", "/var/st/curbcut"
        },
        {
            "empty and relative values are ignored",
            new[] { ("HOME", "/home/p"), ("XDG_DATA_HOME", ""), ("XDG_CONFIG_HOME", "relative/cfg"), ("XDG_STATE_HOME", "./st") },
            "/home/p/.local/share/curbcut", "/home/p/.config/curbcut", "/home/p/.local/state/curbcut"
        },
        {
            "no HOME needed when all are set",
            new[] { ("XDG_DATA_HOME", "/d"), ("XDG_CONFIG_HOME", "/c"), ("XDG_STATE_HOME", "/s") },
            "/d/curbcut", "/c/curbcut", "/s/curbcut"
        },
    };

    [Theory]
    [MemberData(nameof(XdgCases))]
    public void TheXdgFolders_AreUsed_WithoutADataDir(string why, (string, string)[] env, string data, string config, string state)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // The table is written with Unix paths, which Windows does not take as absolute.
        }

        DataPaths paths = DataPaths.Resolve(null, Env(env));

        // Assert.True is used for its message, which names the failing row; the checks below
        // compare plainly.
        Assert.True(data == paths.DataDir, why + ": data " + paths.DataDir);
        Assert.Equal(config, paths.ConfigDir);
        Assert.Equal(state, paths.LogDir);
        Assert.Equal(data + "/prefs.json", paths.PrefsPath);
        Assert.Equal(data + "/screenshots", paths.ScreenshotsDir);
        // Logs and analytics go under the state folder, while preferences and screenshots stay
        // with the data.
        Assert.Equal(state + "/player.log", paths.LogPath);
        Assert.Equal(state + "/analytics.jsonl", paths.AnalyticsPath);
    }

    [Fact]
    public void OnWindowsTheKnownFoldersAreUsed_AndXdgIsNot()
    {
        string local = _dir.File("Local");
        string roaming = _dir.File("Roaming");
        var asked = new List<Environment.SpecialFolder>();
        string? Known(Environment.SpecialFolder f)
        {
            // Records the request, so the end of the test can show that a given data folder makes
            // no lookup.
            asked.Add(f);
            return f switch
            {
                Environment.SpecialFolder.LocalApplicationData => local,
                Environment.SpecialFolder.ApplicationData => roaming,
                _ => null,
            };
        }

        // Passing a lookup selects the Windows layout on any system, so this test needs no
        // platform check. The XDG and HOME values must leave no trace in the result.
        DataPaths paths = DataPaths.Resolve(null, Env(("HOME", "/home/p"), ("XDG_DATA_HOME", "/d")), Known);

        Assert.Equal(Path.Combine(local, "Curbcut", "prefs.json"), paths.PrefsPath);
        Assert.Equal(Path.Combine(local, "Curbcut", "screenshots"), paths.ScreenshotsDir);
        // Settings belong in the roaming folder; preferences, screenshots and logs stay in the
        // local one.
        Assert.Equal(Path.Combine(roaming, "Curbcut", "settings.json"), paths.SettingsPath);
        Assert.Equal(Path.Combine(local, "Curbcut", "logs", "player.log"), paths.LogPath);

        // A data folder given still holds everything, and the known folders are not even asked for.
        asked.Clear();
        Assert.Equal(_dir.Path, DataPaths.Resolve(_dir.Path, Env(), Known).LogDir);
        Assert.Empty(asked);
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative")]
    public void OnWindows_AKnownFolderThatCannotBeFound_IsAnError(string answer)
    {
        // HOME is set and still not used as a fallback: an empty or relative answer throws instead
        // of placing data somewhere unexpected.
        Assert.Throws<DataPathException>(() => DataPaths.Resolve(null, Env(("HOME", "/home/p")), _ => answer));
    }

    [Fact]
    public void NoHomeAndNoXdgFolders_IsAnError()
    {
        Assert.Throws<DataPathException>(() => DataPaths.Resolve(null, Env()));
    }

    [Fact]
    public void EnsureCreated_MakesEveryFolder_AndLeavesNoProbe()
    {
        // Neither "a" nor "b" exists yet, so missing parent folders have to be made too.
        string root = Path.Combine(_dir.Path, "a", "b");
        DataPaths paths = DataPaths.Resolve(null, Env(
            ("XDG_DATA_HOME", Path.Combine(root, "data")),
            ("XDG_CONFIG_HOME", Path.Combine(root, "config")),
            ("XDG_STATE_HOME", Path.Combine(root, "state"))));

        paths.EnsureCreated();
        // The second call finds the folders in place and must neither fail nor leave anything
        // behind.
        paths.EnsureCreated();

        foreach (string folder in new[] { paths.DataDir, paths.ScreenshotsDir, paths.ConfigDir, paths.LogDir })
        {
            Assert.True(Directory.Exists(folder), folder);
        }

        // The listings are exact, so a leftover test file in any of the three folders would fail
        // here.
        Assert.Equal(new[] { "screenshots" }, Directory.GetFileSystemEntries(paths.DataDir).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(paths.ConfigDir));
        Assert.Empty(Directory.GetFileSystemEntries(paths.LogDir));
    }

    [Fact]
    public void AFolderThatCannotBeCreated_IsNamed_WithTheFileInItsWay()
    {
        // A regular file in the way stops even root, unlike permissions.
        File.WriteAllText(_dir.File("afile"), "in the way");
        string folder = Path.Combine(_dir.Path, "afile", "sub");
        // With a data folder given, the config and log folders are that same folder. Expecting a
        // single problem therefore also means a shared folder is reported once.
        DataPaths paths = DataPaths.Resolve(folder, Env());

        // The screenshots folder inside it is not tried: it would fail for the same reason.
        FolderProblem problem = Assert.Single(paths.EnsureCreated());

        Assert.Equal(folder, problem.Folder);
        // The message names both the folder wanted and the file blocking it, which here is the
        // parent "afile" and not "sub".
        Assert.Equal($"Cannot use folder {folder}: {_dir.File("afile")} is a file, not a folder.", problem.Message);
        Assert.Equal(problem.Message, DataPaths.FileInTheWay(folder));
    }

    [Fact]
    public void AFolderThatFails_DoesNotStopTheOthersBeingMade()
    {
        File.WriteAllText(_dir.File("afile"), "in the way");
        DataPaths paths = DataPaths.Resolve(null, Env(
            ("XDG_DATA_HOME", _dir.File("data")),
            ("XDG_CONFIG_HOME", _dir.File("config")),
            ("XDG_STATE_HOME", Path.Combine(_dir.File("afile"), "state"))));

        // Only the state folder lies below the blocking file, so one problem is expected, and the
        // data and config folders must be made regardless.
        FolderProblem problem = Assert.Single(paths.EnsureCreated());

        Assert.Equal(paths.LogDir, problem.Folder);
        Assert.True(Directory.Exists(paths.ScreenshotsDir) && Directory.Exists(paths.ConfigDir));
    }

    /// <summary>
    /// Equal paths count as inside, and a trailing slash makes no difference. "/ab" is not inside
    /// "/a", so a plain text prefix is not enough, while "/a/..b" is, because "..b" is an ordinary
    /// name and not a step up.
    /// </summary>
    [Theory]
    [InlineData("/a/b", "/a", true)]
    [InlineData("/a", "/a", true)]
    [InlineData("/a/b/", "/a/b", true)]
    [InlineData("/a", "/a/b", false)]
    [InlineData("/ab", "/a", false)]
    [InlineData("/a/..b", "/a", true)]
    [InlineData("/x/b", "/a", false)]
    public void Inside_MeansTheFolderOrBelowIt(string folder, string other, bool inside)
    {
        Assert.Equal(inside, DataPaths.IsInside(folder, other));
    }
}
