using Curbcut.Engine.Core;

namespace Curbcut.Engine.Rendering;

/// <summary>A colour with red, green, blue and alpha as floats from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>From 0–255 channel values.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a "#rrggbb" or "#rrggbbaa" text.</summary>
    public static Rgba FromHex(string hex)
    {
        string h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    public Rgba WithAlpha(float a) => this with { A = a };
}

/// <summary>The primitive shapes the renderer draws; models are composed from these.</summary>
public enum Primitive
{
    Box,
    Cylinder,
    Sphere,
    Cone,
    Plane,
    Capsule,
}

/// <summary>
/// Draws one primitive with the object's world transform (a unit shape scaled by the object's scale:
/// box 1×1×1, cylinder and cone 1 across and 1 high, sphere 1 across, plane 1×1 on the xz plane, capsule
/// 1 across and 2 high). <see cref="Enabled"/> is the game's on/off switch.
/// </summary>
public sealed class MeshRenderer : Component, IWorldRegistered
{
    public Primitive Shape = Primitive.Box;

    public Rgba Color = Rgba.White;

    /// <summary>The on/off switch; an object with its renderer off is still there, just not drawn.</summary>
    public bool Enabled = true;

    /// <summary>Drawn blended by the colour's alpha, after the opaque meshes.</summary>
    public bool Transparent;

    /// <summary>Lit by the sun; unlit meshes show their flat colour (markers, glows).</summary>
    public bool Lit = true;

    /// <summary>
    /// Drawn after everything else, through whatever stands in front of it and clear of the haze, blended by
    /// the colour's alpha: a trace over the map, meant to be seen from afar. Never merged with scenery.
    /// </summary>
    public bool OnTop;

    private bool _static;

    /// <summary>
    /// Scenery that stays where it was placed for as long as it exists, so the renderer may merge it with its
    /// neighbours into one mesh. Showing, hiding, switching off and recolouring still take effect at once;
    /// moving the object does not, until its flag is cleared. A static renderer on a scene object is listed
    /// for drawing from the moment it is marked, shown or hidden: showing it later (a gate coming up) then
    /// changes nothing the renderer has merged.
    /// </summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value)
            {
                return;
            }
            _static = value;
            if (Registry is null && value && IsAttached && !GameObject.IsTemplate && !IsDestroyed)
            {
                World.Renderers.Add(this);
                return;
            }
            Registry?.StaticChanged();
        }
    }

    internal RenderRegistry? Registry { get; set; }

    /// <summary>Place in the registry's list, so removal does not search it.</summary>
    internal int RegistryIndex { get; set; } = -1;

    void IWorldRegistered.Register(World world) => world.Renderers.Add(this);

    void IWorldRegistered.Unregister(World world) => world.Renderers.Remove(this);
}

/// <summary>
/// A camera is a scene object: the shown camera with the highest <see cref="Depth"/> renders, looking along
/// its object's forward (+z) axis.
/// </summary>
public sealed class Camera : Component, IWorldRegistered
{
    public float Depth;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.3f;

    public float Far = 1000f;

    void IWorldRegistered.Register(World world) => world.Renderers.Add(this);

    void IWorldRegistered.Unregister(World world) => world.Renderers.Remove(this);
}

/// <summary>The sun and sky of a scene: what the renderer lights and fogs with.</summary>
public sealed class SunAndSky : Component, IWorldRegistered
{
    /// <summary>Direction the sunlight travels, in world space.</summary>
    public System.Numerics.Vector3 SunDirection = new(-0.4f, -1f, 0.3f);

    public Rgba SunColor = new(1f, 0.96f, 0.88f);

    public Rgba Ambient = new(0.42f, 0.45f, 0.52f);

    /// <summary>Sky colour; distance fog fades towards it.</summary>
    public Rgba Sky = new(0.62f, 0.78f, 0.93f);

    public float FogStart = 40f;

    public float FogEnd = 160f;

    /// <summary>
    /// Colour of the sky at the horizon, fading up into <see cref="Sky"/> overhead; distant fog takes the colour
    /// of the sky behind it. Null keeps one flat colour.
    /// </summary>
    public Rgba? Horizon;

    /// <summary>How strongly the scene's <see cref="PointLight"/>s shine: 0 (by day) switches them all off.</summary>
    public float LightStrength;

    /// <summary>The colour every <see cref="PointLight"/> of the scene shines in.</summary>
    public Rgba LightColor = new(1f, 0.85f, 0.62f);

    /// <summary>How wet the ground looks, from 0 (dry) to 1: darker, and mirroring the sky and the lights.</summary>
    public float Wetness;

    /// <summary>How hard it rains, from 0 (not at all) to 1: falling streaks round the camera.</summary>
    public float Rain;

    void IWorldRegistered.Register(World world) => world.Renderers.Add(this);

    void IWorldRegistered.Unregister(World world) => world.Renderers.Remove(this);
}

