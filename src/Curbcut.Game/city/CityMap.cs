using System.Numerics;

namespace Curbcut.Game.City;

/// <summary>An axis-aligned rectangle on the ground plane (x east, z north).</summary>
internal readonly record struct Rect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;

    public Vector2 Centre => new((MinX + MaxX) / 2, (MinZ + MaxZ) / 2);

    public bool Contains(float x, float z) => x > MinX && x < MaxX && z > MinZ && z < MaxZ;

    public Rect Inset(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);
}

/// <summary>Which side of a raised area faces the road there.</summary>
internal enum Side
{
    South,
    North,
    West,
    East,
}

/// <summary>What stands on a city block.</summary>
internal enum BlockKind
{
    Buildings,
    Square,
    Park,
}

/// <summary>How a stretch of street between two intersections carries traffic.</summary>
internal enum StreetUse
{
    /// <summary>A lane each way, a dashed line between them.</summary>
    TwoWay,

    /// <summary>All traffic one way; <see cref="StreetSegment.Forward"/> says which.</summary>
    OneWay,

    /// <summary>A side street: no through traffic, cars parked along both curbs.</summary>
    Quiet,
}

/// <summary>A raised piece of ground: a city block, or one side of the ring of plots round the grid.</summary>
internal sealed record RaisedArea(string Name, Rect Area, BlockKind Kind, bool Outer);

/// <summary>
/// A zebra crossing over one street: over a north–south street at x = <see cref="StreetAt"/> it runs east–west at
/// z = <see cref="At"/>, and the other way round. With <see cref="Cuts"/> the curb is lowered at both ends;
/// without, it is painted on the road only, and a wheelchair cannot use it.
/// </summary>
internal readonly record struct Crossing(bool OverNorthSouth, float StreetAt, float At, bool Cuts);

/// <summary>A curb cut: a notch of the raised ground on one side of a crossing, sloping down to the road.</summary>
internal readonly record struct CurbCut(Rect Notch, Side Facing, float CurbLine);

/// <summary>A stretch of street between two intersections.</summary>
/// <param name="NorthSouth">True for a stretch of a north–south street.</param>
/// <param name="At">The street's centre line (x for north–south streets, z for east–west ones).</param>
/// <param name="From">Where the stretch starts along the street (its lower end).</param>
/// <param name="To">Where it ends.</param>
/// <param name="Use">How the stretch carries traffic.</param>
/// <param name="Forward">For one-way stretches: true when the traffic runs towards +z or +x.</param>
internal readonly record struct StreetSegment(bool NorthSouth, float At, float From, float To, StreetUse Use, bool Forward = true);

/// <summary>A car parked against a curb: the centre of its footprint and its heading.</summary>
internal readonly record struct ParkedCar(Vector2 At, float Heading, int Paint);

/// <summary>A bus stop on a sidewalk: where the shelter stands and the heading its open side faces.</summary>
internal readonly record struct BusStop(Vector2 At, float Heading);

/// <summary>
/// The plan of the city every level is played in: a grid of four north–south and four east–west streets with
/// nine blocks between them (a square in the middle, a park north of it, buildings on the others) inside a ring
/// of plots. Everything outside the streets is raised by <see cref="CurbHeight"/>; crossings with curb cuts link
/// the sidewalks. The builder draws this plan, the lint checks routes and lanes against it.
/// </summary>
/// <remarks>
/// Traffic keeps to the right. A car circling a group of blocks with the blocks on its right uses the lane next
/// to their curb, so such loops never cross each other: the outer ring runs anticlockwise on the outside lanes;
/// the south row, the north row and the blocks west and east of the square run clockwise round themselves. The
/// four stretches round the square then carry one direction each (one-way), and the four side streets between
/// blocks of one row carry none (parking).
/// </remarks>
internal static class CityMap
{
    public const float CurbHeight = 0.15f;

    /// <summary>Tag of the triggers at the foot of each curb (see <see cref="Chair.CasterProbe"/>).</summary>
    public const string CurbDropTag = "CurbDrop";

    /// <summary>Half the width of every street, curb to curb.</summary>
    public const float StreetHalf = 4f;

    /// <summary>Lanes run this far from the curb (their centre line).</summary>
    public const float LaneFromCurb = 2f;

    /// <summary>Width of the sidewalk along every curb.</summary>
    public const float SidewalkWidth = 4f;

    /// <summary>From the curb to the front of the buildings.</summary>
    public const float BuildingLine = 6.5f;

    /// <summary>Width of a crossing and of its curb cuts.</summary>
    public const float CrossingWidth = 4f;

