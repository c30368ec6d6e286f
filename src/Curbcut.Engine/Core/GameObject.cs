using System.Numerics;

namespace Curbcut.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a shown flag, ordered children, a <see cref="Core.Transform"/> and
/// components. Objects of a template (made with <see cref="World.CreateTemplate"/>) belong to no scene and
/// never run hooks.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;

    internal GameObject(World world, string name, bool isTemplate, bool rect)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
        Transform = rect ? new UI.RectTransform(this) : new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>Tag compared as an exact, case-sensitive string; "" for none.</summary>
    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    /// <summary>The transform as an interface rectangle, or null for a 3D object.</summary>
    public UI.RectTransform? RectTransform => Transform as UI.RectTransform;

    /// <summary>True for objects of a template: they belong to no scene.</summary>
    public bool IsTemplate { get; }

    /// <summary>True once destroyed; every later call on it is refused with an error line.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool Destroying;

    /// <summary>Kept when another scene loads (only meaningful on a root object).</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>The scene generation this object was built into; objects from older loads are gone.</summary>
    internal int SceneId;

    /// <summary>The scene builder's mark of the flush that holds this object in its build set (see World.FlushBuilt).</summary>
    internal int FlushMark;

    /// <summary>How many of the components have trigger hooks: most colliders' objects have none to call.</summary>
    internal int TriggerHooks;

    /// <summary>The physics simulation's record of this object's bodies and colliders, if it has any.</summary>
    internal object? PhysicsNode;

    /// <summary>The physics simulation's mark of the last step before which it walked this object.</summary>
    internal long PhysicsMark;

    /// <summary>
    /// How many physics records this object and the objects below it carry: a move of an object with none below
    /// it (a wheel, a mesh of a car) concerns no simulation, and a walk below a moved object passes it by.
    /// </summary>
    internal int PhysicsBelow;

    /// <summary>Counts <paramref name="records"/> more physics records below this object and each above it.</summary>
    internal void AddPhysicsBelow(int records)
    {
        for (GameObject? o = this; o is not null; o = o._parent)
        {
            o.PhysicsBelow += records;
        }
    }

    public GameObject? Parent => _parent;

    public int ChildCount => _children.Count;

    public GameObject GetChild(int index) => _children[index];

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own shown flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown in the hierarchy: this object and all its parents are shown, and it is in a scene.</summary>
    public bool ActiveInHierarchy
    {
        get => _activeInHierarchy;
        internal set
        {
            if (value != _activeInHierarchy)
            {
                _activeInHierarchy = value;
                World.ShownChanges++;
            }
        }
    }

    private bool _activeInHierarchy;

    /// <summary>Shows or hides the object. Takes effect at once, hooks included.</summary>
    public void SetActive(bool shown)
    {
        if (Refuse(shown ? "show" : "hide"))
        {
            return;
        }
        if (_activeSelf == shown)
        {
            return;
        }
        _activeSelf = shown;
        World.RefreshActive(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a constructed component (fields can be set before attaching).</summary>
    public Component AddComponent(Component component)
    {
        if (Refuse("add a component to"))
        {
            return component;
        }
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to an object.");
        }
        component.Attach(this);
        component.Hooks = HookTable.For(component.GetType());
        _components.Add(component);
        if ((component.Hooks & HookSet.Triggers) != 0)
        {
            TriggerHooks++;
        }
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Every component assignable to <typeparamref name="T"/>.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>First matching component on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (GameObject child in _children)
        {
            if (!includeHidden && !child._activeSelf)
            {
                continue;
            }
            T? found = child.GetComponentInChildren<T>(includeHidden);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every matching component on this object and its descendants.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeHidden = true) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeHidden);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeHidden) where T : class
    {
        if (!includeHidden && !_activeSelf)
        {
            return;
        }
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (GameObject child in _children)
        {
            child.CollectComponents(list, includeHidden);
        }
    }

    /// <summary>A direct or deeper descendant with the given name, or null.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (GameObject child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }
        foreach (GameObject child in _children)
        {
            GameObject? deeper = child.FindChild(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the operation <paramref name="operation"/> on the first component that has a method of that
    /// name (public or private). A method without parameters is called without the argument. A name that no
    /// component has logs a warning.
    /// </summary>
    public void SendMessage(string operation, object? argument = null)
    {
        if (IsDestroyed)
        {
            // The refusal's text is made only when there is one to write: a send to a live object builds none.
            Refuse($"call '{operation}' on");
            return;
        }
        if (!MessageDispatch.TrySend(this, operation, argument))
        {
            World.Log.Warning($"No component of '{Name}' has an operation '{operation}'.");
        }
    }

    /// <summary>True when some component of this object has a method named <paramref name="operation"/>.</summary>
    public bool HasOperation(string operation)
    {
        foreach (Component c in _components)
        {
            if (MessageDispatch.Find(c.GetType(), operation) is not null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Re-parents; see <see cref="Transform.SetParent"/>.</summary>
    public void SetParent(GameObject? parent, bool keepWorld = true)
    {
        if (Refuse("re-parent"))
        {
            return;
        }
        if (parent is not null && (parent.IsDestroyed || parent.Destroying))
        {
            World.Log.Error($"Refused to parent '{Name}' to destroyed object '{parent.Name}'.");
            return;
        }
        if (parent == _parent)
        {
            return;
        }
        for (GameObject? p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                World.Log.Error($"Refused to parent '{Name}' under its own descendant '{parent!.Name}'.");
                return;
            }
        }
        if (parent is not null && parent.IsTemplate != IsTemplate)
        {
            World.Log.Error($"Refused to parent '{Name}' across a template boundary.");
            return;
        }

        Vector3 worldPos = Transform.Position;
        Quaternion worldRot = Transform.Rotation;
        Vector3 worldScale = Transform.LossyScale;

        World.DetachFromParent(this);
        _parent = parent;
        parent?.AddPhysicsBelow(PhysicsBelow);
        Transform.ParentChanged();
        if (parent is null)
        {
            World.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            SceneId = parent.SceneId;
        }

        if (keepWorld)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
            Vector3 ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X,
                ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        else
        {
            // The local values stayed, so the world pose changed with the new parent.
            NotifyMoved();
        }
        World.RefreshActive(this);
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    internal void RemoveChild(GameObject child) => _children.Remove(child);

    internal void ClearParent()
    {
        _parent?.AddPhysicsBelow(-PhysicsBelow);
        _parent = null;
        Transform.ParentChanged();
    }

    internal void SetParentRaw(GameObject? parent)
    {
        _parent?.AddPhysicsBelow(-PhysicsBelow);
        _parent = parent;
        parent?.AddPhysicsBelow(PhysicsBelow);
        Transform.ParentChanged();
        parent?._children.Add(this);
    }

    internal void SetActiveRaw(bool shown) => _activeSelf = shown;

    internal List<Component> ComponentList => _components;

    internal void MarkDestroyed() => IsDestroyed = true;

    // The physics counts its records on the objects: a write with none at or below it (a spinning wheel, the
    // camera) concerns no body, and is not passed on.
    internal void NotifyMoved()
    {
        if (PhysicsBelow != 0)
        {
            World.OnTransformWritten(this);
        }
    }

    /// <summary>Logs an error and answers true when this object is gone.</summary>
    internal bool Refuse(string action)
    {
        if (!IsDestroyed)
        {
            return false;
        }
        World.Log.Error($"Refused to {action} destroyed object '{Name}'.");
        return true;
    }
}

/// <summary>Null-safe liveness tests for references the game holds.</summary>
public static class ObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists(this GameObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True when the reference is set and the component has not been destroyed.</summary>
    public static bool Exists(this Component? c) => c is not null && !c.IsDestroyed;
}
