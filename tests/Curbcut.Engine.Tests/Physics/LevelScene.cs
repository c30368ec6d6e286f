/*
 * Builds a town-like scene in a given World, with its variation drawn from one seeded Random, so
 * the same seed gives the same scene. Build creates the objects in a fixed order and returns the
 * moving ones in Moving; stepping the world is left to the caller. From then on PathFollower moves
 * the cars and ChairDriver the chair. When recording is on, the SceneRecorder components share one
 * EventLog, whose text therefore also shows the order in which events were raised.
 */
using System.Numerics;
using System.Text;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;

namespace Curbcut.Engine.Tests.Physics;

/// <summary>
/// A scene of a level's size for timing and reproducibility: ground, buildings and street furniture (static),
/// traffic on four loops (kinematic, path-driven, with trigger volumes), crates (dynamic), checkpoints and
/// danger patches (static triggers) and one driven chair with three trigger parts.
/// </summary>
internal sealed class LevelScene
{
    public const int Buildings = 218;
    public const int Lamps = 30;
    public const int Cars = 20;
    public const int Crates = 40;
    public const int Checkpoints = 10;
    public const int Patches = 10;

    /// <summary>Simulated bodies: ground, buildings, two parts per lamp, cars, crates, chair.</summary>
    public const int BodyTotal = 1 + Buildings + 2 * Lamps + Cars + Crates + 1;

    /// <summary>
    /// Filled with cars, then crates, then the chair. Two runs are compared index by index, so the
    /// order has to be the same in each.
    /// </summary>
    public List<GameObject> Moving { get; } = new();

    public StringBuilder EventLog { get; } = new();

    /// <summary>
    /// Each car counts twice, for its own volume and its bumper, and the chair has three parts: 10
    /// + 10 + 40 + 3 = 63.
    /// </summary>
    public int TriggerTotal => Checkpoints + Patches + 2 * Cars + 3;

