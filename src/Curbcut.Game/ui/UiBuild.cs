using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;

namespace Curbcut.Game.Ui;

/// <summary>Short forms for building interface objects in scene code.</summary>
internal static class UiBuild
{
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    /// <summary>
    /// A root interface object stretched over the whole screen, drawn at the player's interface scale (see
    /// <see cref="InterfaceScaler"/>).
    /// </summary>
    public static GameObject Canvas(World world, string name)
    {
        GameObject canvas = world.CreateUiObject(name);
        canvas.RectTransform!.Stretch();
        canvas.AddComponent<InterfaceScaler>();
        return canvas;
    }

    /// <summary>An empty interface object of a given size, centred on its parent's centre plus an offset.</summary>
    public static GameObject Group(World world, GameObject parent, string name, Vector2 size, Vector2 offset, float rotation = 0)
    {
        GameObject o = world.CreateUiObject(name, parent);
        o.RectTransform!.Place(s_centre, size, offset);
        if (rotation != 0)
        {
            o.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
        }
        return o;
    }

    /// <summary>A filled shape.</summary>
    public static Image Shape(World world, GameObject parent, string name, ImageShape shape, Vector2 size, Vector2 offset,
        Rgba color, float rotation = 0)
    {
        GameObject o = Group(world, parent, name, size, offset, rotation);
        Image image = o.AddComponent<Image>();
        image.Shape = shape;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A text label.</summary>
    public static Label Text(World world, GameObject parent, string name, string text, float fontSize, Vector2 size,
        Vector2 offset, Rgba color, bool bold = false)
    {
        GameObject o = Group(world, parent, name, size, offset);
        Label label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// A full-screen layer over a backdrop of <paramref name="dim"/> that takes every press; it owns the input
    /// while shown.
    /// </summary>
    public static ModalLayer DimLayer(World world, GameObject parent, string name, Rgba dim)
    {
        GameObject layer = world.CreateUiObject(name, parent);
        layer.RectTransform!.Stretch();
        Image backdrop = layer.AddComponent<Image>();
        backdrop.Color = dim;
        backdrop.RaycastTarget = true;
        return layer.AddComponent<ModalLayer>();
    }

    /// <summary>A camera and an environment, so the renderer has a sky to clear to behind the interface.</summary>
    public static void Backdrop(World world, Rgba sky)
    {
        GameObject camera = world.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 2, -8);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        camera.AddComponent<Camera>();
        SunAndSky env = world.CreateObject("Environment").AddComponent<SunAndSky>();
        env.Sky = sky;
    }
}
