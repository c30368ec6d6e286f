using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Ui;

/// <summary>
/// A medal drawn from interface shapes: a disc in the medal's metal with a darker rim and a star stamped in it.
/// Shows <see cref="Medal"/>; hidden while that is <see cref="Settings.Medal.None"/>. Its name always goes
/// beside it in words, so the metal is never told by colour alone.
/// </summary>
public sealed class MedalIcon : Component
{
    public Image? disc;

    public Image? rim;

    private Medal _medal = Settings.Medal.Gold;

    /// <summary>The medal shown.</summary>
    public Medal Medal
    {
        get => _medal;
        set
        {
            _medal = value;
            Paint();
        }
    }

    protected override void OnCreated() => Paint();

    /// <summary>Each medal's metal.</summary>
    public static Rgba Metal(Medal m) => m switch
    {
        Settings.Medal.Gold => Rgba.FromHex("#ffc940"),
        Settings.Medal.Silver => Rgba.FromHex("#d3dbe4"),
        Settings.Medal.Bronze => Rgba.FromHex("#d98a4e"),
        _ => Palette.Slate,
    };

    /// <summary>The medal's name in the text table, for a line beside it.</summary>
    public static TextKey NameOf(Medal m) => m switch
    {
        Settings.Medal.Gold => TextKey.MedalGold,
        Settings.Medal.Silver => TextKey.MedalSilver,
        _ => TextKey.MedalBronze,
    };

    /// <summary>A medal <paramref name="size"/> units across at <paramref name="at"/>, showing gold until told otherwise.</summary>
    internal static MedalIcon Build(World world, GameObject parent, string name, float size, Vector2 at)
    {
        GameObject o = UiBuild.Group(world, parent, name, new Vector2(size, size), at);
        Image rim = UiBuild.Shape(world, o, "Rim", ImageShape.Circle, new Vector2(size, size), Vector2.Zero, Palette.Ink);
        Image disc = UiBuild.Shape(world, o, "Disc", ImageShape.Circle, new Vector2(size * 0.8f, size * 0.8f), Vector2.Zero, Palette.Yellow);
        disc.Outline = new Rgba(1f, 1f, 1f, 0.55f);
        disc.OutlineWidth = MathF.Max(1f, size / 18f);
        rim.RaycastTarget = false;
        disc.RaycastTarget = false;
        Glyphs.Draw(world, o, Glyph.Star, Vector2.Zero, size * 0.5f, Palette.Ink.WithAlpha(0.75f));
        var icon = new MedalIcon { disc = disc, rim = rim };
        o.AddComponent(icon);
        return icon;
    }

    private void Paint()
    {
        if (IsDestroyed || disc is null)
        {
            return;
        }
        Rgba metal = Metal(_medal);
        disc.Color = metal;
        if (rim is not null)
        {
            rim.Color = new Rgba(metal.R * 0.45f, metal.G * 0.45f, metal.B * 0.45f);
        }
        bool shown = _medal != Settings.Medal.None;
        if (GameObject.ActiveSelf != shown)
        {
            GameObject.SetActive(shown);
        }
    }
}
