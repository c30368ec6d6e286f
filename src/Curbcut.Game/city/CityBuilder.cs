using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;

namespace Curbcut.Game.City;

/// <summary>
/// Builds the city of <see cref="CityMap"/> under one root object: the road, the raised blocks and plots with
/// their curbs and curb cuts, the road paint, the scenery (<see cref="CityScenery"/>) and the road "Surface"
/// trigger that notices a chair lying on the ground (the level adds the rule that reads it); and the sun and
/// sky over it.
/// </summary>
internal static class CityBuilder
{
    private static readonly Rgba s_asphalt = Rgba.FromHex("#3b4049");
    private static readonly Rgba s_sidewalk = Rgba.FromHex("#b8b3a8");
    private static readonly Rgba s_plots = Rgba.FromHex("#aaa597");
    private static readonly Rgba s_curb = Rgba.FromHex("#d9d5cc");
    private static readonly Rgba s_cut = Rgba.FromHex("#c9c2b2");
    private static readonly Rgba s_grass = Rgba.FromHex("#5f8a4a");
    private static readonly Rgba s_hedge = Rgba.FromHex("#3f6e3a");
    private static readonly Rgba s_paint = Rgba.FromHex("#f1f2ee");
    private static readonly Rgba s_yellow = Rgba.FromHex("#f2c14e");

    private static SightBlockers? s_blockers;

    /// <summary>The city's sun, sky and fog; the menus build the same, so they look like the level they lead to.</summary>
    public static SunAndSky Sky(World world)
    {
        SunAndSky env = world.CreateObject("Environment").AddComponent<SunAndSky>();
        return CityLooks.ApplyMenus(env);
    }

    /// <summary>Builds the city, dressed for <paramref name="look"/>, and returns its root.</summary>
    public static GameObject Build(World world, CityLook look = CityLook.Noon)
    {
        GameObject city = world.CreateObject("City");
        BuildGround(world, city);
        foreach (RaisedArea area in CityMap.Raised)
        {
            BuildRaisedArea(world, city, area);
        }
        BuildMarkings(world, city);
        CityScenery.Build(world, city, CityLooks.LitWindows(look));
        BuildSurface(world, city);
        // The city never moves: the renderer may merge it into a few large meshes.
        RenderRegistry.MarkStatic(city);
        // What the follow camera keeps clear of, gathered once: the city never moves, and every build of it is
        // the same, so the first build's blockers serve the later ones (a walk of some 4,000 objects saved).
        s_blockers ??= SightBlockers.Collect(city);
        city.AddComponent(s_blockers.Share());
        return city;
    }

    // ------------------------------------------------------------------ ground

    private static void BuildGround(World world, GameObject city)
    {
        Rect b = CityMap.Bounds;
        // The road is the top of one big slab; the fields beyond the hedge are drawn only.
        Props.SolidBox(world, city, "Road", new Vector3(0, -0.5f, 0), new Vector3(b.Width, 1f, b.Depth), s_asphalt);
        Props.Mesh(world, city, "Fields", Primitive.Plane, new Vector3(0, -0.02f, 0), new Vector3(600, 1, 600), s_grass);
        const float h = 1.1f;
        const float t = 0.8f;
        float y = CityMap.CurbHeight + (h / 2);
        Props.SolidBox(world, city, "HedgeS", new Vector3(0, y, b.MinZ + (t / 2)), new Vector3(b.Width, h, t), s_hedge);
        Props.SolidBox(world, city, "HedgeN", new Vector3(0, y, b.MaxZ - (t / 2)), new Vector3(b.Width, h, t), s_hedge);
        Props.SolidBox(world, city, "HedgeW", new Vector3(b.MinX + (t / 2), y, 0), new Vector3(t, h, b.Depth), s_hedge);
        Props.SolidBox(world, city, "HedgeE", new Vector3(b.MaxX - (t / 2), y, 0), new Vector3(t, h, b.Depth), s_hedge);
    }

    // ------------------------------------------------------------------ raised areas, curbs and cuts

