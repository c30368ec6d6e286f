using Curbcut.Engine.Core;

namespace Curbcut.Engine.Physics;

/// <summary>Which trigger hook a pair raises.</summary>
public enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>
/// Base of every collider component. A trigger collider takes no part in contacts; its overlaps raise the
/// trigger hooks on the components of both objects involved.
/// </summary>
public abstract class Collider : Component, IWorldRegistered
{
    /// <summary>True for a trigger volume (no contacts, only enter / stay / leave events).</summary>
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public System.Numerics.Vector3 Center;

    /// <summary>
    /// Layer, 0 to 31, for <see cref="PhysicsWorld.IgnoreTriggerPairs"/>: which colliders a trigger looks for.
    /// Read when the collider joins the world, like its kind and size.
    /// </summary>
    public int Layer;

    [NotCopied]
    internal object? Handle;

    void IWorldRegistered.Register(World world) => (world.Physics as PhysicsWorld)?.Add(this);

    // The simulation that took the component in lets it go, even if the world has another one by now.
    void IWorldRegistered.Unregister(World world) => (Handle as ColliderEntry)?.Physics.Remove(this);
}

/// <summary>The physics world as the frame loop sees it.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances by one fixed step and raises the trigger hooks of that step.</summary>
    void Step(float dt);

    /// <summary>
    /// The game wrote the transform of an object that has colliders or rigid bodies on it or below it: move
    /// their bodies there. Writes to other objects are not reported.
    /// </summary>
    void OnTransformWritten(GameObject obj);
}
