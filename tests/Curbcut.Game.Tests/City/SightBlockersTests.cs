/*
 * Checks how far a ball can move along a segment before it meets scenery, given as a fraction of
 * the way: 0 at the start, 1 when nothing is touched. Corner builds a small scene and collects its
 * blockers, and Segments holds moves through it with their expected fractions. The same moves then
 * compare blockers with a share of them, and a last test counts what Collect keeps.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;

namespace Curbcut.Game.Tests.City;

public class SightBlockersTests
{
    /// <summary>
    /// A small street corner in the middle of the square (ground 0.15 m up): a wall 2 m thick across x = 10, a
    /// tree crown at (0, 3, 10), a shelter roof turned 45 degrees at (-10, 2.3, 0), a lamp pole at (0, 2, -10)
    /// and a kerb stone that only just stands proud of the ground.
    /// </summary>
    private static SightBlockers Corner()
    {
        // Sizes are full extents about the centre: the wall fills x 9 to 11 and y 0 to 6, and the
        // crown is a ball of radius 1. The fractions in Segments follow from these numbers, so
        // moving a piece means working them out again.
        var w = new World { RethrowExceptions = true };
        GameObject root = w.CreateObject("Corner");
        Props.Mesh(w, root, "Wall", Primitive.Box, new Vector3(10, 3, 0), new Vector3(2, 6, 20), Rgba.White);
        Props.Mesh(w, root, "Crown", Primitive.Sphere, new Vector3(0, 3, 10), new Vector3(2, 2, 2), Rgba.White);
        Props.Mesh(w, root, "Roof", Primitive.Box, new Vector3(-10, 2.3f, 0), new Vector3(4, 0.2f, 1), Rgba.White, new Vector3(0, 45, 0));
        Props.Mesh(w, root, "Pole", Primitive.Cylinder, new Vector3(0, 2, -10), new Vector3(0.2f, 4, 0.2f), Rgba.White);
        Props.Mesh(w, root, "Kerb", Primitive.Box, new Vector3(0, 0.3f, 0), new Vector3(30, 0.3f, 30), Rgba.White);
        return SightBlockers.Collect(root);
    }

    /// <summary>
    /// The wall's face is at x = 9, so 9 / 20 = 0.45, and a radius of 0.5 brings that forward to
    /// 8.5 / 20 = 0.425. The roof's centre is halfway along a way 16.97 long: (8.485 - 2) / 16.97 =
    /// 0.3821. A pole does not stop a way through its middle but does stop one ending at it, where
    /// the radii 0.1 and 0.2 meet at z = -10.3: 5.7 / 5.8 = 0.9828.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float> Segments => new()
    {
        // what, from, to, radius, first touch (fraction of the way)
        { "straight into the wall's face", new(0, 3, 0), new(20, 3, 0), 0f, 0.45f },
        { "into the wall, a ball of 0.5 touching it sooner", new(0, 3, 0), new(20, 3, 0), 0.5f, 0.425f },
        { "over the wall", new(0, 7, 0), new(20, 7, 0), 0f, 1f },
        { "through the crown's middle, not its box's corner", new(0, 3, 7), new(0, 3, 13), 0f, 1f / 3f },
        { "past the crown's box corner, clear of the ball", new(-0.9f, 3.9f, 7), new(-0.9f, 3.9f, 13), 0f, 1f },
        { "along the turned roof's length", new(-16, 2.3f, 6), new(-4, 2.3f, -6), 0f, 0.3821f },
        { "through the turned roof's bounding box, past the roof", new(-8.8f, 1, 1.2f), new(-8.8f, 4, 1.2f), 0f, 1f },
        { "past a pole in the middle of the way", new(0, 2, -14), new(0, 2, -6), 0f, 1f },
        { "ending at a pole", new(0, 2, -16), new(0, 2, -10.2f), 0.2f, 0.9828f },
        { "low over the kerb stone", new(-5, 0.6f, 5), new(5, 0.6f, 5), 0f, 1f },
        { "starting inside the wall", new(10, 3, 0), new(20, 3, 0), 0f, 0f },
        { "standing still beside the wall", new(8.4f, 3, 0), new(8.4f, 3, 0), 0.5f, 1f },
        { "standing still too near the wall", new(8.6f, 3, 0), new(8.6f, 3, 0), 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void FirstHit_IsWhereABallOnTheSegmentFirstTouchesScenery(string what, Vector3 from, Vector3 to, float radius, float expected)
    {
        SightBlockers blockers = Corner();
        // The tolerance absorbs the rounded fractions yet still tells the pole's 0.9828 from a
        // clear way's 1.
        Assert.True(MathF.Abs(blockers.FirstHit(from, to, radius) - expected) < 2e-3f, what);
    }

    [Fact]
    public void AShareAnswersAsItsSource_WithQueriesOfTheTwoInterleaved()
    {
        SightBlockers first = Corner();
        SightBlockers second = first.Share();
        Assert.Equal(first.Count, second.Count);
        foreach (object[] row in Segments)
        {
            (Vector3 from, Vector3 to, float radius) = ((Vector3)row[1], (Vector3)row[2], (float)row[3]);
            // The source is asked again after its share, so an answer that leaned on state left by
            // the other's query would differ.
            float expected = first.FirstHit(from, to, radius);
            Assert.Equal(expected, second.FirstHit(from, to, radius));
            Assert.Equal(expected, first.FirstHit(from, to, radius));
        }
    }

    [Fact]
    public void Collect_LeavesOutTheGroundAndWhatIsSwitchedOff()
    {
        var w = new World { RethrowExceptions = true };
        GameObject root = w.CreateObject("Street");
        Props.Mesh(w, root, "Slab", Primitive.Box, new Vector3(0, 0, 0), new Vector3(20, 0.3f, 20), Rgba.White);
        Props.Mesh(w, root, "Field", Primitive.Plane, new Vector3(0, 1, 0), new Vector3(100, 1, 100), Rgba.White);
        Props.Mesh(w, root, "Off", Primitive.Box, new Vector3(0, 2, 0), new Vector3(2, 2, 2), Rgba.White).Enabled = false;
        Props.Mesh(w, root, "Bench", Primitive.Box, new Vector3(3, 0.5f, 0), new Vector3(1.8f, 1f, 0.5f), Rgba.White);
        // Only the bench counts: the slab's top is at 0.15, the plane is left out even at y = 1,
        // and the third box is disabled.
        Assert.Equal(1, SightBlockers.Collect(root).Count);
    }
}