    /// <summary>
    /// One raised area as slabs round its curb cuts. Every seam between two slabs is a small bump to a wheel at
    /// speed, so an area without cuts is one slab, and with cuts only the strip along a notched curb is broken
    /// up; the rest stays whole.
    /// </summary>
    private static void BuildRaisedArea(World world, GameObject city, RaisedArea area)
    {
        GameObject root = world.CreateObject(area.Name, city);
        Rgba colour = area.Outer ? s_plots : s_sidewalk;
        var cuts = CityMap.CutsOf(area).ToList();
        int n = 0;
        foreach (Rect piece in SlabPieces(area.Area, cuts))
        {
            Slab(world, root, "Slab" + n++, piece, colour);
        }
        n = 0;
        foreach (CurbCut cut in cuts)
        {
            BuildCut(world, root, "CurbCut" + n++, cut);
        }
        BuildCurbs(world, root, area, cuts);
    }

    /// <summary>The area split into rectangles that leave out its notches.</summary>
    internal static List<Rect> SlabPieces(Rect r, IReadOnlyList<CurbCut> cuts)
    {
        float d = CityMap.RampLength;
        bool Has(Side s) => cuts.Any(c => c.Facing == s);
        bool south = Has(Side.South), north = Has(Side.North), west = Has(Side.West), east = Has(Side.East);
        var pieces = new List<Rect>
        {
            new(r.MinX + (west ? d : 0), r.MinZ + (south ? d : 0), r.MaxX - (east ? d : 0), r.MaxZ - (north ? d : 0)),
        };
        // The strips along notched curbs: those along x take the corners.
        if (south)
        {
            pieces.AddRange(Split(new Rect(r.MinX, r.MinZ, r.MaxX, r.MinZ + d), alongX: true, Gaps(cuts, Side.South)));
        }
        if (north)
        {
            pieces.AddRange(Split(new Rect(r.MinX, r.MaxZ - d, r.MaxX, r.MaxZ), alongX: true, Gaps(cuts, Side.North)));
        }
        float z0 = r.MinZ + (south ? d : 0);
        float z1 = r.MaxZ - (north ? d : 0);
        if (west)
        {
            pieces.AddRange(Split(new Rect(r.MinX, z0, r.MinX + d, z1), alongX: false, Gaps(cuts, Side.West)));
        }
        if (east)
        {
            pieces.AddRange(Split(new Rect(r.MaxX - d, z0, r.MaxX, z1), alongX: false, Gaps(cuts, Side.East)));
        }
        return pieces;
    }

    private static List<(float From, float To)> Gaps(IReadOnlyList<CurbCut> cuts, Side side)
    {
        var gaps = new List<(float, float)>();
        foreach (CurbCut c in cuts)
        {
            if (c.Facing == side)
            {
                gaps.Add(side is Side.South or Side.North ? (c.Notch.MinX, c.Notch.MaxX) : (c.Notch.MinZ, c.Notch.MaxZ));
            }
        }
        gaps.Sort();
        return gaps;
    }

    private static List<Rect> Split(Rect strip, bool alongX, List<(float From, float To)> gaps)
    {
        var pieces = new List<Rect>();
        float start = alongX ? strip.MinX : strip.MinZ;
        float end = alongX ? strip.MaxX : strip.MaxZ;
        foreach ((float g0, float g1) in gaps.Append((end, end)))
        {
            float stop = Math.Min(g0, end);
            if (stop > start + 1e-3f)
            {
                pieces.Add(alongX ? strip with { MinX = start, MaxX = stop } : strip with { MinZ = start, MaxZ = stop });
            }
            start = Math.Max(start, g1);
        }
        return pieces;
    }

    private static void Slab(World world, GameObject parent, string name, Rect r, Rgba colour)
    {
        const float depth = 0.6f;
        Vector2 c = r.Centre;
        Props.SolidBox(world, parent, name, new Vector3(c.X, CityMap.CurbHeight - (depth / 2), c.Y),
            new Vector3(r.Width, depth, r.Depth), colour);
    }

