using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Traffic;

namespace Curbcut.Game.GamePlay;

/// <summary>
/// Builds the content of one level from its data, saved hidden: the time limit on the root, the tagged spawn
/// point, checkpoint group (gates in order, then the finish) and presentation camera, and the traffic (each
/// car with its danger patch), and the level's light and weather. Only the first gate and the finish are saved shown; the level reveals the others one at
/// a time.
/// </summary>
internal static class LevelContent
{
    /// <summary>Above the main camera's depth, so showing the presentation camera switches the view.</summary>
    public const float PresentationDepth = 10f;

    private static readonly Rgba s_gate = Rgba.FromHex("#36d6ff");
    private static readonly Rgba s_gateFloor = Rgba.FromHex("#36d6ff").WithAlpha(0.28f);
    private static readonly Rgba s_finish = Rgba.FromHex("#ffc940");
    private static readonly Rgba s_finishFloor = Rgba.FromHex("#ffc940").WithAlpha(0.3f);
    private static readonly Rgba s_chequerDark = Rgba.FromHex("#1c232c");
    private static readonly Rgba s_chequerLight = Rgba.FromHex("#f4f6f8");
    private static readonly Rgba s_spawn = Rgba.FromHex("#3a8fe0").WithAlpha(0.55f);

    public static GameObject Build(World world, GameObject parent, LevelData data)
    {
        GameObject root = world.CreateObject("Level" + data.Number, parent);
        root.AddComponent(new LevelTime { levelTime = data.TimeLimit, medals = data.Medals });
        root.AddComponent(new LevelRoute { points = new List<Vector2>(data.Route) });
        // The level's own sun and sky, on its root: shown with the level, it outranks the city's.
        root.AddComponent(CityLooks.Apply(new SunAndSky(), data.Look));

        GameObject spawn = Props.Node(world, root, "SpawnPoint", data.Spawn.Position);
        spawn.Transform.LocalRotation = Props.Heading(data.Spawn.Heading);
        spawn.Tag = "SpawnPoint";
        Props.Mesh(world, spawn, "Pad", Primitive.Cylinder, new Vector3(0, 0.006f, 0), new Vector3(1.5f, 0.01f, 1.5f), s_spawn, lit: false);

        GameObject group = world.CreateObject("CheckPoints", root);
        group.Tag = "CheckPoints";
        for (int i = 0; i < data.CheckPoints.Count; i++)
        {
            GameObject gate = Gate(world, group, "CheckPoint" + (i + 1), data.CheckPoints[i], finish: false);
            gate.SetActive(i == 0);
        }
        Gate(world, group, "Finish", data.Finish, finish: true);

        GameObject cam = world.CreateObject("LevelCamera", root);
        cam.Tag = "LevelCamera";
        cam.Transform.LocalPosition = data.Camera.Position;
        cam.Transform.LookAt(data.Camera.LookAt);
        // Wide, so that a long route fits from low enough that the haze leaves the city readable.
        cam.AddComponent(new Camera { Depth = PresentationDepth, FieldOfView = 66f });
        // While it shows the route, the driving keys wait for the drive rather than walk the focus into the top bar.
        cam.AddComponent<HoldsMovementKeys>();

        GameObject traffic = world.CreateObject("Traffic", root);
        for (int i = 0; i < data.Traffic.Count; i++)
        {
            TrafficCar.Build(world, traffic, "Car" + (i + 1), data.Traffic[i], i);
        }

        root.SetActive(false);
        return root;
    }

    /// <summary>A glowing arch over a deep trigger box: a chair at full speed cannot cross it between two steps.</summary>
    private static GameObject Gate(World world, GameObject parent, string name, GateData g, bool finish)
    {
        GameObject gate = Props.Node(world, parent, name, g.Position);
        gate.Transform.LocalRotation = Props.Heading(g.Heading);
        gate.Tag = finish ? "FinishPoint" : "CheckPoint";
        gate.AddComponent(new BoxCollider { Size = g.Size, Center = new Vector3(0, g.Size.Y / 2, 0), IsTrigger = true });

        Rgba glow = finish ? s_finish : s_gate;
        float half = g.Size.X / 2;
        float h = g.Size.Y;
        for (int s = -1; s <= 1; s += 2)
        {
            Props.Mesh(world, gate, "Post", Primitive.Cylinder, new Vector3(s * (half + 0.15f), (h + 0.3f) / 2, 0),
                new Vector3(0.22f, h + 0.3f, 0.22f), glow, lit: false);
            Props.Mesh(world, gate, "Foot", Primitive.Cylinder, new Vector3(s * (half + 0.15f), 0.06f, 0),
                new Vector3(0.5f, 0.12f, 0.5f), s_chequerDark);
        }
        Props.Mesh(world, gate, "Floor", Primitive.Box, new Vector3(0, 0.012f, 0), new Vector3(g.Size.X, 0.01f, g.Size.Z),
            finish ? s_finishFloor : s_gateFloor, lit: false);
        if (finish)
        {
            // A chequered banner across the top.
            const int cells = 10;
            float cell = (g.Size.X + 0.3f) / cells;
            for (int row = 0; row < 2; row++)
            {
                for (int c = 0; c < cells; c++)
                {
                    float x = -((g.Size.X + 0.3f) / 2) + ((c + 0.5f) * cell);
                    Rgba col = (row + c) % 2 == 0 ? s_chequerDark : s_chequerLight;
                    Props.Mesh(world, gate, "Chequer", Primitive.Box, new Vector3(x, h + 0.15f + (row * cell), 0),
                        new Vector3(cell, cell, 0.08f), col, lit: false);
                }
            }
        }
        else
        {
            Props.Mesh(world, gate, "Beam", Primitive.Box, new Vector3(0, h + 0.2f, 0), new Vector3(g.Size.X + 0.52f, 0.22f, 0.22f),
                glow, lit: false);
        }
        // The gate stands still and may be merged with the scenery; the diamond, added after, spins.
        RenderRegistry.MarkStatic(gate);
        // A spinning diamond above the gate, to be seen from across the plaza.
        GameObject marker = Props.Node(world, gate, "Marker", new Vector3(0, h + 1.1f, 0));
        marker.AddComponent<ActionManager>().actionType = iTweenActionType.CheckPointRotation;
        Props.Mesh(world, marker, "Diamond", Primitive.Box, Vector3.Zero, new Vector3(0.42f, 0.42f, 0.42f), glow, new Vector3(45f, 0, 45f),
            lit: false);
        return gate;
    }
}
