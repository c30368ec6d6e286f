using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Aids;

/// <summary>
/// The level's route drawn into the world. While the presentation camera shows the level, the whole route from
/// the start to the finish is traced over the map, through the buildings, with a mark at the start and at every
/// gate. In play, when the player's route line setting draws it in this level, a line on the ground runs from
/// the chair along the route to the next gate, over the curb cuts the way takes, and shortens as the chair
/// goes. The pieces are built the first time the level's route is known and carry no colliders.
/// </summary>
public sealed class RouteMarkings : Component
{
    /// <summary>Width of the line on the ground, metres.</summary>
    public const float LineWidth = 0.32f;

    /// <summary>
    /// Width of the traced route over the map, and of its dark edge, for each metre between the presentation
    /// camera and the middle of the route: the same few pixels wide from any height.
    /// </summary>
    public const float TraceWidth = 0.022f;

    public const float TraceEdge = 0.034f;

    /// <summary>How far above the ground the line lies: over the road paint and the gate floors.</summary>
    private const float Lift = 0.028f;

    private const float Thickness = 0.012f;

    /// <summary>Spacing of the height samples that find where the route climbs a curb cut.</summary>
    private const float Sampling = 0.1f;

    private static readonly Rgba s_line = Rgba.FromHex("#5fe0ff");
    private static readonly Rgba s_trace = Rgba.FromHex("#36d6ff");
    private static readonly Rgba s_traceEdge = Rgba.FromHex("#10151c");
    private static readonly Rgba s_start = Rgba.FromHex("#3a8fe0");
    private static readonly Rgba s_finish = Rgba.FromHex("#ffc940");

    /// <summary>Where the chair stands on the route.</summary>
    public RouteGuide? guide;

    private readonly List<Piece> _pieces = new();
    private readonly List<bool> _cut = new();
    private readonly List<(float At, GameObject Joint)> _joints = new();
    private LevelsManager? _levels;
    private GameObject? _trace;
    private GameObject? _line;
    private RoutePath? _builtFor;
    private int _shownLeg = -2;

    /// <summary>A straight stretch of the route with its ground rising or falling evenly.</summary>
    private readonly record struct Piece(float From, float To, float FromHeight, float ToHeight, Transform Line);

    /// <summary>True while the whole route is traced over the presentation.</summary>
    public bool TraceShown => _trace is not null && _trace.ActiveSelf;

    /// <summary>True while the line on the ground is shown.</summary>
    public bool LineShown => _line is not null && _line.ActiveSelf;

    /// <summary>Where the line on the ground begins and ends now, as distances along the route (tests).</summary>
    public (float From, float To) LineSpan { get; private set; }

    protected override void OnCreated() => _levels = World.FindComponent<LevelsManager>(includeHidden: true);

    protected override void OnAfterFrame()
    {
        LevelsManager? m = _levels;
        if (guide is null || m is null || m.IsDestroyed)
        {
            return;
        }
        bool guided = guide.Refresh();
        if (guide.Route is RoutePath route && route != _builtFor)
        {
            Build(route, m.checkPoints!);
        }
        bool presenting = m.levelCamera is not null && m.levelCamera.ActiveInHierarchy;
        Show(_trace, presenting && _builtFor is not null);
        GameManager gm = GameManager.instance;
        bool line = guided && m.CountdownRunning && !gm.isLevelCompleted && !gm.isLevelFailed
            && SettingsService.Of(World).ShowsRouteLine(gm.currentSelectedLevel);
        Show(_line, line);
        if (line)
        {
            FollowChair();
        }
    }

    private static void Show(GameObject? o, bool on)
    {
        if (o is not null && o.ActiveSelf != on)
        {
            o.SetActive(on);
        }
    }

    // ---------------------------------------------------------------- in play

