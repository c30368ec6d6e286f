using System.Numerics;
using Curbcut.Engine.Rendering;
using Raylib_cs;

namespace Curbcut.Window.Rendering;

/// <summary>
/// One GPU mesh per primitive, built once when the window opens, each the unit shape the engine documents:
/// box 1×1×1, cylinder and cone 1 across and 1 high, sphere 1 across, plane 1×1 on xz, capsule 1 across
/// and 2 high, all centred on the object. Round shapes are turned from a profile with shared, indexed
/// vertices: software rasterisers pay per vertex, and Raylib's own generators emit several times more.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private const int Slices = 24;

    private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<Primitive>().Length];
    private readonly Mesh[] _coarse = new Mesh[Enum.GetValues<Primitive>().Length];

    public PrimitiveMeshes()
    {
        _meshes[(int)Primitive.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)Primitive.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)Primitive.Cylinder] = Lathe(Cylinder(), Slices);
        _meshes[(int)Primitive.Cone] = Lathe(Cone(), Slices);
        _meshes[(int)Primitive.Sphere] = Lathe(Sphere(rings: 10), 18);
        _meshes[(int)Primitive.Capsule] = Lathe(Capsule(ringsPerCap: 4), 18);
        // Small on screen, a round shape needs far fewer facets to look round.
        _coarse[(int)Primitive.Box] = _meshes[(int)Primitive.Box];
        _coarse[(int)Primitive.Plane] = _meshes[(int)Primitive.Plane];
        _coarse[(int)Primitive.Cylinder] = Lathe(Cylinder(), 10);
        _coarse[(int)Primitive.Cone] = Lathe(Cone(), 10);
        _coarse[(int)Primitive.Sphere] = Lathe(Sphere(rings: 6), 10);
        _coarse[(int)Primitive.Capsule] = Lathe(Capsule(ringsPerCap: 3), 10);
    }

    /// <summary>Radius on screen, in pixels, below which the coarse meshes are drawn.</summary>
    public const float CoarseBelowPixels = 18f;

    public ref readonly Mesh this[Primitive shape] => ref _meshes[(int)shape];

    /// <summary>True when the shape has a coarse mesh of its own (round shapes).</summary>
    public bool HasCoarse(Primitive shape) => _coarse[(int)shape].VaoId != _meshes[(int)shape].VaoId;

    /// <summary>The mesh of a shape for its size on screen.</summary>
    public ref readonly Mesh For(Primitive shape, bool coarse) => ref coarse ? ref _coarse[(int)shape] : ref _meshes[(int)shape];

    /// <summary>Bounding-sphere radius of the unit shape, for culling.</summary>
    public static float Radius(Primitive shape) => shape switch
    {
        Primitive.Capsule => 1f,
        Primitive.Plane => 0.7072f,
        Primitive.Sphere => 0.5f,
        Primitive.Box => 0.8661f,
        _ => 0.7072f,
    };

    /// <summary>
    /// One ring of a turned shape: radius and height of the profile point, its normal in the profile plane,
    /// and whether a band of triangles joins it to the ring before (false where two surfaces meet at an edge).
    /// </summary>
    internal readonly record struct Ring(float Radius, float Y, float NormalOut, float NormalUp, bool Joined = true);

    internal static List<Ring> Cylinder() =>
    [
        new(0f, 0.5f, 0f, 1f, Joined: false),
        new(0.5f, 0.5f, 0f, 1f),
        new(0.5f, 0.5f, 1f, 0f, Joined: false),
        new(0.5f, -0.5f, 1f, 0f),
        new(0.5f, -0.5f, 0f, -1f, Joined: false),
        new(0f, -0.5f, 0f, -1f),
    ];

    internal static List<Ring> Cone()
    {
        // The side leans by radius over height: its normal is (height, radius), normalised.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        return
        [
            new(0f, 0.5f, n.X, n.Y, Joined: false),
            new(0.5f, -0.5f, n.X, n.Y),
            new(0.5f, -0.5f, 0f, -1f, Joined: false),
            new(0f, -0.5f, 0f, -1f),
        ];
    }

    internal static List<Ring> Sphere(int rings)
    {
        var list = new List<Ring>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI / 2f - (MathF.PI * i / rings);
            list.Add(new Ring(0.5f * MathF.Cos(phi), 0.5f * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi), Joined: i > 0));
        }
        return list;
    }

    internal static List<Ring> Capsule(int ringsPerCap)
    {
        var list = new List<Ring>();
        for (int i = 0; i <= ringsPerCap; i++)
        {
            float phi = MathF.PI / 2f * (1f - ((float)i / ringsPerCap));
            list.Add(new Ring(0.5f * MathF.Cos(phi), 0.5f + (0.5f * MathF.Sin(phi)), MathF.Cos(phi), MathF.Sin(phi), Joined: i > 0));
        }
        for (int i = 0; i <= ringsPerCap; i++)
        {
            float phi = -MathF.PI / 2f * i / ringsPerCap;
            list.Add(new Ring(0.5f * MathF.Cos(phi), -0.5f + (0.5f * MathF.Sin(phi)), MathF.Cos(phi), MathF.Sin(phi)));
        }
        return list;
    }

    /// <summary>Turns a top-to-bottom profile about the y axis into an indexed mesh and uploads it.</summary>
    private static unsafe Mesh Lathe(List<Ring> profile, int slices)
    {
        int cols = slices + 1;
        int triangles = 0;
        for (int r = 1; r < profile.Count; r++)
        {
            if (profile[r].Joined)
            {
                triangles += slices * TrianglesPerQuad(profile[r - 1], profile[r]);
            }
        }
        var mesh = new Mesh { VertexCount = profile.Count * cols, TriangleCount = triangles };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        float* pos = mesh.Vertices;
        float* nor = mesh.Normals;
        float* uv = mesh.TexCoords;
        int k = 0;
        for (int r = 0; r < profile.Count; r++)
        {
            Ring ring = profile[r];
            for (int c = 0; c < cols; c++)
            {
                float theta = 2f * MathF.PI * c / slices;
                float cos = MathF.Cos(theta);
                float sin = MathF.Sin(theta);
                pos[(k * 3) + 0] = ring.Radius * cos;
                pos[(k * 3) + 1] = ring.Y;
                pos[(k * 3) + 2] = ring.Radius * sin;
                var n = Vector3.Normalize(new Vector3(ring.NormalOut * cos, ring.NormalUp, ring.NormalOut * sin));
                nor[(k * 3) + 0] = n.X;
                nor[(k * 3) + 1] = n.Y;
                nor[(k * 3) + 2] = n.Z;
                uv[(k * 2) + 0] = (float)c / slices;
                uv[(k * 2) + 1] = (float)r / (profile.Count - 1);
                k++;
            }
        }
        ushort* idx = mesh.Indices;
        int t = 0;
        for (int r = 1; r < profile.Count; r++)
        {
            if (!profile[r].Joined)
            {
                continue;
            }
            // At a pole (a ring of radius 0) one of the quad's two triangles has no area: leave it out.
            bool upperPole = profile[r - 1].Radius == 0f;
            bool lowerPole = profile[r].Radius == 0f;
            for (int c = 0; c < slices; c++)
            {
                // Counter-clockwise seen from outside, as Raylib culls.
                ushort a = (ushort)(((r - 1) * cols) + c);
                ushort b = (ushort)((r * cols) + c);
                ushort cc = (ushort)((r * cols) + c + 1);
                ushort d = (ushort)(((r - 1) * cols) + c + 1);
                if (!upperPole)
                {
                    idx[t++] = a;
                    idx[t++] = d;
                    idx[t++] = cc;
                }
                if (!lowerPole)
                {
                    idx[t++] = a;
                    idx[t++] = cc;
                    idx[t++] = b;
                }
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static int TrianglesPerQuad(Ring upper, Ring lower) => (upper.Radius == 0f ? 0 : 1) + (lower.Radius == 0f ? 0 : 1);

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            if (_coarse[i].VaoId != _meshes[i].VaoId)
            {
                Raylib.UnloadMesh(_coarse[i]);
            }
            Raylib.UnloadMesh(_meshes[i]);
        }
    }
}
