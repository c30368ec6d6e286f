using System.Collections;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Physics;

namespace Curbcut.Engine.Core;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. Override only the hooks you need: the
/// engine finds, once per component type, which hooks a type overrides and calls only those.
/// </summary>
/// <remarks>
/// Hook order. "Shown" always means shown in the hierarchy (the object and all its parents shown).
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the object is first shown inside a scene. On a scene load every
/// object of the new scene is built first, then the created hooks of the shown objects run (build order,
/// parents before children), then their enabled hooks. An object saved hidden is created when first shown,
/// inside the show call. A component added to a shown object is created inside the add call.</item>
/// <item><see cref="OnEnabled"/>: right after creation and every time the object becomes shown again.</item>
/// <item><see cref="OnFirstFrame"/>: once, before the component's first physics-step, frame or after-frame
/// hook, while the object is shown. Pending first-frame hooks run at the start of each frame, of each physics
/// step, before the frame hooks and before the after-frame hooks, so a component created during the frame
/// hooks gets it before that frame's after-frame hooks and its frame hook from the next frame on.</item>
/// <item><see cref="OnPhysicsStep"/>: every fixed physics step (0.02 s of game time by default) while shown;
/// <see cref="Clock.DeltaTime"/> answers the step length here. No steps run while the clock speed is 0.</item>
/// <item>Trigger hooks (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/>):
/// after each physics step, for the components of both objects of a trigger pair.</item>
/// <item><see cref="OnFrame"/>: every frame while shown (with a frame time of 0 while the clock speed is 0).</item>
/// <item>Delayed calls, then timed routines, then tweens advance.</item>
/// <item><see cref="OnAfterFrame"/>: after every frame's updates while shown.</item>
/// <item>End of frame: objects scheduled for destruction are destroyed, then a requested scene load runs.</item>
/// <item><see cref="OnDisabled"/>: when the object stops being shown, or before it is destroyed while shown.
/// Routines hosted by the component end here.</item>
/// <item><see cref="OnDestroyed"/>: once, when the object (or the component) is destroyed, if it was created.</item>
/// </list>
/// An object destroyed at once inside its own created hook gets no further hook but destroyed. Any call on a
/// destroyed object or component is refused with an error line. While the world is suspended
/// (<see cref="World.Suspend"/>) no first-frame, physics-step, trigger, frame or after-frame hook runs and
/// no delayed call, routine or tween advances; created, enabled, disabled and destroyed hooks still run as
/// objects are shown, hidden and destroyed.
/// </remarks>
public abstract class Component
{
    private GameObject? _gameObject;

    internal bool CreatedCalled;
    internal bool EnabledCalled;
    internal bool StartCalled;
    internal bool StartQueued;
    internal HookSet Hooks;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to an object yet; attach it with {nameof(Core.GameObject.AddComponent)}.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The game's log.</summary>
    protected Logger Log => World.Log;

    /// <summary>The game clock.</summary>
    protected Clock Time => World.Clock;

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Runs once when the object is first shown in a scene.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Runs when the object becomes shown.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Runs once before the first physics step or frame hook.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Runs every fixed physics step while shown.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Runs every frame while shown.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Runs after each frame's updates while shown.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>Runs when the object stops being shown.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Runs once when destroyed, if the component had been created.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Another collider started to overlap one of this object's trigger colliders, or the reverse.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap goes on after a physics step.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// Calls this component's method <paramref name="methodName"/> (public or private, no parameters) after
    /// <paramref name="delaySeconds"/> of game time. An unknown name logs an error and schedules nothing.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        if (Refuse("schedule a call on"))
        {
            return;
        }
        World.Scheduler.Invoke(this, methodName, delaySeconds);
    }

    /// <summary>Cancels every pending delayed call of <paramref name="methodName"/> on this component.</summary>
    public void CancelInvoke(string methodName) => World.Scheduler.CancelInvoke(this, methodName);

    /// <summary>Cancels every pending delayed call on this component.</summary>
    public void CancelInvoke() => World.Scheduler.CancelAllInvokes(this);

    /// <summary>True while a delayed call of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName) => World.Scheduler.IsInvoking(this, methodName);

    /// <summary>Starts a timed routine hosted by this component; it runs at once up to its first wait.</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (Refuse("start a routine on"))
        {
            return null;
        }
        return World.Scheduler.StartRoutine(this, routine);
    }

    /// <summary>Ends one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => World.Scheduler.StopRoutine(routine);

    /// <summary>Ends every routine hosted by this component.</summary>
    public void StopAllRoutines() => World.Scheduler.StopRoutines(this);

    /// <summary>Another component of the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Logs an error and answers true when this component is gone.</summary>
    internal bool Refuse(string action)
    {
        if (!IsDestroyed)
        {
            return false;
        }
        string name = _gameObject?.Name ?? "?";
        (_gameObject?.World ?? World.Current)?.Log.Error(
            $"Refused to {action} destroyed component {GetType().Name} of '{name}'.");
        return true;
    }
}

/// <summary>Which hooks a component type overrides.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Created = 1,
    Enabled = 2,
    FirstFrame = 4,
    PhysicsStep = 8,
    Frame = 16,
    AfterFrame = 32,
    Disabled = 64,
    Destroyed = 128,
    Triggers = 256,
}
