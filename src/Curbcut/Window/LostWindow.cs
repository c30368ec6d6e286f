using System.Runtime.InteropServices;

namespace Curbcut.Window;

/// <summary>How the window was lost from outside the game.</summary>
internal enum WindowLoss
{
    /// <summary>The window is there.</summary>
    None = 0,

    /// <summary>Another program destroyed the window.</summary>
    Destroyed = 1,

    /// <summary>The connection to the display closed: the game was killed off the display, or the display server went.</summary>
    Disconnected = 2,
}

/// <summary>
/// Turns a window lost from outside into an ordinary quit. Xlib's own handlers end the process with exit code 1
/// on an error about a window that another program destroyed and on a connection that closed (a client killed
/// off the display, the display server gone). These note the loss instead and return, so the game loop sees it
/// at the next frame, ends, and the run closes its files as any quit does. Any other X error still goes to the
/// handler that was there before. The window library sets a handler of its own only around a few of its calls,
/// and puts this one back after them.
/// </summary>
internal static unsafe class LostWindow
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static delegate* unmanaged<IntPtr, XErrorEvent*, int> s_previous;
    private static delegate* unmanaged<IntPtr, int> s_previousIO;
    private static readonly HashSet<IntPtr> s_guarded = new();
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, IntPtr, void>, IntPtr, void> s_setExitHandler;
    private static volatile int s_loss;
    private static bool s_installed;

    /// <summary>How the window was lost, if it was.</summary>
    public static WindowLoss Loss => (WindowLoss)s_loss;

    /// <summary>Sets the handlers (Linux and BSD, where the window library talks to Xlib); elsewhere does nothing.</summary>
    public static void Install()
    {
        if (s_installed || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }
        // The same library the window library loads: the handlers are the library's, shared by every display.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib)
            || !NativeLibrary.TryGetExport(lib, "XSetErrorHandler", out IntPtr setError)
            || !NativeLibrary.TryGetExport(lib, "XSetIOErrorHandler", out IntPtr setIOError))
        {
            return;
        }
        // Without it (an Xlib older than 1.7) a closed connection still ends the process in Xlib.
        if (NativeLibrary.TryGetExport(lib, "XSetIOErrorExitHandler", out IntPtr setExit))
        {
            s_setExitHandler = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, IntPtr, void>, IntPtr, void>)setExit;
        }
        s_previous = ((delegate* unmanaged<delegate* unmanaged<IntPtr, XErrorEvent*, int>, delegate* unmanaged<IntPtr, XErrorEvent*, int>>)setError)(&OnError);
        s_previousIO = ((delegate* unmanaged<delegate* unmanaged<IntPtr, int>, delegate* unmanaged<IntPtr, int>>)setIOError)(&OnIOError);
        s_installed = true;
    }

    /// <summary>
    /// Once the window is open: a closed connection is reported through each display's own exit handler,
    /// which exits unless replaced, so the window library's display gets this one's.
    /// </summary>
    public static void WatchOpenWindow() => Guard(CurrentDisplay());

    /// <summary>
    /// Replaces the exit handler of <paramref name="display"/>, a connection of the game's own: when the server
    /// goes, whichever connection finds out first must not end the process.
    /// </summary>
    public static void Guard(IntPtr display)
    {
        Install();
        if (s_installed && s_setExitHandler is not null && display != IntPtr.Zero)
        {
            s_setExitHandler(display, &OnIOErrorExit, IntPtr.Zero);
            lock (s_guarded)
            {
                s_guarded.Add(display);
            }
        }
    }

    /// <summary>The display of the current GL context: the window library's own connection.</summary>
    private static IntPtr CurrentDisplay()
    {
        foreach (string name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (NativeLibrary.TryLoad(name, out IntPtr gl) && NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out IntPtr get))
            {
                return ((delegate* unmanaged<IntPtr>)get)();
            }
        }
        return IntPtr.Zero;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, XErrorEvent* e)
    {
        if (e->ErrorCode is BadWindow or BadDrawable && Ours(display, e->ResourceId))
        {
            if (s_loss == 0)
            {
                s_loss = (int)WindowLoss.Destroyed;
            }
            return 0;
        }
        if (s_loss != 0)
        {
            // Once the window is gone, what is still said to it fails too.
            return 0;
        }
        return s_previous is null ? 0 : s_previous(display, e);
    }

    /// <summary>
    /// Whether <paramref name="resource"/> is one this connection made: the server hands each client a range of
    /// ids, found in the display's fixed header (its fields after the vendor string are the id base and mask).
    /// </summary>
    private static bool Ours(IntPtr display, nuint resource)
    {
        if (display == IntPtr.Zero || resource == 0)
        {
            return false;
        }
        var header = (XDisplayHead*)display;
        return (resource & ~header->ResourceMask) == header->ResourceBase;
    }

    [UnmanagedCallersOnly]
    private static int OnIOError(IntPtr display)
    {
        bool guarded;
        lock (s_guarded)
        {
            guarded = s_guarded.Contains(display);
        }
        if (!guarded && s_previousIO is not null)
        {
            // Xlib will exit after this handler all the same: let its own one say why first.
            return s_previousIO(display);
        }
        s_loss = (int)WindowLoss.Disconnected;
        return 0;
    }

    /// <summary>Returns instead of exiting: Xlib then fails the call that found the connection closed, and the calls after it.</summary>
    [UnmanagedCallersOnly]
    private static void OnIOErrorExit(IntPtr display, IntPtr data)
    {
    }

    /// <summary>The start of Xlib's display structure, laid out as its public header has it for decades.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XDisplayHead
    {
        public IntPtr ExtData;
        public IntPtr Private1;
        public int Fd;
        public int Private2;
        public int ProtoMajorVersion;
        public int ProtoMinorVersion;
        public IntPtr Vendor;
        public nuint ResourceBase;
        public nuint ResourceMask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
