/*
 * Drives the interface from a fake pointer, keyboard and joystick and checks which button lights
 * up and which actions fire. Each test builds its own InputFixture, adds controls centred on the
 * given points, then alternates between setting the device state and running frames. A change to
 * the pointer counts only once a frame has run, so the places where Frames is called are part of
 * what is tested. Results are read from the button states, the axes, and Calls, which lists the
 * clicks and joystick events in order.
 */
using System.Numerics;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Tests.Input;

/// <summary>The pointer through the router, in reference space: hover, clicks, drags and the focus ring.</summary>
public class PointerInputTests
{
    [Fact]
    public void APointerLeftLying_LightsNothingOnceTheKeysMoveTheFocus_UntilItMovesAgain()
    {
        var f = new InputFixture();
        Button play = f.AddButton("Play", new Vector2(640, 360));
        Button quit = f.AddButton("Quit", new Vector2(640, 160));
        f.Pointer.Position = new Vector2(640, 360);
        f.Frames(1);
        Assert.Equal(ButtonState.Hovered, play.State);

        // The focus must end on Quit and not on Play, otherwise Play could be lit by the focus and
        // the check for Normal would say nothing about the pointer.
        f.Press(Key.Tab);
        f.Press(Key.Tab);
        Assert.Same(quit, f.World.Ui.Focused);
        Assert.Equal(ButtonState.Normal, play.State);

        // The move is only 5 across and 2 down, so the pointer never leaves Play. The hover comes
        // back because the pointer moved, not because it entered the button.
        f.Pointer.Position = new Vector2(645, 358);
        f.Frames(1);
        Assert.Equal(ButtonState.Hovered, play.State);
        // A click where it lies still clicks, ring or no ring.
        f.Press(Key.Tab);
        f.Pointer.QuickClick();
        f.Frames(1);
        // The second frame gives a repeated click the chance to show; Calls must still hold a
        // single entry.
        f.Frames(1);
        Assert.Equal(["Play"], f.Calls);
    }

    [Fact]
    public void InTheWindow_ThePointerLightsNothingUntilItFirstMoves_ButAClickWhereItLiesStillCounts()
    {
        var f = new InputFixture();
        f.World.Router.PointerRestsUntilMoved = true;
        Button play = f.AddButton("Play", new Vector2(640, 360));
        // The window library first knows of no pointer, then reports it where it lies.
        f.Pointer.Inside = false;
        // This frame runs with no pointer, so the position given next is an arrival, which must
        // not pass for a move.
        f.Frames(1);
        f.Pointer.Inside = true;
        f.Pointer.Position = new Vector2(640, 360);
        f.Frames(1);
        f.Frames(1);
        Assert.Equal(ButtonState.Normal, play.State);

        f.Pointer.QuickClick();
        f.Frames(1);
        Assert.Equal(["Play"], f.Calls);
        // Ten units to the right is still over Play, so this first real move is enough to light
        // it.
        f.Pointer.Position = new Vector2(650, 360);
        f.Frames(1);
        Assert.Equal(ButtonState.Hovered, play.State);
    }

    [Fact]
    public void WithoutAPointer_TheInterfacesPointerIsLeftAlone()
    {
        var f = new InputFixture();
        Button play = f.AddButton("Play", new Vector2(640, 360));
        f.Pointer.Present = false;
        // The move goes straight to the interface, past the absent device. If the router still
        // passed on a position or ended the hover, one of the two checks would fail after the
        // frames.
        f.World.Ui.PointerMove(new Vector2(640, 360));
        f.Frames(1);
        f.Frames(1);
        Assert.Equal(ButtonState.Hovered, play.State);
        Assert.Equal(new Vector2(640, 360), f.World.Ui.Pointer);
    }

