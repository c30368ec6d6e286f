using System.Numerics;
using Raylib_cs;

namespace Curbcut.Window.Rendering;

/// <summary>
/// Falling rain: a fixed set of thin streaks in one mesh, moved wholly by the vertex shader. Each streak keeps
/// a seed in a box; the shader lets it fall with the time, wraps it into a box of air just ahead of the camera
/// and turns it to face the view, so a frame of rain costs one draw call and no work on the processor.
/// </summary>
internal sealed unsafe class RainStreaks : IDisposable
{
    /// <summary>Streaks in the box at the heaviest rain; lighter rain draws the first share of them.</summary>
    public const int Count = 1000;

    /// <summary>
    /// Seconds after which the falling time starts again: short enough to keep the time precise as a float,
    /// and a whole number of trips through the box so the streaks do not jump.
    /// </summary>
    public const double Period = 64.0;

    private static readonly Vector3 s_box = new(26f, 14f, 26f);

    // Metres per second (12 down, a slant of wind): each way a whole number of boxes a period.
    private static readonly Vector3 s_fall = new(s_box.X * 4f / (float)Period, -s_box.Y * 56f / (float)Period, s_box.Z * 2f / (float)Period);

    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec3 boxCentre;
        uniform vec3 boxSize;
        uniform vec3 camRight;
        uniform vec3 fall;
        uniform float time;
        out float fade;
        out float dist;
        void main()
        {
            vec3 p = vertexPosition * boxSize + fall * time;
            vec3 rel = mod(p - boxCentre + boxSize * 0.5, boxSize) - boxSize * 0.5;
            vec3 centre = boxCentre + rel;
            vec3 along = normalize(fall);
            vec3 pos = centre + along * (vertexTexCoord.y * 0.75) + camRight * (vertexTexCoord.x * 0.014);
            dist = length(centre - viewPos);
            // Faint at the tail, gone at the edges of the box and right at the lens.
            float edge = 1.0 - smoothstep(0.35, 0.5, max(abs(rel.x) / boxSize.x, abs(rel.z) / boxSize.z));
            fade = (1.0 - vertexTexCoord.y) * edge * smoothstep(0.8, 2.5, dist);
            gl_Position = mvp * vec4(pos, 1.0);
        }
        """;

    internal const string FragmentSource = """
        #version 330
        in float fade;
        in float dist;
        uniform vec3 streakColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float alpha;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(streakColor, fogColor, fog), alpha * fade);
        }
        """;

    private readonly Shader _shader;
    private readonly Mesh _mesh;
    private readonly int _mvp;
    private readonly int _viewPos;
    private readonly int _boxCentre;
    private readonly int _boxSize;
    private readonly int _camRight;
    private readonly int _fallLoc;
    private readonly int _time;
    private readonly int _streakColor;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _alpha;

    public RainStreaks()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The rain shader did not compile; OpenGL 3.3 is required.");
        }
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _boxCentre = Raylib.GetShaderLocation(_shader, "boxCentre");
        _boxSize = Raylib.GetShaderLocation(_shader, "boxSize");
        _camRight = Raylib.GetShaderLocation(_shader, "camRight");
        _fallLoc = Raylib.GetShaderLocation(_shader, "fall");
        _time = Raylib.GetShaderLocation(_shader, "time");
        _streakColor = Raylib.GetShaderLocation(_shader, "streakColor");
        _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _alpha = Raylib.GetShaderLocation(_shader, "alpha");
        _mesh = Build();
    }

    /// <summary>Four corners a streak, each corner carrying the streak's seed and which corner it is.</summary>
    private static Mesh Build()
    {
        var mesh = new Mesh { VertexCount = Count * 4, TriangleCount = Count * 2 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        // A fixed seed: the same rain on every run, so screenshots of a scripted run repeat.
        var random = new Random(22);
        for (int i = 0; i < Count; i++)
        {
            float x = random.NextSingle();
            float y = random.NextSingle();
            float z = random.NextSingle();
            for (int k = 0; k < 4; k++)
            {
                int v = (i * 4) + k;
                mesh.Vertices[v * 3] = x;
                mesh.Vertices[(v * 3) + 1] = y;
                mesh.Vertices[(v * 3) + 2] = z;
                mesh.TexCoords[v * 2] = k % 2 == 0 ? -1f : 1f;
                mesh.TexCoords[(v * 2) + 1] = k < 2 ? 0f : 1f;
            }
            int b = i * 4;
            int t = i * 6;
            mesh.Indices[t] = (ushort)b;
            mesh.Indices[t + 1] = (ushort)(b + 2);
            mesh.Indices[t + 2] = (ushort)(b + 1);
            mesh.Indices[t + 3] = (ushort)(b + 1);
            mesh.Indices[t + 4] = (ushort)(b + 2);
            mesh.Indices[t + 5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Draws the rain (Raylib space, scene already drawn): <paramref name="amount"/> from 0 to 1 sets how many
    /// streaks fall and how clearly they show; they fade into <paramref name="fogColour"/> with distance.
    /// </summary>
    public void Draw(in Matrix4x4 viewProjection, Vector3 eye, Vector3 forward, Vector3 right, float time, float amount,
        Vector3 fogColour, Vector2 fogRange)
    {
        int streaks = (int)(Count * amount);
        if (streaks <= 0)
        {
            return;
        }
        Vector3 centre = eye + (forward * (s_box.Z * 0.38f));
        Vector3 box = s_box;
        Vector3 fall = s_fall;
        // Pale against a dark street, and always a touch brighter than the haze they fall through.
        Vector3 colour = Vector3.Lerp(fogColour, Vector3.One, 0.55f);
        float alpha = 0.2f + (0.25f * amount);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvp, viewProjection);
        Rlgl.SetUniform(_viewPos, &eye, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_boxCentre, &centre, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_boxSize, &box, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_camRight, &right, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_fallLoc, &fall, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_time, &time, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_streakColor, &colour, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_fogColor, &fogColour, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_fogRange, &fogRange, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(_alpha, &alpha, (int)ShaderUniformDataType.Float, 1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (Rlgl.EnableVertexArray(_mesh.VaoId))
        {
            Rlgl.DrawVertexArrayElements(0, streaks * 6, null);
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_shader);
    }
}