    /// <summary>Length of a curb cut from the curb back into the sidewalk.</summary>
    public const float RampLength = 1.5f;

    /// <summary>Centre lines of the north–south streets (x), west to east.</summary>
    public static readonly float[] StreetsX = [-66f, -22f, 22f, 66f];

    /// <summary>Centre lines of the east–west streets (z), south to north.</summary>
    public static readonly float[] StreetsZ = [-54f, -18f, 18f, 54f];

    /// <summary>The curbs of the ring of plots round the grid.</summary>
    public static readonly Rect Perimeter = new(-70f, -58f, 70f, 58f);

    /// <summary>The edge of the city: a hedge runs round it.</summary>
    public static readonly Rect Bounds = new(-96f, -84f, 96f, 84f);

    public static readonly IReadOnlyList<RaisedArea> Blocks = BuildBlocks();

    /// <summary>The ring of plots outside the grid, as four strips (south, north, west, east).</summary>
    public static readonly IReadOnlyList<RaisedArea> OuterPlots =
    [
        new("PlotsSouth", new Rect(Bounds.MinX, Bounds.MinZ, Bounds.MaxX, Perimeter.MinZ), BlockKind.Buildings, true),
        new("PlotsNorth", new Rect(Bounds.MinX, Perimeter.MaxZ, Bounds.MaxX, Bounds.MaxZ), BlockKind.Buildings, true),
        new("PlotsWest", new Rect(Bounds.MinX, Perimeter.MinZ, Perimeter.MinX, Perimeter.MaxZ), BlockKind.Buildings, true),
        new("PlotsEast", new Rect(Perimeter.MaxX, Perimeter.MinZ, Bounds.MaxX, Perimeter.MaxZ), BlockKind.Buildings, true),
    ];

    /// <summary>Every raised area: the blocks, then the plots.</summary>
    public static readonly IReadOnlyList<RaisedArea> Raised = [.. Blocks, .. OuterPlots];

    /// <summary>
    /// The crossings. Near an intersection a crossing lies 7.5 m from the middle of the cross street, just
    /// past the corner; the square and the park have crossings in the middle of their sides too. A few
    /// crossings have no curb cuts: a wheelchair route must find the ramps elsewhere.
    /// </summary>
    public static readonly IReadOnlyList<Crossing> Crossings =
    [
        // Round the square and the park: the middle of each side.
        new(false, -18f, 0f, true),
        new(false, 18f, 0f, true),
        new(true, -22f, 0f, true),
        new(true, 22f, 0f, true),
        new(false, -54f, 0f, true),
        new(false, 54f, 0f, true),

        // The four inner intersections.
        new(true, -22f, -10.5f, true),
        new(true, -22f, -25.5f, true),
        new(false, -18f, -29.5f, true),
        new(false, -18f, -14.5f, false),
        new(true, 22f, -10.5f, true),
        new(true, 22f, -25.5f, false),
        new(false, -18f, 14.5f, true),
        new(false, -18f, 29.5f, true),
        new(true, -22f, 10.5f, true),
        new(true, -22f, 25.5f, false),
        new(false, 18f, -29.5f, true),
        new(false, 18f, -14.5f, true),
        new(true, 22f, 10.5f, true),
        new(true, 22f, 25.5f, true),
        new(false, 18f, 14.5f, false),
        new(false, 18f, 29.5f, true),

        // Along the ring: across the perimeter streets and into the grid at each T junction.
        new(true, -66f, -25.5f, true),
        new(true, -66f, 10.5f, true),
        new(true, -66f, 25.5f, false),
        new(false, -18f, -58.5f, true),
        new(false, 18f, -58.5f, true),
        new(true, 66f, -10.5f, true),
        new(true, 66f, 25.5f, true),
        new(false, 18f, 58.5f, true),
        new(false, -18f, 58.5f, false),
        new(false, -54f, -29.5f, true),
        new(false, -54f, 29.5f, true),
        new(false, 54f, -29.5f, false),
        new(false, 54f, 29.5f, true),
        new(true, -22f, -46.5f, true),
        new(true, 22f, -46.5f, true),
        new(true, -22f, 46.5f, true),
        new(true, 22f, 46.5f, false),

        // The corners of the ring.
        new(true, -66f, -46.5f, true),
        new(true, 66f, -46.5f, true),
        new(true, -66f, 46.5f, true),
        new(true, 66f, 46.5f, true),
    ];

    /// <summary>The curb cuts of every crossing that has them, two per crossing.</summary>
    public static readonly IReadOnlyList<CurbCut> Cuts = BuildCuts();

