using System.Numerics;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.UI;

/// <summary>
/// Layout queries, pointer routing, hit-testing and keyboard/gamepad focus for the interface. Elements are
/// drawn and hit-tested in hierarchy order: later elements lie on top, and objects that survive scene loads
/// lie above the scene's. Coordinates are reference-space.
/// </summary>
/// <remarks>
/// While a <see cref="ModalLayer"/> is shown, only the controls inside the topmost one are in reach: hit
/// tests, hover, focus, activation and <see cref="FindBoundControl"/> ignore everything else, and a joystick
/// beneath it is neither driven nor dragged. Opening a layer moves the focus to its default control; closing
/// it gives back the focus it took.
/// </remarks>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Button> _buttons = new();
    private readonly List<Joystick> _joysticks = new();
    private readonly List<HoldsMovementKeys> _holds = new();
    private readonly List<ModalLayer> _layers = new();
    private readonly List<OpenLayer> _opened = new();
    private readonly List<Component> _drawList = new();
    private Button? _pressed;
    private Joystick? _dragging;
    private Button? _focused;
    private bool _focusVisible;
    private ModalLayer? _top;
    private bool _defaultPending;
    private Button? _mainPending;

    internal UiSystem(World world)
    {
        _world = world;
    }

    /// <summary>Pointer position in reference space.</summary>
    public Vector2 Pointer { get; private set; } = new(-1, -1);

    /// <summary>
    /// The button whose click the pointer is raising, while its handlers run; null otherwise, and for clicks
    /// from keys, a gamepad or a script. Lets a handler keep a relayout from pulling the control away from
    /// under a pointer that is about to click again.
    /// </summary>
    public Button? PointerClicking { get; private set; }

    /// <summary>The button that keyboard or gamepad focus rests on, or null. Never one beneath a modal layer.</summary>
    public Button? Focused
    {
        get
        {
            SyncLayers();
            return _focused is not null && CanFocus(_focused, _top) ? _focused : null;
        }
    }

    /// <summary>True while the focus should be drawn (moved by keys, or given by a modal layer that opened).</summary>
    public bool FocusVisible
    {
        get
        {
            SyncLayers();
            return _focusVisible;
        }
    }

    /// <summary>The topmost shown modal layer in drawing order, or null when none is up.</summary>
    public ModalLayer? TopModal
    {
        get
        {
            SyncLayers();
            return _top;
        }
    }

    /// <summary>
    /// True while a shown on-screen joystick is in reach (none when a modal layer covers it): the movement
    /// keys and the gamepad stick then drive the axes; otherwise they move the focus between buttons.
    /// </summary>
    public bool JoystickShown => ShownJoystick is not null;

    /// <summary>The shown joystick in reach, if any (what the keyboard drives).</summary>
    public Joystick? ShownJoystick
    {
        get
        {
            ModalLayer? top = TopModal;
            foreach (Joystick j in _joysticks)
            {
                if (!j.IsDestroyed && j.GameObject.ActiveInHierarchy && InReach(j.GameObject, top))
                {
                    return j;
                }
            }
            return null;
        }
    }

    /// <summary>
    /// True while a <see cref="HoldsMovementKeys"/> object is active, no joystick is in reach and no modal
    /// layer is up: the movement keys and the sticks then neither drive nor move the focus.
    /// </summary>
    public bool MovementKeysHeld
    {
        get
        {
            if (TopModal is not null || JoystickShown)
            {
                return false;
            }
            foreach (HoldsMovementKeys h in _holds)
            {
                if (!h.IsDestroyed && h.GameObject.ActiveInHierarchy)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>
    /// Every shown interface component (graphics, buttons, joysticks) in drawing order. Interface elements live
    /// under interface roots, so 3D objects are not walked. The list is reused from call to call: read it
    /// before the next call.
    /// </summary>
    public IReadOnlyList<Component> DrawList()
    {
        _drawList.Clear();
        // Indexed loops: a foreach over the read-only lists would allocate an enumerator every frame.
        IReadOnlyList<GameObject> scene = _world.SceneRoots;
        for (int i = 0; i < scene.Count; i++)
        {
            Collect(scene[i]);
        }
        IReadOnlyList<GameObject> persistent = _world.PersistentRoots;
        for (int i = 0; i < persistent.Count; i++)
        {
            Collect(persistent[i]);
        }
        return _drawList;
    }

    private void Collect(GameObject o)
    {
        // The city's hundreds of meshes sit under 3D roots: skip them whole, this runs every frame.
        if (!o.ActiveInHierarchy || o.RectTransform is null)
        {
            return;
        }
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is Graphic or Button or Joystick)
            {
                _drawList.Add(c);
            }
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i));
        }
    }

    /// <summary>
    /// The topmost element under a point that takes the pointer, or null. Images block by their
    /// <see cref="Image.RaycastTarget"/> flag alone, so a fully transparent one still blocks. Beneath a modal
    /// layer nothing is hit.
    /// </summary>
    public Component? HitTest(Vector2 point)
    {
        ModalLayer? top = TopModal;
        IReadOnlyList<Component> list = DrawList();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Component c = list[i];
            RectTransform? rt = c.GameObject.RectTransform;
            if (rt is null || !InReach(c.GameObject, top))
            {
                continue;
            }
            bool hit = c switch
            {
                Joystick j => Vector2.Distance(point, new Vector2(j.Transform.Position.X, j.Transform.Position.Y)) <= j.Radius * 1.25f,
                Button => rt.Contains(point),
                Image img => img.RaycastTarget && rt.Contains(point),
                _ => false,
            };
            if (!hit)
            {
                continue;
            }
            if (c is Image)
            {
                // An image on a button object belongs to the button.
                Button? b = c.GameObject.GetComponent<Button>();
                return b is not null ? b : c;
            }
            return c;
        }
        return null;
    }

    /// <summary>The pointer moved (reference space).</summary>
    public void PointerMove(Vector2 point)
    {
        Pointer = point;
        if (_dragging is not null)
        {
            if (_dragging.IsDestroyed || !_dragging.GameObject.ActiveInHierarchy)
            {
                _dragging = null;
            }
            else if (!InReach(_dragging.GameObject, TopModal))
            {
                // A panel came up over the joystick mid-drag: let go, so nothing drives behind the panel.
                Joystick j = _dragging;
                _dragging = null;
                j.End();
            }
            else
            {
                _dragging.Drag(point);
            }
        }
        Component? hit = HitTest(point);
        foreach (Button b in _buttons)
        {
            b.Hovered = b == hit && b.Usable;
        }
    }

    /// <summary>The primary pointer button went down.</summary>
    public void PointerDown(Vector2 point)
    {
        PointerMove(point);
        _focusVisible = false;
        Component? hit = HitTest(point);
        if (hit is Joystick j)
        {
            _dragging = j;
            j.Begin(point);
        }
        else if (hit is Button b && b.Usable)
        {
            _pressed = b;
            b.Press();
        }
    }

    /// <summary>The primary pointer button went up: release, and click when still over the pressed button.</summary>
    public void PointerUp(Vector2 point)
    {
        PointerMove(point);
        if (LetGo() is Button b && b.Usable && HitTest(point) == b)
        {
            PointerClicking = b;
            try
            {
                b.Click();
            }
            finally
            {
                PointerClicking = null;
            }
        }
    }

    /// <summary>
    /// Puts the focus on <paramref name="button"/>, when it could take it by navigation; whether the focus is
    /// drawn stays as it was. For a screen whose focused control goes away where the nearest one left is not
    /// the one a player would expect next.
    /// </summary>
    public void FocusOn(Button button)
    {
        SyncLayers();
        if (CanFocus(button, _top))
        {
            _focused = button;
        }
    }

    /// <summary>
    /// Moves the focus to the next (or previous) usable button in reach, in drawing order. From no focus it goes
    /// to the screen's <see cref="Button.MainControl"/> when there is one, or waits for it while it slides in.
    /// </summary>
    public void FocusNext(bool backwards = false)
    {
        if (FocusMainControl())
        {
            return;
        }
        List<Button> usable = UsableButtons();
        if (usable.Count == 0)
        {
            _focused = null;
            return;
        }
        _focusVisible = true;
        int i = _focused is null ? -1 : usable.IndexOf(_focused);
        if (i < 0)
        {
            _focused = backwards ? usable[^1] : usable[0];
            return;
        }
        i = (i + (backwards ? usable.Count - 1 : 1)) % usable.Count;
        _focused = usable[i];
    }

    /// <summary>
    /// Moves the focus to the nearest usable button in reach in a direction (x right, y up); from no focus, as
    /// <see cref="FocusNext"/> does.
    /// </summary>
    public void MoveFocus(Vector2 direction)
    {
        if (FocusMainControl())
        {
            return;
        }
        List<Button> usable = UsableButtons();
        if (usable.Count == 0)
        {
            _focused = null;
            return;
        }
        _focusVisible = true;
        Button? current = Focused;
        if (current is null)
        {
            _focused = usable[0];
            return;
        }
        Vector2 from = Centre(current);
        Vector2 dir = Vector2.Normalize(direction);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (Button b in usable)
        {
            if (b == current)
            {
                continue;
            }
            Vector2 d = Centre(b) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            float across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            float score = along + (across * 2f);
            // A button that lies more to the side than ahead (a slider under the last tab, for Left) is taken
            // only when nothing lies roughly that way.
            if (across > along * 2f)
            {
                score += 100_000f;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null)
        {
            _focused = best;
        }
    }

    /// <summary>
    /// With nothing focused and no modal layer up: puts the focus on the screen's main control when it can take
    /// it, or, while it is shown but still off the screen, has the focus wait for it. True when it did either.
    /// </summary>
    private bool FocusMainControl()
    {
        if (Focused is not null || _top is not null)
        {
            return false;
        }
        for (int i = 0; i < _buttons.Count; i++)
        {
            Button b = _buttons[i];
            if (b.MainControl && b.Usable && b.Focusable)
            {
                _focusVisible = true;
                if (Arrived(b))
                {
                    _focused = b;
                    _mainPending = null;
                }
                else
                {
                    _mainPending = b;
                }
                return true;
            }
        }
        return false;
    }

    /// <summary>True when <paramref name="b"/> can take the focus and lies wholly on the screen, done sliding in.</summary>
    private static bool Arrived(Button b)
    {
        if (!CanFocus(b, null))
        {
            return false;
        }
        if (b.GameObject.RectTransform is not RectTransform rt)
        {
            return true;
        }
        (Vector2 min, Vector2 size) = rt.WorldRect;
        Vector2 max = min + size;
        return min.X >= 0 && min.Y >= 0 && max.X <= RectTransform.ReferenceSize.X && max.Y <= RectTransform.ReferenceSize.Y;
    }

    /// <summary>Presses, releases and clicks the focused button.</summary>
    public void ActivateFocused()
    {
        Button? b = Focused;
        if (b is null)
        {
            return;
        }
        b.Press();
        b.Release();
        b.Click();
    }

    /// <summary>
    /// The first shown, enabled control bound to <paramref name="operation"/> (and argument, when given),
    /// looking in the active scene first and then in objects that survive scene loads; while a modal layer is
    /// up, only inside the topmost one.
    /// </summary>
    public Component? FindBoundControl(string operation, string? argument)
    {
        ModalLayer? top = TopModal;
        if (top is not null)
        {
            return FindIn(top.GameObject, operation, argument);
        }
        // Indexed loops throughout: a foreach over the read-only lists boxes an enumerator per object walked.
        IReadOnlyList<GameObject> scene = _world.SceneRoots;
        for (int i = 0; i < scene.Count; i++)
        {
            Component? c = FindIn(scene[i], operation, argument);
            if (c is not null)
            {
                return c;
            }
        }
        IReadOnlyList<GameObject> persistent = _world.PersistentRoots;
        for (int i = 0; i < persistent.Count; i++)
        {
            Component? c = FindIn(persistent[i], operation, argument);
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    private static Component? FindIn(GameObject o, string operation, string? argument)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        List<Component> components = o.ComponentList;
        for (int k = 0; k < components.Count; k++)
        {
            Component c = components[k];
            if (c is Button b && b.Usable && b.IsBoundTo(operation, argument))
            {
                return b;
            }
            if (c is Joystick j && !j.IsDestroyed
                && (UiBinding.AnyMatches(j.OnPress, operation, argument) || UiBinding.AnyMatches(j.OnRelease, operation, argument)))
            {
                return j;
            }
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            Component? f = FindIn(o.GetChild(i), operation, argument);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Presses a control as a script would (a joystick raises its press bindings).</summary>
    public static void Press(Component control)
    {
        switch (control)
        {
            case Button b: b.Press(); break;
            case Joystick j: j.Begin(new Vector2(j.Transform.Position.X, j.Transform.Position.Y)); break;
        }
    }

    /// <summary>Releases a control as a script would.</summary>
    public static void Release(Component control)
    {
        switch (control)
        {
            case Button b: b.Release(); break;
            case Joystick j: j.End(); break;
        }
    }

    private List<Button> UsableButtons()
    {
        ModalLayer? top = TopModal;
        var list = new List<Button>();
        foreach (Component c in DrawList())
        {
            if (c is Button b && CanFocus(b, top))
            {
                list.Add(b);
            }
        }
        return list;
    }

    /// <summary>
    /// A button the keys can reach: usable, focusable, in reach of the pointer's rules, and at least partly on
    /// the screen (a button still sliding in from off-screen cannot be clicked yet, so it cannot be focused).
    /// </summary>
    private static bool CanFocus(Button b, ModalLayer? top)
    {
        if (!b.Usable || !b.Focusable || !InReach(b.GameObject, top))
        {
            return false;
        }
        RectTransform? rt = b.GameObject.RectTransform;
        if (rt is null)
        {
            return true;
        }
        (Vector2 min, Vector2 size) = rt.WorldRect;
        Vector2 max = min + size;
        return max.X > 0 && max.Y > 0 && min.X < RectTransform.ReferenceSize.X && min.Y < RectTransform.ReferenceSize.Y;
    }

    // ---------------------------------------------------------------- modal layers

    /// <summary>True when nothing covers <paramref name="o"/>: no modal layer is up, or it lies inside the top one.</summary>
    private static bool InReach(GameObject o, ModalLayer? top)
    {
        if (top is null)
        {
            return true;
        }
        for (GameObject? p = o; p is not null; p = p.Parent)
        {
            if (p == top.GameObject)
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsShown(ModalLayer layer) => !layer.IsDestroyed && layer.GameObject.ActiveInHierarchy;

    private ModalLayer? FindTopModal()
    {
        ModalLayer? top = null;
        for (int i = 0; i < _layers.Count; i++)
        {
            ModalLayer layer = _layers[i];
            if (IsShown(layer) && (top is null || DrawsAfter(layer.GameObject, top.GameObject)))
            {
                top = layer;
            }
        }
        return top;
    }

    /// <summary>True when <paramref name="a"/> is drawn after (above) <paramref name="b"/>.</summary>
    private bool DrawsAfter(GameObject a, GameObject b)
    {
        int depthA = Depth(a);
        int depthB = Depth(b);
        GameObject x = a;
        GameObject y = b;
        for (int d = depthA; d > depthB; d--)
        {
            x = x.Parent!;
        }
        for (int d = depthB; d > depthA; d--)
        {
            y = y.Parent!;
        }
        if (x == y)
        {
            // One holds the other: children are drawn after their parent.
            return depthA > depthB;
        }
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.Parent is null ? RootOrder(x) > RootOrder(y) : SiblingIndex(x) > SiblingIndex(y);
    }

    private static int Depth(GameObject o)
    {
        int d = 0;
        for (GameObject? p = o.Parent; p is not null; p = p.Parent)
        {
            d++;
        }
        return d;
    }

    private static int SiblingIndex(GameObject o)
    {
        GameObject parent = o.Parent!;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) == o)
            {
                return i;
            }
        }
        return -1;
    }

    private int RootOrder(GameObject root)
    {
        IReadOnlyList<GameObject> scene = _world.SceneRoots;
        for (int i = 0; i < scene.Count; i++)
        {
            if (scene[i] == root)
            {
                return i;
            }
        }
        IReadOnlyList<GameObject> persistent = _world.PersistentRoots;
        for (int i = 0; i < persistent.Count; i++)
        {
            if (persistent[i] == root)
            {
                return scene.Count + i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Catches up with layers shown or hidden since the last look: a layer that came to the top takes the
    /// focus (its default control, shown), and layers that closed give back what was focused before them.
    /// </summary>
    private void SyncLayers()
    {
        ModalLayer? top = FindTopModal();
        if (_mainPending is Button main)
        {
            if (top is not null || !main.Usable || (_focused is not null && CanFocus(_focused, null)))
            {
                _mainPending = null;
            }
            else if (Arrived(main))
            {
                _mainPending = null;
                _focused = main;
            }
        }
        if (top == _top)
        {
            if (_defaultPending && top is not null && (_focused is null || !CanFocus(_focused, top)))
            {
                GiveDefaultFocus(top);
            }
            return;
        }
        _top = top;
        _defaultPending = false;

        // Newest first, so that of several layers closing at once the oldest one's saved focus wins.
        bool gaveBack = false;
        Button? back = null;
        bool backVisible = false;
        for (int i = _opened.Count - 1; i >= 0; i--)
        {
            if (!IsShown(_opened[i].Layer))
            {
                back = _opened[i].FocusBefore;
                backVisible = _opened[i].VisibleBefore;
                gaveBack = true;
                _opened.RemoveAt(i);
            }
        }
        if (top is not null && !IsOpened(top))
        {
            _opened.Add(new OpenLayer(top, gaveBack ? back : _focused, gaveBack ? backVisible : _focusVisible));
            GiveDefaultFocus(top);
            return;
        }
        if (gaveBack)
        {
            _focused = back;
            _focusVisible = backVisible;
        }
        if (top is not null && (_focused is null || !CanFocus(_focused, top)))
        {
            GiveDefaultFocus(top);
        }
    }

    private bool IsOpened(ModalLayer layer)
    {
        foreach (OpenLayer o in _opened)
        {
            if (o.Layer == layer)
            {
                return true;
            }
        }
        return false;
    }

    private void GiveDefaultFocus(ModalLayer layer)
    {
        Button? d = layer.DefaultFocus;
        if (d is null || !CanFocus(d, layer))
        {
            d = FirstFocusable(layer.GameObject, layer);
        }
        _focused = d;
        // A layer whose controls are not up yet gets its default as soon as one is.
        _defaultPending = d is null;
        if (d is not null)
        {
            _focusVisible = true;
        }
    }

    private static Button? FirstFocusable(GameObject o, ModalLayer layer)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && CanFocus(b, layer))
            {
                return b;
            }
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            Button? b = FirstFocusable(o.GetChild(i), layer);
            if (b is not null)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>A modal layer that took the focus, and what to give back when it closes.</summary>
    private readonly record struct OpenLayer(ModalLayer Layer, Button? FocusBefore, bool VisibleBefore);

    private static Vector2 Centre(Button b)
    {
        (Vector2 min, Vector2 size) = b.GameObject.RectTransform?.WorldRect ?? (Vector2.Zero, Vector2.Zero);
        return min + (size / 2f);
    }

    internal void Add(Button b) => _buttons.Add(b);

    internal void Remove(Button b)
    {
        _buttons.Remove(b);
        if (_pressed == b) { _pressed = null; }
        if (_focused == b) { _focused = null; }
        if (_mainPending == b) { _mainPending = null; }
    }

    internal void Add(Joystick j) => _joysticks.Add(j);

    internal void Add(HoldsMovementKeys h) => _holds.Add(h);

    internal void Remove(HoldsMovementKeys h) => _holds.Remove(h);

    internal void Add(ModalLayer layer) => _layers.Add(layer);

    internal void Remove(ModalLayer layer) => _layers.Remove(layer);

    internal void Remove(Joystick j)
    {
        _joysticks.Remove(j);
        if (_dragging == j) { _dragging = null; }
    }

    /// <summary>
    /// Ends a drag and lets go of a pressed button without a click (the world resumed: what the pointer took
    /// hold of during the suspension must not steer the game afterwards).
    /// </summary>
    internal void LetGoOfPointer() => LetGo();

    /// <summary>Ends the drag and releases the pressed button; answers the button released, if any.</summary>
    private Button? LetGo()
    {
        if (_dragging is not null)
        {
            Joystick j = _dragging;
            _dragging = null;
            if (!j.IsDestroyed)
            {
                j.End();
            }
        }
        if (_pressed is null)
        {
            return null;
        }
        Button b = _pressed;
        _pressed = null;
        b.Release();
        return b;
    }

    internal void EndFrame()
    {
        SyncLayers();
        if (_focused is not null && !_focused.Usable)
        {
            _focused = NearestUsable(Centre(_focused));
        }
    }

    /// <summary>
    /// Where the focus goes when the button it rests on is hidden or disabled: to the usable button in reach
    /// nearest to where that one stood. A button that swaps with a twin in its place (sound on and off, buy
    /// and select) thus keeps the keyboard and gamepad player on the same spot, and a press never strands
    /// the focus on nothing.
    /// </summary>
    private Button? NearestUsable(Vector2 from)
    {
        Button? best = null;
        float bestDistance = float.MaxValue;
        foreach (Button b in UsableButtons())
        {
            float d = Vector2.DistanceSquared(Centre(b), from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return best;
    }
}
