using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Geometry;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;

namespace Curbcut.Game.City;

/// <summary>
/// Short forms for composing low-poly models from primitives: a drawn part is an object scaled to its size,
/// so parts that carry colliders keep their scale at 1 and give the collider its size instead.
/// </summary>
internal static class Props
{
    /// <summary>An empty object at a local position and rotation (Euler degrees).</summary>
    public static GameObject Node(World world, GameObject? parent, string name, Vector3 position, Vector3 euler = default)
    {
        GameObject o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        if (euler != Vector3.Zero)
        {
            o.Transform.LocalEulerAngles = euler;
        }
        return o;
    }

    /// <summary>A drawn primitive: <paramref name="size"/> is its scale (see <see cref="MeshRenderer"/> for the unit shapes).</summary>
    public static MeshRenderer Mesh(World world, GameObject? parent, string name, Primitive shape, Vector3 position,
        Vector3 size, Rgba color, Vector3 euler = default, bool lit = true)
    {
        GameObject o = Node(world, parent, name, position, euler);
        o.Transform.LocalScale = size;
        MeshRenderer m = o.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Color = color;
        m.Lit = lit;
        m.Transparent = color.A < 1f;
        return m;
    }

    /// <summary>A drawn box with a solid collider of the same size (scenery, unless under a rigid body).</summary>
    public static GameObject SolidBox(World world, GameObject? parent, string name, Vector3 position, Vector3 size,
        Rgba color, Vector3 euler = default)
    {
        GameObject o = Node(world, parent, name, position, euler);
        o.Transform.LocalScale = size;
        MeshRenderer m = o.AddComponent<MeshRenderer>();
        m.Color = color;
        o.AddComponent(new BoxCollider());
        return o;
    }

    /// <summary>A solid box whose top face runs from the middle of one edge to the middle of the opposite edge: a ramp.</summary>
    public static GameObject Ramp(World world, GameObject parent, string name, Vector3 from, Vector3 to, float width,
        float thickness, Rgba color)
    {
        Vector3 along = to - from;
        Vector3 forward = Vector3.Normalize(along);
        Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        Vector3 up = Vector3.Cross(forward, side);
        GameObject o = world.CreateObject(name, parent);
        o.Transform.LocalRotation = Transform.LookRotation(forward, up);
        o.Transform.LocalPosition = ((from + to) / 2f) - (up * (thickness / 2f));
        o.Transform.LocalScale = new Vector3(width, thickness, along.Length());
        MeshRenderer m = o.AddComponent<MeshRenderer>();
        m.Color = color;
        o.AddComponent(new BoxCollider());
        return o;
    }

    /// <summary>The rotation for a heading in degrees about the vertical (0 looks along +z, 90 along +x).</summary>
    public static Quaternion Heading(float degrees) => EulerMath.FromEuler(0, degrees, 0);
}
