/*
 * Records what a physics world is given at each step and plays it back in a new world without the
 * game. Attach hooks the world's PreStep and PostStep events and fills the lists, Replay walks
 * them, and Save and Load carry them through a binary file. Added, Removed and Moves are flat
 * lists shared by all steps, and each Step holds the start and exclusive end of its own slice in
 * them. A body is identified by its index in Plans, which is never reused: a body whose kind or
 * shapes change leaves and joins again under a new index.
 */
using System.Reflection;
using Jitter2;
using Curbcut.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RigidBody = Jitter2.Dynamics.RigidBody;

namespace Curbcut.Bench;

/// <summary>
/// What the library was given at every step of a played level: its bodies with their shapes, each moving body's
/// pose and velocities as the step began, the bodies that joined or left, and the contacts and islands the step
/// left. A bare world replays it to do the same physics work as the game without the game around it: the same
/// shapes in the same places, the chair rolling over the same ground, awake when the game's is, and the cars
/// driven along the same paths, so the library meets the same contacts.
/// </summary>
internal sealed class PhysicsTrace
{
    /// <summary>One shape of a body: its kind, up to three sizes, and the offset and matrix it is placed with.</summary>
    internal readonly record struct ShapePlan(byte Kind, float A, float B, float C, bool Placed, JVector Translation, JMatrix Transformation);

    /// <summary>A body as it joined the library: its kind, shapes, surface and first pose.</summary>
    internal sealed record BodyPlan(MotionType Kind, ShapePlan[] Shapes, float Friction, float Restitution, bool Gravity, JVector Position, JQuaternion Orientation);

    /// <summary>A body's state as a step began.</summary>
    internal readonly record struct Move(int Body, JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity, bool Active);

    /// <summary>One step: the frame it ran in (from the level's load), where its changes start in the flat lists, and what it left.</summary>
    internal readonly record struct Step(int Frame, int Added, int AddedEnd, int Removed, int RemovedEnd, int Moves, int MovesEnd, int Contacts, int Islands);

    /// <summary>
    /// Attach overwrites this at every step and Replay uses the one value for all steps, so a trace
    /// stands for a run on a fixed step.
    /// </summary>
    public float StepSeconds = 0.02f;
    /// <summary>
    /// This and the next three settings are copied once, when recording starts; a later change in
    /// the game's world is not recorded.
    /// </summary>
    public JVector Gravity;
    public int SubstepCount;
    public (int Solver, int Relaxation) SolverIterations;
    public bool AuxiliaryContacts;
    /// <summary>
    /// Only ever appended to while recording, since the index of a plan is the body's id in Added,
    /// Removed and Moves.
    /// </summary>
    public readonly List<BodyPlan> Plans = new();
    public readonly List<Step> Steps = new();
    public readonly List<int> Added = new();
    public readonly List<int> Removed = new();
    public readonly List<Move> Moves = new();

