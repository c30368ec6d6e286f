using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;

namespace Curbcut.Game.Level;

/// <summary>A crossing of the ring road: which side of the central block it is on and where along that side.</summary>
internal enum RoadSide
{
    South,
    North,
    West,
    East,
}

/// <summary>
/// The city every level is played in: a central plaza block inside a two-lane ring road, raised sidewalks
/// with curbs all round, zebra crossings with curb cuts on each side, buildings, trees and lamps, a hedge
/// round the edge, and the road "Surface" trigger that notices a chair lying on the ground.
/// </summary>
/// <remarks>
/// Layout, in metres (x east, z north, y up): the road is the ground at height 0; everything outside the ring
/// (<see cref="RoadHalf"/>) and the central block inside it (<see cref="BlockHalf"/>) are raised by
/// <see cref="CurbHeight"/>. The level data places gates, spawn points and danger patches against this.
/// </remarks>
internal static class CityBlock
{
    public const float CurbHeight = 0.15f;

    /// <summary>Tag of the triggers at the foot of each curb (see <see cref="CasterProbe"/>).</summary>
    public const string CurbDropTag = "CurbDrop";

    /// <summary>Half the extent of the whole city; a hedge closes it off.</summary>
    public const float Extent = 60f;

    /// <summary>Width of the sidewalk outside the ring road, from the curb to the building line.</summary>
    public const float SidewalkWidth = 4f;

    /// <summary>Depth of the yards between the outer sidewalks and the building line.</summary>
    public const float YardDepth = 6.5f;

    /// <summary>Width of a crossing and of its curb cuts.</summary>
    public const float CrossingWidth = 4f;

    /// <summary>Length of a curb cut from the curb back into the sidewalk.</summary>
    public const float RampLength = 1.5f;

    /// <summary>Half the size of the ring road's outer edge (x, z).</summary>
    public static readonly Vector2 RoadHalf = new(28f, 22f);

    /// <summary>Half the size of the central block (x, z).</summary>
    public static readonly Vector2 BlockHalf = new(20f, 14f);

    /// <summary>The zebra crossings: the side of the block and the position along it (x for south and north, z for west and east).</summary>
    public static readonly (RoadSide Side, float At)[] Crossings =
    [
        (RoadSide.South, 0f),
        (RoadSide.North, 8f),
        (RoadSide.West, -4f),
        (RoadSide.East, 4f),
    ];

    /// <summary>The height of the walkable surface at a point: the road, or a raised block.</summary>
    public static float GroundHeight(float x, float z)
    {
        bool inRing = MathF.Abs(x) < RoadHalf.X && MathF.Abs(z) < RoadHalf.Y;
        bool inBlock = MathF.Abs(x) < BlockHalf.X && MathF.Abs(z) < BlockHalf.Y;
        return inRing && !inBlock ? 0f : CurbHeight;
    }

    private static readonly Rgba s_asphalt = Rgba.FromHex("#3b4049");
    private static readonly Rgba s_sidewalk = Rgba.FromHex("#b8b3a8");
    private static readonly Rgba s_curb = Rgba.FromHex("#d9d5cc");
    private static readonly Rgba s_cut = Rgba.FromHex("#c9c2b2");
    private static readonly Rgba s_paving = Rgba.FromHex("#cdbf9f");
    private static readonly Rgba s_lawn = Rgba.FromHex("#6d9a52");
    private static readonly Rgba s_grass = Rgba.FromHex("#5f8a4a");
    private static readonly Rgba s_hedge = Rgba.FromHex("#3f6e3a");
    private static readonly Rgba s_paint = Rgba.FromHex("#f1f2ee");
    private static readonly Rgba s_yellow = Rgba.FromHex("#f2c14e");
    private static readonly Rgba s_trunk = Rgba.FromHex("#7a5a3c");
    private static readonly Rgba s_leaves = Rgba.FromHex("#4f8a43");
    private static readonly Rgba s_leavesDark = Rgba.FromHex("#3e733a");
    private static readonly Rgba s_metal = Rgba.FromHex("#4a5360");
    private static readonly Rgba s_bulb = Rgba.FromHex("#fff1c4");
    private static readonly Rgba s_water = Rgba.FromHex("#5fb6e0").WithAlpha(0.85f);
    private static readonly Rgba s_stone = Rgba.FromHex("#d7d0c2");
    private static readonly Rgba s_wood = Rgba.FromHex("#a0703f");
    private static readonly Rgba s_window = Rgba.FromHex("#2d3f55");
    private static readonly Rgba[] s_facades =
    [
        Rgba.FromHex("#c98b6b"), Rgba.FromHex("#e0c9a6"), Rgba.FromHex("#9fb3c8"), Rgba.FromHex("#d8d2c4"),
        Rgba.FromHex("#b5806a"), Rgba.FromHex("#8ea48b"), Rgba.FromHex("#e6b98a"), Rgba.FromHex("#a6a2b8"),
    ];

