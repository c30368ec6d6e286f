/*
 * Checks which links the app hands to the system, what it logs or reports when one is refused or
 * cannot be opened, and how quitting and platform detection behave. A link goes through OpenUrl to
 * the IUrlOpener in Opener, here a fake that records or throws, so no browser starts. The logger
 * writes to a capturing sink that the tests read back. The last tests examine DesktopUrlOpener
 * directly, including the process arguments it prepares.
 */
using Curbcut.Engine.Logging;
using Curbcut.Engine.Platform;

namespace Curbcut.Engine.Tests.Platform;

public sealed class AppServicesTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test case, so the sink and the opener start
    /// empty and exact counts can be asserted.
    /// </summary>
    private readonly Logger _log = new();
    private readonly CapturingLogSink _lines = new();
    private readonly RecordingOpener _opener = new();
    private readonly AppServices _app;

    public AppServicesTests()
    {
        _log.AddSink(_lines);
        _app = new AppServices(_log) { Opener = _opener };
    }

    /// <summary>
    /// Scheme case, ports, shell characters, spaces and quotes are no reason to refuse a link, as
    /// long as it is http or https with a host, or mailto with an address.
    /// </summary>
    public static TheoryData<string> AllowedLinks => new()
    {
        "https://play.example.com/store/apps/details?id=com.example.game",
        "http://example.com",
        "HTTPS://EXAMPLE.COM/Upper",
        "https://example.com:8443/a/b?c=d&e=f#frag",
        "https://example.com/?q=a;b&c=$(id)`x`|y",
        "https://example.com/with space and \"quotes\"",
        "mailto:someone@example.com",
        "mailto:someone@example.com?subject=Hello%20there",
    };

    [Theory]
    [MemberData(nameof(AllowedLinks))]
    public void AnAllowedLink_ReachesTheOpener_ExactlyAsWritten(string url)
    {
        _app.OpenUrl(url);

        Assert.Equal(new[] { url }, _opener.Opened);
        Assert.Empty(_lines.Lines);
    }

    /// <summary>
    /// Refused here are links with no scheme, with another scheme, with no host or address, with a
    /// space at either end, or with a control character inside. "http:example.com" fails although
    /// its scheme is allowed, because no host follows a double slash.
    /// </summary>
    public static TheoryData<string> RefusedLinks => new()
    {
        "",
        " ",
        "example.com",
        "www.example.com/page",
        "/etc/passwd",
        "../secret",
        "file:///etc/passwd",
        "FILE:///C:/Windows/System32/calc.exe",
        "C:\\Windows\\System32\\calc.exe",
        "\\\\server\\share\\run.exe",
        "javascript:alert(1)",
        "data:text/html,<script>alert(1)</script>",
        "ftp://example.com/file",
        "market://details?id=com.example.game",
        "itms-apps://itunes.example.com/app/id1",
        "intent://scan/#Intent;scheme=zxing;end",
        "ssh://example.com",
        "http:example.com",
        "http://",
        "https:///path-only",
        "mailto:",
        " https://example.com",
        "https://example.com ",
        "https://example.com\n--help",
        "https://example.com/\u0000x",
        "-https://example.com",
    };

    [Theory]
    [MemberData(nameof(RefusedLinks))]
    public void ARefusedLink_IsOnlyWarnedAbout(string url)
    {
        _app.OpenUrl(url);

        Assert.Empty(_opener.Opened);
        (LogLevel level, string message) = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(AppServices.ForLog(url), message);
        Assert.DoesNotContain('\n', message);
        Assert.DoesNotContain('\0', message);
    }

    [Fact]
    public void AHugeRefusedLink_IsCutInTheLog()
    {
        string url = "javascript:" + new string('a', 100_000);

        _app.OpenUrl(url);

        string message = Assert.Single(_lines.Messages);
        // The cut keeps the first MaxLoggedUrlLength characters and marks the loss with "...".
        Assert.Contains(url[..AppServices.MaxLoggedUrlLength] + "...", message);
        // The 200 spare characters leave room for the wording around the link.
        Assert.True(message.Length < AppServices.MaxLoggedUrlLength + 200, $"logged {message.Length} characters");
    }

    [Fact]
    public void WithoutAnOpenerAnAllowedLinkGoesNowhere_Quietly()
    {
        var app = new AppServices(_log);

        app.OpenUrl("https://example.com/privacy");

        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void AFailingOpener_IsLogged_AndDoesNotStopTheGame()
    {
        _app.Opener = new ThrowingOpener();

        // An exception escaping OpenUrl would fail the test here, before the log is read.
        _app.OpenUrl("https://example.com");

        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("https://example.com"));
    }

    /// <summary>
    /// In the last row the opener is set to fail, but the link is refused before reaching it, so
    /// UrlNotOpened stays silent. That event means an allowed link was tried and not taken.
    /// </summary>
    [Theory]
    [InlineData("opens", "https://example.com", false)]
    [InlineData("fails", "https://example.com", true)]
    [InlineData("throws", "https://example.com", true)]
    [InlineData("fails", "file:///etc/passwd", false)]
    public void OnlyAnAllowedLinkTheOpenerCouldNotTake_IsReportedAsNotOpened(string opener, string url, bool reported)
    {
        _opener.Fails = opener == "fails";
        if (opener == "throws")
        {
            _app.Opener = new ThrowingOpener();
        }
        var missed = new List<string>();
        _app.UrlNotOpened += missed.Add;

        _app.OpenUrl(url);

        Assert.Equal(reported ? new[] { url } : [], missed);
    }

    [Fact]
    public void Quit_RaisesTheRequestOnce()
    {
        int raised = 0;
        _app.QuitRequestedEvent += () => raised++;
        Assert.False(_app.QuitRequested);

        _app.Quit();
        // The second call must leave the flag set without raising the event again, so a handler
        // runs once however often quitting is asked for.
        _app.Quit();

        Assert.True(_app.QuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void ThePlatform_DefaultsToThePlayerOfTheRunningSystem()
    {
        RuntimePlatform expected = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;

        Assert.Equal(expected, new AppServices(_log).Platform);
        Assert.False(new AppServices(_log).IsEditor);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.OSXPlayer, false)]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.LinuxEditor, true)]
    public void EditorPlatforms_AreEditors(RuntimePlatform platform, bool editor)
    {
        // Platform is changed after construction, so IsEditor has to follow its current value.
        _app.Platform = platform;

        Assert.Equal(editor, _app.IsEditor);
    }

    [Fact]
    public void TheDesktopOpener_PassesTheLinkAsOneArgument_WithoutAShell()
    {
        // A shell would split this at the semicolon and run the parts; as a single ArgumentList
        // entry it reaches the program whole.
        const string url = "https://example.com/?a=1&b=$(id); rm -rf ~";

        var info = DesktopUrlOpener.CreateStartInfo("xdg-open", url);

        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { url }, info.ArgumentList);
        // ProcessStartInfo takes either Arguments or ArgumentList, not both, so the string form
        // must stay empty.
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void ADesktopOpenerThatCannotStart_LogsAWarning()
    {
        // A fresh GUID in the name makes sure no installed program matches, so starting it fails
        // on any machine.
        var opener = new DesktopUrlOpener(_log, "curbcut-no-such-opener-" + Guid.NewGuid().ToString("N"));

        Assert.False(opener.Open("https://example.com"));

        (LogLevel level, string message) = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("https://example.com", message);
    }

    [Fact]
    public void TheDesktopOpener_UsesTheSystemsOwnOpener()
    {
        string expected = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

        Assert.Equal(expected, DesktopUrlOpener.DefaultProgram());
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Fails { get; set; }

        public bool Open(string url)
        {
            // Recorded before the result is chosen, so a link counts as having reached the opener
            // even when Fails is set.
            Opened.Add(url);
            return !Fails;
        }
    }

    private sealed class ThrowingOpener : IUrlOpener
    {
        public bool Open(string url) => throw new InvalidOperationException("no desktop");
    }
}
