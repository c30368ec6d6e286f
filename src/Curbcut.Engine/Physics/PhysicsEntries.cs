using System.Numerics;
using Curbcut.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Curbcut.Engine.Physics;

/// <summary>
/// One simulated body: a <see cref="RigidBody"/> component, or the static holder of the colliders of one object
/// that has no rigid body above it.
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(PhysicsWorld physics, GameObject obj, RigidBody? component)
    {
        Physics = physics;
        Object = obj;
        Component = component;
        Kind = component?.Kind ?? BodyKind.Static;
    }

    public readonly PhysicsWorld Physics;

    public readonly GameObject Object;

    /// <summary>Null for the implicit static holder.</summary>
    public readonly RigidBody? Component;

    public readonly List<ColliderEntry> Members = new(4);

    public NativeBody? Native;

    public BodyKind Kind;

    /// <summary>The component is in the physics world (alive and shown); implicit holders always are.</summary>
    public bool InWorld;

    public bool Removed;

    public bool EverBuilt;

    /// <summary>Origin of the simulated frame (the centre of mass) in the object's unrotated, unscaled frame.</summary>
    public Vector3 Com;

    /// <summary>The object's lossy scale when the shapes were last built.</summary>
    public Vector3 Scale = Vector3.One;

    /// <summary>World pose of the simulated frame: what shapes and trigger volumes are placed against.</summary>
    public JVector FramePos;

    public JQuaternion FrameRot = JQuaternion.Identity;

    public int MovedStamp;

    public bool PoseDirty;

    public bool ShapesDirty;

    /// <summary>Pose read from the transform at the start of the step (valid while <see cref="PoseDirty"/>).</summary>
    public Vector3 TargetPos;

    public Quaternion TargetRot = Quaternion.Identity;

    // Kinematic driving: a transform write becomes a velocity for one step, then the game's own velocity returns.
    public bool Driven;

    public bool WasDriven;

    public Vector3 DrivenVelocity;

    public Vector3 DrivenAngularVelocity;

    public Vector3 UserVelocity;

    public Vector3 UserAngularVelocity;

    /// <summary>The library still holds the velocity that drove the body at the last step.</summary>
    public bool NativeDriven;

    // Settings last applied to the native body, compared each step so that edits take effect.
    public float Mass = float.NaN;

    public Vector3 CenterOfMass;

    public float Friction = float.NaN;

    public float Restitution = float.NaN;

    public float LinearDamping = float.NaN;

    public float AngularDamping = float.NaN;

    public bool UseGravity = true;

    public bool WarnedPose;

    /// <summary>
    /// Makes a dropped implicit holder as new, to hold its object's colliders when they are shown again: a gate
    /// or a panel shown, hidden and shown in play then makes no holder.
    /// </summary>
    public void ResetHolder()
    {
        Members.Clear();
        SweepMembers.Clear();
        Native = null;
        Kind = BodyKind.Static;
        InWorld = true;
        Removed = false;
        EverBuilt = false;
        Com = Vector3.Zero;
        Scale = Vector3.One;
        FramePos = default;
        FrameRot = JQuaternion.Identity;
        MovedStamp = 0;
        PoseDirty = false;
        ShapesDirty = false;
        TargetPos = Vector3.Zero;
        TargetRot = Quaternion.Identity;
        Driven = false;
        WasDriven = false;
        DrivenVelocity = Vector3.Zero;
        DrivenAngularVelocity = Vector3.Zero;
        UserVelocity = Vector3.Zero;
        UserAngularVelocity = Vector3.Zero;
        NativeDriven = false;
        Mass = float.NaN;
        CenterOfMass = Vector3.Zero;
        Friction = float.NaN;
        Restitution = float.NaN;
        LinearDamping = float.NaN;
        AngularDamping = float.NaN;
        UseGravity = true;
        WarnedPose = false;
        SweepBox = default;
        SweepLayers = 0;
        SweepSeeks = 0;
        FrameAxisX = Vector3.Zero;
        FrameAxisY = Vector3.Zero;
        FrameAxisZ = Vector3.Zero;
        FrameAxesStamp = -1;
    }

    public bool IsStatic => Kind == BodyKind.Static;

    public bool IsImplicit => Component is null;

    // The body as this step's sweep of moving colliders sees it: its colliders there, the union of their bounds,
    // the layers they are on and the layers its triggers look for.
    public readonly List<ColliderEntry> SweepMembers = new(4);

    public JBoundingBox SweepBox;

    public uint SweepLayers;

    public uint SweepSeeks;

    // The simulated frame's axes at move stamp FrameAxesStamp, shared by the colliders not turned within the body.
    public Vector3 FrameAxisX;

    public Vector3 FrameAxisY;

    public Vector3 FrameAxisZ;

    public int FrameAxesStamp = -1;
}

