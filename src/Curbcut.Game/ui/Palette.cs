using Curbcut.Engine.Rendering;

namespace Curbcut.Game.Ui;

/// <summary>The inks every screen of the game is drawn in: the level's bar and panels, the menus, the settings, the dialogs.</summary>
internal static class Palette
{
    public static readonly Rgba Ink = Rgba.FromHex("#1c232c");
    public static readonly Rgba Dusk = Rgba.FromHex("#2f3d52");
    public static readonly Rgba Yellow = Rgba.FromHex("#ffc940");
    public static readonly Rgba Cyan = Rgba.FromHex("#36d6ff");
    public static readonly Rgba Green = Rgba.FromHex("#2fbf71");
    public static readonly Rgba Red = Rgba.FromHex("#e5484d");
    public static readonly Rgba Orange = Rgba.FromHex("#ff9f43");
    public static readonly Rgba Blue = Rgba.FromHex("#3a8fe0");
    public static readonly Rgba White = Rgba.FromHex("#f4f6f8");
    public static readonly Rgba Grey = Rgba.FromHex("#a9b4c2");
    public static readonly Rgba Slate = Rgba.FromHex("#3a4656");

    /// <summary>The dark plate under round buttons and headings.</summary>
    public static readonly Rgba Panel = Ink.WithAlpha(0.82f);

    /// <summary>The light outline of plates, rows and key boxes.</summary>
    public static readonly Rgba Edge = new(1f, 1f, 1f, 0.14f);

    /// <summary>The fainter outline of cards and of the level's bar.</summary>
    public static readonly Rgba Hairline = new(1f, 1f, 1f, 0.09f);
}
