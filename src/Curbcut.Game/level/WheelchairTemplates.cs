using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Game.Core;

namespace Curbcut.Game.Level;

/// <summary>
/// The wheelchairs a player can drive, as object templates: a manual chair with its rider, a dynamic rigid
/// body with a low centre of mass, solid colliders, the rolling sound, the controller and drive, the tagged
/// trigger parts the collision rules look for, and the points the follow camera can trail.
/// </summary>
/// <remarks>
/// The chair's origin is on the ground midway between its wheels; +z is forward. Templates belong to the
/// world, not to a scene, so they are built once and kept as resources for every later load.
/// </remarks>
internal static class WheelchairTemplates
{
    /// <summary>Number of wheelchair templates.</summary>
    public const int Count = 1;

    private const string ResourcePrefix = "Wheelchair";

    private static readonly Rgba s_frame = Rgba.FromHex("#ffc940");
    private static readonly Rgba s_tube = Rgba.FromHex("#c8ced6");
    private static readonly Rgba s_tyre = Rgba.FromHex("#23262b");
    private static readonly Rgba s_rim = Rgba.FromHex("#dfe4ea");
    private static readonly Rgba s_cushion = Rgba.FromHex("#27344a");
    private static readonly Rgba s_shirt = Rgba.FromHex("#2f9e8f");
    private static readonly Rgba s_trousers = Rgba.FromHex("#3c4a63");
    private static readonly Rgba s_skin = Rgba.FromHex("#d9a27e");
    private static readonly Rgba s_hair = Rgba.FromHex("#3a2a20");
    private static readonly Rgba s_shoe = Rgba.FromHex("#f4f6f8");

    /// <summary>The templates in selection order, built the first time a world asks.</summary>
    public static List<GameObject> GetOrCreate(World world)
    {
        var list = new List<GameObject>(Count);
        for (int i = 0; i < Count; i++)
        {
            string name = ResourcePrefix + i;
            GameObject? template = world.LoadResource(name);
            if (template is null || template.IsDestroyed)
            {
                template = BuildManualChair(world, name);
                world.RegisterResource(name, template);
            }
            list.Add(template);
        }
        return list;
    }