    /// <summary>
    /// The field is private, so it is found by name. Renaming it in PhysicsWorld still compiles and
    /// fails only here, at run time.
    /// </summary>
    private static readonly FieldInfo s_native = typeof(PhysicsWorld).GetField("_native", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("the simulation keeps its library world elsewhere now; the trace needs it");

    /// <summary>The library world a simulation runs on.</summary>
    internal static Jitter2.World NativeOf(PhysicsWorld physics) => (Jitter2.World)s_native.GetValue(physics)!;

    /// <summary>Starts recording <paramref name="native"/>'s steps; <paramref name="frame"/> answers the frame a step runs in.</summary>
    public static PhysicsTrace Attach(Jitter2.World native, Func<int> frame)
    {
        var trace = new PhysicsTrace
        {
            Gravity = native.Gravity,
            SubstepCount = native.SubstepCount,
            SolverIterations = native.SolverIterations,
            AuxiliaryContacts = native.EnableAuxiliaryContactPoints,
        };
        // The bodies in the library as of the last step, each with its id, the shapes and kind it
        // was planned with, and the pose last recorded.
        var known = new Dictionary<RigidBody, (int Id, RigidBodyShape[] Shapes, MotionType Kind, JVector Pos, JQuaternion Ori)>();
        // These two are kept between steps and cleared for each one, so that recording does not
        // allocate new collections every step.
        var seen = new HashSet<RigidBody>();
        var gone = new List<RigidBody>();
        // These carry the slice starts and the frame from the PreStep handler to the PostStep
        // handler, which closes the step.
        int added = 0, removed = 0, moves = 0, stepFrame = 0;
        native.PreStep += dt =>
        {
            trace.StepSeconds = dt.StepDt;
            stepFrame = frame();
            // The slices start at the current counts. With 12 entries in Added and 2 bodies
            // joining now, the step gets Added 12 and AddedEnd 14.
            added = trace.Added.Count;
            removed = trace.Removed.Count;
            moves = trace.Moves.Count;
            seen.Clear();
            foreach (RigidBody n in native.RigidBodies)
            {
                // The null body is the library's own, and the replay's world has one already, so
                // it is not recorded.
                if (n == native.NullBody)
                {
                    continue;
                }
                seen.Add(n);
                // A body counts as new when it is unknown, or when its motion type or shape list
                // is no longer what its plan says.
                bool fresh = !known.TryGetValue(n, out var k) || k.Kind != n.MotionType || !SameShapes(k.Shapes, n);
                if (fresh)
                {
                    // For an unknown body the failed lookup leaves k at its default, with null
                    // Shapes, so a removal is written only for a body that had an earlier id.
                    if (k.Shapes is not null)
                    {
                        trace.Removed.Add(k.Id);
                    }
                    // The id is read from Plans.Count before the plan is added, so it equals the
                    // plan's index.
                    k = (trace.Plans.Count, n.Shapes.ToArray(), n.MotionType, n.Position, n.Orientation);
                    trace.Plans.Add(new BodyPlan(n.MotionType, n.Shapes.Select(PlanOf).ToArray(), n.Friction, n.Restitution,
                        n.AffectedByGravity, n.Position, n.Orientation));
                    trace.Added.Add(k.Id);
                    known[n] = k;
                }
                // Moving bodies every step; scenery only when the game placed it somewhere else.
                if (n.MotionType != MotionType.Static || (!fresh && (k.Pos != n.Position || k.Ori != n.Orientation)))
                {
                    // A static body that has just joined is not listed here, as its plan already
                    // holds its pose. A moving body is listed even in the step it joins, because
                    // the plan holds no velocity or activation.
                    trace.Moves.Add(new Move(k.Id, n.Position, n.Orientation, n.Velocity, n.AngularVelocity, n.IsActive));
                    // The recorded pose becomes the new baseline, so scenery placed elsewhere is
                    // written once and not again at each later step.
                    known[n] = k with { Pos = n.Position, Ori = n.Orientation };
                }
            }
            gone.Clear();
            // Bodies known from before but not met in this step have left the library. They are
            // gathered first, so that known is not changed while its keys are walked.
            foreach (RigidBody n in known.Keys)
            {
                if (!seen.Contains(n))
                {
                    gone.Add(n);
                }
            }
            foreach (RigidBody n in gone)
            {
                trace.Removed.Add(known[n].Id);
                known.Remove(n);
            }
        };
        // Runs after the step, so contacts and islands are those the step left, and the slice ends
        // are the counts the PreStep handler reached.
        native.PostStep += _ => trace.Steps.Add(new Step(stepFrame, added, trace.Added.Count, removed, trace.Removed.Count,
            moves, trace.Moves.Count, native.RawData.ActiveContacts.Length, native.Islands.ActiveCount));
        return trace;
    }

    /// <summary>
    /// Compares the shape objects themselves, in order. Equal sizes in a new object count as a
    /// change, and the same objects in another order do too.
    /// </summary>
    private static bool SameShapes(RigidBodyShape[] was, RigidBody n)
    {
        if (was.Length != n.Shapes.Count)
        {
            return false;
        }
        for (int i = 0; i < was.Length; i++)
        {
            if (!ReferenceEquals(was[i], n.Shapes[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Takes one TransformedShape wrapper off, if there is one, and keeps its offset and matrix; a
    /// bare shape gets zero and identity and is marked as not placed.
    /// </summary>
    private static ShapePlan PlanOf(RigidBodyShape s)
    {
        (RigidBodyShape inner, bool placed, JVector t, JMatrix m) = s is TransformedShape ts
            ? (ts.OriginalShape, true, ts.Translation, ts.Transformation)
            : (s, false, JVector.Zero, JMatrix.Identity);
        // The kind numbers and the order of the sizes are a contract with ShapeOf. A cylinder
        // stores height then radius, while a capsule stores radius then length. Another shape type
        // throws while recording, so a new one needs a case in both methods.
        return inner switch
        {
            BoxShape b => new ShapePlan(0, b.Size.X, b.Size.Y, b.Size.Z, placed, t, m),
            SphereShape sp => new ShapePlan(1, sp.Radius, 0, 0, placed, t, m),
            CapsuleShape c => new ShapePlan(2, c.Radius, c.Length, 0, placed, t, m),
            CylinderShape cy => new ShapePlan(3, cy.Height, cy.Radius, 0, placed, t, m),
            _ => throw new NotSupportedException($"no bare copy of a {inner.GetType().Name}"),
        };
    }

    /// <summary>
    /// Makes a new shape from a plan. Every kind other than 0, 1 and 2 becomes a cylinder, so a new
    /// kind needs its own case before the last.
    /// </summary>
    private static RigidBodyShape ShapeOf(ShapePlan p)
    {
        RigidBodyShape inner = p.Kind switch
        {
            0 => new BoxShape(p.A, p.B, p.C),
            1 => new SphereShape(p.A),
            2 => new CapsuleShape(p.A, p.B),
            _ => new CylinderShape(p.A, p.B),
        };
        return p.Placed ? new TransformedShape(inner, p.Translation, p.Transformation) : inner;
    }

    /// <summary>
    /// The bare program replaying the trace: <paramref name="components"/> ticked each of <paramref name="frames"/>
    /// frames and the library stepped as often as the game stepped it, in the same frames, its world built first;
    /// answers its seconds. <paramref name="counts"/>, when given, receives each step's contacts and islands.
    /// </summary>
    public double Replay(int components, int frames, List<(int Contacts, int Islands)>? counts = null) =>
        Replay(components, frames, out _, counts);

    /// <summary>As <see cref="Replay(int, int, List{ValueTuple{int, int}})"/>, with the seconds spent in the library's own steps.</summary>
    public double Replay(int components, int frames, out double librarySeconds, List<(int Contacts, int Islands)>? counts = null)
    {
        long library = 0;
        // The total starts here, so it includes making the tickers and the world and, at the end,
        // disposing of it.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var tickers = new List<HeadlessRatio.Ticker>(components);
        for (int i = 0; i < components; i++)
        {
            tickers.Add(new HeadlessRatio.Ticker());
        }
        // The solve mode is set here and is not part of the trace; the other settings come from
        // it.
        var world = new Jitter2.World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = Gravity,
            SubstepCount = SubstepCount,
            SolverIterations = SolverIterations,
            EnableAuxiliaryContactPoints = AuxiliaryContacts,
        };
        PhysicsWorld.KeepContactPairsFew(world);
        PhysicsWorld.PrepareContacts(world);
        // Indexed by plan id; an entry is null before its body joins and after it leaves.
        var bodies = new RigidBody?[Plans.Count];
        int s = 0;
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < tickers.Count; i++)
            {
                tickers[i].Frame((float)(1.0 / 60.0));
            }
            // Runs the steps due by this frame, and in the last frame all that remain, so no
            // recorded step is dropped. Steps recorded in frames 0, 2 and 2 run as one, none and
            // two over three frames; with only two frames, the second runs both that are left.
            while (s < Steps.Count && (Steps[s].Frame <= f || f == frames - 1))
            {
                Step step = Steps[s++];
                // Removals come first, so a body that was planned again loses its old copy before
                // the new one joins. Moves come last, as they may name a body added in this same
                // step.
                for (int i = step.Removed; i < step.RemovedEnd; i++)
                {
                    world.Remove(bodies[Removed[i]]!);
                    bodies[Removed[i]] = null;
                }
                for (int i = step.Added; i < step.AddedEnd; i++)
                {
                    bodies[Added[i]] = Create(world, Plans[Added[i]]);
                }
                for (int i = step.Moves; i < step.MovesEnd; i++)
                {
                    Move m = Moves[i];
                    RigidBody b = bodies[m.Body]!;
                    // The pose is written only where it differs from the recorded one, so a body
                    // the replay has already brought to the right place is not moved again.
                    if (b.Position != m.Position)
                    {
                        b.Position = m.Position;
                    }
                    if (b.Orientation != m.Orientation)
                    {
                        b.Orientation = m.Orientation;
                    }
                    if (b.MotionType != MotionType.Static)
                    {
                        b.Velocity = m.Velocity;
                        b.AngularVelocity = m.AngularVelocity;
                        // Activation is matched after pose and velocities, so the recorded state
                        // is the last one set before the step.
                        if (b.IsActive != m.Active)
                        {
                            b.SetActivationState(m.Active);
                        }
                    }
                }
                // Only the step itself is timed here; the joins, removals and moves above count in
                // the total alone.
                long before = System.Diagnostics.Stopwatch.GetTimestamp();
                world.Step(StepSeconds, multiThread: false);
                library += System.Diagnostics.Stopwatch.GetTimestamp() - before;
                // Taken at the same point as in Attach's PostStep handler, so each entry can be
                // held against the Contacts and Islands of its Step.
                counts?.Add((world.RawData.ActiveContacts.Length, world.Islands.ActiveCount));
            }
        }
        world.Dispose();
        librarySeconds = (double)library / System.Diagnostics.Stopwatch.Frequency;
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Writes the trace for a bare process of its own.</summary>
    public void Save(string path)
    {
        // The file has no header or field names: its meaning lies only in the order and width of
        // the writes, which Load must repeat exactly.
        using var w = new BinaryWriter(File.Create(path));
        w.Write(StepSeconds);
        Write(w, Gravity);
        w.Write(SubstepCount);
        w.Write(SolverIterations.Solver);
        w.Write(SolverIterations.Relaxation);
        w.Write(AuxiliaryContacts);
        // Each list is preceded by its count, which tells Load where it ends.
        w.Write(Plans.Count);
        foreach (BodyPlan p in Plans)
        {
            w.Write((int)p.Kind);
            w.Write(p.Friction);
            w.Write(p.Restitution);
            w.Write(p.Gravity);
            Write(w, p.Position);
            Write(w, p.Orientation);
            w.Write(p.Shapes.Length);
            foreach (ShapePlan s in p.Shapes)
            {
                // The kind is a byte here, while the body's kind above is written as an int; Load
                // reads them back at those widths.
                w.Write(s.Kind);
                w.Write(s.A);
                w.Write(s.B);
                w.Write(s.C);
                w.Write(s.Placed);
                Write(w, s.Translation);
                JMatrix m = s.Transformation;
                // Row by row, the order in which Load hands the nine values to the JMatrix
                // constructor.
                foreach (float v in new[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 })
                {
                    w.Write(v);
                }
            }
        }
        WriteInts(w, Added);
        WriteInts(w, Removed);
        w.Write(Moves.Count);
        foreach (Move m in Moves)
        {
            w.Write(m.Body);
            Write(w, m.Position);
            Write(w, m.Orientation);
            Write(w, m.Velocity);
            Write(w, m.AngularVelocity);
            w.Write(m.Active);
        }
        w.Write(Steps.Count);
        foreach (Step s in Steps)
        {
            // The nine ints follow the order of Step's constructor parameters, which Load fills
            // directly from the file.
            foreach (int v in new[] { s.Frame, s.Added, s.AddedEnd, s.Removed, s.RemovedEnd, s.Moves, s.MovesEnd, s.Contacts, s.Islands })
            {
                w.Write(v);
            }
        }
    }

    /// <summary>Reads a trace <see cref="Save"/> wrote.</summary>
    public static PhysicsTrace Load(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // C# runs object initialisers and arguments from left to right, so the reads happen in the
        // order written. Reordering them here, or the parameters of Move or Step, would mix up the
        // fields without a compile error.
        var t = new PhysicsTrace { StepSeconds = r.ReadSingle(), Gravity = ReadVector(r), SubstepCount = r.ReadInt32() };
        t.SolverIterations = (r.ReadInt32(), r.ReadInt32());
        t.AuxiliaryContacts = r.ReadBoolean();
        int plans = r.ReadInt32();
        for (int i = 0; i < plans; i++)
        {
            var kind = (MotionType)r.ReadInt32();
            float friction = r.ReadSingle(), restitution = r.ReadSingle();
            bool gravity = r.ReadBoolean();
            JVector pos = ReadVector(r);
            JQuaternion ori = ReadQuaternion(r);
            var shapes = new ShapePlan[r.ReadInt32()];
            for (int k = 0; k < shapes.Length; k++)
            {
                byte sk = r.ReadByte();
                float a = r.ReadSingle(), b = r.ReadSingle(), c = r.ReadSingle();
                bool placed = r.ReadBoolean();
                JVector tr = ReadVector(r);
                var m = new JMatrix(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                shapes[k] = new ShapePlan(sk, a, b, c, placed, tr, m);
            }
            t.Plans.Add(new BodyPlan(kind, shapes, friction, restitution, gravity, pos, ori));
        }
        ReadInts(r, t.Added);
        ReadInts(r, t.Removed);
        int moves = r.ReadInt32();
        for (int i = 0; i < moves; i++)
        {
            t.Moves.Add(new Move(r.ReadInt32(), ReadVector(r), ReadQuaternion(r), ReadVector(r), ReadVector(r), r.ReadBoolean()));
        }
        int steps = r.ReadInt32();
        for (int i = 0; i < steps; i++)
        {
            t.Steps.Add(new Step(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(),
                r.ReadInt32(), r.ReadInt32(), r.ReadInt32()));
        }
        return t;
    }

    private static void Write(BinaryWriter w, JVector v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    /// <summary>
    /// Four floats with W last, the order ReadQuaternion passes to the constructor.
    /// </summary>
    private static void Write(BinaryWriter w, JQuaternion q)
    {
        w.Write(q.X);
        w.Write(q.Y);
        w.Write(q.Z);
        w.Write(q.W);
    }

    private static JVector ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static JQuaternion ReadQuaternion(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteInts(BinaryWriter w, List<int> v)
    {
        w.Write(v.Count);
        foreach (int i in v)
        {
            w.Write(i);
        }
    }

    /// <summary>
    /// Appends to the list it is given, so the indices in the steps hold only if that list starts
    /// empty, as it does in a new trace.
    /// </summary>
    private static void ReadInts(BinaryReader r, List<int> into)
    {
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++)
        {
            into.Add(r.ReadInt32());
        }
    }

    /// <summary>
    /// Builds a body at the pose it joined with. Velocity and activation are not set here; Replay
    /// applies them from the step's moves.
    /// </summary>
    private static RigidBody Create(Jitter2.World world, BodyPlan p)
    {
        RigidBody b = world.CreateRigidBody();
        // The kind first, as the game makes its bodies: shapes added to a body already static join the library's
        // tree as resting ones.
        b.MotionType = p.Kind;
        foreach (ShapePlan s in p.Shapes)
        {
            // Mass and inertia are worked out from the shapes for dynamic bodies only; static and
            // kinematic ones keep what they have.
            b.AddShape(ShapeOf(s), p.Kind == MotionType.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        }
        b.Position = p.Position;
        b.Orientation = p.Orientation;
        b.Friction = p.Friction;
        b.Restitution = p.Restitution;
        b.AffectedByGravity = p.Gravity;
        return b;
    }
}
