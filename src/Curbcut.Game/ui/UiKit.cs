using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using static Curbcut.Game.Ui.Palette;

namespace Curbcut.Game.Ui;

/// <summary>
/// The pieces every screen shares, so the level, the menus, the settings and the dialogs look alike: the card
/// with its accent line and glyph badge, the pill button, and the dim modal backdrop.
/// </summary>
internal static class UiKit
{
    private static readonly Rgba s_dim = new(0.03f, 0.05f, 0.08f, 0.66f);

    /// <summary>Paints <paramref name="o"/> as a card: a dark, rounded face with a dusk gradient that takes presses.</summary>
    public static void CardFace(GameObject o)
    {
        Image image = o.AddComponent<Image>();
        image.Color = Ink.WithAlpha(0.97f);
        image.GradientTop = Dusk;
        image.CornerRadius = 28;
        image.Outline = Hairline;
        image.OutlineWidth = 2;
        image.RaycastTarget = true;
    }

    /// <summary>A centred card with a round badge on its top edge carrying a glyph; returns the card.</summary>
    public static GameObject Card(World world, GameObject parent, string name, Vector2 size, Rgba accent, Glyph glyph)
    {
        GameObject card = UiBuild.Group(world, parent, name, size, Vector2.Zero);
        CardFace(card);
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
        Glyphs.Draw(world, card, glyph, new Vector2(0, size.Y / 2), 44, White);
    }

    /// <summary>Keeps a centred card of <paramref name="size"/> whole and clear of the banner, its badge on the top edge included.</summary>
    public static void KeepCard(GameObject card, Vector2 size) =>
        card.AddComponent(new KeepInside { belowBanner = true, size = size + new Vector2(0, 46), centre = new Vector2(0, 23) });

    /// <summary>A full-screen layer, saved hidden, over a dim backdrop that takes every press; it owns the input while shown.</summary>
    public static (GameObject Layer, ModalLayer Modal) ModalBackdrop(World world, GameObject canvas, string name)
    {
        ModalLayer modal = UiBuild.DimLayer(world, canvas, name, s_dim);
        modal.GameObject.SetActive(false);
        return (modal.GameObject, modal);
    }

    /// <summary>A rounded button in <paramref name="color"/> with a bold caption; returns its object.</summary>
    public static GameObject PillButton(World world, GameObject parent, string name, string text, Vector2 size, Vector2 offset, Rgba color)
    {
        GameObject o = UiBuild.Group(world, parent, name, size, offset);
        Image image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = size.Y / 2;
        image.GradientTop = new Rgba(MathF.Min(1, color.R * 1.15f), MathF.Min(1, color.G * 1.15f), MathF.Min(1, color.B * 1.15f));
        o.AddComponent<Button>();
        UiBuild.Text(world, o, "Label", text, size.Y * 0.4f, size, Vector2.Zero, White, bold: true);
        return o;
    }

    /// <summary>A pill button (see <see cref="PillButton"/>); returns its button.</summary>
    public static Button Pill(World world, GameObject parent, string name, string text, Vector2 size, Vector2 offset, Rgba color) =>
        PillButton(world, parent, name, text, size, offset, color).GetComponent<Button>()!;
}
