namespace Curbcut.Engine.Core;

// The object tree: creating, copying and destroying objects, templates and resources.
public sealed partial class World
{
    private readonly List<GameObject> _sceneRoots = new();
    private readonly List<GameObject> _persistentRoots = new();
    private readonly List<GameObject> _templates = new();
    private readonly List<GameObject> _scheduledDestroy = new();
    private readonly Dictionary<string, GameObject> _resources = new();

    /// <summary>Creates an object in the active scene (shown), optionally under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => Create(name, parent, rect: false);

    /// <summary>Creates an interface object with a <see cref="UI.RectTransform"/>.</summary>
    public GameObject CreateUiObject(string name, GameObject? parent = null) => Create(name, parent, rect: true);

    /// <summary>Creates the root of an object template: it belongs to no scene and runs no hooks.</summary>
    public GameObject CreateTemplate(string name, bool rect = false)
    {
        var o = new GameObject(this, name, isTemplate: true, rect);
        _templates.Add(o);
        return o;
    }

    /// <summary>Creates an object inside a template (or another template object).</summary>
    public GameObject CreateTemplateChild(string name, GameObject parent, bool rect = false)
    {
        if (!parent.IsTemplate)
        {
            throw new ArgumentException("Parent is not a template object.", nameof(parent));
        }
        var o = new GameObject(this, name, isTemplate: true, rect);
        o.SetParentRaw(parent);
        return o;
    }

    private GameObject Create(string name, GameObject? parent, bool rect)
    {
        if (parent is not null && parent.IsTemplate)
        {
            return CreateTemplateChild(name, parent, rect);
        }
        if (parent is not null && parent.Refuse("create a child under"))
        {
            parent = null;
        }
        var o = new GameObject(this, name, isTemplate: false, rect) { SceneId = _sceneGeneration };
        if (parent is null)
        {
            _sceneRoots.Add(o);
        }
        else
        {
            o.SetParentRaw(parent);
            o.SceneId = parent.SceneId;
        }
        if (_buildDepth > 0)
        {
            o.FlushMark = NextFlushStamp;
            _built.Add(o);
        }
        else
        {
            RefreshActive(o);
        }
        return o;
    }

    /// <summary>Registers a named template that <see cref="LoadResource"/> can copy.</summary>
    public void RegisterResource(string name, GameObject template)
    {
        if (!template.IsTemplate)
        {
            throw new ArgumentException("Only templates can be resources.", nameof(template));
        }
        _resources[name] = template;
    }

    /// <summary>The authored template registered under <paramref name="name"/>, or null.</summary>
    public GameObject? LoadResource(string name) => _resources.TryGetValue(name, out GameObject? t) ? t : null;

    /// <summary>
    /// Copies an object (normally a template) into the active scene: a deep copy of the tree with its
    /// components and field values, references inside the tree remapped to the copy.
    /// </summary>
    public GameObject Instantiate(GameObject original, GameObject? parent = null)
    {
        if (original.IsDestroyed)
        {
            Log.Error($"Refused to copy destroyed object '{original.Name}'.");
            return CreateObject(original.Name);
        }
        _buildDepth++;
        GameObject copy;
        try
        {
            copy = TemplateCopier.Copy(this, original, parent);
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth == 0)
        {
            FlushBuilt();
        }
        return copy;
    }

    /// <summary>Marks an object's root to survive scene loads.</summary>
    public void KeepAcrossLoads(GameObject obj)
    {
        if (obj.Refuse("keep across loads"))
        {
            return;
        }
        GameObject root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        if (root.IsTemplate || root.SurvivesSceneLoads)
        {
            return;
        }
        root.SurvivesSceneLoads = true;
        if (_sceneRoots.Remove(root))
        {
            _persistentRoots.Add(root);
        }
    }

    /// <summary>Schedules the object (and its children) for destruction at the end of this frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj is null)
        {
            return;
        }
        if (obj.IsDestroyed)
        {
            Log.Error($"Refused to destroy '{obj.Name}' twice.");
            return;
        }
        if (!_scheduledDestroy.Contains(obj))
        {
            _scheduledDestroy.Add(obj);
        }
    }

    /// <summary>Destroys the object (and its children) at once.</summary>
    public void DestroyNow(GameObject? obj)
    {
        if (obj is null)
        {
            return;
        }
        if (obj.IsDestroyed || obj.Destroying)
        {
            Log.Error($"Refused to destroy '{obj.Name}' twice.");
            return;
        }
        // The tree and each object's components are walked from pooled copies, since hooks may destroy or add
        // more: an unloaded level is thousands of objects, and fresh copies of each made a collection likely
        // while the level was still reachable.
        List<GameObject> tree = RentObjects();
        try
        {
            CollectTree(obj, tree);
            foreach (GameObject o in tree)
            {
                o.Destroying = true;
            }
            foreach (GameObject o in tree)
            {
                if (o.ActiveInHierarchy)
                {
                    o.ActiveInHierarchy = false;
                    DisableOrFinishComponents(o, finish: false);
                }
            }
            foreach (GameObject o in tree)
            {
                DisableOrFinishComponents(o, finish: true);
            }
            DetachFromParent(obj);
            foreach (GameObject o in tree)
            {
                o.MarkDestroyed();
                Tweens.Forget(o);
            }
        }
        finally
        {
            ReturnObjects(tree);
        }
        _scheduledDestroy.Remove(obj);
    }

    private void DisableOrFinishComponents(GameObject o, bool finish)
    {
        List<Component> comps = SnapshotComponents(o);
        try
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (finish)
                {
                    FinishComponent(comps[i]);
                }
                else
                {
                    DisableComponent(comps[i]);
                }
            }
        }
        finally
        {
            ReturnComponents(comps);
        }
    }

    /// <summary>Destroys one component at once (its object stays).</summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            Log.Error($"Refused to destroy {c.GetType().Name} twice.");
            return;
        }
        if (c.GameObject.ActiveInHierarchy)
        {
            DisableComponent(c);
        }
        FinishComponent(c);
        if (c.GameObject.ComponentList.Remove(c) && (c.Hooks & HookSet.Triggers) != 0)
        {
            c.GameObject.TriggerHooks--;
        }
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.CreatedCalled && (c.Hooks & HookSet.Destroyed) != 0)
        {
            Call(c, HookSet.Destroyed);
        }
        c.IsDestroyed = true;
        Scheduler.OnComponentDestroyed(c);
        if (c is IWorldRegistered reg)
        {
            reg.Unregister(this);
        }
    }

    private static void CollectTree(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.ChildCount; i++)
        {
            CollectTree(o.GetChild(i), into);
        }
    }

    internal void DetachFromParent(GameObject o)
    {
        if (o.Parent is not null)
        {
            o.Parent.RemoveChild(o);
            o.ClearParent();
        }
        else if (!_sceneRoots.Remove(o) && !_persistentRoots.Remove(o))
        {
            _templates.Remove(o);
        }
    }

    internal void AddRoot(GameObject o)
    {
        if (o.IsTemplate)
        {
            _templates.Add(o);
        }
        else if (o.SurvivesSceneLoads)
        {
            _persistentRoots.Add(o);
        }
        else
        {
            _sceneRoots.Add(o);
        }
    }
}
