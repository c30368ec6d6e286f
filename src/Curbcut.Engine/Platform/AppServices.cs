using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Curbcut.Engine.Logging;

namespace Curbcut.Engine.Platform;

/// <summary>The platform the game reports it runs on.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    OSXEditor,
    WindowsEditor,
    LinuxEditor,
}

/// <summary>Opens a link with the desktop's opener.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens <paramref name="url"/>, already checked by <see cref="AppServices.OpenUrl"/>; false when the
    /// opener could not be started (the opener logs why).
    /// </summary>
    bool Open(string url);
}

/// <summary>Application services: running platform, open a URL, quit.</summary>
public sealed class AppServices
{
    /// <summary>Longest piece of a refused link written to the log.</summary>
    internal const int MaxLoggedUrlLength = 200;

    private readonly Logger _log;

    /// <summary>Creates the services; the platform defaults to the player of the running OS.</summary>
    public AppServices(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <summary>The platform reported to the game; settable so tests can pose as an editor.</summary>
    public RuntimePlatform Platform { get; set; } = CurrentPlayer();

    /// <summary>True when <see cref="Platform"/> is one of the editors.</summary>
    public bool IsEditor => Platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    /// <summary>Opens allowed links; null when headless, where links are only logged.</summary>
    public IUrlOpener? Opener { get; set; }

    /// <summary>True once <see cref="Quit"/> was called; the host ends the run.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Raised with the link when an allowed link could not be handed to the opener, so the game can tell the
    /// player that nothing will open.
    /// </summary>
    public event Action<string>? UrlNotOpened;

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public event Action? QuitRequestedEvent;

    /// <summary>The player platform of the operating system this process runs on.</summary>
    public static RuntimePlatform CurrentPlayer()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        if (OperatingSystem.IsMacOS())
        {
            return RuntimePlatform.OSXPlayer;
        }

        return RuntimePlatform.LinuxPlayer;
    }

    /// <summary>
    /// Whether <paramref name="url"/> may be handed to the desktop: an absolute http, https or mailto link
    /// without surrounding blanks or control characters. Everything else (relative paths, file:,
    /// javascript:, custom schemes) could start local programs or read local files, so it is refused.
    /// </summary>
    public static bool IsAllowedUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Trim().Length != url.Length)
        {
            return false;
        }

        foreach (char c in url)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }

        // The scheme must be spelled out at the start: Uri also takes "/path" as a file: link and
        // forgives "http:host", and the opener sees the text, not the parsed form.
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return url.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase) && uri.Host.Length > 0;
        }

        if (uri.Scheme == Uri.UriSchemeMailto)
        {
            return url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) && url.Length > "mailto:".Length;
        }

        return false;
    }

    /// <summary>
    /// Opens <paramref name="url"/> when it is an allowed link (see <see cref="IsAllowedUrl"/>), writing no
    /// line. A refused link is logged as a warning and goes nowhere.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (!IsAllowedUrl(url))
        {
            _log.Warning("Refused to open URL \"" + ForLog(url) + "\": only absolute http, https and mailto links are opened.");
            return;
        }

        if (Opener == null)
        {
            return;
        }

        bool opened;
        try
        {
            opened = Opener.Open(url);
        }
        catch (Exception e)
        {
            // A broken opener must not end the game; the error line names the link.
            _log.Error("Could not open URL " + ForLog(url) + ": " + e.Message);
            opened = false;
        }

        if (!opened)
        {
            UrlNotOpened?.Invoke(url);
        }
    }

    /// <summary>Asks the host to end the run.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>A log-safe form of an outside string: control characters escaped, long text cut.</summary>
    internal static string ForLog(string? text)
    {
        if (text == null)
        {
            return "(null)";
        }

        var sb = new StringBuilder(Math.Min(text.Length, MaxLoggedUrlLength) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= MaxLoggedUrlLength)
            {
                sb.Append("...");
                break;
            }

            if (char.IsControl(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}

/// <summary>
/// Opens links with the desktop's own opener (<c>xdg-open</c> on Linux, <c>open</c> on macOS, <c>explorer</c>
/// on Windows). The link is passed as a single argument, never through a shell. A failure is logged as a
/// warning: a desktop without an opener is no fault of the game's, and the caller, told by the result, says
/// so to the player.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Logger _log;
    private readonly string _program;

    /// <summary>Uses the opener of the running operating system.</summary>
    public DesktopUrlOpener(Logger log)
        : this(log, DefaultProgram())
    {
    }

    /// <summary>Uses <paramref name="program"/> as the opener (tests).</summary>
    internal DesktopUrlOpener(Logger log, string program)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _program = program;
    }

    /// <summary>The opener program of the running operating system.</summary>
    public static string DefaultProgram()
    {
        if (OperatingSystem.IsWindows())
        {
            return "explorer";
        }

        if (OperatingSystem.IsMacOS())
        {
            return "open";
        }

        return "xdg-open";
    }

    /// <summary>How the opener is started for <paramref name="url"/>.</summary>
    internal static ProcessStartInfo CreateStartInfo(string program, string url)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <inheritdoc/>
    public bool Open(string url)
    {
        try
        {
            Process? process = Process.Start(CreateStartInfo(_program, url));
            if (process == null)
            {
                _log.Warning("Could not open URL " + AppServices.ForLog(url) + ": " + _program + " did not start.");
                return false;
            }

            // Not waited for: the opener may live as long as the browser it starts. Watching for its exit
            // keeps it reaped and lets the handle go.
            process.Exited += (_, _) => process.Dispose();
            process.EnableRaisingEvents = true;
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning("Could not open URL " + AppServices.ForLog(url) + " with " + _program + ": " + e.Message);
            return false;
        }
    }
}
