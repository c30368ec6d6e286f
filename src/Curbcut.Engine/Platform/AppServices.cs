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
    void Open(string url);
}

/// <summary>Application services: running platform, open a URL, quit.</summary>
public sealed class AppServices
{
    private readonly Logger _log;

    public AppServices(Logger log)
    {
        _log = log;
    }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;

    public bool IsEditor => Platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor;

    public IUrlOpener? Opener { get; set; }

    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url) => _log.Info("Open URL: " + url);

    public void Quit() => QuitRequested = true;
}
