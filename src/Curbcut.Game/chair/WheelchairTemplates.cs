using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Level;

namespace Curbcut.Game.Chair;

/// <summary>
/// The wheelchairs a player can drive, as object templates: a manual chair and a faster power chair, each
/// with its rider, a dynamic rigid body with a low centre of mass, solid colliders, its rolling sound, the
/// controller and drive, the tagged trigger parts the collision rules look for, and the points the follow
/// camera can trail. Both stand on the same solid shape, so they take curbs and curb cuts alike; the power
/// chair is quicker and sounds of its motor.
/// </summary>
/// <remarks>
/// The chair's origin is on the ground midway between its wheels; +z is forward. Templates belong to the
/// world, not to a scene, so they are built once and kept as resources for every later load.
/// </remarks>
internal static class WheelchairTemplates
{
    /// <summary>Number of wheelchair templates.</summary>
    public const int Count = 2;

    /// <summary>Index of the manual chair, the one every player starts with.</summary>
    public const int Manual = 0;

    /// <summary>Index of the power chair.</summary>
    public const int Power = 1;

    /// <summary>Top speed of the power chair, metres per second (the manual chair's is the drive's default).</summary>
    public const float PowerTopSpeed = 5.6f;

    /// <summary>
    /// The power chair's motors hold it back when the stick lets go and brake it hard against the motion,
    /// more than hands on the rims do: it stops from its higher top speed in about the manual chair's room.
    /// </summary>
    public const float PowerCoasting = 6f;

