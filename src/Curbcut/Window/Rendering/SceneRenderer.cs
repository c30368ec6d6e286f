using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Raylib_cs;
using Environment = Curbcut.Engine.Rendering.Environment;
using Transform = Curbcut.Engine.Core.Transform;

namespace Curbcut.Window.Rendering;

/// <summary>
/// Draws the world's meshes through the active camera: opaque meshes first, then transparent ones from far
/// to near with blending and without depth writes. Meshes outside the view, or wholly lost in the fog, are
/// skipped. Nothing is allocated per frame once the buffers have grown to the scene.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>What an empty or environment-less scene is lit with.</summary>
    private static readonly Environment s_defaults = new();

    private readonly PrimitiveMeshes _meshes = new();
    private readonly LitShader _shader = new();
    private Matrix4x4 _viewProjection;
    private MeshRenderer[] _opaque = new MeshRenderer[256];
    private Matrix4x4[] _opaqueMatrices = new Matrix4x4[256];
    private int[] _opaqueOrder = new int[256];
    private bool[] _opaqueCoarse = new bool[256];
    private float[] _opaqueKeys = new float[256];
    private MeshRenderer[] _transparent = new MeshRenderer[64];
    private float[] _transparentKeys = new float[64];
    private Matrix4x4[] _transparentMatrices = new Matrix4x4[64];

    /// <summary>Meshes drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles sent in the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>When set, receives every object drawn in the frame (the benchmark's bare renderer redraws them).</summary>
    public DrawLog? Log { get; set; }

    /// <summary>The scene's shader program.</summary>
    public Shader Shader => _shader.Shader;

    /// <summary>The GPU mesh of a primitive at full or coarse detail.</summary>
    public ref readonly Mesh MeshFor(Primitive shape, bool coarse) => ref _meshes.For(shape, coarse);

    /// <summary>The sky colour of the world's shown environment (or the default one).</summary>
    public static Rgba SkyOf(World world) => (world.Renderers.ActiveEnvironment ?? s_defaults).Sky;

    /// <summary>Records a frame in which the scene is hidden and nothing of it is drawn.</summary>
    public void Skip()
    {
        DrawCalls = 0;
        Triangles = 0;
        Log?.Clear();
    }

    /// <summary>Draws the scene into the letterboxed area of the current frame (already cleared to the sky).</summary>
    public void Draw(World world, Letterbox box, int renderWidth, int renderHeight)
    {
        DrawCalls = 0;
        Triangles = 0;
        Log?.Clear();
        Engine.Rendering.Camera? camera = world.Renderers.ActiveCamera;
        if (camera is null || box.Scale <= 0f)
        {
            return;
        }
        Environment env = world.Renderers.ActiveEnvironment ?? s_defaults;
        Transform camT = camera.Transform;
        Vector3 camPos = camT.Position;
        Quaternion camRot = camT.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, camRot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, camRot);
        Vector3 right = Vector3.Transform(Vector3.UnitX, camRot);

        float aspect = box.Size.X / box.Size.Y;
        float near = MathF.Max(camera.Near, 0.001f);
        float far = MathF.Max(camera.Far, near + 0.01f);
        float fovY = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        Matrix4x4 projection = Raymath.MatrixPerspective(fovY, aspect, near, far);
        Vector3 eye = Conversion.ToRaylib(camPos);
        Matrix4x4 view = Conversion.ViewMatrix(camPos, camRot);
        var frustum = new Frustum(camPos, forward, up, right, fovY, aspect, near, far, env, box.Size.Y);

        Vector3 toSun = env.SunDirection.LengthSquared() > 1e-8f
            ? -Vector3.Normalize(Conversion.ToRaylib(env.SunDirection))
            : Vector3.UnitY;
        // Raylib's window scaling (high-DPI) applies to screen pixels; the GL viewport counts render pixels.
        float sx = box.WindowSize.X > 0 ? renderWidth / box.WindowSize.X : 1f;
        float sy = box.WindowSize.Y > 0 ? renderHeight / box.WindowSize.Y : 1f;
        int vx = (int)MathF.Round(box.Offset.X * sx);
        int vw = (int)MathF.Round(box.Size.X * sx);
        int vh = (int)MathF.Round(box.Size.Y * sy);
        int vy = renderHeight - (int)MathF.Round(box.Offset.Y * sy) - vh;

        // Meshes are drawn straight through the shader, bound once for the whole pass: Raylib's DrawMesh
        // rebinds the program and resends every matrix per mesh, which a software rasteriser feels.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Raylib's layout multiplies as column vectors: clip = projection · view · model.
        _viewProjection = projection * view;
        _shader.SetFrame(toSun, Conversion.ToVector3(env.SunColor), Conversion.ToVector3(env.Ambient),
            Conversion.ToVector3(env.Sky), eye, new Vector2(env.FogStart, env.FogEnd));

        int transparentCount = DrawOpaque(world.Renderers.Meshes, in frustum, camPos);
        if (transparentCount > 0)
        {
            DrawTransparent(transparentCount);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
    }

    /// <summary>
    /// Draws the visible opaque meshes near to far, so the depth test rejects hidden pixels before they are
    /// shaded, and gathers the transparent ones; answers how many transparent meshes wait.
    /// </summary>
    private int DrawOpaque(IReadOnlyList<MeshRenderer> meshes, in Frustum frustum, Vector3 camPos)
    {
        int transparentCount = 0;
        int opaqueCount = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer m = meshes[i];
            if (!m.Enabled || m.IsDestroyed || !m.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            if (m.Color.A <= 0f && m.Transparent)
            {
                continue;
            }
            Transform t = m.Transform;
            Vector3 position = t.Position;
            Vector3 scale = t.LossyScale;
            float radius = PrimitiveMeshes.Radius(m.Shape) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            if (!frustum.Sees(position, radius))
            {
                continue;
            }
            if (m.Transparent)
            {
                Grow(ref _transparent, ref _transparentKeys, transparentCount + 1);
                _transparent[transparentCount] = m;
                // Sorted ascending, so the farthest (most negative key) draws first.
                _transparentKeys[transparentCount] = -Vector3.DistanceSquared(position, camPos);
                transparentCount++;
                continue;
            }
            if (opaqueCount == _opaqueOrder.Length)
            {
                int size = opaqueCount * 2;
                Array.Resize(ref _opaque, size);
                Array.Resize(ref _opaqueMatrices, size);
                Array.Resize(ref _opaqueOrder, size);
                Array.Resize(ref _opaqueKeys, size);
                Array.Resize(ref _opaqueCoarse, size);
            }
            float distance = Vector3.Distance(position, camPos);
            _opaque[opaqueCount] = m;
            _opaqueMatrices[opaqueCount] = Conversion.ModelMatrix(position, t.Rotation, scale);
            _opaqueOrder[opaqueCount] = opaqueCount;
            _opaqueCoarse[opaqueCount] = frustum.PixelRadius(radius, distance) < PrimitiveMeshes.CoarseBelowPixels;
            // Distance to the nearest point of the bounds, so a large ground plane sorts by its near edge.
            _opaqueKeys[opaqueCount] = MathF.Max(distance - radius, 0f);
            opaqueCount++;
        }
        Array.Sort(_opaqueKeys, _opaqueOrder, 0, opaqueCount);
        for (int i = 0; i < opaqueCount; i++)
        {
            int k = _opaqueOrder[i];
            DrawOne(_opaque[k], in _opaqueMatrices[k], _opaqueCoarse[k]);
            _opaque[k] = null!;
        }
        return transparentCount;
    }

    private void DrawTransparent(int count)
    {
        Array.Sort(_transparentKeys, _transparent, 0, count);
        for (int i = 0; i < count; i++)
        {
            Transform t = _transparent[i].Transform;
            _transparentMatrices[i] = Conversion.ModelMatrix(t.Position, t.Rotation, t.LossyScale);
        }
        Rlgl.DisableDepthMask();
        for (int i = 0; i < count; i++)
        {
            DrawOne(_transparent[i], in _transparentMatrices[i], coarse: false);
            _transparent[i] = null!;
        }
        Rlgl.EnableDepthMask();
    }

    private unsafe void DrawOne(MeshRenderer m, in Matrix4x4 model, bool coarse)
    {
        ref readonly Mesh mesh = ref _meshes.For(m.Shape, coarse);
        _shader.SetLit(m.Lit);
        Rgba c = m.Color;
        var colour = new Vector4(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f),
            m.Transparent ? Math.Clamp(c.A, 0f, 1f) : 1f);
        Rlgl.SetUniform(_shader.ColorLocation, &colour, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniformMatrix(_shader.MvpLocation, _viewProjection * model);
        Rlgl.SetUniformMatrix(_shader.ModelLocation, model);
        // Normals follow the inverse transpose, so non-uniform scale keeps them square to the surface.
        Matrix4x4 normal = Matrix4x4.Invert(model, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(_shader.NormalLocation, normal);
        if (Rlgl.EnableVertexArray(mesh.VaoId))
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        DrawCalls++;
        Triangles += mesh.TriangleCount;
        Log?.Add(new DrawnMesh(m.Shape, coarse, model, colour, m.Lit, m.Transparent));
    }

    private void Grow(ref MeshRenderer[] items, ref float[] keys, int needed)
    {
        if (needed <= items.Length)
        {
            return;
        }
        int size = Math.Max(needed, items.Length * 2);
        Array.Resize(ref items, size);
        Array.Resize(ref keys, size);
        Array.Resize(ref _transparentMatrices, size);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }

    /// <summary>View volume test in engine space, with the far end pulled in to where the fog turns solid.</summary>
    private readonly struct Frustum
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

        public Frustum(Vector3 eye, Vector3 forward, Vector3 up, Vector3 right, float fovY, float aspect, float near,
            float far, Environment env, float viewportHeight)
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
    }
}
