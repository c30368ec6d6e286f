/*
 * Checks how a modal layer takes the pointer, focus, joystick and script clicks away from the
 * interface beneath it, and what comes back when it closes. Each test builds a Fixture, whose
 * canvas holds Play and Quit below a hidden dialog with Yes and No, then shows or hides layers
 * with SetActive and drives World.Ui. A press travels from a Button through its binding to
 * Screen.Hit, which adds the bound name to Screen.Calls. Positions count in a 1280 by 720 space
 * with y pointing up.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.Scripting;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Tests.UI;

public class ModalLayerTests
{
    private sealed class Screen : Component
    {
        public List<string> Calls = new();

        public void Hit(string name) => Calls.Add(name);
    }

    /// <summary>A menu of two buttons under a dialog (saved hidden) with its own two buttons.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// T is filled by its initialiser before this body runs, so World can be taken from it
        /// first. The dialog is hidden last, which leaves Play and Quit within reach at the start
        /// of each test.
        /// </summary>
        public Fixture()
        {
            World = T.World;
            GameObject target = World.CreateObject("screen");
            Screen = target.AddComponent<Screen>();
            Canvas = World.CreateUiObject("canvas");
            Canvas.RectTransform!.Stretch();
            Play = AddButton(Canvas, "Play", new Vector2(-300, 0));
            Quit = AddButton(Canvas, "Quit", new Vector2(300, 0));
            Dialog = AddLayer(Canvas, "Dialog");
            Yes = AddButton(Dialog.GameObject, "Yes", new Vector2(-150, -200));
            No = AddButton(Dialog.GameObject, "No", new Vector2(150, -200));
            Dialog.GameObject.SetActive(false);
        }

        public TestWorld T { get; } = new();

        public World World { get; }

        public Screen Screen { get; }

        public GameObject Canvas { get; }

        public Button Play { get; }

        public Button Quit { get; }

        public ModalLayer Dialog { get; }

        public Button Yes { get; }

        public Button No { get; }

        public ModalLayer AddLayer(GameObject parent, string name)
        {
            GameObject o = World.CreateUiObject(name, parent);
            o.RectTransform!.Stretch();
            return o.AddComponent<ModalLayer>();
        }

        /// <summary>
        /// Offsets count from the centre of the stretched parent, (640, 360): Play is centred on
        /// (340, 360) and Yes on (490, 160). The bound argument is the button's own name, so Calls
        /// reads as the list of buttons pressed.
        /// </summary>
        public Button AddButton(GameObject parent, string name, Vector2 offset)
        {
            GameObject o = World.CreateUiObject(name, parent);
            o.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 60), offset);
            o.AddComponent<Image>();
            return o.AddComponent<Button>().Bind(Screen.GameObject, nameof(Screen.Hit), name);
        }

        /// <summary>
        /// Press and release land on the same point and go through hit testing, so a covered button
        /// adds nothing to Calls and raises no error.
        /// </summary>
        public void Click(Button b)
        {
            Vector2 c = Centre(b);
            World.Ui.PointerDown(c);
            World.Ui.PointerUp(c);
        }

        public string? FocusedName => World.Ui.Focused?.GameObject.Name;
    }

    /// <summary>
    /// WorldRect gives the lower corner and the size, so Play's (260, 330) and (160, 60) yield
    /// (340, 360).
    /// </summary>
    private static Vector2 Centre(Component c)
    {
        (Vector2 min, Vector2 size) = c.GameObject.RectTransform!.WorldRect;
        return min + (size / 2);
    }

    /// <summary>
    /// Play and Quit stand clear of both dialog buttons and the layer has no Image, so it is the
    /// layer itself that keeps their presses out. The hover check comes first because a covered
    /// button must not even change its state.
    /// </summary>
    [Fact]
    public void WhileALayerIsUp_OnlyItsControlsTakeThePointer_EvenWhereNothingOfItLies()
    {
        var f = new Fixture();
        f.Dialog.GameObject.SetActive(true);
        f.World.Ui.PointerMove(Centre(f.Play));
        Assert.Equal(ButtonState.Normal, f.Play.State);
        f.Click(f.Play);
        f.Click(f.Quit);
        f.Click(f.Yes);
        Assert.Equal(["Yes"], f.Screen.Calls);

        // A control drawn later than the layer, but outside it, is covered too.
        Button later = f.AddButton(f.Canvas, "Later", new Vector2(0, 250));
        f.Click(later);
        Assert.Equal(["Yes"], f.Screen.Calls);

        f.Dialog.GameObject.SetActive(false);
        f.Click(f.Play);
        Assert.Equal(["Yes", "Play"], f.Screen.Calls);
    }

    /// <summary>
    /// Three rules decide the top layer here: kept objects lie above the scene whenever they were
    /// made, a later sibling lies above an earlier one, and a child lies above its parent.
    /// FindBoundControl searches the top layer, which makes it a second witness beside TopModal.
    /// </summary>
    [Fact]
    public void TheTopmostLayerInDrawingOrderWins_AndLayersThatSurviveLoadsLieAboveTheScene()
    {
        var f = new Fixture();
        f.Dialog.GameObject.SetActive(true);
        // An overlay kept across scene loads draws above the scene, though it was made first.
        GameObject overlayRoot = f.World.CreateUiObject("overlay");
        overlayRoot.RectTransform!.Stretch();
        f.World.KeepAcrossLoads(overlayRoot);
        ModalLayer overlay = overlayRoot.AddComponent<ModalLayer>();
        Button close = f.AddButton(overlayRoot, "Close", Vector2.Zero);
        // A second scene layer made after the first lies above it, but still below the overlay.
        ModalLayer second = f.AddLayer(f.Canvas, "Second");
        f.AddButton(second.GameObject, "Inner", new Vector2(0, 200));

        Assert.Same(overlay, f.World.Ui.TopModal);
        Assert.Same(close, f.World.Ui.FindBoundControl(nameof(Screen.Hit), "Close"));
        Assert.Null(f.World.Ui.FindBoundControl(nameof(Screen.Hit), "Inner"));

        overlayRoot.SetActive(false);
        Assert.Same(second, f.World.Ui.TopModal);
        Assert.NotNull(f.World.Ui.FindBoundControl(nameof(Screen.Hit), "Inner"));
        Assert.Null(f.World.Ui.FindBoundControl(nameof(Screen.Hit), "Yes"));

        // A layer nested inside another is drawn after it, so it is the top one.
        ModalLayer nested = f.AddLayer(second.GameObject, "Nested");
        Assert.Same(nested, f.World.Ui.TopModal);
    }

    /// <summary>
    /// The third column equals the flag in each row: alpha 0 with the flag set still blocks, and
    /// alpha 1 without it lets the press through.
    /// </summary>
    public static TheoryData<float, bool, bool> Blockers => new()
    {
        // alpha, flag, blocks
        { 0f, true, true },
        { 0.01f, true, true },
        { 1f, true, true },
        { 0f, false, false },
        { 1f, false, false },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void AnImageBlocksThePointerByItsFlagAlone_NotByItsAlpha(float alpha, bool raycastTarget, bool blocks)
    {
        var f = new Fixture();
        GameObject cover = f.World.CreateUiObject("cover", f.Canvas);
        cover.RectTransform!.Stretch();
        Image image = cover.AddComponent<Image>();
        image.Color = Rgba.White.WithAlpha(alpha);
        image.RaycastTarget = raycastTarget;
        f.Click(f.Play);
        Assert.Equal(blocks ? [] : ["Play"], f.Screen.Calls);
    }

    [Fact]
    public void OpeningTakesTheFocusToTheDefault_ShownEvenAfterAMouseClick_AndClosingGivesItBack()
    {
        var f = new Fixture();
        f.Dialog.DefaultFocus = f.No;
        f.World.Ui.FocusNext();
        f.World.Ui.FocusNext();
        Assert.Equal("Quit", f.FocusedName);

        // A press on the empty corner hides the focus mark but keeps Quit as the focused button,
        // which the checks after closing rely on.
        f.World.Ui.PointerDown(new Vector2(5, 5));
        Assert.False(f.World.Ui.FocusVisible);
        f.Dialog.GameObject.SetActive(true);
        Assert.Equal("No", f.FocusedName);
        Assert.True(f.World.Ui.FocusVisible);

        // Tab walks the dialog only, round and round.
        f.World.Ui.FocusNext();
        f.World.Ui.FocusNext();
        f.World.Ui.FocusNext();
        Assert.Equal("Yes", f.FocusedName);
        // Play and Quit lie higher up at y 360, yet a move upwards from Yes at y 160 must not
        // leave the dialog.
        f.World.Ui.MoveFocus(new Vector2(0, 1));
        Assert.Equal("Yes", f.FocusedName);
        f.World.Ui.ActivateFocused();
        Assert.Equal(["Yes"], f.Screen.Calls);

        f.Dialog.GameObject.SetActive(false);
        Assert.Equal("Quit", f.FocusedName);
        // Given back as it was: hidden, since the mouse had been used.
        Assert.False(f.World.Ui.FocusVisible);
    }

    [Fact]
    public void WithoutAUsableDefault_TheFirstControlTakesTheFocus_AndOneStillOffScreenWaitsUntilItArrives()
    {
        var f = new Fixture();
        f.Dialog.DefaultFocus = f.No;
        f.No.Interactable = false;
        f.Dialog.GameObject.SetActive(true);
        Assert.Equal("Yes", f.FocusedName);
        f.Dialog.GameObject.SetActive(false);

        // A popup whose only button slides in from below the screen.
        ModalLayer popup = f.AddLayer(f.Canvas, "Popup");
        // The centre starts at y 360 - 600 = -240, so the 60 high button lies wholly below the
        // edge at 0 and cannot take the focus. Its layer is on top all the same, so FocusNext must
        // not fall back to Play.
        Button ok = f.AddButton(popup.GameObject, "Ok", new Vector2(0, -600));
        popup.DefaultFocus = ok;
        Assert.Same(popup, f.World.Ui.TopModal);
        Assert.Null(f.World.Ui.Focused);
        f.World.Ui.FocusNext();
        Assert.Null(f.World.Ui.Focused);

        // Ok now stands at y 160, on screen, and after one frame it has the focus without another
        // call asking for it.
        ok.Transform.LocalPosition = new Vector3(0, -200, 0);
        f.T.Frames(1);
        Assert.Equal("Ok", f.FocusedName);
        Assert.True(f.World.Ui.FocusVisible);
    }

    /// <summary>
    /// The focus is handed back layer by layer: closing Confirm returns it to No, while closing the
    /// dialog with Confirm still up goes straight back to Play.
    /// </summary>
    [Fact]
    public void LayersOverLayers_GiveTheFocusBackOneByOne_OrAllTheWayWhenTheyCloseTogether()
    {
        var f = new Fixture();
        f.World.Ui.FocusNext();
        Assert.Equal("Play", f.FocusedName);
        f.Dialog.GameObject.SetActive(true);
        f.World.Ui.FocusNext();
        Assert.Equal("No", f.FocusedName);
        ModalLayer confirm = f.AddLayer(f.Dialog.GameObject, "Confirm");
        f.AddButton(confirm.GameObject, "Sure", new Vector2(0, 200));
        Assert.Equal("Sure", f.FocusedName);

        confirm.GameObject.SetActive(false);
        Assert.Equal("No", f.FocusedName);

        confirm.GameObject.SetActive(true);
        Assert.Equal("Sure", f.FocusedName);
        f.Dialog.GameObject.SetActive(false);
        Assert.Null(f.World.Ui.TopModal);
        Assert.Equal("Play", f.FocusedName);

        // One layer swapped for another in one go: closing the second still gives back what the first took.
        confirm.GameObject.SetActive(false);
        // Confirm was hidden by itself just before, as it would otherwise come up again with its
        // parent and take the focus from Yes.
        f.Dialog.GameObject.SetActive(true);
        Assert.Equal("Yes", f.FocusedName);
        // No focus is read and no frame is run between this and the new layer, so one layer
        // replaces another directly; Play must still come back at the end.
        f.Dialog.GameObject.SetActive(false);
        ModalLayer swapped = f.AddLayer(f.Canvas, "Swapped");
        f.AddButton(swapped.GameObject, "Fine", new Vector2(0, 200));
        Assert.Equal("Fine", f.FocusedName);
        swapped.GameObject.SetActive(false);
        Assert.Equal("Play", f.FocusedName);
    }

    /// <summary>
    /// The stick's centre is (192, 180), clear of the dialog's buttons. A drag of one radius
    /// upwards feeds 1 to the vertical axis, which opening the dialog has to bring back to 0 with
    /// no pointer release.
    /// </summary>
    [Fact]
    public void AJoystickBeneathALayer_IsOutOfReach_AndADragInProgressLetsGo()
    {
        var f = new Fixture();
        GameObject stickObject = f.World.CreateUiObject("stick", f.Canvas);
        stickObject.RectTransform!.Place(new Vector2(0.15f, 0.25f), new Vector2(200, 200), Vector2.Zero);
        Joystick stick = stickObject.AddComponent<Joystick>();
        stick.OnRelease.Add(new UiBinding(f.Screen.GameObject, nameof(Screen.Hit), "released"));
        Vector3 c = stickObject.Transform.Position;
        f.World.Ui.PointerDown(new Vector2(c.X, c.Y));
        f.World.Ui.PointerMove(new Vector2(c.X, c.Y + stick.Radius));
        Assert.Equal(1f, f.World.Input.GetAxis(InputState.Vertical), 3);

        f.Dialog.GameObject.SetActive(true);
        Assert.False(f.World.Ui.JoystickShown);
        Assert.Null(f.World.Ui.ShownJoystick);
        f.World.Ui.PointerMove(new Vector2(c.X + stick.Radius, c.Y));
        Assert.Equal(0f, f.World.Input.GetAxis(InputState.Vertical));
        Assert.Equal(0f, f.World.Input.GetAxis(InputState.Horizontal));
        Assert.Equal(["released"], f.Screen.Calls);
        Assert.False(stick.IsDragging);

        f.Dialog.GameObject.SetActive(false);
        Assert.True(f.World.Ui.JoystickShown);
    }

    /// <summary>
    /// Both script lines are due at time 0 and name a method and its argument. Play is out of reach
    /// beneath the dialog, so its line ends in a warning and leaves the next one to run.
    /// </summary>
    [Fact]
    public void AScriptClick_FindsOnlyTheTopLayersControls()
    {
        var f = new Fixture();
        f.Dialog.GameObject.SetActive(true);
        var runner = new InputScriptRunner(InputScript.Parse("""
            at 0 click Hit Play
            at 0 click Hit No
            """));
        runner.RunDue(f.World, 0);
        Assert.Equal(["No"], f.Screen.Calls);
        Assert.Contains(f.T.Warnings, w => w.Contains("'Hit Play'", StringComparison.Ordinal));
    }
}
