using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.City;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Aids;

/// <summary>
/// High-visibility cues, while the player has them on: the gates, the finish and a lit danger patch become
/// readable without telling colours apart. In the street, gate posts get black and white bands and the
/// gate floor a white frame, the finish a chequered frame, and a lit patch hazard stripes inside a
/// black-and-white border. On screen, a word tag with its own shape sits over each: a diamond and "GATE n"
/// over the next gate, a chequer and "FINISH" over the finish, a "!" and "DANGER" over a lit patch. The
/// street pieces are built, hidden, when the level is shown, and carry no colliders.
/// </summary>
public sealed class HighVisibilityCues : Component
{
    private const int MaxTags = 6;

    private static readonly Vector2 s_tagSize = new(196, 46);

    private static readonly Rgba s_black = Rgba.FromHex("#111417");
    private static readonly Rgba s_white = Rgba.FromHex("#f4f6f8");
    private static readonly Rgba s_hazard = Rgba.FromHex("#ffd400");
    private static readonly Rgba s_tagFill = new(0.04f, 0.05f, 0.07f, 0.88f);

    private readonly List<(GameObject Gate, GameObject Cue)> _gates = new();
    private readonly List<(MeshRenderer Patch, GameObject Cue)> _patches = new();
    private readonly Tag[] _tags = new Tag[MaxTags];
    private readonly string?[] _gateTexts = new string?[100];
    private LevelsManager? _levels;
    private GameObject? _group;
    private bool _built;
    private bool _shown;

    /// <summary>The words on the shown tags, in tag order (tests).</summary>
    public IEnumerable<string> ShownTags
    {
        get
        {
            foreach (Tag t in _tags)
            {
                if (t.Root is not null && t.Root.ActiveSelf)
                {
                    yield return t.Text!.Text;
                }
            }
        }
    }

    protected override void OnCreated()
    {
        _levels = World.FindComponent<LevelsManager>(includeHidden: true);
        for (int i = 0; i < MaxTags; i++)
        {
            _tags[i] = BuildTag(i);
        }
    }

    protected override void OnAfterFrame()
    {
        bool level = _levels is not null && !_levels.IsDestroyed && _levels.checkPoints is not null;
        if (level && !_built)
        {
            // Built, hidden, as soon as the level is shown, wanted or not: turning the cues on in play then
            // only shows what is there.
            Build(_levels!.checkPoints!);
        }
        bool wanted = level && SettingsService.Of(World).HighVisibility;
        if (!wanted)
        {
            if (_shown)
            {
                ShowStreetCues(false);
                HideTags(0);
            }
            return;
        }
        ShowStreetCues(true);
        PlaceTags();
    }

    // ---------------------------------------------------------------- street

    private void ShowStreetCues(bool on)
    {
        _shown = on;
        if (_group is not null && _group.ActiveSelf != on)
        {
            _group.SetActive(on);
        }
        foreach ((GameObject gate, GameObject cue) in _gates)
        {
            bool show = on && gate.ActiveInHierarchy;
            if (cue.ActiveSelf != show)
            {
                cue.SetActive(show);
            }
        }
        foreach ((MeshRenderer patch, GameObject cue) in _patches)
        {
            bool show = on && !patch.IsDestroyed && patch.Enabled && patch.GameObject.ActiveInHierarchy;
            if (cue.ActiveSelf != show)
            {
                cue.SetActive(show);
            }
        }
    }

    private void Build(GameObject checkPoints)
    {
        _built = true;
        // A group of its own beside the level's content: the checkpoint group's children are counted by the game.
        GameObject group = World.CreateObject("HighVisibilityCues", checkPoints.Transform.Parent?.GameObject);
        _group = group;
        int count = checkPoints.ChildCount;
        for (int i = 0; i < count; i++)
        {
            GameObject gate = checkPoints.GetChild(i);
            _gates.Add((gate, GateCue(group, gate, finish: i == count - 1)));
        }
        foreach (GameObject p in World.FindAllWithTag("Danger"))
        {
            if (p.GetComponent<MeshRenderer>() is MeshRenderer mesh)
            {
                _patches.Add((mesh, PatchCue(group, p)));
            }
        }
        group.SetActive(false);
    }

