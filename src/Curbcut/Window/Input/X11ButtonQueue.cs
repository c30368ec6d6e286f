using System.Runtime.InteropServices;

namespace Curbcut.Window.Input;

/// <summary>
/// Every press and release of the primary mouse button, in order, from the X server's raw input events
/// (XInput 2.2) on a display connection of its own. Raylib keeps only the held state of mouse buttons, so a
/// click that goes down and up between two frames (a touchpad tap, a quick click) never shows in it; the raw
/// events keep each one. Raw events report every client's clicks, so the caller keeps only presses made
/// while the pointer is over the game's window. Where there is no X server, no XInput 2.2 or no libX11 or
/// libXi, <see cref="TryOpen"/> answers null and the held state is all the game has.
/// </summary>
internal sealed unsafe class X11ButtonQueue : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawEventDetail = 56;

    // XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly Api _x;
    private readonly byte[] _event = new byte[XEventSize];
    private bool _disposed;

    private X11ButtonQueue(IntPtr display, int opcode, Api x)
    {
        _display = display;
        _opcode = opcode;
        _x = x;
    }

    /// <summary>Connects to the X server named by DISPLAY and asks for raw button events; null where that cannot be done.</summary>
    public static X11ButtonQueue? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (!Api.TryLoad(out Api x))
        {
            return null;
        }
        IntPtr display = x.OpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            return null;
        }
        LostWindow.Guard(display);
        int opcode;
        int firstEvent;
        int firstError;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (x.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0)
            {
                x.CloseDisplay(display);
                return null;
            }
        }
        // 2.1 and later deliver raw events during grabs too: without it, the release of a press on the
        // game's own window (which the window grabs) would never arrive.
        int major = 2;
        int minor = 2;
        if (x.QueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 2))
        {
            x.CloseDisplay(display);
            return null;
        }
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        if (x.SelectEvents(display, x.DefaultRootWindow(display), &mask, 1) != 0)
        {
            x.CloseDisplay(display);
            return null;
        }
        x.Flush(display);
        return new X11ButtonQueue(display, opcode, x);
    }

    /// <summary>
    /// Reads every raw event that arrived since the last call and adds each press (true) and release (false)
    /// of the primary button to <paramref name="into"/>, oldest first.
    /// </summary>
    public void Drain(List<bool> into)
    {
        if (_disposed)
        {
            return;
        }
        fixed (byte* ev = _event)
        {
            while (_x.Pending(_display) > 0)
            {
                _x.NextEvent(_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode || _x.GetEventData(_display, ev) == 0)
                {
                    continue;
                }
                int type = *(int*)(ev + CookieEvType);
                byte* data = *(byte**)(ev + CookieData);
                int button = data is null ? 0 : *(int*)(data + RawEventDetail);
                _x.FreeEventData(_display, ev);
                if ((type == XIRawButtonPress || type == XIRawButtonRelease) && LogicalButton(button) == 1)
                {
                    into.Add(type == XIRawButtonPress);
                }
            }
        }
    }

    /// <summary>Raw events carry the physical button; a left-handed mapping makes another one the primary.</summary>
    private int LogicalButton(int physical)
    {
        byte* map = stackalloc byte[256];
        int count = _x.GetPointerMapping(_display, map, 256);
        return physical >= 1 && physical <= count ? map[physical - 1] : physical;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _x.CloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The few Xlib and XInput calls used, resolved at run time so a machine without them just goes without.</summary>
    private readonly struct Api
    {
        public delegate* unmanaged<byte*, IntPtr> OpenDisplay { get; init; }
        public delegate* unmanaged<IntPtr, int> CloseDisplay { get; init; }
        public delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> QueryExtension { get; init; }
        public delegate* unmanaged<IntPtr, nuint> DefaultRootWindow { get; init; }
        public delegate* unmanaged<IntPtr, int> Flush { get; init; }
        public delegate* unmanaged<IntPtr, int> Pending { get; init; }
        public delegate* unmanaged<IntPtr, byte*, int> NextEvent { get; init; }
        public delegate* unmanaged<IntPtr, byte*, int> GetEventData { get; init; }
        public delegate* unmanaged<IntPtr, byte*, void> FreeEventData { get; init; }
        public delegate* unmanaged<IntPtr, byte*, int, int> GetPointerMapping { get; init; }
        public delegate* unmanaged<IntPtr, int*, int*, int> QueryVersion { get; init; }
        public delegate* unmanaged<IntPtr, nuint, EventMask*, int, int> SelectEvents { get; init; }

        public static bool TryLoad(out Api api)
        {
            api = default;
            // Both stay loaded for the run: GLFW uses them too.
            if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) || !NativeLibrary.TryLoad("libXi.so.6", out IntPtr xi))
            {
                return false;
            }
            bool ok = true;
            IntPtr Get(IntPtr lib, string name)
            {
                if (!NativeLibrary.TryGetExport(lib, name, out IntPtr f))
                {
                    ok = false;
                }
                return f;
            }
            api = new Api
            {
                OpenDisplay = (delegate* unmanaged<byte*, IntPtr>)Get(x11, "XOpenDisplay"),
                CloseDisplay = (delegate* unmanaged<IntPtr, int>)Get(x11, "XCloseDisplay"),
                QueryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)Get(x11, "XQueryExtension"),
                DefaultRootWindow = (delegate* unmanaged<IntPtr, nuint>)Get(x11, "XDefaultRootWindow"),
                Flush = (delegate* unmanaged<IntPtr, int>)Get(x11, "XFlush"),
                Pending = (delegate* unmanaged<IntPtr, int>)Get(x11, "XPending"),
                NextEvent = (delegate* unmanaged<IntPtr, byte*, int>)Get(x11, "XNextEvent"),
                GetEventData = (delegate* unmanaged<IntPtr, byte*, int>)Get(x11, "XGetEventData"),
                FreeEventData = (delegate* unmanaged<IntPtr, byte*, void>)Get(x11, "XFreeEventData"),
                GetPointerMapping = (delegate* unmanaged<IntPtr, byte*, int, int>)Get(x11, "XGetPointerMapping"),
                QueryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)Get(xi, "XIQueryVersion"),
                SelectEvents = (delegate* unmanaged<IntPtr, nuint, EventMask*, int, int>)Get(xi, "XISelectEvents"),
            };
            return ok;
        }
    }
}