    /// <summary>Builds the city under one root object and returns it.</summary>
    public static GameObject Build(World world)
    {
        GameObject city = world.CreateObject("City");
        BuildGround(world, city);
        BuildRaisedAreas(world, city);
        BuildMarkings(world, city);
        BuildBuildings(world, city);
        BuildYards(world, city);
        BuildPlaza(world, city);
        BuildStreetFurniture(world, city);
        BuildSurface(world, city);
        // The city never moves: the renderer may merge it into a few large meshes.
        RenderRegistry.MarkStatic(city);
        return city;
    }

    // ------------------------------------------------------------------ ground, blocks and curbs

    private static void BuildGround(World world, GameObject city)
    {
        // The road is the top of one big slab; far fields beyond the hedge are drawn only.
        Props.SolidBox(world, city, "Road", new Vector3(0, -0.5f, 0), new Vector3(2 * Extent, 1f, 2 * Extent), s_asphalt);
        Props.Mesh(world, city, "Fields", Primitive.Plane, new Vector3(0, -0.02f, 0), new Vector3(500, 1, 500), s_grass);
        float h = 1.1f;
        float t = 0.8f;
        Vector3[] sides =
        [
            new(0, 0, -Extent + (t / 2)), new(0, 0, Extent - (t / 2)), new(-Extent + (t / 2), 0, 0), new(Extent - (t / 2), 0, 0),
        ];
        for (int i = 0; i < sides.Length; i++)
        {
            bool alongX = i < 2;
            Vector3 size = alongX ? new Vector3(2 * Extent, h, t) : new Vector3(t, h, 2 * Extent);
            Props.SolidBox(world, city, "Hedge" + i, sides[i] + new Vector3(0, CurbHeight + (h / 2), 0), size, s_hedge);
        }
    }

    /// <summary>
    /// The raised ground outside the ring and the central block. Every seam between two slabs is a small bump
    /// to a wheel at speed, so the pieces are laid out to keep seams off the ways people roll: the plaza is one
    /// slab, each sidewalk runs in one long back strip, and only the strip along the curb is cut by the curb cuts.
    /// </summary>
    private static void BuildRaisedAreas(World world, GameObject city)
    {
        int n = 0;
        void Piece(Rect r) => Slab(world, city, "Raised" + n++, r, s_sidewalk);
        float rx = RoadHalf.X;
        float rz = RoadHalf.Y;
        float ox = rx + SidewalkWidth;
        float oz = rz + SidewalkWidth;
        float bx = BlockHalf.X;
        float bz = BlockHalf.Y;
        float cut = RampLength;

        // Plots behind the sidewalks, where the buildings stand.
        Piece(new Rect(-Extent, -Extent, Extent, -oz));
        Piece(new Rect(-Extent, oz, Extent, Extent));
        Piece(new Rect(-Extent, -oz, -ox, oz));
        Piece(new Rect(ox, -oz, Extent, oz));

        // Outer sidewalks: the back strips run the full side, the curb strips break at the curb cuts.
        Piece(new Rect(-ox, -oz, ox, -rz - cut));
        Piece(new Rect(-ox, rz + cut, ox, oz));
        Piece(new Rect(-ox, -rz, -rx - cut, rz));
        Piece(new Rect(rx + cut, -rz, ox, rz));
        foreach (Rect r in Split(new Rect(-ox, -rz - cut, ox, -rz), alongX: true, RoadSide.South))
        {
            Piece(r);
        }
        foreach (Rect r in Split(new Rect(-ox, rz, ox, rz + cut), alongX: true, RoadSide.North))
        {
            Piece(r);
        }
        foreach (Rect r in Split(new Rect(-rx - cut, -rz, -rx, rz), alongX: false, RoadSide.West))
        {
            Piece(r);
        }
        foreach (Rect r in Split(new Rect(rx, -rz, rx + cut, rz), alongX: false, RoadSide.East))
        {
            Piece(r);
        }

        // The central block: one slab for the plaza, a curb strip all round.
        Piece(new Rect(-bx + cut, -bz + cut, bx - cut, bz - cut));
        foreach (Rect r in Split(new Rect(-bx, -bz, bx, -bz + cut), alongX: true, RoadSide.South))
        {
            Piece(r);
        }
        foreach (Rect r in Split(new Rect(-bx, bz - cut, bx, bz), alongX: true, RoadSide.North))
        {
            Piece(r);
        }
        foreach (Rect r in Split(new Rect(-bx, -bz + cut, -bx + cut, bz - cut), alongX: false, RoadSide.West))
        {
            Piece(r);
        }
        foreach (Rect r in Split(new Rect(bx - cut, -bz + cut, bx, bz - cut), alongX: false, RoadSide.East))
        {
            Piece(r);
        }

        n = 0;
        foreach ((RoadSide side, float at) in Crossings)
        {
            CurbCut(world, city, "CurbCut" + n++, side, at, outer: true);
            CurbCut(world, city, "CurbCut" + n++, side, at, outer: false);
        }
        BuildCurbStones(world, city);
    }