    [Fact]
    public void APressDraggedOffTheButton_DoesNotClick()
    {
        var f = new InputFixture();
        f.AddButton("Play", new Vector2(640, 360));
        f.Pointer.Position = new Vector2(640, 360);
        f.Pointer.PrimaryDown = true;
        // The press needs a frame of its own over the button. If the drag came before it, the
        // press would land on empty space and the test would pass without testing anything.
        f.Frames(1);
        f.Pointer.Position = new Vector2(100, 620);
        f.Frames(1);
        f.Pointer.PrimaryDown = false;
        f.Frames(1);
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void LeavingTheWindow_EndsTheHover()
    {
        var f = new InputFixture();
        Button b = f.AddButton("Play", new Vector2(640, 360));
        f.Pointer.Position = new Vector2(640, 360);
        f.Frames(1);
        Assert.Equal(ButtonState.Hovered, b.State);
        // Position still lies over the button, so only the Inside flag can end the hover.
        f.Pointer.Inside = false;
        f.Frames(1);
        Assert.Equal(ButtonState.Normal, b.State);
    }

    [Fact]
    public void AButtonSlidingUnderARestingPointer_LightsUp()
    {
        var f = new InputFixture();
        Button b = f.AddButton("Play", new Vector2(-300, 360));
        f.Pointer.Position = new Vector2(640, 360);
        f.Frames(1);
        Assert.Equal(ButtonState.Normal, b.State);
        // Only the button moves here. The hover therefore has to be worked out afresh in a frame
        // where the pointer reports no change.
        b.Transform.LocalPosition = new Vector3(640, 360, 0);
        f.Frames(1);
        Assert.Equal(ButtonState.Hovered, b.State);
    }

    [Fact]
    public void AZeroSetByTheGame_HoldsWhileTheJoystickIsHeldStill()
    {
        var f = new InputFixture();
        f.AddJoystick();
        f.Pointer.Position = new Vector2(150, 150);
        f.Pointer.PrimaryDown = true;
        f.Frames(1);
        f.Pointer.Position = new Vector2(150, 220);
        f.Frames(1);
        Assert.True(f.Vertical > 0.5f);
        // The pointer is still down, 70 units above where it was pressed. A joystick that wrote
        // its axes in every frame, not just when dragged, would bring the old value back within
        // the next two frames.
        f.World.Input.SetAxis(InputState.Vertical, 0);
        f.Frames(1);
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);
    }

    [Fact]
    public void DraggingTheJoystick_FeedsTheAxes_AndLettingGoReleasesIt()
    {
        var f = new InputFixture();
        Joystick j = f.AddJoystick();
        f.Pointer.Position = new Vector2(150, 150);
        f.Pointer.PrimaryDown = true;
        f.Frames(1);
        // A drag of exactly one Radius straight up gives full deflection, 1 on the vertical axis.
        // X is unchanged, so the horizontal axis stays at 0.
        f.Pointer.Position = new Vector2(150, 150 + j.Radius);
        f.Frames(1);
        Assert.Equal(1f, f.Vertical, 3);
        Assert.Equal(0f, f.Horizontal, 3);
        f.Pointer.PrimaryDown = false;
        f.Frames(1);
        Assert.Equal(0f, f.Vertical);
        Assert.Equal(["press", "release"], f.Calls);
    }

    [Fact]
    public void AClickBetweenTwoFrames_StillClicks_AndAPressSeenTwiceCountsOnce()
    {
        var f = new InputFixture();
        Button b = f.AddButton("Play", new Vector2(640, 360));
        f.Pointer.Position = new Vector2(640, 360);
        // Press and release both fall before the next frame, so a router that only compared the
        // held state from frame to frame would miss the click.
        f.Pointer.QuickClick();
        f.Frames(1);
        Assert.Equal(["Play"], f.Calls);
        Assert.Equal(ButtonState.Hovered, b.State);

        // A held click: the platform's record and the held state both see it; it clicks once.
        f.Pointer.QueueButton(true);
        f.Frames(1);
        f.Frames(1);
        Assert.Equal(ButtonState.Pressed, b.State);
        f.Pointer.QueueButton(false);
        f.Frames(1);
        f.Frames(1);
        // One entry comes from the quick click and one from the held click. A third would mean
        // that the queued press and the held state had each been counted.
        Assert.Equal(["Play", "Play"], f.Calls);
    }

    [Fact]
    public void AClickOnAPanelOverAButton_ReachesOnlyThePanel()
    {
        var f = new InputFixture();
        f.AddButton("Under", new Vector2(640, 600));
        (ModalLayer panel, _, _) = f.AddPanel();
        panel.GameObject.SetActive(true);
        f.Pointer.Position = new Vector2(640, 420);
        f.Pointer.QuickClick();
        f.Frames(1);
        // This is the centre of the button beneath, well away from Resume. The panel has to
        // swallow the click even where it has no button of its own.
        f.Pointer.Position = new Vector2(640, 600);
        f.Pointer.QuickClick();
        f.Frames(1);
        Assert.Equal(["Resume"], f.Calls);
    }
}
