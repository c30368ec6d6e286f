using System.Numerics;
using Curbcut.Engine.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Curbcut.Engine.Physics;

/// <summary>
/// The physics simulation of a <see cref="Core.World"/>: rigid bodies and solid contacts through the physics
/// library, trigger volumes on top of it. Set it with <c>world.Physics = new PhysicsWorld(world)</c>.
/// </summary>
/// <remarks>
/// <para>Bodies. Every <see cref="RigidBody"/> is one body; the colliders of its object and of its children (down
/// to the next rigid body) are its shape, placed with their objects' local transforms relative to the body, their
/// <see cref="Collider.Center"/> and lossy scale. The centre of mass is the volume-weighted centre of the solid
/// colliders plus <see cref="RigidBody.CenterOfMass"/>. Colliders with no rigid body above them are static, one
/// static body per object. Dynamic and kinematic bodies write their pose back to their objects' transforms after
/// each step (converted to the parent's space); this raises no transform notification.</para>
/// <para>Moving bodies from the game. Writing the transform of an object (or of one of its parents) moves the
/// bodies and colliders below it at the next step: dynamic and static bodies jump there, kinematic bodies get the
/// velocity that carries them there within the step, so they push what stands in the way. A jump longer than
/// one unit or half a radian in a single step teleports a kinematic body instead.</para>
/// <para>Trigger volumes take no part in contacts. After each step every shown trigger is tested against the
/// colliders whose bounds it touches (solid or trigger, at least one of the two on a dynamic or kinematic body,
/// never two colliders of the same body). A pair raises enter on the first step it overlaps, stay on every later
/// step, and exit on the first step it no longer does, on the components of both objects, each given the other
/// collider. Exits are raised before enters and stays. A collider that is hidden or destroyed leaves the world
/// at the next step; its pairs end then with an exit raised only on the side that is still shown. Overlaps are
/// sampled once per step, so a body crossing a trigger must overlap it at some step: make trigger volumes deeper,
/// along the direction of travel, than the distance a body covers in one step.</para>
/// <para>A contact takes the larger friction and the larger restitution of its two bodies; colliders without
/// a rigid body have neither (<see cref="SceneryFriction"/>), so a body's own settings decide how it slides
/// and bounces on the scenery.</para>
/// <para>A collider's kind, size, centre and trigger flag are read when it joins the world (when created or
/// shown); after editing them, call <see cref="Refresh"/>. Rigid-body settings are read every step.</para>
/// <para>Stepping is single-threaded in the library's deterministic mode: the same inputs give bit-identical
/// runs, whatever else the process ran before.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IRigidBodyBridge, IDisposable
{
    /// <summary>
    /// Friction of colliders that have no rigid body. A contact takes the larger friction (and bounce) of its two
    /// bodies, so with none here the friction of the body that touches the scenery is the one that counts.
    /// </summary>
    public const float SceneryFriction = 0f;

    private const float KinematicTeleportDistance = 1f;
    private const float KinematicTeleportAngle = 0.5f;
    private const float PoseEpsilon = 1e-6f;

    private readonly Core.World _world;
    private readonly Jitter2.World _native;
    private readonly Dictionary<GameObject, ObjectNode> _nodes = new();
    private readonly List<BodyEntry> _bodies = new();
    private readonly List<ColliderEntry> _colliders = new();
    private readonly List<ColliderEntry> _triggers = new();
    private readonly List<BodyEntry> _poseDirty = new();
    private readonly List<ColliderEntry> _checkDirty = new();
    private readonly List<BodyEntry> _shapesDirty = new();
    private readonly List<GameObject> _chain = new();
    private int _nextColliderId;
    private bool _removalsPending;
    private int _stamp;
    private float _dampingStep = -1f;
    private bool _disposed;

    /// <summary>Creates the simulation and takes in the colliders and bodies the world already holds.</summary>
    public PhysicsWorld(Core.World world)
    {
        _world = world;
        _native = new Jitter2.World
        {
            SolveMode = SolveMode.Deterministic,
        };
        // Trigger volumes share the broad-phase tree with the solid shapes but must never pair up in the
        // solver; everything else keeps the library's own rule (no pairs within one body).
        _native.DynamicTree.Filter = static (a, b) =>
            a is not TriggerProxy && b is not TriggerProxy && Jitter2.World.DefaultDynamicTreeFilter(a, b);
        _candidateSink = new ProxySink(_candidates);
        AdoptExisting();
    }

    /// <summary>Gravity in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _native.Gravity.ToNumerics();
        set => _native.Gravity = value.ToJitter();
    }

    /// <summary>Number of simulated bodies (diagnostics).</summary>
    public int BodyCount => _native.RigidBodies.Count - 1;

    /// <summary>Number of trigger volumes in the world (diagnostics).</summary>
    public int TriggerCount => _triggers.Count;

    /// <summary>Number of trigger pairs that overlapped at the last step (diagnostics).</summary>
    public int PairCount => _pairs.Count;

    /// <summary>Re-reads a collider's kind, size, centre and trigger flag at the next step.</summary>
    public void Refresh(Collider collider)
    {
        if (collider.Handle is ColliderEntry { InWorld: true } e && e.Physics == this)
        {
            if (e.Owner is not null)
            {
                Detach(e);
            }
            MarkCheck(e);
        }
    }

    /// <summary>Frees the library's memory; the simulation must not be stepped afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _native.Dispose();
        foreach (BodyEntry b in _bodies)
        {
            b.Component!.Handle = null;
        }
        foreach (ColliderEntry c in _colliders)
        {
            c.Component.Handle = null;
        }
        if (ReferenceEquals(_world.Physics, this))
        {
            _world.Physics = null;
        }
    }

    // ---------------------------------------------------------------- registration (from the components)

    internal void Add(Collider c)
    {
        if (_disposed || c.Handle is ColliderEntry { Physics: var p } && p == this)
        {
            return;
        }
        var e = new ColliderEntry(this, c, ++_nextColliderId);
        c.Handle = e;
        _colliders.Add(e);
        Node(c.GameObject).Colliders.Add(e);
    }

    internal void Remove(Collider c)
    {
        if (c.Handle is ColliderEntry e && e.Physics == this && !e.Removed)
        {
            e.Removed = true;
            _removalsPending = true;
        }
    }

    internal void Add(RigidBody rb)
    {
        if (_disposed || rb.Handle is BodyEntry { Physics: var p } && p == this)
        {
            return;
        }
        ObjectNode node = Node(rb.GameObject);
        if (node.Body is not null && !node.Body.Removed)
        {
            _world.Log.Error($"'{rb.GameObject.Name}' has two rigid bodies; the second one is ignored.");
            return;
        }
        var e = new BodyEntry(this, rb.GameObject, rb);
        rb.Handle = e;
        node.Body = e;
        _bodies.Add(e);
    }

    internal void Remove(RigidBody rb)
    {
        if (rb.Handle is BodyEntry e && e.Physics == this && !e.Removed)
        {
            e.Removed = true;
            _removalsPending = true;
        }
    }

    private ObjectNode Node(GameObject o)
    {
        if (!_nodes.TryGetValue(o, out ObjectNode? node))
        {
            node = new ObjectNode();
            _nodes.Add(o, node);
        }
        return node;
    }

    private void AdoptExisting()
    {
        foreach (GameObject root in _world.Roots)
        {
            AdoptTree(root);
        }
    }

    private void AdoptTree(GameObject o)
    {
        foreach (Component c in o.ComponentList)
        {
            if (!c.CreatedCalled || c.IsDestroyed)
            {
                continue;
            }
            if (c is RigidBody rb)
            {
                Add(rb);
            }
            else if (c is Collider col)
            {
                Add(col);
            }
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            AdoptTree(o.GetChild(i));
        }
    }

    // ---------------------------------------------------------------- transform notifications

    /// <inheritdoc />
    public void OnTransformWritten(GameObject obj)
    {
        if (_nodes.Count == 0 || obj.RectTransform is not null || _disposed)
        {
            return;
        }
        MarkMoved(obj, bodyOnPath: false);
    }

    // A write moves everything below the object. Bodies below re-read their pose; colliders whose body sits
    // above the written object changed their place within that body (or their parent changed) and are re-checked.
    private void MarkMoved(GameObject o, bool bodyOnPath)
    {
        if (_nodes.TryGetValue(o, out ObjectNode? node))
        {
            if (node.Body is { Removed: false } b)
            {
                MarkPose(b);
                bodyOnPath = true;
            }
            if (node.Implicit is { } holder)
            {
                MarkPose(holder);
            }
            if (!bodyOnPath)
            {
                foreach (ColliderEntry c in node.Colliders)
                {
                    if (c.InWorld)
                    {
                        MarkCheck(c);
                    }
                }
            }
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            MarkMoved(o.GetChild(i), bodyOnPath);
        }
    }

    private void MarkColliderTree(GameObject o)
    {
        if (_nodes.TryGetValue(o, out ObjectNode? node))
        {
            foreach (ColliderEntry c in node.Colliders)
            {
                if (c.InWorld)
                {
                    MarkCheck(c);
                }
            }
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            MarkColliderTree(o.GetChild(i));
        }
    }

    private void MarkPose(BodyEntry b)
    {
        if (!b.PoseDirty)
        {
            b.PoseDirty = true;
            _poseDirty.Add(b);
        }
    }

    private void MarkCheck(ColliderEntry c)
    {
        if (!c.CheckDirty)
        {
            c.CheckDirty = true;
            _checkDirty.Add(c);
        }
    }

    private void MarkShapes(BodyEntry b)
    {
        if (!b.ShapesDirty)
        {
            b.ShapesDirty = true;
            _shapesDirty.Add(b);
        }
    }

    // ---------------------------------------------------------------- the step

    /// <inheritdoc />
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (dt <= 0f)
        {
            return;
        }
        _stamp++;
        if (_removalsPending)
        {
            ProcessRemovals();
        }
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            foreach (BodyEntry b in _bodies)
            {
                b.LinearDamping = float.NaN;
            }
        }
        PollBodies();
        PollColliders();
        ReadDirtyPoses();
        ProcessChecks();
        ProcessRebuilds();
        ApplyDirtyPoses(dt);

        _native.Step(dt, multiThread: false);

        AfterStep();
        UpdateTriggerVolumes();
        FindPairs();
        RaiseEvents();
    }

    private void ProcessRemovals()
    {
        _removalsPending = false;
        foreach (BodyEntry b in _bodies)
        {
            if (b.Removed)
            {
                if (b.InWorld)
                {
                    LeaveWorld(b);
                }
                DropNative(b);
                if (b.Component is not null)
                {
                    b.Component.Handle = null;
                }
                if (_nodes.TryGetValue(b.Object, out ObjectNode? node) && node.Body == b)
                {
                    node.Body = null;
                    ForgetIfEmpty(b.Object, node);
                }
            }
        }
        _bodies.RemoveAll(static b => b.Removed);
        foreach (ColliderEntry c in _colliders)
        {
            if (c.Removed)
            {
                if (c.Owner is not null)
                {
                    Detach(c);
                }
                c.InWorld = false;
                c.Component.Handle = null;
                if (_nodes.TryGetValue(c.Component.GameObject, out ObjectNode? node))
                {
                    node.Colliders.Remove(c);
                    ForgetIfEmpty(c.Component.GameObject, node);
                }
            }
        }
        _colliders.RemoveAll(static c => c.Removed);
    }

    private void ForgetIfEmpty(GameObject o, ObjectNode node)
    {
        if (node.IsEmpty)
        {
            _nodes.Remove(o);
        }
    }

    private void PollBodies()
    {
        foreach (BodyEntry b in _bodies)
        {
            RigidBody rb = b.Component!;
            bool want = !rb.IsDestroyed && b.Object.ActiveInHierarchy;
            if (want != b.InWorld)
            {
                if (want)
                {
                    b.InWorld = true;
                    MarkShapes(b);
                    // Colliders already in the world below (a body added at run time) now belong to it.
                    MarkColliderTree(b.Object);
                }
                else
                {
                    LeaveWorld(b);
                }
            }
            if (b.InWorld && b.Native is not null)
            {
                SyncSettings(b, rb);
            }
        }
    }

    private void LeaveWorld(BodyEntry b)
    {
        b.InWorld = false;
        while (b.Members.Count > 0)
        {
            ColliderEntry c = b.Members[^1];
            Detach(c);
            if (c.InWorld)
            {
                MarkCheck(c);
            }
        }
        MarkShapes(b);
    }

    private void PollColliders()
    {
        foreach (ColliderEntry c in _colliders)
        {
            Collider col = c.Component;
            bool want = !col.IsDestroyed && col.GameObject.ActiveInHierarchy;
            if (want == c.InWorld)
            {
                continue;
            }
            c.InWorld = want;
            if (want)
            {
                MarkCheck(c);
            }
            else if (c.Owner is not null)
            {
                Detach(c);
            }
        }
    }

    private void ReadDirtyPoses()
    {
        foreach (BodyEntry b in _poseDirty)
        {
            if (b.Removed)
            {
                continue;
            }
            if (!ReadPose(b, out b.TargetPos, out b.TargetRot))
            {
                b.PoseDirty = false;
                continue;
            }
            Transform t = b.Object.Transform;
            if (!b.EverBuilt)
            {
                // Built from this pose below.
                continue;
            }
            Vector3 scale = t.LossyScale;
            if (scale != b.Scale)
            {
                b.Scale = scale;
                foreach (ColliderEntry c in b.Members)
                {
                    MarkCheck(c);
                }
                if (b.IsImplicit || b.Members.Count == 0)
                {
                    MarkShapes(b);
                }
            }
        }
    }

    private void ProcessChecks()
    {
        // Index loop: joining can create implicit holders but never adds checks.
        for (int i = 0; i < _checkDirty.Count; i++)
        {
            ColliderEntry c = _checkDirty[i];
            c.CheckDirty = false;
            if (c.Removed || !c.InWorld)
            {
                continue;
            }
            BodyEntry owner = ResolveOwner(c.Component.GameObject);
            if (owner != c.Owner)
            {
                if (c.Owner is not null)
                {
                    Detach(c);
                }
                Join(c, owner);
            }
            else if (UpdateRelative(c))
            {
                MarkShapes(owner);
            }
        }
        _checkDirty.Clear();
    }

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
            own.Implicit = new BodyEntry(this, o, null) { InWorld = true };
        }
        return own.Implicit;
    }

    private void Join(ColliderEntry c, BodyEntry owner)
    {
        Jitter2.Collision.Shapes.RigidBodyShape? shape = CreateBaseShape(c.Component, out float volume, out Vector3 halfExtents);
        c.IsTrigger = c.Component.IsTrigger;
        c.Owner = owner;
        owner.Members.Add(c);
        MarkShapes(owner);
        UpdateRelative(c);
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
        c.Volume = volume;
        c.HalfExtents = halfExtents;
        c.Shape = new ColliderShape(shape, c);
        c.Attached = false;
        if (c.IsTrigger)
        {
            c.Proxy = new TriggerProxy(c);
            c.ProxyDirty = true;
            _triggers.Add(c);
        }
    }

    private void Detach(ColliderEntry c)
    {
        BodyEntry owner = c.Owner!;
        if (c.Attached && owner.Native is not null)
        {
            owner.Native.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        }
        c.Attached = false;
        if (c.Proxy is not null)
        {
            if (c.Proxy.InTree)
            {
                _native.DynamicTree.RemoveProxy(c.Proxy);
            }
            _triggers.Remove(c);
            c.Proxy = null;
        }
        c.Shape = null;
        owner.Members.Remove(c);
        c.Owner = null;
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
        if (b.IsImplicit && b.Members.Count == 0)
        {
            DropNative(b);
            b.Removed = true;
            if (_nodes.TryGetValue(b.Object, out ObjectNode? node) && node.Implicit == b)
            {
                node.Implicit = null;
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
            b.Scale = t.LossyScale;
        }
        Vector3 oldCom = b.Com;
        b.Com = CenterOfMass(b);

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

        foreach (ColliderEntry c in b.Members)
        {
            if (c.Shape is null || !Placeable(c))
            {
                continue;
            }
            Vector3 center = c.RelPos + Vector3.Transform(c.RelScale * c.Component.Center, c.RelRot) - b.Com;
            c.Shape.Transformation = Conversion.LinearMap(c.RelRot, c.RelScale);
            c.Shape.Translation = center.ToJitter();
            c.LocalCentre = center;
            if (c.IsTrigger)
            {
                c.ProxyDirty = true;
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
            n.SetMassInertia(UsableMass(b));
        }

        if (created || !b.EverBuilt || n is null)
        {
            // Placed from the transform: a new body, or trigger volumes held without a simulated body.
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
        else if (!Near(oldCom, b.Com))
        {
            // The centre of mass moved within the body: shift the frame, not the object.
            Quaternion rot = n.Orientation.ToNumerics();
            b.FramePos = (n.Position.ToNumerics() + Vector3.Transform(b.Com - oldCom, rot)).ToJitter();
            n.Position = b.FramePos;
        }
        b.EverBuilt = true;
        b.MovedStamp = _stamp;
    }

    private void CreateNative(BodyEntry b)
    {
        NativeBody n = _native.CreateRigidBody();
        n.Tag = b;
        b.Native = n;
        b.Kind = b.Component?.Kind ?? BodyKind.Static;
        n.MotionType = ToMotionType(b.Kind);
        if (b.Component is { } rb)
        {
            b.Friction = b.Restitution = b.LinearDamping = float.NaN;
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
            c.Attached = false;
        }
        _native.Remove(b.Native);
        b.Native = null;
        if (b.Component is { } rb)
        {
            // Out of the world a body stands still; velocities set meanwhile wait for its return.
            rb.PendingVelocity = Vector3.Zero;
            rb.PendingAngularVelocity = Vector3.Zero;
        }
        b.Driven = false;
        b.WasDriven = false;
        b.UserVelocity = Vector3.Zero;
        b.UserAngularVelocity = Vector3.Zero;
    }

    private void SyncSettings(BodyEntry b, RigidBody rb)
    {
        NativeBody n = b.Native!;
        if (rb.Kind != b.Kind)
        {
            b.Kind = rb.Kind;
            n.MotionType = ToMotionType(b.Kind);
            b.UserVelocity = Vector3.Zero;
            b.UserAngularVelocity = Vector3.Zero;
            b.Driven = false;
            b.WasDriven = false;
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
        if (rb.Restitution != b.Restitution)
        {
            b.Restitution = rb.Restitution;
            n.Restitution = float.IsFinite(rb.Restitution) ? Math.Clamp(rb.Restitution, 0f, 1f) : 0f;
        }
        if (rb.LinearDamping != b.LinearDamping || rb.AngularDamping != b.AngularDamping)
        {
            b.LinearDamping = rb.LinearDamping;
            b.AngularDamping = rb.AngularDamping;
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
            float m = c.Volume * MathF.Abs(c.RelScale.X * c.RelScale.Y * c.RelScale.Z);
            sum += m * (c.RelPos + Vector3.Transform(c.RelScale * c.Component.Center, c.RelRot));
            total += m;
        }
        Vector3 com = total > 0f ? sum / total : Vector3.Zero;
        if (b.Component is { } rb && float.IsFinite(rb.CenterOfMass.X + rb.CenterOfMass.Y + rb.CenterOfMass.Z))
        {
            com += b.Scale * rb.CenterOfMass;
        }
        return com;
    }

    private void ApplyDirtyPoses(float dt)
    {
        foreach (BodyEntry b in _poseDirty)
        {
            if (!b.PoseDirty)
            {
                continue;
            }
            b.PoseDirty = false;
            if (b.Removed || !b.InWorld || !b.EverBuilt)
            {
                continue;
            }
            JQuaternion rot = b.TargetRot.ToJitter();
            JVector pos = (b.TargetPos + Vector3.Transform(b.Com, b.TargetRot)).ToJitter();
            NativeBody? n = b.Native;
            if (n is null)
            {
                b.FramePos = pos;
                b.FrameRot = rot;
                b.MovedStamp = _stamp;
                continue;
            }
            Vector3 delta = (pos - n.Position).ToNumerics();
            Quaternion turn = b.TargetRot * Quaternion.Conjugate(n.Orientation.ToNumerics());
            if (turn.W < 0f)
            {
                turn = -turn;
            }
            // atan2 keeps small turns exact, where acos of a cosine near 1 loses them to rounding.
            Vector3 axis = new(turn.X, turn.Y, turn.Z);
            float sine = axis.Length();
            float angle = 2f * MathF.Atan2(sine, turn.W);
            if (delta.LengthSquared() < PoseEpsilon * PoseEpsilon && angle < 1e-5f)
            {
                continue;
            }
            if (b.Kind == BodyKind.Kinematic && delta.Length() <= KinematicTeleportDistance && angle <= KinematicTeleportAngle)
            {
                Vector3 angular = sine > 1e-12f ? axis / sine * (angle / dt) : Vector3.Zero;
                b.Driven = true;
                n.Velocity = (delta / dt).ToJitter();
                n.AngularVelocity = angular.ToJitter();
                continue;
            }
            n.Position = pos;
            n.Orientation = rot;
            b.FramePos = pos;
            b.FrameRot = rot;
            b.MovedStamp = _stamp;
        }
        _poseDirty.Clear();
    }

    private void AfterStep()
    {
        foreach (BodyEntry b in _bodies)
        {
            NativeBody? n = b.Native;
            if (n is null || b.Kind == BodyKind.Static)
            {
                continue;
            }
            bool driven = b.Driven;
            if (!n.IsActive && !driven)
            {
                continue;
            }
            b.FramePos = n.Position;
            b.FrameRot = n.Orientation;
            b.MovedStamp = _stamp;
            if (driven)
            {
                // The transform is where the game put it; only the velocity of this step is handed back.
                b.Driven = false;
                b.WasDriven = true;
                b.DrivenVelocity = n.Velocity.ToNumerics();
                b.DrivenAngularVelocity = n.AngularVelocity.ToNumerics();
                n.Velocity = b.UserVelocity.ToJitter();
                n.AngularVelocity = b.UserAngularVelocity.ToJitter();
                continue;
            }
            b.WasDriven = false;
            if (b.Kind == BodyKind.Dynamic || b.UserVelocity != Vector3.Zero || b.UserAngularVelocity != Vector3.Zero)
            {
                WriteBack(b);
            }
        }
    }

    private static void WriteBack(BodyEntry b)
    {
        Quaternion rot = Quaternion.Normalize(b.FrameRot.ToNumerics());
        Vector3 pos = b.FramePos.ToNumerics() - Vector3.Transform(b.Com, rot);
        Transform t = b.Object.Transform;
        Transform? parent = t.Parent;
        if (parent is not null)
        {
            pos = parent.InverseTransformPoint(pos);
            rot = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
        }
        t.SetLocalRaw(pos, rot, t.LocalScale);
    }

    // ---------------------------------------------------------------- rigid-body bridge

    /// <inheritdoc />
    public Vector3 GetVelocity(RigidBody body)
    {
        if (Simulated(body) is not { Native: { } n } e)
        {
            return body.PendingVelocity;
        }
        return e.WasDriven ? e.DrivenVelocity : n.Velocity.ToNumerics();
    }

    /// <inheritdoc />
    public void SetVelocity(RigidBody body, Vector3 velocity)
    {
        if (Simulated(body) is not { Native: { } n } e || !IsFinite(velocity))
        {
            return;
        }
        switch (e.Kind)
        {
            case BodyKind.Dynamic:
                n.Velocity = velocity.ToJitter();
                if (velocity != Vector3.Zero)
                {
                    n.SetActivationState(true);
                }
                break;
            case BodyKind.Kinematic:
                e.UserVelocity = velocity;
                e.WasDriven = false;
                n.Velocity = velocity.ToJitter();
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
                n.AngularVelocity = velocity.ToJitter();
                break;
        }
    }

    /// <inheritdoc />
    public void AddForce(RigidBody body, Vector3 force)
    {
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
            n.Torque += torque.ToJitter();
            n.SetActivationState(true);
        }
    }

    // ---------------------------------------------------------------- small helpers

    private bool ReadPose(BodyEntry b, out Vector3 position, out Quaternion rotation)
    {
        Transform t = b.Object.Transform;
        position = t.Position;
        rotation = t.Rotation;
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

    private BodyEntry? Simulated(RigidBody body) => body.Handle is BodyEntry e && e.Physics == this ? e : null;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // A transform that is not a number below a body leaves that collider where it last was.
    private static bool Placeable(ColliderEntry c) =>
        IsFinite(c.RelPos) && IsUsableScale(c.RelScale) && IsFinite(c.Component.Center)
        && float.IsFinite(c.RelRot.X + c.RelRot.Y + c.RelRot.Z + c.RelRot.W);

    private static bool IsUsableScale(Vector3 s) =>
        IsFinite(s) && MathF.Abs(s.X) > 1e-6f && MathF.Abs(s.Y) > 1e-6f && MathF.Abs(s.Z) > 1e-6f;

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool Near(Quaternion a, Quaternion b)
    {
        const float tolerance = 1e-5f;
        Quaternion d = a - b;
        Quaternion e = a + b;
        return MathF.Max(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), MathF.Max(MathF.Abs(d.Z), MathF.Abs(d.W))) < tolerance
            || MathF.Max(MathF.Max(MathF.Abs(e.X), MathF.Abs(e.Y)), MathF.Max(MathF.Abs(e.Z), MathF.Abs(e.W))) < tolerance;
    }
}
