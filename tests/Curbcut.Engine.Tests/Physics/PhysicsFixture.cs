using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Physics;

namespace Curbcut.Engine.Tests.Physics;

/// <summary>A headless world with physics, stepped one fixed step per frame.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsFixture()
    {
        Log.AddSink(Lines);
        World = new World(Log) { RethrowExceptions = true };
        Physics = new PhysicsWorld(World);
        World.Physics = Physics;
    }

    public Logger Log { get; } = new();

    public CapturingLogSink Lines { get; } = new();

    public World World { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Runs <paramref name="n"/> frames of exactly one physics step each.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            World.Frame(Step);
        }
    }

    /// <summary>Runs <see cref="Advance.FramesFor"/> steps: at least <paramref name="seconds"/> of simulated time.</summary>
    public void Seconds(double seconds) => Steps(Advance.FramesFor(seconds, Step));

    /// <summary>Runs steps until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="limitSeconds"/>.</summary>
    public void Until(Func<bool> condition, double limitSeconds, string what) =>
        Advance.Until(condition, limitSeconds, what, () => World.Frame(Step), Step);

    public GameObject Ground(float top = 0f, float size = 40f)
    {
        GameObject g = World.CreateObject("Ground");
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        return g;
    }

    public GameObject Box(string name, Vector3 position, Vector3 size, BodyKind kind = BodyKind.Dynamic,
        bool trigger = false, bool gravity = true, GameObject? parent = null)
    {
        GameObject o = World.CreateObject(name, parent);
        o.Transform.Position = position;
        o.AddComponent(new RigidBody { Kind = kind, UseGravity = gravity });
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        o.AddComponent<TriggerLog>();
        return o;
    }

    /// <summary>A collider without a rigid body: static.</summary>
    public GameObject Zone(string name, Vector3 position, Vector3 size, bool trigger = true)
    {
        GameObject o = World.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        o.AddComponent<TriggerLog>();
        return o;
    }

    /// <summary>Where the simulation holds the object of a collider (its body's frame, back in object terms).</summary>
    public static Vector3 SimulatedPosition(Collider c)
    {
        var entry = (ColliderEntry)c.Handle!;
        BodyEntry owner = entry.Owner!;
        Quaternion rot = owner.FrameRot.ToNumerics();
        return owner.FramePos.ToNumerics() - Vector3.Transform(owner.Com, rot);
    }

    public void Dispose() => Physics.Dispose();
}

/// <summary>Records the trigger hooks its object receives.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<(TriggerPhase Phase, Collider Other, long Frame)> Events = new();

    /// <summary>Runs inside the enter hook (tests use it to hide or destroy things mid-dispatch).</summary>
    public Action<Collider>? OnEnter;

    public IEnumerable<TriggerPhase> Phases => Events.Select(e => e.Phase);

    /// <summary>The phases as a compact string: "E" enter, "s" stay, "X" exit, stays of a run collapsed to one.</summary>
    public string Summary => Summarise(Events);

    /// <summary><see cref="Summary"/> of the events whose other collider is on <paramref name="other"/>.</summary>
    public string SummaryWith(GameObject other) => Summarise(Events.Where(e => e.Other.GameObject == other));

    private static string Summarise(IEnumerable<(TriggerPhase Phase, Collider Other, long Frame)> events)
    {
        var sb = new System.Text.StringBuilder();
        foreach ((TriggerPhase phase, _, _) in events)
        {
            char ch = phase switch { TriggerPhase.Enter => 'E', TriggerPhase.Stay => 's', _ => 'X' };
            if (ch == 's' && sb.Length > 0 && sb[^1] == 's')
            {
                continue;
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    public int Count(TriggerPhase phase) => Events.Count(e => e.Phase == phase);

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add((TriggerPhase.Enter, other, World.Clock.FrameCount));
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other) =>
        Events.Add((TriggerPhase.Stay, other, World.Clock.FrameCount));

    protected internal override void OnTriggerExit(Collider other) =>
        Events.Add((TriggerPhase.Exit, other, World.Clock.FrameCount));
}
