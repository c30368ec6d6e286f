using System.Runtime.InteropServices;

namespace Curbcut.Window;

/// <summary>
/// Finds out, before any window call, whether a window can be opened. Raylib ends the process when its
/// window cannot be created, so the game asks first and, without a display, stops with a hint instead.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// True when a display is there to open a window on; on Linux, an X11 display that answers, checked
    /// without touching Raylib.
    /// </summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS always have their desktop when an interactive user runs the game.
            return true;
        }
        // The bundled native library talks to X11 only (Wayland desktops offer it through XWayland), so a
        // Wayland session without DISPLAY cannot open the window either.
        string? display = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return false;
        }
        int? number = LocalDisplayNumber(display);
        if (number is int n && File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            return true;
        }
        // A remote display, or a server that only listens on an abstract socket: ask Xlib itself.
        return ProbeX11();
    }

    /// <summary>
    /// The display number of a local X11 display name (":0", ":1.0", "unix:2"); null for a remote or
    /// malformed name.
    /// </summary>
    public static int? LocalDisplayNumber(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return null;
        }
        string host = display[..colon];
        if (host.Length > 0 && host != "unix" && !host.StartsWith('/'))
        {
            return null;
        }
        ReadOnlySpan<char> rest = display.AsSpan(colon + 1);
        int dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            rest = rest[..dot];
        }
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture,
            out int n) ? n : null;
    }

    private static bool ProbeX11()
    {
        // Xlib stays loaded: GLFW loads it again moments later, and a probe still stuck on a slow remote
        // connection must not have the library pulled from under it.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib)
            || !NativeLibrary.TryGetExport(lib, "XOpenDisplay", out IntPtr open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out IntPtr close))
        {
            return false;
        }
        var probe = new Thread(() => s_probeResult = OpenAndClose(open, close)) { IsBackground = true, Name = "X11 probe" };
        probe.Start();
        // An unreachable remote display can take the TCP timeout to fail; two seconds is plenty for a real one.
        return probe.Join(TimeSpan.FromSeconds(2)) && s_probeResult;
    }

    private static volatile bool s_probeResult;

    private static unsafe bool OpenAndClose(IntPtr open, IntPtr close)
    {
        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)open;
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
        IntPtr handle = openDisplay(null);
        if (handle == IntPtr.Zero)
        {
            return false;
        }
        closeDisplay(handle);
        return true;
    }
}
