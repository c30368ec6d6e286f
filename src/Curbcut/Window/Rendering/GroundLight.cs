using System.Numerics;
using Curbcut.Engine.Rendering;

namespace Curbcut.Window.Rendering;

/// <summary>
/// The light of every point light on the ground, as a grid of brightness the scene shader reads once per
/// pixel (through <see cref="LightMap"/>): a software rasteriser pays for each light a shader adds up at every
/// pixel, but one look-up costs the same for a hundred lamps as for one. Each light is spread as it would fall
/// on the ground below it, brightest underneath and fading to nothing at its range. Static lights are worked in
/// once; the moving ones (the traffic's, the chair's) are added to a copy each frame.
/// </summary>
internal sealed class GroundLight
{
    /// <summary>Metres of ground a texel covers, at most (a wide scene coarsens it to fit).</summary>
    public const float TexelSize = 1.2f;

    /// <summary>The largest side of the texture, in texels.</summary>
    public const int MaxSide = 256;

    /// <summary>Light is stored as a share of this, so that two pools overlapping do not clip in eight bits.</summary>
    public const float Headroom = 2f;

    // Room round the lights when the map is sized, for the moving ones to wander into.
    private const float Margin = 16f;

    private readonly List<PointLight> _baked = new();
    private readonly List<bool> _bakedShining = new();
    private int _width;
    private int _height;
    private Vector2 _origin;
    private float _texel = TexelSize;
    private float[] _static = [];
    private float[] _frame = [];
    private byte[] _pixels = [];
    private int _version = int.MinValue;
    private bool _sentMoving;

    /// <summary>True once there are lights to spread.</summary>
    public bool Ready => _width > 0;

    /// <summary>Texels across (Raylib's x).</summary>
    public int Width => _width;

    /// <summary>Texels deep (Raylib's z).</summary>
    public int Height => _height;

    /// <summary>The ground the map covers, in Raylib's x and z: the origin, and one over the width and depth.</summary>
    public Vector4 Area => new(_origin.X, _origin.Y, 1f / (_width * _texel), 1f / (_height * _texel));

    /// <summary>One byte a texel, row by row from the origin: the light as a share of <see cref="Headroom"/>.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>The brightness at a point of the ground (engine space), as the shader reads it without blending texels.</summary>
    public float At(Vector3 point)
    {
        Vector3 p = Conversion.ToRaylib(point);
        int x = (int)MathF.Floor((p.X - _origin.X) / _texel);
        int z = (int)MathF.Floor((p.Z - _origin.Y) / _texel);
        return !Ready || x < 0 || z < 0 || x >= _width || z >= _height ? 0f : _pixels[(z * _width) + x] / 255f * Headroom;
    }

    /// <summary>
    /// Brings the map up to date with the registry's lights: rebuilt when the static ones changed, the moving ones
    /// added every frame. Answers true when <see cref="Pixels"/> changed.
    /// </summary>
    public bool Update(RenderRegistry registry)
    {
        IReadOnlyList<PointLight> all = registry.Lights;
        bool rebuilt = registry.LightsVersion != _version || StaticsChanged(all);
        if (rebuilt)
        {
            _version = registry.LightsVersion;
            Rebuild(all);
        }
        if (!Ready)
        {
            return false;
        }
        bool moving = false;
        for (int i = 0; i < all.Count && !moving; i++)
        {
            moving = !all[i].Static && all[i].Shining;
        }
        if (!rebuilt && !moving && !_sentMoving)
        {
            return false;
        }
        Array.Copy(_static, _frame, _static.Length);
        for (int i = 0; i < all.Count; i++)
        {
            PointLight l = all[i];
            if (!l.Static && l.Shining)
            {
                Spread(_frame, l);
            }
        }
        for (int i = 0; i < _frame.Length; i++)
        {
            _pixels[i] = Byte(_frame[i]);
        }
        _sentMoving = moving;
        return true;
    }

    /// <summary>Lets go of the lights (a frame without them): a scene unloaded is not kept alive here.</summary>
    public void Idle()
    {
        if (_baked.Count > 0)
        {
            _baked.Clear();
            _bakedShining.Clear();
            _version = int.MinValue;
        }
    }

