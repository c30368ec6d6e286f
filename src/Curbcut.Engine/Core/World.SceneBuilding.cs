namespace Curbcut.Engine.Core;

// Scene building, for the scene manager: a scene is built whole, then its hooks run.
public sealed partial class World
{
    private int _buildDepth;
    private readonly List<GameObject> _built = new();
    // Lookups into the build set and the roots found so far: a level builds thousands of objects, and
    // searching the lists for each of them made a load quadratic.
    private readonly HashSet<GameObject> _builtSet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> _builtRoots = new(ReferenceEqualityComparer.Instance);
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
        _builtSet.Clear();
        _builtSet.UnionWith(_built);
        _builtRoots.Clear();
        foreach (GameObject o in _built)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            GameObject top = o;
            while (top.Parent is not null && _builtSet.Contains(top.Parent))
            {
                top = top.Parent;
            }
            if (_builtRoots.Add(top))
            {
                roots.Add(top);
            }
        }
        _built.Clear();
        // Cleared before the hooks run: a hook that copies a template flushes again, into the same sets.
        _builtSet.Clear();
        _builtRoots.Clear();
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
