/*
 * Feeds mouse positions and button states into the window's input path and checks what buttons, a
 * joystick and a modal panel make of them. The first tests check the letterbox mapping alone:
 * window pixels have y growing downwards, while the interface's reference space is 1280 by 720
 * with y growing upwards. The others set fields on the fixture's raw input, call Step so that a
 * frame reads them, then look at button states, axes or the recorded calls. Raw values stay as set
 * from step to step until a test changes them.
 */
using System.Numerics;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Window;
using Curbcut.Window.Input;
using Curbcut.Window.Interface;
using Raylib_cs;

namespace Curbcut.Tests;

public class PointerInputTests
{
    /// <summary>
    /// In the 1280 by 800 window the scale is 1 and the bar is 40 pixels, so pixel y 10 gives 720 -
    /// (10 - 40) = 750. That lies above the reference area: a point in a bar keeps its true
    /// position and is not clamped to the edge.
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
        // Going back from the computed point, not the expected one, checks that the two mappings
        // are inverses, for points in the bars too.
        Vector2 back = box.ToWindow(got);
        Assert.Equal(pixel.X, back.X, 3);
        Assert.Equal(pixel.Y, back.Y, 3);
    }

    [Fact]
    public void AZeroSizedWindow_MapsNothingIntoTheInterface()
    {
        // A window without size gives no scale to divide by. The expected (-1, -1) lies outside
        // the reference area, whose coordinates start at 0.
        Letterbox box = Letterbox.For(0, 0);
        Assert.Equal(new Vector2(-1, -1), box.ToReference(new Vector2(10, 10)));
    }

    [Fact]
    public void AClick_OnAButton_InALetterboxedWindow_ClicksIt()
    {
        var f = new InputFixture(1280, 800);
        Button b = f.AddButton("Play", new Vector2(640, 100));
        // Reference (640, 100) is 620 reference units down from the top, plus the 40-pixel bar.
        f.Raw.MousePosition = new Vector2(640, 40 + 620);
        // Moving, pressing and releasing get a step apiece, because the Hovered and Pressed states
        // can be seen only if a frame ends in them.
        f.Step();
        Assert.Equal(ButtonState.Hovered, b.State);
        f.Raw.PrimaryButtonDown = true;
        f.Step();
        Assert.Equal(ButtonState.Pressed, b.State);
        f.Raw.PrimaryButtonDown = false;
        f.Step();
        Assert.Equal(["Play"], f.Calls);
    }

    public static TheoryData<string> ButtonColours => new() { "#27303c", "#3a4656", "#2f6fc0", "#2ecc71", "#ffc940" };

    /// <summary>The menus' dark round buttons as much as the bright pills: the pointer over one shows.</summary>
    [Theory]
    [MemberData(nameof(ButtonColours))]
    public void TheButtonUnderThePointer_IsPlainlyLighter_HoweverDarkItIs(string hex)
    {
        var f = new InputFixture();
        Button b = f.AddButton("Play", new Vector2(640, 360));
        Rgba colour = Rgba.FromHex(hex) with { A = 0.8f };
        // Look reads the button's state as well as the colour, so the normal look has to be taken
        // before the pointer arrives.
        Rgba normal = UiRenderer.Look(colour, b);
        f.Raw.MousePosition = new Vector2(640, 360);
        f.Step();

        Rgba hovered = UiRenderer.Look(colour, b);
        // The lift is averaged over the three channels, so one that is already full, like red in
        // #ffc940, may add nothing as long as the others make up for it. The 0.04 asked for is
        // about 10 steps of 255.
        float lift = ((hovered.R - normal.R) + (hovered.G - normal.G) + (hovered.B - normal.B)) / 3f;
        Assert.True(lift >= 0.04f, $"hovered {hex} is only {lift:0.000} lighter");
        Assert.Equal(normal.A, hovered.A);
    }

    [Fact]
    public void APointerLeftLying_LightsNothingOnceTheKeysMoveTheFocus_UntilItMovesAgain()
    {
        var f = new InputFixture();
        Button play = f.AddButton("Play", new Vector2(640, 360));
        Button quit = f.AddButton("Quit", new Vector2(640, 160));
        f.Raw.MousePosition = new Vector2(640, 360);
        f.Step();
        Assert.Equal(ButtonState.Hovered, play.State);

        // Two presses bring the focus to Quit while the pointer still lies on Play, so a Normal
        // Play shows that the hover gave way to the keys.
        f.Press(KeyboardKey.Tab);
        f.Press(KeyboardKey.Tab);
        Assert.Same(quit, f.World.Ui.Focused);
        Assert.Equal(ButtonState.Normal, play.State);

        f.Raw.MousePosition = new Vector2(645, 362);
        f.Step();
        Assert.Equal(ButtonState.Hovered, play.State);
        // A click where it lies still clicks, ring or no ring.
        f.Press(KeyboardKey.Tab);
        f.Raw.QuickClick();
        f.Step();
        // The second step would show a click that was counted again; the list must still hold a
        // single call.
        f.Step();
        Assert.Equal(["Play"], f.Calls);
    }

    [Fact]
    public void InTheWindow_ThePointerLightsNothingUntilItFirstMoves_ButAClickWhereItLiesStillCounts()
    {
        // With this option, a pointer that appears for the first time has not moved yet, so its
        // arrival at (640, 360) must not hover the button. The later move of 10 pixels does.
        var f = new InputFixture { Router = new InputRouter { PointerRestsUntilMoved = true } };
        Button play = f.AddButton("Play", new Vector2(640, 360));
        // The window library first knows of no pointer, then reports it where it lies.
        f.Raw.MouseInside = false;
        f.Step();
        f.Raw.MouseInside = true;
        f.Raw.MousePosition = new Vector2(640, 360);
        f.Step();
        f.Step();
        Assert.Equal(ButtonState.Normal, play.State);

        f.Raw.QuickClick();
        f.Step();
        Assert.Equal(["Play"], f.Calls);
        f.Raw.MousePosition = new Vector2(650, 360);
        f.Step();
        Assert.Equal(ButtonState.Hovered, play.State);
    }

    [Fact]
    public void APressDraggedOffTheButton_DoesNotClick()
    {
        var f = new InputFixture();
        f.AddButton("Play", new Vector2(640, 360));
        f.Raw.MousePosition = new Vector2(640, 360);
        f.Raw.PrimaryButtonDown = true;
        f.Step();
        f.Raw.MousePosition = new Vector2(100, 100);
        // This step lets the interface see the pointer off the button while the mouse button is
        // still down, so the release that follows happens elsewhere.
        f.Step();
        f.Raw.PrimaryButtonDown = false;
        f.Step();
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void LeavingTheWindow_EndsTheHover()
    {
        var f = new InputFixture();
        Button b = f.AddButton("Play", new Vector2(640, 360));
        f.Raw.MousePosition = new Vector2(640, 360);
        f.Step();
        Assert.Equal(ButtonState.Hovered, b.State);
        // The position still points at the button, so the hover must end because of this flag
        // alone.
        f.Raw.MouseInside = false;
        f.Step();
        Assert.Equal(ButtonState.Normal, b.State);
    }

    [Fact]
    public void AButtonSlidingUnderARestingPointer_LightsUp()
    {
        var f = new InputFixture();
        Button b = f.AddButton("Play", new Vector2(-300, 360));
        f.Raw.MousePosition = new Vector2(640, 360);
        f.Step();
        Assert.Equal(ButtonState.Normal, b.State);
        // The mouse stays where it was and the button moves, so the hover has to be worked out
        // again on every step and not just when the pointer moves.
        b.Transform.LocalPosition = new Vector3(640, 360, 0);
        f.Step();
        Assert.Equal(ButtonState.Hovered, b.State);
    }

    [Fact]
    public void AZeroSetByTheGame_HoldsWhileTheJoystickIsHeldStill()
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Raw.MousePosition = new Vector2(150, 570);
        f.Raw.PrimaryButtonDown = true;
        f.Step();
        f.Raw.MousePosition = new Vector2(150, 500);
        f.Step();
        Assert.True(f.Vertical > 0.5f);
        f.World.Input.SetAxis(Engine.Input.InputState.Vertical, 0);
        f.Step();
        // A joystick that wrote its axis again on every step would bring back the old push here.
        // The pointer has not moved since the zero was set, so the zero must last through both
        // steps.
        f.Step();
        Assert.Equal(0f, f.Vertical);
    }

    [Fact]
    public void DraggingTheJoystick_FeedsTheAxes_AndLettingGoReleasesIt()
    {
        var f = new InputFixture();
        Joystick j = f.AddJoystick();
        // The joystick's centre is reference (150, 150): window (150, 570).
        f.Raw.MousePosition = new Vector2(150, 570);
        f.Raw.PrimaryButtonDown = true;
        f.Step();
        // Window y grows downwards, so taking the radius away pushes the stick up by its full
        // reach, which gives a vertical axis of exactly 1.
        f.Raw.MousePosition = new Vector2(150, 570 - j.Radius);
        f.Step();
        Assert.Equal(1f, f.Vertical, 3);
        Assert.Equal(0f, f.Horizontal, 3);
        f.Raw.PrimaryButtonDown = false;
        f.Step();
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(["press", "release"], f.Calls);
    }

    [Fact]
    public void AClickBetweenTwoFrames_StillClicks_AndAPressSeenTwiceCountsOnce()
    {
        var f = new InputFixture();
        Button b = f.AddButton("Play", new Vector2(640, 360));
        f.Raw.MousePosition = new Vector2(640, 360);
        f.Raw.QuickClick();
        f.Step();
        Assert.Equal(["Play"], f.Calls);
        Assert.Equal(ButtonState.Hovered, b.State);

        // A held click: the platform's record and the held state both see it; it clicks once.
        f.Raw.QueueButton(true);
        // The first step takes in the queued press and the second finds the button merely held.
        // Counting both would leave an extra call in the final list, which holds one Play from the
        // quick click and one from this press.
        f.Step();
        f.Step();
        Assert.Equal(ButtonState.Pressed, b.State);
        f.Raw.QueueButton(false);
        f.Step();
        f.Step();
        Assert.Equal(["Play", "Play"], f.Calls);
    }

    [Fact]
    public void AClickOnAPanelOverAButton_ReachesOnlyThePanel()
    {
        var f = new InputFixture();
        f.AddButton("Under", new Vector2(640, 600));
        (ModalLayer panel, _, _) = f.AddPanel();
        panel.GameObject.SetActive(true);
        f.Raw.MousePosition = new Vector2(640, 720 - 420);
        f.Raw.QuickClick();
        f.Step();
        // This is the spot of the Under button, written as 720 minus its reference y. Resume in
        // the list proves that the panel takes clicks, and the absence of Under proves that this
        // second click went no further.
        f.Raw.MousePosition = new Vector2(640, 720 - 600);
        f.Raw.QuickClick();
        f.Step();
        Assert.Equal(["Resume"], f.Calls);
    }
}
