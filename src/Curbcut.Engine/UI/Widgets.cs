using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;

namespace Curbcut.Engine.UI;

/// <summary>Horizontal alignment of a label's text inside its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>How an image's fill amount cuts it.</summary>
public enum FillMethod
{
    /// <summary>The whole image is drawn whatever the fill amount.</summary>
    None,

    /// <summary>Filled from the left edge.</summary>
    Horizontal,

    /// <summary>Filled clockwise from the top, like a clock hand.</summary>
    Radial,
}

/// <summary>The shape an image draws.</summary>
public enum ImageShape
{
    Rectangle,
    Circle,
    /// <summary>A five-pointed star.</summary>
    Star,
    /// <summary>A padlock icon.</summary>
    Lock,
    /// <summary>An arrow pointing right (rotate the object for other directions).</summary>
    Arrow,
}

/// <summary>Base of drawn interface elements.</summary>
public abstract class Graphic : Component
{
    public Rgba Color = Rgba.White;
}

/// <summary>A text label.</summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            if (Refuse("set the text of"))
            {
                return;
            }
            _text = value ?? "";
        }
    }

    /// <summary>Font size in reference units.</summary>
    public float FontSize = 28f;

    public TextAlign Align = TextAlign.Center;

    public bool Bold;

    /// <summary>Colour of a soft drop shadow; transparent for none.</summary>
    public Rgba Shadow = new(0, 0, 0, 0.35f);
}

/// <summary>An image: a filled shape with a colour (alpha included) and a fill amount.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Fill amount, a 32-bit float kept within 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod Fill = FillMethod.None;

    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Corner radius in reference units (rounded panels).</summary>
    public float CornerRadius;

    /// <summary>Outline colour; transparent for none.</summary>
    public Rgba Outline = Rgba.Clear;

    public float OutlineWidth = 2f;

    /// <summary>
    /// Takes pointer hits, and so blocks what lies below, whatever its colour: an image at alpha 0 is an
    /// invisible click blocker. Decorations turn it off.
    /// </summary>
    public bool RaycastTarget = true;

    /// <summary>A second colour for a vertical gradient to the top; transparent keeps a flat fill.</summary>
    public Rgba GradientTop = Rgba.Clear;
}

/// <summary>An operation bound to a control: the target object's operation by name, with an optional argument.</summary>
public sealed class UiBinding
{
    public UiBinding(GameObject target, string operation, object? argument = null)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
    }

    public GameObject Target { get; set; }

    public string Operation { get; }

    /// <summary>An int or bool handed to the operation, or null for none.</summary>
    public object? Argument { get; }

    /// <summary>True when this binding names <paramref name="operation"/> and, when given, an argument that reads as <paramref name="argument"/>.</summary>
    public bool Matches(string operation, string? argument) =>
        Operation == operation && (argument is null || string.Equals(
            Convert.ToString(Argument, System.Globalization.CultureInfo.InvariantCulture), argument,
            StringComparison.OrdinalIgnoreCase));

    /// <summary>Calls the operation on the target, if the target still exists.</summary>
    public void Fire() => Fire("Call", null);

    /// <summary>
    /// Calls the operation. A handler that throws is written to the log as an error naming the event, the
    /// control and the operation, and the game goes on, as with every other hook.
    /// </summary>
    internal void Fire(string what, GameObject? control)
    {
        if (!Target.Exists())
        {
            return;
        }
        try
        {
            Target.SendMessage(Operation, Argument);
        }
        catch (Exception e) when (!Target.World.RethrowExceptions)
        {
            string from = control is null ? "" : $" of '{control.Name}'";
            Target.World.Log.Error($"{what}{from} calling '{this}' on '{Target.Name}' failed: {e}");
        }
    }

    /// <summary>Fires every binding of <paramref name="list"/>; one that throws does not stop the rest.</summary>
    internal static void FireAll(List<UiBinding> list, string what, GameObject control)
    {
        if (list.Count == 0)
        {
            return;
        }
        // A copy, since a handler may rebind the control; rented, so a click allocates nothing.
        int count = list.Count;
        UiBinding[] copy = System.Buffers.ArrayPool<UiBinding>.Shared.Rent(count);
        list.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
            {
                copy[i].Fire(what, control);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<UiBinding>.Shared.Return(copy);
        }
    }

    /// <summary>True when some binding of <paramref name="list"/> matches (see <see cref="Matches"/>).</summary>
    public static bool AnyMatches(List<UiBinding> list, string operation, string? argument)
    {
        foreach (UiBinding b in list)
        {
            if (b.Matches(operation, argument))
            {
                return true;
            }
        }
        return false;
    }

    public override string ToString() => Argument is null ? Operation : $"{Operation} {Argument}";
}