    /// <summary>A curb strip cut into pieces round the curb cuts on one side of the road.</summary>
    private static List<Rect> Split(Rect strip, bool alongX, RoadSide side)
    {
        var pieces = new List<Rect>();
        float start = alongX ? strip.MinX : strip.MinZ;
        float end = alongX ? strip.MaxX : strip.MaxZ;
        var gaps = new List<float>();
        foreach ((RoadSide s, float at) in Crossings)
        {
            if (s == side)
            {
                gaps.Add(at);
            }
        }
        gaps.Sort();
        foreach (float at in gaps)
        {
            float g0 = at - (CrossingWidth / 2);
            if (g0 > start)
            {
                pieces.Add(alongX ? strip with { MinX = start, MaxX = g0 } : strip with { MinZ = start, MaxZ = g0 });
            }
            start = at + (CrossingWidth / 2);
        }
        if (end > start)
        {
            pieces.Add(alongX ? strip with { MinX = start, MaxX = end } : strip with { MinZ = start, MaxZ = end });
        }
        return pieces;
    }

    private static void Slab(World world, GameObject city, string name, Rect r, Rgba color)
    {
        const float depth = 0.6f;
        Props.SolidBox(world, city, name,
            new Vector3((r.MinX + r.MaxX) / 2, CurbHeight - (depth / 2), (r.MinZ + r.MaxZ) / 2),
            new Vector3(r.MaxX - r.MinX, depth, r.MaxZ - r.MinZ), color);
    }

    /// <summary>The notch a curb cut takes out of the raised ground on one side of a crossing.</summary>
    private static Rect CutRect(RoadSide side, float at, bool outer)
    {
        float w = CrossingWidth / 2;
        // The curb line on this side, and the direction from the road into the raised ground.
        (float edge, float into) = side switch
        {
            RoadSide.South => outer ? (-RoadHalf.Y, -1f) : (-BlockHalf.Y, 1f),
            RoadSide.North => outer ? (RoadHalf.Y, 1f) : (BlockHalf.Y, -1f),
            RoadSide.West => outer ? (-RoadHalf.X, -1f) : (-BlockHalf.X, 1f),
            _ => outer ? (RoadHalf.X, 1f) : (BlockHalf.X, -1f),
        };
        float a = edge;
        float b = edge + (into * RampLength);
        float lo = MathF.Min(a, b);
        float hi = MathF.Max(a, b);
        return side is RoadSide.South or RoadSide.North ? new Rect(at - w, lo, at + w, hi) : new Rect(lo, at - w, hi, at + w);
    }

