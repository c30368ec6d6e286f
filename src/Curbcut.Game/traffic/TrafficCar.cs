using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;
using Curbcut.Game.Level;

namespace Curbcut.Game.Traffic;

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

    public float wheelRadius = 0.33f;

    protected override void OnFrame()
    {
        if (follower is null)
        {
            return;
        }
        float speed = follower.IsPaused ? 0f : MathF.Abs(follower.Speed);
        float degrees = speed / wheelRadius * RadToDeg * Time.DeltaTime;
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].speed = degrees;
        }
    }

    private static readonly Rgba s_danger = Rgba.FromHex("#ff2d2d").WithAlpha(0.45f);

    /// <summary>Where the danger patch lies ahead of the car's middle, and its size (width, length).</summary>
    public static readonly Vector3 PatchAhead = new(0f, 0.03f, 6.2f);

    public static readonly Vector2 PatchSize = new(3.2f, 4f);

    /// <summary>Height of the danger zone's centre over the car's origin (the road's top): half its 2.4 m, less 1 cm.</summary>
    public const float ZoneCentreHeight = 1.19f;

    /// <summary>Builds one car of <paramref name="data"/> under <paramref name="parent"/>.</summary>
    internal static GameObject Build(World world, GameObject parent, string name, TrafficData data, int index)
    {
        GameObject car = world.CreateObject(name, parent);
        car.AddComponent(new RigidBody { Kind = BodyKind.Kinematic, UseGravity = false, Mass = 1200f });
        var follower = new PathFollower
        {
            Points = new List<Vector3>(data.Lane.Points),
            Speed = data.Speed,
            Smooth = data.Lane.Smooth,
            StartOffset = data.StartOffset,
        };
        car.AddComponent(follower);
        var self = new TrafficCar { follower = follower, wheelRadius = CarModel.WheelRadius };
        car.AddComponent(self);

        bool van = index % 4 == 3;
        CarModel.AddShell(world, car, van);
        CarModel.AddLights(car);
        foreach (GameObject wheel in CarModel.Draw(world, car, data.Color, van, hubs: true))
        {
            var spin = wheel.AddComponent<rotateTyres>();
            spin.speed = 0f;
            self.wheels.Add(spin);
        }

        // The zone round the car in which a nearby chair makes it dangerous; it reaches well ahead. It senses only
        // chairs and danger patches (see PhysicsLayers), so the road it dips a centimetre into costs nothing.
        GameObject zone = Props.Node(world, car, "TrafficZone", Vector3.Zero);
        zone.Tag = "trafic";
        zone.AddComponent(new BoxCollider { Size = new Vector3(3.6f, 2.4f, 12f), Center = new Vector3(0, ZoneCentreHeight, 3f), IsTrigger = true });
        zone.AddComponent<CollisionManager>();

        GameObject hit = Props.Node(world, car, "TrafficCollider", Vector3.Zero);
        hit.Tag = "TrafficCollider";
        hit.AddComponent(new BoxCollider { Size = new Vector3(2.1f, 1.5f, 4.5f), Center = new Vector3(0, 0.86f, 0), IsTrigger = true });

        // The red patch on the road ahead, lit by the rules while the chair is near. It rides on a body of its
        // own: trigger pairs within one body are never tested, and a collider belongs to the nearest body above it.
        // Drawn and sensed by one flat box, so the rules' renderer switch shows exactly what they sense.
        MeshRenderer mesh = Props.Mesh(world, car, "Danger", Primitive.Box, PatchAhead, new Vector3(PatchSize.X, 0.04f, PatchSize.Y),
            s_danger, lit: false);
        mesh.Enabled = false;
        GameObject patch = mesh.GameObject;
        patch.Tag = "Danger";
        patch.AddComponent(new RigidBody { Kind = BodyKind.Kinematic, UseGravity = false, Mass = 1f });
        patch.AddComponent(new BoxCollider { IsTrigger = true });
        PhysicsLayers.Put(car, PhysicsLayers.Traffic);
        PhysicsLayers.Put(patch, PhysicsLayers.Danger);
        return car;
    }
}
