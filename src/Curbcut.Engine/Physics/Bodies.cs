using System.Numerics;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.Physics;

/// <summary>How a rigid body moves.</summary>
public enum BodyKind
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,

    /// <summary>Moved by the game (or a path follower); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>
/// A rigid body on an object. The colliders of the object and of its children (down to the next rigid
/// body) make up its shape. Velocity can be read and set; writing the object's transform moves the body.
/// </summary>
public sealed class RigidBody : Component, IWorldRegistered
{
    public BodyKind Kind = BodyKind.Dynamic;

    public float Mass = 1f;

    /// <summary>Linear damping per second (air and rolling resistance).</summary>
    public float LinearDamping = 0.05f;

    /// <summary>Angular damping per second.</summary>
    public float AngularDamping = 0.05f;

    public float Friction = 0.6f;

    public float Restitution;

    public bool UseGravity = true;

    /// <summary>Centre of mass offset in local space (lower it to make a body harder to tip).</summary>
    public Vector3 CenterOfMass;

    [NotCopied]
    internal object? Handle;

    [NotCopied]
    internal Vector3 PendingVelocity;

    [NotCopied]
    internal Vector3 PendingAngularVelocity;

    /// <summary>Linear velocity in world space, units per second.</summary>
    public Vector3 Velocity
    {
        get => Bridge?.GetVelocity(this) ?? PendingVelocity;
        set
        {
            if (Refuse("set the velocity of"))
            {
                return;
            }
            PendingVelocity = value;
            Bridge?.SetVelocity(this, value);
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Bridge?.GetAngularVelocity(this) ?? PendingAngularVelocity;
        set
        {
            if (Refuse("set the angular velocity of"))
            {
                return;
            }
            PendingAngularVelocity = value;
            Bridge?.SetAngularVelocity(this, value);
        }
    }

    /// <summary>Applies a force (world space, newtons) for the coming step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!Refuse("push"))
        {
            Bridge?.AddForce(this, force);
        }
    }

    /// <summary>Applies a torque (world space) for the coming step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (!Refuse("turn"))
        {
            Bridge?.AddTorque(this, torque);
        }
    }

    private IRigidBodyBridge? Bridge => IsAttached ? World.Physics as IRigidBodyBridge : null;

    void IWorldRegistered.Register(World world) => (world.Physics as PhysicsWorld)?.Add(this);

    // The simulation that took the component in lets it go, even if the world has another one by now.
    void IWorldRegistered.Unregister(World world) => (Handle as BodyEntry)?.Physics.Remove(this);
}

/// <summary>What a physics simulation offers rigid bodies.</summary>
public interface IRigidBodyBridge
{
    Vector3 GetVelocity(RigidBody body);

    void SetVelocity(RigidBody body, Vector3 velocity);

    Vector3 GetAngularVelocity(RigidBody body);

    void SetAngularVelocity(RigidBody body, Vector3 velocity);

    void AddForce(RigidBody body, Vector3 force);

    void AddTorque(RigidBody body, Vector3 torque);
}

/// <summary>A box collider: <see cref="Size"/> in local units, scaled by the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>A capsule collider along the local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    public float Height = 2f;
}

/// <summary>A cylinder collider along the local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius = 0.5f;

    public float Height = 1f;
}
