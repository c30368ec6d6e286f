using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;
using Image = Curbcut.Engine.UI.Image;

namespace Curbcut.Engine.Tests.Input;

/// <summary>Writes down the operations bound controls call on it.</summary>
internal sealed class CallLog : Component
{
    public List<string> Calls { get; } = new();

    public void Record(string what) => Calls.Add(what);
}

/// <summary>A world with a call log and a pointer over the window, its devices written by hand and stepped one frame at a time.</summary>
internal sealed class InputFixture
{
    public InputFixture()
    {
        World = new World { RethrowExceptions = true };
        Log = World.CreateObject("CallLog").AddComponent<CallLog>();
        Devices.Pointer.Present = true;
        Devices.Pointer.Inside = true;
        Devices.Pointer.Position = new Vector2(-50, 770);
    }

    public World World { get; }

    public CallLog Log { get; }

    public DeviceState Devices => World.Devices;

    public PointerState Pointer => World.Devices.Pointer;

    public List<string> Calls => Log.Calls;

    /// <summary>
    /// Runs <paramref name="n"/> frames of <paramref name="dt"/> seconds; <paramref name="between"/> sees each
    /// once the devices are routed, before its hooks.
    /// </summary>
    public void Frames(int n, double dt = Advance.Frame, Action? between = null)
    {
        for (int i = 0; i < n; i++)
        {
            if (between is not null)
            {
                World.MainLoop.Post(between);
            }
            World.Frame(dt);
        }
    }

    /// <summary>Runs <see cref="Advance.FramesFor"/> frames: at least <paramref name="seconds"/>.</summary>
    public void Seconds(double seconds) => Frames(Advance.FramesFor(seconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="limitSeconds"/>.</summary>
    public void Until(Func<bool> condition, double limitSeconds, string what) =>
        Advance.Until(condition, limitSeconds, what, () => World.Frame(Advance.Frame));

    /// <summary>Holds the keys for a frame and lets go of them over the next.</summary>
    public void Press(params Key[] keys)
    {
        Devices.Hold(keys);
        Frames(1);
        Devices.Release(keys);
        Frames(1);
    }

    /// <summary>Holds a pad's button for a frame and lets go of it over the next.</summary>
    public void Press(PadInput button, int pad = 0)
    {
        Devices.Button(pad, button, true);
        Frames(1);
        Devices.Button(pad, button, false);
        Frames(1);
    }

    /// <summary>A button of 200×80 centred at a reference-space point, recording its clicks by name.</summary>
    public Button AddButton(string name, Vector2 centre, GameObject? parent = null)
    {
        GameObject o = World.CreateUiObject(name, parent);
        o.RectTransform!.Place(Vector2.Zero, new Vector2(200, 80), centre);
        o.AddComponent<Image>();
        Button b = o.AddComponent<Button>();
        b.OnClick.Add(new UiBinding(Log.GameObject, nameof(CallLog.Record), name));
        return b;
    }

    /// <summary>
    /// A full-screen modal panel, saved hidden, with a "Resume" button above a "Home" button (both recording
    /// their clicks), drawn over everything added before it.
    /// </summary>
    public (ModalLayer Panel, Button Resume, Button Home) AddPanel()
    {
        GameObject panel = World.CreateUiObject("Panel");
        panel.RectTransform!.Stretch();
        panel.AddComponent<Image>().Color = new Engine.Rendering.Rgba(0, 0, 0, 0.5f);
        ModalLayer layer = panel.AddComponent<ModalLayer>();
        Button resume = AddButton("Resume", new Vector2(640, 420), panel);
        Button home = AddButton("Home", new Vector2(640, 300), panel);
        panel.SetActive(false);
        return (layer, resume, home);
    }

    /// <summary>A shown joystick centred at reference (150, 150) whose press and release bindings record "press" and "release".</summary>
    public Joystick AddJoystick()
    {
        GameObject o = World.CreateUiObject("Joystick");
        o.RectTransform!.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(150, 150));
        Joystick j = o.AddComponent<Joystick>();
        j.OnPress.Add(new UiBinding(Log.GameObject, nameof(CallLog.Record), "press"));
        j.OnRelease.Add(new UiBinding(Log.GameObject, nameof(CallLog.Record), "release"));
        return j;
    }

    public float Horizontal => World.Input.GetAxis(InputState.Horizontal);

    public float Vertical => World.Input.GetAxis(InputState.Vertical);
}