    /// <summary>Every stretch of street between two intersections, with how it carries traffic.</summary>
    public static readonly IReadOnlyList<StreetSegment> Segments = BuildSegments();

    public static readonly IReadOnlyList<ParkedCar> ParkedCars = BuildParkedCars();

    /// <summary>
    /// Bus shelters stand in the strip between the sidewalk and the buildings, open to the road, on stretches
    /// the routes pass at a distance or end at: a shelter the chair rolls past has the camera under its roof.
    /// </summary>
    public static readonly IReadOnlyList<BusStop> BusStops =
    [
        new(new Vector2(-48f, -27.3f), 0f),
        new(new Vector2(-56.7f, 6f), 270f),
        new(new Vector2(40f, 63.3f), 180f),
        new(new Vector2(56.7f, 0f), 90f),
        new(new Vector2(75.3f, 12f), 270f),
    ];

    /// <summary>The block at a grid position (column west to east, row south to north, both 0 to 2).</summary>
    public static RaisedArea Block(int column, int row) => Blocks[(row * 3) + column];

    /// <summary>The height of the ground at a point: the road, a raised area, or partway down a curb cut.</summary>
    public static float GroundHeight(float x, float z)
    {
        // Indexed loops: asked while a chair drives, where an enumerator over the lists would allocate.
        for (int i = 0; i < Cuts.Count; i++)
        {
            CurbCut cut = Cuts[i];
            if (cut.Notch.Contains(x, z))
            {
                float along = cut.Facing is Side.South or Side.North ? MathF.Abs(z - cut.CurbLine) : MathF.Abs(x - cut.CurbLine);
                return CurbHeight * Math.Clamp(along / RampLength, 0f, 1f);
            }
        }
        return IsRaised(x, z) ? CurbHeight : 0f;
    }

    /// <summary>True on a raised area (cut notches included).</summary>
    public static bool IsRaised(float x, float z)
    {
        if (!Bounds.Contains(x, z))
        {
            return true;
        }
        for (int i = 0; i < Raised.Count; i++)
        {
            if (Raised[i].Area.Contains(x, z))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The cuts that notch one raised area.</summary>
    public static IEnumerable<CurbCut> CutsOf(RaisedArea area)
    {
        foreach (CurbCut c in Cuts)
        {
            Vector2 m = c.Notch.Centre;
            if (area.Area.Contains(m.X, m.Y))
            {
                yield return c;
            }
        }
    }

    /// <summary>
    /// The curbs of a raised area as (side, the curb line, from, to along it): every side of a block, and the
    /// side of each plot strip that faces the ring's streets.
    /// </summary>
    public static IEnumerable<(Side Side, float Line, float From, float To)> CurbsOf(RaisedArea area)
    {
        Rect r = area.Area;
        if (!area.Outer)
        {
            yield return (Side.South, r.MinZ, r.MinX, r.MaxX);
            yield return (Side.North, r.MaxZ, r.MinX, r.MaxX);
            yield return (Side.West, r.MinX, r.MinZ, r.MaxZ);
            yield return (Side.East, r.MaxX, r.MinZ, r.MaxZ);
            yield break;
        }
        Rect p = Perimeter;
        switch (area.Name)
        {
            case "PlotsSouth": yield return (Side.North, p.MinZ, p.MinX, p.MaxX); break;
            case "PlotsNorth": yield return (Side.South, p.MaxZ, p.MinX, p.MaxX); break;
            case "PlotsWest": yield return (Side.East, p.MinX, p.MinZ, p.MaxZ); break;
            default: yield return (Side.West, p.MaxX, p.MinZ, p.MaxZ); break;
        }
    }

    private static List<RaisedArea> BuildBlocks()
    {
        var list = new List<RaisedArea>();
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var r = new Rect(StreetsX[col] + StreetHalf, StreetsZ[row] + StreetHalf, StreetsX[col + 1] - StreetHalf,
                    StreetsZ[row + 1] - StreetHalf);
                BlockKind kind = (col, row) switch
                {
                    (1, 1) => BlockKind.Square,
                    (1, 2) => BlockKind.Park,
                    _ => BlockKind.Buildings,
                };
                list.Add(new RaisedArea($"Block{col}{row}", r, kind, false));
            }
        }
        return list;
    }