    /// <summary>Shows the pieces of the leg to the next gate from the chair on, the one under the chair cut short.</summary>
    private void FollowChair()
    {
        RoutePath route = _builtFor!;
        float from = guide!.At;
        float to = guide.LegEnd;
        LineSpan = (from, to);
        bool newLeg = guide.TargetIndex != _shownLeg;
        _shownLeg = guide.TargetIndex;
        for (int i = 0; i < _pieces.Count; i++)
        {
            Piece p = _pieces[i];
            bool on = p.To > from + 0.01f && p.From < to - 0.01f;
            GameObject o = p.Line.GameObject;
            if (o.ActiveSelf != on)
            {
                o.SetActive(on);
            }
            // The piece under the chair starts at the chair; one cut short before is laid whole again once the
            // chair has backed off it.
            bool cut = on && p.From < from;
            if (cut || (on && (_cut[i] || newLeg)))
            {
                float start = MathF.Max(p.From, from);
                float h = p.FromHeight + ((p.ToHeight - p.FromHeight) * Share(start, p.From, p.To));
                Place(p.Line, route, start, p.To, h, p.ToHeight, LineWidth);
            }
            _cut[i] = cut;
        }
        foreach ((float at, GameObject joint) in _joints)
        {
            bool on = at > from && at < to;
            if (joint.ActiveSelf != on)
            {
                joint.SetActive(on);
            }
        }
    }

    private static float Share(float s, float from, float to) => to - from < 1e-5f ? 0f : (s - from) / (to - from);

    // ---------------------------------------------------------------- building

    private void Build(RoutePath route, GameObject checkPoints)
    {
        if (_trace is not null)
        {
            World.Destroy(_trace);
            World.Destroy(_line!);
        }
        _pieces.Clear();
        _cut.Clear();
        _joints.Clear();
        _builtFor = route;
        _shownLeg = -2;
        // Beside the level's content, like the other aids' pieces: the checkpoint group's children are counted by the game.
        GameObject? level = checkPoints.Transform.Parent?.GameObject;
        _trace = World.CreateObject("RouteTrace", level);
        _line = World.CreateObject("RouteLine", level);

        var stretches = Stretches(route, guide!.GateDistances);
        float range = 50f;
        if (_levels!.levelCamera is GameObject camera)
        {
            Vector2 middle = Vector2.Zero;
            foreach (Vector2 p in route.Points)
            {
                middle += p / route.Points.Count;
            }
            range = Vector3.Distance(camera.Transform.Position, new Vector3(middle.X, 0f, middle.Y));
        }
        float width = TraceWidth * range;
        float edge = TraceEdge * range;
        // The dark edge first: the traces draw in the order they were made, the bright line over it.
        foreach ((float a, float b, float ha, float hb) in stretches)
        {
            Trace(Props.Mesh(World, _trace, "Edge", Primitive.Box, Vector3.Zero, Vector3.One, s_traceEdge, lit: false), route, a, b, ha, hb, edge);
        }
        for (int i = 1; i < route.Points.Count - 1; i++)
        {
            Disc(_trace, "EdgeJoint", route.Points[i], edge, s_traceEdge, onTop: true);
        }
        foreach ((float a, float b, float ha, float hb) in stretches)
        {
            Trace(Props.Mesh(World, _trace, "Trace", Primitive.Box, Vector3.Zero, Vector3.One, s_trace, lit: false), route, a, b, ha, hb, width);
        }
        for (int i = 1; i < route.Points.Count - 1; i++)
        {
            Disc(_trace, "Joint", route.Points[i], width, s_trace, onTop: true);
        }
        // The start, then each gate and the finish, each a ring round a dot.
        Mark(route.Points[0], s_start, edge);
        IReadOnlyList<float> gates = guide.GateDistances;
        for (int i = 0; i < gates.Count; i++)
        {
            Mark(route.PointAt(gates[i]), i == gates.Count - 1 ? s_finish : s_trace, edge);
        }
        _trace.SetActive(false);

        foreach ((float a, float b, float ha, float hb) in stretches)
        {
            MeshRenderer m = Props.Mesh(World, _line, "Line", Primitive.Box, Vector3.Zero, Vector3.One, s_line, lit: false);
            Place(m.Transform, route, a, b, ha, hb, LineWidth);
            _pieces.Add(new Piece(a, b, ha, hb, m.Transform));
            _cut.Add(false);
        }
        float at = 0f;
        for (int i = 1; i < route.Points.Count - 1; i++)
        {
            at += Vector2.Distance(route.Points[i - 1], route.Points[i]);
            _joints.Add((at, Disc(_line, "Joint", route.Points[i], LineWidth, s_line, onTop: false)));
        }
        _line.SetActive(false);
    }

