/*
 * Checks the conversion from the engine's coordinates to Raylib's, which are mirror images of each
 * other, and from float colours to bytes. The geometry tests compute a result on both sides and
 * compare them: transforming and then converting must equal converting and then transforming.
 */
using System.Numerics;
using Curbcut.Window;
using Raylib_cs;

namespace Curbcut.Tests.Window;

public class ConversionTests
{
    /// <summary>
    /// Covers no turn, turns about one axis and mixed turns, since a wrong sign on one component
    /// can go unseen in a simple rotation.
    /// </summary>
    private static readonly Quaternion[] s_rotations =
    [
        Quaternion.Identity,
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f),
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f),
        Quaternion.CreateFromYawPitchRoll(0.3f, 1.1f, -2.4f),
        Quaternion.Normalize(new Quaternion(0.2f, -0.5f, 0.7f, 0.4f)),
    ];

    [Fact]
    public void Rotations_TurnTheSameWay_OnBothSidesOfTheMirror()
    {
        var v = new Vector3(1.5f, -2f, 3f);
        foreach (Quaternion q in s_rotations)
        {
            Vector3 engine = Conversion.ToRaylib(Vector3.Transform(v, q));
            Vector3 raylib = Vector3.Transform(Conversion.ToRaylib(v), Conversion.ToRaylib(q));
            AssertClose(engine, raylib);
        }
    }

    [Fact]
    public void TheModelMatrix_PlacesMeshPoints_WhereTheEngineTransformPutsThem()
    {
        var position = new Vector3(4f, 1f, -7f);
        var scale = new Vector3(2f, 0.5f, 3f);
        var local = new Vector3(0.5f, -0.5f, 0.25f);
        foreach (Quaternion q in s_rotations)
        {
            Matrix4x4 m = Conversion.ModelMatrix(position, q, scale);
            // Raylib multiplies column vectors; its translation sits in the last column.
            Assert.Equal(Conversion.ToRaylib(position), new Vector3(m.M14, m.M24, m.M34));
            // The engine's order is scale, then rotation, then translation; the matrix has to
            // reproduce it.
            Vector3 engineWorld = position + Vector3.Transform(local * scale, q);
            // System.Numerics multiplies row vectors, so the column-vector matrix is transposed
            // before use.
            Vector4 got = Vector4.Transform(new Vector4(Conversion.ToRaylib(local), 1f), Matrix4x4.Transpose(m));
            AssertClose(Conversion.ToRaylib(engineWorld), new Vector3(got.X, got.Y, got.Z));
            // Mirrored twice, so faces keep their winding.
            Assert.True(m.GetDeterminant() > 0f);
        }
    }

    /// <summary>
    /// Each row holds the heading in degrees, a point, and the expected signs of its screen x and
    /// y.
    /// </summary>
    public static TheoryData<float, Vector3, float, float> CameraViews => new()
    {
        // Looking along +z: +x is right, +y is up.
        { 0f, new Vector3(2, 0, 10), 1f, 0f },
        { 0f, new Vector3(-2, 0, 10), -1f, 0f },
        { 0f, new Vector3(0, 3, 10), 0f, 1f },
        // Turned a quarter to the right (heading 90): forward is +x and its right is −z.
        { 90f, new Vector3(10, 0, -2), 1f, 0f },
        { 90f, new Vector3(10, 0, 2), -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(CameraViews))]
    public void ThroughTheCamera_EngineRightIsScreenRight_AndUpIsUp(float heading, Vector3 point, float signX, float signY)
    {
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        Matrix4x4 view = Conversion.ViewMatrix(Vector3.Zero, rotation);
        Matrix4x4 projection = Raymath.MatrixPerspective(60 * MathF.PI / 180f, 16f / 9f, 0.3f, 100f);
        // Raylib layout: clip = projection × view × point, as column vectors.
        Vector4 clip = Vector4.Transform(new Vector4(Conversion.ToRaylib(point), 1f),
            Matrix4x4.Transpose(view) * Matrix4x4.Transpose(projection));
        // Must hold before the division, because a negative W would flip both signs.
        Assert.True(clip.W > 0f, "the point should be in front of the camera");
        Assert.Equal(signX, Sign(clip.X / clip.W));
        Assert.Equal(signY, Sign(clip.Y / clip.W));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0, 0)]
    [InlineData(1f, 0.5f, 0.25f, 1f, 255, 128, 64, 255)]
    [InlineData(2f, -1f, float.NaN, 0.5f, 255, 0, 0, 128)]
    public void Colours_BecomeBytes_Clamped(float r, float g, float b, float a, byte er, byte eg, byte eb, byte ea)
    {
        // Scaling by 255 rounds to the nearest byte: 0.5 gives 127.5 and becomes 128, and 0.25
        // gives 63.75 and becomes 64. Values outside 0 to 1 are clamped, and NaN becomes 0.
        Color c = Conversion.ToColor(new Engine.Rendering.Rgba(r, g, b, a));
        Assert.Equal((er, eg, eb, ea), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// Treats tiny values as 0, so rounding error on a centred point does not read as left or
    /// right.
    /// </summary>
    private static float Sign(float v) => MathF.Abs(v) < 1e-4f ? 0f : MathF.Sign(v);

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // A NaN distance fails too, since comparing it gives false.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
