/*
 * Turns the plan in CityMap into game objects under one city node. Build walks the blocks first,
 * then the ring, the street furniture and the parked cars, and the small helpers (Building, Tree,
 * Lamp, Bench and the rest) assemble each prop from primitives placed relative to its own node.
 * Nothing is random: sizes, colours and lit windows follow from running counters, so the same plan
 * gives the same city. Points in the plan are Vector2 values whose Y is the world's z. Props stand
 * on raised ground at CurbHeight, while parked cars stand on the road at height 0.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;

namespace Curbcut.Game.City;

/// <summary>
/// What stands in the city of <see cref="CityMap"/>: buildings on the blocks and round the ring, the square
/// with its fountain, the park with its pond, paths and hedges, and along the sidewalks lamps, trees, bus
/// stops, one-way signs and the parked cars. Repeated props are built from the same few shapes and colours.
/// </summary>
internal static class CityScenery
{
    public static readonly Rgba Yellow = Rgba.FromHex("#f2c14e");

    /// <summary>
    /// The colours from here down are shared by all the props, so changing one repaints each prop
    /// that uses it: the lawn colour serves both the yards behind the sidewalks and the park.
    /// </summary>
    private static readonly Rgba s_lawn = Rgba.FromHex("#6d9a52");
    private static readonly Rgba s_paving = Rgba.FromHex("#cdbf9f");
    private static readonly Rgba s_path = Rgba.FromHex("#d8c9a6");
    private static readonly Rgba s_hedge = Rgba.FromHex("#4a7a3f");
    private static readonly Rgba s_trunk = Rgba.FromHex("#7a5a3c");
    private static readonly Rgba s_leaves = Rgba.FromHex("#4f8a43");
    private static readonly Rgba s_leavesDark = Rgba.FromHex("#3e733a");
    private static readonly Rgba s_metal = Rgba.FromHex("#4a5360");
    private static readonly Rgba s_bulb = Rgba.FromHex("#fff1c4");
    private static readonly Rgba s_water = Rgba.FromHex("#5fb6e0").WithAlpha(0.85f);
    private static readonly Rgba s_stone = Rgba.FromHex("#d7d0c2");
    private static readonly Rgba s_wood = Rgba.FromHex("#a0703f");
    private static readonly Rgba s_rooftop = Rgba.FromHex("#7d848c");
    /// <summary>
    /// The daytime colours of windows and shop fronts. After dark Window takes s_litWindows or
    /// s_darkWindow instead, and Building takes s_litShop.
    /// </summary>
    private static readonly Rgba s_window = Rgba.FromHex("#2d3f55");
    private static readonly Rgba s_shop = Rgba.FromHex("#1f2a36");
    private static readonly Rgba s_glassPanel = Rgba.FromHex("#9fc3d9").WithAlpha(0.55f);
    private static readonly Rgba s_signBlue = Rgba.FromHex("#2f6fc2");
    private static readonly Rgba s_white = Rgba.FromHex("#f4f6f8");
    /// <summary>
    /// Building steps through this list seven at a time, wrapping at its length. With ten colours
    /// that reaches each one before repeating; a length divisible by seven would give all buildings
    /// the same colour.
    /// </summary>
    private static readonly Rgba[] s_facades =
    [
        Rgba.FromHex("#c98b6b"), Rgba.FromHex("#e0c9a6"), Rgba.FromHex("#9fb3c8"), Rgba.FromHex("#d8d2c4"),
        Rgba.FromHex("#b5806a"), Rgba.FromHex("#8ea48b"), Rgba.FromHex("#e6b98a"), Rgba.FromHex("#a6a2b8"),
        Rgba.FromHex("#c7a27c"), Rgba.FromHex("#7f96ad"),
    ];
    private static readonly Rgba[] s_awnings =
    [
        Rgba.FromHex("#c0392b"), Rgba.FromHex("#2e86ab"), Rgba.FromHex("#3c9d5d"), Rgba.FromHex("#e67e22"), Rgba.FromHex("#6c5b7b"),
    ];

    /// <summary>Lit windows after dark: a warm glow, unlit by the sun, in two windows in five.</summary>
    private static readonly Rgba[] s_litWindows = [Rgba.FromHex("#d9a85e"), Rgba.FromHex("#e8c283"), Rgba.FromHex("#c58c4a")];

    /// <summary>
    /// The panes that stay dark at night; unlike the glowing ones they are still shaded by the
    /// scene's light.
    /// </summary>
    private static readonly Rgba s_darkWindow = Rgba.FromHex("#18212e");
    private static readonly Rgba s_litShop = Rgba.FromHex("#5c4529");

    /// <summary>Builds the scenery; with <paramref name="litWindows"/> the windows and shop fronts glow as after dark.</summary>
    public static void Build(World world, GameObject city, bool litWindows = false)
    {
        GameObject town = world.CreateObject("Buildings", city);
        // The running number of buildings, handed by reference from block to block and on to the
        // ring. Names, floors, facade colours, awnings and window seeds derive from it, so adding
        // a building or reordering the blocks changes the look of those built afterwards.
        int n = 0;
        foreach (RaisedArea block in CityMap.Blocks)
        {
            switch (block.Kind)
            {
                case BlockKind.Buildings:
                    BlockBuildings(world, town, block, litWindows, ref n);
                    break;
                case BlockKind.Square:
                    BuildSquare(world, city, block);
                    break;
                // Park is the kind that lands here, but so would any kind added to BlockKind later
                // without a case of its own.
                default:
                    BuildPark(world, city, block);
                    break;
            }
        }
        // Comes after the blocks because it carries on from their count; run earlier, it would
        // give the ring and the blocks other numbers and so other shapes.
        RingBuildings(world, town, litWindows, ref n);
        BuildStreetFurniture(world, city);
        BuildParkedCars(world, city);
    }

    // ------------------------------------------------------------------ buildings

    /// <summary>Two or three buildings filling a block behind its sidewalks, windows on every side that faces a street.</summary>
    private static void BlockBuildings(World world, GameObject parent, RaisedArea block, bool litWindows, ref int n)
    {
        GameObject b = world.CreateObject(block.Name, parent);
        Rect r = block.Area;
        Vector2 c = r.Centre;
        // Lawn between the sidewalks and the buildings.
        Props.Mesh(world, b, "Yards", Primitive.Box, new Vector3(c.X, CityMap.CurbHeight + 0.005f, c.Y),
            new Vector3(r.Width - (2 * CityMap.SidewalkWidth), 0.01f, r.Depth - (2 * CityMap.SidewalkWidth)), s_lawn);
        // The footprint shared by the block's buildings. A block of 36 by 28 m leaves 23 by 15 m,
        // with 2.5 m of lawn showing between the 4 m sidewalk and the walls.
        Rect foot = r.Inset(CityMap.BuildingLine);
        int count = 2 + (n % 2);
        // Each set of shares adds up to 1, so the pieces laid from west to east fill the footprint
        // with no gap. Of 23 m, the shares 0.45 and 0.55 give 10.35 m and 12.65 m.
        float[] shares = count == 2 ? [0.45f, 0.55f] : [0.3f, 0.38f, 0.32f];
        float x = foot.MinX;
        for (int i = 0; i < count; i++)
        {
            float w = foot.Width * shares[i];
            var piece = new Rect(x, foot.MinZ, x + w, foot.MaxZ);
            x += w;
            // Gives 2 to 8 floors. The first building (n = 0, i = 0) gets 2, the next (n = 1, i =
            // 1) gets 2 + 8 % 7 = 3.
            int floors = 2 + ((n * 5 + i * 3) % 7);
            // Each piece runs the full depth of the footprint and so faces the streets to the
            // south and north. Only the end pieces also get a west or east front; the walls
            // between neighbours touch and need no windows.
            var faces = new List<Side> { Side.South, Side.North };
            if (i == 0)
            {
                faces.Add(Side.West);
            }
            if (i == count - 1)
            {
                faces.Add(Side.East);
            }
            Building(world, b, "Building" + n, piece, floors, faces, n, shopOn: n % 2 == 0 ? Side.South : Side.North, litWindows);
            n++;
        }
    }

    /// <summary>Terraces along the ring of plots, facing the streets, with a corner block at each corner.</summary>
    private static void RingBuildings(World world, GameObject parent, bool litWindows, ref int count)
    {
        // A local function cannot capture a ref parameter, so Row works on this copy, which is
        // written back to count at the end.
        int n = count;
        GameObject ring = world.CreateObject("Ring", parent);
        Rect p = CityMap.Perimeter;
        float line = CityMap.BuildingLine;
        float[] widths = [11f, 13f, 10f, 12f, 14f, 10f, 12f, 11f, 13f];
        void Row(Side facing, float from, float to)
        {
            float s = from;
            int i = 0;
            // Stops when 6 m or less remain, so the last building, cut to the space left, is still
            // wider than 6 m. A shorter remainder stays open.
            while (s < to - 6f)
            {
                // Both n and i go up with each building, so the index moves on by two and, nine
                // being odd, still reaches all the widths. From n = 14, i = 0 it picks entry 5 (10
                // m), then entry 7 (11 m).
                float w = MathF.Min(widths[(n + i) % widths.Length], to - s);
                // Depths run from 12 to 16 m and floors from 3 to 8. The deepest terrace ends 22.5
                // m behind the curb, inside the 26 m of the plots.
                float depth = 12f + ((n * 3) % 5);
                int floors = 3 + ((n * 7) % 6);
                // The side is the one the front faces, not where the row lies: a row facing north
                // stands on the southern plots. The front stays on the building line and the depth
                // grows away from the road.
                Rect foot = facing switch
                {
                    Side.North => new Rect(s, p.MinZ - line - depth, s + w, p.MinZ - line),
                    Side.South => new Rect(s, p.MaxZ + line, s + w, p.MaxZ + line + depth),
                    Side.East => new Rect(p.MinX - line - depth, s, p.MinX - line, s + w),
                    _ => new Rect(p.MaxX + line, s, p.MaxX + line + depth, s + w),
                };
                Building(world, ring, "Building" + n, foot, floors, [facing], n, shopOn: facing, litWindows);
                n++;
                i++;
                // An alley now and then.
                s += w + (i % 3 == 0 ? 3f : 0.2f);
            }
        }
        // Where the building lines of two neighbouring rows meet: 70 + 6.5 = 76.5 m east and 58 +
        // 6.5 = 64.5 m north. The rows end here and the corner blocks begin here, so they do not
        // overlap.
        float ex = p.MaxX + line;
        float ez = p.MaxZ + line;
        Row(Side.North, -ex, ex);
        Row(Side.South, -ex, ex);
        Row(Side.East, -ez, ez);
        Row(Side.West, -ez, ez);
        int corner = 0;
        foreach ((float sx, float sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            // A 14 m square outside both building lines. The south-west one covers x from -90.5 to
            // -76.5 and z from -78.5 to -64.5, and has windows on its north and east sides,
            // towards the streets.
            var foot = new Rect(sx < 0 ? -ex - 14f : ex, sz < 0 ? -ez - 14f : ez, sx < 0 ? -ex : ex + 14f, sz < 0 ? -ez : ez + 14f);
            Building(world, ring, "Corner" + corner++, foot, 9, [sz < 0 ? Side.North : Side.South, sx < 0 ? Side.East : Side.West], n++,
                shopOn: sz < 0 ? Side.North : Side.South, litWindows);
        }
        // Hands the total back to the caller, the ring's buildings and corners included.
        count = n;
    }

    /// <summary>
    /// A building: body and roof rim, windows on the sides that face streets (bands per floor on low buildings,
    /// tall strips on high ones, so a tall facade costs no more than a low one), and a shop front with an awning.
    /// </summary>
    private static void Building(World world, GameObject parent, string name, Rect foot, int floors, IReadOnlyList<Side> faces,
        int index, Side shopOn, bool litWindows)
    {
        const float floorHeight = 3f;
        // Three metres a floor plus 0.8 m of wall above the top one: 2 floors make 6.8 m, 9 floors
        // 27.8 m.
        float height = (floors * floorHeight) + 0.8f;
        Vector2 c = foot.Centre;
        // The node sits at ground level in the middle of the footprint, so all the parts below are
        // placed from there and their heights count from the sidewalk.
        GameObject b = Props.Node(world, parent, name, new Vector3(c.X, CityMap.CurbHeight, c.Y));
        Rgba facade = s_facades[(index * 7) % s_facades.Length];
        var size = new Vector3(foot.Width, height, foot.Depth);
        Props.SolidBox(world, b, "Body", new Vector3(0, height / 2, 0), size, facade);
        Props.Mesh(world, b, "Roof", Primitive.Box, new Vector3(0, height + 0.15f, 0), new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f),
            Scale(facade, 0.8f));
        if (floors >= 5)
        {
            Props.Mesh(world, b, "Plant", Primitive.Box, new Vector3(size.X * 0.15f, height + 0.9f, -size.Z * 0.1f),
                new Vector3(MathF.Min(3f, size.X * 0.25f), 1f, MathF.Min(2.4f, size.Z * 0.25f)), s_rooftop);
        }
        // From six floors up the windows become vertical strips, whose number depends on the width
        // alone; below that there is one band for each floor above the ground floor.
        bool tall = floors >= 6;
        foreach (Side side in faces)
        {
            bool alongX = side is Side.South or Side.North;
            float width = alongX ? size.X : size.Z;
            // Half the building's depth plus half the 0.06 m thickness of a pane: the pane's back
            // touches the wall and its face stands proud, so the two never share a plane and
            // flicker.
            float front = ((alongX ? size.Z : size.X) / 2) + 0.03f;
            float sign = side is Side.North or Side.East ? 1f : -1f;
            // At and Size let the code below work in facade terms, u along the wall and y up,
            // whichever way the wall faces; sign moves the result to the outer side.
            Vector3 At(float u, float y) => alongX ? new Vector3(u, y, sign * front) : new Vector3(sign * front, y, u);
            Vector3 Size(float w, float h) => alongX ? new Vector3(w, h, 0.06f) : new Vector3(0.06f, h, w);
            if (tall)
            {
                // About one strip for each 3.4 m, rounded down, with at least two. A facade of
                // 10.35 m gets three, centred at -3.45, 0 and 3.45 m.
                int columns = Math.Max(2, (int)(width / 3.4f));
                // The strips run from above the shop and its awning to just below the roof. With
                // six floors (18.8 m) that is from 3.8 to 17.6 m.
                float top = height - 1.2f;
                float bottom = floorHeight + 0.8f;
                for (int k = 0; k < columns; k++)
                {
                    float u = -width / 2 + ((k + 0.5f) * width / columns);
                    Window(world, b, At(u, (top + bottom) / 2), Size(1.5f, top - bottom), litWindows, (index * 31) + (k * 7) + (int)side);
                }
            }
            else
            {
                // Starts at floor 1 to leave the ground floor free for the shop front; a building
                // of two floors therefore has a single band, centred at 4.6 m.
                for (int f = 1; f < floors; f++)
                {
                    Window(world, b, At(0, (f * floorHeight) + 1.6f), Size(width - 1.4f, 1.3f), litWindows, (index * 31) + (f * 5) + (int)side);
                }
            }
            if (side == shopOn)
            {
                // After dark the front is drawn unlit, so its warm colour holds instead of sinking
                // into the night's shading.
                Props.Mesh(world, b, "Shop", Primitive.Box, At(0, 1.4f), Size(width - 2f, 2.2f), litWindows ? s_litShop : s_shop,
                    lit: !litWindows);
                Rgba awning = s_awnings[index % s_awnings.Length];
                // Pushes the 1.2 m deep awning out by half its depth, so that it starts at the
                // wall rather than inside it. Its tilt changes sign with the side, which makes
                // awnings on opposite fronts mirror each other.
                Vector3 out1 = alongX ? new Vector3(0, 0, sign * 0.6f) : new Vector3(sign * 0.6f, 0, 0);
                Props.Mesh(world, b, "Awning", Primitive.Box, At(0, 2.8f) + out1,
                    alongX ? new Vector3(width - 1.6f, 0.12f, 1.2f) : new Vector3(1.2f, 0.12f, width - 1.6f), awning,
                    alongX ? new Vector3(sign * 12f, 0, 0) : new Vector3(0, 0, -sign * 12f));
            }
        }
    }

    /// <summary>
    /// Scales the colour but keeps its alpha. Nothing is clamped: the factors in use, 0.8 for roofs
    /// and 1.12 for treetops, keep these colours within 0 to 1, and a larger one might not.
    /// </summary>
    private static Rgba Scale(Rgba c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>A band or strip of windows; after dark some glow, picked by <paramref name="seed"/> so every build lights the same.</summary>
    private static void Window(World world, GameObject building, Vector3 at, Vector3 size, bool litWindows, int seed)
    {
        if (!litWindows)
        {
            Props.Mesh(world, building, "Windows", Primitive.Box, at, size, s_window);
            return;
        }
        // The product wraps round at 32 bits, which scatters neighbouring seeds. The first
        // building's south band has seed 5: h is 387276917, its upper half 5909, and 5909 % 100 =
        // 9 is below 40, so it glows.
        uint h = (uint)seed * 2654435761u;
        bool lit = (h >> 16) % 100 < 40;
        // Other bits than those that decided on the glow choose among the three colours; for seed
        // 5 it is the last. The 3 must match the length of s_litWindows.
        Props.Mesh(world, building, "Windows", Primitive.Box, at, size, lit ? s_litWindows[(h >> 8) % 3] : s_darkWindow, lit: !lit);
    }

    // ------------------------------------------------------------------ the square and the park

    private static void BuildSquare(World world, GameObject city, RaisedArea block)
    {
        GameObject square = world.CreateObject("Square", city);
        Rect r = block.Area;
        Vector2 c = r.Centre;
        float top = CityMap.CurbHeight + 0.005f;
        Props.Mesh(world, square, "Paving", Primitive.Box, new Vector3(c.X, top, c.Y),
            new Vector3(r.Width - (2 * CityMap.SidewalkWidth), 0.01f, r.Depth - (2 * CityMap.SidewalkWidth)), s_paving);

        // The fountain in the middle, a basin to roll round.
        GameObject fountain = Props.Node(world, square, "Fountain", new Vector3(c.X, CityMap.CurbHeight, c.Y));
        // The basin carries the fountain's only collider, and its radius of 2.4 m matches the 4.8
        // m rim. Water, column, bowl and spout lie within that radius and are there for show.
        GameObject basin = Props.Node(world, fountain, "Basin", new Vector3(0, 0.3f, 0));
        basin.AddComponent(new CylinderCollider { Radius = 2.4f, Height = 0.6f });
        Props.Mesh(world, basin, "Rim", Primitive.Cylinder, Vector3.Zero, new Vector3(4.8f, 0.6f, 4.8f), s_stone);
        // Rests on the rim's top at 0.6 m and is 0.5 m narrower, which leaves a ring of stone
        // showing round the water.
        Props.Mesh(world, fountain, "Water", Primitive.Cylinder, new Vector3(0, 0.62f, 0), new Vector3(4.3f, 0.04f, 4.3f), s_water);
        Props.Mesh(world, fountain, "Column", Primitive.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(0.5f, 1.4f, 0.5f), s_stone);
        Props.Mesh(world, fountain, "Bowl", Primitive.Cylinder, new Vector3(0, 1.8f, 0), new Vector3(1.4f, 0.2f, 1.4f), s_stone);
        Props.Mesh(world, fountain, "Spout", Primitive.Sphere, new Vector3(0, 2.1f, 0), new Vector3(0.5f, 0.6f, 0.5f), s_water);

        // Trees in planters at the corners, benches looking at the fountain.
        int i = 0;
        foreach ((float sx, float sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            // The axes through the fountain stay open, and a ring round it: the ways across the square.
            var at = new Vector3(c.X + (sx * 11f), CityMap.CurbHeight, c.Y + (sz * 7.5f));
            Props.SolidBox(world, square, "Planter" + i, at + new Vector3(0, 0.25f, 0), new Vector3(2f, 0.5f, 2f), s_stone);
            // The tree stands on top of the planter, half a metre up. The planter's solid box
            // already keeps the chair away, so the trunk needs no collider.
            Tree(world, square, "Tree" + i, at + new Vector3(0, 0.5f, 0), i, trunkCollider: false);
            // Turns the bench's front, its local +z, to the centre. Heading 0 looks north and 90
            // east, so the south-west bench (sx = sz = -1) gets 45 degrees.
            float heading = MathF.Atan2(-sx, -sz) * 180f / MathF.PI;
            Bench(world, square, "Bench" + i, new Vector3(c.X + (sx * 4.6f), CityMap.CurbHeight, c.Y + (sz * 4.6f)), heading);
            Lamp(world, square, "Lamp" + i, new Vector3(c.X + (sx * 11f), CityMap.CurbHeight, c.Y + (sz * 3.5f)), new Vector3(-sx, 0, 0));
            i++;
        }
    }

    private static void BuildPark(World world, GameObject city, RaisedArea block)
    {
        GameObject park = world.CreateObject("Park", city);
        Rect r = block.Area;
        Vector2 c = r.Centre;
        float top = CityMap.CurbHeight + 0.005f;
        Rect inner = r.Inset(CityMap.SidewalkWidth);
        Props.Mesh(world, park, "Lawn", Primitive.Box, new Vector3(c.X, top, c.Y), new Vector3(inner.Width, 0.01f, inner.Depth), s_lawn);
        // Paths: one north to south between the two middle entrances, one west to east.
        Props.Mesh(world, park, "PathNS", Primitive.Box, new Vector3(c.X, top + 0.004f, c.Y), new Vector3(2.6f, 0.01f, inner.Depth), s_path);
        // Each layer tops the last by a few millimetres, the lawn at 0.160 m, this path at 0.166 m
        // and the other at 0.164 m, so the crossing of the paths does not flicker.
        Props.Mesh(world, park, "PathWE", Primitive.Box, new Vector3(c.X, top + 0.006f, c.Y), new Vector3(inner.Width, 0.01f, 2.6f), s_path);

        // A low hedge round the lawn, set back from the sidewalk, open where the paths meet it.
        const float gap = 2.6f;
        const float h = 0.9f;
        const float t = 0.6f;
        float y = CityMap.CurbHeight + (h / 2);
        int n = 0;
        // Lays one side of the hedge as two boxes with an opening centred on open. Gap is half the
        // opening, so it is 5.2 m wide, twice the path. Both ends must lie more than gap from
        // open, or a box would get a length of zero or less.
        void Hedge(bool alongX, float fixedAt, float from, float to, float open)
        {
            foreach ((float a, float b) in new[] { (from, open - gap), (open + gap, to) })
            {
                Vector3 at = alongX ? new Vector3((a + b) / 2, y, fixedAt) : new Vector3(fixedAt, y, (a + b) / 2);
                Vector3 size = alongX ? new Vector3(b - a, h, t) : new Vector3(t, h, b - a);
                Props.SolidBox(world, park, "Hedge" + n++, at, size, s_hedge);
            }
        }
        Rect ring = r.Inset(CityMap.SidewalkWidth + 0.8f);
        // Moves the hedge in by half its thickness, so its outer face follows the ring.
        float e = t / 2;
        Hedge(true, ring.MinZ + e, ring.MinX, ring.MaxX, c.X);
        Hedge(true, ring.MaxZ - e, ring.MinX, ring.MaxX, c.X);
        // The west and east sides start one thickness in from the corners, which the south and
        // north sides already fill; otherwise the boxes would overlap there.
        Hedge(false, ring.MinX + e, ring.MinZ + t, ring.MaxZ - t, c.Y);
        Hedge(false, ring.MaxX - e, ring.MinZ + t, ring.MaxZ - t, c.Y);

        // The pond in the north-west, a pavilion in the south-east.
        var pond = new Vector3(c.X - 7.5f, CityMap.CurbHeight, c.Y + 5f);
        GameObject rim = Props.Node(world, park, "Pond", pond + new Vector3(0, 0.15f, 0));
        // The rim's collider covers the whole pond, water included, so the chair is stopped at the
        // edge.
        rim.AddComponent(new CylinderCollider { Radius = 3.2f, Height = 0.3f });
        Props.Mesh(world, rim, "Rim", Primitive.Cylinder, Vector3.Zero, new Vector3(6.4f, 0.3f, 6.4f), s_stone);
        Props.Mesh(world, park, "PondWater", Primitive.Cylinder, pond + new Vector3(0, 0.31f, 0), new Vector3(5.8f, 0.02f, 5.8f), s_water);
        var pavilion = new Vector3(c.X + 7.5f, CityMap.CurbHeight, c.Y - 5f);
        GameObject pav = Props.Node(world, park, "Pavilion", pavilion);
        // Only the four posts get colliders. They stand 3.2 m apart, leaving the floor under the
        // roof open to roll through.
        foreach ((float px, float pz) in new[] { (-1.6f, -1.6f), (1.6f, -1.6f), (-1.6f, 1.6f), (1.6f, 1.6f) })
        {
            GameObject post = Props.Node(world, pav, "Post", new Vector3(px, 1.3f, pz));
            post.AddComponent(new CylinderCollider { Radius = 0.12f, Height = 2.6f });
            Props.Mesh(world, post, "Wood", Primitive.Cylinder, Vector3.Zero, new Vector3(0.24f, 2.6f, 0.24f), s_white);
        }
        Props.Mesh(world, pav, "Roof", Primitive.Cylinder, new Vector3(0, 2.75f, 0), new Vector3(4.6f, 0.3f, 4.6f), Rgba.FromHex("#8a4b3a"));
        Props.Mesh(world, pav, "Top", Primitive.Sphere, new Vector3(0, 3f, 0), new Vector3(3.4f, 1f, 3.4f), Rgba.FromHex("#8a4b3a"));

        // Offsets from the middle of the park, chosen to miss the paths, the pond and the
        // pavilion. The tightest is (-11.5, 1.5), whose trunk ends 1.32 m from the centre line of
        // a path 1.3 m wide on each side; check these when moving a tree.
        Vector2[] trees =
        [
            new(-11f, -6f), new(-5f, -6.5f), new(-11.5f, 1.5f), new(4.5f, 7f), new(11f, 6.5f), new(11.5f, 2.5f),
            new(-2.5f, 7.5f), new(4f, -7.5f), new(11.5f, -7f), new(-11.5f, 7.5f),
        ];
        for (int i = 0; i < trees.Length; i++)
        {
            Tree(world, park, "Tree" + i, new Vector3(c.X + trees[i].X, CityMap.CurbHeight, c.Y + trees[i].Y), i + 5, trunkCollider: true);
        }
        // Each bench looks at the path nearest to it: the first south and the second north onto
        // the west-east path, the third west onto the north-south one.
        Bench(world, park, "Bench0", new Vector3(c.X - 4f, CityMap.CurbHeight, c.Y + 2f), 180f);
        Bench(world, park, "Bench1", new Vector3(c.X + 4f, CityMap.CurbHeight, c.Y - 2f), 0f);
        Bench(world, park, "Bench2", new Vector3(c.X + 2f, CityMap.CurbHeight, c.Y + 6f), 270f);
    }

    // ------------------------------------------------------------------ along the sidewalks

    private static void BuildStreetFurniture(World world, GameObject city)
    {
        GameObject street = world.CreateObject("Street", city);
        int lamps = 0;
        int trees = 0;
        foreach (RaisedArea area in CityMap.Raised)
        {
            foreach ((Side side, float line, float from, float to) in CityMap.CurbsOf(area))
            {
                bool alongX = side is Side.South or Side.North;
                // The direction from the curb into the raised area: a south or west curb lies at
                // the area's lower edge, so inward is positive there.
                float inward = side is Side.South or Side.West ? 1f : -1f;
                // Lamps and trees alternate, clear of the corners and of every crossing.
                int k = 0;
                // Counts k even for places that are skipped, so a place keeps its role whatever
                // happens to its neighbours. Along a 36 m curb from -62 to -26 the places are -57,
                // -48 and -39: lamp, tree, lamp.
                for (float s = from + 5f; s <= to - 5f; s += 9f, k++)
                {
                    if (NearCrossing(alongX, line, s, 4.5f))
                    {
                        continue;
                    }
                    bool lamp = k % 2 == 0;
                    // Lamps stand nearer the curb than trees, and their arm carries the bulb out
                    // over the road.
                    float off = lamp ? 0.6f : 1.0f;
                    float across = line + (inward * off);
                    var at = alongX ? new Vector3(s, CityMap.CurbHeight, across) : new Vector3(across, CityMap.CurbHeight, s);
                    if (lamp)
                    {
                        var towardsRoad = alongX ? new Vector3(0, 0, -inward) : new Vector3(-inward, 0, 0);
                        Lamp(world, street, "Lamp" + lamps++, at, towardsRoad);
                    }
                    else if (area.Kind != BlockKind.Square)
                    {
                        Tree(world, street, "StreetTree" + trees, at, trees, trunkCollider: true);
                        trees++;
                    }
                }
            }
        }
        int n = 0;
        foreach (BusStop stop in CityMap.BusStops)
        {
            BusShelter(world, street, "BusStop" + n++, stop);
        }
        n = 0;
        foreach (StreetSegment s in CityMap.Segments)
        {
            if (s.Use == StreetUse.OneWay)
            {
                OneWaySign(world, street, "OneWay" + n++, s);
            }
        }
    }

    /// <summary>True when a point on the sidewalk along a curb is within <paramref name="margin"/> of a crossing's ends.</summary>
    private static bool NearCrossing(bool alongX, float line, float along, float margin)
    {
        // Crossings without curb cuts count as well, since the zebra must stay clear either way.
        // On the square's south curb the places -13, -4 and 5 are all refused, by the zebras at x
        // = -14.5 and x = 0.
        foreach (Crossing c in CityMap.Crossings)
        {
            Rect z = CityMap.Strip(c);
            // A zebra runs from curb to curb, so it belongs to this curb when one of its ends lies
            // on the curb line; the small tolerance absorbs float rounding.
            bool touches = alongX
                ? MathF.Abs(z.MinZ - line) < 0.01f || MathF.Abs(z.MaxZ - line) < 0.01f
                : MathF.Abs(z.MinX - line) < 0.01f || MathF.Abs(z.MaxX - line) < 0.01f;
            float lo = alongX ? z.MinX : z.MinZ;
            float hi = alongX ? z.MaxX : z.MaxZ;
            if (touches && along > lo - margin && along < hi + margin)
            {
                return true;
            }
        }
        return false;
    }

    private static void Tree(World world, GameObject parent, string name, Vector3 at, int variant, bool trunkCollider)
    {
        GameObject tree = Props.Node(world, parent, name, at);
        GameObject trunk = Props.Node(world, tree, "Trunk", new Vector3(0, 1f, 0));
        if (trunkCollider)
        {
            trunk.AddComponent(new CylinderCollider { Radius = 0.18f, Height = 2f });
        }
        Props.Mesh(world, trunk, "Bark", Primitive.Cylinder, Vector3.Zero, new Vector3(0.32f, 2f, 0.32f), s_trunk);
        // Crowns come in three sizes, 1, 1.18 and 1.36, and two greens, so the look repeats every
        // six variants. The trunk stays 2 m tall, and the largest crown starts at about 1.97 m; a
        // bigger scale would lift it off the trunk.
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
        // The direction must be a unit vector along x or z, because the arm's box is only ever
        // laid along one of these axes. The arm reaches 1.4 m from the pole, with the head at 1.3
        // m.
        Vector3 arm = towardsRoad * 0.7f;
        Props.Mesh(world, lamp, "Arm", Primitive.Box, new Vector3(arm.X, 4.45f, arm.Z),
            MathF.Abs(towardsRoad.X) > 0 ? new Vector3(1.4f, 0.1f, 0.1f) : new Vector3(0.1f, 0.1f, 1.4f), s_metal);
        Vector3 head = towardsRoad * 1.3f;
        Props.Mesh(world, lamp, "Head", Primitive.Box, new Vector3(head.X, 4.38f, head.Z), new Vector3(0.5f, 0.16f, 0.5f), s_metal);
        MeshRenderer bulb = Props.Mesh(world, lamp, "Bulb", Primitive.Box, new Vector3(head.X, 4.28f, head.Z), new Vector3(0.38f, 0.05f, 0.38f),
            s_bulb, lit: false);
        // It shines only where the level's look switches the lights on.
        bulb.GameObject.AddComponent(new PointLight { Intensity = 0.9f, Range = 9.5f, Static = true });
    }

    private static void Bench(World world, GameObject parent, string name, Vector3 at, float heading)
    {
        // The back is at local -z, so a sitter looks along the heading.
        GameObject bench = Props.Node(world, parent, name, at, new Vector3(0, heading, 0));
        Props.SolidBox(world, bench, "Seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.45f), s_wood);
        Props.Mesh(world, bench, "Back", Primitive.Box, new Vector3(0, 0.8f, -0.2f), new Vector3(1.8f, 0.35f, 0.06f), s_wood);
        Props.SolidBox(world, bench, "LegL", new Vector3(-0.75f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.4f), s_metal);
        Props.SolidBox(world, bench, "LegR", new Vector3(0.75f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.4f), s_metal);
    }

    /// <summary>A shelter with a glass back, a roof and a bench, and the stop's sign at the curb.</summary>
    private static void BusShelter(World world, GameObject parent, string name, BusStop stop)
    {
        // The heading turns the whole shelter: the glass back is at local -z and the open side at
        // +z, and the sign pole beside it turns along.
        GameObject s = Props.Node(world, parent, name, new Vector3(stop.At.X, CityMap.CurbHeight, stop.At.Y), new Vector3(0, stop.Heading, 0));
        Props.SolidBox(world, s, "Back", new Vector3(0, 1.2f, -0.7f), new Vector3(3.2f, 2.1f, 0.08f), s_glassPanel);
        Props.SolidBox(world, s, "SideL", new Vector3(-1.6f, 1.2f, -0.2f), new Vector3(0.08f, 2.1f, 1.0f), s_glassPanel);
        Props.SolidBox(world, s, "SideR", new Vector3(1.6f, 1.2f, -0.2f), new Vector3(0.08f, 2.1f, 1.0f), s_glassPanel);
        Props.Mesh(world, s, "Roof", Primitive.Box, new Vector3(0, 2.32f, -0.1f), new Vector3(3.5f, 0.12f, 1.6f), s_metal);
        Props.SolidBox(world, s, "Seat", new Vector3(0, 0.45f, -0.45f), new Vector3(2.4f, 0.08f, 0.4f), s_wood);
        GameObject pole = Props.Node(world, s, "SignPole", new Vector3(2.1f, 1.4f, 0.2f));
        pole.AddComponent(new CylinderCollider { Radius = 0.05f, Height = 2.8f });
        Props.Mesh(world, pole, "Post", Primitive.Cylinder, Vector3.Zero, new Vector3(0.08f, 2.8f, 0.08f), s_metal);
        Props.Mesh(world, s, "Sign", Primitive.Box, new Vector3(2.1f, 2.65f, 0.2f), new Vector3(0.05f, 0.5f, 0.6f), Yellow, lit: false);
    }

    /// <summary>A round blue sign with a white arrow where a one-way stretch begins, on the right as traffic enters.</summary>
    private static void OneWaySign(World world, GameObject parent, string name, StreetSegment s)
    {
        // The curb away from the square, which is on the right of the traffic. On the street at x
        // = 22 cars drive north, so the sign stands to the east, at x = 26.5 and z = -13.5.
        float side = s.At < 0 ? -1f : 1f;
        float curb = s.At + (side * CityMap.StreetHalf);
        float across = curb + (side * 0.5f);
        float along = s.Forward ? s.From + 0.5f : s.To - 0.5f;
        Vector3 at = s.NorthSouth ? new Vector3(across, CityMap.CurbHeight, along) : new Vector3(along, CityMap.CurbHeight, across);
        // The opposite of the direction of travel, so the plate faces the drivers as they enter:
        // northbound traffic meets a sign that looks south.
        float heading = s.NorthSouth ? (s.Forward ? 180f : 0f) : (s.Forward ? 270f : 90f);
        GameObject sign = Props.Node(world, parent, name, at, new Vector3(0, heading, 0));
        GameObject pole = Props.Node(world, sign, "Pole", new Vector3(0, 1.2f, 0));
        pole.AddComponent(new CylinderCollider { Radius = 0.05f, Height = 2.4f });
        Props.Mesh(world, pole, "Post", Primitive.Cylinder, Vector3.Zero, new Vector3(0.08f, 2.4f, 0.08f), s_metal);
        // A flat cylinder tipped on its edge to make a disc. It is 0.04 m thick and centred at
        // 0.06, so its face lies at 0.08, just where the arrow's back begins.
        Props.Mesh(world, sign, "Plate", Primitive.Cylinder, new Vector3(0, 2.5f, 0.06f), new Vector3(0.7f, 0.04f, 0.7f), s_signBlue,
            new Vector3(90f, 0, 0), lit: false);
        // The arrow points up the sign: straight on, the way traffic may go.
        Props.Mesh(world, sign, "Arrow", Primitive.Box, new Vector3(0, 2.5f, 0.09f), new Vector3(0.12f, 0.46f, 0.02f), s_white, lit: false);
    }

    // ------------------------------------------------------------------ parked cars

    private static void BuildParkedCars(World world, GameObject city)
    {
        GameObject parked = world.CreateObject("ParkedCars", city);
        int n = 0;
        foreach (ParkedCar p in CityMap.ParkedCars)
        {
            // Height 0 is the road; these cars stand beside the curb, not on the sidewalk.
            GameObject car = Props.Node(world, parked, "Parked" + n++, new Vector3(p.At.X, 0, p.At.Y), new Vector3(0, p.Heading, 0));
            // One car in five is a van: paint numbers 3, 8, 13 and so on. The paint number is the
            // car's place in the plan's list, so a change to the crossings can turn later cars
            // into vans or back.
            bool van = p.Paint % 5 == 3;
            CarModel.AddShell(world, car, van);
            // Steps three paints at a time so that neighbours tend to differ, and wraps at the
            // list's length to stay in range.
            CarModel.Draw(world, car, CarModel.Paints[(p.Paint * 3) % CarModel.Paints.Length], van, hubs: false);
        }
    }
}