/// <summary>One collider component and its shape in the physics world.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(PhysicsWorld physics, Collider component, int id)
    {
        Physics = physics;
        Component = component;
        Id = id;
    }

    public readonly PhysicsWorld Physics;

    public readonly Collider Component;

    /// <summary>
    /// Registration order: breaks ties so that pairs and events come out in a repeatable order. An entry readied
    /// ahead takes its number when its collider registers, so it stands in the order where it would have.
    /// </summary>
    public int Id;

    /// <summary>Made ahead for a collider whose object has not been shown yet (see <see cref="PhysicsWorld.Ready"/>).</summary>
    public bool Readied;

    /// <summary>
    /// A trigger's shape kept while it is out of the world (or made ahead), used again when it joins with the
    /// same kind and size. Only triggers: they never enter the library, so its shapes stay as they were.
    /// </summary>
    public ColliderShape? SpareShape;

    public BodyEntry? Owner;

    /// <summary>Alive and shown, so it takes part in physics.</summary>
    public bool InWorld;

    public bool Removed;

    public bool CheckDirty;

    /// <summary>Trigger flag as read when the collider joined its body.</summary>
    public bool IsTrigger;

    /// <summary>Layer as read when the collider joined its body (0 when it was out of range).</summary>
    public int Layer;

    /// <summary>Shape placed in the simulated frame of <see cref="Owner"/>; null while out of the world or degenerate.</summary>
    public ColliderShape? Shape;

    /// <summary>Unit-density volume of the unscaled shape (mass weight for the centre of mass).</summary>
    public float Volume;

    /// <summary>Half extents of the unscaled shape's own box.</summary>
    public Vector3 HalfExtents;

    /// <summary>Centre of the shape in the owner's simulated frame.</summary>
    public Vector3 LocalCentre;

    public bool Attached;

    /// <summary>A trigger volume in the world's list of triggers (it has a usable shape).</summary>
    public bool Listed;

    /// <summary>The trigger volume has been placed at least once, so its <see cref="Box"/> holds.</summary>
    public bool Placed;

    /// <summary>The trigger volume must be placed again at the next step, moved or not.</summary>
    public bool VolumeDirty;

    /// <summary>
    /// Exact world bounds: a trigger's as last placed; a solid's as the physics library last put it, copied when
    /// the step's pairs are sought.
    /// </summary>
    public JBoundingBox Box;

    /// <summary>The world box of the shape (centre, unit axes, half extents) for the closed-form overlap tests.</summary>
    public Vector3 WorldCentre;

    public Vector3 WorldAxisX;

    public Vector3 WorldAxisY;

    public Vector3 WorldAxisZ;

    public Vector3 WorldHalf;

    /// <summary>The body and its move stamp the world box was worked out for; a move or a rebuild renews the stamp.</summary>
    public BodyEntry? WorldBoxOwner;

    public int WorldBoxStamp = -1;

    /// <summary>
    /// A moving collider's static neighbours: the static colliders whose bounds meet <see cref="NearBox"/>, found
    /// with the static grids of version <see cref="NearVersion"/>.
    /// </summary>
    public List<ColliderEntry>? NearStatics;

    public JBoundingBox NearBox;

    public int NearVersion = -1;

    /// <summary>
    /// The static-grid version in which this static trigger was found too wide for the grid's cells (the road's
    /// surface over the whole city): its pairs are sought among all moving colliders directly.
    /// </summary>
    public int WideVersion = -1;

    /// <summary>Where a trigger's pairs sit in the pair list of step <see cref="PairStep"/>.</summary>
    public int PairStart;

    public int PairCount;

    public int PairStep = -1;

    /// <summary>A trigger's place in the world's list of triggers, which orders its pairs among the others'.</summary>
    public int TriggerIndex;

    /// <summary>A trigger's colliders whose bounds meet its own this step, waiting for the exact test.</summary>
    public List<ColliderEntry>? Candidates;

    /// <summary>The last grid lookup that met this collider, so one lookup counts it once.</summary>
    public int SeenByLookup;

    public bool WarnedDegenerate;

    // Pose of the collider's object in the owner object's unscaled frame, and its lossy scale.
    public Vector3 RelPos;

    public Quaternion RelRot = Quaternion.Identity;

    public Vector3 RelScale = Vector3.One;
}

/// <summary>The physics entries that live on one object.</summary>
internal sealed class ObjectNode
{
    public ObjectNode(PhysicsWorld physics)
    {
        Physics = physics;
    }

    public readonly PhysicsWorld Physics;

    public BodyEntry? Body;

    public BodyEntry? Implicit;

    /// <summary>A holder made ahead, or dropped when the object's colliders left the world: the next one used.</summary>
    public BodyEntry? SpareImplicit;

    public readonly List<ColliderEntry> Colliders = new(1);

    public bool IsEmpty => Body is null && Implicit is null && Colliders.Count == 0;
}

/// <summary>A collider's shape, tagged with its entry so what the library hands back leads straight to it.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape shape, ColliderEntry entry) : base(shape, JVector.Zero, JMatrix.Identity)
    {
        Entry = entry;
    }

    public ColliderEntry Entry { get; }
}
