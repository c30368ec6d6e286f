using System.Numerics;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.UI;

/// <summary>
/// Layout queries, pointer routing, hit-testing and keyboard/gamepad focus for the interface. Elements are
/// drawn and hit-tested in hierarchy order: later elements lie on top. Coordinates are reference-space.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Button> _buttons = new();
    private readonly List<Joystick> _joysticks = new();
    private readonly List<Component> _drawList = new();
    private Button? _pressed;
    private Joystick? _dragging;
    private Button? _focused;

    internal UiSystem(World world)
    {
        _world = world;
    }

    /// <summary>Pointer position in reference space.</summary>
    public Vector2 Pointer { get; private set; } = new(-1, -1);

    /// <summary>The button that keyboard or gamepad focus rests on, or null.</summary>
    public Button? Focused => _focused is not null && _focused.Usable ? _focused : null;

    /// <summary>True while the focus should be drawn (it was moved by keys, not by the pointer).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>
    /// True while a shown on-screen joystick exists: the movement keys and the gamepad stick then drive the
    /// axes; otherwise they move the focus between buttons.
    /// </summary>
    public bool DrivingControlsShown
    {
        get
        {
            foreach (Joystick j in _joysticks)
            {
                if (!j.IsDestroyed && j.GameObject.ActiveInHierarchy)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The shown joystick, if any (what the keyboard drives).</summary>
    public Joystick? ShownJoystick
    {
        get
        {
            foreach (Joystick j in _joysticks)
            {
                if (!j.IsDestroyed && j.GameObject.ActiveInHierarchy)
                {
                    return j;
                }
            }
            return null;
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

    /// <summary>The topmost element under a point that takes the pointer, or null.</summary>
    public Component? HitTest(Vector2 point)
    {
        IReadOnlyList<Component> list = DrawList();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            Component c = list[i];
            RectTransform? rt = c.GameObject.RectTransform;
            if (rt is null)
            {
                continue;
            }
            bool hit = c switch
            {
                Joystick j => Vector2.Distance(point, new Vector2(j.Transform.Position.X, j.Transform.Position.Y)) <= j.Radius * 1.25f,
                Button => rt.Contains(point),
                Image img => img.RaycastTarget && img.Color.A > 0.01f && rt.Contains(point),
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
        FocusVisible = false;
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
        if (_dragging is not null)
        {
            Joystick j = _dragging;
            _dragging = null;
            if (!j.IsDestroyed)
            {
                j.End();
            }
        }
        if (_pressed is not null)
        {
            Button b = _pressed;
            _pressed = null;
            b.Release();
            if (b.Usable && HitTest(point) == b)
            {
                b.Click();
            }
        }
    }

    /// <summary>Moves the focus to the next (or previous) usable button in drawing order.</summary>
    public void FocusNext(bool backwards = false)
    {
        List<Button> usable = UsableButtons();
        if (usable.Count == 0)
        {
            _focused = null;
            return;
        }
        FocusVisible = true;
        int i = _focused is null ? -1 : usable.IndexOf(_focused);
        if (i < 0)
        {
            _focused = backwards ? usable[^1] : usable[0];
            return;
        }
        i = (i + (backwards ? usable.Count - 1 : 1)) % usable.Count;
        _focused = usable[i];
    }

    /// <summary>Moves the focus to the nearest usable button in a direction (x right, y up).</summary>
    public void MoveFocus(Vector2 direction)
    {
        List<Button> usable = UsableButtons();
        if (usable.Count == 0)
        {
            _focused = null;
            return;
        }
        FocusVisible = true;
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
    /// looking in the active scene first and then in objects that survive scene loads.
    /// </summary>
    public Component? FindBoundControl(string operation, string? argument)
    {
        foreach (GameObject root in _world.SceneRoots)
        {
            Component? c = FindIn(root, operation, argument);
            if (c is not null)
            {
                return c;
            }
        }
        foreach (GameObject root in _world.PersistentRoots)
        {
            Component? c = FindIn(root, operation, argument);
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
        foreach (Component c in o.Components)
        {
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
        var list = new List<Button>();
        foreach (Component c in DrawList())
        {
            if (c is Button b && b.Usable && b.Focusable)
            {
                list.Add(b);
            }
        }
        return list;
    }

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
    }

    internal void Add(Joystick j) => _joysticks.Add(j);

    internal void Remove(Joystick j)
    {
        _joysticks.Remove(j);
        if (_dragging == j) { _dragging = null; }
    }

    /// <summary>
    /// Ends a drag and lets go of a pressed button without a click (the world resumed: what the pointer took
    /// hold of during the suspension must not steer the game afterwards).
    /// </summary>
    internal void LetGoOfPointer()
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
        if (_pressed is not null)
        {
            Button b = _pressed;
            _pressed = null;
            b.Release();
        }
    }

    internal void EndFrame()
    {
        if (_focused is not null && !_focused.Usable)
        {
            _focused = null;
        }
    }
}