    private static void CurbCut(World world, GameObject city, string name, RoadSide side, float at, bool outer)
    {
        Rect r = CutRect(side, at, outer);
        // The high edge lies against the raised ground, the low edge on the road.
        Vector3 high, low;
        float cx = (r.MinX + r.MaxX) / 2;
        float cz = (r.MinZ + r.MaxZ) / 2;
        bool northSouth = side is RoadSide.South or RoadSide.North;
        float edge = northSouth ? (outer ? RoadHalf.Y : BlockHalf.Y) : (outer ? RoadHalf.X : BlockHalf.X);
        bool positive = side is RoadSide.North or RoadSide.East;
        float curb = positive ? edge : -edge;
        float back = curb + ((positive == outer ? 1f : -1f) * RampLength);
        if (northSouth)
        {
            high = new Vector3(cx, CurbHeight, back);
            low = new Vector3(cx, 0f, curb);
        }
        else
        {
            high = new Vector3(back, CurbHeight, cz);
            low = new Vector3(curb, 0f, cz);
        }
        // The slope runs on a little under the road, so that no edge stands proud where it meets the road.
        Vector3 under = low + ((low - high) * 0.2f);
        Props.Ramp(world, city, name, high, under, CrossingWidth, 0.3f, s_cut);
        // Tactile paving across the top of the cut, where the sidewalk starts to fall away.
        Vector3 dir = Vector3.Normalize(new Vector3(low.X - high.X, 0, low.Z - high.Z));
        Vector3 strip = high - (dir * 0.3f) + new Vector3(0, 0.006f, 0);
        Vector3 size = northSouth ? new Vector3(CrossingWidth - 0.4f, 0.012f, 0.5f) : new Vector3(0.5f, 0.012f, CrossingWidth - 0.4f);
        Props.Mesh(world, city, name + "Tactile", Primitive.Box, strip, size, s_yellow);
    }

    /// <summary>
    /// Light curb stones along every road edge, broken where the curb cuts are, and at the foot of each stretch
    /// of curb a low "CurbDrop" trigger on the road: casters coming down into it have rolled off the curb.
    /// </summary>
    private static void BuildCurbStones(World world, GameObject city)
    {
        const float w = 0.22f;
        const float h = 0.02f;
        const float dropWidth = 1.3f;
        const float dropHeight = 0.08f;
        int n = 0;
        void Edge(bool alongX, float fixedCoord, float from, float to, float inward, RoadSide side, bool outer)
        {
            var gaps = new List<(float, float)>();
            foreach ((RoadSide s, float at) in Crossings)
            {
                if (s == side)
                {
                    gaps.Add((at - (CrossingWidth / 2), at + (CrossingWidth / 2)));
                }
            }
            gaps.Sort();
            float start = from;
            foreach ((float g0, float g1) in gaps.Append((to, to)))
            {
                if (g0 > start)
                {
                    float mid = (start + g0) / 2;
                    float len = g0 - start;
                    float offset = fixedCoord + (inward * w / 2);
                    Vector3 pos = alongX ? new Vector3(mid, CurbHeight + (h / 2), offset) : new Vector3(offset, CurbHeight + (h / 2), mid);
                    Vector3 size = alongX ? new Vector3(len, h, w) : new Vector3(w, h, len);
                    Props.Mesh(world, city, "Curb" + n + (outer ? "O" : "I"), Primitive.Box, pos, size, s_curb);

                    float foot = fixedCoord - (inward * dropWidth / 2);
                    Vector3 at = alongX ? new Vector3(mid, dropHeight / 2, foot) : new Vector3(foot, dropHeight / 2, mid);
                    GameObject drop = Props.Node(world, city, "CurbDrop" + n++, at);
                    drop.Tag = CurbDropTag;
                    drop.AddComponent(new BoxCollider
                    {
                        Size = alongX ? new Vector3(len, dropHeight, dropWidth) : new Vector3(dropWidth, dropHeight, len),
                        IsTrigger = true,
                    });
                }
                start = MathF.Max(start, g1);
            }
        }
        Edge(true, -RoadHalf.Y, -RoadHalf.X, RoadHalf.X, -1, RoadSide.South, true);
        Edge(true, RoadHalf.Y, -RoadHalf.X, RoadHalf.X, 1, RoadSide.North, true);
        Edge(false, -RoadHalf.X, -RoadHalf.Y, RoadHalf.Y, -1, RoadSide.West, true);
        Edge(false, RoadHalf.X, -RoadHalf.Y, RoadHalf.Y, 1, RoadSide.East, true);
        Edge(true, -BlockHalf.Y, -BlockHalf.X, BlockHalf.X, 1, RoadSide.South, false);
        Edge(true, BlockHalf.Y, -BlockHalf.X, BlockHalf.X, -1, RoadSide.North, false);
        Edge(false, -BlockHalf.X, -BlockHalf.Y, BlockHalf.Y, 1, RoadSide.West, false);
        Edge(false, BlockHalf.X, -BlockHalf.Y, BlockHalf.Y, -1, RoadSide.East, false);
    }

