using System.Numerics;
using Curbcut.Engine.Input;

namespace Curbcut.Testing;

/// <summary>The devices written as a platform writes them. Linked into each test project that works devices.</summary>
internal static class DeviceWriting
{
    /// <summary>Presses keys and keeps them down.</summary>
    public static void Hold(this DeviceState d, params Key[] keys)
    {
        foreach (Key k in keys)
        {
            if (!d.IsHeld(k))
            {
                d.Press(k);
            }
            d.SetHeld(k, true);
        }
    }

    public static void Release(this DeviceState d, params Key[] keys)
    {
        foreach (Key k in keys)
        {
            d.SetHeld(k, false);
        }
    }

    /// <summary>A key that went down and up again before the next frame: only the presses saw it.</summary>
    public static void Tap(this DeviceState d, Key key) => d.Press(key);

    public static void Plug(this DeviceState d, int pad, bool plugged = true)
    {
        d.Pads[pad].Available = plugged;
        if (!plugged)
        {
            d.Pads[pad].Rest();
        }
    }

    public static void Button(this DeviceState d, int pad, PadInput button, bool down) => d.Pads[pad].SetButton(button, down);

    /// <summary>Sets the left stick as devices report it (y down).</summary>
    public static void Stick(this DeviceState d, int pad, float x, float y) => d.Pads[pad].LeftStick = new Vector2(x, y);

    /// <summary>A click that went down and up before the next frame, as a platform that keeps them reports it.</summary>
    public static void QuickClick(this PointerState p)
    {
        p.QueuePrimary(true);
        p.QueuePrimary(false);
    }

    /// <summary>A press or release as a platform that keeps them reports it (the held state is set with it).</summary>
    public static void QueueButton(this PointerState p, bool down)
    {
        p.QueuePrimary(down);
        p.PrimaryDown = down;
    }
}