    public const float PowerBraking = 22f;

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
    private static readonly Rgba s_powerFrame = Rgba.FromHex("#36d6ff");
    private static readonly Rgba s_powerBody = Rgba.FromHex("#2b3340");
    private static readonly Rgba s_battery = Rgba.FromHex("#1f242c");
    private static readonly Rgba s_led = Rgba.FromHex("#7dff9a");
    private static readonly Rgba s_powerShirt = Rgba.FromHex("#d9534f");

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
                template = i == Power ? BuildPowerChair(world, name) : BuildManualChair(world, name);
                PhysicsLayers.PutChair(template);
                world.RegisterResource(name, template);
            }
            list.Add(template);
        }
        return list;
    }

    private static GameObject BuildManualChair(World world, string name)
    {
        (GameObject chair, WheelchairDrive drive) = BuildChassis(world, name, SoundBank.Rolling, topSpeed: null, wheelRadius: 0.3f);
        BuildFrame(world, chair);
        drive.leftWheel = RearWheel(world, chair, "WheelL", -1f);
        drive.rightWheel = RearWheel(world, chair, "WheelR", 1f);
        (drive.leftFork, drive.leftCaster) = Caster(world, chair, "CasterL", -1f);
        (drive.rightFork, drive.rightCaster) = Caster(world, chair, "CasterR", 1f);
        BuildRider(world, chair, s_shirt, handsOnRims: true);
        return chair;
    }

    /// <summary>
    /// The power chair: a low base with the battery box between small drive wheels, a captain's seat on a
    /// post, and a joystick arm on the right armrest where the rider's hand rests.
    /// </summary>
    private static GameObject BuildPowerChair(World world, string name)
    {
        (GameObject chair, WheelchairDrive drive) = BuildChassis(world, name, SoundBank.Motor, PowerTopSpeed, wheelRadius: 0.21f);
        drive.coasting = PowerCoasting;
        drive.braking = PowerBraking;
        BuildPowerBase(world, chair);
        drive.leftWheel = DriveWheel(world, chair, "WheelL", -1f);
        drive.rightWheel = DriveWheel(world, chair, "WheelR", 1f);
        (drive.leftFork, drive.leftCaster) = Caster(world, chair, "CasterL", -1f);
        (drive.rightFork, drive.rightCaster) = Caster(world, chair, "CasterR", 1f);
        BuildRider(world, chair, s_powerShirt, handsOnRims: false);
        return chair;
    }

    /// <summary>What every chair shares: body, sound, controller and drive, solid shape, caster probe, trigger parts and camera points.</summary>
    private static (GameObject Chair, WheelchairDrive Drive) BuildChassis(World world, string name, string sound, float? topSpeed,
        float wheelRadius)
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
        if (world.Audio.Clips.TryGetValue(sound, out AudioClip? clip))
        {
            rolling.Clip = clip;
        }
        chair.AddComponent(rolling);
        var controller = chair.AddComponent<PlayerController>();
        var drive = new WheelchairDrive { controller = controller, body = body, wheelRadius = wheelRadius };
        if (topSpeed is float top)
        {
            drive.topSpeed = top;
        }
        chair.AddComponent(drive);
        // Where the level's look turns the lights on, a soft light from behind the rider keeps the chair
        // clear of the dark road, as the follow camera sees it.
        chair.AddComponent(new PointLight { Intensity = 0.7f, Range = 4.5f, Offset = new Vector3(0f, 1.8f, -1.3f) });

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
        chair.AddComponent(new CurbSense { drive = drive });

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
        return (chair, drive);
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

    /// <summary>The power chair's base, battery, seat post, captain's seat, armrests and joystick arm.</summary>
    private static void BuildPowerBase(World world, GameObject chair)
    {
        GameObject frame = Props.Node(world, chair, "Frame", Vector3.Zero);
        Props.Mesh(world, frame, "Base", Primitive.Box, new Vector3(0, 0.2f, 0.02f), new Vector3(0.44f, 0.1f, 0.78f), s_powerBody);
        Props.Mesh(world, frame, "Battery", Primitive.Box, new Vector3(0, 0.31f, -0.1f), new Vector3(0.34f, 0.14f, 0.36f), s_battery);
        Props.Mesh(world, frame, "BatteryLid", Primitive.Box, new Vector3(0, 0.385f, -0.1f), new Vector3(0.36f, 0.02f, 0.38f), s_powerFrame);
        Props.Mesh(world, frame, "Bumper", Primitive.Box, new Vector3(0, 0.2f, 0.42f), new Vector3(0.46f, 0.06f, 0.04f), s_powerFrame);
        Props.Mesh(world, frame, "Post", Primitive.Cylinder, new Vector3(0, 0.42f, 0.02f), new Vector3(0.06f, 0.1f, 0.06f), s_tube);
        Props.Mesh(world, frame, "Cushion", Primitive.Box, new Vector3(0, 0.51f, -0.02f), new Vector3(0.48f, 0.09f, 0.46f), s_cushion);
        Props.Mesh(world, frame, "Backrest", Primitive.Box, new Vector3(0, 0.84f, -0.3f), new Vector3(0.46f, 0.56f, 0.08f), s_cushion,
            new Vector3(-6f, 0, 0));
        Props.Mesh(world, frame, "Headrest", Primitive.Box, new Vector3(0, 1.2f, -0.35f), new Vector3(0.26f, 0.14f, 0.07f), s_cushion,
            new Vector3(-6f, 0, 0));
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * 0.27f;
            Props.Mesh(world, frame, "Armrest", Primitive.Box, new Vector3(x, 0.7f, -0.02f), new Vector3(0.07f, 0.05f, 0.36f), s_tyre);
            Props.Mesh(world, frame, "ArmPost", Primitive.Box, new Vector3(x, 0.6f, -0.12f), new Vector3(0.03f, 0.18f, 0.03f), s_powerFrame);
            Props.Mesh(world, frame, "Hanger", Primitive.Box, new Vector3(s * 0.12f, 0.3f, 0.34f), new Vector3(0.03f, 0.34f, 0.03f), s_powerFrame,
                new Vector3(16f, 0, 0));
            Props.Mesh(world, frame, "Footplate", Primitive.Box, new Vector3(s * 0.1f, 0.13f, 0.47f), new Vector3(0.16f, 0.02f, 0.13f), s_tube);
        }
        // The joystick box at the end of the right armrest, its stick and a green power light.
        Props.Mesh(world, frame, "ControlBox", Primitive.Box, new Vector3(0.29f, 0.74f, 0.2f), new Vector3(0.08f, 0.05f, 0.11f), s_battery);
        Props.Mesh(world, frame, "Stick", Primitive.Cylinder, new Vector3(0.29f, 0.79f, 0.21f), new Vector3(0.015f, 0.05f, 0.015f), s_tube);
        Props.Mesh(world, frame, "Knob", Primitive.Sphere, new Vector3(0.29f, 0.83f, 0.21f), new Vector3(0.035f, 0.035f, 0.035f), s_tyre);
        Props.Mesh(world, frame, "Light", Primitive.Box, new Vector3(0.29f, 0.766f, 0.165f), new Vector3(0.02f, 0.01f, 0.015f), s_led, lit: false);
    }

    /// <summary>A small solid drive wheel under the power chair, with a cyan hub cap; the wheel object carries the spin.</summary>
    private static rotateTyres DriveWheel(World world, GameObject chair, string name, float side)
    {
        GameObject wheel = Props.Node(world, chair, name, new Vector3(side * 0.27f, 0.21f, -0.14f));
        var spin = wheel.AddComponent<rotateTyres>();
        spin.speed = 0f;
        Vector3 axis = new(0, 0, 90f);
        Props.Mesh(world, wheel, "Tyre", Primitive.Cylinder, Vector3.Zero, new Vector3(0.42f, 0.09f, 0.42f), s_tyre, axis);
        Props.Mesh(world, wheel, "Rim", Primitive.Cylinder, new Vector3(side * 0.006f, 0, 0), new Vector3(0.28f, 0.095f, 0.28f), s_tube, axis);
        Props.Mesh(world, wheel, "Hub", Primitive.Cylinder, new Vector3(side * 0.01f, 0, 0), new Vector3(0.1f, 0.1f, 0.1f), s_powerFrame, axis);
        for (int i = 0; i < 3; i++)
        {
            Props.Mesh(world, wheel, "Spoke", Primitive.Box, new Vector3(side * 0.045f, 0, 0), new Vector3(0.01f, 0.24f, 0.04f), s_powerBody,
                new Vector3(i * 60f, 0, 0));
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

    /// <summary>The rider, seated: hands on the rims, or the right hand on the joystick of a power chair.</summary>
    private static void BuildRider(World world, GameObject chair, Rgba shirt, bool handsOnRims)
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
            if (handsOnRims)
            {
                Props.Mesh(world, rider, "UpperArm", Primitive.Capsule, new Vector3(s * 0.25f, 0.86f, -0.12f), new Vector3(0.1f, 0.14f, 0.1f),
                    shirt, new Vector3(10f, 0, s * -12f));
                Props.Mesh(world, rider, "Forearm", Primitive.Capsule, new Vector3(s * 0.29f, 0.62f, -0.06f), new Vector3(0.085f, 0.14f, 0.085f),
                    s_skin, new Vector3(-25f, 0, s * -6f));
            }
            else
            {
                // Forearms along the armrests, reaching forward to the controls.
                Props.Mesh(world, rider, "UpperArm", Primitive.Capsule, new Vector3(s * 0.23f, 0.86f, -0.14f), new Vector3(0.1f, 0.13f, 0.1f),
                    shirt, new Vector3(-8f, 0, s * -6f));
                Props.Mesh(world, rider, "Forearm", Primitive.Capsule, new Vector3(s * 0.24f, 0.74f, 0.04f), new Vector3(0.085f, 0.15f, 0.085f),
                    s_skin, new Vector3(80f, 0, 0));
            }
        }
        Props.Mesh(world, rider, "Hips", Primitive.Box, new Vector3(0, 0.6f, -0.1f), new Vector3(0.38f, 0.16f, 0.3f), s_trousers);
        Props.Mesh(world, rider, "Torso", Primitive.Capsule, new Vector3(0, 0.88f, -0.16f), new Vector3(0.36f, 0.24f, 0.24f), shirt,
            new Vector3(-6f, 0, 0));
        Props.Mesh(world, rider, "Neck", Primitive.Cylinder, new Vector3(0, 1.13f, -0.14f), new Vector3(0.09f, 0.08f, 0.09f), s_skin);
        Props.Mesh(world, rider, "Head", Primitive.Sphere, new Vector3(0, 1.26f, -0.12f), new Vector3(0.22f, 0.25f, 0.23f), s_skin);
        Props.Mesh(world, rider, "Hair", Primitive.Sphere, new Vector3(0, 1.31f, -0.15f), new Vector3(0.23f, 0.19f, 0.23f), s_hair);
    }
}
