using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;
using Curbcut.Game.Level;

namespace Curbcut.Game.Aids;

/// <summary>
/// A dimmed outline of the gate after the next one (or of the finish, when the next gate is the last), so the
/// player sees where the way goes on from the gate ahead. The level shows its gates one at a time; the outline
/// is a piece of its own beside them, without a trigger, and is gone once the gate itself shows. The outlines
/// are built the first time the level's checkpoints are known.
/// </summary>
public sealed class GatePreview : Component
{
    private static readonly Rgba s_gate = Rgba.FromHex("#36d6ff").WithAlpha(0.32f);
    private static readonly Rgba s_finish = Rgba.FromHex("#ffc940").WithAlpha(0.32f);

    private readonly List<GameObject> _outlines = new();
    private LevelsManager? _levels;
    private GameObject? _builtFor;
    private int _shown = -1;

    /// <summary>Index among the checkpoint group's children of the gate shown dimmed, or −1.</summary>
    public int Shown => _shown;

    protected override void OnCreated() => _levels = World.FindComponent<LevelsManager>(includeHidden: true);

    protected override void OnAfterFrame()
    {
        LevelsManager? m = _levels;
        GameObject? group = m is null || m.IsDestroyed ? null : m.checkPoints;
        if (group is null)
        {
            return;
        }
        if (group != _builtFor)
        {
            Build(group);
        }
        int next = -1;
        for (int i = 0; i < group.ChildCount; i++)
        {
            if (group.GetChild(i).ActiveSelf)
            {
                next = i;
                break;
            }
        }
        bool playing = !Core.GameManager.instance.isGamePlayFinished;
        int wanted = playing && next >= 0 && next + 1 < group.ChildCount && !group.GetChild(next + 1).ActiveSelf ? next + 1 : -1;
        if (wanted == _shown)
        {
            return;
        }
        if (_shown >= 0)
        {
            _outlines[_shown].SetActive(false);
        }
        if (wanted >= 0)
        {
            _outlines[wanted].SetActive(true);
        }
        _shown = wanted;
    }

    private void Build(GameObject group)
    {
        _builtFor = group;
        _outlines.Clear();
        _shown = -1;
        GameObject parent = World.CreateObject("GatePreviews", group.Transform.Parent?.GameObject);
        for (int i = 0; i < group.ChildCount; i++)
        {
            _outlines.Add(Outline(parent, group.GetChild(i), finish: i == group.ChildCount - 1));
        }
    }

    /// <summary>The gate's posts, beam and marker, see-through and still.</summary>
    private GameObject Outline(GameObject parent, GameObject gate, bool finish)
    {
        Vector3 size = gate.GetComponent<BoxCollider>()?.Size ?? new Vector3(4f, 2.6f, 1.6f);
        GameObject o = World.CreateObject(gate.Name + "Preview", parent);
        o.Transform.Position = gate.Transform.Position;
        o.Transform.Rotation = gate.Transform.Rotation;
        Rgba glow = finish ? s_finish : s_gate;
        float half = size.X / 2;
        float h = size.Y;
        for (int s = -1; s <= 1; s += 2)
        {
            Props.Mesh(World, o, "Post", Primitive.Cylinder, new Vector3(s * (half + 0.15f), (h + 0.3f) / 2, 0),
                new Vector3(0.22f, h + 0.3f, 0.22f), glow, lit: false);
        }
        Props.Mesh(World, o, "Beam", Primitive.Box, new Vector3(0, h + 0.2f, 0), new Vector3(size.X + 0.52f, 0.22f, 0.22f), glow, lit: false);
        Props.Mesh(World, o, "Marker", Primitive.Box, new Vector3(0, h + 1.1f, 0), new Vector3(0.42f, 0.42f, 0.42f), glow,
            new Vector3(45f, 0, 45f), lit: false);
        o.SetActive(false);
        return o;
    }
}
