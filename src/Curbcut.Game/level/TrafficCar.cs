/*
 * Assembles a traffic car from code and keeps its wheels turning in step with its travel. Build
 * creates the root with its kinematic body and path follower, then hangs solid boxes, painted
 * meshes, four wheels and two trigger zones under it, so that all of them move with the root. It
 * also hands the follower and the wheel spinners to the component, which on each frame turns the
 * follower's speed into an angle and writes it to every spinner. The spinners do the actual
 * rotating.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;

namespace Curbcut.Game.Level;

/// <summary>
/// A traffic car: a kinematic body that a <see cref="PathFollower"/> drives round a closed lane, so its solid
/// shell pushes what it meets. Around it lies the "trafic" trigger the danger rules use and, just outside the
/// shell, the "TrafficCollider" part that ends the level when it touches the chair. This component only spins
/// the car's wheels to match its speed.
/// </summary>
public sealed class TrafficCar : Component
{
    private const float RadToDeg = 180f / MathF.PI;

    public PathFollower? follower;

    public List<rotateTyres> wheels = new();

    /// <summary>
    /// In the same length unit as the follower's speed, and above zero because it is a divisor. It
    /// matches the height and half the diameter of the tyres in Build, so change them together.
    /// </summary>
    public float wheelRadius = 0.33f;

    protected override void OnFrame()
    {
        if (follower is null)
        {
            return;
        }
        // A paused follower counts as standing still, so the wheels are given zero rather than
        // left turning at their last value.
        float speed = follower.IsPaused ? 0f : MathF.Abs(follower.Speed);
        // Distance over radius gives radians. The spinner applies its value once per frame
        // unscaled, so the frame time goes in here: speed 10 at 60 frames a second gives 10 / 0.33
        // * 57.3 / 60, about 29 degrees.
        float degrees = speed / wheelRadius * RadToDeg * Time.DeltaTime;
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].speed = degrees;
        }
    }

    private static readonly Rgba s_glass = Rgba.FromHex("#22303f");
    private static readonly Rgba s_tyre = Rgba.FromHex("#1d1f23");
    private static readonly Rgba s_trim = Rgba.FromHex("#2b2f36");
    private static readonly Rgba s_hub = Rgba.FromHex("#b9c0c9");
    private static readonly Rgba s_headlight = Rgba.FromHex("#fff6d8");
    private static readonly Rgba s_taillight = Rgba.FromHex("#ff3b30");

    /// <summary>Builds one car of <paramref name="data"/> under <paramref name="parent"/>.</summary>
    internal static GameObject Build(World world, GameObject parent, string name, TrafficData data)
    {
        GameObject car = world.CreateObject(name, parent);
        car.AddComponent(new RigidBody { Kind = BodyKind.Kinematic, UseGravity = false, Mass = 1200f });
        // The follower gets its own list of points, so adding or removing points there leaves the
        // lane data unchanged.
        var follower = new PathFollower
        {
            Points = new List<Vector3>(data.Lane.Points),
            Speed = data.Speed,
            Smooth = data.Lane.Smooth,
            StartOffset = data.StartOffset,
        };
        car.AddComponent(follower);
        var self = new TrafficCar { follower = follower };
        car.AddComponent(self);

        // The solid shell: lower body and cabin.
        Props.Node(world, car, "Shell", Vector3.Zero).AddComponent(new BoxCollider
        {
            Size = new Vector3(1.9f, 0.78f, 4.3f),
            Center = new Vector3(0, 0.64f, 0),
        });
        // The cabin box starts at 1.02, just below the lower box's top at 1.03, so no gap is left
        // between them.
        Props.Node(world, car, "Cabin", Vector3.Zero).AddComponent(new BoxCollider
        {
            Size = new Vector3(1.7f, 0.56f, 2.3f),
            Center = new Vector3(0, 1.3f, -0.2f),
        });

        Rgba paint = data.Color;
        Rgba dark = new(paint.R * 0.7f, paint.G * 0.7f, paint.B * 0.7f);
        Props.Mesh(world, car, "Body", Primitive.Box, new Vector3(0, 0.64f, 0), new Vector3(1.9f, 0.66f, 4.3f), paint);
        Props.Mesh(world, car, "Skirt", Primitive.Box, new Vector3(0, 0.34f, 0), new Vector3(1.92f, 0.12f, 4.1f), s_trim);
        Props.Mesh(world, car, "Glass", Primitive.Box, new Vector3(0, 1.28f, -0.2f), new Vector3(1.68f, 0.56f, 2.3f), s_glass);
        Props.Mesh(world, car, "Roof", Primitive.Box, new Vector3(0, 1.58f, -0.25f), new Vector3(1.6f, 0.06f, 2.0f), dark);
        Props.Mesh(world, car, "PillarL", Primitive.Box, new Vector3(-0.85f, 1.28f, -0.2f), new Vector3(0.05f, 0.56f, 2.1f), dark);
        Props.Mesh(world, car, "PillarR", Primitive.Box, new Vector3(0.85f, 1.28f, -0.2f), new Vector3(0.05f, 0.56f, 2.1f), dark);
        Props.Mesh(world, car, "BumperF", Primitive.Box, new Vector3(0, 0.42f, 2.17f), new Vector3(1.94f, 0.2f, 0.1f), s_trim);
        Props.Mesh(world, car, "BumperB", Primitive.Box, new Vector3(0, 0.42f, -2.17f), new Vector3(1.94f, 0.2f, 0.1f), s_trim);
        for (int s = -1; s <= 1; s += 2)
        {
            Props.Mesh(world, car, "Headlight", Primitive.Box, new Vector3(s * 0.68f, 0.72f, 2.16f), new Vector3(0.36f, 0.14f, 0.04f),
                s_headlight, lit: false);
            Props.Mesh(world, car, "Taillight", Primitive.Box, new Vector3(s * 0.7f, 0.74f, -2.16f), new Vector3(0.3f, 0.12f, 0.04f),
                s_taillight, lit: false);
        }
        for (int i = 0; i < 4; i++)
        {
            // Even indices go left and odd ones right; the first two are at the front. Wheel 2
            // lands at x -0.86, z -1.35.
            float x = i % 2 == 0 ? -0.86f : 0.86f;
            float z = i < 2 ? 1.35f : -1.35f;
            GameObject wheel = Props.Node(world, car, "Wheel" + i, new Vector3(x, 0.33f, z));
            var spin = wheel.AddComponent<rotateTyres>();
            // A spinner starts with 50 degrees a frame, so it is zeroed until the first update
            // sets it.
            spin.speed = 0f;
            self.wheels.Add(spin);
            Props.Mesh(world, wheel, "Tyre", Primitive.Cylinder, Vector3.Zero, new Vector3(0.66f, 0.24f, 0.66f), s_tyre,
                new Vector3(0, 0, 90f));
            Props.Mesh(world, wheel, "Hub", Primitive.Box, new Vector3(MathF.Sign(x) * 0.11f, 0, 0), new Vector3(0.04f, 0.36f, 0.1f), s_hub);
        }

        // The zone round the car in which a nearby chair makes it dangerous; it reaches well ahead.
        GameObject zone = Props.Node(world, car, "TrafficZone", Vector3.Zero);
        zone.Tag = "trafic";
        // Runs from z -3 to 9, while the shell ends at 2.15 either way.
        zone.AddComponent(new BoxCollider { Size = new Vector3(3.6f, 2.4f, 12f), Center = new Vector3(0, 1.2f, 3f), IsTrigger = true });
        zone.AddComponent<CollisionManager>();

        GameObject hit = Props.Node(world, car, "TrafficCollider", Vector3.Zero);
        hit.Tag = "TrafficCollider";
        // Stands 0.1 outside the shell at the sides and ends, so a body stopped by the solid boxes
        // can still overlap it.
        hit.AddComponent(new BoxCollider { Size = new Vector3(2.1f, 1.5f, 4.5f), Center = new Vector3(0, 0.86f, 0), IsTrigger = true });
        return car;
    }
}
