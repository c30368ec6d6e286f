using System.Numerics;
using Jitter2.LinearMath;

namespace Curbcut.Engine.Physics;

/// <summary>
/// The one place where engine math (System.Numerics) meets the physics library's math. Both use the same
/// quaternion convention and the same axes, so every conversion is a plain copy of components.
/// </summary>
internal static class Conversion
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear map "scale each axis, then rotate" as a column-vector matrix.</summary>
    public static JMatrix LinearMap(Quaternion rotation, Vector3 scale)
    {
        JVector x = (Vector3.Transform(Vector3.UnitX, rotation) * scale.X).ToJitter();
        JVector y = (Vector3.Transform(Vector3.UnitY, rotation) * scale.Y).ToJitter();
        JVector z = (Vector3.Transform(Vector3.UnitZ, rotation) * scale.Z).ToJitter();
        return JMatrix.FromColumns(x, y, z);
    }
}