    /// <summary>True when a static light was switched, shown, hidden or made to move since the map was built.</summary>
    private bool StaticsChanged(IReadOnlyList<PointLight> all)
    {
        int k = 0;
        for (int i = 0; i < all.Count; i++)
        {
            PointLight l = all[i];
            if (!l.Static)
            {
                continue;
            }
            if (k >= _baked.Count || !ReferenceEquals(_baked[k], l) || _bakedShining[k] != l.Shining)
            {
                return true;
            }
            k++;
        }
        return k != _baked.Count;
    }

    /// <summary>Sizes the map to the lights there are, and works the static ones into it.</summary>
    private void Rebuild(IReadOnlyList<PointLight> all)
    {
        _baked.Clear();
        _bakedShining.Clear();
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < all.Count; i++)
        {
            PointLight l = all[i];
            if (l.Static)
            {
                _baked.Add(l);
                _bakedShining.Add(l.Shining);
            }
            if (l.IsDestroyed)
            {
                continue;
            }
            Vector3 p = Conversion.ToRaylib(l.WorldPosition);
            float reach = l.Range + Margin;
            min = Vector2.Min(min, new Vector2(p.X - reach, p.Z - reach));
            max = Vector2.Max(max, new Vector2(p.X + reach, p.Z + reach));
        }
        if (!float.IsFinite(min.X))
        {
            _width = 0;
            _height = 0;
            return;
        }
        Vector2 size = max - min;
        _texel = MathF.Max(TexelSize, MathF.Max(size.X, size.Y) / MaxSide);
        int width = Math.Clamp((int)MathF.Ceiling(size.X / _texel), 1, MaxSide);
        int height = Math.Clamp((int)MathF.Ceiling(size.Y / _texel), 1, MaxSide);
        _origin = min;
        if (width != _width || height != _height)
        {
            _width = width;
            _height = height;
            _static = new float[width * height];
            _frame = new float[_static.Length];
            _pixels = new byte[width * height];
        }
        Array.Clear(_static);
        for (int i = 0; i < _baked.Count; i++)
        {
            if (_bakedShining[i])
            {
                Spread(_static, _baked[i]);
            }
        }
    }

    /// <summary>Adds one light's fall on the ground: its distance fading it out, the angle it strikes at dimming it.</summary>
    private void Spread(float[] map, PointLight l)
    {
        Vector3 p = Conversion.ToRaylib(l.WorldPosition);
        float range = l.Range;
        float height = MathF.Max(p.Y, 0.25f);
        if (height >= range)
        {
            return;
        }
        float reach = MathF.Sqrt((range * range) - (height * height));
        float brightness = l.Intensity / Headroom;
        int x0 = Math.Max((int)MathF.Floor((p.X - reach - _origin.X) / _texel), 0);
        int x1 = Math.Min((int)MathF.Ceiling((p.X + reach - _origin.X) / _texel), _width - 1);
        int z0 = Math.Max((int)MathF.Floor((p.Z - reach - _origin.Y) / _texel), 0);
        int z1 = Math.Min((int)MathF.Ceiling((p.Z + reach - _origin.Y) / _texel), _height - 1);
        float inverseRange2 = 1f / (range * range);
        float h2 = height * height;
        for (int z = z0; z <= z1; z++)
        {
            float dz = _origin.Y + ((z + 0.5f) * _texel) - p.Z;
            for (int x = x0; x <= x1; x++)
            {
                float dx = _origin.X + ((x + 0.5f) * _texel) - p.X;
                float d2 = (dx * dx) + (dz * dz) + h2;
                float fall = 1f - (d2 * inverseRange2);
                if (fall <= 0f)
                {
                    continue;
                }
                map[(z * _width) + x] += brightness * fall * fall * height / MathF.Sqrt(d2);
            }
        }
    }

    private static byte Byte(float v) => v >= 1f ? (byte)255 : v <= 0f ? (byte)0 : (byte)((v * 255f) + 0.5f);

}
