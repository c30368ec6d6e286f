namespace Curbcut.Engine.Core;

/// <summary>A list of hook receivers that tolerates removal while it is being walked.</summary>
internal sealed class HookList
{
    private readonly List<Component?> _items = new();
    private bool _dirty;

    public int Count => _items.Count;

    public Component? this[int index] => _items[index];

    public void Add(Component c) => _items.Add(c);

    public void RemoveAt(int index)
    {
        _items[index] = null;
        _dirty = true;
    }

    public void Compact()
    {
        if (_dirty)
        {
            _items.RemoveAll(static c => c is null || c.IsDestroyed);
            _dirty = false;
        }
    }
}
