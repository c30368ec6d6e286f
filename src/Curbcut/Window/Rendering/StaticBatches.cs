using System.Numerics;
using Curbcut.Engine.Rendering;
using Raylib_cs;
using GameObject = Curbcut.Engine.Core.GameObject;
using Transform = Curbcut.Engine.Core.Transform;

namespace Curbcut.Window.Rendering;

/// <summary>
/// Static scenery merged into one mesh per patch of ground: every static, opaque mesh renderer is baked into
/// world space with its colour in its vertices, grouped by the tree it belongs to (the city apart from a
/// level's gates), by a square cell of the ground and by lighting, and drawn with one call per patch instead of
/// one per object. Each patch is culled on its own bounds, its members switch to the coarse meshes of their
/// round shapes by their size on screen, and small props can drop out past a distance. Hidden or switched-off
/// members are left out by drawing the runs of indices around them, so showing and hiding never rebuild
/// anything: static renderers are listed from the moment they are marked, so a hidden gate is baked with the
/// scenery before it is first shown. A recoloured member rebuilds its patch.
/// </summary>
/// <remarks>
/// A rebuild (a scene loaded, a member recoloured) keeps every patch whose members look exactly as before,
/// only handing it the new scene's renderers: the city is the same in every scene, so it is baked once a
/// process. New patches are baked a few at a time, a frame's share of vertices each frame; until its patch is
/// ready a renderer is drawn on its own, so nothing is missing meanwhile. Once on the GPU a patch's vertices
/// are not kept in memory a second time.
/// </remarks>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>Side of a patch of ground, in metres.</summary>
    public const float CellSize = 16f;

    /// <summary>Members with a bounding radius below this (metres) count as small props.</summary>
    public const float SmallRadius = 1.25f;

    /// <summary>Members larger than this share patches of their own, so one ground slab does not stretch a patch over the city.</summary>
    public const float LargeRadius = CellSize;

    /// <summary>Vertices baked in one frame at most (beyond the first patch of the frame): about a millisecond's work.</summary>
    public const int VerticesPerFrame = 40_000;

    // Sixteen-bit indices: a patch never holds more vertices than they can address.
    private const int MaxVertices = 65535;

    private readonly PrimitiveMeshes _meshes;
    private readonly List<Batch> _batches = new();
    private readonly HashSet<MeshRenderer> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<Member> _hidden = new();
    private readonly List<Member> _small = new();
    private readonly Dictionary<GroupKey, List<Member>> _groups = new();
    private readonly Stack<List<Member>> _spareLists = new();
    private readonly List<(List<Member> Members, bool Lit)> _pending = new();
    private readonly List<Batch> _previous = new();
    private int _nextPending;
    private int _builtVersion = int.MinValue;
    private bool _stale;

    public StaticBatches(PrimitiveMeshes meshes)
    {
        _meshes = meshes;
    }

    /// <summary>The merged patches ready to draw.</summary>
    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>How far away a patch of small props still draws; beyond it they are too small to see.</summary>
    public float SmallCullDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Moves whenever a patch is baked, taken over or dropped, so a picture of the patches knows it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>True when the renderer is drawn as part of a patch.</summary>
    public bool Contains(MeshRenderer m) => _members.Contains(m);

    /// <summary>Patches still to be baked; their members are drawn one by one meanwhile.</summary>
    public int Pending => _pending.Count - _nextPending;

    /// <summary>Patches baked since the window opened, and patches taken over unchanged by a rebuild (diagnostics).</summary>
    public (int Baked, int Kept) Counts => (_baked, _kept);

    private int _baked;
    private int _kept;

    /// <summary>
    /// Brings the patches up to date with the registry: regroups when the set of static renderers changed and
    /// bakes this frame's share of the patches still waiting. True when the set of merged renderers changed.
    /// </summary>
    public bool Refresh(RenderRegistry registry)
    {
        if (registry.StaticVersion == _builtVersion && !_stale)
        {
            if (Pending > 0 && BakeSome())
            {
                Version++;
                return true;
            }
            return false;
        }
        _builtVersion = registry.StaticVersion;
        _stale = false;
        Regroup(registry);
        BakeSome();
        Version++;
        return true;
    }

    /// <summary>Asks for a rebuild before the next frame (a member changed how it looks).</summary>
    public void MarkStale() => _stale = true;

    private void Regroup(RenderRegistry registry)
    {
        // What was drawn stays on the GPU until the new groups have had the chance to take it over.
        _previous.AddRange(_batches);
        _batches.Clear();
        _members.Clear();
        for (int i = _nextPending; i < _pending.Count; i++)
        {
            Recycle(_pending[i].Members);
        }
        _pending.Clear();
        _nextPending = 0;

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
            GameObject scope = m.GameObject;
            while (scope.Parent is GameObject parent)
            {
                scope = parent;
            }
            var key = large
                ? new GroupKey(scope, int.MinValue, int.MinValue, m.Lit)
                : new GroupKey(scope, (int)MathF.Floor(member.Centre.X / CellSize), (int)MathF.Floor(member.Centre.Z / CellSize), m.Lit);
            if (!_groups.TryGetValue(key, out List<Member>? list))
            {
                list = Rent();
                _groups[key] = list;
            }
            list.Add(member);
        }
        foreach (KeyValuePair<GroupKey, List<Member>> g in _groups)
        {
            Split(g.Value, g.Key.Lit);
            Recycle(g.Value);
        }
        // A scene without scenery (the splash, a test screen) keeps the patches for the next one that has it.
        if (_groups.Count > 0)
        {
            foreach (Batch b in _previous)
            {
                Raylib.UnloadMesh(b.Mesh);
            }
            _previous.Clear();
        }
        _groups.Clear();
    }

    private List<Member> Rent() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<Member>();

    private void Recycle(List<Member> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    /// <summary>Cuts a group into patches that its indices can address, each taken over from the last build or queued.</summary>
    private void Split(List<Member> members, bool lit)
    {
        ShownFirst(members);
        int start = 0;
        while (start < members.Count)
        {
            // Fill a patch up to what its indices can address, fine and coarse copies together (a patch with
            // round shapes has every member in its coarse copy too, see Build).
            int fine = 0;
            int coarse = 0;
            bool round = false;
            int end = start;
            while (end < members.Count)
            {
                Primitive shape = members[end].Shape;
                int f = VerticesOf(shape, false);
                int c = VerticesOf(shape, true);
                bool r = round || _meshes.HasCoarse(shape);
                if (fine + f + (r ? coarse + c : 0) > MaxVertices && end > start)
                {
                    break;
                }
                fine += f;
                coarse += c;
                round = r;
                end++;
            }
            if (TakeOver(members, start, end, lit) is Batch kept)
            {
                _batches.Add(kept);
                AddMembers(kept);
                _kept++;
            }
            else
            {
                List<Member> chunk = Rent();
                for (int i = start; i < end; i++)
                {
                    chunk.Add(members[i]);
                }
                _pending.Add((chunk, lit));
            }
            start = end;
        }
    }

    /// <summary>A patch of the last build whose members look exactly like these, now given these renderers; null when none.</summary>
    private Batch? TakeOver(List<Member> members, int start, int end, bool lit)
    {
        int count = end - start;
        ulong hash = Hash(members, start, end);
        for (int k = 0; k < _previous.Count; k++)
        {
            Batch b = _previous[k];
            if (b.Hash != hash || b.Members.Length != count || b.Lit != lit || !SameLook(b.Members, members, start))
            {
                continue;
            }
            for (int i = 0; i < count; i++)
            {
                b.Members[i].Renderer = members[start + i].Renderer;
            }
            _previous.RemoveAt(k);
            return b;
        }
        return null;
    }

    private static bool SameLook(Member[] old, List<Member> members, int start)
    {
        for (int i = 0; i < old.Length; i++)
        {
            Member m = members[start + i];
            if (old[i].Shape != m.Shape || old[i].Color != m.Color || old[i].Lit != m.Lit || old[i].Rows != m.Rows)
            {
                return false;
            }
        }
        return true;
    }

    private static ulong Hash(List<Member> members, int start, int end)
    {
        ulong h = 14695981039346656037UL;
        for (int i = start; i < end; i++)
        {
            Member m = members[i];
            h = Mix(h, (uint)m.Shape);
            h = Mix(h, BitConverter.SingleToUInt32Bits(m.Color.R) ^ (BitConverter.SingleToUInt32Bits(m.Color.G) * 31)
                ^ (BitConverter.SingleToUInt32Bits(m.Color.B) * 131));
            h = Mix(h, BitConverter.SingleToUInt32Bits(m.Rows.M41));
            h = Mix(h, BitConverter.SingleToUInt32Bits(m.Rows.M42));
            h = Mix(h, BitConverter.SingleToUInt32Bits(m.Rows.M43));
            h = Mix(h, BitConverter.SingleToUInt32Bits(m.Rows.M11) ^ BitConverter.SingleToUInt32Bits(m.Rows.M22));
        }
        return h;
    }

    private static ulong Mix(ulong h, uint v) => (h ^ v) * 1099511628211UL;

    /// <summary>Bakes waiting patches: at least one, then more while this frame's share of vertices lasts.</summary>
    private bool BakeSome()
    {
        int budget = VerticesPerFrame;
        bool any = false;
        while (_nextPending < _pending.Count && (!any || budget > 0))
        {
            (List<Member> chunk, bool lit) = _pending[_nextPending++];
            Batch b = Build(chunk, lit);
            _batches.Add(b);
            AddMembers(b);
            budget -= b.VertexCount;
            Recycle(chunk);
            _baked++;
            any = true;
        }
        if (_nextPending == _pending.Count)
        {
            _pending.Clear();
            _nextPending = 0;
        }
        return any;
    }

    private void AddMembers(Batch b)
    {
        Member[] members = b.Members;
        for (int i = 0; i < members.Length; i++)
        {
            _members.Add(members[i].Renderer);
        }
    }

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

    /// <summary>
    /// Orders a group's members, each kind in its order: the shown ones larger than a small prop, the shown small
    /// props, then those hidden at baking time (gates still to come, the other levels' content). A patch is drawn
    /// as runs of shown members: hidden ones in the middle of it would break a run each, and so would small props
    /// culled by distance.
    /// </summary>
    private void ShownFirst(List<Member> members)
    {
        _small.Clear();
        _hidden.Clear();
        int kept = 0;
        for (int i = 0; i < members.Count; i++)
        {
            Member m = members[i];
            if (!m.Renderer.GameObject.ActiveInHierarchy)
            {
                _hidden.Add(m);
            }
            else if (m.Radius < SmallRadius)
            {
                _small.Add(m);
            }
            else
            {
                members[kept++] = m;
            }
        }
        for (int i = 0; i < _small.Count; i++)
        {
            members[kept++] = _small[i];
        }
        for (int i = 0; i < _hidden.Count; i++)
        {
            members[kept++] = _hidden[i];
        }
        _small.Clear();
        _hidden.Clear();
    }

    private int VerticesOf(Primitive shape, bool coarse) => _meshes.For(shape, coarse).VertexCount;

    private Batch Build(List<Member> list, bool lit)
    {
        bool small = true;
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
            small &= m.Radius < SmallRadius;
            min = Vector3.Min(min, m.Centre - new Vector3(m.Radius));
            max = Vector3.Max(max, m.Centre + new Vector3(m.Radius));
        }
        // The coarse copy holds every member, the square ones as they are, so a patch far enough away for all
        // its round shapes to be coarse draws in one run.
        if (hasCoarse)
        {
            foreach (Member m in list)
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
        // The GPU holds the patch now; the copy in memory would only sit there until the patch is unloaded.
        Raylib.MemFree(gpu.Vertices);
        Raylib.MemFree(gpu.Normals);
        Raylib.MemFree(gpu.Colors);
        Raylib.MemFree(gpu.Indices);
        gpu.Vertices = null;
        gpu.Normals = null;
        gpu.Colors = null;
        gpu.Indices = null;
        Vector3 centre = (min + max) / 2f;
        return new Batch(members, gpu, centre, (max - min).Length() / 2f, lit, small, hasCoarse, roundRadius)
        {
            Hash = Hash(list, 0, list.Count),
            VertexCount = vertexCount,
        };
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
        _pending.Clear();
        _nextPending = 0;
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

    /// <summary>What a group of members shares: the tree it belongs to, its cell and its lighting.</summary>
    private readonly record struct GroupKey(GameObject Scope, int X, int Z, bool Lit);

    /// <summary>
    /// A merged patch: its members in index order, its GPU mesh (fine copy, then, where it holds round shapes, a
    /// coarse copy of every member in the same order) and bounds.
    /// </summary>
    internal sealed class Batch
    {
        /// <summary>A digest of its members' look, so a rebuild finds the patch to keep without comparing every patch.</summary>
        public ulong Hash { get; init; }

        public int VertexCount { get; init; }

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

        /// <summary>Largest bounding radius among its round members: small enough on screen, every member is coarse.</summary>
        public float RoundRadius { get; }
    }
}
