using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Game.Level;

namespace Curbcut.Game.Aids;

/// <summary>
/// Where the chair stands on the shown level's route, for the aids that show the way: which gate comes next
/// (the first shown child of the checkpoint group, the finish after the last gate), how far along the route the
/// chair has come on the leg to it, the point a little ahead on the route to head for, and the distance left
/// along the route. Worked out at most once a frame, when first asked.
/// </summary>
/// <remarks>
/// The route goes round blocks to the curb cuts, so a leg may run back past itself across a street: the chair
/// is followed along the leg from where it was, and only looked for over the whole leg when it has strayed.
/// Where two stretches lie about as near, the one further on wins: a chair that cut a corner is led on from
/// where it is, not sent back round the corner.
/// </remarks>
public sealed class RouteGuide : Component
{
    /// <summary>How far ahead on the route the point to head for lies, metres: short, so it never cuts a corner off a curb cut.</summary>
    public const float Lookahead = 2f;

    /// <summary>How far from the route a chair may be and still be followed along it from where it was.</summary>
    private const float StrayDistance = 4f;

    /// <summary>Metres of distance from the route that one metre further along it is worth, when following the chair.</summary>
    private const float AheadBias = 0.35f;

    /// <summary>Spacing of the points the chair is followed over.</summary>
    private const float FollowStep = 0.1f;

    private LevelsManager? _levels;
    private LevelRoute? _routeSource;
    private float[] _gateAt = [];
    private long _frame = -1;
    private float _at;
    private int _leg = -1;

    /// <summary>The level's route, once the level's content is shown.</summary>
    public RoutePath? Route { get; private set; }

    /// <summary>The gate (or the finish) the chair is on its way to, or null when there is none to show.</summary>
    public GameObject? Target { get; private set; }

    /// <summary>Index among the checkpoint group's children of <see cref="Target"/>, or −1.</summary>
    public int TargetIndex => Target is null ? -1 : _leg;

    /// <summary>Distance along the route of the start of the leg to <see cref="Target"/> (the previous gate, or the spawn).</summary>
    public float LegStart { get; private set; }

    /// <summary>Distance along the route of <see cref="Target"/>.</summary>
    public float LegEnd { get; private set; }

    /// <summary>Distance along the route of the point nearest the chair on the leg.</summary>
    public float At => _at;

    /// <summary>Where to head for on the ground (x, z): a little ahead on the route, never past the target.</summary>
    public Vector2 Aim { get; private set; }

    /// <summary>Metres left to the target along the route, with the way back to the route if the chair has strayed.</summary>
    public float Remaining { get; private set; }

    /// <summary>Distance along the route of each child of the checkpoint group, in order.</summary>
    public IReadOnlyList<float> GateDistances => _gateAt;

    protected override void OnCreated() => _levels = World.FindComponent<LevelsManager>(includeHidden: true);

    /// <summary>Brings the guide up to this frame; false while there is no chair on a route to guide.</summary>
    public bool Refresh()
    {
        long frame = World.Clock.FrameCount;
        if (frame == _frame)
        {
            return Target is not null;
        }
        _frame = frame;
        Target = null;
        LevelsManager? m = _levels;
        if (m is null || m.IsDestroyed || m.checkPoints is null || !FindRoute() || !m.player.Exists())
        {
            return false;
        }
        GameObject group = m.checkPoints;
        int next = -1;
        for (int i = 0; i < group.ChildCount && i < _gateAt.Length; i++)
        {
            if (group.GetChild(i).ActiveSelf)
            {
                next = i;
                break;
            }
        }
        if (next < 0)
        {
            return false;
        }
        RoutePath route = Route!;
        LegStart = next == 0 ? 0f : _gateAt[next - 1];
        LegEnd = _gateAt[next];
        Vector3 p = m.player!.Transform.Position;
        var chair = new Vector2(p.X, p.Z);
        if (next != _leg)
        {
            _leg = next;
            _at = route.Project(chair, LegStart, LegEnd);
        }
        else
        {
            // Along the leg from where it was; over the whole leg once it has wandered off.
            float near = Follow(route, chair, MathF.Max(LegStart, _at - 3f), MathF.Min(LegEnd, _at + 6f));
            _at = Vector2.Distance(route.PointAt(near), chair) <= StrayDistance ? near : route.Project(chair, LegStart, LegEnd);
        }
        Target = group.GetChild(next);
        Aim = route.PointAt(MathF.Min(_at + Lookahead, LegEnd));
        Remaining = (LegEnd - _at) + Vector2.Distance(route.PointAt(_at), chair);
        return true;
    }

    /// <summary>The point of the route between two distances nearest the chair, counting each metre further on against <see cref="AheadBias"/> metres off.</summary>
    private static float Follow(RoutePath route, Vector2 chair, float from, float to)
    {
        float best = from;
        float bestCost = float.MaxValue;
        // The samples only go on along the route: each one's segment is walked on to from the last one's.
        int segment = route.SegmentAt(from);
        for (float s = from; s <= to + 1e-4f; s += FollowStep)
        {
            float cost = Vector2.Distance(route.PointAt(s, ref segment), chair) - (AheadBias * (s - from));
            if (cost < bestCost)
            {
                bestCost = cost;
                best = s;
            }
        }
        return MathF.Min(best, to);
    }

    /// <summary>Takes the shown level's route and finds its gates on it, once per level shown.</summary>
    private bool FindRoute()
    {
        if (_routeSource is not null && !_routeSource.IsDestroyed && _routeSource.GameObject.ActiveInHierarchy)
        {
            return Route is not null;
        }
        _routeSource = World.FindComponent<LevelRoute>();
        Route = null;
        _leg = -1;
        if (_routeSource is null || _routeSource.points.Count < 2)
        {
            return false;
        }
        var route = new RoutePath(_routeSource.points);
        GameObject group = _levels!.checkPoints!;
        _gateAt = new float[group.ChildCount];
        float from = 0f;
        for (int i = 0; i < _gateAt.Length; i++)
        {
            Vector3 g = group.GetChild(i).Transform.Position;
            from = route.Project(new Vector2(g.X, g.Z), from, route.Length);
            _gateAt[i] = from;
        }
        Route = route;
        return true;
    }
}
