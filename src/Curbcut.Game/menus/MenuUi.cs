using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ui;
using static Curbcut.Game.Ui.Palette;

namespace Curbcut.Game.Menus;

/// <summary>
/// The pieces only the menu screens are built from, beside the shared ones of <see cref="UiKit"/>: the banner
/// strip they keep clear, headings, round icon buttons with captions, toasts and shaded bands.
/// </summary>
internal static class MenuUi
{
    /// <summary>
    /// Height kept clear along the top edge: the main menu asks for a banner there, and it stays up over the
    /// shop and the level selection until a level hides it.
    /// </summary>
    public const float BannerRoom = 50f;

    /// <summary>Height of the centre of the top row of round buttons, down from the top edge.</summary>
    public const float TopRow = -56f - BannerRoom;

    /// <summary>Where a screen's heading comes to rest, from the middle of the screen.</summary>
    public const float HeadingY = 290f - BannerRoom;

    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Keeps <paramref name="element"/> whole on screen and clear of the banner strip at any interface scale;
    /// a sliding heading is fitted at its resting point.
    /// </summary>
    public static KeepInside KeepOnScreen(GameObject element, Transform? restPoint = null, float left = 8f, float right = 8f)
    {
        var keep = new KeepInside { belowBanner = true, restPoint = restPoint, left = left, right = right };
        element.AddComponent(keep);
        return keep;
    }

    /// <summary>Re-hangs <paramref name="o"/> from the <paramref name="anchor"/> point of its parent without moving it at the scale it was built for.</summary>
    public static void HangFrom(GameObject o, Vector2 anchor)
    {
        RectTransform rt = o.RectTransform!;
        Vector2 parent = rt.Parent is RectTransform p ? p.Size : RectTransform.ReferenceSize;
        Vector2 from = (anchor - rt.AnchorMin) * parent;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.LocalPosition -= new Vector3(from, 0f);
    }

    /// <summary>An empty point of the interface where a sliding piece comes to rest.</summary>
    public static Transform Anchor(World world, GameObject parent, string name, Vector2 offset) =>
        UiBuild.Group(world, parent, name, new Vector2(10, 10), offset).Transform;

    /// <summary>A screen's heading on a dark plate with a yellow underline.</summary>
    public static GameObject Heading(World world, GameObject parent, string name, string text, Vector2 offset, float width = 560)
    {
        GameObject plate = UiBuild.Group(world, parent, name, new Vector2(width, 86), offset);
        Image image = plate.AddComponent<Image>();
        image.Color = Panel;
        image.CornerRadius = 43;
        image.Outline = Edge;
        image.RaycastTarget = false;
        UiBuild.Text(world, plate, "Text", text, 44, new Vector2(width - 40, 60), new Vector2(0, 4), White, bold: true);
        UiBuild.Shape(world, plate, "Underline", ImageShape.Rectangle, new Vector2(width * 0.32f, 6), new Vector2(0, -30), Yellow)
            .CornerRadius = 3;
        return plate;
    }

    /// <summary>A round button with an icon, hung from <paramref name="anchor"/> of its parent, with an optional caption below.</summary>
    public static Button RoundButton(World world, GameObject parent, string name, Glyph glyph, Vector2 anchor, Vector2 offset,
        float size = 72, Rgba? color = null, string? caption = null)
    {
        GameObject o = world.CreateUiObject(name, parent);
        o.RectTransform!.Place(anchor, new Vector2(size, size), offset);
        Image image = o.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = color ?? Panel;
        image.Outline = new Rgba(1, 1, 1, 0.24f);
        image.OutlineWidth = 2;
        Button button = o.AddComponent<Button>();
        Glyphs.Draw(world, o, glyph, Vector2.Zero, size * 0.46f, White);
        if (caption is not null)
        {
            Label l = UiBuild.Text(world, o, "Caption", caption, 16, new Vector2(140, 24), new Vector2(0, -(size / 2) - 16), White, bold: true);
            l.Shadow = new Rgba(0, 0, 0, 0.7f);
        }
        return button;
    }

    /// <summary>A short message on a pill, saved hidden; the label sits on the pill's own object so showing the label shows it all.</summary>
    public static Label Toast(World world, GameObject parent, string name, string text, Vector2 offset, Rgba color, float width = 520)
    {
        GameObject o = UiBuild.Group(world, parent, name, new Vector2(width, 64), offset);
        Image back = o.AddComponent<Image>();
        back.Color = color;
        back.CornerRadius = 32;
        back.Outline = new Rgba(1, 1, 1, 0.3f);
        back.RaycastTarget = false;
        Label label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 26;
        label.Color = White;
        label.Bold = true;
        o.SetActive(false);
        return label;
    }

    /// <summary>A soft dark band across the screen, so text over the city stays readable.</summary>
    public static void Shade(World world, GameObject canvas, string name, Vector2 anchor, float height, bool fromTop)
    {
        GameObject o = world.CreateUiObject(name, canvas);
        // Across the whole canvas, however wide a small interface scale makes it.
        RectTransform rt = o.RectTransform!;
        rt.Place(anchor, new Vector2(0, height), new Vector2(0, fromTop ? -height / 2 : height / 2));
        rt.AnchorMin = anchor with { X = 0f };
        rt.AnchorMax = anchor with { X = 1f };
        Image image = o.AddComponent<Image>();
        Rgba dark = Ink.WithAlpha(0.78f);
        // Not quite clear: a transparent end would read as "no gradient", or draw nothing at all.
        Rgba clear = Ink.WithAlpha(0.002f);
        image.Color = fromTop ? clear : dark;
        image.GradientTop = fromTop ? dark : clear;
        image.RaycastTarget = false;
    }
}
