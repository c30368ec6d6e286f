using System.Numerics;
using Curbcut.Engine.Rendering;
using Raylib_cs;
using Transform = Curbcut.Engine.Core.Transform;

namespace Curbcut.Window.Rendering;

/// <summary>
/// Static scenery merged into one mesh per patch of ground: every static, opaque mesh renderer is baked into
/// world space with its colour in its vertices, grouped by a square cell of the ground, by lighting and by size,
/// and drawn with one call per patch instead of one per object. Each patch is culled on its own bounds, switches
/// to the coarse meshes of its round shapes as a whole, and patches of small props drop out past a distance.
/// Hidden or switched-off members are left out by drawing the runs of indices around them, so showing and
/// hiding never rebuild anything; a recoloured member rebuilds the set.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>Side of a patch of ground, in metres.</summary>
    public const float CellSize = 16f;

    /// <summary>Members with a bounding radius below this (metres) count as small props.</summary>
    public const float SmallRadius = 1.25f;

    /// <summary>Members larger than this share patches of their own, so one ground slab does not stretch a patch over the city.</summary>
    public const float LargeRadius = CellSize;

    // Sixteen-bit indices: a patch never holds more vertices than they can address.
    private const int MaxVertices = 65535;

    private readonly PrimitiveMeshes _meshes;
    private readonly List<Batch> _batches = new();
    private readonly HashSet<MeshRenderer> _members = new(ReferenceEqualityComparer.Instance);
    private int _builtVersion = int.MinValue;
    private bool _stale;

    public StaticBatches(PrimitiveMeshes meshes)
    {
        _meshes = meshes;
    }

    /// <summary>The merged patches.</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>How far away a patch of small props still draws; beyond it they are too small to see.</summary>
    public float SmallCullDistance { get; set; } = float.PositiveInfinity;

    /// <summary>True when the renderer is drawn as part of a patch.</summary>
    public bool Contains(MeshRenderer m) => _members.Contains(m);

    /// <summary>Rebuilds the patches when the set of static renderers changed; answers true when it did.</summary>
    public bool Refresh(RenderRegistry registry)
    {
        if (registry.StaticVersion == _builtVersion && !_stale)
        {
            return false;
        }
        _builtVersion = registry.StaticVersion;
        _stale = false;
        Clear();
        var groups = new Dictionary<(int X, int Z, bool Lit, bool Small), List<Member>>();
        IReadOnlyList<MeshRenderer> all = registry.Meshes;
        for (int i = 0; i < all.Count; i++)
        {
            MeshRenderer m = all[i];
            if (!m.Static || m.Transparent || m.OnTop || m.IsDestroyed)
            {
                continue;
            }
            Member member = Bake(m);
            bool large = member.Radius > LargeRadius;
            var key = large
                ? (int.MinValue, int.MinValue, m.Lit, false)
                : ((int)MathF.Floor(member.Centre.X / CellSize), (int)MathF.Floor(member.Centre.Z / CellSize), m.Lit, member.Radius < SmallRadius);
            if (!groups.TryGetValue(key, out List<Member>? list))
            {
                list = new List<Member>();
                groups[key] = list;
            }
            list.Add(member);
        }
        foreach (KeyValuePair<(int X, int Z, bool Lit, bool Small), List<Member>> g in groups)
        {
            BuildBatches(g.Value, g.Key.Lit, g.Key.Small);
        }
        return true;
    }

    /// <summary>Asks for a rebuild before the next frame (a member changed how it looks).</summary>
    public void MarkStale() => _stale = true;

    private Member Bake(MeshRenderer m)
    {
        Transform t = m.Transform;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        Vector3 scale = t.LossyScale;
        float radius = PrimitiveMeshes.Radius(m.Shape) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new Member
        {
            Renderer = m,
            Shape = m.Shape,
            Color = m.Color,
            Lit = m.Lit,
            Centre = position,
            Radius = radius,
            Rows = Conversion.ModelRows(position, rotation, scale),
            Model = Conversion.ModelMatrix(position, rotation, scale),
        };
    }

    private void BuildBatches(List<Member> members, bool lit, bool small)
    {
        int start = 0;
        while (start < members.Count)
        {
            // Fill a patch up to what its indices can address, fine and coarse copies together.
            int vertices = 0;
            int end = start;
            while (end < members.Count)
            {
                int needed = VerticesOf(members[end].Shape, false) + VerticesOf(members[end].Shape, true);
                if (vertices + needed > MaxVertices && end > start)
                {
                    break;
                }
                vertices += needed;
                end++;
            }
            _batches.Add(Build(members.GetRange(start, end - start), lit, small));
            start = end;
        }
        foreach (Member m in members)
        {
            _members.Add(m.Renderer);
        }
    }

    private int VerticesOf(Primitive shape, bool coarse) =>
        coarse && !_meshes.HasCoarse(shape) ? 0 : _meshes.For(shape, coarse).VertexCount;

    private Batch Build(List<Member> list, bool lit, bool small)
    {
        bool hasCoarse = false;
        float roundRadius = 0f;
        int vertexCount = 0;
        int triangleCount = 0;
        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        foreach (Member m in list)
        {
            ref readonly Mesh fine = ref _meshes.For(m.Shape, false);
            vertexCount += fine.VertexCount;
            triangleCount += fine.TriangleCount;
            if (_meshes.HasCoarse(m.Shape))
            {
                hasCoarse = true;
                roundRadius = MathF.Max(roundRadius, m.Radius);
            }
            min = Vector3.Min(min, m.Centre - new Vector3(m.Radius));
            max = Vector3.Max(max, m.Centre + new Vector3(m.Radius));
        }
        foreach (Member m in list)
        {
            if (_meshes.HasCoarse(m.Shape))
            {
                ref readonly Mesh mesh = ref _meshes.For(m.Shape, true);
                vertexCount += mesh.VertexCount;
                triangleCount += mesh.TriangleCount;
            }
        }

        var gpu = new Mesh { VertexCount = vertexCount, TriangleCount = triangleCount };
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocIndices();
        Member[] members = list.ToArray();
        int v = 0;
        int idx = 0;
        for (int pass = 0; pass < (hasCoarse ? 2 : 1); pass++)
        {
            bool coarse = pass == 1;
            for (int k = 0; k < members.Length; k++)
            {
                ref Member m = ref members[k];
                if (coarse && !_meshes.HasCoarse(m.Shape))
                {
                    continue;
                }
                ref readonly Mesh src = ref _meshes.For(m.Shape, coarse);
                int first = idx;
                Append(ref gpu, in src, in m, ref v, ref idx);
                if (coarse)
                {
                    m.CoarseStart = first;
                    m.CoarseCount = idx - first;
                }
                else
                {
                    m.FineStart = first;
                    m.FineCount = idx - first;
                }
            }
        }
        Raylib.UploadMesh(ref gpu, false);
        Vector3 centre = (min + max) / 2f;
        return new Batch(members, gpu, centre, (max - min).Length() / 2f, lit, small, hasCoarse, roundRadius);
    }

    /// <summary>Copies one member's mesh into the patch in world space (Raylib's axes), coloured.</summary>
    private static void Append(ref Mesh dst, in Mesh src, in Member m, ref int v, ref int idx)
    {
        Matrix4x4 rows = m.Rows;
        Matrix4x4 normalRows = Matrix4x4.Invert(rows, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        // A mirroring scale turns the faces inside out; swap two corners so the front still faces out.
        bool mirrored = rows.GetDeterminant() < 0f;
        Color c = Conversion.ToColor(m.Color with { A = 1f });
        int baseVertex = v;
        for (int i = 0; i < src.VertexCount; i++)
        {
            var p = new Vector3(src.Vertices[i * 3], src.Vertices[(i * 3) + 1], src.Vertices[(i * 3) + 2]);
            var n = new Vector3(src.Normals[i * 3], src.Normals[(i * 3) + 1], src.Normals[(i * 3) + 2]);
            Vector3 wp = Vector3.Transform(p, rows);
            // Left unnormalised, as the shader leaves a single mesh's: it normalises per pixel, so both shade alike.
            Vector3 wn = Vector3.TransformNormal(n, normalRows);
            dst.Vertices[v * 3] = wp.X;
            dst.Vertices[(v * 3) + 1] = wp.Y;
            dst.Vertices[(v * 3) + 2] = wp.Z;
            dst.Normals[v * 3] = wn.X;
            dst.Normals[(v * 3) + 1] = wn.Y;
            dst.Normals[(v * 3) + 2] = wn.Z;
            dst.Colors[v * 4] = c.R;
            dst.Colors[(v * 4) + 1] = c.G;
            dst.Colors[(v * 4) + 2] = c.B;
            dst.Colors[(v * 4) + 3] = 255;
            v++;
        }
        int indexCount = src.TriangleCount * 3;
        for (int i = 0; i < indexCount; i += 3)
        {
            ushort a = (ushort)(baseVertex + src.Indices[i]);
            ushort b = (ushort)(baseVertex + src.Indices[i + 1]);
            ushort cc = (ushort)(baseVertex + src.Indices[i + 2]);
            dst.Indices[idx++] = a;
            dst.Indices[idx++] = mirrored ? cc : b;
            dst.Indices[idx++] = mirrored ? b : cc;
        }
    }

    private void Clear()
    {
        foreach (Batch b in _batches)
        {
            Raylib.UnloadMesh(b.Mesh);
        }
        _batches.Clear();
        _members.Clear();
    }

    public void Dispose() => Clear();

    /// <summary>One static renderer as baked into its patch.</summary>
    internal struct Member
    {
        public MeshRenderer Renderer;
        public Primitive Shape;
        public Rgba Color;
        public bool Lit;
        public Vector3 Centre;
        public float Radius;
        public Matrix4x4 Rows;
        public Matrix4x4 Model;
        public int FineStart;
        public int FineCount;
        public int CoarseStart;
        public int CoarseCount;

        /// <summary>True while the renderer still looks as it was baked (what a rebuild must catch).</summary>
        public readonly bool StillAsBaked =>
            Renderer.Shape == Shape && Renderer.Color == Color && Renderer.Lit == Lit && !Renderer.Transparent && !Renderer.OnTop
            && Renderer.Static;
    }

    /// <summary>A merged patch: its members in index order, its GPU mesh (fine copy, then coarse copy) and bounds.</summary>
    internal sealed class Batch
    {
        public Batch(Member[] members, Mesh mesh, Vector3 centre, float radius, bool lit, bool small, bool hasCoarse, float roundRadius)
        {
            Members = members;
            Mesh = mesh;
            Centre = centre;
            Radius = radius;
            Lit = lit;
            Small = small;
            HasCoarse = hasCoarse;
            RoundRadius = roundRadius;
        }

        public Member[] Members { get; }

        public Mesh Mesh { get; }

        /// <summary>Centre of the bounds, engine space.</summary>
        public Vector3 Centre { get; }

        public float Radius { get; }

        public bool Lit { get; }

        /// <summary>Holds only small props (culled past <see cref="SmallCullDistance"/>).</summary>
        public bool Small { get; }

        /// <summary>Has a coarse copy (it holds round shapes).</summary>
        public bool HasCoarse { get; }

        /// <summary>Largest bounding radius among its round members: what decides the switch to coarse.</summary>
        public float RoundRadius { get; }
    }
}
