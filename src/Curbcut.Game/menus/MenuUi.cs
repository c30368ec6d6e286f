using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.GamePlay;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Menus;

/// <summary>
/// The pieces the menu screens are built from, in the level's look (the same inks, cards and pill buttons):
/// headings, round icon buttons with captions, toasts, dim modal backdrops, and the icons of the menus and
/// the level's bar and panels.
/// </summary>
internal static class MenuUi
{
    public static readonly Rgba Ink = GamePlayUi.Ink;
    public static readonly Rgba Yellow = GamePlayUi.Yellow;
    public static readonly Rgba Green = GamePlayUi.Green;
    public static readonly Rgba Red = GamePlayUi.Red;
    public static readonly Rgba Blue = GamePlayUi.Blue;
    public static readonly Rgba Cyan = GamePlayUi.Cyan;
    public static readonly Rgba White = GamePlayUi.White;
    public static readonly Rgba Grey = GamePlayUi.Grey;
    public static readonly Rgba Slate = GamePlayUi.Slate;
    public static readonly Rgba Panel = GamePlayUi.Ink.WithAlpha(0.82f);
    public static readonly Rgba Edge = new(1f, 1f, 1f, 0.14f);
    private static readonly Rgba s_dim = new(0.03f, 0.05f, 0.08f, 0.66f);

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

    /// <summary>The icons of the menus and of the level's bar and panels, drawn from plain shapes.</summary>
    public enum Glyph
    {
        SoundOn,
        SoundOff,
        Power,
        Star,
        Shield,
        Grid,
        Back,
        Next,
        Help,
        Video,
        Lock,
        Coin,
        Play,
        Gear,
        Pause,
        Camera,
        Flag,
        Clock,
        Cross,
        Joystick,
        Ramp,
        Warning,
    }

    /// <summary>A full-screen layer, saved hidden, over a dim backdrop that takes every press; it owns the input while shown.</summary>
    public static (GameObject Layer, ModalLayer Modal) ModalBackdrop(World world, GameObject canvas, string name)
    {
        ModalLayer modal = UiBuild.DimLayer(world, canvas, name, s_dim);
        modal.GameObject.SetActive(false);
        return (modal.GameObject, modal);
    }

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

    /// <summary>Keeps a centred card of <paramref name="size"/> whole and clear of the banner, its badge on the top edge included.</summary>
    public static void KeepCard(GameObject card, Vector2 size) =>
        card.AddComponent(new KeepInside { belowBanner = true, size = size + new Vector2(0, 46), centre = new Vector2(0, 23) });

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

    /// <summary>A green or slate pill button with a bold caption (the level's buttons).</summary>
    public static Button Pill(World world, GameObject parent, string name, string text, Vector2 size, Vector2 offset, Rgba color) =>
        GamePlayUi.PillButton(world, parent, name, text, size, offset, color).GetComponent<Button>()!;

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
        DrawGlyph(world, o, glyph, Vector2.Zero, size * 0.46f, White);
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

    /// <summary>A centred card with a round badge on its top edge carrying a glyph; returns the card.</summary>
    public static GameObject Card(World world, GameObject parent, string name, Vector2 size, Rgba accent, Glyph glyph)
    {
        GameObject card = UiBuild.Group(world, parent, name, size, Vector2.Zero);
        GamePlayUi.Card(card);
        CardTrim(world, card, size, accent, glyph);
        return card;
    }

