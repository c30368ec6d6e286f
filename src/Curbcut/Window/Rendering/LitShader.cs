using System.Numerics;
using Raylib_cs;

namespace Curbcut.Window.Rendering;

/// <summary>
/// The scene shader: per-pixel sun (one directional light) with a sky-tinted ambient term, and distance fog
/// that fades into the sky colour. Unlit meshes skip the light but still fog, so markers sink into the haze
/// with everything else. The colour is the uniform times the vertex colour: merged scenery carries its colours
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
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 base = colDiffuse.rgb * fragTint;
            vec3 shaded = base;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float sun = max(dot(n, toSun), 0.0);
                // Faces turned to the sky get a little more ambient than those turned to the ground.
                float hemi = 0.8 + 0.25 * n.y;
                shaded = base * (ambientColor * hemi + sunColor * sun);
            }
            float dist = length(fragPosition - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(shaded, skyColor, fog), colDiffuse.a);
        }
        """;

    private readonly int _toSun;
    private readonly int _sunColor;
    private readonly int _ambient;
    private readonly int _sky;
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
    public void SetFrame(Vector3 toSun, Vector3 sunColor, Vector3 ambient, Vector3 sky, Vector3 viewPos, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _toSun, toSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, sky, ShaderUniformDataType.Vec3);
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
