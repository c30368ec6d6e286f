/*
 * Checks anchoring, hit testing, keyboard focus, the on-screen joystick and the range of an
 * image's fill. Make supplies a world with a stretched canvas and a Screen whose methods write to
 * Calls, and AddButton adds numbered buttons, so a press shows up as "hit n". Tests then send
 * pointer, focus and axis input to World.Ui and World.Input and compare Calls, the focused button
 * or the axis values. Some results must hold at once, while others are checked after t.Frames(1)
 * has run a frame.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Tests.UI;

public class UiSystemTests
{
    private sealed class Screen : Component
    {
        public List<string> Calls = new();

        public void Hit(int n) => Calls.Add("hit " + n);

        public void Down() => Calls.Add("down");

        public void Up() => Calls.Add("up");
    }

    private static (TestWorld, Screen, GameObject) Make()
    {
        var t = new TestWorld();
        GameObject screen = t.World.CreateObject("screen");
        var s = new Screen();
        screen.AddComponent(s);
        GameObject canvas = t.World.CreateUiObject("canvas");
        canvas.RectTransform!.Stretch();
        return (t, s, canvas);
    }

    /// <summary>
    /// The number n serves as part of the object name, as the bound argument and so as the text in
    /// Calls. Hit is bound by its name and takes an int here, which the bound value has to fit.
    /// </summary>
    private static Button AddButton(World w, GameObject parent, GameObject target, Vector2 anchor, Vector2 offset, int n)
    {
        GameObject b = w.CreateUiObject("b" + n, parent);
        b.RectTransform!.Place(anchor, new Vector2(100, 50), offset);
        b.AddComponent<Image>();
        return b.AddComponent<Button>().Bind(target, "Hit", n);
    }

    /// <summary>
    /// The pivot equals the anchor, so the element's matching corner sits on the anchor point. In
    /// the 1280 by 720 space the anchor (1, 1) puts the top right corner at (1280, 720), and half
    /// the size back from it the centre is (1230, 695).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f, 25f)]
    [InlineData(1f, 1f, 1230f, 695f)]
    [InlineData(0.5f, 0.5f, 640f, 360f)]
    public void Anchors_PlaceElementsInTheReferenceSpace(float ax, float ay, float cx, float cy)
    {
        (TestWorld t, _, GameObject canvas) = Make();
        GameObject o = t.World.CreateUiObject("o", canvas);
        var pivot = new Vector2(ax, ay);
        o.RectTransform!.Place(new Vector2(ax, ay), new Vector2(100, 50), Vector2.Zero, pivot);
        (Vector2 min, Vector2 size) = o.RectTransform.WorldRect;
        Assert.Equal(new Vector2(cx, cy), min + (size / 2));
    }

    /// <summary>
    /// The panel comes after the button and covers the canvas, so the second press at the same
    /// point stops at it, though the panel has no handler of its own. A single hit in Calls proves
    /// both halves.
    /// </summary>
    [Fact]
    public void PointerClick_HitsTheTopmostUsableButton_AndPanelsBlockWhatLiesBelow()
    {
        (TestWorld t, Screen s, GameObject canvas) = Make();
        AddButton(t.World, canvas, s.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, 1);
        t.World.Ui.PointerDown(new Vector2(640, 360));
        t.World.Ui.PointerUp(new Vector2(640, 360));
        GameObject panel = t.World.CreateUiObject("panel", canvas);
        panel.RectTransform!.Stretch();
        panel.AddComponent<Image>();
        t.World.Ui.PointerDown(new Vector2(640, 360));
        t.World.Ui.PointerUp(new Vector2(640, 360));
        Assert.Equal(["hit 1"], s.Calls);
    }

    /// <summary>
    /// Three presses must leave Calls empty: one released at (10, 10) instead of on the button, one
    /// on a disabled button and one on a hidden button. Interactable is set back to true before
    /// hiding, so that the last case tests hiding alone.
    /// </summary>
    [Fact]
    public void ReleasingOffTheButton_DoesNotClick_AndDisabledOrHiddenButtonsTakeNoClicks()
    {
        (TestWorld t, Screen s, GameObject canvas) = Make();
        Button b = AddButton(t.World, canvas, s.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, 1);
        t.World.Ui.PointerDown(new Vector2(640, 360));
        t.World.Ui.PointerUp(new Vector2(10, 10));
        b.Interactable = false;
        t.World.Ui.PointerDown(new Vector2(640, 360));
        t.World.Ui.PointerUp(new Vector2(640, 360));
        b.Interactable = true;
        b.GameObject.SetActive(false);
        t.World.Ui.PointerDown(new Vector2(640, 360));
        t.World.Ui.PointerUp(new Vector2(640, 360));
        Assert.Empty(s.Calls);
    }

    /// <summary>
    /// The centres are (960, 576), (957, 432) and (640, 576). Going left from the first, button 2
    /// is nearer and 3 units to the left, but it lies 144 below; button 3 is 320 away in the very
    /// direction asked and has to win.
    /// </summary>
    [Fact]
    public void FocusMovesTheWayAsked_BeforeItTakesAButtonThatLiesToTheSide()
    {
        (TestWorld t, Screen s, GameObject canvas) = Make();
        AddButton(t.World, canvas, s.GameObject, new Vector2(0.75f, 0.8f), Vector2.Zero, 1);
        // Almost straight below the first: near, but not to its left.
        AddButton(t.World, canvas, s.GameObject, new Vector2(0.75f, 0.6f), new Vector2(-3, 0), 2);
        AddButton(t.World, canvas, s.GameObject, new Vector2(0.5f, 0.8f), Vector2.Zero, 3);
        t.World.Ui.FocusNext();
        t.World.Ui.MoveFocus(new Vector2(-1, 0));
        t.World.Ui.ActivateFocused();
        Assert.Equal(["hit 3"], s.Calls);
    }

    /// <summary>
    /// The focus goes right from (320, 360) to (960, 360), then down to (960, 144), and FocusNext
    /// after the last button wraps round to the first.
    /// </summary>
    [Fact]
    public void FocusMovesBetweenShownButtons_AndActivateClicksTheFocusedOne()
    {
        (TestWorld t, Screen s, GameObject canvas) = Make();
        AddButton(t.World, canvas, s.GameObject, new Vector2(0.25f, 0.5f), Vector2.Zero, 1);
        AddButton(t.World, canvas, s.GameObject, new Vector2(0.75f, 0.5f), Vector2.Zero, 2);
        AddButton(t.World, canvas, s.GameObject, new Vector2(0.75f, 0.2f), Vector2.Zero, 3);
        t.World.Ui.FocusNext();
        t.World.Ui.ActivateFocused();
        t.World.Ui.MoveFocus(new Vector2(1, 0));
        t.World.Ui.ActivateFocused();
        t.World.Ui.MoveFocus(new Vector2(0, -1));
        t.World.Ui.ActivateFocused();
        t.World.Ui.FocusNext();
        t.World.Ui.ActivateFocused();
        Assert.Equal(["hit 1", "hit 2", "hit 3", "hit 1"], s.Calls);
        Assert.True(t.World.Ui.FocusVisible);
    }

    /// <summary>
    /// Button 1 is on screen and was made first, yet the focus may not settle on it while the main
    /// control is at y -240, below the edge.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstFocusMove_WaitsForTheScreensMainControlToArrive_ThenLandsOnIt(bool byArrow)
    {
        (TestWorld t, Screen s, GameObject canvas) = Make();
        AddButton(t.World, canvas, s.GameObject, new Vector2(1f, 1f), new Vector2(-60, -30), 1);
        // Still below the bottom edge, sliding in.
        Button main = AddButton(t.World, canvas, s.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -600), 2);
        main.MainControl = true;

        if (byArrow)
        {
            t.World.Ui.MoveFocus(new Vector2(0, 1));
        }
        else
        {
            t.World.Ui.FocusNext();
        }
        t.World.Ui.ActivateFocused();
        Assert.Null(t.World.Ui.Focused);
        main.GameObject.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero);
        // The move asked for earlier is still pending and lands once the button is in place, with
        // no frame run in between.
        Assert.Same(main, t.World.Ui.Focused);
        t.World.Ui.ActivateFocused();
        t.World.Ui.FocusNext();
        t.World.Ui.ActivateFocused();

        Assert.Equal(["hit 2", "hit 1"], s.Calls);
    }

    /// <summary>
    /// The twins share the spot (320, 360), so the second is at distance 0 and beats the third
    /// button, which is 640 to the right.
    /// </summary>
    [Fact]
    public void AFocusedButtonThatHides_HandsTheFocusToTheNearestShownOne_ItsTwinInItsPlaceFirst()
    {
        (TestWorld t, Screen s, GameObject canvas) = Make();
        Button on = AddButton(t.World, canvas, s.GameObject, new Vector2(0.25f, 0.5f), Vector2.Zero, 1);
        Button off = AddButton(t.World, canvas, s.GameObject, new Vector2(0.25f, 0.5f), Vector2.Zero, 2);
        off.GameObject.SetActive(false);
        Button far = AddButton(t.World, canvas, s.GameObject, new Vector2(0.75f, 0.5f), Vector2.Zero, 3);
        t.World.Ui.FocusNext();
        Assert.Same(on, t.World.Ui.Focused);

        // What a sound switch does when pressed: it hides itself and shows its twin.
        on.GameObject.SetActive(false);
        off.GameObject.SetActive(true);
        t.Frames(1);
        Assert.Same(off, t.World.Ui.Focused);
        Assert.True(t.World.Ui.FocusVisible);

        // A button that is shown but disabled loses the focus as well. Its twin is still hidden,
        // so the far one is left to take it.
        off.Interactable = false;
        t.Frames(1);
        Assert.Same(far, t.World.Ui.Focused);

        far.GameObject.SetActive(false);
        t.Frames(1);
        Assert.Null(t.World.Ui.Focused);
    }

    [Fact]
    public void Joystick_FeedsTheAxesWhileDragged_RaisesPressAndRelease_AndFeedsNothingWhenHidden()
    {
        (TestWorld t, Screen s, GameObject canvas) = Make();
        GameObject j = t.World.CreateUiObject("joystick", canvas);
        j.RectTransform!.Place(new Vector2(0.2f, 0.2f), new Vector2(200, 200), Vector2.Zero);
        Joystick stick = j.AddComponent<Joystick>();
        stick.OnPress.Add(new UiBinding(s.GameObject, "Down"));
        stick.OnRelease.Add(new UiBinding(s.GameObject, "Up"));
        Vector3 c = j.Transform.Position;
        Assert.True(t.World.Ui.JoystickShown);

        t.World.Ui.PointerDown(new Vector2(c.X, c.Y));
        t.World.Ui.PointerMove(new Vector2(c.X, c.Y + (stick.Radius * 2)));
        Assert.Equal(1f, t.World.Input.GetAxis(InputState.Vertical), 4);
        t.World.Input.SetAxis(InputState.Vertical, 0f); // a zero set by the game holds...
        // The pointer stays where it was, so the stick's input is unchanged and must not overwrite
        // the game's zero.
        t.World.Ui.PointerMove(new Vector2(c.X, c.Y + (stick.Radius * 2)));
        Assert.Equal(0f, t.World.Input.GetAxis(InputState.Vertical));
        t.World.Ui.PointerMove(new Vector2(c.X + (stick.Radius / 2), c.Y)); // ...until the input changes
        Assert.Equal(0.5f, t.World.Input.GetAxis(InputState.Horizontal), 4);
        t.World.Ui.PointerUp(new Vector2(c.X, c.Y));
        Assert.Equal(0f, t.World.Input.GetAxis(InputState.Horizontal));
        Assert.Equal(["down", "up"], s.Calls);

        j.SetActive(false);
        Assert.False(t.World.Ui.JoystickShown);
        t.World.Ui.PointerDown(new Vector2(c.X, c.Y + 40));
        Assert.Equal(0f, t.World.Input.GetAxis(InputState.Vertical));
    }

    [Fact]
    public void Joystick_ShowsOnItsKnobWhatTheAxesAreFed_HeldWithinTheRing_UnlessThePointerHoldsIt()
    {
        (TestWorld t, _, GameObject canvas) = Make();
        GameObject j = t.World.CreateUiObject("joystick", canvas);
        j.RectTransform!.Place(new Vector2(0.2f, 0.2f), new Vector2(200, 200), Vector2.Zero);
        Joystick stick = j.AddComponent<Joystick>();
        Vector3 c = j.Transform.Position;

        t.World.Input.FeedAxis(InputState.Vertical, 1f); // a throttle key
        t.Frames(1);
        Assert.Equal(new Vector2(0f, 1f), stick.Knob);
        t.World.Input.FeedAxis(InputState.Horizontal, -1f); // and a steering key
        t.Frames(1);
        // The fed axes (-1, 1) have a length of about 1.41, so the knob is drawn back to length 1
        // with both signs kept.
        Assert.Equal(1f, stick.Knob.Length(), 4);
        Assert.True(stick.Knob.X < 0f && stick.Knob.Y > 0f);

        t.World.Ui.PointerDown(new Vector2(c.X + (stick.Radius / 2), c.Y));
        // A held stick shows the pointer's place, half a radius to the right, and ignores the -1
        // fed meanwhile.
        t.World.Input.FeedAxis(InputState.Vertical, -1f);
        t.Frames(1);
        Assert.Equal(new Vector2(0.5f, 0f), stick.Knob);

        t.World.Ui.PointerUp(new Vector2(c.X, c.Y));
        t.Frames(1);
        Assert.Equal(Vector2.Zero, stick.Knob);
    }

    /// <summary>
    /// NaN is tested by itself because comparisons with it are false, so a plain clamp would let it
    /// through. Here it has to read as 0.
    /// </summary>
    [Fact]
    public void FillAmount_StaysWithinZeroAndOne()
    {
        var img = new Image { FillAmount = 1.2f };
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -3f;
        Assert.Equal(0f, img.FillAmount);
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }
}
