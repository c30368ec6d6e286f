/*
 * Follows input from fake Raylib devices to the engine's controls. A test sets Raw, the
 * DeviceReader carries it through the Letterbox into World.Devices, and World.Frame passes it on
 * to the buttons, whose clicks end up in CallLog. Window ties these together: Read stops before
 * the frame so that the devices can be looked at, while Frames reads and then runs the world.
 * KeyMap and the Letterbox are also checked on their own, and UiRenderer.Look for the hover
 * colour.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Window;
using Curbcut.Window.Input;
using Curbcut.Window.Interface;
using Raylib_cs;
using Image = Curbcut.Engine.UI.Image;

namespace Curbcut.Tests;

/// <summary>The window's devices read into the engine's, and on through the world's frame.</summary>
public class WindowInputTests
{
    /// <summary>Writes down the operations bound controls call on it.</summary>
    private sealed class CallLog : Component
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Reached by name through the UiBinding made in AddButton, which passes the button's name,
        /// so Calls lists the clicks in order.
        /// </summary>
        public void Record(string what) => Calls.Add(what);
    }

    /// <summary>A world whose devices the window's reader fills from fake Raylib devices before each frame.</summary>
    private sealed class Window
    {
        private readonly DeviceReader _reader = new();

        public Window(int width = 1280, int height = 720)
        {
            // An exception thrown inside a frame should fail the test that caused it.
            World = new World { RethrowExceptions = true };
            Log = World.CreateObject("CallLog").AddComponent<CallLog>();
            Box = Letterbox.For(width, height);
        }

        public World World { get; }

        public CallLog Log { get; }

        public FakeRawInput Raw { get; } = new();

        public Letterbox Box { get; }

        /// <summary>
        /// Runs no frame, so a test can see the presses before World.Frame clears them.
        /// </summary>
        public void Read() => _reader.Read(Raw, Box, World.Devices);

        /// <summary>Runs <paramref name="n"/> frames, the devices read before each as the window reads them.</summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Read();
                World.Frame(Advance.Frame);
            }
        }

        /// <summary>
        /// The centre is in reference units, with y up from the bottom left. At (640, 100) the
        /// button covers 540 to 740 across and 60 to 140 up.
        /// </summary>
        public Button AddButton(string name, Vector2 centre)
        {
            GameObject o = World.CreateUiObject(name);
            o.RectTransform!.Place(Vector2.Zero, new Vector2(200, 80), centre);
            o.AddComponent<Image>();
            Button b = o.AddComponent<Button>();
            b.OnClick.Add(new UiBinding(Log.GameObject, nameof(CallLog.Record), name));
            return b;
        }
    }

    [Fact]
    public void EveryEngineKey_HasOneRaylibKey_AndBack()
    {
        Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        // Compares position by position, so KeyMap.Keys must also keep the order of the enum.
        Assert.Equal(keys, KeyMap.Keys.Select(k => k.Key));
        // No two engine keys may share a device key, or ToKey could not lead back to both.
        Assert.Equal(keys.Length, KeyMap.Keys.Select(k => k.Device).Distinct().Count());
        Assert.All(KeyMap.Keys, k => Assert.Equal(k.Key, KeyMap.ToKey(k.Device)));
        Assert.Equal(KeyboardKey.Seven, KeyMap.Keys.Single(k => k.Key == Key.D7).Device);
        // A device key the engine has no use for gives None and does not throw.
        Assert.Equal(Key.None, KeyMap.ToKey(KeyboardKey.Menu));
        // Sticks are left out because they are read as axes, not as buttons.
        Assert.Equal(Enum.GetValues<PadInput>().Where(i => !InputBindings.IsStick(i)), KeyMap.PadButtons.Select(b => b.Input));
    }

    [Fact]
    public void Keys_AreReadHeldAndPressed_AndATapBetweenTwoFramesIsAPressOnly()
    {
        var w = new Window();
        w.Raw.Hold(KeyboardKey.LeftShift, KeyboardKey.Kp3);
        w.Raw.Tap(KeyboardKey.F11);
        w.Read();
        DeviceState d = w.World.Devices;
        // A key that is newly held counts as a press as well, so all three are here, in this
        // order.
        Assert.Equal([Key.LeftShift, Key.Kp3, Key.F11], d.Presses);
        Assert.True(d.IsHeld(Key.LeftShift));
        Assert.True(d.WasPressed(Key.F11));
        Assert.False(d.IsHeld(Key.F11));

        // The frame routes them and forgets the presses; what is held stays held.
        w.World.Frame(Advance.Frame);
        w.Raw.Release(KeyboardKey.Kp3);
        w.Read();
        // LeftShift is still down but gives no second press: a press is the change, not the state.
        Assert.Empty(d.Presses);
        Assert.True(d.IsHeld(Key.LeftShift));
        Assert.False(d.IsHeld(Key.Kp3));
    }

    [Fact]
    public void Gamepads_AreReadButtonByButton_WithTheSticksAsTheDeviceReportsThem()
    {
        var w = new Window();
        // A slot other than the first shows that each pad keeps its own index.
        w.Raw.Plug(2);
        w.Raw.Button(2, GamepadButton.RightFaceDown, true);
        w.Raw.Button(2, GamepadButton.LeftTrigger1, true);
        w.Raw.Button(2, GamepadButton.RightTrigger2, true);
        w.Raw.Axis(2, GamepadAxis.LeftY, -1f);
        w.Raw.Axis(2, GamepadAxis.RightX, 0.5f);
        w.Read();
        GamepadState pad = w.World.Devices.Pads[2];
        Assert.True(pad.Available);
        // The names differ between the two sides: RightFaceDown is A, LeftTrigger1 is the bumper
        // and RightTrigger2 the trigger.
        Assert.Equal([PadInput.A, PadInput.LeftBumper, PadInput.RightTrigger],
            Enum.GetValues<PadInput>().Where(pad.IsDown));
        // The stick's y keeps the sign the device gives, unlike the pointer's y, which is turned
        // over.
        Assert.Equal(new Vector2(0, -1), pad.LeftStick);
        Assert.Equal(new Vector2(0.5f, 0), pad.RightStick);

        w.Raw.Plug(2, plugged: false);
        w.Read();
        // The pad is the same object as before, so unplugging has to clear its buttons and sticks
        // in place.
        Assert.False(pad.Available);
        Assert.DoesNotContain(Enum.GetValues<PadInput>(), pad.IsDown);
        Assert.Equal(Vector2.Zero, pad.LeftStick);
    }

    /// <summary>
    /// A window of 1280 by 800 has scale 1 and a bar of 40, so pixel y = 10 becomes 720 - (10 - 40)
    /// = 750. Points in the bars are not clamped: they land outside the reference area.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2> WindowPixels => new()
    {
        // Exact fit: pixels are reference units with y turned over.
        { 1280, 720, new Vector2(0, 0), new Vector2(0, 720) },
        { 1280, 720, new Vector2(640, 360), new Vector2(640, 360) },
        { 1280, 720, new Vector2(1280, 720), new Vector2(1280, 0) },
        // Twice the size.
        { 2560, 1440, new Vector2(2560, 0), new Vector2(1280, 720) },
        // Taller window: bars above and below (1280 wide, 720 high area starting 40 down).
        { 1280, 800, new Vector2(0, 40), new Vector2(0, 720) },
        { 1280, 800, new Vector2(640, 400), new Vector2(640, 360) },
        { 1280, 800, new Vector2(640, 10), new Vector2(640, 750) },
        // Wider window: bars left and right.
        { 1600, 720, new Vector2(160, 720), new Vector2(0, 0) },
        { 1600, 720, new Vector2(1440, 0), new Vector2(1280, 720) },
    };

    [Theory]
    [MemberData(nameof(WindowPixels))]
    public void WindowPixels_MapToReferenceSpace_ThroughTheLetterbox(int width, int height, Vector2 pixel, Vector2 reference)
    {
        Letterbox box = Letterbox.For(width, height);
        Vector2 got = box.ToReference(pixel);
        Assert.Equal(reference.X, got.X, 3);
        Assert.Equal(reference.Y, got.Y, 3);
        // ToWindow must undo ToReference, for points in the bars as well.
        Vector2 back = box.ToWindow(got);
        Assert.Equal(pixel.X, back.X, 3);
        Assert.Equal(pixel.Y, back.Y, 3);

        var w = new Window(width, height);
        w.Raw.MousePosition = pixel;
        w.Read();
        Assert.Equal(reference.X, w.World.Devices.Pointer.Position.X, 3);
        Assert.Equal(reference.Y, w.World.Devices.Pointer.Position.Y, 3);
        Assert.True(w.World.Devices.Pointer.Present);
    }

    [Fact]
    public void AZeroSizedWindow_MapsNothingIntoTheInterface()
    {
        // A window without size has no scale to divide by, so the answer is a fixed point just
        // outside the reference area.
        Letterbox box = Letterbox.For(0, 0);
        Assert.Equal(new Vector2(-1, -1), box.ToReference(new Vector2(10, 10)));
    }

    [Fact]
    public void AClick_OnAButton_InALetterboxedWindow_ClicksIt()
    {
        var w = new Window(1280, 800);
        Button b = w.AddButton("Play", new Vector2(640, 100));
        // Reference (640, 100) is 620 reference units down from the top, plus the 40-pixel bar.
        w.Raw.MousePosition = new Vector2(640, 40 + 620);
        // One frame for each step, since hovering, pressing and releasing are changes the button
        // sees from frame to frame. The release completes the click.
        w.Frames(1);
        Assert.Equal(ButtonState.Hovered, b.State);
        w.Raw.PrimaryButtonDown = true;
        w.Frames(1);
        Assert.Equal(ButtonState.Pressed, b.State);
        w.Raw.PrimaryButtonDown = false;
        w.Frames(1);
        Assert.Equal(["Play"], w.Log.Calls);

        // A click the X server's queue kept, between two frames.
        w.Raw.QuickClick();
        // The button is up at both reads, so looking only at whether it is down would miss this
        // click.
        w.Frames(1);
        Assert.Equal(["Play", "Play"], w.Log.Calls);
    }

    [Fact]
    public void TheKeysOfTheWindow_WorkTheFocusAsTheEnginesDo()
    {
        var w = new Window();
        // Keeps the pointer from hovering a button, so that only the keys move the focus.
        w.Raw.MouseInside = false;
        w.AddButton("One", new Vector2(300, 360));
        w.AddButton("Two", new Vector2(980, 360));
        // Tab focuses the first button, Right moves to the second and Enter clicks it. Each key
        // gets its own frame because it acts on the focus the one before it left.
        w.Raw.Tap(KeyboardKey.Tab);
        w.Frames(1);
        w.Raw.Tap(KeyboardKey.Right);
        w.Frames(1);
        w.Raw.Tap(KeyboardKey.KpEnter);
        w.Frames(1);
        Assert.Equal(["Two"], w.Log.Calls);
    }

    public static TheoryData<string> ButtonColours => new() { "#27303c", "#3a4656", "#2f6fc0", "#2ecc71", "#ffc940" };

    /// <summary>The menus' dark round buttons as much as the bright pills: the pointer over one shows.</summary>
    [Theory]
    [MemberData(nameof(ButtonColours))]
    public void TheButtonUnderThePointer_IsPlainlyLighter_HoweverDarkItIs(string hex)
    {
        var w = new Window();
        Button b = w.AddButton("Play", new Vector2(640, 360));
        // The alpha is below one so that the last assertion can show that hovering leaves it
        // alone.
        Rgba colour = Rgba.FromHex(hex) with { A = 0.8f };
        // Taken before any frame has run, while the button does not yet know of the pointer.
        Rgba normal = UiRenderer.Look(colour, b);
        w.Raw.MousePosition = new Vector2(640, 360);
        w.Frames(1);

        Rgba hovered = UiRenderer.Look(colour, b);
        // The mean lift over the three channels. It is an absolute amount because scaling does
        // little for dark colours: #27303c averages about 0.19, so ten per cent more would add
        // only 0.019.
        float lift = ((hovered.R - normal.R) + (hovered.G - normal.G) + (hovered.B - normal.B)) / 3f;
        Assert.True(lift >= 0.04f, $"hovered {hex} is only {lift:0.000} lighter");
        Assert.Equal(normal.A, hovered.A);
    }
}
