/*
 * Walks routes and lane loops in small steps of path length and asserts on the ground, gates,
 * obstacles and cars met along the way. Most tests read just the level set and CityMap; the one
 * about solid things builds a level through GamePlayFixture, lets it run briefly and reduces its
 * colliders to flat outlines. Flat points are Vector2s whose Y is the world's Z, and headings are
 * in degrees. The small helpers at the end do the flattening, the angles and the ground lookups
 * for the tests. The tests share only the level set and do not change it, so they can run in any
 * order.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Game.City;
using Curbcut.Game.Level;
using Curbcut.Game.Tests.GamePlay;

namespace Curbcut.Game.Tests.City;

/// <summary>
/// Checks the city and the shipped levels against each other: every route can be rolled by a wheelchair
/// (down and up curbs only at curb cuts, clear of everything solid), passes its gates in order, and differs
/// from every other level's; every lane loop stays on the road; and the levels grow from a short lesson to a
/// long run in thick traffic.
/// </summary>
public sealed class CityLintTests
{
    /// <summary>Half the width of a chair with a little to spare: the route's ground is tested this far either side.</summary>
    private const float ChairHalfWidth = 0.45f;

    /// <summary>Gap kept between the chair's side and anything solid.</summary>
    private const float Clearance = 0.15f;

    private static readonly LevelSet s_levels = GameContent.Default.Levels;

    [Theory]
    [MemberData(nameof(GamePlayFixture.AllLevels), MemberType = typeof(GamePlayFixture))]
    public void EveryRoute_RunsFromTheSpawnThroughTheGatesInOrderToTheFinish_RollingOverCurbsOnlyAtCurbCuts(int level)
    {
        // Level numbers start at 1, the list's indexes at 0.
        LevelData data = s_levels.Levels[level - 1];
        var route = new RoutePath(data.Route);
        Assert.InRange(Vector2.Distance(route.PointAt(0), Flat(data.Spawn.Position)), 0f, 0.3f);
        // The difference is wrapped as well: a route heading of -179 against a spawn heading of
        // 180 gives -359, which wraps to 1 and passes.
        Assert.InRange(Wrap(Angle(route.DirectionAt(0)) - data.Spawn.Heading), -5f, 5f);
        Assert.InRange(Vector2.Distance(route.PointAt(route.Length), Flat(data.Finish.Position)), 0f, 0.3f);

        // Starts below zero so that a gate right at the route's start still passes the strict
        // comparison; two gates at the same distance fail it.
        float last = -1f;
        foreach (GateData gate in data.CheckPoints.Append(data.Finish))
        {
            Vector2 at = Flat(gate.Position);
            // Searches the whole route rather than onward from the last gate, so a gate listed too
            // early or too late shows up as a distance that does not grow.
            float s = route.Project(at, 0f, route.Length);
            Assert.True(Vector2.Distance(route.PointAt(s), at) < 0.5f, $"level {level}: the gate at {at} is off the route");
            Assert.True(s > last, $"level {level}: the gate at {at} comes out of order");
            Assert.InRange(MathF.Abs(Wrap(Angle(route.DirectionAt(s)) - gate.Heading)), 0f, 10f);
            Assert.Equal(CityMap.GroundHeight(at.X, at.Y), gate.Position.Y, 2);
            last = s;
        }
        // The spawn stands on raised ground, at full curb height, not on the road.
        Assert.Equal(CityMap.CurbHeight, data.Spawn.Position.Y, 3);

        // Along the route and a chair's half width either side, the ground never steps: the only ways between
        // the sidewalks and the road are the curb cuts' slopes.
        for (float side = -ChairHalfWidth; side <= ChairHalfWidth; side += ChairHalfWidth)
        {
            // Three passes, with side at -0.45, 0 and 0.45; the sums come out exact, so the last
            // one is not lost to rounding. The height to compare with is taken afresh for each
            // pass.
            float previous = Ground(route, 0f, side);
            for (float s = 0.1f; s <= route.Length; s += 0.1f)
            {
                float h = Ground(route, s, side);
                // Less than 3 cm of change per 10 cm rolled allows a slope of up to 30 percent,
                // while a sheer edge of 3 cm or more fails, up or down.
                Assert.True(MathF.Abs(h - previous) < 0.03f,
                    $"level {level}: the route steps {h - previous:0.00} m at {route.PointAt(s)} ({side:0.00} m aside)");
                // Compares neighbouring samples, not the start, so a ramp may climb the full curb
                // height over several steps.
                previous = h;
            }
        }
    }

    [Theory]
    [MemberData(nameof(GamePlayFixture.AllLevels), MemberType = typeof(GamePlayFixture))]
    public void EveryRoute_KeepsClearOfEverythingSolidInTheBuiltCity(int level)
    {
        using var f = new GamePlayFixture(level);
        f.Seconds(0.7);
        // Gathered once for the whole route, which works because things that move are left out.
        List<Obstacle> solids = Obstacles(f.World);
        var route = new RoutePath(s_levels.Levels[level - 1].Route);

        for (float s = 0f; s <= route.Length; s += 0.2f)
        {
            Vector2 p = route.PointAt(s);
            foreach (Obstacle o in solids)
            {
                // The centre line must keep more than 0.45 + 0.15 = 0.6 m away. A point inside an
                // outline gives zero or less, so it fails too.
                Assert.True(o.DistanceTo(p) > ChairHalfWidth + Clearance, $"level {level}: the route at {p} runs into {o.Name}");
            }
        }
    }

    [Fact]
    public void EveryLaneLoop_StaysOnTheRoad_ClearOfParkedCars_AndApartFromTheOtherLoops()
    {
        // Keeps the samples of all lanes by name, because the loops can be compared with each
        // other only after the last one is sampled.
        var sampled = new Dictionary<string, List<(Vector2 At, Vector2 Forward)>>();
        foreach (LaneData lane in s_levels.Lanes.Values)
        {
            // Smooth is carried over along with the points, since it belongs to the lane's shape
            // and the test must measure the same path.
            var path = new PathFollower { Points = new List<Vector3>(lane.Points), Smooth = lane.Smooth };
            var samples = new List<(Vector2, Vector2)>();
            for (float s = 0f; s < path.PathLength; s += 0.5f)
            {
                Assert.True(path.TrySample(s, out Vector3 p, out Vector3 d));
                var at = new Vector2(p.X, p.Z);
                // Flattened and brought back to length one, so that the footprint offsets below
                // are true metres even where the path slopes.
                var fwd = Vector2.Normalize(new Vector2(d.X, d.Z));
                var side = new Vector2(fwd.Y, -fwd.X);
                samples.Add((at, fwd));
                // The car's footprint, corners and sides, stays on the road and off the parked cars.
                for (float u = -1f; u <= 1f; u += 0.5f)
                {
                    for (float v = -1f; v <= 1f; v += 0.5f)
                    {
                        // u and v run over -1, -0.5, 0, 0.5 and 1, which makes 25 points; u = 1, v
                        // = 1 is a front corner, half a width aside and half a length ahead.
                        Vector2 q = at + (side * (u * CarModel.Width / 2)) + (fwd * (v * CarModel.Length / 2));
                        Assert.False(CityMap.IsRaised(q.X, q.Y), $"lane {lane.Name}: a car at {at} reaches over the curb at {q}");
                        foreach (ParkedCar parked in CityMap.ParkedCars)
                        {
                            Vector2 d2 = q - parked.At;
                            // Decides which world axis the parked car's length lies along; a
                            // heading other than 0 or 180 counts as lying along X.
                            bool alongZ = parked.Heading is 0f or 180f;
                            float hx = (alongZ ? CarModel.Width : CarModel.Length) / 2 + 0.3f;
                            float hz = (alongZ ? CarModel.Length : CarModel.Width) / 2 + 0.3f;
                            // The point is inside the parked car's box, widened by 0.3 m on each
                            // side, only if it is within reach on both axes.
                            Assert.False(MathF.Abs(d2.X) < hx && MathF.Abs(d2.Y) < hz, $"lane {lane.Name}: a car at {at} meets a parked car at {parked.At}");
                        }
                    }
                }
            }
            sampled[lane.Name] = samples;
        }

        // Loops never come within a lane's width of each other: they share no road and never cross.
        foreach ((string a, var pa) in sampled)
        {
            foreach ((string b, var pb) in sampled)
            {
                // Takes each pair once and skips a lane against itself, which would be at distance
                // zero.
                if (string.CompareOrdinal(a, b) >= 0)
                {
                    continue;
                }
                float nearest = pa.Min(x => pb.Min(y => Vector2.Distance(x.At, y.At)));
                Assert.True(nearest > 3.5f, $"lanes {a} and {b} come within {nearest:0.0} m");
            }
        }
    }

    [Fact]
    public void CarsOfALevelOnOneLane_DriveAtOneSpeed_WellApart()
    {
        foreach (LevelData level in s_levels.Levels)
        {
            foreach (IGrouping<LaneData, TrafficData> lane in level.Traffic.GroupBy(t => t.Lane))
            {
                // With one speed, sign included, cars on a lane keep the spacing they start with,
                // so checking the start offsets covers the whole drive.
                Assert.Single(lane.Select(t => t.Speed).Distinct());
                float length = new PathFollower { Points = new List<Vector3>(lane.Key.Points), Smooth = lane.Key.Smooth }.PathLength;
                // Offsets past the end wrap round the loop: 130 on a loop of 100 m counts as 30.
                // Sorting then puts neighbours side by side.
                float[] offsets = lane.Select(t => t.StartOffset % length).Order().ToArray();
                for (int i = 0; i < offsets.Length; i++)
                {
                    // The last car is measured to the first one a lap ahead: offsets 10, 40 and 90
                    // on 100 m give gaps of 30, 50 and 20. Offsets from 0 up to the length give no
                    // gap above the length, so the remainder leaves them unchanged.
                    float gap = ((i + 1 < offsets.Length ? offsets[i + 1] : offsets[0] + length) - offsets[i]) % (length + 1);
                    Assert.True(offsets.Length == 1 || gap > 12f, $"level {level.Number}: two cars on {lane.Key.Name} only {gap:0.0} m apart");
                }
            }
        }
    }

    [Fact]
    public void TheLevels_GrowFromAShortLessonToALongRunInThickTraffic_EachWithAShortObjective()
    {
        IReadOnlyList<LevelData> levels = s_levels.Levels;
        Assert.Equal(2, levels[0].CheckPoints.Count);
        Assert.Equal(8, levels[^1].CheckPoints.Count);
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].CheckPoints.Count >= levels[i - 1].CheckPoints.Count, $"level {i + 1} has fewer gates than level {i}");
            Assert.True(levels[i].Traffic.Count >= levels[i - 1].Traffic.Count, $"level {i + 1} has less traffic than level {i}");
            // Speeds count by size, whatever their sign. Max throws on an empty list, so a level
            // without traffic fails here as well.
            Assert.True(levels[i].Traffic.Max(t => MathF.Abs(t.Speed)) >= levels[i - 1].Traffic.Max(t => MathF.Abs(t.Speed)),
                $"level {i + 1}'s fastest car is slower than level {i}'s");
        }
        // The steps above also accept equal neighbours, so real growth is demanded between the
        // first and last level.
        Assert.True(levels[^1].Traffic.Count >= 3 * levels[0].Traffic.Count);
        Assert.True(new RoutePath(levels[^1].Route).Length > 4 * new RoutePath(levels[0].Route).Length);
        Assert.All(levels, l => Assert.InRange(l.Objective.Length, 10, 60));
        Assert.Equal(levels.Count, levels.Select(l => l.Objective).Distinct().Count());

        // The lesson crosses one street.
        int crossings = 0;
        var first = new RoutePath(levels[0].Route);
        bool onRoad = false;
        for (float s = 0f; s <= first.Length; s += 0.2f)
        {
            Vector2 p = first.PointAt(s);
            bool road = !CityMap.IsRaised(p.X, p.Y);
            // Counts only the change from raised ground to road: raised, road, road, raised adds
            // one, however many samples fall on the road.
            crossings += road && !onRoad ? 1 : 0;
            onRoad = road;
        }
        Assert.Equal(1, crossings);
    }

    [Fact]
    public void NoTwoLevels_ShareARoute()
    {
        IReadOnlyList<LevelData> levels = s_levels.Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            // Goes through both orders of a pair because the shared share is not symmetric: a 50 m
            // route lying wholly along a 200 m one shares all of itself, but only a quarter of the
            // other.
            for (int j = 0; j < levels.Count; j++)
            {
                if (i == j)
                {
                    continue;
                }
                Assert.True(Vector2.Distance(Flat(levels[i].Spawn.Position), Flat(levels[j].Spawn.Position)) > 3f,
                    $"levels {i + 1} and {j + 1} start at the same place");
                Assert.True(Vector2.Distance(Flat(levels[i].Finish.Position), Flat(levels[j].Finish.Position)) > 3f,
                    $"levels {i + 1} and {j + 1} finish at the same place");
                float shared = SharedShare(new RoutePath(levels[i].Route), new RoutePath(levels[j].Route));
                Assert.True(shared < 0.4f, $"level {i + 1} runs {shared:P0} of its way along level {j + 1}'s route");
            }
        }
    }

    [Fact]
    public void NoTwoLevels_ShareALook()
    {
        IReadOnlyList<LevelData> levels = s_levels.Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            // Finds the earliest level with this look. It is the level itself unless an earlier
            // one has the same look, so a differing number means a duplicate.
            LevelData twin = levels.First(l => l.Look == levels[i].Look);
            Assert.True(twin.Number == levels[i].Number,
                $"levels {twin.Number} and {levels[i].Number} are both shown as \"{CityLooks.NameOf(levels[i].Look)}\"");
        }
    }

    [Fact]
    public void TheCity_HasCrossingsWithoutCurbCuts_AndEveryCutNotchesTheRaisedGroundItLeadsTo()
    {
        Assert.Contains(CityMap.Crossings, c => !c.Cuts);
        Assert.True(CityMap.Crossings.Count(c => c.Cuts) > 3 * CityMap.Crossings.Count(c => !c.Cuts));
        // A crossing with cuts has two of them, one for each end.
        Assert.Equal(2 * CityMap.Crossings.Count(c => c.Cuts), CityMap.Cuts.Count);
        foreach (CurbCut cut in CityMap.Cuts)
        {
            // Exactly one raised area must own the cut; none or two fails.
            Assert.Single(CityMap.Raised, a => CityMap.CutsOf(a).Contains(cut));
            Vector2 m = cut.Notch.Centre;
            // The middle of a notch lies partway up its slope. A height of zero or of the full
            // curb would mean that the cut does not shape the ground there.
            Assert.True(CityMap.GroundHeight(m.X, m.Y) is > 0f and < CityMap.CurbHeight);
        }
        // A wide city: at least three streets each way.
        Assert.True(CityMap.StreetsX.Length >= 3 && CityMap.StreetsZ.Length >= 3);
        Assert.Contains(CityMap.Blocks, b => b.Kind == BlockKind.Park);
        Assert.Contains(CityMap.Blocks, b => b.Kind == BlockKind.Square);
        Assert.Contains(CityMap.Segments, s => s.Use == StreetUse.OneWay);
        Assert.Contains(CityMap.Segments, s => s.Use == StreetUse.TwoWay);
        // With no parked cars, the check against them in the lane test would pass without testing
        // anything.
        Assert.NotEmpty(CityMap.ParkedCars);
        Assert.NotEmpty(CityMap.BusStops);
    }

    /// <summary>The share of <paramref name="a"/>'s length that runs within 2.5 m of <paramref name="b"/>.</summary>
    private static float SharedShare(RoutePath a, RoutePath b)
    {
        int near = 0;
        int all = 0;
        // The sample at zero is taken even on a route of no length, so the division below has at
        // least one sample to divide by.
        for (float s = 0f; s <= a.Length; s += 0.5f, all++)
        {
            Vector2 p = a.PointAt(s);
            // Measures to the nearest point of the other route and ignores direction, so the same
            // street rolled the other way counts as shared.
            if (Vector2.Distance(b.PointAt(b.Project(p, 0f, b.Length)), p) < 2.5f)
            {
                near++;
            }
        }
        return near / (float)all;
    }

    /// <summary>A solid thing's outline on the ground plane: a box's bounds, or an upright round thing's circle.</summary>
    private readonly record struct Obstacle(Vector2 Min, Vector2 Max, float Radius, string Name)
    {
        public float DistanceTo(Vector2 p)
        {
            // A radius of zero marks a box.
            if (Radius > 0f)
            {
                return Vector2.Distance(p, (Min + Max) / 2) - Radius;
            }
            // Each axis gives zero while the point is within the box's span. For a box from (0, 0)
            // to (2, 1) and the point (5, 5), the parts are 3 and 4 and the distance 5.
            float dx = MathF.Max(0f, MathF.Max(Min.X - p.X, p.X - Max.X));
            float dz = MathF.Max(0f, MathF.Max(Min.Y - p.Y, p.Y - Max.Y));
            return MathF.Sqrt((dx * dx) + (dz * dz));
        }
    }

    /// <summary>Every solid scenery collider that a rolling chair could hit.</summary>
    private static List<Obstacle> Obstacles(World world)
    {
        var list = new List<Obstacle>();
        foreach (Collider c in world.FindComponents<Collider>())
        {
            // Triggers do not block a chair, and a moving thing's place at this moment says
            // nothing about the rest of the run.
            if (c.IsTrigger || Moving(c.GameObject))
            {
                continue;
            }
            (Vector3 min, Vector3 max) = Bounds(c);
            // The ground itself (road, slabs, ramps) is under the wheels, not in their way.
            if (max.Y < CityMap.CurbHeight + 0.1f || min.Y > 1.4f)
            {
                // Also drops what hangs overhead, with its underside above 1.4 m.
                continue;
            }
            // Upright cylinders (trunks, posts, basins) are round; everything else counts by its bounds.
            float radius = c is CylinderCollider y && MathF.Abs(c.Transform.Up.Y) > 0.99f ? y.Radius * MathF.Max(c.Transform.LossyScale.X, c.Transform.LossyScale.Z) : 0f;
            // The bounds are kept for round things too, since their middle serves as the circle's
            // centre. A cylinder leaning more than about 8 degrees has radius zero here and counts
            // as a box.
            list.Add(new Obstacle(new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), radius, c.GameObject.Parent?.Name + "/" + c.GameObject.Name));
        }
        return list;
    }

    /// <summary>
    /// Looks up through the parents, because a collider may sit on a child of the object that
    /// carries the body.
    /// </summary>
    private static bool Moving(GameObject o)
    {
        for (GameObject? a = o; a is not null; a = a.Parent)
        {
            if (a.GetComponent<RigidBody>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The world-aligned box around a collider, which grows when the collider is turned: a 2 by 2 m
    /// box at 45 degrees spans about 2.83 m.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Collider c)
    {
        // Half sizes in the collider's own space, before scale and rotation. A type not listed
        // shrinks to a point at its centre.
        Vector3 half = c switch
        {
            BoxCollider b => b.Size / 2,
            SphereCollider s => new Vector3(s.Radius),
            CylinderCollider y => new Vector3(y.Radius, y.Height / 2, y.Radius),
            CapsuleCollider p => new Vector3(p.Radius, p.Height / 2, p.Radius),
            _ => Vector3.Zero,
        };
        Transform t = c.Transform;
        // Starts inside out, so the first corner replaces both limits.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the signs: 5 is binary 101, which gives +X, -Y, +Z.
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            Vector3 w = t.TransformPoint(c.Center + corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>
    /// The ground height beside the route. The offset is the direction turned a quarter: heading
    /// along +Z, a positive side lies towards +X.
    /// </summary>
    private static float Ground(RoutePath route, float s, float side)
    {
        Vector2 d = route.DirectionAt(s);
        Vector2 p = route.PointAt(s) + (new Vector2(d.Y, -d.X) * side);
        return CityMap.GroundHeight(p.X, p.Y);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// X goes first into Atan2, so +Z is 0 degrees and +X is 90, as the levels' headings are
    /// measured.
    /// </summary>
    private static float Angle(Vector2 d) => Wrap(MathF.Atan2(d.X, d.Y) * 180f / MathF.PI);

    /// <summary>
    /// Brings an angle into -180 to 180, both ends included: 350 becomes -10 and -270 becomes 90.
    /// The remainder keeps its sign, hence the two cases.
    /// </summary>
    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
