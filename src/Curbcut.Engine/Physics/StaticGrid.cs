using Jitter2.LinearMath;

namespace Curbcut.Engine.Physics;

/// <summary>
/// The colliders that do not move (static triggers and scenery), sorted once into square cells of the ground
/// plane, so that a moving collider finds the few near it by reading the cells it stands in. The cells are one
/// flat array over the ground the colliders cover; a collider sits in every cell its bounds reach, one that
/// reaches very far in a list every lookup reads. The height is left to the caller's exact tests. A lookup
/// outside the covered ground reads the nearest edge cells, which hold everything out there.
/// </summary>
internal sealed class StaticGrid
{
    /// <summary>Side of a cell in metres: about a car's length, so most lookups read one to four cells.</summary>
    private const float CellSize = 8f;

    /// <summary>Cells along a side past which a collider is kept in the list every lookup reads.</summary>
    private const int MaxCellsPerSide = 64;

    /// <summary>Most cells along a side: ground wider than this gets larger cells.</summary>
    private const int MaxSide = 256;

    private readonly List<ColliderEntry> _everywhere = new();
    private readonly List<(ColliderEntry Entry, int X0, int Z0, int X1, int Z1)> _spans = new();
    private int[] _cellStart = [0];
    private int[] _cursor = [];
    private ColliderEntry[] _cellEntries = [];
    private float _cell = CellSize;
    private float _originX;
    private float _originZ;
    private int _width;
    private int _depth;
    private int _lookup;

    /// <summary>Number of colliders held.</summary>
    public int Count { get; private set; }

    /// <summary>The colliders too wide for the cells, which every lookup meets.</summary>
    public IReadOnlyList<ColliderEntry> Everywhere => _everywhere;

    /// <summary>Sorts <paramref name="entries"/> into the cells by their <see cref="ColliderEntry.Box"/>.</summary>
    public void Build(List<ColliderEntry> entries)
    {
        _everywhere.Clear();
        _spans.Clear();
        Count = entries.Count;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (ColliderEntry e in entries)
        {
            if (Spread(e.Box) >= MaxCellsPerSide * CellSize)
            {
                _everywhere.Add(e);
                continue;
            }
            if (!float.IsFinite(e.Box.Min.X + e.Box.Min.Z + e.Box.Max.X + e.Box.Max.Z))
            {
                continue;
            }
            minX = MathF.Min(minX, e.Box.Min.X);
            minZ = MathF.Min(minZ, e.Box.Min.Z);
            maxX = MathF.Max(maxX, e.Box.Max.X);
            maxZ = MathF.Max(maxZ, e.Box.Max.Z);
        }
        if (!(minX <= maxX && minZ <= maxZ))
        {
            // Nothing with finite bounds to sort: one cell.
            minX = minZ = maxX = maxZ = 0f;
        }
        _originX = minX;
        _originZ = minZ;
        _cell = MathF.Max(CellSize, MathF.Max(maxX - minX, maxZ - minZ) / MaxSide);
        _width = Math.Clamp((int)((maxX - minX) / _cell) + 1, 1, MaxSide);
        _depth = Math.Clamp((int)((maxZ - minZ) / _cell) + 1, 1, MaxSide);
        int cells = _width * _depth;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[cells + 1];
        }
        Array.Clear(_cellStart, 0, cells + 1);
        int total = 0;
        foreach (ColliderEntry e in entries)
        {
            if (Spread(e.Box) >= MaxCellsPerSide * CellSize)
            {
                continue;
            }
            (int x0, int z0, int x1, int z1) = Span(e.Box);
            _spans.Add((e, x0, z0, x1, z1));
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    _cellStart[(z * _width) + x + 1]++;
                }
            }
            total += (x1 - x0 + 1) * (z1 - z0 + 1);
        }
        for (int i = 0; i < cells; i++)
        {
            _cellStart[i + 1] += _cellStart[i];
        }
        if (_cellEntries.Length < total)
        {
            _cellEntries = new ColliderEntry[total];
        }
        if (_cursor.Length < cells)
        {
            _cursor = new int[cells];
        }
        Array.Copy(_cellStart, _cursor, cells);
        // In the order given, so a cell lists its colliders in that order.
        foreach ((ColliderEntry e, int x0, int z0, int x1, int z1) in _spans)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    _cellEntries[_cursor[(z * _width) + x]++] = e;
                }
            }
        }
        _spans.Clear();
    }

    /// <summary>
    /// Adds to <paramref name="into"/> each collider whose cells <paramref name="box"/> reaches, once, and those
    /// too wide for the cells unless <paramref name="wide"/> is false.
    /// </summary>
    public void Gather(in JBoundingBox box, List<ColliderEntry> into, bool wide = true)
    {
        _lookup++;
        if (wide)
        {
            foreach (ColliderEntry e in _everywhere)
            {
                into.Add(e);
            }
        }
        (int x0, int z0, int x1, int z1) = Span(box);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = (z * _width) + x;
                for (int i = _cellStart[cell], end = _cellStart[cell + 1]; i < end; i++)
                {
                    ColliderEntry e = _cellEntries[i];
                    // A collider over several cells is met once per lookup.
                    if (e.SeenByLookup != _lookup)
                    {
                        e.SeenByLookup = _lookup;
                        into.Add(e);
                    }
                }
            }
        }
    }

    private static float Spread(in JBoundingBox box) => MathF.Max(box.Max.X - box.Min.X, box.Max.Z - box.Min.Z);

    private (int X0, int Z0, int X1, int Z1) Span(in JBoundingBox box) =>
        (Cell(box.Min.X, _originX, _width), Cell(box.Min.Z, _originZ, _depth),
         Cell(box.Max.X, _originX, _width), Cell(box.Max.Z, _originZ, _depth));

    // Clamped into the grid: what lies beyond its edge is held by the edge cells. Not a number reads cell 0.
    private int Cell(float v, float origin, int side)
    {
        float f = (v - origin) / _cell;
        return f >= side - 1 ? side - 1 : f > 0f ? (int)f : 0;
    }
}
