using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;

namespace Curbcut.Game;

/// <summary>A stand-in for a screen that is not built yet: its name on a plain background.</summary>
internal static class PlaceholderScene
{
    public static Action<World> For(string name) => world =>
    {
        UiBuild.Backdrop(world, Rgba.FromHex("#1c232c"));
        GameObject canvas = UiBuild.Canvas(world, "Canvas");
        UiBuild.Text(world, canvas, "Title", name, 64, new Vector2(1000, 100), Vector2.Zero, Rgba.White, bold: true);
    };
}