    /// <summary>The accent line and badge of a card, added after its contents so they draw on top.</summary>
    public static void CardTrim(World world, GameObject card, Vector2 size, Rgba accent, Glyph glyph)
    {
        UiBuild.Shape(world, card, "Accent", ImageShape.Rectangle, new Vector2(size.X - 56, 6), new Vector2(0, (size.Y / 2) - 3), accent)
            .CornerRadius = 3;
        Image badge = UiBuild.Shape(world, card, "Badge", ImageShape.Circle, new Vector2(92, 92), new Vector2(0, size.Y / 2), accent);
        badge.Outline = Ink;
        badge.OutlineWidth = 6;
        DrawGlyph(world, card, glyph, new Vector2(0, size.Y / 2), 44, White);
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

    /// <summary>Draws <paramref name="glyph"/> <paramref name="size"/> units across, centred at <paramref name="at"/>.</summary>
    public static GameObject DrawGlyph(World world, GameObject parent, Glyph glyph, Vector2 at, float size, Rgba color)
    {
        GameObject g = UiBuild.Group(world, parent, "Glyph" + glyph, new Vector2(size, size), at);
        float u = size / 30f;
        Image Part(string name, ImageShape shape, Vector2 s, Vector2 o, Rgba c, float rotation = 0, float radius = 0)
        {
            Image image = UiBuild.Shape(world, g, name, shape, s * u, o * u, c, rotation);
            image.CornerRadius = radius * u;
            return image;
        }
        Image Ring(string name, Vector2 s, Vector2 o, float width, Rgba c)
        {
            Image ring = Part(name, ImageShape.Circle, s, o, Rgba.Clear);
            ring.Outline = c;
            ring.OutlineWidth = width * u;
            return ring;
        }
        switch (glyph)
        {
            case Glyph.SoundOn:
            case Glyph.SoundOff:
                // Two beamed notes.
                Part("HeadL", ImageShape.Circle, new Vector2(10, 8), new Vector2(-7, -9), color);
                Part("HeadR", ImageShape.Circle, new Vector2(10, 8), new Vector2(7, -6), color);
                Part("StemL", ImageShape.Rectangle, new Vector2(3, 19), new Vector2(-3.5f, 0), color);
                Part("StemR", ImageShape.Rectangle, new Vector2(3, 19), new Vector2(10.5f, 3), color);
                Part("Beam", ImageShape.Rectangle, new Vector2(17, 5), new Vector2(3.5f, 10.5f), color, rotation: 10);
                if (glyph == Glyph.SoundOff)
                {
                    Image slash = Part("Slash", ImageShape.Rectangle, new Vector2(4, 36), Vector2.Zero, Red, rotation: -45, radius: 2);
                    slash.Outline = Ink;
                    slash.OutlineWidth = 1.5f * u;
                }
                break;
            case Glyph.Power:
                Ring("Ring", new Vector2(24, 24), new Vector2(0, -1), 3.5f, color);
                Part("Gap", ImageShape.Rectangle, new Vector2(10, 10), new Vector2(0, 10), Red);
                Part("Bar", ImageShape.Rectangle, new Vector2(3.5f, 14), new Vector2(0, 6), color, radius: 1.75f);
                break;
            case Glyph.Star:
                Part("Star", ImageShape.Star, new Vector2(30, 30), Vector2.Zero, color);
                break;
            case Glyph.Shield:
                Part("Top", ImageShape.Rectangle, new Vector2(22, 14), new Vector2(0, 5), color, radius: 3);
                Part("Point", ImageShape.Rectangle, new Vector2(15.5f, 15.5f), new Vector2(0, -3), color, rotation: 45, radius: 2);
                Part("Tick1", ImageShape.Rectangle, new Vector2(3, 7), new Vector2(-3, 0), Ink, rotation: 40, radius: 1.5f);
                Part("Tick2", ImageShape.Rectangle, new Vector2(3, 12), new Vector2(2.5f, 2), Ink, rotation: -35, radius: 1.5f);
                break;
            case Glyph.Grid:
                for (int i = 0; i < 4; i++)
                {
                    Part("Cell" + i, ImageShape.Rectangle, new Vector2(10, 10), new Vector2(i % 2 == 0 ? -6 : 6, i < 2 ? 6 : -6), color,
                        radius: 2.5f);
                }
                break;
            case Glyph.Back:
                Part("Arrow", ImageShape.Arrow, new Vector2(24, 22), Vector2.Zero, color, rotation: 180);
                break;
            case Glyph.Next:
                Part("Arrow", ImageShape.Arrow, new Vector2(24, 22), Vector2.Zero, color);
                break;
            case Glyph.Play:
                Part("Arrow", ImageShape.Arrow, new Vector2(22, 24), new Vector2(2, 0), color);
                break;
            case Glyph.Help:
                UiBuild.Text(world, g, "Mark", "?", 30 * u, new Vector2(30, 30) * u, Vector2.Zero, color, bold: true).Shadow = Rgba.Clear;
                break;
            case Glyph.Video:
                Part("Screen", ImageShape.Rectangle, new Vector2(28, 20), Vector2.Zero, color, radius: 4);
                Part("Play", ImageShape.Arrow, new Vector2(10, 11), new Vector2(1, 0), Ink);
                break;
            case Glyph.Lock:
                Part("Lock", ImageShape.Lock, new Vector2(26, 30), Vector2.Zero, color);
                break;
            case Glyph.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Part("Tooth" + i, ImageShape.Rectangle, new Vector2(8, 6.5f), new Vector2(MathF.Cos(a), MathF.Sin(a)) * 11.5f, color,
                        rotation: i * 45f, radius: 1.5f);
                }
                Ring("Wheel", new Vector2(20, 20), Vector2.Zero, 6f, color);
                break;
            case Glyph.Coin:
                var rim = new Rgba(color.R * 0.78f, color.G * 0.7f, color.B * 0.4f);
                Part("Edge", ImageShape.Circle, new Vector2(28, 28), Vector2.Zero, rim);
                Part("Face", ImageShape.Circle, new Vector2(21, 21), Vector2.Zero, color);
                Part("Mark", ImageShape.Rectangle, new Vector2(4, 11), Vector2.Zero, rim, radius: 2);
                break;
            case Glyph.Pause:
                Part("BarL", ImageShape.Rectangle, new Vector2(7, 24), new Vector2(-6, 0), color, radius: 3);
                Part("BarR", ImageShape.Rectangle, new Vector2(7, 24), new Vector2(6, 0), color, radius: 3);
                break;
            case Glyph.Camera:
                Part("Body", ImageShape.Rectangle, new Vector2(28, 19), new Vector2(0, -2), color, radius: 4);
                Part("Top", ImageShape.Rectangle, new Vector2(10, 6), new Vector2(-4, 9), color, radius: 2);
                Part("Lens", ImageShape.Circle, new Vector2(11, 11), new Vector2(0, -2), Ink);
                Part("Glass", ImageShape.Circle, new Vector2(6, 6), new Vector2(0, -2), color);
                break;
            case Glyph.Flag:
                Part("Pole", ImageShape.Rectangle, new Vector2(3.5f, 28), new Vector2(-8, 0), color, radius: 1.5f);
                Part("Cloth", ImageShape.Rectangle, new Vector2(18, 12), new Vector2(2, 7), color, radius: 2);
                break;
            case Glyph.Clock:
                Ring("Face", new Vector2(28, 28), Vector2.Zero, 3.5f, color);
                Part("Hour", ImageShape.Rectangle, new Vector2(3, 9), new Vector2(0, 4), color, radius: 1.5f);
                Part("Minute", ImageShape.Rectangle, new Vector2(3, 8), new Vector2(3, -1), color, rotation: -70, radius: 1.5f);
                break;
            case Glyph.Cross:
                Part("A", ImageShape.Rectangle, new Vector2(6, 28), Vector2.Zero, color, rotation: 45, radius: 3);
                Part("B", ImageShape.Rectangle, new Vector2(6, 28), Vector2.Zero, color, rotation: -45, radius: 3);
                break;
            case Glyph.Joystick:
                Ring("Ring", new Vector2(28, 28), Vector2.Zero, 3f, color);
                Part("Knob", ImageShape.Circle, new Vector2(13, 13), new Vector2(3, 4), color);
                break;
            case Glyph.Ramp:
                Part("Top", ImageShape.Rectangle, new Vector2(10, 5), new Vector2(-10, 4), color, radius: 1);
                Part("Slope", ImageShape.Rectangle, new Vector2(15, 5), new Vector2(1, -1), color, rotation: -28, radius: 1);
                Part("Road", ImageShape.Rectangle, new Vector2(10, 5), new Vector2(11, -6), color, radius: 1);
                break;
            case Glyph.Warning:
                Part("Patch", ImageShape.Rectangle, new Vector2(26, 26), Vector2.Zero, color.WithAlpha(0.9f), radius: 5);
                Part("Bar", ImageShape.Rectangle, new Vector2(4, 12), new Vector2(0, 3), White, radius: 2);
                Part("Dot", ImageShape.Circle, new Vector2(4.5f, 4.5f), new Vector2(0, -7), White);
                break;
        }
        return g;
    }
}
