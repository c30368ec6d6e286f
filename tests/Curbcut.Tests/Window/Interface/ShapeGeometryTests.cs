/*
 * Tests ShapeGeometry by measuring its output, not by listing expected vertices. Outline makes a
 * named shape centred on the origin, a ShapeGeometry call turns it into triangles, and SignedArea,
 * TriangleArea and Points reduce the result to areas and bounds that can be worked out by hand.
 * Results are written into a VertexList the caller passes in; in a triangle list every three
 * vertices in a row are one triangle.
 */
using System.Numerics;
using Curbcut.Window.Interface;

namespace Curbcut.Tests.Window.Interface;

public class ShapeGeometryTests
{
    /// <summary>
    /// Around the origin this spans -100 to 100 in x and -50 to 50 in y, the limits used by the
    /// bounds checks.
    /// </summary>
    private static readonly Vector2 s_size = new(200, 100);

    /// <summary>
    /// Four corners of radius r cut off (4 - pi) * r * r together: about 343 of 20000 at radius 20.
    /// The pill is asked for with radius 80, but its height of 100 leaves room for 50 only, hence
    /// the 50 here.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "rect", 200 * 100 },
        { "rounded", (200 * 100) - ((4 - MathF.PI) * 20 * 20) },
        { "pill", (200 * 100) - ((4 - MathF.PI) * 50 * 50) },
        { "ellipse", MathF.PI * 100 * 50 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Outlines_RunClockwiseFromTheTopCentre_AndFansCoverThem(string shape, float area)
    {
        VertexList outline = Outline(shape);
        Assert.Equal(new Vector2(0, 50), outline[0]);
        Assert.True(SignedArea(outline) < 0f, "clockwise with y up has negative signed area");
        var tris = new VertexList();
        ShapeGeometry.Fan(outline, Vector2.Zero, tris);
        // The one per cent allows for curves drawn as straight pieces.
        Assert.Equal(area, TriangleArea(tris), area * 0.01f);
    }

    /// <summary>
    /// An amount of 0.125 on the rectangle sweeps the triangle (0, 0), (0, 50), (50, 50): 1250 of
    /// 20000, which is 0.0625.
    /// </summary>
    [Theory]
    [InlineData("rect", 0.25f, 0.25f)]
    [InlineData("rect", 0.5f, 0.5f)]
    // Forty-five degrees from the top meets the long top edge halfway to the corner: a sixteenth.
    [InlineData("rect", 0.125f, 0.0625f)]
    [InlineData("ellipse", 0.75f, 0.75f)]
    [InlineData("circle", 0.3f, 0.3f)]
    [InlineData("circle", 0.99f, 0.99f)]
    [InlineData("rounded", 0.5f, 0.5f)]
    [InlineData("rect", 0f, 0f)]
    [InlineData("rect", 1f, 1f)]
    public void ARadialFill_SweepsItsShareOfTheShape_ClockwiseFromTheTop(string shape, float amount, float share)
    {
        VertexList outline = Outline(shape);
        var full = new VertexList();
        ShapeGeometry.Fan(outline, Vector2.Zero, full);
        var part = new VertexList();
        ShapeGeometry.FanRadial(outline, Vector2.Zero, amount, part);
        // The sweep goes by angle, so only a circle fills in proportion; other shapes do by quarters.
        Assert.Equal(share * TriangleArea(full), TriangleArea(part), TriangleArea(full) * 0.01f);
        // Beyond half a turn the sweep enters the left side, where this bound no longer holds.
        if (amount is > 0f and <= 0.5f)
        {
            // The first half of the turn lies on the right.
            Assert.All(Points(part), p => Assert.True(p.X >= -0.01f));
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void AHorizontalFill_KeepsTheShareLeftOfTheCut(float amount)
    {
        VertexList outline = Outline("rounded");
        var tris = new VertexList();
        ShapeGeometry.Fan(outline, Vector2.Zero, tris);
        var clipped = new VertexList();
        // Maps the share onto the width from -100 to 100: 0.3 cuts at x = -40.
        float cut = -100 + (amount * 200);
        ShapeGeometry.ClipRight(tris, cut, clipped);
        Assert.All(Points(clipped), p => Assert.True(p.X <= cut + 0.001f));
        // Only the two ends and the middle, by symmetry, have a simple exact answer. The -1 sends
        // any other amount to the range check below.
        float expected = amount switch
        {
            0f => 0f,
            0.5f => TriangleArea(tris) / 2f,
            1f => TriangleArea(tris),
            _ => -1f,
        };
        if (expected >= 0f)
        {
            Assert.Equal(expected, TriangleArea(clipped), 1f);
        }
        else
        {
            // At 0.3 the piece is 60 wide and has lost two rounded corners: about 5828 of 19657, a
            // little under 0.3.
            Assert.InRange(TriangleArea(clipped), 0.2f * TriangleArea(tris), 0.3f * TriangleArea(tris));
        }
    }

    [Fact]
    public void AStroke_IsABandOfItsWidthInsideTheOutline()
    {
        VertexList outline = Outline("rect");
        var band = new VertexList();
        ShapeGeometry.Stroke(outline, 4f, band);
        // Four units off each side leave a hole of 192 by 92, so the band is 20000 - 17664 = 2336.
        // Triangles that overlapped at the corners would push the sum above that.
        Assert.Equal((200 * 100) - (192 * 92), TriangleArea(band), 1f);
        Assert.All(Points(band), p => Assert.True(MathF.Abs(p.X) <= 100.001f && MathF.Abs(p.Y) <= 50.001f));
    }

    [Fact]
    public void StarsArrowsAndLocks_StayInsideTheirRectangle()
    {
        var outline = new VertexList();
        var tris = new VertexList();
        ShapeGeometry.Star(Vector2.Zero, s_size, outline);
        Assert.Equal(10, outline.Count);
        ShapeGeometry.Fan(outline, Vector2.Zero, tris);
        ShapeGeometry.Arrow(Vector2.Zero, s_size, outline);
        ShapeGeometry.Fan(outline, Vector2.Zero, tris);
        ShapeGeometry.Lock(Vector2.Zero, s_size, 1f, outline, tris);
        ShapeGeometry.Keyhole(Vector2.Zero, s_size, 1f, new VertexList(), tris);
        // The extra 0.001 is for rounding in vertices that lie right on the edge.
        Assert.All(Points(tris), p => Assert.True(MathF.Abs(p.X) <= 100.001f && MathF.Abs(p.Y) <= 50.001f, $"{p} is outside"));
        Assert.True(TriangleArea(tris) > 0f);
    }

    [Fact]
    public void ADegenerateRectangle_GivesNoArea()
    {
        var outline = new VertexList();
        // A width of zero leaves no room at all for the radius of 10, so the limit on the radius
        // is tried at its extreme too.
        ShapeGeometry.RoundedRect(Vector2.Zero, new Vector2(0, 40), 10, 1f, outline);
        var tris = new VertexList();
        ShapeGeometry.Fan(outline, Vector2.Zero, tris);
        Assert.Equal(0f, TriangleArea(tris), 3);
    }

    /// <summary>
    /// The larger detail argument of 4 goes with the curved shapes. A name without a case of its
    /// own gives the ellipse.
    /// </summary>
    private static VertexList Outline(string shape)
    {
        var outline = new VertexList();
        switch (shape)
        {
            case "rect": ShapeGeometry.RoundedRect(Vector2.Zero, s_size, 0, 1f, outline); break;
            case "rounded": ShapeGeometry.RoundedRect(Vector2.Zero, s_size, 20, 4f, outline); break;
            case "pill": ShapeGeometry.RoundedRect(Vector2.Zero, s_size, 80, 4f, outline); break;
            case "circle": ShapeGeometry.Ellipse(Vector2.Zero, new Vector2(100, 100), 4f, outline); break;
            default: ShapeGeometry.Ellipse(Vector2.Zero, s_size, 4f, outline); break;
        }
        return outline;
    }

    private static IEnumerable<Vector2> Points(VertexList list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            yield return list[i];
        }
    }

    /// <summary>
    /// Half the sum of the cross products along the edges, where the modulo joins the last point to
    /// the first. With y up, clockwise comes out negative: (0, 0), (0, 1), (1, 1), (1, 0) gives -1.
    /// </summary>
    private static float SignedArea(VertexList poly)
    {
        float a = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 p = poly[i];
            Vector2 q = poly[(i + 1) % poly.Count];
            a += (p.X * q.Y) - (q.X * p.Y);
        }
        return a / 2f;
    }

    /// <summary>
    /// Adds half the absolute cross product of two sides per triangle, so winding does not matter
    /// and overlaps count twice. One or two vertices left over are ignored, and an empty list gives
    /// 0.
    /// </summary>
    private static float TriangleArea(VertexList tris)
    {
        float a = 0f;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector2 u = tris[i + 1] - tris[i];
            Vector2 v = tris[i + 2] - tris[i];
            a += MathF.Abs((u.X * v.Y) - (u.Y * v.X)) / 2f;
        }
        return a;
    }
}