    // ------------------------------------------------------------------ road paint

    private static void BuildMarkings(World world, GameObject city)
    {
        GameObject paint = world.CreateObject("Markings", city);
        const float y = 0.004f;
        const float t = 0.008f;
        // Dashed yellow centre line round the ring, between the two lanes, left out at the corners and crossings.
        float cx = (RoadHalf.X + BlockHalf.X) / 2;
        float cz = (RoadHalf.Y + BlockHalf.Y) / 2;
        int n = 0;
        void Dashes(bool alongX, float fixedCoord, float from, float to, RoadSide side)
        {
            for (float s = from + 1.5f; s + 2f <= to - 1.5f; s += 4f)
            {
                float mid = s + 1f;
                bool onCrossing = false;
                foreach ((RoadSide cs, float at) in Crossings)
                {
                    onCrossing |= cs == side && MathF.Abs(mid - at) < (CrossingWidth / 2) + 1.5f;
                }
                if (onCrossing)
                {
                    continue;
                }
                Vector3 pos = alongX ? new Vector3(mid, y, fixedCoord) : new Vector3(fixedCoord, y, mid);
                Vector3 size = alongX ? new Vector3(2f, t, 0.14f) : new Vector3(0.14f, t, 2f);
                Props.Mesh(world, paint, "Dash" + n++, Primitive.Box, pos, size, s_yellow);
            }
        }
        Dashes(true, -cz, -cx, cx, RoadSide.South);
        Dashes(true, cz, -cx, cx, RoadSide.North);
        Dashes(false, -cx, -cz, cz, RoadSide.West);
        Dashes(false, cx, -cz, cz, RoadSide.East);

        // Zebra bars lie along the traffic, one after another across the road.
        foreach ((RoadSide side, float at) in Crossings)
        {
            bool northSouth = side is RoadSide.South or RoadSide.North;
            float near = northSouth ? BlockHalf.Y : BlockHalf.X;
            float far = northSouth ? RoadHalf.Y : RoadHalf.X;
            float sign = side is RoadSide.North or RoadSide.East ? 1f : -1f;
            for (float d = near + 0.6f; d < far - 0.4f; d += 1f)
            {
                Vector3 pos = northSouth ? new Vector3(at, y, sign * d) : new Vector3(sign * d, y, at);
                Vector3 size = northSouth ? new Vector3(CrossingWidth - 0.2f, t, 0.5f) : new Vector3(0.5f, t, CrossingWidth - 0.2f);
                Props.Mesh(world, paint, "Zebra" + n++, Primitive.Box, pos, size, s_paint);
            }
        }
    }

    // ------------------------------------------------------------------ buildings