    private static List<CurbCut> BuildCuts()
    {
        var list = new List<CurbCut>();
        float w = CrossingWidth / 2;
        foreach (Crossing c in Crossings)
        {
            if (!c.Cuts)
            {
                continue;
            }
            float low = c.StreetAt - StreetHalf;
            float high = c.StreetAt + StreetHalf;
            if (c.OverNorthSouth)
            {
                // The west curb faces east, the east curb faces west.
                list.Add(new CurbCut(new Rect(low - RampLength, c.At - w, low, c.At + w), Side.East, low));
                list.Add(new CurbCut(new Rect(high, c.At - w, high + RampLength, c.At + w), Side.West, high));
            }
            else
            {
                list.Add(new CurbCut(new Rect(c.At - w, low - RampLength, c.At + w, low), Side.North, low));
                list.Add(new CurbCut(new Rect(c.At - w, high, c.At + w, high + RampLength), Side.South, high));
            }
        }
        return list;
    }

    private static List<StreetSegment> BuildSegments()
    {
        var list = new List<StreetSegment>();
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // North–south street i between east–west streets j and j + 1, and the same the other way.
                list.Add(new StreetSegment(true, StreetsX[i], StreetsZ[j] + StreetHalf, StreetsZ[j + 1] - StreetHalf,
                    Use(i, j, northSouth: true, out bool fwd), fwd));
                list.Add(new StreetSegment(false, StreetsZ[i], StreetsX[j] + StreetHalf, StreetsX[j + 1] - StreetHalf,
                    Use(i, j, northSouth: false, out fwd), fwd));
            }
        }
        return list;

        static StreetUse Use(int street, int between, bool northSouth, out bool forward)
        {
            forward = true;
            if (street is 0 or 3)
            {
                return StreetUse.TwoWay;
            }
            if (northSouth)
            {
                // The inner north–south streets: one-way beside the square, side streets in the rows of blocks.
                if (between != 1)
                {
                    return StreetUse.Quiet;
                }
                forward = street == 2;
                return StreetUse.OneWay;
            }
            // The inner east–west streets: one-way beside the square, two-way elsewhere.
            if (between != 1)
            {
                return StreetUse.TwoWay;
            }
            forward = street == 1;
            return StreetUse.OneWay;
        }
    }

    /// <summary>The road area a crossing's zebra covers, curb to curb.</summary>
    public static Rect Strip(Crossing c)
    {
        float w = CrossingWidth / 2;
        return c.OverNorthSouth
            ? new Rect(c.StreetAt - StreetHalf, c.At - w, c.StreetAt + StreetHalf, c.At + w)
            : new Rect(c.At - w, c.StreetAt - StreetHalf, c.At + w, c.StreetAt + StreetHalf);
    }

    /// <summary>
    /// Cars parked in the lanes that carry no traffic: along both curbs of the side streets and along the
    /// square's curbs, leaving the crossings and the corners free.
    /// </summary>
    private static List<ParkedCar> BuildParkedCars()
    {
        const float pitch = 6.2f;
        const float clear = 1.2f;
        var list = new List<ParkedCar>();
        void Row(bool northSouth, float lane, float from, float to, float heading)
        {
            for (float s = from + 3f; s + 3f <= to; s += pitch)
            {
                Vector2 at = northSouth ? new Vector2(lane, s) : new Vector2(s, lane);
                Vector2 half = northSouth ? new Vector2(0.95f + clear, 2.15f + clear) : new Vector2(2.15f + clear, 0.95f + clear);
                var room = new Rect(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y);
                bool blocked = false;
                foreach (Crossing c in Crossings)
                {
                    Rect z = Strip(c);
                    blocked |= room.MinX < z.MaxX && room.MaxX > z.MinX && room.MinZ < z.MaxZ && room.MaxZ > z.MinZ;
                }
                if (!blocked)
                {
                    list.Add(new ParkedCar(at, heading, list.Count));
                }
            }
        }
        // Parked cars stand closer to the curb than the lane's middle.
        const float off = StreetHalf - 1.3f;
        foreach (StreetSegment s in Segments)
        {
            switch (s.Use)
            {
                case StreetUse.Quiet:
                    // Facing the way traffic would run on that side.
                    Row(s.NorthSouth, s.At - off, s.From, s.To, s.NorthSouth ? 180f : 90f);
                    Row(s.NorthSouth, s.At + off, s.From, s.To, s.NorthSouth ? 0f : 270f);
                    break;
                case StreetUse.OneWay:
                    // The lane beside the square is free; the traffic keeps to the other one.
                    float side = s.At < 0 ? 1f : -1f;
                    float heading = s.NorthSouth ? (s.Forward ? 0f : 180f) : (s.Forward ? 90f : 270f);
                    Row(s.NorthSouth, s.At + (side * off), s.From, s.To, heading);
                    break;
            }
        }
        return list;
    }
}
