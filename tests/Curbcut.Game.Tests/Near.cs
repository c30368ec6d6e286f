using System.Numerics;

namespace Curbcut.Game.Tests;

/// <summary>Comparisons with a tolerance for values that come out of frame stepping.</summary>
internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>The rotation is within <paramref name="degrees"/> of the expected one.</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float degrees = 0.5f)
    {
        float dot = Math.Min(1f, Math.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))));
        float apart = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        Assert.True(apart <= degrees, $"rotations {apart:0.##} degrees apart");
    }
}