/// <summary>
/// A small light at a point (a street lamp, a car's lamps) that reaches <see cref="Range"/> metres. It shines
/// only while the scene's <see cref="SunAndSky.LightStrength"/> is above 0, in the scene's
/// <see cref="SunAndSky.LightColor"/>, and it lights the ground and what stands low on it: the renderer spreads
/// every light over a map of the ground, so a scene may hold many.
/// </summary>
public sealed class PointLight : Component, IWorldRegistered
{
    /// <summary>Brightness right under the light; it falls to nothing at <see cref="Range"/>.</summary>
    public float Intensity = 1f;

    /// <summary>Metres from the light at which it no longer lights anything.</summary>
    public float Range = 8f;

    /// <summary>Where the light stands in its object's own space (a car's beam falls on the road ahead of it).</summary>
    public System.Numerics.Vector3 Offset;

    /// <summary>The on/off switch.</summary>
    public bool Enabled = true;

    /// <summary>
    /// A light that stays where it was placed, so the renderer may work it into the ground once rather than
    /// every frame. Switching it, showing and hiding it still take effect at once.
    /// </summary>
    public bool Static;

    /// <summary>The light's position in the world.</summary>
    public System.Numerics.Vector3 WorldPosition
    {
        get
        {
            Transform t = Transform;
            return Offset == System.Numerics.Vector3.Zero
                ? t.Position
                : t.Position + System.Numerics.Vector3.Transform(Offset, t.Rotation);
        }
    }

    /// <summary>True while the light is on and shown.</summary>
    public bool Shining => Enabled && Intensity > 0f && Range > 0f && !IsDestroyed && GameObject.ActiveInHierarchy;

    void IWorldRegistered.Register(World world) => world.Renderers.Add(this);

    void IWorldRegistered.Unregister(World world) => world.Renderers.Remove(this);
}

/// <summary>Everything drawable, kept up to date as components are created and destroyed.</summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<SunAndSky> _sunAndSkies = new();
    private readonly List<PointLight> _lights = new();

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;

    /// <summary>Changes whenever a mesh renderer comes or goes or its <see cref="MeshRenderer.Static"/> flag changes.</summary>
    public int Version { get; private set; }

    /// <summary>Changes whenever the set of static mesh renderers changes.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Marks every mesh renderer at and under <paramref name="root"/>, shown or hidden, as static scenery.</summary>
    public static void MarkStatic(GameObject root)
    {
        IReadOnlyList<Component> comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer m)
            {
                m.Static = true;
            }
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            MarkStatic(root.GetChild(i));
        }
    }

    internal void StaticChanged()
    {
        Version++;
        StaticVersion++;
    }

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Every point light, shown or hidden.</summary>
    public IReadOnlyList<PointLight> Lights => _lights;

    /// <summary>Changes whenever a point light comes or goes.</summary>
    public int LightsVersion { get; private set; }

    /// <summary>The camera that renders: the shown one with the highest depth (the later one on a tie).</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (Camera c in _cameras)
            {
                if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy && (best is null || c.Depth >= best.Depth))
                {
                    best = c;
                }
            }
            return best;
        }
    }

    /// <summary>The shown sun and sky, or null (the renderer then uses defaults).</summary>
    public SunAndSky? ActiveSunAndSky
    {
        get
        {
            for (int i = _sunAndSkies.Count - 1; i >= 0; i--)
            {
                if (!_sunAndSkies[i].IsDestroyed && _sunAndSkies[i].GameObject.ActiveInHierarchy)
                {
                    return _sunAndSkies[i];
                }
            }
            return null;
        }
    }

    internal void Add(MeshRenderer m)
    {
        // A static renderer joins when it is marked, before its object is first shown.
        if (m.Registry == this)
        {
            return;
        }
        m.Registry = this;
        m.RegistryIndex = _meshes.Count;
        _meshes.Add(m);
        Version++;
        if (m.Static)
        {
            StaticVersion++;
        }
    }

    internal void Remove(MeshRenderer m)
    {
        int i = m.RegistryIndex;
        if (i < 0 || i >= _meshes.Count || !ReferenceEquals(_meshes[i], m))
        {
            return;
        }
        // The last one takes the gap: a scene unload removes thousands, and order means nothing here.
        MeshRenderer last = _meshes[^1];
        _meshes[i] = last;
        last.RegistryIndex = i;
        _meshes.RemoveAt(_meshes.Count - 1);
        m.RegistryIndex = -1;
        m.Registry = null;
        Version++;
        if (m.Static)
        {
            StaticVersion++;
        }
    }

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(SunAndSky e) => _sunAndSkies.Add(e);

    internal void Remove(SunAndSky e) => _sunAndSkies.Remove(e);

    internal void Add(PointLight l)
    {
        _lights.Add(l);
        LightsVersion++;
    }

    internal void Remove(PointLight l)
    {
        // A scene unload removes them all, last ones first: search from the end.
        int i = _lights.LastIndexOf(l);
        if (i >= 0)
        {
            _lights.RemoveAt(i);
            LightsVersion++;
        }
    }
}
