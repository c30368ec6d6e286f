using System.Numerics;
using Curbcut.Engine.Rendering;

namespace Curbcut.Window.Rendering;

/// <summary>View volume test in engine space, with the far end pulled in to where the fog turns solid.</summary>
internal readonly struct ViewFrustum
{
    private readonly Vector3 _eye;
    private readonly Vector3 _forward;
    private readonly Vector3 _up;
    private readonly Vector3 _right;
    private readonly float _near;
    private readonly float _far;
    private readonly float _cosH;
    private readonly float _sinH;
    private readonly float _cosV;
    private readonly float _sinV;
    private readonly float _pixelsPerUnitAtOne;

    public ViewFrustum(Vector3 eye, Vector3 forward, Vector3 up, Vector3 right, float fovY, float aspect, float near,
        float far, SunAndSky env, float viewportHeight)
    {
        _eye = eye;
        _forward = forward;
        _up = up;
        _right = right;
        _near = near;
        // Past the fog's end a mesh is the sky's colour, so there is nothing to draw.
        _far = env.FogEnd > env.FogStart && env.FogEnd > 0f ? MathF.Min(far, env.FogEnd) : far;
        float halfV = fovY / 2f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        _cosH = MathF.Cos(halfH);
        _sinH = MathF.Sin(halfH);
        _cosV = MathF.Cos(halfV);
        _sinV = MathF.Sin(halfV);
        _pixelsPerUnitAtOne = viewportHeight / 2f / MathF.Tan(halfV);
    }

    /// <summary>Roughly how many pixels a sphere of this radius at this distance spans on screen.</summary>
    public float PixelRadius(float radius, float distance) => radius * _pixelsPerUnitAtOne / MathF.Max(distance, 0.001f);

    /// <summary>True when a sphere reaches into the view volume (a conservative test: some that do not are kept).</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        Vector3 d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z + radius < _near || (d.Length() - radius) > _far)
        {
            return false;
        }
        float x = MathF.Abs(Vector3.Dot(d, _right));
        float y = MathF.Abs(Vector3.Dot(d, _up));
        return (x * _cosH) - (z * _sinH) <= radius && (y * _cosV) - (z * _sinV) <= radius;
    }

    /// <summary>True when a sphere lies wholly inside the view volume.</summary>
    public bool Contains(Vector3 centre, float radius)
    {
        Vector3 d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z - radius < _near || d.Length() + radius > _far)
        {
            return false;
        }
        float x = MathF.Abs(Vector3.Dot(d, _right));
        float y = MathF.Abs(Vector3.Dot(d, _up));
        return (x * _cosH) - (z * _sinH) <= -radius && (y * _cosV) - (z * _sinV) <= -radius;
    }
}
