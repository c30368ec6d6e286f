using System.Numerics;
using Raylib_cs;

namespace Curbcut.Window.Rendering;

/// <summary>
/// The scene shader: per-pixel sun (one directional light) with a sky-tinted ambient term, and distance fog that
/// fades into the sky behind the surface. Unlit meshes skip the light but still fog, so markers sink into the
/// haze with everything else. The colour
/// is the uniform times the vertex colour: merged scenery carries its colours in its vertices under a white
/// uniform, single meshes have none and read white.
/// Three parts are compiled in only where a frame needs them, since a software rasteriser pays for every
/// instruction of a shader whether a branch takes it or not: a sky that fades from a glowing horizon (with the
/// sky dome drawn in a mode of its own), the light of lamps and headlights, read from a <see cref="LightMap"/> of
/// the ground, and the wet look of the ground in rain. Without them it is the same shader as ever.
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

    /// <summary>
    /// The shader with a flat sky and without lamps or wet; <see cref="LitShader(bool, bool, bool)"/> adds the
    /// sky's gradient, the lamps and the wet by defining GRADIENT, LAMPS and WET.
    /// </summary>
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
        #ifdef LAMPS
        uniform sampler2D lightMap;
        uniform vec4 lightArea;
        uniform vec3 lampColor;
        #endif
        #ifdef WET
        uniform float wetness;
        #endif
        out vec4 finalColor;
        vec3 skyAt(vec3 dir)
        {
            #ifdef GRADIENT
            return mix(horizonColor, skyColor, smoothstep(0.02, 0.5, dir.y));
            #else
            return skyColor;
            #endif
        }
        void main()
        {
            vec3 toFrag = fragPosition - viewPos;
            float dist = length(toFrag);
            #if defined(GRADIENT) || defined(WET)
            vec3 dir = toFrag / max(dist, 0.0001);
            #endif
            #ifdef GRADIENT
            vec3 sky = skyAt(dir);
            if (unlit > 1.5)
            {
                finalColor = vec4(sky, 1.0);
                return;
            }
            #else
            vec3 sky = skyColor;
            #endif
            vec3 base = colDiffuse.rgb * fragTint;
            vec3 shaded = base;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float sun = max(dot(n, toSun), 0.0);
                // Faces turned to the sky get a little more ambient than those turned to the ground.
                float hemi = 0.8 + 0.25 * n.y;
                vec3 light = ambientColor * hemi + sunColor * sun;
                #ifdef LAMPS
                // The light on the ground below: full on the ground, dimmer on walls, fading out above a lamp's height.
                vec3 lamp = lampColor * (texture(lightMap, (fragPosition.xz - lightArea.xy) * lightArea.zw).r
                    * clamp(1.2 - fragPosition.y * 0.2, 0.0, 1.0));
                light += lamp * (0.3 + 0.7 * max(n.y, 0.0));
                #endif
                shaded = base * light;
                #ifdef WET
                // Only the ground is wet: faces turned up, at most a curb's height above the road. It darkens and
                // mirrors the sky, more so at low angles, with a sheen where lamps shine.
                float wet = wetness * smoothstep(0.85, 0.98, n.y) * (1.0 - step(0.3, fragPosition.y));
                float grazing = 1.0 - max(-dot(dir, n), 0.0);
                grazing *= grazing;
                vec3 mirrored = skyAt(reflect(dir, n)) * (0.15 + 0.6 * grazing * grazing);
                #ifdef LAMPS
                mirrored += lamp * 0.6;
                #endif
                shaded = mix(shaded, shaded * 0.55 + mirrored, wet);
                #endif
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
    private readonly int _viewPos;
    private readonly int _fogRange;
    private readonly int _unlit;
    private readonly int _wetness;
    private readonly int _lightMap;
    private readonly int _lightArea;
    private readonly int _lampColor;
    private float _lastUnlit = -1f;
    private Vector4 _lastColour = new(-1f);

    /// <summary>Compiles the shader, with the sky's gradient, the lamps' light and the wet ground where asked.</summary>
    public LitShader(bool gradient = false, bool lamps = false, bool wet = false)
    {
        Lamps = lamps;
        Wet = wet;
        string defines = (gradient ? "#define GRADIENT\n" : "") + (lamps ? "#define LAMPS\n" : "") + (wet ? "#define WET\n" : "");
        // Defines go after the version line, which must come first.
        int firstLine = FragmentSource.IndexOf('\n') + 1;
        string fragment = FragmentSource.Insert(firstLine, defines);
        Shader = Raylib.LoadShaderFromMemory(VertexSource, fragment);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The scene shader did not compile; OpenGL 3.3 is required.");
        }
        _toSun = Raylib.GetShaderLocation(Shader, "toSun");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _sky = Raylib.GetShaderLocation(Shader, "skyColor");
        _horizon = Raylib.GetShaderLocation(Shader, "horizonColor");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _wetness = Raylib.GetShaderLocation(Shader, "wetness");
        _lightMap = Raylib.GetShaderLocation(Shader, "lightMap");
        _lightArea = Raylib.GetShaderLocation(Shader, "lightArea");
        _lampColor = Raylib.GetShaderLocation(Shader, "lampColor");
        unsafe
        {
            MvpLocation = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            ModelLocation = Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
            NormalLocation = Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
            ColorLocation = Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        }
    }

    /// <summary>Lights surfaces from the light map.</summary>
    public bool Lamps { get; }

    /// <summary>Draws the ground wet.</summary>
    public bool Wet { get; }

    public int MvpLocation { get; }

    public int ModelLocation { get; }

    public int NormalLocation { get; }

    public int ColorLocation { get; }

    public Shader Shader { get; }

    /// <summary>Sets the frame's light, sky and camera (Raylib space), binding the shader.</summary>
    public void SetFrame(Vector3 toSun, Vector3 sunColor, Vector3 ambient, Vector3 sky, Vector3 horizon, Vector3 viewPos,
        Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _toSun, toSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _horizon, horizon, ShaderUniformDataType.Vec3);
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

    /// <summary>How wet the ground is, 0 to 1 (shader bound; only the wet shader reads it).</summary>
    public unsafe void SetWetness(float wetness) =>
        Rlgl.SetUniform(_wetness, &wetness, (int)ShaderUniformDataType.Float, 1);

    /// <summary>
    /// The light map the lamps' light is read from, on texture slot 1, with the ground it covers (Raylib's x and z:
    /// origin, one over the size) and the colour its full value stands for (shader bound).
    /// </summary>
    public unsafe void SetLightMap(Vector4 area, Vector3 colour)
    {
        int slot = 1;
        Rlgl.SetUniform(_lightMap, &slot, (int)ShaderUniformDataType.Sampler2D, 1);
        Rlgl.SetUniform(_lightArea, &area, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_lampColor, &colour, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Switches the following meshes to the sky's own colour, lit by nothing and fogged by nothing.</summary>
    public unsafe void SetSky()
    {
        float value = 2f;
        _lastUnlit = value;
        Rlgl.SetUniform(_unlit, &value, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Moves the haze for the following meshes (shader bound); the next frame sets it again.</summary>
    public void SetFog(Vector2 fogRange) => Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);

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
