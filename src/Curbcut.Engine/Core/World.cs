using Curbcut.Engine.Audio;
using Curbcut.Engine.Input;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Platform;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.Storage;
using Curbcut.Engine.Tweens;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Core;

/// <summary>
/// One running game: its objects and scenes, clock, scheduler, tweens, input, interface, audio, physics,
/// settings store and services. The host calls <see cref="Frame"/> once per frame.
/// </summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? s_current;

    private readonly List<GameObject> _sceneRoots = new();
    private readonly List<GameObject> _persistentRoots = new();
    private readonly List<GameObject> _templates = new();
    private readonly HookList _physicsHooks = new();
    private readonly HookList _frameHooks = new();
    private readonly HookList _afterFrameHooks = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<GameObject> _scheduledDestroy = new();
    private readonly List<GameObject> _destroyBatch = new();
    private readonly List<GameObject> _walk = new();
    private readonly Dictionary<string, GameObject> _resources = new();
    private int _buildDepth;
    private readonly List<GameObject> _built = new();
    private int _sceneGeneration;
    private double _physicsAccumulator;
    private readonly HashSet<object> _suspenders = new(ReferenceEqualityComparer.Instance);
    private bool _suspended;
    private AudioSystem _audio;

    public World(Logger? log = null)
    {
        Log = log ?? new Logger();
        Clock = new Clock();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Tweens = new TweenEngine(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        _audio = new AudioSystem(new SilentAudioBackend());
        App = new AppServices(Log);
        Renderers = new RenderRegistry();
        LoopClock = new LoopClock();
        MainLoop = new MainLoopQueue(this);
        s_current = this;
    }

    /// <summary>The world most recently created or stepped on this thread (what class-wide lookups search).</summary>
    public static World? Current => s_current;

    public Logger Log { get; }

    public Clock Clock { get; }

    /// <summary>Unscaled loop time, which keeps running while the world is suspended.</summary>
    public LoopClock LoopClock { get; }

    /// <summary>Work posted from any thread, run at the start of the next frame.</summary>
    public MainLoopQueue MainLoop { get; }

    /// <summary>
    /// True while the world is suspended (see <see cref="Suspend"/>). Changes take effect after the frame
    /// they are asked in.
    /// </summary>
    public bool IsSuspended => _suspended;

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    public TweenEngine Tweens { get; }

    public InputState Input { get; }

    public UiSystem Ui { get; }

    /// <summary>The sound output; one swapped in while the world is suspended starts muted.</summary>
    public AudioSystem Audio
    {
        get => _audio;
        set
        {
            _audio = value;
            value.OutputMuted = _suspended;
        }
    }

    public AppServices App { get; set; }

    public RenderRegistry Renderers { get; }

    /// <summary>The settings store; set by the host before the first scene loads.</summary>
    public PreferenceStore Prefs { get; set; } = PreferenceStore.InMemory();

    /// <summary>The physics simulation, when the game uses one.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Services the game registers for its own components (analytics, review, ad networks...).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>When true (tests), an exception in a hook propagates instead of being logged.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Makes this world the one class-wide lookups search on this thread.</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>Number of objects alive in the loaded scenes (diagnostics).</summary>
    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (GameObject r in _sceneRoots) { n += CountTree(r); }
            foreach (GameObject r in _persistentRoots) { n += CountTree(r); }
            return n;
        }
    }

    private static int CountTree(GameObject o)
    {
        int n = 1;
        for (int i = 0; i < o.ChildCount; i++)
        {
            n += CountTree(o.GetChild(i));
        }
        return n;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an object in the active scene (shown), optionally under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => Create(name, parent, rect: false);

    /// <summary>Creates an interface object with a <see cref="RectTransform"/>.</summary>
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
        _walk.Clear();
        CollectTree(obj, _walk);
        var tree = _walk.ToArray();
        _walk.Clear();
        foreach (GameObject o in tree)
        {
            o.Destroying = true;
        }
        foreach (GameObject o in tree)
        {
            if (o.ActiveInHierarchy)
            {
                o.ActiveInHierarchy = false;
                foreach (Component c in o.ComponentList.ToArray())
                {
                    DisableComponent(c);
                }
            }
        }
        foreach (GameObject o in tree)
        {
            foreach (Component c in o.ComponentList.ToArray())
            {
                FinishComponent(c);
            }
        }
        DetachFromParent(obj);
        foreach (GameObject o in tree)
        {
            o.MarkDestroyed();
            Tweens.Forget(o);
        }
        _scheduledDestroy.Remove(obj);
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
        c.GameObject.ComponentList.Remove(c);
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

    // ---------------------------------------------------------------- activation and hooks

    internal void OnComponentAdded(Component c)
    {
        GameObject o = c.GameObject;
        if (o.IsTemplate || _buildDepth > 0 || !o.ActiveInHierarchy)
        {
            return;
        }
        CreateComponent(c);
        if (!c.IsDestroyed && o.ActiveInHierarchy)
        {
            EnableComponent(c);
        }
    }

    /// <summary>Recomputes shown-in-hierarchy below <paramref name="obj"/> and runs the hooks that follow.</summary>
    internal void RefreshActive(GameObject obj)
    {
        if (obj.IsTemplate || _buildDepth > 0)
        {
            return;
        }
        bool parentShown = obj.Parent is null || obj.Parent.ActiveInHierarchy;
        var becameShown = new List<GameObject>();
        var becameHidden = new List<GameObject>();
        Propagate(obj, parentShown, becameShown, becameHidden);

        foreach (GameObject o in becameHidden)
        {
            foreach (Component c in o.ComponentList.ToArray())
            {
                DisableComponent(c);
            }
        }
        ActivateObjects(becameShown);
    }

    private static void Propagate(GameObject o, bool parentShown, List<GameObject> shown, List<GameObject> hidden)
    {
        bool now = parentShown && o.ActiveSelf && !o.IsDestroyed && !o.Destroying;
        if (now != o.ActiveInHierarchy)
        {
            o.ActiveInHierarchy = now;
            (now ? shown : hidden).Add(o);
        }
        else if (!now)
        {
            return;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            Propagate(o.GetChild(i), now, shown, hidden);
        }
    }

    /// <summary>Runs created hooks (objects shown for the first time) of every object, then enabled hooks.</summary>
    private void ActivateObjects(List<GameObject> objects)
    {
        foreach (GameObject o in objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed || o.Destroying)
            {
                continue;
            }
            foreach (Component c in o.ComponentList.ToArray())
            {
                if (!o.ActiveInHierarchy || o.Destroying)
                {
                    break;
                }
                CreateComponent(c);
            }
        }
        foreach (GameObject o in objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed || o.Destroying)
            {
                continue;
            }
            foreach (Component c in o.ComponentList.ToArray())
            {
                if (!o.ActiveInHierarchy || o.Destroying)
                {
                    break;
                }
                EnableComponent(c);
            }
        }
    }

    private void CreateComponent(Component c)
    {
        if (c.CreatedCalled || c.IsDestroyed)
        {
            return;
        }
        c.CreatedCalled = true;
        HookSet h = c.Hooks;
        if ((h & HookSet.PhysicsStep) != 0) { _physicsHooks.Add(c); }
        if ((h & HookSet.Frame) != 0) { _frameHooks.Add(c); }
        if ((h & HookSet.AfterFrame) != 0) { _afterFrameHooks.Add(c); }
        if (c is IWorldRegistered reg)
        {
            reg.Register(this);
        }
        if ((h & HookSet.Created) != 0)
        {
            Call(c, HookSet.Created);
        }
    }

    private void EnableComponent(Component c)
    {
        if (!c.CreatedCalled || c.EnabledCalled || c.IsDestroyed || c.GameObject.Destroying)
        {
            return;
        }
        c.EnabledCalled = true;
        if ((c.Hooks & HookSet.Enabled) != 0)
        {
            Call(c, HookSet.Enabled);
        }
        if (!c.StartCalled && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStarts.Add(c);
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.EnabledCalled || c.IsDestroyed)
        {
            return;
        }
        c.EnabledCalled = false;
        Scheduler.StopRoutines(c);
        if ((c.Hooks & HookSet.Disabled) != 0)
        {
            Call(c, HookSet.Disabled);
        }
    }

    private void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                Component c = _startBatch[i];
                c.StartQueued = false;
                if (c.IsDestroyed || c.StartCalled)
                {
                    continue;
                }
                if (!c.GameObject.ActiveInHierarchy)
                {
                    // Runs when the object is shown again (the enabled hook queues it anew).
                    continue;
                }
                c.StartCalled = true;
                if ((c.Hooks & HookSet.FirstFrame) != 0)
                {
                    Call(c, HookSet.FirstFrame);
                }
            }
        }
        _startBatch.Clear();
    }

    private void Call(Component c, HookSet hook)
    {
        try
        {
            switch (hook)
            {
                case HookSet.Created: c.OnCreated(); break;
                case HookSet.Enabled: c.OnEnabled(); break;
                case HookSet.FirstFrame: c.OnFirstFrame(); break;
                case HookSet.PhysicsStep: c.OnPhysicsStep(); break;
                case HookSet.Frame: c.OnFrame(); break;
                case HookSet.AfterFrame: c.OnAfterFrame(); break;
                case HookSet.Disabled: c.OnDisabled(); break;
                case HookSet.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log.Error($"{c.GetType().Name}.{hook} on '{c.GameObject.Name}' failed: {e}");
        }
    }

    internal void RunGuarded(Action action, Component c, string name)
    {
        try
        {
            action();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log.Error($"{c.GetType().Name}.{name} on '{c.GameObject.Name}' failed: {e}");
        }
    }

    /// <summary>Raises a trigger hook on every trigger-aware component of <paramref name="obj"/>.</summary>
    public void RaiseTrigger(GameObject obj, TriggerPhase phase, Collider other)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        List<Component> comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if ((c.Hooks & HookSet.Triggers) == 0 || c.IsDestroyed || !c.CreatedCalled)
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: c.OnTriggerStay(other); break;
                    case TriggerPhase.Exit: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                Log.Error($"{c.GetType().Name}.Trigger{phase} on '{obj.Name}' failed: {e}");
            }
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                return;
            }
        }
    }

    internal void OnTransformWritten(GameObject o) => Physics?.OnTransformWritten(o);

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// Suspends the world on behalf of <paramref name="owner"/> (a full-screen ad, the window losing focus)
    /// without touching the clock speed the game set. While suspended no first-frame, physics, frame or
    /// after-frame hook runs, and no physics step, delayed call, routine, tween or game time advances; the
    /// <see cref="LoopClock"/>, the <see cref="MainLoop"/> queue, scheduled destruction and scene loads go
    /// on, the interface still draws and takes input, and the sound is muted at the output. Input given
    /// during the suspension never reaches the game (see <see cref="InputState"/>).
    /// </summary>
    /// <remarks>
    /// The world stays suspended while any owner holds it; an owner that is a destroyed object or component
    /// lets go by itself. Asked during a frame (from a trigger hook, a button), the change starts after that
    /// frame ends, and the first frame after resuming advances by its own length only.
    /// </remarks>
    public void Suspend(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _suspenders.Add(owner);
    }

    /// <summary>Releases <paramref name="owner"/>'s hold; the world resumes after this frame once none is left.</summary>
    public void Resume(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _suspenders.Remove(owner);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of wall-clock time.</summary>
    public void Frame(double unscaledDelta)
    {
        s_current = this;
        LoopClock.Advance(unscaledDelta);
        MainLoop.RunPending(_suspended);
        if (_suspended)
        {
            EndOfFrame();
            return;
        }
        Clock.BeginFrame(unscaledDelta);
        RunPendingStarts();

        if (Clock.TimeScale > 0f)
        {
            _physicsAccumulator += Clock.FrameDeltaTime;
            float step = Clock.FixedDeltaTime;
            // A tiny tolerance keeps 0.02 s steps from slipping a frame through float rounding.
            while (_physicsAccumulator + 1e-7 >= step)
            {
                _physicsAccumulator -= step;
                PhysicsStep();
            }
            if (_physicsAccumulator < 0)
            {
                _physicsAccumulator = 0;
            }
        }

        RunPendingStarts();
        RunHooks(_frameHooks, HookSet.Frame);
        Scheduler.Tick();
        Tweens.Tick();
        RunPendingStarts();
        RunHooks(_afterFrameHooks, HookSet.AfterFrame);
        EndOfFrame();
    }

    private void PhysicsStep()
    {
        Clock.InPhysicsStep = true;
        try
        {
            RunPendingStarts();
            RunHooks(_physicsHooks, HookSet.PhysicsStep);
            Physics?.Step(Clock.FixedDeltaTime);
        }
        finally
        {
            Clock.InPhysicsStep = false;
        }
    }

    private void RunHooks(HookList list, HookSet hook)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component? c = list[i];
            if (c is null)
            {
                continue;
            }
            if (c.IsDestroyed)
            {
                list.RemoveAt(i);
                continue;
            }
            if (!c.StartCalled || !c.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            Call(c, hook);
        }
        list.Compact();
    }

    private void EndOfFrame()
    {
        FlushDestroys();
        if (Scenes.TakePendingLoad(out int index))
        {
            Scenes.LoadNow(index);
            FlushDestroys();
        }
        Input.EndFrame();
        Ui.EndFrame();
        ApplySuspension();
        Audio.Backend.Tick();
    }

    private void ApplySuspension()
    {
        if (_suspenders.Count > 0)
        {
            _suspenders.RemoveWhere(static o => o is GameObject { IsDestroyed: true } or Component { IsDestroyed: true });
        }
        bool want = _suspenders.Count > 0;
        if (want == _suspended)
        {
            return;
        }
        _suspended = want;
        Audio.OutputMuted = want;
        if (want)
        {
            Input.Suspend();
        }
        else
        {
            Input.Resume();
            Ui.LetGoOfPointer();
        }
    }

    private void FlushDestroys()
    {
        while (_scheduledDestroy.Count > 0)
        {
            _destroyBatch.Clear();
            _destroyBatch.AddRange(_scheduledDestroy);
            _scheduledDestroy.Clear();
            foreach (GameObject o in _destroyBatch)
            {
                if (!o.IsDestroyed && !o.Destroying)
                {
                    DestroyNow(o);
                }
            }
        }
        _destroyBatch.Clear();
    }

    // ---------------------------------------------------------------- scene building (used by SceneManager)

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
        foreach (GameObject o in _built)
        {
            if (o.IsDestroyed)
            {
                continue;
            }
            GameObject top = o;
            while (top.Parent is not null && _built.Contains(top.Parent))
            {
                top = top.Parent;
            }
            if (!roots.Contains(top))
            {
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


    // ---------------------------------------------------------------- finding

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

/// <summary>Components that keep themselves in a world-wide registry while created (renderers, colliders, widgets).</summary>
internal interface IWorldRegistered
{
    void Register(World world);

    void Unregister(World world);
}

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
