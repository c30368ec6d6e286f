using System.Runtime.CompilerServices;
using Curbcut.Engine.Physics;

namespace Curbcut.Engine.Core;

// Activation and hooks: created, enabled, first-frame and disabled hooks as objects are shown and hidden,
// the guarded calls into components, and trigger dispatch.
public sealed partial class World
{
    private readonly HookList _physicsHooks = new();
    private readonly HookList _frameHooks = new();
    private readonly HookList _afterFrameHooks = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startBatch = new();
    // Spare lists for showing and hiding, which run every few frames in a level.
    private readonly Stack<List<GameObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    /// <summary>
    /// Counts objects turning shown or hidden in the hierarchy, so that what polls the shown state (the physics
    /// world's colliders and bodies) can skip its walk while nothing was shown or hidden.
    /// </summary>
    internal int ShownChanges;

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
        // Showing and hiding happen every few frames in a level (checkpoints, panels): the lists are pooled,
        // since a hook may show or hide something else before these are done.
        List<GameObject> becameShown = RentObjects();
        List<GameObject> becameHidden = RentObjects();
        try
        {
            Propagate(obj, parentShown, becameShown, becameHidden);
            for (int i = 0; i < becameHidden.Count; i++)
            {
                List<Component> comps = SnapshotComponents(becameHidden[i]);
                try
                {
                    for (int k = 0; k < comps.Count; k++)
                    {
                        DisableComponent(comps[k]);
                    }
                }
                finally
                {
                    ReturnComponents(comps);
                }
            }
            ActivateObjects(becameShown);
        }
        finally
        {
            ReturnObjects(becameShown);
            ReturnObjects(becameHidden);
        }
    }

    private List<GameObject> RentObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<GameObject>();

    private void ReturnObjects(List<GameObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    /// <summary>A copy of the object's components to walk while hooks may add or remove some.</summary>
    private List<Component> SnapshotComponents(GameObject o)
    {
        List<Component> list = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        list.AddRange(o.ComponentList);
        return list;
    }

    private void ReturnComponents(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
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
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < objects.Count; i++)
            {
                ActivateObject(objects[i], created: pass == 0);
            }
        }
    }

    // Out of line: a load runs the loop above over thousands of objects, and compiling it mid-run (on-stack
    // replacement) is quick only while it stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ActivateObject(GameObject o, bool created)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || o.Destroying)
        {
            return;
        }
        List<Component> comps = SnapshotComponents(o);
        try
        {
            for (int k = 0; k < comps.Count; k++)
            {
                if (!o.ActiveInHierarchy || o.Destroying)
                {
                    break;
                }
                if (created)
                {
                    CreateComponent(comps[k]);
                }
                else
                {
                    EnableComponent(comps[k]);
                }
            }
        }
        finally
        {
            ReturnComponents(comps);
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
        if (obj.IsDestroyed || !obj.ActiveInHierarchy || obj.TriggerHooks == 0)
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
}