    /// <summary>A piece standing where <paramref name="source"/> stands, in the cue group.</summary>
    private GameObject Standing(GameObject group, GameObject source, string name)
    {
        GameObject cue = World.CreateObject(name, group);
        cue.Transform.Position = source.Transform.Position;
        cue.Transform.Rotation = source.Transform.Rotation;
        return cue;
    }

    /// <summary>The cue pieces of a gate; shown only while the gate is (passed gates are hidden).</summary>
    private GameObject GateCue(GameObject group, GameObject gate, bool finish)
    {
        Vector3 size = gate.GetComponent<BoxCollider>()?.Size ?? new Vector3(3f, 2.4f, 1f);
        GameObject cue = Standing(group, gate, gate.Name + "Cue");
        float half = size.X / 2f;
        float height = size.Y + 0.3f;
        // Bands round both posts, a little wider than the posts so they cover them.
        const float band = 0.3f;
        int bands = Math.Max(2, (int)(height / band));
        for (int s = -1; s <= 1; s += 2)
        {
            for (int b = 0; b < bands; b++)
            {
                Rgba c = (b % 2 == 0) == finish ? s_white : s_black;
                Props.Mesh(World, cue, "Band", Primitive.Cylinder, new Vector3(s * (half + 0.15f), (b + 0.5f) * band, 0),
                    new Vector3(0.27f, band, 0.27f), c, lit: false);
            }
        }
        // A frame round the gate's floor: plain white for a gate, chequered for the finish.
        float depth = Math.Max(size.Z, 0.6f);
        const float edge = 0.16f;
        if (finish)
        {
            int cells = Math.Max(4, (int)(size.X / 0.4f));
            float cell = size.X / cells;
            for (int row = -1; row <= 1; row += 2)
            {
                for (int c = 0; c < cells; c++)
                {
                    Rgba col = (c + (row > 0 ? 1 : 0)) % 2 == 0 ? s_black : s_white;
                    Props.Mesh(World, cue, "Chequer", Primitive.Box,
                        new Vector3(-half + ((c + 0.5f) * cell), 0.02f, row * ((depth / 2f) + (edge / 2f))),
                        new Vector3(cell, 0.012f, edge * 1.6f), col, lit: false);
                }
            }
        }
        else
        {
            for (int row = -1; row <= 1; row += 2)
            {
                Props.Mesh(World, cue, "Frame", Primitive.Box, new Vector3(0, 0.02f, row * ((depth / 2f) + (edge / 2f))),
                    new Vector3(size.X + (edge * 2f), 0.012f, edge), s_white, lit: false);
                Props.Mesh(World, cue, "Frame", Primitive.Box, new Vector3(row * (half + (edge / 2f)), 0.02f, 0),
                    new Vector3(edge, 0.012f, depth), s_white, lit: false);
            }
        }
        cue.SetActive(false);
        return cue;
    }

    /// <summary>Hazard stripes across a patch inside a black and a white border (not under the patch, which is scaled).</summary>
    private GameObject PatchCue(GameObject group, GameObject patch)
    {
        Vector3 scale = patch.Transform.LossyScale;
        GameObject cue = Standing(group, patch, patch.Name + "Cue");
        float w = scale.X;
        float d = scale.Z;
        // Stripes run across the longer side so there are always several.
        bool alongX = w >= d;
        float length = alongX ? w : d;
        float width = alongX ? d : w;
        int stripes = Math.Max(3, (int)(length / 0.6f));
        if (stripes % 2 == 0)
        {
            stripes++;
        }
        float step = length / stripes;
        for (int i = 0; i < stripes; i++)
        {
            Rgba c = i % 2 == 0 ? s_black : s_hazard;
            float at = -(length / 2f) + ((i + 0.5f) * step);
            Vector3 pos = alongX ? new Vector3(at, 0.025f, 0) : new Vector3(0, 0.025f, at);
            Vector3 size = alongX ? new Vector3(step, 0.01f, width) : new Vector3(width, 0.01f, step);
            Props.Mesh(World, cue, "Stripe", Primitive.Box, pos, size, c, lit: false);
        }
        Border(cue, w + 0.5f, d + 0.5f, 0.25f, s_black, 0.03f);
        Border(cue, w + 0.1f, d + 0.1f, 0.12f, s_white, 0.035f);
        cue.SetActive(false);
        return cue;
    }

