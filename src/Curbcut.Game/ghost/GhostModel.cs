using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;

namespace Curbcut.Game.Ghost;

/// <summary>
/// The look of a wheelchair without its substance: every drawn part of the chair's template copied, pale and
/// see-through, and nothing else. No body, no collider, no trigger and no behaviour, so the ghost can stand where
/// the chair stands, or a car, and nothing in the simulation knows it is there.
/// </summary>
internal static class GhostModel
{
    /// <summary>How much of the ghost shows through: enough to be seen beside the chair, not enough to hide it.</summary>
    public const float Opacity = 0.45f;

    private static readonly Rgba s_tint = Rgba.FromHex("#cfe8ff");

    /// <summary>A ghost of <paramref name="template"/> at the top of the active scene, hidden.</summary>
    public static GameObject Build(World world, GameObject template)
    {
        GameObject root = world.CreateObject("Ghost");
        root.SetActive(false);
        CopyParts(world, template, root);
        return root;
    }

    private static void CopyParts(World world, GameObject from, GameObject to)
    {
        for (int i = 0; i < from.ChildCount; i++)
        {
            GameObject child = from.GetChild(i);
            if (!Draws(child))
            {
                continue;
            }
            GameObject copy = world.CreateObject(child.Name, to);
            Transform t = child.Transform;
            copy.Transform.LocalPosition = t.LocalPosition;
            copy.Transform.LocalRotation = t.LocalRotation;
            copy.Transform.LocalScale = t.LocalScale;
            if (child.GetComponent<MeshRenderer>() is MeshRenderer mesh)
            {
                MeshRenderer m = copy.AddComponent<MeshRenderer>();
                m.Shape = mesh.Shape;
                m.Color = Tint(mesh.Color);
                m.Transparent = true;
                m.Lit = mesh.Lit;
                m.Enabled = mesh.Enabled;
            }
            CopyParts(world, child, copy);
        }
    }

    /// <summary>Whether anything at or under <paramref name="o"/> is drawn.</summary>
    private static bool Draws(GameObject o)
    {
        if (o.GetComponent<MeshRenderer>() is not null)
        {
            return true;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            if (Draws(o.GetChild(i)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The part's own colour, halfway to a pale blue, so the ghost reads as one thing and as the chair it was.</summary>
    private static Rgba Tint(Rgba c)
    {
        Vector3 own = new(c.R, c.G, c.B);
        Vector3 mixed = Vector3.Lerp(own, new Vector3(s_tint.R, s_tint.G, s_tint.B), 0.55f);
        return new Rgba(mixed.X, mixed.Y, mixed.Z, Opacity);
    }
}
