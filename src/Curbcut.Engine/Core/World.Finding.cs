namespace Curbcut.Engine.Core;

// Finding objects and components in the loaded scenes.
public sealed partial class World
{
    /// <summary>Number of root objects of the loaded scenes (see <see cref="RootAt"/>).</summary>
    private int RootCount => _sceneRoots.Count + _persistentRoots.Count;

    /// <summary>Root i of the loaded scenes in search order: the active scene's first, then those that survive loads.</summary>
    private GameObject RootAt(int i) => i < _sceneRoots.Count ? _sceneRoots[i] : _persistentRoots[i - _sceneRoots.Count];

    /// <summary>Every root object of the loaded scenes: the active scene's first, then those that survive loads.</summary>
    public IEnumerable<GameObject> Roots
    {
        get
        {
            foreach (GameObject r in _sceneRoots.ToArray()) { yield return r; }
            foreach (GameObject r in _persistentRoots.ToArray()) { yield return r; }
        }
    }

    /// <summary>Root objects of the active scene.</summary>
    public IReadOnlyList<GameObject> SceneRoots => _sceneRoots;

    /// <summary>Root objects that survive scene loads.</summary>
    public IReadOnlyList<GameObject> PersistentRoots => _persistentRoots;

    /// <summary>The first object with that name in the loaded scenes, shown ones first.</summary>
    public GameObject? Find(string name)
    {
        GameObject? hidden = null;
        for (int i = 0; i < RootCount; i++)
        {
            GameObject root = RootAt(i);
            GameObject? f = FindIn(root, name, ref hidden);
            if (f is not null)
            {
                return f;
            }
        }
        return hidden;
    }

    private static GameObject? FindIn(GameObject o, string name, ref GameObject? hidden)
    {
        if (o.Name == name)
        {
            if (o.ActiveInHierarchy)
            {
                return o;
            }
            hidden ??= o;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            GameObject? f = FindIn(o.GetChild(i), name, ref hidden);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>The first shown object carrying <paramref name="tag"/> (exact, case-sensitive), or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < RootCount; i++)
        {
            GameObject root = RootAt(i);
            GameObject? f = FindTagIn(root, tag);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Every shown object carrying <paramref name="tag"/>.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < RootCount; i++)
        {
            GameObject root = RootAt(i);
            CollectTag(root, tag, list);
        }
        return list;
    }

    private static GameObject? FindTagIn(GameObject o, string tag)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (o.Tag == tag)
        {
            return o;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            GameObject? f = FindTagIn(o.GetChild(i), tag);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    private static void CollectTag(GameObject o, string tag, List<GameObject> into)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        if (o.Tag == tag)
        {
            into.Add(o);
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            CollectTag(o.GetChild(i), tag, into);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindComponent<T>(bool includeHidden = false) where T : class
    {
        for (int i = 0; i < RootCount; i++)
        {
            GameObject root = RootAt(i);
            T? found = root.GetComponentInChildren<T>(includeHidden);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public List<T> FindComponents<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < RootCount; i++)
        {
            GameObject root = RootAt(i);
            list.AddRange(root.GetComponentsInChildren<T>(includeHidden));
        }
        return list;
    }
}
