using System.Numerics;
using System.Runtime.InteropServices;
using Curbcut.Engine.Rendering;
using Raylib_cs;

namespace Curbcut.Window.Interface;

/// <summary>One interface vertex: position, texture coordinate and colour, as the GPU reads it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UiVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public uint Colour;

    public UiVertex(Vector2 p, Vector2 uv, uint colour)
    {
        X = p.X;
        Y = p.Y;
        U = uv.X;
        V = uv.Y;
        Colour = colour;
    }

    /// <summary>A colour as the vertex stores it: red, green, blue, alpha bytes in memory order.</summary>
    public static uint Pack(Rgba c)
    {
        Color b = Conversion.ToColor(c);
        return b.R | ((uint)b.G << 8) | ((uint)b.B << 16) | ((uint)b.A << 24);
    }
}

/// <summary>
/// An element's triangles in its own coordinates (reference units from its pivot, y up), kept between frames
/// and rebuilt only when the element's look changes.
/// </summary>
internal sealed class ElementMesh
{
    private UiVertex[] _items = new UiVertex[64];

    public int Count { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Makes room for <paramref name="vertices"/> in all, so building that many allocates nothing.</summary>
    public void Reserve(int vertices)
    {
        if (_items.Length < vertices)
        {
            Array.Resize(ref _items, vertices);
        }
    }

    public void Add(Vector2 p, Vector2 uv, uint colour)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }
        _items[Count++] = new UiVertex(p, uv, colour);
    }
}

/// <summary>
/// The frame's whole interface in one vertex buffer: elements append their cached triangles placed in window
/// pixels, and <see cref="Flush"/> sends them to the GPU in bulk and draws them with one call from the
/// glyph atlas.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // The atlas holds coverage in its one channel; shapes sample its white patch.
    private const string FragmentSource = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(tint.rgb, tint.a * texture(texture0, uv).r);
        }
        """;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private static readonly int s_stride = sizeof(UiVertex);

    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly uint _vao;
    private uint _vbo;
    private int _capacity;
    private UiVertex[] _frame = new UiVertex[8192];

    public UiBatch()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The interface shader did not compile; OpenGL 3.3 is required.");
        }
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _vao = Rlgl.LoadVertexArray();
        Allocate(_frame.Length);
    }

    /// <summary>Vertices appended since the last flush.</summary>
    public int Count { get; private set; }

    /// <summary>Draw calls of the last flush.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Appends a cached element placed through its frame.</summary>
    public void Append(ElementMesh mesh, in ElementFrame frame)
    {
        ReadOnlySpan<UiVertex> src = mesh.Vertices;
        Span<UiVertex> dst = Reserve(src.Length);
        for (int i = 0; i < src.Length; i++)
        {
            UiVertex v = src[i];
            Vector2 w = frame.ToWindow(new Vector2(v.X, v.Y));
            v.X = w.X;
            v.Y = w.Y;
            dst[i] = v;
        }
    }

    private Span<UiVertex> Reserve(int n)
    {
        if (Count + n > _frame.Length)
        {
            Array.Resize(ref _frame, Math.Max(Count + n, _frame.Length * 2));
        }
        Span<UiVertex> span = _frame.AsSpan(Count, n);
        Count += n;
        return span;
    }

    /// <summary>Uploads the appended vertices and draws them over the frame; answers with an empty batch.</summary>
    public void Flush(uint texture, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        if (Count == 0)
        {
            return;
        }
        // Raylib's own batch (the letterbox bars) goes first, so it stays underneath.
        Rlgl.DrawRenderBatchActive();
        if (Count > _capacity)
        {
            Allocate(Math.Max(Count, _capacity * 2));
        }
        fixed (UiVertex* p = _frame)
        {
            Rlgl.UpdateVertexBuffer(_vbo, p, Count * s_stride, 0);
        }
        // Shapes are emitted in either winding, so culling is off.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvp, Raymath.MatrixOrtho(0, screenWidth, screenHeight, 0, -1, 1));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        DrawCalls = 1;
        Count = 0;
    }

    private void Allocate(int vertices)
    {
        Rlgl.EnableVertexArray(_vao);
        if (_vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
        }
        _vbo = Rlgl.LoadVertexBuffer(null, vertices * s_stride, true);
        _capacity = vertices;
        // Raylib's shader loader binds these names to slots 0 (position), 1 (texture coordinate) and 3 (colour).
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, s_stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, s_stride, 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, s_stride, 16);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadShader(_shader);
    }
}
