using System.Numerics;

namespace Curbcut.Window.Interface;

/// <summary>A growable list of 2D points that keeps its storage between frames.</summary>
internal sealed class VertexList
{
    private Vector2[] _items;

    public VertexList(int capacity = 64)
    {
        _items = new Vector2[Math.Max(capacity, 4)];
    }

    /// <summary>Points in the list.</summary>
    public int Count { get; private set; }

    public Vector2 this[int index] => _items[index];

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear() => Count = 0;

    /// <summary>Drops the last point, if any.</summary>
    public void RemoveLast()
    {
        if (Count > 0)
        {
            Count--;
        }
    }

    /// <summary>Appends a point.</summary>
    public void Add(Vector2 p)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[Count++] = p;
    }

    /// <summary>Adds a point unless it repeats the last one (outlines must not have zero-length edges).</summary>
    public void AddDistinct(Vector2 p)
    {
        if (Count > 0 && Vector2.DistanceSquared(_items[Count - 1], p) < 1e-8f)
        {
            return;
        }
        Add(p);
    }

    /// <summary>Appends the three corners of a triangle.</summary>
    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c)
    {
        Add(a);
        Add(b);
        Add(c);
    }
}