    private static void BuildCut(World world, GameObject parent, string name, CurbCut cut)
    {
        Rect r = cut.Notch;
        Vector2 c = r.Centre;
        bool alongZ = cut.Facing is Side.South or Side.North;
        // The direction from the raised ground out to the road.
        Vector2 outward = cut.Facing switch
        {
            Side.South => new Vector2(0, -1),
            Side.North => new Vector2(0, 1),
            Side.West => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Vector2 lowXZ = alongZ ? new Vector2(c.X, cut.CurbLine) : new Vector2(cut.CurbLine, c.Y);
        Vector2 highXZ = lowXZ - (outward * CityMap.RampLength);
        var high = new Vector3(highXZ.X, CityMap.CurbHeight, highXZ.Y);
        var low = new Vector3(lowXZ.X, 0f, lowXZ.Y);
        // The slope runs on a little under the road, so that no edge stands proud where it meets the road.
        Vector3 under = low + ((low - high) * 0.2f);
        Props.Ramp(world, parent, name, high, under, CityMap.CrossingWidth, 0.3f, s_cut);
        // Tactile paving across the top of the cut, where the sidewalk starts to fall away.
        var dir = new Vector3(outward.X, 0, outward.Y);
        Vector3 strip = high - (dir * 0.3f) + new Vector3(0, 0.006f, 0);
        Vector3 size = alongZ ? new Vector3(CityMap.CrossingWidth - 0.4f, 0.012f, 0.5f) : new Vector3(0.5f, 0.012f, CityMap.CrossingWidth - 0.4f);
        Props.Mesh(world, parent, name + "Tactile", Primitive.Box, strip, size, CityScenery.Yellow);
    }

    /// <summary>
    /// Light curb stones along every curb of an area, broken where its curb cuts are, and at the foot of each
    /// stretch of curb a low "CurbDrop" trigger on the road: casters coming down into it have rolled off the curb.
    /// </summary>
    private static void BuildCurbs(World world, GameObject parent, RaisedArea area, IReadOnlyList<CurbCut> cuts)
    {
        const float w = 0.22f;
        const float h = 0.02f;
        const float dropWidth = 1.3f;
        const float dropHeight = 0.08f;
        int n = 0;
        foreach ((Side side, float line, float from, float to) in CityMap.CurbsOf(area))
        {
            bool alongX = side is Side.South or Side.North;
            // Towards the inside of the raised area, from the curb line.
            float inward = side is Side.South or Side.West ? 1f : -1f;
            foreach (Rect piece in Split(alongX ? new Rect(from, line, to, line) : new Rect(line, from, line, to), alongX, Gaps(cuts, side)))
            {
                float a = alongX ? piece.MinX : piece.MinZ;
                float b = alongX ? piece.MaxX : piece.MaxZ;
                float mid = (a + b) / 2;
                float len = b - a;
                float stone = line + (inward * w / 2);
                Vector3 pos = alongX ? new Vector3(mid, CityMap.CurbHeight + (h / 2), stone) : new Vector3(stone, CityMap.CurbHeight + (h / 2), mid);
                Vector3 size = alongX ? new Vector3(len, h, w) : new Vector3(w, h, len);
                Props.Mesh(world, parent, "Curb" + n, Primitive.Box, pos, size, s_curb);

                float foot = line - (inward * dropWidth / 2);
                Vector3 at = alongX ? new Vector3(mid, dropHeight / 2, foot) : new Vector3(foot, dropHeight / 2, mid);
                GameObject drop = Props.Node(world, parent, "CurbDrop" + n++, at);
                drop.Tag = CityMap.CurbDropTag;
                drop.AddComponent(new BoxCollider
                {
                    Size = alongX ? new Vector3(len, dropHeight, dropWidth) : new Vector3(dropWidth, dropHeight, len),
                    IsTrigger = true,
                });
            }
        }
    }

    // ------------------------------------------------------------------ road paint

    private static void BuildMarkings(World world, GameObject city)
    {
        GameObject paint = world.CreateObject("Markings", city);
        const float y = 0.004f;
        const float t = 0.008f;
        int n = 0;
        foreach (StreetSegment s in CityMap.Segments)
        {
            if (s.Use == StreetUse.OneWay)
            {
                OneWayArrows(world, paint, s, ref n);
                continue;
            }
            // A dashed line between the lanes, left out over the crossings.
            const float dash = 2.5f;
            const float period = 6f;
            float length = s.To - s.From;
            int count = (int)((length - 2f) / period);
            float start = s.From + ((length - ((count - 1) * period)) / 2);
            for (int i = 0; i < count; i++)
            {
                float mid = start + (i * period);
                if (OnCrossing(s, mid, (dash / 2) + 0.8f))
                {
                    continue;
                }
                Vector3 pos = s.NorthSouth ? new Vector3(s.At, y, mid) : new Vector3(mid, y, s.At);
                Vector3 size = s.NorthSouth ? new Vector3(0.14f, t, dash) : new Vector3(dash, t, 0.14f);
                Props.Mesh(world, paint, "Dash" + n++, Primitive.Box, pos, size, s.Use == StreetUse.Quiet ? s_paint : s_yellow);
            }
        }

        // Zebra bars lie along the traffic, one after another across the road.
        foreach (Crossing c in CityMap.Crossings)
        {
            for (float d = -CityMap.StreetHalf + 0.7f; d < CityMap.StreetHalf - 0.4f; d += 1f)
            {
                Vector3 pos = c.OverNorthSouth ? new Vector3(c.StreetAt + d, y, c.At) : new Vector3(c.At, y, c.StreetAt + d);
                Vector3 size = c.OverNorthSouth
                    ? new Vector3(0.5f, t, CityMap.CrossingWidth - 0.2f)
                    : new Vector3(CityMap.CrossingWidth - 0.2f, t, 0.5f);
                Props.Mesh(world, paint, "Zebra" + n++, Primitive.Box, pos, size, s_paint);
            }
        }
    }

    private static bool OnCrossing(StreetSegment s, float along, float margin)
    {
        foreach (Crossing c in CityMap.Crossings)
        {
            if (c.OverNorthSouth == s.NorthSouth && c.StreetAt == s.At && MathF.Abs(c.At - along) < (CityMap.CrossingWidth / 2) + margin)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Two arrows painted in the lane a one-way stretch carries, pointing the way it runs.</summary>
    private static void OneWayArrows(World world, GameObject paint, StreetSegment s, ref int n)
    {
        const float y = 0.005f;
        const float t = 0.008f;
        float side = s.At < 0 ? -1f : 1f;
        float lane = s.At + (side * (CityMap.StreetHalf - CityMap.LaneFromCurb));
        float sign = s.Forward ? 1f : -1f;
        float length = s.To - s.From;
        foreach (float share in new[] { 0.25f, 0.75f })
        {
            float mid = s.From + (length * share);
            if (OnCrossing(s, mid, 3f))
            {
                mid += sign * 6f;
            }
            // A shaft and a head of two bars, drawn flat; the heading turns the whole arrow.
            float heading = s.NorthSouth ? (s.Forward ? 0f : 180f) : (s.Forward ? 90f : 270f);
            Vector3 at = s.NorthSouth ? new Vector3(lane, y, mid) : new Vector3(mid, y, lane);
            GameObject arrow = Props.Node(world, paint, "Arrow" + n++, at, new Vector3(0, heading, 0));
            Props.Mesh(world, arrow, "Shaft", Primitive.Box, new Vector3(0, 0, -0.4f), new Vector3(0.22f, t, 2.2f), s_paint);
            Props.Mesh(world, arrow, "HeadL", Primitive.Box, new Vector3(-0.3f, 0, 0.75f), new Vector3(0.2f, t, 1.1f), s_paint,
                new Vector3(0, 30f, 0));
            Props.Mesh(world, arrow, "HeadR", Primitive.Box, new Vector3(0.3f, 0, 0.75f), new Vector3(0.2f, t, 1.1f), s_paint,
                new Vector3(0, -30f, 0));
        }
    }

    // ------------------------------------------------------------------ the fall detector

    /// <summary>
    /// A trigger lying over all the ground, a little above the sidewalks: an upright chair keeps its face part
    /// well above it, a chair lying on its side or back puts it inside.
    /// </summary>
    private static void BuildSurface(World world, GameObject city)
    {
        GameObject surface = world.CreateObject("Surface", city);
        surface.Tag = "Surface";
        const float top = CityMap.CurbHeight + 0.2f;
        const float bottom = -0.5f;
        surface.Transform.LocalPosition = new Vector3(0, (top + bottom) / 2, 0);
        Rect b = CityMap.Bounds;
        surface.AddComponent(new BoxCollider { Size = new Vector3(b.Width, top - bottom, b.Depth), IsTrigger = true });
    }

    /// <summary>The road "Surface" trigger of a city built here; the level gives it its rule.</summary>
    public static GameObject Surface(GameObject city) => city.FindChild("Surface")!;
}