    private static void BuildBuildings(World world, GameObject city)
    {
        GameObject town = world.CreateObject("Buildings", city);
        // Set back behind front yards, so the follow camera behind a chair on the sidewalk stays in the open.
        float lineZ = RoadHalf.Y + SidewalkWidth + YardDepth;
        float lineX = RoadHalf.X + SidewalkWidth + YardDepth;
        int n = 0;
        // Rows along the south and north, then columns along the west and east, each facing the ring.
        float[] rowStarts = [-57f, -43f, -30f, -17f, -5f, 7f, 19f, 31f, 44f];
        float[] rowWidths = [12f, 11f, 11f, 10f, 10f, 10f, 10f, 11f, 12f];
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? -1f : 1f;
            for (int i = 0; i < rowStarts.Length; i++)
            {
                float depth = 10f + ((i * 7 + side * 3) % 5);
                float height = 7f + ((i * 11 + side * 5) % 9) * 2.4f;
                Vector3 centre = new(rowStarts[i] + (rowWidths[i] / 2), 0, sign * (lineZ + (depth / 2)));
                Building(world, town, "Building" + n, centre, new Vector3(rowWidths[i], height, depth), facing: -sign, alongX: true, n);
                n++;
            }
        }
        float[] colStarts = [-31f, -19f, -7f, 5f, 17f];
        float[] colWidths = [11f, 10f, 10f, 10f, 11f];
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? -1f : 1f;
            for (int i = 0; i < colStarts.Length; i++)
            {
                float depth = 12f + ((i * 5 + side) % 6);
                float height = 9f + ((i * 7 + side * 4) % 8) * 2.6f;
                Vector3 centre = new(sign * (lineX + (depth / 2)), 0, colStarts[i] + (colWidths[i] / 2));
                Building(world, town, "Building" + n, centre, new Vector3(depth, height, colWidths[i]), facing: -sign, alongX: false, n);
                n++;
            }
        }
    }

    /// <summary>Lawns in the yards between the sidewalks and the buildings, with a row of trees.</summary>
    private static void BuildYards(World world, GameObject city)
    {
        GameObject yards = world.CreateObject("Yards", city);
        float y = CurbHeight + 0.005f;
        float oz = RoadHalf.Y + SidewalkWidth;
        float ox = RoadHalf.X + SidewalkWidth;
        float mid = YardDepth / 2;
        float lawn = YardDepth - 1f;
        Props.Mesh(world, yards, "LawnS", Primitive.Box, new Vector3(0, y, -oz - mid), new Vector3(2 * (ox + YardDepth), 0.01f, lawn), s_lawn);
        Props.Mesh(world, yards, "LawnN", Primitive.Box, new Vector3(0, y, oz + mid), new Vector3(2 * (ox + YardDepth), 0.01f, lawn), s_lawn);
        Props.Mesh(world, yards, "LawnW", Primitive.Box, new Vector3(-ox - mid, y, 0), new Vector3(lawn, 0.01f, 2 * oz), s_lawn);
        Props.Mesh(world, yards, "LawnE", Primitive.Box, new Vector3(ox + mid, y, 0), new Vector3(lawn, 0.01f, 2 * oz), s_lawn);
        int n = 0;
        for (float x = -30f; x <= 30f; x += 12f)
        {
            Tree(world, yards, "YardTree" + n, new Vector3(x + 3f, CurbHeight, -oz - mid - 0.5f), n);
            n++;
            Tree(world, yards, "YardTree" + n, new Vector3(x - 1f, CurbHeight, oz + mid + 0.5f), n);
            n++;
        }
        for (float z = -18f; z <= 18f; z += 12f)
        {
            Tree(world, yards, "YardTree" + n, new Vector3(-ox - mid - 0.5f, CurbHeight, z + 2f), n);
            n++;
            Tree(world, yards, "YardTree" + n, new Vector3(ox + mid + 0.5f, CurbHeight, z - 2f), n);
            n++;
        }
    }

    /// <summary>A block of flats: body, roof rim, rows of windows and a door on the side that faces the street.</summary>
    private static void Building(World world, GameObject parent, string name, Vector3 footCentre, Vector3 size, float facing,
        bool alongX, int index)
    {
        GameObject b = Props.Node(world, parent, name, footCentre + new Vector3(0, CurbHeight, 0));
        Rgba facade = s_facades[index % s_facades.Length];
        Props.SolidBox(world, b, "Body", new Vector3(0, size.Y / 2, 0), size, facade);
        Props.Mesh(world, b, "Roof", Primitive.Box, new Vector3(0, size.Y + 0.15f, 0), new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f),
            Scale(facade, 0.8f));
        float front = (alongX ? size.Z : size.X) / 2 + 0.03f;
        float width = alongX ? size.X : size.Z;
        int floors = (int)((size.Y - 1.5f) / 3f);
        int columns = Math.Max(2, (int)(width / 3.2f));
        for (int f = 1; f <= floors; f++)
        {
            // One band per floor, split into windows: few objects, clearly a window grid.
            for (int c = 0; c < columns; c++)
            {
                float u = -width / 2 + ((c + 0.5f) * width / columns);
                float y = f * 3f - 0.2f;
                Vector3 pos = alongX ? new Vector3(u, y, facing * front) : new Vector3(facing * front, y, u);
                Vector3 s = alongX ? new Vector3(1.5f, 1.6f, 0.06f) : new Vector3(0.06f, 1.6f, 1.5f);
                Props.Mesh(world, b, "Window", Primitive.Box, pos, s, s_window);
            }
        }
        Vector3 doorPos = alongX ? new Vector3(0, 1.1f, facing * front) : new Vector3(facing * front, 1.1f, 0);
        Vector3 doorSize = alongX ? new Vector3(1.6f, 2.2f, 0.08f) : new Vector3(0.08f, 2.2f, 1.6f);
        Props.Mesh(world, b, "Door", Primitive.Box, doorPos, doorSize, Scale(facade, 0.55f));
    }

    private static Rgba Scale(Rgba c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    // ------------------------------------------------------------------ plaza and furniture

    private static void BuildPlaza(World world, GameObject city)
    {
        GameObject plaza = world.CreateObject("Plaza", city);
        float top = CurbHeight + 0.005f;
        // Paving inside the block's sidewalk ring, with four lawns.
        Props.Mesh(world, plaza, "Paving", Primitive.Box, new Vector3(0, top, 0),
            new Vector3((2 * BlockHalf.X) - 5f, 0.01f, (2 * BlockHalf.Y) - 5f), s_paving);
        Vector3[] lawns = [new(-12, 0, 8), new(12, 0, 8.5f), new(-12, 0, -8.5f), new(11, 0, -8)];
        for (int i = 0; i < lawns.Length; i++)
        {
            Props.Mesh(world, plaza, "Lawn" + i, Primitive.Box, lawns[i] + new Vector3(0, top + 0.01f, 0), new Vector3(9, 0.01f, 5), s_lawn);
        }

        // Fountain: a basin to roll round, a column and water.
        GameObject fountain = Props.Node(world, plaza, "Fountain", new Vector3(-7, CurbHeight, 7));
        GameObject basin = Props.Node(world, fountain, "Basin", new Vector3(0, 0.3f, 0));
        basin.AddComponent(new CylinderCollider { Radius = 2.2f, Height = 0.6f });
        Props.Mesh(world, basin, "Rim", Primitive.Cylinder, Vector3.Zero, new Vector3(4.4f, 0.6f, 4.4f), s_stone);
        Props.Mesh(world, fountain, "Water", Primitive.Cylinder, new Vector3(0, 0.62f, 0), new Vector3(3.9f, 0.04f, 3.9f), s_water);
        Props.Mesh(world, fountain, "Column", Primitive.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(0.5f, 1.4f, 0.5f), s_stone);
        Props.Mesh(world, fountain, "Bowl", Primitive.Cylinder, new Vector3(0, 1.8f, 0), new Vector3(1.4f, 0.2f, 1.4f), s_stone);
        Props.Mesh(world, fountain, "Spout", Primitive.Sphere, new Vector3(0, 2.1f, 0), new Vector3(0.5f, 0.6f, 0.5f), s_water);

        Vector3[] trees = [new(-14, 0, 9), new(-3, 0, 11), new(14, 0, 10), new(13, 0, -8), new(-13, 0, -9), new(-5, 0, -10)];
        for (int i = 0; i < trees.Length; i++)
        {
            Tree(world, plaza, "Tree" + i, trees[i] + new Vector3(0, CurbHeight, 0), i);
        }
        Bench(world, plaza, "Bench0", new Vector3(-12, CurbHeight, 11.2f), 180);
        Bench(world, plaza, "Bench1", new Vector3(12, CurbHeight, -11.2f), 0);
        Bench(world, plaza, "Bench2", new Vector3(-16.8f, CurbHeight, 6), 90);
    }

    private static void BuildStreetFurniture(World world, GameObject city)
    {
        GameObject street = world.CreateObject("Street", city);
        float sz = RoadHalf.Y + 3.4f;
        float sx = RoadHalf.X + 3.4f;
        Vector3[] lamps =
        [
            new(-24, 0, -sz), new(-12, 0, -sz), new(12, 0, -sz), new(24, 0, -sz),
            new(-24, 0, sz), new(-12, 0, sz), new(20, 0, sz),
            new(-sx, 0, -16), new(-sx, 0, 10), new(sx, 0, -10), new(sx, 0, 16),
            new(-18.6f, 0, -12.6f), new(18.6f, 0, 12.6f), new(-18.6f, 0, 12.6f), new(18.6f, 0, -12.6f),
        ];
        for (int i = 0; i < lamps.Length; i++)
        {
            // Lamps lean their arm over the road.
            Vector3 p = lamps[i];
            bool inner = MathF.Abs(p.X) < BlockHalf.X + 1 && MathF.Abs(p.Z) < BlockHalf.Y + 1;
            Vector3 towardsRoad = MathF.Abs(p.Z) / RoadHalf.Y > MathF.Abs(p.X) / RoadHalf.X
                ? new Vector3(0, 0, -MathF.Sign(p.Z))
                : new Vector3(-MathF.Sign(p.X), 0, 0);
            if (inner)
            {
                towardsRoad = -towardsRoad;
            }
            Lamp(world, street, "Lamp" + i, p + new Vector3(0, CurbHeight, 0), towardsRoad);
        }
        Vector3[] trees = [new(-18, 0, -sz), new(18, 0, -sz), new(-18, 0, sz), new(-sx, 0, -10), new(sx, 0, 10), new(28, 0, sz)];
        for (int i = 0; i < trees.Length; i++)
        {
            Tree(world, street, "StreetTree" + i, trees[i] + new Vector3(0, CurbHeight, 0), i + 3);
        }
    }

    private static void Tree(World world, GameObject parent, string name, Vector3 at, int variant)
    {
        GameObject tree = Props.Node(world, parent, name, at);
        GameObject trunk = Props.Node(world, tree, "Trunk", new Vector3(0, 1f, 0));
        trunk.AddComponent(new CylinderCollider { Radius = 0.18f, Height = 2f });
        Props.Mesh(world, trunk, "Bark", Primitive.Cylinder, Vector3.Zero, new Vector3(0.32f, 2f, 0.32f), s_trunk);
        float s = 1f + (variant % 3 * 0.18f);
        Rgba leaves = variant % 2 == 0 ? s_leaves : s_leavesDark;
        Props.Mesh(world, tree, "Crown", Primitive.Sphere, new Vector3(0, 2.6f * s, 0), new Vector3(2.6f, 2.3f, 2.6f) * s, leaves);
        Props.Mesh(world, tree, "Top", Primitive.Sphere, new Vector3(0.3f, 3.5f * s, -0.2f), new Vector3(1.6f, 1.5f, 1.6f) * s,
            Scale(leaves, 1.12f));
    }

    private static void Lamp(World world, GameObject parent, string name, Vector3 at, Vector3 towardsRoad)
    {
        GameObject lamp = Props.Node(world, parent, name, at);
        GameObject pole = Props.Node(world, lamp, "Pole", new Vector3(0, 2.25f, 0));
        pole.AddComponent(new CylinderCollider { Radius = 0.1f, Height = 4.5f });
        Props.Mesh(world, pole, "Post", Primitive.Cylinder, Vector3.Zero, new Vector3(0.16f, 4.5f, 0.16f), s_metal);
        Props.Mesh(world, lamp, "Foot", Primitive.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.3f, 0.4f, 0.3f), s_metal);
        Vector3 arm = towardsRoad * 0.7f;
        Props.Mesh(world, lamp, "Arm", Primitive.Box, new Vector3(arm.X, 4.45f, arm.Z),
            MathF.Abs(towardsRoad.X) > 0 ? new Vector3(1.4f, 0.1f, 0.1f) : new Vector3(0.1f, 0.1f, 1.4f), s_metal);
        Vector3 head = towardsRoad * 1.3f;
        Props.Mesh(world, lamp, "Head", Primitive.Box, new Vector3(head.X, 4.38f, head.Z), new Vector3(0.5f, 0.16f, 0.5f), s_metal);
        Props.Mesh(world, lamp, "Bulb", Primitive.Box, new Vector3(head.X, 4.28f, head.Z), new Vector3(0.38f, 0.05f, 0.38f), s_bulb,
            lit: false);
    }

    private static void Bench(World world, GameObject parent, string name, Vector3 at, float heading)
    {
        GameObject bench = Props.Node(world, parent, name, at, new Vector3(0, heading, 0));
        Props.SolidBox(world, bench, "Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.45f), s_wood);
        Props.Mesh(world, bench, "Back", Primitive.Box, new Vector3(0, 0.8f, -0.2f), new Vector3(1.8f, 0.35f, 0.06f), s_wood);
        Props.SolidBox(world, bench, "LegL", new Vector3(-0.75f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.4f), s_metal);
        Props.SolidBox(world, bench, "LegR", new Vector3(0.75f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.4f), s_metal);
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
        const float top = CurbHeight + 0.2f;
        const float bottom = -0.5f;
        surface.Transform.LocalPosition = new Vector3(0, (top + bottom) / 2, 0);
        surface.AddComponent(new BoxCollider { Size = new Vector3(2 * Extent, top - bottom, 2 * Extent), IsTrigger = true });
        surface.AddComponent<CollisionManager>();
    }

    // ------------------------------------------------------------------ rectangles

    /// <summary>An axis-aligned rectangle on the ground plane.</summary>
    internal readonly record struct Rect(float MinX, float MinZ, float MaxX, float MaxZ);
}
