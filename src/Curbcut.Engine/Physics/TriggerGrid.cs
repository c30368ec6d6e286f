using Jitter2.LinearMath;

namespace Curbcut.Engine.Physics;

/// <summary>
/// Static trigger volumes sorted into square cells of the ground plane, so a moving collider finds the few whose
/// cells it stands in. A volume sits in every cell its bounds reach (one that reaches very far sits in a list
/// every lookup reads); the height is left to the exact test.
/// </summary>
internal sealed class TriggerGrid
{
    /// <summary>Side of a cell in metres: about a car's length, so most lookups read one to four cells.</summary>
    private const float CellSize = 8f;

    private const int MaxCellsPerSide = 64;

    private readonly Dictionary<long, List<ColliderEntry>> _cells = new();
    private readonly List<ColliderEntry> _everywhere = new();
    private readonly Stack<List<ColliderEntry>> _spare = new();
    private int _lookup;

    public void Clear()
    {
        foreach (List<ColliderEntry> cell in _cells.Values)
        {
            cell.Clear();
            _spare.Push(cell);
        }
        _cells.Clear();
        _everywhere.Clear();
    }

    public void Add(ColliderEntry t, in JBoundingBox box)
    {
        (int x0, int z0, int x1, int z1) = Span(box);
        if (x1 - x0 >= MaxCellsPerSide || z1 - z0 >= MaxCellsPerSide)
        {
            _everywhere.Add(t);
            return;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                long key = Key(x, z);
                if (!_cells.TryGetValue(key, out List<ColliderEntry>? cell))
                {
                    cell = _spare.Count > 0 ? _spare.Pop() : new List<ColliderEntry>();
                    _cells[key] = cell;
                }
                cell.Add(t);
            }
        }
    }

    /// <summary>Adds to <paramref name="into"/> each volume whose cells <paramref name="box"/> reaches, once.</summary>
    public void Gather(in JBoundingBox box, List<ColliderEntry> into)
    {
        _lookup++;
        foreach (ColliderEntry t in _everywhere)
        {
            into.Add(t);
        }
        (int x0, int z0, int x1, int z1) = Span(box);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!_cells.TryGetValue(Key(x, z), out List<ColliderEntry>? cell))
                {
                    continue;
                }
                foreach (ColliderEntry t in cell)
                {
                    // A volume over several cells is met once per lookup.
                    if (t.SeenByLookup != _lookup)
                    {
                        t.SeenByLookup = _lookup;
                        into.Add(t);
                    }
                }
            }
        }
    }

    private static (int X0, int Z0, int X1, int Z1) Span(in JBoundingBox box) =>
        ((int)MathF.Floor(box.Min.X / CellSize), (int)MathF.Floor(box.Min.Z / CellSize),
         (int)MathF.Floor(box.Max.X / CellSize), (int)MathF.Floor(box.Max.Z / CellSize));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