    /// <summary>Builds the scene; without <paramref name="record"/> no trigger event is written anywhere.</summary>
    public static LevelScene Build(World world, int seed, bool record = true)
    {
        var scene = new LevelScene();
        // Each building takes two draws and each crate one, in creation order; an extra draw
        // shifts the values of what is built after it.
        var rng = new Random(seed);

        GameObject ground = world.CreateObject("Ground");
        // The box is 1 high, so its top lies at y = 0, the level the other heights start from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });

        for (int i = 0; i < Buildings; i++)
        {
            GameObject b = world.CreateObject("Building" + i);
            float h = 4f + (float)rng.NextDouble() * 20f;
            // Integer division makes rows of 20, 18 apart in x and 30 apart in z. Building 45 is
            // in row 2, column 5, at x = -90, z = -110. Half the height as y puts its foot on the
            // ground.
            b.Transform.Position = new Vector3(-180 + i % 20 * 18, h / 2, -170 + i / 20 * 30);
            b.Transform.EulerAngles = new Vector3(0, (float)rng.NextDouble() * 30f, 0);
            b.AddComponent(new BoxCollider { Size = new Vector3(8, h, 8) });
        }

        // The lamp object has neither body nor collider, so pole and foot each become a static
        // body of their own.
        for (int i = 0; i < Lamps; i++)
        {
            GameObject lamp = world.CreateObject("Lamp" + i);
            lamp.Transform.Position = new Vector3(-150 + i * 10, 0, 12);
            GameObject pole = world.CreateObject("Pole", lamp);
            pole.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
            pole.AddComponent(new CylinderCollider { Radius = 0.15f, Height = 5f });
            GameObject foot = world.CreateObject("Foot", lamp);
            foot.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            foot.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.4f, 0.6f) });
        }

        Vector3[] loopCentres = [new(-60, 0, -60), new(60, 0, -60), new(-60, 0, 60), new(60, 0, 60)];
        for (int i = 0; i < Patches; i++)
        {
            Vector3 c = loopCentres[i % 4];
            GameObject patch = world.CreateObject("Danger" + i);
            patch.Tag = "Danger";
            // Patches lie on the first side of each loop, 10 apart, where the cars pass over them.
            patch.Transform.Position = c + new Vector3(-20 + i / 4 * 10, 0.05f, -20);
            patch.AddComponent(new BoxCollider { Size = new Vector3(3, 0.1f, 3), IsTrigger = true });
        }

        for (int i = 0; i < Cars; i++)
        {
            Vector3 c = loopCentres[i % 4];
            GameObject car = world.CreateObject("Car" + i);
            car.Tag = "trafic";
            car.AddComponent(new RigidBody { Kind = BodyKind.Kinematic });
            car.AddComponent(new BoxCollider { Size = new Vector3(4, 3, 6), Center = new Vector3(0, 1, 0), IsTrigger = true });
            // Five cars share a loop of 4 x 40 = 160 units, so offsets of 32 space them evenly.
            // Since i % 4 picks the loop, i % 2 gives the cars of one loop the same kind of path.
            car.AddComponent(new PathFollower
            {
                Points = { c + new Vector3(-20, 0.75f, -20), c + new Vector3(20, 0.75f, -20), c + new Vector3(20, 0.75f, 20), c + new Vector3(-20, 0.75f, 20) },
                Speed = 8f,
                Smooth = i % 2 == 0,
                StartOffset = i / 4 * 32f,
            });
            if (record)
            {
                car.AddComponent(new SceneRecorder { Sink = scene.EventLog });
            }
            // Shell and bumper have no RigidBody, so they belong to the car's and the count stays
            // at one body per car.
            GameObject shell = world.CreateObject("Shell", car);
            shell.Tag = "TrafficCollider";
            shell.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 4) });
            GameObject bumper = world.CreateObject("Bumper", car);
            bumper.Tag = "TrafficCollider";
            bumper.Transform.LocalPosition = new Vector3(0, 0, 2.2f);
            bumper.AddComponent(new BoxCollider { Size = new Vector3(2, 0.5f, 0.4f), IsTrigger = true });
            scene.Moving.Add(car);
        }

        for (int i = 0; i < Crates; i++)
        {
            Vector3 c = loopCentres[i % 4];
            GameObject crate = world.CreateObject("Crate" + i);
            float along = -16f + (float)rng.NextDouble() * 32f;
            // Crates stand half a unit outside the path line, on the first side or the second by
            // groups of four. A shell reaches 1 unit to each side, so passing cars hit them.
            crate.Transform.Position = c + (i / 4 % 2 == 0 ? new Vector3(along, 0.4f, -20.5f) : new Vector3(20.5f, 0.4f, along));
            crate.AddComponent(new RigidBody { Mass = 5f });
            if (i % 3 == 0)
            {
                crate.AddComponent(new SphereCollider { Radius = 0.4f });
            }
            else
            {
                crate.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.8f, 0.8f) });
            }
            scene.Moving.Add(crate);
        }

        for (int i = 0; i < Checkpoints; i++)
        {
            GameObject cp = world.CreateObject("CheckPoint" + i);
            cp.Tag = "CheckPoint";
            // The row starts 2 units ahead of the chair, along the +x direction in which
            // ChairDriver pushes it.
            cp.Transform.Position = new Vector3(-98 + i * 3, 1.5f, 5);
            cp.AddComponent(new BoxCollider { Size = new Vector3(1, 3, 6), IsTrigger = true });
        }

        GameObject chair = world.CreateObject("Chair");
        chair.Transform.Position = new Vector3(-100, 0.6f, 5);
        chair.AddComponent(new RigidBody { Mass = 80f, CenterOfMass = new Vector3(0, -0.3f, 0) });
        chair.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 1f, 1.1f), Center = new Vector3(0, 0.1f, 0) });
        chair.AddComponent(new ChairDriver());
        if (record)
        {
            chair.AddComponent(new SceneRecorder { Sink = scene.EventLog });
        }
        string[] parts = ["Player", "WheelChair", "FaceCollider"];
        // The parts are 0.5 high and 0.3 apart, so they overlap. Each has its own recorder and
        // logs its meetings under its own name.
        for (int i = 0; i < parts.Length; i++)
        {
            GameObject part = world.CreateObject(parts[i], chair);
            part.Tag = parts[i];
            part.Transform.LocalPosition = new Vector3(0, 0.3f * i, 0);
            part.AddComponent(new BoxCollider { Size = new Vector3(0.7f, 0.5f, 1f), IsTrigger = true });
            if (record)
            {
                part.AddComponent(new SceneRecorder { Sink = scene.EventLog });
            }
        }
        scene.Moving.Add(chair);
        return scene;
    }

    /// <summary>Holds the chair at a steady pace forward, as the joystick would.</summary>
    private sealed class ChairDriver : Component
    {
        protected internal override void OnPhysicsStep()
        {
            var rb = GetComponent<RigidBody>()!;
            // Y is kept so that gravity still acts; Z is set back to zero each step, which cancels
            // sideways drift.
            rb.Velocity = new Vector3(4f, rb.Velocity.Y, 0);
        }
    }

    /// <summary>Writes every trigger event to the scene's log.</summary>
    private sealed class SceneRecorder : Component
    {
        public StringBuilder Sink = null!;

        protected internal override void OnTriggerEnter(Collider other) => Write('E', other);

        protected internal override void OnTriggerStay(Collider other) => Write('s', other);

        protected internal override void OnTriggerExit(Collider other) => Write('X', other);

        /// <summary>
        /// One entry reads frame, own name, phase letter, other name: "12 ChairECheckPoint0;" is
        /// the chair entering the first checkpoint in frame 12.
        /// </summary>
        private void Write(char phase, Collider other) =>
            Sink.Append(World.Clock.FrameCount).Append(' ').Append(GameObject.Name).Append(phase)
                .Append(other.GameObject.Name).Append(';');
    }
}
