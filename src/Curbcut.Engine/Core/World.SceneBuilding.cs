using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Curbcut.Engine.Core;

// Scene building, for the scene manager: a scene is built whole, then its hooks run.
public sealed partial class World
{
    private int _buildDepth;
    private readonly List<GameObject> _built = new();
    // Objects are marked as they are built with the stamp of the flush that will run their hooks, and the roots
    // that flush finds with the stamp plus one: a level builds thousands of objects, and looking each of them up
    // in sets took a good part of the flush.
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
        List<GameObject> roots = TakeBuiltRoots();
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

    /// <summary>The tops of the trees built since the last flush, in build order; the build list is emptied.</summary>
    /// <remarks>
    /// A method of its own: it runs once a load over thousands of objects, so its loops are compiled mid-run
    /// (on-stack replacement), which is quick only for a small method.
    /// </remarks>
    private List<GameObject> TakeBuiltRoots()
    {
        var roots = new List<GameObject>();
        // The objects were marked with this stamp as they were built (see NextFlushStamp). A hook that copies a
        // template flushes again, with a stamp of its own, once this one is done with its marks.
        int stamp = _flushStamp += 2;
        Span<GameObject> built = CollectionsMarshal.AsSpan(_built);
        for (int i = 0; i < built.Length; i++)
        {
            GameObject o = built[i];
            if (o.IsDestroyed)
            {
                continue;
            }
            GameObject top = TopOfBuild(o, stamp);
            if (top.FlushMark == stamp)
            {
                top.FlushMark = stamp + 1;
                roots.Add(top);
            }
        }
        _built.Clear();
        return roots;
    }

    /// <summary>The stamp the next flush gives the objects built until then.</summary>
    private int NextFlushStamp => _flushStamp + 2;

    // Out of line, and so compiled by how often it is called rather than mid-loop.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static GameObject TopOfBuild(GameObject o, int stamp)
    {
        while (o.Parent is { } parent && (uint)(parent.FlushMark - stamp) <= 1)
        {
            o = parent;
        }
        return o;
    }
}
