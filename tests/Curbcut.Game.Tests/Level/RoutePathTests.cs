/*
 * Checks RoutePath against a plain linear walk over the same points. The test adds up the segment
 * lengths, picks a segment for a given distance by stepping from the start, and expects PointAt
 * and DirectionAt to return exactly the same values, with no tolerance.
 */
using System.Numerics;
using Curbcut.Game.Level;

namespace Curbcut.Game.Tests.Level;

/// <summary>The route's points and directions are found by halving; they must be what walking it from the start finds.</summary>
public sealed class RoutePathTests
{
    public static TheoryData<Vector2[]> Routes => new()
    {
        new[] { new Vector2(0, 0), new Vector2(10, 0) },
        new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 6), new Vector2(-3, 6), new Vector2(-3, -2) },
        // A point given twice makes a segment of no length.
        new[] { new Vector2(0, 0), new Vector2(5, 0), new Vector2(5, 0), new Vector2(5, 5), new Vector2(9, 9) },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void PointsAndDirections_AreWhatAWalkFromTheStartFinds_BeforeOnAndPastTheRoute(Vector2[] points)
    {
        var route = new RoutePath(points);
        float[] at = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
        {
            at[i] = at[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        }
        // NaN fails the walk's comparison and so stays on the first segment, while float.MaxValue
        // ends on the last.
        var distances = new List<float> { float.NaN, -3f, float.MaxValue };
        for (float s = -1f; s <= route.Length + 2f; s += 0.37f)
        {
            distances.Add(s);
        }
        // The corners' own distances are tried too. In the third route s = 5 stays on the first
        // segment, and anything above it steps straight over the empty one.
        distances.AddRange(at);
        foreach (float s in distances)
        {
            int k = 0;
            while (k < points.Length - 2 && s > at[k + 1])
            {
                k++;
            }
            Vector2 a = points[k], b = points[k + 1];
            float len = at[k + 1] - at[k];
            // The fraction is not clamped, so distances off either end extend the end segments: s
            // = -3 on the first route gives (-3, 0).
            Vector2 point = len < 1e-5f ? a : a + ((b - a) * ((s - at[k]) / len));
            Vector2 direction = (b - a).LengthSquared() < 1e-10f ? Vector2.UnitY : Vector2.Normalize(b - a);
            Assert.Equal(point, route.PointAt(s));
            Assert.Equal(direction, route.DirectionAt(s));
        }
    }
}