    private void Border(GameObject parent, float w, float d, float thick, Rgba color, float y)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            Props.Mesh(World, parent, "Border", Primitive.Box, new Vector3(0, y, s * (d - thick) / 2f), new Vector3(w, 0.01f, thick),
                color, lit: false);
            Props.Mesh(World, parent, "Border", Primitive.Box, new Vector3(s * (w - thick) / 2f, y, 0), new Vector3(thick, 0.01f, d),
                color, lit: false);
        }
    }

    // ---------------------------------------------------------------- screen tags

    private void PlaceTags()
    {
        int used = 0;
        Camera? camera = World.Renderers.ActiveCamera;
        bool playing = _levels!.CountdownRunning;
        if (camera is not null && playing)
        {
            for (int i = 0; i < _gates.Count && used < MaxTags; i++)
            {
                GameObject gate = _gates[i].Gate;
                if (!gate.ActiveInHierarchy)
                {
                    continue;
                }
                bool finish = i == _gates.Count - 1;
                Vector3 size = gate.GetComponent<BoxCollider>()?.Size ?? new Vector3(3f, 2.4f, 1f);
                Vector3 top = gate.Transform.TransformPoint(new Vector3(0, size.Y + 0.9f, 0));
                string text = finish ? GameText.Get(TextKey.CueFinish) : GateText(i + 1);
                if (Place(camera, top, text, finish ? TagShape.Chequer : TagShape.Diamond, used))
                {
                    used++;
                }
            }
            for (int i = 0; i < _patches.Count && used < MaxTags; i++)
            {
                MeshRenderer patch = _patches[i].Patch;
                if (patch.IsDestroyed || !patch.Enabled || !patch.GameObject.ActiveInHierarchy)
                {
                    continue;
                }
                Vector3 at = patch.Transform.Position + new Vector3(0, 1.2f, 0);
                if (Place(camera, at, GameText.Get(TextKey.CueDanger), TagShape.Warning, used))
                {
                    used++;
                }
            }
        }
        HideTags(used);
    }

    private string GateText(int n) =>
        n < _gateTexts.Length
            ? _gateTexts[n] ??= GameText.Format(TextKey.CueGate, n.ToString(CultureInfo.InvariantCulture))
            : GameText.Format(TextKey.CueGate, n.ToString(CultureInfo.InvariantCulture));

    private bool Place(Camera camera, Vector3 world, string text, TagShape shape, int index)
    {
        if (!ScreenProjection.ToReference(camera, world, out Vector2 point))
        {
            return false;
        }
        Vector2 reference = RectTransform.ReferenceSize;
        if (point.X < -100 || point.Y < -50 || point.X > reference.X + 100 || point.Y > reference.Y + 50)
        {
            return false;
        }
        // Kept below the heads-up bar and the arrow, and above the driving hint, however near the gate is.
        float scale = MathF.Abs(GameObject.Transform.LossyScale.Y);
        point.Y = Math.Clamp(point.Y, 120f * scale, reference.Y - (190f * scale));
        // A tag that would cover one already placed stacks under it (a patch under its gate).
        for (int tries = 0; tries < MaxTags; tries++)
        {
            bool clear = true;
            for (int i = 0; i < index; i++)
            {
                Vector3 other = _tags[i].Root!.Transform.Position;
                if (MathF.Abs(other.X - point.X) < s_tagSize.X * scale && MathF.Abs(other.Y - point.Y) < (s_tagSize.Y + 4f) * scale)
                {
                    point.Y = other.Y - ((s_tagSize.Y + 6f) * scale);
                    clear = false;
                }
            }
            if (clear)
            {
                break;
            }
        }
        Tag tag = _tags[index];
        if (!tag.Root!.ActiveSelf)
        {
            tag.Root.SetActive(true);
        }
        tag.Root.Transform.Position = new Vector3(point, 0);
        if (!ReferenceEquals(tag.Text!.Text, text))
        {
            tag.Text.Text = text;
        }
        for (int s = 0; s < tag.Shapes.Length; s++)
        {
            bool show = s == (int)shape;
            if (tag.Shapes[s].ActiveSelf != show)
            {
                tag.Shapes[s].SetActive(show);
            }
        }
        return true;
    }

    private void HideTags(int from)
    {
        for (int i = from; i < MaxTags; i++)
        {
            if (_tags[i].Root is GameObject r && r.ActiveSelf)
            {
                r.SetActive(false);
            }
        }
    }

    private enum TagShape
    {
        Diamond,
        Chequer,
        Warning,
    }

    private struct Tag
    {
        public GameObject? Root;
        public Label? Text;
        public GameObject[] Shapes;
    }

    private Tag BuildTag(int i)
    {
        GameObject root = World.CreateUiObject("CueTag" + i, GameObject);
        root.RectTransform!.Place(Vector2.Zero, s_tagSize, Vector2.Zero);
        Image pill = root.AddComponent<Image>();
        pill.Color = s_tagFill;
        pill.CornerRadius = 23;
        pill.Outline = s_white;
        pill.OutlineWidth = 3;
        pill.RaycastTarget = false;

        GameObject diamond = UiBuild.Group(World, root, "Diamond", new Vector2(30, 30), new Vector2(-70, 0));
        UiBuild.Shape(World, diamond, "Square", ImageShape.Rectangle, new Vector2(20, 20), Vector2.Zero, s_white, rotation: 45);

        GameObject chequer = UiBuild.Group(World, root, "Chequer", new Vector2(30, 30), new Vector2(-70, 0));
        for (int c = 0; c < 4; c++)
        {
            Vector2 at = new((c % 2 == 0 ? -6 : 6), (c < 2 ? 6 : -6));
            UiBuild.Shape(World, chequer, "Cell", ImageShape.Rectangle, new Vector2(12, 12), at, (c == 0 || c == 3) ? s_white : s_black);
        }

        GameObject warning = UiBuild.Group(World, root, "Warning", new Vector2(30, 30), new Vector2(-70, 0));
        UiBuild.Shape(World, warning, "Disc", ImageShape.Circle, new Vector2(28, 28), Vector2.Zero, s_hazard);
        Label bang = UiBuild.Text(World, warning, "Mark", "!", 24, new Vector2(28, 28), Vector2.Zero, s_black, bold: true);
        bang.Shadow = Rgba.Clear;

        Label text = UiBuild.Text(World, root, "Text", "", 22, new Vector2(140, 40), new Vector2(16, 0), s_white, bold: true);
        root.SetActive(false);
        return new Tag { Root = root, Text = text, Shapes = [diamond, chequer, warning] };
    }
}

/// <summary>Where a point of the 3D world shows on screen, in the interface's reference space.</summary>
public static class ScreenProjection
{
    /// <summary>
    /// Projects <paramref name="world"/> through <paramref name="camera"/> (looking along its +z, vertical
    /// field of view, the reference aspect). False when the point lies behind the camera.
    /// </summary>
    public static bool ToReference(Camera camera, Vector3 world, out Vector2 point)
    {
        Transform t = camera.Transform;
        Vector3 d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        if (z < 0.1f)
        {
            point = default;
            return false;
        }
        Vector2 half = RectTransform.ReferenceSize / 2f;
        float focal = half.Y / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        point = new Vector2(half.X + (Vector3.Dot(d, t.Right) / z * focal), half.Y + (Vector3.Dot(d, t.Up) / z * focal));
        return true;
    }
}