    private void Trace(MeshRenderer m, RoutePath route, float a, float b, float ha, float hb, float width)
    {
        m.OnTop = true;
        Place(m.Transform, route, a, b, ha, hb, width);
    }

    private void Mark(Vector2 at, Rgba colour, float edge)
    {
        Disc(_trace!, "Mark", at, edge * 2.2f, s_traceEdge, onTop: true);
        Disc(_trace!, "Mark", at, edge * 1.7f, colour, onTop: true);
        Disc(_trace!, "Mark", at, edge * 1.1f, s_traceEdge, onTop: true);
        Disc(_trace!, "Mark", at, edge * 0.7f, colour, onTop: true);
    }

    private GameObject Disc(GameObject parent, string name, Vector2 at, float width, Rgba colour, bool onTop)
    {
        float ground = CityMap.GroundHeight(at.X, at.Y);
        MeshRenderer m = Props.Mesh(World, parent, name, Primitive.Cylinder, new Vector3(at.X, ground + Lift, at.Y),
            new Vector3(width, Thickness, width), colour, lit: false);
        m.OnTop = onTop;
        return m.GameObject;
    }

    /// <summary>Lays a flat box along the route from <paramref name="a"/> to <paramref name="b"/>, resting on the ground.</summary>
    private static void Place(Transform t, RoutePath route, float a, float b, float ha, float hb, float width)
    {
        Vector2 p = route.PointAt(a);
        Vector2 q = route.PointAt(b);
        var from = new Vector3(p.X, ha + Lift, p.Y);
        var to = new Vector3(q.X, hb + Lift, q.Y);
        Vector3 along = to - from;
        float length = along.Length();
        if (length < 1e-4f)
        {
            t.LocalScale = Vector3.Zero;
            return;
        }
        Vector3 forward = along / length;
        Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        t.LocalRotation = Transform.LookRotation(forward, Vector3.Cross(forward, side));
        t.LocalPosition = (from + to) / 2f;
        // A hair longer, so that two pieces meeting where a curb cut starts leave no gap.
        t.LocalScale = new Vector3(width, Thickness, length + 0.02f);
    }

    /// <summary>
    /// The route cut into straight stretches over ground that is level or slopes evenly: at its corners, at
    /// its gates and wherever the slope changes (the top and foot of each curb cut).
    /// </summary>
    private static List<(float From, float To, float FromHeight, float ToHeight)> Stretches(RoutePath route, IReadOnlyList<float> gates)
    {
        var cuts = new SortedSet<float> { 0f, route.Length };
        float corner = 0f;
        for (int i = 1; i < route.Points.Count; i++)
        {
            corner += Vector2.Distance(route.Points[i - 1], route.Points[i]);
            cuts.Add(corner);
        }
        foreach (float g in gates)
        {
            cuts.Add(g);
        }
        var list = new List<(float, float, float, float)>();
        float? last = null;
        foreach (float c in cuts)
        {
            if (last is float a && c - a > 1e-3f)
            {
                Even(route, a, c, list);
            }
            last = c;
        }
        return list;
    }

    private static void Even(RoutePath route, float a, float b, List<(float, float, float, float)> into)
    {
        int n = Math.Max(1, (int)MathF.Ceiling((b - a) / Sampling));
        float step = (b - a) / n;
        float start = a;
        float startHeight = Ground(route, a);
        float previous = startHeight;
        float slope = float.NaN;
        for (int i = 1; i <= n; i++)
        {
            float s = i == n ? b : a + (i * step);
            float h = Ground(route, s);
            float rise = h - previous;
            if (!float.IsNaN(slope) && MathF.Abs(rise - slope) > 0.002f)
            {
                float end = s - step;
                into.Add((start, end, startHeight, previous));
                start = end;
                startHeight = previous;
            }
            slope = rise;
            previous = h;
        }
        into.Add((start, b, startHeight, previous));
    }

    private static float Ground(RoutePath route, float s)
    {
        Vector2 p = route.PointAt(s);
        return CityMap.GroundHeight(p.X, p.Y);
    }
}
