using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;

namespace Curbcut.Game.Menus;

/// <summary>
/// The 3D scenery behind the menus: the level's city under the level's sun, and copies of models that are
/// drawn only. Nothing here has a body, a collider or a behaviour, so a physics world left over from a
/// level has nothing to push around and the scenery never falls.
/// </summary>
internal static class MenuBackdrop
{
    /// <summary>The level's sky and sun, so a menu and the level it leads to look alike.</summary>
    public static SunAndSky Sky(World world) => CityBuilder.Sky(world);

    /// <summary>The city, drawn only: built as the level builds it, then stripped to its meshes before anything runs.</summary>
    public static GameObject City(World world)
    {
        GameObject city = CityBuilder.Build(world);
        StripToMeshes(world, city);
        return city;
    }

    /// <summary>A camera circling <paramref name="centre"/> slowly, always looking at it.</summary>
    public static GameObject OrbitingCamera(World world, Vector3 centre, float radius, float height, float startDegrees,
        float degreesPerSecond)
    {
        GameObject cam = world.CreateObject("Main Camera");
        cam.AddComponent(new Camera { FieldOfView = 55f });
        var orbit = new OrbitCamera
        {
            centre = centre,
            radius = radius,
            height = height,
            degrees = startDegrees,
            degreesPerSecond = degreesPerSecond,
        };
        cam.AddComponent(orbit);
        orbit.Place();
        return cam;
    }

    /// <summary>
    /// Removes every component but the mesh renderers from a tree that is still being built, so none of them
    /// is ever created: colliders never reach the physics world, triggers never fire.
    /// </summary>
    public static void StripToMeshes(World world, GameObject root)
    {
        foreach (Component c in root.Components.ToArray())
        {
            if (c is not MeshRenderer)
            {
                world.DestroyComponent(c);
            }
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            StripToMeshes(world, root.GetChild(i));
        }
    }

    /// <summary>
    /// A copy of <paramref name="model"/> (a template or a scene object) that is drawn only: its transforms and
    /// mesh renderers, without the parts that draw nothing (trigger volumes, camera points). The model itself
    /// is read, never changed.
    /// </summary>
    public static GameObject DisplayCopy(World world, GameObject model, GameObject? parent, string name)
    {
        GameObject copy = world.CreateObject(name, parent);
        CopyLocal(model.Transform, copy.Transform);
        // The model may be saved hidden (templates are); the copy is shown unless the caller hides it.
        CopyMeshes(world, model, copy);
        return copy;
    }

    private static void CopyMeshes(World world, GameObject from, GameObject to)
    {
        foreach (Component c in from.Components)
        {
            if (c is MeshRenderer m && !m.IsDestroyed)
            {
                to.AddComponent(new MeshRenderer
                {
                    Shape = m.Shape,
                    Color = m.Color,
                    Enabled = m.Enabled,
                    Transparent = m.Transparent,
                    Lit = m.Lit,
                });
            }
        }
        for (int i = 0; i < from.ChildCount; i++)
        {
            GameObject child = from.GetChild(i);
            if (!child.ActiveSelf || !DrawsSomething(child))
            {
                continue;
            }
            GameObject copy = world.CreateObject(child.Name, to);
            CopyLocal(child.Transform, copy.Transform);
            CopyMeshes(world, child, copy);
        }
    }

    private static bool DrawsSomething(GameObject o)
    {
        if (o.GetComponent<MeshRenderer>() is not null)
        {
            return true;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            if (DrawsSomething(o.GetChild(i)))
            {
                return true;
            }
        }
        return false;
    }

    private static void CopyLocal(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }
}

/// <summary>Circles a point at a fixed distance and height on game time, looking at it.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 centre;
    public float radius = 30f;
    public float height = 12f;

    /// <summary>Where on the circle the camera stands, degrees about the vertical from +z.</summary>
    public float degrees;

    public float degreesPerSecond = 3f;

    protected override void OnFrame()
    {
        degrees = (degrees + (degreesPerSecond * Time.DeltaTime)) % 360f;
        Place();
    }

    /// <summary>Puts the camera where <see cref="degrees"/> says and points it at the centre.</summary>
    public void Place()
    {
        float a = degrees * MathF.PI / 180f;
        Transform.Position = centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(centre);
    }
}

/// <summary>Turns its object about the vertical at a steady rate on game time: a display stand.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 20f;

    protected override void OnFrame() =>
        Transform.LocalRotation *= Engine.Geometry.EulerMath.FromEuler(0f, degreesPerSecond * Time.DeltaTime, 0f);
}
