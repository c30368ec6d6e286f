using System.Numerics;
using Raylib_cs;

namespace Curbcut.Window.Rendering;

/// <summary>
/// The scene shader: per-pixel sun (one directional light) with a sky-tinted ambient term, up to
/// <see cref="MaxLights"/> point lights, a wet look for the ground, and distance fog that fades into the sky
/// behind the surface (a gradient from the horizon up). Unlit meshes skip the light but still fog, so markers
/// sink into the haze with everything else; the sky dome is drawn in its own mode. The colour is the uniform times the vertex colour: merged scenery carries its colours
/// in its vertices under a white uniform, single meshes have none and read white.
/// </summary>
internal sealed class LitShader : IDisposable
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragTint;
        void main()
        {
            fragTint = vertexColor.rgb;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The most point lights one frame lights with.</summary>
    public const int MaxLights = 8;

    internal const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragTint;
        uniform vec4 colDiffuse;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 horizonColor;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float unlit;
        uniform float wetness;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec3 lightColor[8];
        out vec4 finalColor;
        vec3 skyAt(vec3 dir)
        {
            return mix(horizonColor, skyColor, smoothstep(0.02, 0.5, dir.y));
        }
        void main()
        {
            vec3 toFrag = fragPosition - viewPos;
            float dist = length(toFrag);
            vec3 dir = toFrag / max(dist, 0.0001);
            // Fog fades into the sky behind the surface, so a gradient sky and the haze meet without a seam.
            vec3 sky = skyAt(dir);
            if (unlit > 1.5)
            {
                finalColor = vec4(sky, 1.0);
                return;
            }
            vec3 base = colDiffuse.rgb * fragTint;
            vec3 shaded = base;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float sun = max(dot(n, toSun), 0.0);
                // Faces turned to the sky get a little more ambient than those turned to the ground.
                float hemi = 0.8 + 0.25 * n.y;
                vec3 light = ambientColor * hemi + sunColor * sun;
                // Only the ground is wet: faces turned up, at most a curb's height above the road.
                float wet = wetness * smoothstep(0.85, 0.98, n.y) * (1.0 - step(0.3, fragPosition.y));
                vec3 mirror = reflect(dir, n);
                vec3 gloss = vec3(0.0);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPos[i].xyz - fragPosition;
                    float d2 = dot(d, d);
                    float fall = max(1.0 - d2 * lightPos[i].w, 0.0);
                    vec3 l = d * inversesqrt(d2 + 0.0001);
                    light += lightColor[i] * (fall * fall * max(dot(n, l), 0.0));
                    if (wetness > 0.0)
                    {
                        gloss += lightColor[i] * (fall * pow(max(dot(mirror, l), 0.0), 12.0));
                    }
                }
                shaded = base * light;
                if (wet > 0.0)
                {
                    // Wet ground darkens and mirrors the sky, more so at low angles, and the lights in it.
                    float fresnel = 0.15 + 0.6 * pow(1.0 - max(-dot(dir, n), 0.0), 4.0);
                    vec3 glint = sunColor * pow(max(dot(mirror, toSun), 0.0), 48.0) + gloss * 0.9;
                    shaded = mix(shaded, shaded * 0.55 + skyAt(mirror) * fresnel + glint, wet);
                }
            }
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(shaded, sky, fog), colDiffuse.a);
        }
        """;

    private readonly int _toSun;
    private readonly int _sunColor;
    private readonly int _ambient;
    private readonly int _sky;
    private readonly int _horizon;
    private readonly int _wetness;
    private readonly int _lightCount;
    private readonly int _lightPos;
    private readonly int _lightColor;
    private readonly int _viewPos;
    private readonly int _fogRange;
    private readonly int _unlit;
    private float _lastUnlit = -1f;
    private Vector4 _lastColour = new(-1f);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The scene shader did not compile; OpenGL 3.3 is required.");
        }
        _toSun = Raylib.GetShaderLocation(Shader, "toSun");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _sky = Raylib.GetShaderLocation(Shader, "skyColor");
        _horizon = Raylib.GetShaderLocation(Shader, "horizonColor");
        _wetness = Raylib.GetShaderLocation(Shader, "wetness");
        _lightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        _lightPos = Raylib.GetShaderLocation(Shader, "lightPos");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        unsafe
        {
            MvpLocation = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            ModelLocation = Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
            NormalLocation = Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
            ColorLocation = Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        }
    }

    public int MvpLocation { get; }

    public int ModelLocation { get; }

    public int NormalLocation { get; }

    public int ColorLocation { get; }

    public Shader Shader { get; }

    /// <summary>Sets the frame's light, sky and camera (Raylib space), leaving the shader bound.</summary>
    public void SetFrame(Vector3 toSun, Vector3 sunColor, Vector3 ambient, Vector3 sky, Vector3 horizon, float wetness,
        Vector3 viewPos, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _toSun, toSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _horizon, horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _wetness, wetness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        // The lighting switch and colour are sent again on the first mesh of every frame.
        _lastUnlit = -1f;
        _lastColour = new Vector4(-1f);
        // Meshes without vertex colours read this instead of the GL default, which is black.
        Vector4 white = Vector4.One;
        unsafe
        {
            Rlgl.SetVertexAttributeDefault(VertexColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
        }
    }

    /// <summary>
    /// Sets the frame's point lights (shader bound): positions in Raylib space with one over the range squared
    /// in w, colours already scaled by their brightness.
    /// </summary>
    public unsafe void SetLights(ReadOnlySpan<Vector4> positions, ReadOnlySpan<Vector3> colours)
    {
        int count = Math.Min(Math.Min(positions.Length, colours.Length), MaxLights);
        Rlgl.SetUniform(_lightCount, &count, (int)ShaderUniformDataType.Int, 1);
        if (count == 0)
        {
            return;
        }
        fixed (Vector4* p = positions)
        fixed (Vector3* c = colours)
        {
            Rlgl.SetUniform(_lightPos, p, (int)ShaderUniformDataType.Vec4, count);
            Rlgl.SetUniform(_lightColor, c, (int)ShaderUniformDataType.Vec3, count);
        }
    }

    /// <summary>Switches the following meshes to the sky's own colour, lit by nothing and fogged by nothing.</summary>
    public unsafe void SetSky()
    {
        float value = 2f;
        _lastUnlit = value;
        Rlgl.SetUniform(_unlit, &value, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Raylib's attribute slot for vertex colours, which its shader loader binds "vertexColor" to.</summary>
    private const int VertexColorLocation = 3;

    /// <summary>Sets the colour of the following meshes (shader bound); only a change reaches the driver.</summary>
    public void SetColour(Vector4 colour)
    {
        if (colour == _lastColour)
        {
            return;
        }
        _lastColour = colour;
        unsafe
        {
            Rlgl.SetUniform(ColorLocation, &colour, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>Switches lighting for the following meshes (shader bound); only a change reaches the driver.</summary>
    public void SetLit(bool lit)
    {
        float value = lit ? 0f : 1f;
        if (value == _lastUnlit)
        {
            return;
        }
        _lastUnlit = value;
        unsafe
        {
            Rlgl.SetUniform(_unlit, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
