/*
 * Carries velocities, forces and torques between the game's RigidBody components and the library's
 * bodies, and holds the pose and tolerance checks used when bodies are built. Calls go through
 * Simulated, which yields an entry only for a body of this world. Without a library body, reads
 * return the component's pending velocity and writes do nothing; CreateNative later passes the
 * pending values to the setters here. A kinematic body's game-set velocity is also kept in its
 * entry, apart from the one it is driven by.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Curbcut.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- rigid-body bridge

    /// <inheritdoc />
    public Vector3 GetVelocity(RigidBody body)
    {
        if (Simulated(body) is not { Native: { } n } e)
        {
            return body.PendingVelocity;
        }
        // While the body counts as driven, the velocity recorded for that drive is reported rather
        // than the library's current one.
        return e.WasDriven ? e.DrivenVelocity : n.Velocity.ToNumerics();
    }

    /// <inheritdoc />
    public void SetVelocity(RigidBody body, Vector3 velocity)
    {
        if (Simulated(body) is not { Native: { } n } e || !IsFinite(velocity))
        {
            return;
        }
        // A static body matches no case, so its velocity is ignored.
        switch (e.Kind)
        {
            case BodyKind.Dynamic:
                n.Velocity = velocity.ToJitter();
                // Setting zero does not wake a sleeping body; any other velocity must, or the body
                // would not move.
                if (velocity != Vector3.Zero)
                {
                    n.SetActivationState(true);
                }
                break;
            case BodyKind.Kinematic:
                e.UserVelocity = velocity;
                // The game's velocity takes over from the drive, so both driven marks are cleared.
                e.WasDriven = false;
                e.NativeDriven = false;
                n.Velocity = velocity.ToJitter();
                // The library body may still hold the turn of the last drive, so the game's own
                // angular velocity is put back along with the linear one.
                n.AngularVelocity = e.UserAngularVelocity.ToJitter();
                break;
        }
    }

    /// <inheritdoc />
    public Vector3 GetAngularVelocity(RigidBody body)
    {
        if (Simulated(body) is not { Native: { } n } e)
        {
            return body.PendingAngularVelocity;
        }
        return e.WasDriven ? e.DrivenAngularVelocity : n.AngularVelocity.ToNumerics();
    }

    /// <inheritdoc />
    public void SetAngularVelocity(RigidBody body, Vector3 velocity)
    {
        if (Simulated(body) is not { Native: { } n } e || !IsFinite(velocity))
        {
            return;
        }
        switch (e.Kind)
        {
            case BodyKind.Dynamic:
                n.AngularVelocity = velocity.ToJitter();
                if (velocity != Vector3.Zero)
                {
                    n.SetActivationState(true);
                }
                break;
            case BodyKind.Kinematic:
                e.UserAngularVelocity = velocity;
                e.WasDriven = false;
                e.NativeDriven = false;
                n.AngularVelocity = velocity.ToJitter();
                // As in SetVelocity, the other half is restored too, so no linear velocity of the
                // drive lingers.
                n.Velocity = e.UserVelocity.ToJitter();
                break;
        }
    }

    /// <inheritdoc />
    public void AddForce(RigidBody body, Vector3 force)
    {
        // Kinematic and static bodies ignore forces, and a force that is not finite is dropped
        // before it can spoil the body's state.
        if (Simulated(body) is { Native: { } n, Kind: BodyKind.Dynamic } && IsFinite(force))
        {
            JVector f = force.ToJitter();
            n.AddForce(f, true);
        }
    }

    /// <inheritdoc />
    public void AddTorque(RigidBody body, Vector3 torque)
    {
        if (Simulated(body) is { Native: { } n, Kind: BodyKind.Dynamic } && IsFinite(torque))
        {
            // Added to what is already there, so several calls before a step sum up. The body is
            // woken separately, since this assignment carries no wake flag as AddForce does.
            n.Torque += torque.ToJitter();
            n.SetActivationState(true);
        }
    }

    // ---------------------------------------------------------------- small helpers

    private bool ReadPose(BodyEntry b, out Vector3 position, out Quaternion rotation) => ReadPose(b, out position, out rotation, out _);

    private bool ReadPose(BodyEntry b, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        // The out values are filled even when the result is false, so callers must check it before
        // using them. The scale is not part of the check.
        b.Object.Transform.WorldPose(out position, out rotation, out scale);
        // One NaN or infinite component makes the whole sum non-finite, so a single test covers
        // all four.
        if (IsFinite(position) && float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            return true;
        }
        if (!b.WarnedPose)
        {
            b.WarnedPose = true;
            _world.Log.Error($"'{b.Object.Name}' has a position or rotation that is not a number; its body stays where it was.");
        }
        return false;
    }

    /// <summary>
    /// A handle that belongs to another physics world gives null, just as a missing one does.
    /// </summary>
    private BodyEntry? Simulated(RigidBody body) => body.Handle is BodyEntry e && e.Physics == this ? e : null;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // A transform that is not a number below a body leaves that collider where it last was.
    private static bool Placeable(ColliderEntry c) =>
        IsFinite(c.RelPos) && IsUsableScale(c.RelScale) && IsFinite(c.Component.Center)
        && float.IsFinite(c.RelRot.X + c.RelRot.Y + c.RelRot.Z + c.RelRot.W);

    /// <summary>
    /// An axis flattened to nearly zero is refused, while a negative, mirrored scale passes.
    /// </summary>
    private static bool IsUsableScale(Vector3 s) =>
        IsFinite(s) && MathF.Abs(s.X) > 1e-6f && MathF.Abs(s.Y) > 1e-6f && MathF.Abs(s.Z) > 1e-6f;

    /// <summary>
    /// The limit is on the squared distance, so it stands for 0.00001 units: a shift of 0.000005 is
    /// near, one of 0.00002 is not.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// A quaternion and its negative are the same rotation, so either a small difference or a small
    /// sum counts as near. NaN carries through the maxima and fails both tests.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b)
    {
        const float tolerance = 1e-5f;
        Quaternion d = a - b;
        Quaternion e = a + b;
        return MathF.Max(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), MathF.Max(MathF.Abs(d.Z), MathF.Abs(d.W))) < tolerance
            || MathF.Max(MathF.Max(MathF.Abs(e.X), MathF.Abs(e.Y)), MathF.Max(MathF.Abs(e.Z), MathF.Abs(e.W))) < tolerance;
    }
}