/// <summary>Visual state of a button.</summary>
public enum ButtonState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>
/// A button: an enabled flag and click, press and release events bound to operations by name. It draws
/// through the <see cref="Image"/> on the same object, tinted by its state.
/// </summary>
public sealed class Button : Component, IWorldRegistered
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (Refuse("enable or disable"))
            {
                return;
            }
            _interactable = value;
        }
    }

    public List<UiBinding> OnClick = new();

    public List<UiBinding> OnPress = new();

    public List<UiBinding> OnRelease = new();

    /// <summary>
    /// How far the pointer lifts the button's colours towards white (0 to 1). A lift rather than a tint, so a
    /// dark button shows the pointer over it as plainly as a bright one.
    /// </summary>
    public float HoverLift = 0.16f;

    /// <summary>Tint multipliers for the looks of the pressed and disabled states.</summary>
    public Rgba PressedTint = new(0.82f, 0.82f, 0.82f);

    public Rgba DisabledTint = new(0.55f, 0.55f, 0.55f, 0.7f);

    /// <summary>Included in keyboard and gamepad focus navigation.</summary>
    public bool Focusable = true;

    /// <summary>
    /// The screen's main control: with nothing focused and no modal layer up, the first move of the focus
    /// lands on it, and while it is still on its way onto the screen the focus waits for it.
    /// </summary>
    public bool MainControl;

    /// <summary>
    /// How far the focus ring reaches outside the button's shape, in the button's own units: a button keeps
    /// at least this much clear of the screen's edge so its ring shows whole.
    /// </summary>
    public const float FocusRingReach = 10.5f;

    [NotCopied]
    internal bool Hovered;

    [NotCopied]
    internal bool Pressed;

    public ButtonState State => !_interactable ? ButtonState.Disabled : Pressed ? ButtonState.Pressed
        : Hovered ? ButtonState.Hovered : ButtonState.Normal;

    /// <summary>True when the button is shown and enabled, so it takes clicks.</summary>
    public bool Usable => !IsDestroyed && _interactable && GameObject.ActiveInHierarchy;

    /// <summary>Binds a click to an operation of <paramref name="target"/>.</summary>
    public Button Bind(GameObject target, string operation, object? argument = null)
    {
        OnClick.Add(new UiBinding(target, operation, argument));
        return this;
    }

    /// <summary>True when a click, press or release binding names that operation (and argument, when given).</summary>
    public bool IsBoundTo(string operation, string? argument)
    {
        return UiBinding.AnyMatches(OnClick, operation, argument) || UiBinding.AnyMatches(OnPress, operation, argument)
            || UiBinding.AnyMatches(OnRelease, operation, argument);
    }

    public void Press()
    {
        if (!Usable)
        {
            return;
        }
        Pressed = true;
        UiBinding.FireAll(OnPress, "Press", GameObject);
    }

    public void Release()
    {
        if (IsDestroyed)
        {
            return;
        }
        bool was = Pressed;
        Pressed = false;
        if (was || Usable)
        {
            UiBinding.FireAll(OnRelease, "Release", GameObject);
        }
    }

    public void Click()
    {
        if (!Usable)
        {
            return;
        }
        UiBinding.FireAll(OnClick, "Click", GameObject);
    }

    void IWorldRegistered.Register(World world) => world.Ui.Add(this);

    void IWorldRegistered.Unregister(World world) => world.Ui.Remove(this);
}

/// <summary>
/// The on-screen joystick: a knob in a ring, dragged with the pointer. While dragged it feeds the
/// "Horizontal" and "Vertical" axes and raises its press and release bindings; while hidden nothing feeds them.
/// When the pointer does not hold it, the knob shows the two axes as whatever else drives them (keys, a
/// gamepad, the autopilot) has left them, so the player sees what the chair is being asked to do.
/// </summary>
public sealed class Joystick : Component, IWorldRegistered
{
    /// <summary>Ring radius in reference units; the knob travels at most this far.</summary>
    public float Radius = 90f;

    public List<UiBinding> OnPress = new();

    public List<UiBinding> OnRelease = new();

    /// <summary>Knob offset from the centre, in −1..1 per axis, held within the ring.</summary>
    [NotCopied]
    public Vector2 Knob;

    [NotCopied]
    internal bool Dragging;

    public bool IsDragging => Dragging;

    void IWorldRegistered.Register(World world) => world.Ui.Add(this);

    void IWorldRegistered.Unregister(World world) => world.Ui.Remove(this);

    protected internal override void OnDisabled()
    {
        if (Dragging)
        {
            Dragging = false;
            Knob = Vector2.Zero;
        }
    }

    protected internal override void OnAfterFrame()
    {
        if (Dragging)
        {
            return;
        }
        var axes = new Vector2(World.Input.GetAxis(Input.InputState.Horizontal), World.Input.GetAxis(Input.InputState.Vertical));
        // Keys held both ways ask for a corner of the square; the knob stops at the ring.
        Knob = axes.LengthSquared() > 1f ? Vector2.Normalize(axes) : axes;
    }

    /// <summary>
    /// Raises the press bindings without touching the knob or the axes: what driving keys and gamepads
    /// do, since they feed the axes themselves.
    /// </summary>
    public void RaisePress()
    {
        if (Refuse("press"))
        {
            return;
        }
        UiBinding.FireAll(OnPress, "Press", GameObject);
    }

    /// <summary>Raises the release bindings without touching the knob or the axes.</summary>
    public void RaiseRelease()
    {
        if (Refuse("release"))
        {
            return;
        }
        UiBinding.FireAll(OnRelease, "Release", GameObject);
    }

    internal void Begin(Vector2 point)
    {
        Dragging = true;
        UiBinding.FireAll(OnPress, "Press", GameObject);
        Drag(point);
    }

    internal void Drag(Vector2 point)
    {
        Vector3 c = Transform.Position;
        Vector2 d = (point - new Vector2(c.X, c.Y)) / Math.Max(1f, Radius);
        if (d.LengthSquared() > 1f)
        {
            d = Vector2.Normalize(d);
        }
        if (d == Knob)
        {
            return;
        }
        Knob = d;
        World.Input.FeedAxis(Input.InputState.Horizontal, d.X);
        World.Input.FeedAxis(Input.InputState.Vertical, d.Y);
    }

    internal void End()
    {
        Dragging = false;
        Knob = Vector2.Zero;
        World.Input.FeedAxis(Input.InputState.Horizontal, 0);
        World.Input.FeedAxis(Input.InputState.Vertical, 0);
        UiBinding.FireAll(OnRelease, "Release", GameObject);
    }
}
