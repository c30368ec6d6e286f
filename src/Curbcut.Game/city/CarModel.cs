using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;

namespace Curbcut.Game.City;

/// <summary>
/// The low-poly car that drives in traffic and stands parked along the curbs: a body, a glass cabin with its
/// roof, bumpers, lights and four wheels, on a footprint of <see cref="Width"/> by <see cref="Length"/>. Two
/// shapes share the footprint: a saloon and a taller van.
/// </summary>
internal static class CarModel
{
    public const float Width = 1.9f;

    public const float Length = 4.3f;

    public const float WheelRadius = 0.33f;

    public static readonly Rgba[] Paints =
    [
        Rgba.FromHex("#d94f3d"), Rgba.FromHex("#3a7bd5"), Rgba.FromHex("#f2a93b"), Rgba.FromHex("#4caf7a"),
        Rgba.FromHex("#8e5bd6"), Rgba.FromHex("#e8e6e1"), Rgba.FromHex("#2b2f36"), Rgba.FromHex("#7fa7c9"),
        Rgba.FromHex("#b8483e"), Rgba.FromHex("#c9b38a"),
    ];

    private static readonly Rgba s_glass = Rgba.FromHex("#22303f");
    private static readonly Rgba s_tyre = Rgba.FromHex("#1d1f23");
    private static readonly Rgba s_hub = Rgba.FromHex("#b9c0c9");
    private static readonly Rgba s_trim = Rgba.FromHex("#2b2f36");
    private static readonly Rgba s_headlight = Rgba.FromHex("#fff6d8");
    private static readonly Rgba s_taillight = Rgba.FromHex("#ff3b30");

    /// <summary>The solid shell (lower body and cabin) as colliders on children of <paramref name="car"/>.</summary>
    public static void AddShell(World world, GameObject car, bool van)
    {
        Props.Node(world, car, "Shell", Vector3.Zero).AddComponent(new BoxCollider
        {
            Size = new Vector3(Width, 0.78f, Length),
            Center = new Vector3(0, 0.64f, 0),
        });
        Props.Node(world, car, "Cabin", Vector3.Zero).AddComponent(new BoxCollider
        {
            Size = van ? new Vector3(1.8f, 0.9f, 3.2f) : new Vector3(1.7f, 0.56f, 2.3f),
            Center = van ? new Vector3(0, 1.45f, -0.45f) : new Vector3(0, 1.3f, -0.2f),
        });
    }

    /// <summary>The light the car throws on the road ahead when the level's look switches lights on.</summary>
    public static void AddLights(GameObject car) =>
        car.AddComponent(new PointLight { Intensity = 1.6f, Range = 7.5f, Offset = new Vector3(0, 0.9f, 5f) });

    /// <summary>
    /// Draws the car under <paramref name="car"/> and returns its four wheel objects (front pair first). With
    /// <paramref name="hubs"/> each wheel carries a hub bar, so that its spin shows.
    /// </summary>
    public static List<GameObject> Draw(World world, GameObject car, Rgba paint, bool van, bool hubs)
    {
        var dark = new Rgba(paint.R * 0.7f, paint.G * 0.7f, paint.B * 0.7f);
        Props.Mesh(world, car, "Body", Primitive.Box, new Vector3(0, 0.62f, 0), new Vector3(Width, 0.62f, Length), paint);
        if (van)
        {
            Props.Mesh(world, car, "Glass", Primitive.Box, new Vector3(0, 1.42f, -0.45f), new Vector3(1.78f, 0.86f, 3.2f), s_glass);
            Props.Mesh(world, car, "Roof", Primitive.Box, new Vector3(0, 1.88f, -0.5f), new Vector3(1.84f, 0.08f, 3.2f), paint);
        }
        else
        {
            Props.Mesh(world, car, "Glass", Primitive.Box, new Vector3(0, 1.26f, -0.2f), new Vector3(1.68f, 0.56f, 2.3f), s_glass);
            Props.Mesh(world, car, "Roof", Primitive.Box, new Vector3(0, 1.56f, -0.25f), new Vector3(1.62f, 0.07f, 2.0f), dark);
        }
        Props.Mesh(world, car, "BumperF", Primitive.Box, new Vector3(0, 0.4f, 2.17f), new Vector3(1.94f, 0.2f, 0.1f), s_trim);
        Props.Mesh(world, car, "BumperB", Primitive.Box, new Vector3(0, 0.4f, -2.17f), new Vector3(1.94f, 0.2f, 0.1f), s_trim);
        for (int s = -1; s <= 1; s += 2)
        {
            Props.Mesh(world, car, "Headlight", Primitive.Box, new Vector3(s * 0.68f, 0.72f, 2.16f), new Vector3(0.36f, 0.14f, 0.04f),
                s_headlight, lit: false);
            Props.Mesh(world, car, "Taillight", Primitive.Box, new Vector3(s * 0.7f, 0.74f, -2.16f), new Vector3(0.3f, 0.12f, 0.04f),
                s_taillight, lit: false);
        }
        var wheels = new List<GameObject>(4);
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -0.86f : 0.86f;
            float z = i < 2 ? 1.35f : -1.35f;
            GameObject wheel = Props.Node(world, car, "Wheel" + i, new Vector3(x, WheelRadius, z));
            Props.Mesh(world, wheel, "Tyre", Primitive.Cylinder, Vector3.Zero, new Vector3(0.66f, 0.24f, 0.66f), s_tyre,
                new Vector3(0, 0, 90f));
            if (hubs)
            {
                Props.Mesh(world, wheel, "Hub", Primitive.Box, new Vector3(MathF.Sign(x) * 0.11f, 0, 0), new Vector3(0.04f, 0.36f, 0.1f), s_hub);
            }
            wheels.Add(wheel);
        }
        return wheels;
    }
}
