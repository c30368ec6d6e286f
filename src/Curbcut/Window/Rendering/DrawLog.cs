using System.Numerics;
using Curbcut.Engine.Rendering;

namespace Curbcut.Window.Rendering;

/// <summary>One mesh as the scene renderer showed it: which primitive at which detail, where, and in what colour.</summary>
internal readonly record struct DrawnMesh(Primitive Shape, bool Coarse, Matrix4x4 Model, Vector4 Colour, bool Lit, bool Transparent);

/// <summary>
/// The meshes of the last drawn frame, one entry per object, in drawing order. The benchmark's bare renderer
/// draws the same list its own simple way, so the two can be compared frame for frame.
/// </summary>
internal sealed class DrawLog
{
    private DrawnMesh[] _items = new DrawnMesh[1024];

    public int Count { get; private set; }

    public ref readonly DrawnMesh this[int index] => ref _items[index];

    public void Clear() => Count = 0;

    public void Add(in DrawnMesh m)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }
        _items[Count++] = m;
    }
}