    private static GameObject BuildManualChair(World world, string name)
    {
        GameObject chair = world.CreateTemplate(name);
        // Saved hidden: the level places and parents the copy first, then shows it.
        chair.SetActive(false);
        var body = new RigidBody
        {
            Mass = 75f,
            // Rider and chair sit low and between the big wheels; careful driving never tips it.
            CenterOfMass = new Vector3(0f, -0.2f, -0.05f),
            Friction = 0.05f,
            LinearDamping = 0.05f,
            AngularDamping = 0.8f,
        };
        chair.AddComponent(body);
        var rolling = new AudioSource { Loop = true };
        if (world.Audio.Clips.TryGetValue(SoundBank.Rolling, out AudioClip? clip))
        {
            rolling.Clip = clip;
        }
        chair.AddComponent(rolling);
        var controller = chair.AddComponent<PlayerController>();
        var drive = new WheelchairDrive { controller = controller, body = body };
        chair.AddComponent(drive);

        // Solid shape: four round feet where the wheels meet the ground, the seat block above them and the
        // backrest. The feet are rounder than the casters: they glide over the seams of the pavement and the
        // creases of a curb cut at full speed, but not up a curb.
        Foot(world, chair, "RearFootL", new Vector3(-0.28f, 0.14f, -0.2f), 0.14f);
        Foot(world, chair, "RearFootR", new Vector3(0.28f, 0.14f, -0.2f), 0.14f);
        Foot(world, chair, "FrontFootL", new Vector3(-0.2f, 0.14f, 0.3f), 0.14f);
        Foot(world, chair, "FrontFootR", new Vector3(0.2f, 0.14f, 0.3f), 0.14f);
        Props.Node(world, chair, "SeatCollider", Vector3.Zero).AddComponent(new BoxCollider
        {
            Size = new Vector3(0.66f, 0.33f, 0.92f),
            Center = new Vector3(0f, 0.39f, 0.04f),
        });
        Props.Node(world, chair, "BackCollider", Vector3.Zero).AddComponent(new BoxCollider
        {
            Size = new Vector3(0.46f, 0.5f, 0.16f),
            Center = new Vector3(0f, 0.8f, -0.34f),
        });

        // Just under the casters, reaching below the ground they stand on by less than a curb's height: a bump
        // keeps it touching, a curb's edge leaves it hanging.
        GameObject probe = Props.Node(world, chair, "CasterProbe", Vector3.Zero);
        probe.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.14f, 0.14f), Center = new Vector3(0f, -0.05f, 0.34f), IsTrigger = true });
        drive.casterProbe = probe.AddComponent<CasterProbe>();

        BuildFrame(world, chair);
        drive.leftWheel = RearWheel(world, chair, "WheelL", -1f);
        drive.rightWheel = RearWheel(world, chair, "WheelR", 1f);
        (drive.leftFork, drive.leftCaster) = Caster(world, chair, "CasterL", -1f);
        (drive.rightFork, drive.rightCaster) = Caster(world, chair, "CasterR", 1f);
        BuildRider(world, chair);

        // Trigger parts for the collision rules, each a little larger than the solid parts so that a car
        // pressing against the chair overlaps them.
        Part(world, chair, "PlayerPart", "Player", new Vector3(0.66f, 1f, 1f), new Vector3(0f, 0.55f, 0.04f));
        Part(world, chair, "WheelChairPart", "WheelChair", new Vector3(0.78f, 1.2f, 1.06f), new Vector3(0f, 0.6f, 0.04f));
        Part(world, chair, "Approach", "WheelChairCollider", new Vector3(5f, 2f, 5.5f), new Vector3(0f, 1f, 0.3f));
        // Over the backrest, the rider's head and knees: it reaches the ground only when the chair falls over.
        Part(world, chair, "Face", "FaceCollider", new Vector3(0.6f, 0.36f, 1f), new Vector3(0f, 1.12f, 0f));

        GameObject targets = Props.Node(world, chair, "CameraTargets", Vector3.Zero);
        targets.Tag = "CameraTargets";
        Props.Node(world, targets, "BehindHigh", new Vector3(0f, 0.9f, 0.4f));
        Props.Node(world, targets, "BehindLow", new Vector3(0f, -0.6f, 1.6f));
        Props.Node(world, targets, "Side", new Vector3(0f, 0.5f, 0f), new Vector3(0f, -70f, 0f));
        return chair;
    }

    private static void Foot(World world, GameObject chair, string name, Vector3 at, float radius) =>
        Props.Node(world, chair, name, at).AddComponent(new SphereCollider { Radius = radius });

    private static void Part(World world, GameObject chair, string name, string tag, Vector3 size, Vector3 center)
    {
        GameObject part = Props.Node(world, chair, name, Vector3.Zero);
        part.Tag = tag;
        part.AddComponent(new BoxCollider { Size = size, Center = center, IsTrigger = true });
        part.AddComponent<CollisionManager>();
    }

    private static void BuildFrame(World world, GameObject chair)
    {
        GameObject frame = Props.Node(world, chair, "Frame", Vector3.Zero);
        Props.Mesh(world, frame, "Cushion", Primitive.Box, new Vector3(0, 0.5f, -0.04f), new Vector3(0.44f, 0.07f, 0.44f), s_cushion);
        Props.Mesh(world, frame, "Backrest", Primitive.Box, new Vector3(0, 0.78f, -0.3f), new Vector3(0.44f, 0.42f, 0.05f), s_cushion,
            new Vector3(-8f, 0, 0));
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * 0.23f;
            Props.Mesh(world, frame, "Rail", Primitive.Box, new Vector3(x, 0.46f, 0.02f), new Vector3(0.035f, 0.035f, 0.6f), s_frame);
            Props.Mesh(world, frame, "Upright", Primitive.Box, new Vector3(x, 0.72f, -0.31f), new Vector3(0.035f, 0.6f, 0.035f), s_frame,
                new Vector3(-8f, 0, 0));
            Props.Mesh(world, frame, "Handle", Primitive.Box, new Vector3(x, 1.0f, -0.4f), new Vector3(0.04f, 0.04f, 0.14f), s_tyre);
            Props.Mesh(world, frame, "Front", Primitive.Box, new Vector3(x, 0.3f, 0.33f), new Vector3(0.035f, 0.36f, 0.035f), s_frame,
                new Vector3(14f, 0, 0));
            Props.Mesh(world, frame, "Armrest", Primitive.Box, new Vector3(x, 0.68f, -0.06f), new Vector3(0.05f, 0.03f, 0.3f), s_tyre);
            Props.Mesh(world, frame, "Footrest", Primitive.Box, new Vector3(s * 0.1f, 0.12f, 0.47f), new Vector3(0.16f, 0.02f, 0.12f), s_tube);
        }
        Props.Mesh(world, frame, "Axle", Primitive.Cylinder, new Vector3(0, 0.3f, -0.18f), new Vector3(0.03f, 0.6f, 0.03f), s_tube,
            new Vector3(0, 0, 90f));
    }

    /// <summary>A big rear wheel with spokes and a hand rim; the wheel object carries the spin.</summary>
    private static rotateTyres RearWheel(World world, GameObject chair, string name, float side)
    {
        GameObject wheel = Props.Node(world, chair, name, new Vector3(side * 0.3f, 0.3f, -0.18f));
        var spin = wheel.AddComponent<rotateTyres>();
        spin.speed = 0f;
        Vector3 axis = new(0, 0, 90f);
        Props.Mesh(world, wheel, "Tyre", Primitive.Cylinder, Vector3.Zero, new Vector3(0.6f, 0.045f, 0.6f), s_tyre, axis);
        Props.Mesh(world, wheel, "Rim", Primitive.Cylinder, new Vector3(side * 0.004f, 0, 0), new Vector3(0.5f, 0.05f, 0.5f), s_tube, axis);
        Props.Mesh(world, wheel, "Hub", Primitive.Cylinder, new Vector3(side * 0.01f, 0, 0), new Vector3(0.08f, 0.07f, 0.08f), s_frame, axis);
        for (int i = 0; i < 3; i++)
        {
            Props.Mesh(world, wheel, "Spoke", Primitive.Box, new Vector3(side * 0.03f, 0, 0), new Vector3(0.01f, 0.48f, 0.025f), s_frame,
                new Vector3(i * 60f, 0, 0));
        }
        // The hand rim stands off the wheel on the outside: eight short bars round a circle.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            Vector3 at = new(side * 0.055f, 0.26f * MathF.Sin(a), 0.26f * MathF.Cos(a));
            Props.Mesh(world, wheel, "HandRim", Primitive.Box, at, new Vector3(0.018f, 0.2f, 0.018f), s_rim,
                new Vector3((-a * 180f / MathF.PI) + 90f, 0, 0));
        }
        return spin;
    }

    /// <summary>A front caster: a fork that swings round, holding a small wheel that spins.</summary>
    private static (Transform Fork, rotateTyres Wheel) Caster(World world, GameObject chair, string name, float side)
    {
        GameObject fork = Props.Node(world, chair, name, new Vector3(side * 0.22f, 0.075f, 0.36f));
        Props.Mesh(world, fork, "Stem", Primitive.Box, new Vector3(0, 0.09f, -0.03f), new Vector3(0.03f, 0.14f, 0.03f), s_tube);
        GameObject wheel = Props.Node(world, fork, "Wheel", new Vector3(0, 0, -0.04f));
        var spin = wheel.AddComponent<rotateTyres>();
        spin.speed = 0f;
        Props.Mesh(world, wheel, "Tyre", Primitive.Cylinder, Vector3.Zero, new Vector3(0.15f, 0.03f, 0.15f), s_tyre, new Vector3(0, 0, 90f));
        Props.Mesh(world, wheel, "Mark", Primitive.Box, new Vector3(side * 0.017f, 0, 0), new Vector3(0.005f, 0.11f, 0.02f), s_rim);
        return (fork.Transform, spin);
    }

    /// <summary>The rider, seated, hands on the rims.</summary>
    private static void BuildRider(World world, GameObject chair)
    {
        GameObject rider = Props.Node(world, chair, "Rider", Vector3.Zero);
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * 0.11f;
            Props.Mesh(world, rider, "Thigh", Primitive.Capsule, new Vector3(x, 0.6f, 0.08f), new Vector3(0.15f, 0.2f, 0.15f), s_trousers,
                new Vector3(90f, 0, 0));
            Props.Mesh(world, rider, "Shin", Primitive.Capsule, new Vector3(x, 0.36f, 0.34f), new Vector3(0.13f, 0.19f, 0.13f), s_trousers,
                new Vector3(-12f, 0, 0));
            Props.Mesh(world, rider, "Shoe", Primitive.Box, new Vector3(x, 0.17f, 0.46f), new Vector3(0.1f, 0.08f, 0.2f), s_shoe);
            Props.Mesh(world, rider, "UpperArm", Primitive.Capsule, new Vector3(s * 0.25f, 0.86f, -0.12f), new Vector3(0.1f, 0.14f, 0.1f),
                s_shirt, new Vector3(10f, 0, s * -12f));
            Props.Mesh(world, rider, "Forearm", Primitive.Capsule, new Vector3(s * 0.29f, 0.62f, -0.06f), new Vector3(0.085f, 0.14f, 0.085f),
                s_skin, new Vector3(-25f, 0, s * -6f));
        }
        Props.Mesh(world, rider, "Hips", Primitive.Box, new Vector3(0, 0.6f, -0.1f), new Vector3(0.38f, 0.16f, 0.3f), s_trousers);
        Props.Mesh(world, rider, "Torso", Primitive.Capsule, new Vector3(0, 0.88f, -0.16f), new Vector3(0.36f, 0.24f, 0.24f), s_shirt,
            new Vector3(-6f, 0, 0));
        Props.Mesh(world, rider, "Neck", Primitive.Cylinder, new Vector3(0, 1.13f, -0.14f), new Vector3(0.09f, 0.08f, 0.09f), s_skin);
        Props.Mesh(world, rider, "Head", Primitive.Sphere, new Vector3(0, 1.26f, -0.12f), new Vector3(0.22f, 0.25f, 0.23f), s_skin);
        Props.Mesh(world, rider, "Hair", Primitive.Sphere, new Vector3(0, 1.31f, -0.15f), new Vector3(0.23f, 0.19f, 0.23f), s_hair);
    }
}
