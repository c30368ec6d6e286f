using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Window;
using Curbcut.Window.Interface;
using Curbcut.Window.Rendering;
using Raylib_cs;
using Camera = Curbcut.Engine.Rendering.Camera;
using Image = Curbcut.Engine.UI.Image;

namespace Curbcut.Bench;

/// <summary>
/// The renderer as a bare Raylib program would write it: every mesh the game drew in its last frame, drawn
/// again one <c>DrawMesh</c> each with the game's own shader and meshes, and the interface as plain
/// rectangles and Raylib's default text. No culling, batching or caching of its own: what it costs is what
/// the frame's content costs, so the game's frame over this one is the engine's overhead.
/// </summary>
internal sealed unsafe class BareRenderer : IDisposable
{
    private readonly SceneRenderer _scene;
    private Material _material;
    private int _unlit;

    public BareRenderer(SceneRenderer scene)
    {
        _scene = scene;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = scene.Shader;
        _unlit = Raylib.GetShaderLocation(scene.Shader, "unlit");
    }

    /// <summary>Draw calls of the last frame (meshes and interface items).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the meshes of the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>Draws and presents one frame: the logged meshes through the world's camera, then the interface.</summary>
    public void Frame(World world, DrawLog log)
    {
        DrawCalls = 0;
        Triangles = 0;
        if (_material.Shader.Id != _scene.Shader.Id)
        {
            // The game's frame picked another of its programs (a look with lamps or rain): draw with the same.
            _material.Shader = _scene.Shader;
            _unlit = Raylib.GetShaderLocation(_scene.Shader, "unlit");
        }
        Raylib.BeginDrawing();
        Rgba sky = SceneRenderer.SkyOf(world);
        Raylib.ClearBackground(Conversion.ToColor(sky with { A = 1f }));
        Camera? camera = world.Renderers.ActiveCamera;
        if (camera is not null && log.Count > 0)
        {
            DrawMeshes(camera, log);
        }
        DrawInterface(world);
        Raylib.EndDrawing();
    }

    private void DrawMeshes(Camera camera, DrawLog log)
    {
        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.Core.Transform t = camera.Transform;
        float aspect = box.Size.X / box.Size.Y;
        float near = MathF.Max(camera.Near, 0.001f);
        float far = MathF.Max(camera.Far, near + 0.01f);
        float fovY = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        var cam3 = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam3);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(fovY, aspect, near, far));
        Rlgl.SetMatrixModelView(Conversion.ViewMatrix(t.Position, t.Rotation));
        float unlit = -1f;
        bool blending = false;
        for (int i = 0; i < log.Count; i++)
        {
            ref readonly DrawnMesh m = ref log[i];
            float u = m.Lit ? 0f : 1f;
            if (u != unlit)
            {
                unlit = u;
                Raylib.SetShaderValue(_material.Shader, _unlit, u, ShaderUniformDataType.Float);
            }
            if (m.Transparent && !blending)
            {
                blending = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(
                (byte)(m.Colour.X * 255f), (byte)(m.Colour.Y * 255f), (byte)(m.Colour.Z * 255f), (byte)(m.Colour.W * 255f));
            ref readonly Mesh mesh = ref _scene.MeshFor(m.Shape, m.Coarse);
            Raylib.DrawMesh(mesh, _material, m.Model);
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
        if (blending)
        {
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    private void DrawInterface(World world)
    {
        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        IReadOnlyList<Component> list = world.Ui.DrawList();
        Font font = Raylib.GetFontDefault();
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            RectTransform? rt = c.GameObject.RectTransform;
            if (rt is null)
            {
                continue;
            }
            ElementFrame frame = ElementFrame.For(rt, box);
            Vector2 a = frame.ToWindow(-rt.Pivot * rt.Size);
            Vector2 b = frame.ToWindow((Vector2.One - rt.Pivot) * rt.Size);
            var min = Vector2.Min(a, b);
            Vector2 size = Vector2.Abs(b - a);
            switch (c)
            {
                case Image img when img.Color.A > 0.001f:
                    Raylib.DrawRectangleV(min, size, Conversion.ToColor(img.Color));
                    DrawCalls++;
                    break;
                case Label label when label.Text.Length > 0:
                    Raylib.DrawTextEx(font, label.Text, min, label.FontSize * box.Scale, 1f, Conversion.ToColor(label.Color));
                    DrawCalls++;
                    break;
                case Joystick:
                    Raylib.DrawCircleV(min + (size / 2f), size.X / 2f, new Color(255, 255, 255, 40));
                    DrawCalls++;
                    break;
            }
        }
    }

    public void Dispose()
    {
        // The material's shader belongs to the game's renderer; only the material's own maps go.
        Raylib.MemFree(_material.Maps);
    }
}
