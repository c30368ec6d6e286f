/*
 * Decides which body carries each collider and keeps the Jitter2 bodies, their shapes, mass and
 * settings in step with the game objects. ProcessChecks empties _checkDirty: it finds each
 * collider's owner, moves the collider if the owner changed, and marks bodies whose shapes need
 * redoing. ProcessRebuilds empties _shapesDirty and must follow it, because Rebuild reads the
 * owners, shapes and relative places settled there. A native body stands at the centre of mass,
 * not at the object's origin, so positions pass through Com. Changes to static bodies raise
 * _staticVersion, which makes the trigger code rebuild its grids.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Jitter2.Dynamics;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Curbcut.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- which body a collider belongs to, and its shape

    private void ProcessChecks()
    {
        // Index loop: joining can create implicit holders but never adds checks.
        for (int i = 0; i < _checkDirty.Count; i++)
        {
            ColliderEntry c = _checkDirty[i];
            // Cleared for skipped entries too, because the whole list is emptied at the end.
            c.CheckDirty = false;
            if (c.Removed || !c.InWorld)
            {
                continue;
            }
            BodyEntry owner = ResolveOwner(c.Component.GameObject);
            if (owner != c.Owner)
            {
                // A collider joining for the first time has no owner to leave.
                if (c.Owner is not null)
                {
                    Detach(c);
                }
                Join(c, owner);
            }
            else if (UpdateRelative(c))
            {
                // The same body still carries the collider, but its centre of mass and shape
                // offsets depend on the place that just changed.
                MarkShapes(owner);
            }
        }
        _checkDirty.Clear();
    }

    /// <summary>
    /// Takes the nearest body on the object or its ancestors, passing over those removed or out of
    /// the world, so a collider on a child belongs to its parent's body. If none is found, the
    /// object gets an implicit holder with no component, whose native body, if it needs one, is
    /// static.
    /// </summary>
    private BodyEntry ResolveOwner(GameObject o)
    {
        for (GameObject? a = o; a is not null; a = a.Parent)
        {
            if (_nodes.TryGetValue(a, out ObjectNode? node) && node.Body is { Removed: false, InWorld: true } b)
            {
                return b;
            }
        }
        ObjectNode own = Node(o);
        if (own.Implicit is null)
        {
            own.Implicit = own.SpareImplicit ?? new BodyEntry(this, o, null) { InWorld = true };
            // Emptied as it is taken, so one holder is never both current and spare.
            own.SpareImplicit = null;
        }
        return own.Implicit;
    }

    private void Join(ColliderEntry c, BodyEntry owner)
    {
        // A trigger's shape kept from before (or made ahead) serves again if the collider is as it was.
        ColliderShape? spare = c.Component.IsTrigger ? c.SpareShape : null;
        // Cleared whether or not the shape fits, so a stale one cannot come back later.
        c.SpareShape = null;
        Jitter2.Collision.Shapes.RigidBodyShape? shape = CreateBaseShape(c.Component, spare?.OriginalShape, out float volume, out Vector3 halfExtents);
        c.IsTrigger = c.Component.IsTrigger;
        c.Layer = ReadLayer(c);
        // No grid version is -1 once the grids are built, so MeetStatics looks up this collider's
        // static neighbours afresh.
        c.NearVersion = -1;
        c.Owner = owner;
        owner.Members.Add(c);
        MarkShapes(owner);
        // Needs Owner set, since the place is measured from the owner's object. The result can be
        // ignored because the owner is already marked.
        UpdateRelative(c);
        // An unusable collider stays a member with a null Shape, which the mass, attaching and
        // pairing code all skip. The flag keeps the warning from repeating.
        if (shape is null || !IsUsableScale(c.RelScale) || !IsFinite(c.RelPos) || !IsFinite(c.Component.Center))
        {
            if (!c.WarnedDegenerate)
            {
                c.WarnedDegenerate = true;
                _world.Log.Warning(
                    $"{c.Component.GetType().Name} on '{c.Component.GameObject.Name}' has no usable size or place; it takes no part in physics.");
            }
            c.Shape = null;
            return;
        }
        // Volume and half extents are those before scaling; CenterOfMass applies the scale itself.
        c.Volume = volume;
        c.HalfExtents = halfExtents;
        c.Shape = spare is not null && shape == spare.OriginalShape ? spare : new ColliderShape(shape, c);
        // Joining only prepares the shape; Rebuild adds a solid one to the native body.
        c.Attached = false;
        if (c.IsTrigger)
        {
            c.Listed = true;
            c.Candidates ??= new List<ColliderEntry>(CandidateRoom);
            c.Placed = false;
            c.VolumeDirty = true;
            _placeStaticVolumes = true;
            _triggers.Add(c);
            // Bits in _seeking stand for places in _triggers, so FindPairs must number the
            // triggers again after any change to the list.
            _triggerOrderStale = true;
        }
    }

    private void Detach(ColliderEntry c)
    {
        BodyEntry owner = c.Owner!;
        if (c.Attached && owner.Native is not null)
        {
            // Mass is left alone here because the rebuild marked below sets it from the shapes
            // that remain.
            owner.Native.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        }
        c.Attached = false;
        if (c.Listed)
        {
            _triggers.Remove(c);
            _triggerOrderStale = true;
            c.Listed = false;
            c.Placed = false;
        }
        if (owner.IsStatic)
        {
            _staticVersion++;
        }
        if (c.IsTrigger && c.Shape is not null)
        {
            // Only triggers keep their shape for the next Join; a solid collider gets a new one.
            c.SpareShape = c.Shape;
        }
        c.Shape = null;
        owner.Members.Remove(c);
        c.Owner = null;
        // Marked after the member is gone, so that an implicit holder left empty is retired by
        // Rebuild.
        MarkShapes(owner);
    }

    /// <summary>Recomputes the collider's place in its body from the local transforms between them.</summary>
    private bool UpdateRelative(ColliderEntry c)
    {
        GameObject top = c.Owner!.Object;
        GameObject o = c.Component.GameObject;
        Vector3 s = top.Transform.LossyScale;
        Vector3 p = Vector3.Zero;
        Quaternion r = Quaternion.Identity;
        if (o != top)
        {
            // The chain is gathered from the collider upwards and applied from the top down.
            // Starting from the owner's world scale gives offsets in world units along the body's
            // own axes. Unrotated, with owner scale 2, a child at x = 1 with scale 3 lands at 2
            // and passes on scale 6, so its own child at x = 1 lands at 8.
            _chain.Clear();
            for (GameObject? a = o; a is not null && a != top; a = a.Parent)
            {
                _chain.Add(a);
            }
            for (int i = _chain.Count - 1; i >= 0; i--)
            {
                Transform t = _chain[i].Transform;
                p += Vector3.Transform(s * t.LocalPosition, r);
                r *= t.LocalRotation;
                s *= t.LocalScale;
            }
            _chain.Clear();
            // Repeated products drift from unit length.
            r = Quaternion.Normalize(r);
        }
        if (Near(p, c.RelPos) && Near(r, c.RelRot) && Near(s, c.RelScale))
        {
            // Kept as last applied, so that slow changes add up until they count.
            return false;
        }
        c.RelPos = p;
        c.RelRot = r;
        c.RelScale = s;
        return true;
    }

    private void ProcessRebuilds()
    {
        for (int i = 0; i < _shapesDirty.Count; i++)
        {
            BodyEntry b = _shapesDirty[i];
            b.ShapesDirty = false;
            Rebuild(b);
        }
        _shapesDirty.Clear();
    }

    private void Rebuild(BodyEntry b)
    {
        if (b.Removed)
        {
            return;
        }
        // The holder's last collider has left. Its node is cleared only if it still points to this
        // holder.
        if (b.IsImplicit && b.Members.Count == 0)
        {
            DropNative(b);
            b.Removed = true;
            if (_nodes.TryGetValue(b.Object, out ObjectNode? node) && node.Implicit == b)
            {
                node.Implicit = null;
                // Kept for the object's colliders to come back to (no list still holds it as dirty).
                b.ResetHolder();
                node.SpareImplicit ??= b;
                ForgetIfEmpty(b.Object, node);
            }
            return;
        }
        if (!b.InWorld)
        {
            DropNative(b);
            return;
        }

        Transform t = b.Object.Transform;
        if (!b.EverBuilt || b.Native is null)
        {
            // Read only while there is no native body; CenterOfMass uses it to scale the authored
            // offset.
            b.Scale = t.LossyScale;
        }
        // Kept to tell below how far the centre moved; the new one must be known before the body
        // or its shapes are placed.
        Vector3 oldCom = b.Com;
        b.Com = CenterOfMass(b);

        // A real body always gets a native one; an implicit holder with only triggers needs none,
        // as trigger shapes are never added to it.
        bool needNative = !b.IsImplicit || HasSolidMember(b);
        bool created = false;
        if (needNative && b.Native is null)
        {
            CreateNative(b);
            created = true;
        }
        else if (!needNative)
        {
            DropNative(b);
        }

        if (created)
        {
            // Placed before its shapes join it, so that each enters the library's tree where it stands rather
            // than at the origin, to be moved from there.
            Place(b, b.Native!);
        }
        foreach (ColliderEntry c in b.Members)
        {
            if (c.Shape is null || !Placeable(c))
            {
                continue;
            }
            // Shape offsets are measured from the centre of mass. With RelPos.Y 1, collider centre
            // 0.5, scale 2, no turn and Com.Y 1.5, the result is 1 + 1 - 1.5 = 0.5.
            Vector3 center = c.RelPos + Vector3.Transform(c.RelScale * c.Component.Center, c.RelRot) - b.Com;
            c.Shape.Transformation = Conversion.LinearMap(c.RelRot, c.RelScale);
            c.Shape.Translation = center.ToJitter();
            c.LocalCentre = center;
            if (c.IsTrigger)
            {
                c.VolumeDirty = true;
                _placeStaticVolumes = true;
            }
            else if (!c.Attached && b.Native is not null)
            {
                b.Native.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Attached = true;
            }
        }

        NativeBody? n = b.Native;
        if (n is not null && !b.IsStatic)
        {
            // Comes after the shapes are attached, because the library works out the inertia from
            // them.
            n.SetMassInertia(UsableMass(b));
        }

        if (created)
        {
            // Placed above, before its shapes.
        }
        else if (!b.EverBuilt || n is null)
        {
            // Placed from the transform: a body built for the first time, or trigger volumes held without one.
            Place(b, n);
        }
        else if (!Near(oldCom, b.Com))
        {
            // The centre of mass moved within the body: shift the frame, not the object.
            Quaternion rot = n.Orientation.ToNumerics();
            // An unturned body at y = 1 whose Com.Y goes from 0 to 0.5 gets a frame at 1.5, while
            // its object stays at 1.
            b.FramePos = (n.Position.ToNumerics() + Vector3.Transform(b.Com - oldCom, rot)).ToJitter();
            n.Position = b.FramePos;
        }
        b.EverBuilt = true;
        // Makes PlaceVolume work out this body's trigger bounds again in this step.
        b.MovedStamp = _stamp;
        _placeStaticVolumes |= b.IsStatic;
        if (b.IsStatic)
        {
            _staticVersion++;
        }
    }

    /// <summary>Places a body from its object's transform (a new body, or trigger volumes held without one).</summary>
    private void Place(BodyEntry b, NativeBody? n)
    {
        // A pending target pose wins over the transform; if no pose can be read, the body goes to
        // the origin unturned.
        Vector3 pos = b.TargetPos;
        Quaternion rot = b.TargetRot;
        if (!b.PoseDirty && !ReadPose(b, out pos, out rot))
        {
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
        }
        b.FrameRot = rot.ToJitter();
        b.FramePos = (pos + Vector3.Transform(b.Com, rot)).ToJitter();
        if (n is not null)
        {
            n.Orientation = b.FrameRot;
            n.Position = b.FramePos;
        }
    }

    private void CreateNative(BodyEntry b)
    {
        NativeBody n = _native.CreateRigidBody();
        n.Tag = b;
        b.Native = n;
        b.Kind = b.Component?.Kind ?? BodyKind.Static;
        n.MotionType = ToMotionType(b.Kind);
        PrepareContacts(n, b.Kind == BodyKind.Dynamic);
        if (b.Component is { } rb)
        {
            // NaN differs from every value, so SyncSettings is sure to write friction, restitution
            // and both dampings to the new native body.
            b.Friction = b.Restitution = b.LinearDamping = float.NaN;
            // Copied beforehand so that SyncSettings finds mass and centre unchanged and does not
            // queue another rebuild.
            b.Mass = rb.Mass;
            b.CenterOfMass = rb.CenterOfMass;
            SyncSettings(b, rb);
            // Velocities set while the body was out of the world apply now, once.
            SetVelocity(rb, rb.PendingVelocity);
            SetAngularVelocity(rb, rb.PendingAngularVelocity);
            rb.PendingVelocity = Vector3.Zero;
            rb.PendingAngularVelocity = Vector3.Zero;
        }
        else
        {
            n.Friction = SceneryFriction;
        }
    }

    private void DropNative(BodyEntry b)
    {
        if (b.Native is null)
        {
            return;
        }
        foreach (ColliderEntry c in b.Members)
        {
            // The shapes go with the native body, so each must be added again to the next one.
            c.Attached = false;
        }
        _native.Remove(b.Native);
        b.Native = null;
        _staticVersion++;
        if (b.Component is { } rb)
        {
            // Out of the world a body stands still; velocities set meanwhile wait for its return.
            rb.PendingVelocity = Vector3.Zero;
            rb.PendingAngularVelocity = Vector3.Zero;
        }
        b.Driven = false;
        b.WasDriven = false;
        b.NativeDriven = false;
        b.UserVelocity = Vector3.Zero;
        b.UserAngularVelocity = Vector3.Zero;
    }

    private void SyncSettings(BodyEntry b, RigidBody rb)
    {
        NativeBody n = b.Native!;
        if (rb.Kind != b.Kind)
        {
            if (b.NativeDriven)
            {
                // A body driven at the last step turns: what it moves by from now on is the game's velocity.
                b.NativeDriven = false;
                // Must read the user velocities before they are zeroed below.
                n.Velocity = b.UserVelocity.ToJitter();
                n.AngularVelocity = b.UserAngularVelocity.ToJitter();
            }
            b.Kind = rb.Kind;
            n.MotionType = ToMotionType(b.Kind);
            _staticVersion++;
            b.UserVelocity = Vector3.Zero;
            b.UserAngularVelocity = Vector3.Zero;
            b.Driven = false;
            b.WasDriven = false;
            // The rebuild sets mass for a body that is no longer static.
            MarkShapes(b);
        }
        if (rb.Mass != b.Mass || rb.CenterOfMass != b.CenterOfMass)
        {
            b.Mass = rb.Mass;
            b.CenterOfMass = rb.CenterOfMass;
            MarkShapes(b);
        }
        if (rb.Friction != b.Friction)
        {
            b.Friction = rb.Friction;
            n.Friction = float.IsFinite(rb.Friction) ? Math.Max(0f, rb.Friction) : 0f;
        }
        // Compared with the authored value, not the clamped one, so a restitution of 2 is applied
        // once as 1 and not at every call.
        if (rb.Restitution != b.Restitution)
        {
            b.Restitution = rb.Restitution;
            n.Restitution = float.IsFinite(rb.Restitution) ? Math.Clamp(rb.Restitution, 0f, 1f) : 0f;
        }
        if (rb.LinearDamping != b.LinearDamping || rb.AngularDamping != b.AngularDamping)
        {
            b.LinearDamping = rb.LinearDamping;
            b.AngularDamping = rb.AngularDamping;
            // Uses 0.02 s until a step length is known. A damping of 0.5 per second then becomes 1
            // - exp(-0.01), about 0.00995 per step.
            float dt = _dampingStep > 0f ? _dampingStep : 0.02f;
            n.Damping = (StepDamping(rb.LinearDamping, dt), StepDamping(rb.AngularDamping, dt));
        }
        if (rb.UseGravity != b.UseGravity || !b.EverBuilt)
        {
            b.UseGravity = rb.UseGravity;
            n.AffectedByGravity = rb.UseGravity;
        }
    }

    // Damping is authored per second; the library takes the fraction of velocity lost per step.
    private static float StepDamping(float perSecond, float dt) =>
        float.IsFinite(perSecond) && perSecond > 0f ? Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f) : 0f;

    private static MotionType ToMotionType(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => MotionType.Kinematic,
        BodyKind.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    private static float UsableMass(BodyEntry b)
    {
        // A missing, non-finite or tiny mass counts as 1.
        float m = b.Component?.Mass ?? 1f;
        return float.IsFinite(m) && m > 1e-6f ? m : 1f;
    }

    private static bool HasSolidMember(BodyEntry b)
    {
        foreach (ColliderEntry c in b.Members)
        {
            if (c.Shape is not null && !c.IsTrigger)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Averages the solid members' centres weighted by scaled volume, as if all had one density:
    /// volumes 1 at x = 0 and 3 at x = 4 give x = 3.
    /// </summary>
    private static Vector3 CenterOfMass(BodyEntry b)
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (ColliderEntry c in b.Members)
        {
            if (c.Shape is null || c.IsTrigger || !Placeable(c))
            {
                continue;
            }
            // The absolute value keeps a mirrored collider from counting as negative mass.
            float m = c.Volume * MathF.Abs(c.RelScale.X * c.RelScale.Y * c.RelScale.Z);
            sum += m * (c.RelPos + Vector3.Transform(c.RelScale * c.Component.Center, c.RelRot));
            total += m;
        }
        Vector3 com = total > 0f ? sum / total : Vector3.Zero;
        // One NaN or infinite component makes the sum non-finite, so a single test covers all
        // three.
        if (b.Component is { } rb && float.IsFinite(rb.CenterOfMass.X + rb.CenterOfMass.Y + rb.CenterOfMass.Z))
        {
            // The authored centre is an offset from the computed one, not a replacement for it.
            com += b.Scale * rb.CenterOfMass;
        }
        return com;
    }
}
