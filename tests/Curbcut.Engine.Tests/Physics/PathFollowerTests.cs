/*
 * Tests cars that follow a closed path at a steady speed, using a square with sides of 10 for
 * nearly every case. Car builds a kinematic body with a box collider and a PathFollower in the
 * fixture's world; the tests then run the simulation for some steps or seconds and compare the
 * result with distances worked out by hand. At 5 units a second a lap of 40 units takes 8 seconds.
 * Other tests sample the path directly, or give it broken points.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Physics;

namespace Curbcut.Engine.Tests.Physics;

public sealed class PathFollowerTests
{
    /// <summary>
    /// The side from the last point back to the first is implied. Repeating the first point at the
    /// end would make the path invalid, as the table of paths below shows.
    /// </summary>
    private static readonly Vector3[] Square =
    [
        new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10),
    ];

    /// <summary>
    /// The points are filled in before the follower is added to the object, so it already has its
    /// whole path when it joins the world.
    /// </summary>
    private static PathFollower Car(PhysicsFixture f, string name = "Car", float offset = 0f, bool smooth = false,
        bool paused = false, bool trigger = false)
    {
        GameObject car = f.World.CreateObject(name);
        car.AddComponent(new RigidBody { Kind = BodyKind.Kinematic });
        car.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 2), IsTrigger = trigger });
        var follower = new PathFollower { Speed = 5f, StartOffset = offset, Smooth = smooth, StartPaused = paused };
        follower.Points.AddRange(Square);
        car.AddComponent(follower);
        return follower;
    }

    /// <summary>
    /// The distance is the time multiplied by 5, wrapped at 40. So 7.5 seconds give 37.5 units, 2.5
    /// short of the start on the last side, and 9 seconds give 45, which is 5 units into the second
    /// lap.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3> Laps => new()
    {
        // Seconds at 5 units/s round the 10 by 10 square, expected position, expected forward.
        { 1f, new Vector3(5, 0, 0), Vector3.UnitX },
        { 3f, new Vector3(10, 0, 5), Vector3.UnitZ },
        { 5f, new Vector3(5, 0, 10), -Vector3.UnitX },
        { 7.5f, new Vector3(0, 0, 2.5f), -Vector3.UnitZ },
        { 9f, new Vector3(5, 0, 0), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Laps))]
    public void AFollower_MovesRoundItsClosedPathAtItsSpeed_FacingTheWayItGoes(
        float seconds, Vector3 position, Vector3 forward)
    {
        using var f = new PhysicsFixture();
        PathFollower car = Car(f);

        f.Seconds(seconds);

        AssertNear(position, car.Transform.Position);
        AssertNear(forward, car.Transform.Forward);
        // The body in the simulation must have moved too; a transform that moved alone would leave
        // collisions behind at the old place.
        AssertNear(position, PhysicsFixture.SimulatedPosition(car.GetComponent<BoxCollider>()!));
        Assert.Equal(40f, car.PathLength, 3);
    }

    /// <summary>
    /// Small steps stay on one piece for several samples, while large ones skip pieces. The
    /// negative steps walk the path backwards, through distances below zero.
    /// </summary>
    public static TheoryData<float> Steps => new() { 0.37f, -0.37f, 3.1f, -7.9f };

    [Theory]
    [MemberData(nameof(Steps))]
    public void SamplesTakenInTurnFromTheLastOnesPiece_MatchSamplesSoughtAfresh_AcrossCornersAndTheLapsEnd(float step)
    {
        using var f = new PhysicsFixture();
        PathFollower car = Car(f, smooth: true);
        f.Steps(1);
        // No piece is known before the first sample. After that the variable is passed by
        // reference, so each call starts from the piece the last one found.
        int segment = -1;
        // Past the lap's end and round again, forwards and back, a step of a piece or many at a time.
        for (float d = 0f; MathF.Abs(d) < 95f; d += step)
        {
            Assert.Equal(car.TrySample(d, out Vector3 p, out Vector3 dir), car.TrySample(d, ref segment, out Vector3 q, out Vector3 qd));
            // These comparisons allow no tolerance: searching from the last piece must give the
            // very same numbers as searching from the start.
            Assert.Equal(p, q);
            Assert.Equal(dir, qd);
        }
    }

    [Fact]
    public void APausedFollower_StaysPut_AndResumesFromWhereItStopped()
    {
        using var f = new PhysicsFixture();
        PathFollower car = Car(f);
        f.Seconds(1f);

        car.Pause();
        // An unpaused car would cover 10 units in this time and end up on the corner at (10, 0,
        // 10)'s side of the square, so a pause that failed could not go unnoticed.
        f.Seconds(2f);
        Assert.True(car.IsPaused);
        AssertNear(new Vector3(5, 0, 0), car.Transform.Position);
        // A velocity left over on a car standing still would make the physics treat it as moving.
        Assert.Equal(Vector3.Zero, car.GetComponent<RigidBody>()!.Velocity);

        car.Resume();
        f.Seconds(0.5f);
        Assert.False(car.IsPaused);
        AssertNear(new Vector3(7.5f, 0, 0), car.Transform.Position);
        Assert.Equal(5f, car.GetComponent<RigidBody>()!.Velocity.X, 2);
    }

    [Fact]
    public void AFollowerThatStartsPaused_WaitsAtItsStartOffset_UntilResumed()
    {
        using var f = new PhysicsFixture();
        PathFollower first = Car(f, "First");
        // An offset of 25 is two whole sides and half of the third, which gives (5, 0, 10). Five
        // more units after the resume bring the car to the corner at (0, 0, 10).
        PathFollower second = Car(f, "Second", offset: 25f, paused: true);
        f.Steps(1);
        // One step moves the car 0.1 units, which at 5 units a second means a step of 0.02
        // seconds.
        AssertNear(new Vector3(0.1f, 0, 0), first.Transform.Position);
        AssertNear(new Vector3(5, 0, 10), second.Transform.Position);
        // The bodies are built where the followers put their cars, not where the objects were created.
        AssertNear(new Vector3(0.1f, 0, 0), PhysicsFixture.SimulatedPosition(first.GetComponent<BoxCollider>()!));
        AssertNear(new Vector3(5, 0, 10), PhysicsFixture.SimulatedPosition(second.GetComponent<BoxCollider>()!));

        f.Seconds(1f);
        AssertNear(new Vector3(5, 0, 10), second.Transform.Position);
        second.Resume();
        f.Seconds(1f);
        AssertNear(new Vector3(0, 0, 10), second.Transform.Position);
    }

    [Fact]
    public void ASmoothedPath_RunsThroughEveryWaypoint_AndTurnsGradually()
    {
        using var f = new PhysicsFixture();
        PathFollower car = Car(f, smooth: true);
        f.Steps(1);

        float length = car.PathLength;
        // Through the corners of the square, so a little longer than its sides, shorter than the circle through them.
        Assert.InRange(length, 40f, 44.5f);
        float[] closest = new float[Square.Length];
        Array.Fill(closest, float.MaxValue);
        float worstTurn = 0f;
        Vector3 lastDirection = Vector3.Zero;
        for (float d = 0; d < length; d += 0.1f)
        {
            Assert.True(car.TrySample(d, out Vector3 p, out Vector3 dir));
            for (int i = 0; i < Square.Length; i++)
            {
                closest[i] = MathF.Min(closest[i], Vector3.Distance(p, Square[i]));
            }
            // The first sample has no heading before it to compare with; the zero vector marks
            // that.
            if (lastDirection != Vector3.Zero)
            {
                // Rounding can take the dot product of two unit vectors slightly above 1, where
                // Acos gives NaN, hence the clamp.
                worstTurn = MathF.Max(worstTurn, MathF.Acos(Math.Clamp(Vector3.Dot(dir, lastDirection), -1f, 1f)));
            }
            lastDirection = dir;
        }

        // Samples lie 0.1 apart, so the nearest one can miss a waypoint by up to 0.05 even when
        // the curve runs exactly through it.
        Assert.All(closest, c => Assert.InRange(c, 0f, 0.06f));
        // Every tenth of a unit the heading turns by a few degrees at most; a sharp corner would turn 90.
        Assert.InRange(worstTurn * 180f / MathF.PI, 0f, 6f);
    }

    [Fact]
    public void CarsOnAPath_RunOverADangerPatch_AndItsTriggerSeesEachOneComeAndGo()
    {
        using var f = new PhysicsFixture();
        GameObject patch = f.Zone("Danger", new Vector3(10, 0, 5), new Vector3(3, 0.2f, 3));
        PathFollower a = Car(f, "A", trigger: true);
        PathFollower b = Car(f, "B", offset: 20f, trigger: true);

        // Eight seconds are exactly one lap, so each car passes the patch once. Its centre lies 15
        // units round the path: A gets there after 3 seconds, and B, starting at 20, after 7.
        f.Seconds(8f);

        var log = patch.GetComponent<TriggerLog>()!;
        // The visits must come one after the other, each with its enter, stay and exit; the next
        // check shows that A's is the first.
        Assert.Equal("EsXEsX", log.Summary);
        Assert.Same(a.GetComponent<BoxCollider>(), log.Events.First(e => e.Phase == TriggerPhase.Enter).Other);
    }

    /// <summary>
    /// A null list has to be reported as a problem, not throw. A repeated point, also between last
    /// and first, would leave a piece of no length and so no direction to face.
    /// </summary>
    public static TheoryData<string, Vector3[]?, bool> Paths => new()
    {
        { "square", Square, true },
        { "triangle", [new(0, 0, 0), new(5, 0, 0), new(0, 0, 5)], true },
        { "no points", null, false },
        { "two points", [new(0, 0, 0), new(5, 0, 0)], false },
        { "repeated point", [new(0, 0, 0), new(5, 0, 0), new(5, 0, 0), new(0, 0, 5)], false },
        { "last repeats first", [new(0, 0, 0), new(5, 0, 0), new(0, 0, 5), new(0, 0, 0)], false },
        { "not a number", [new(0, 0, 0), new(float.NaN, 0, 0), new(0, 0, 5)], false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void ContentLint_AcceptsOnlyClosedPaths_AndNamesTheProblem(string name, Vector3[]? points, bool closed)
    {
        Assert.Equal(closed, PathFollower.IsClosedPath(points));
        string? problem = PathFollower.FindPathProblem(points);
        // The two methods must agree: there is a problem text exactly when the path is not closed.
        Assert.True(closed == (problem is null), $"{name}: {problem}");
    }

    [Fact]
    public void AFollowerWithABrokenPath_LogsAnError_AndStaysWhereItIs()
    {
        using var f = new PhysicsFixture();
        GameObject car = f.World.CreateObject("Car");
        car.Transform.Position = new Vector3(1, 2, 3);
        // Two points do not make a closed path. The car stands away from both, so a follower that
        // used them anyway would visibly move it.
        car.AddComponent(new PathFollower { Points = { Vector3.Zero, Vector3.UnitX } });

        f.Seconds(1f);

        Assert.Equal(new Vector3(1, 2, 3), car.Transform.Position);
        Assert.Contains(f.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'Car'"));
    }

    /// <summary>
    /// The tolerance covers the rounding that builds up over hundreds of steps. It applies to the
    /// straight distance, not to each axis separately.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
