using System.Numerics;
using Curbcut.Engine.Rendering;
using Raylib_cs;

namespace Curbcut.Window;

/// <summary>
/// The one place where engine values become Raylib values. The engine's axes are x right, y up, z forward
/// (left-handed); Raylib's are right-handed with the camera looking down −z. Mirroring z maps one onto the
/// other: a point (x, y, z) becomes (x, y, −z), a rotation q = (x, y, z, w) becomes (−x, −y, z, w). Both
/// mirrors of a model matrix cancel in its determinant, so triangle winding survives.
/// </summary>
internal static class Conversion
{
    /// <summary>An engine point or direction in Raylib space.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine rotation in Raylib space.</summary>
    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// The model matrix Raylib's mesh drawing expects (column vectors, translation in the last column) for an
    /// engine position, rotation and scale.
    /// </summary>
    public static Matrix4x4 ModelMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        // System.Numerics builds row-vector matrices; Raylib's memory layout is the transpose of that.
        Matrix4x4.Transpose(ModelRows(position, rotation, scale));

    /// <summary>
    /// The same model transform for <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>: row vectors, into Raylib
    /// space (what baking a mesh into world space needs).
    /// </summary>
    public static Matrix4x4 ModelRows(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale)
            * Matrix4x4.CreateFromQuaternion(ToRaylib(rotation))
            * Matrix4x4.CreateTranslation(ToRaylib(position));

    /// <summary>
    /// The view matrix (Raylib layout) of a camera at an engine position and rotation, looking along its
    /// forward (+z) axis with its up (+y) axis up.
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        Vector3 eye = ToRaylib(position);
        Vector3 forward = ToRaylib(Vector3.Transform(Vector3.UnitZ, rotation));
        Vector3 up = ToRaylib(Vector3.Transform(Vector3.UnitY, rotation));
        return Raymath.MatrixLookAt(eye, eye + forward, up);
    }

    /// <summary>A colour as Raylib's 8-bit channels (values outside 0..1 are clamped).</summary>
    public static Color ToColor(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>The red, green and blue channels as a shader vector.</summary>
    public static Vector3 ToVector3(Rgba c) => new(c.R, c.G, c.B);

    private static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
