namespace Curbcut.Engine.Core;

// Scene building, for the scene manager: a scene is built whole, then its hooks run.
public sealed partial class World
{
    private int _buildDepth;
    private readonly List<GameObject> _built = new();
    // Each flush marks the objects of its build set with a stamp of its own, and the roots found so far with the
    // stamp plus one: a level builds thousands of objects, and looking each of them up in sets took a good part
    // of the flush.
    private int _flushStamp;
    private int _sceneGeneration;

    internal void DestroySceneObjects()
    {
        foreach (GameObject root in _sceneRoots.ToArray())
        {
            if (!root.IsDestroyed && !root.Destroying)
            {
                DestroyNow(root);
            }
        }
        _sceneRoots.Clear();
        _scheduledDestroy.RemoveAll(o => o.IsDestroyed);
    }

    internal void BuildScene(Action<World> build)
    {
        _sceneGeneration++;
        _buildDepth++;
        try
        {
            build(this);
        }
        finally
        {
            _buildDepth--;
        }
    }

    /// <summary>Runs the deferred hooks of everything built since the last flush.</summary>
    internal void FlushBuilt()
    {
        if (_built.Count == 0)
        {
            return;
        }
        var roots = new List<GameObject>();
        // A hook that copies a template flushes again, with a stamp of its own, once this one is done with its marks.
        int stamp = _flushStamp += 2;
        foreach (GameObject o in _built)
        {
            o.FlushMark = stamp;
        }
        foreach (GameObject o in _built)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            GameObject top = o;
            while (top.Parent is { } parent && (uint)(parent.FlushMark - stamp) <= 1)
            {
                top = parent;
            }
            if (top.FlushMark == stamp)
            {
                top.FlushMark = stamp + 1;
                roots.Add(top);
            }
        }
        _built.Clear();
        var shown = new List<GameObject>();
        var hidden = new List<GameObject>();
        foreach (GameObject root in roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }
            bool parentShown = root.Parent is null || root.Parent.ActiveInHierarchy;
            Propagate(root, parentShown, shown, hidden);
        }
        ActivateObjects(shown);
    }
}
