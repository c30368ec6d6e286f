using System.Numerics;
using Curbcut.Engine.Core;
using Jitter2;
using Jitter2.LinearMath;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Curbcut.Engine.Physics;

/// <summary>
/// The physics simulation of a <see cref="Core.World"/>: rigid bodies and solid contacts through the physics
/// library, trigger volumes on top of it. The scene manager makes one for each load of a scene registered
/// with physics and disposes it with that scene; a test may set one by hand (<c>world.Physics = new
/// PhysicsWorld(world)</c>).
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
/// never two colliders of the same body, nor two whose layers <see cref="IgnoreTriggerPairs"/> keeps apart). A pair raises enter on the first step it overlaps, stay on every later
/// step, and exit on the first step it no longer does, on the components of both objects, each given the other
/// collider. Exits are raised before enters and stays. A collider that is hidden or destroyed leaves the world
/// at the next step; its pairs end then with an exit raised only on the side that is still shown. Overlaps are
/// sampled once per step, so a body crossing a trigger must overlap it at some step: make trigger volumes deeper,
/// along the direction of travel, than the distance a body covers in one step.</para>
/// <para>A contact takes the larger friction and the larger restitution of its two bodies; colliders without
/// a rigid body have neither (<see cref="SceneryFriction"/>), so a body's own settings decide how it slides
/// and bounces on the scenery.</para>
/// <para>A collider's kind, size, centre, trigger flag and layer are read when it joins the world (when created or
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
    private readonly List<BodyEntry> _handBack = new();
    private readonly List<GameObject> _chain = new();
    private readonly List<ColliderEntry> _readied = new();
    private int _nextColliderId;
    private bool _removalsPending;
    private int _stamp;

    // The world's count of objects shown or hidden when the colliders were last polled; a new collider polls too.
    private int _polledShown;
    private bool _collidersAdded;

    // Marks objects walked since the last step; unique to this simulation, so another's marks never match.
    private long _markEpoch = Interlocked.Add(ref s_markEpochs, 1L << 32);
    private static long s_markEpochs;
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
        KeepContactPairsFew(_native);
        PrepareContacts(_native);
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

    /// <summary>
    /// The simulated bodies, each as its kind and its number of solid shapes (diagnostics: a benchmark builds a
    /// bare world of the same make-up from it).
    /// </summary>
    public List<(BodyKind Kind, int Shapes)> BodyCensus()
    {
        var census = new List<(BodyKind, int)>(BodyCount);
        foreach (NativeBody n in _native.RigidBodies)
        {
            if (n == _native.NullBody)
            {
                continue;
            }
            BodyKind kind = n.MotionType switch
            {
                Jitter2.Dynamics.MotionType.Static => BodyKind.Static,
                Jitter2.Dynamics.MotionType.Kinematic => BodyKind.Kinematic,
                _ => BodyKind.Dynamic,
            };
            census.Add((kind, n.Shapes.Count));
        }
        return census;
    }

    /// <summary>
    /// Time spent in the library's own step so far, in <see cref="System.Diagnostics.Stopwatch"/> ticks
    /// (diagnostics: a benchmark sets it apart from the work around it).
    /// </summary>
    internal long LibraryStepTicks { get; private set; }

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
        foreach ((GameObject o, ObjectNode node) in _nodes)
        {
            o.AddPhysicsBelow(-1);
            if (o.PhysicsNode == node)
            {
                o.PhysicsNode = null;
            }
        }
        foreach (BodyEntry b in _bodies)
        {
            b.Component!.Handle = null;
        }
        foreach (ColliderEntry c in _colliders)
        {
            c.Component.Handle = null;
        }
        foreach (ColliderEntry c in _readied)
        {
            if (c.Readied && c.Component.Handle == c)
            {
                c.Component.Handle = null;
            }
        }
        if (ReferenceEquals(_world.Physics, this))
        {
            _world.Physics = null;
        }
    }

    // ---------------------------------------------------------------- registration (from the components)

    internal void Add(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        if (c.Handle is ColliderEntry { Readied: true } readied && readied.Physics == this)
        {
            readied.Readied = false;
            readied.Id = ++_nextColliderId;
            _colliders.Add(readied);
            _collidersAdded = true;
            Node(c.GameObject).Colliders.Add(readied);
            return;
        }
        if (c.Handle is ColliderEntry { Physics: var p } && p == this)
        {
            return;
        }
        var e = new ColliderEntry(this, c, ++_nextColliderId);
        c.Handle = e;
        _colliders.Add(e);
        _collidersAdded = true;
        Node(c.GameObject).Colliders.Add(e);
    }

    internal void Remove(Collider c)
    {
        if (c.Handle is ColliderEntry { Readied: true } readied && readied.Physics == this)
        {
            // Destroyed before it was ever shown: it never took part.
            readied.Readied = false;
            c.Handle = null;
            if (_nodes.TryGetValue(c.GameObject, out ObjectNode? node))
            {
                ForgetIfEmpty(c.GameObject, node);
            }
            return;
        }
        if (c.Handle is ColliderEntry e && e.Physics == this && !e.Removed)
        {
            e.Removed = true;
            _removalsPending = true;
        }
    }

    /// <summary>
    /// Makes ahead what the colliders at and below <paramref name="root"/> need when they join the world (their
    /// records, holders and trigger shapes), for those hidden now and shown later, such as a level's gates:
    /// showing one in play then allocates nothing. What takes part, and the order of pairs and events, stay as
    /// they would have been.
    /// </summary>
    public void Ready(GameObject root)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int before = _readied.Count;
        int triggers = 0;
        ReadyTree(root, ref triggers);
        int added = _readied.Count - before;
        // Room for them all in the lists they join, so that none grows in play.
        _colliders.EnsureCapacity(_colliders.Count + added);
        _checkDirty.EnsureCapacity(_checkDirty.Count + added + triggers);
        _shapesDirty.EnsureCapacity(_shapesDirty.Count + added + triggers);
        _triggers.EnsureCapacity(_triggers.Count + triggers);
        _nodes.EnsureCapacity(_nodes.Count + added);
    }

    private void ReadyTree(GameObject o, ref int triggers)
    {
        foreach (Component component in o.ComponentList)
        {
            if (component is not Collider c || c.IsDestroyed)
            {
                continue;
            }
            ColliderEntry? e = c.Handle as ColliderEntry;
            if (e is not null && e.Physics != this)
            {
                e = null;
            }
            if (e is null && !c.CreatedCalled)
            {
                // Numbered when it registers, as it would have been.
                e = new ColliderEntry(this, c, 0) { Readied = true };
                c.Handle = e;
                _readied.Add(e);
            }
            if (e is null || e.Removed || o.ActiveInHierarchy)
            {
                continue;
            }
            ObjectNode node = Node(o);
            node.SpareImplicit ??= new BodyEntry(this, o, null) { InWorld = true };
            if (c.IsTrigger)
            {
                triggers++;
                e.Candidates ??= new List<ColliderEntry>(CandidateRoom);
                if (e.SpareShape is null && CreateBaseShape(c, null, out _, out _) is { } shape)
                {
                    e.SpareShape = new ColliderShape(shape, e);
                }
            }
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            ReadyTree(o.GetChild(i), ref triggers);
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
            node = new ObjectNode(this);
            _nodes.Add(o, node);
            o.AddPhysicsBelow(1);
            o.PhysicsNode = node;
        }
        return node;
    }

    /// <summary>The object's node in this simulation, read from the object itself: the walks below a moved object meet many.</summary>
    private ObjectNode? NodeOf(GameObject o) => o.PhysicsNode is ObjectNode n && n.Physics == this ? n : null;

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
        if (obj.PhysicsBelow == 0 || obj.RectTransform is not null || _disposed || obj.PhysicsMark == _markEpoch)
        {
            return;
        }
        // One walk per object between two steps: what it marks is read at the step, and what changes below the
        // object meanwhile (a child moved in, a body added or removed) is marked when it happens.
        obj.PhysicsMark = _markEpoch;
        MarkMoved(obj, bodyOnPath: false);
    }

    // A write moves everything below the object. Bodies below re-read their pose; colliders whose body sits
    // above the written object changed their place within that body (or their parent changed) and are re-checked.
    private void MarkMoved(GameObject o, bool bodyOnPath)
    {
        if (NodeOf(o) is { } node)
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
            GameObject child = o.GetChild(i);
            if (child.PhysicsBelow != 0)
            {
                MarkMoved(child, bodyOnPath);
            }
        }
    }

    private void MarkColliderTree(GameObject o)
    {
        if (NodeOf(o) is { } node)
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
            GameObject child = o.GetChild(i);
            if (child.PhysicsBelow != 0)
            {
                MarkColliderTree(child);
            }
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
        _markEpoch++;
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
        if (_collidersAdded || _polledShown != _world.ShownChanges)
        {
            // Only showing, hiding or destroying an object (or a new collider) changes what takes part.
            _collidersAdded = false;
            _polledShown = _world.ShownChanges;
            PollColliders();
        }
        ReadDirtyPoses();
        ProcessChecks();
        ProcessRebuilds();
        ApplyDirtyPoses(dt);
        HandBackVelocities();

        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        _native.Step(dt, multiThread: false);
        LibraryStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - before;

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
            o.AddPhysicsBelow(-1);
            if (o.PhysicsNode == node)
            {
                o.PhysicsNode = null;
            }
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
            if (!ReadPose(b, out b.TargetPos, out b.TargetRot, out Vector3 scale))
            {
                b.PoseDirty = false;
                continue;
            }
            if (!b.EverBuilt)
            {
                // Built from this pose below.
                continue;
            }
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
                _placeStaticVolumes |= b.IsStatic;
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
            float angle = sine == 0f ? 0f : 2f * MathF.Atan2(sine, turn.W);
            if (delta.LengthSquared() < PoseEpsilon * PoseEpsilon && angle < 1e-5f)
            {
                continue;
            }
            if (b.IsStatic)
            {
                _staticVersion++;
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
            _placeStaticVolumes |= b.IsStatic;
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
                // The library keeps the driving velocity until the next step, which most often drives it again.
                b.NativeDriven = true;
                _handBack.Add(b);
                continue;
            }
            b.WasDriven = false;
            if (b.Kind == BodyKind.Dynamic || b.UserVelocity != Vector3.Zero || b.UserAngularVelocity != Vector3.Zero)
            {
                WriteBack(b);
            }
        }
    }

    /// <summary>
    /// Before a step, the bodies driven at the last one and not at this one get the game's own velocity back in
    /// the library (until then it read the driven one back from the body's record).
    /// </summary>
    private void HandBackVelocities()
    {
        foreach (BodyEntry b in _handBack)
        {
            if (b.NativeDriven)
            {
                b.NativeDriven = false;
                if (!b.Driven && b.Native is { } n)
                {
                    n.Velocity = b.UserVelocity.ToJitter();
                    n.AngularVelocity = b.UserAngularVelocity.ToJitter();
                }
            }
        }
        _handBack.Clear();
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
}
