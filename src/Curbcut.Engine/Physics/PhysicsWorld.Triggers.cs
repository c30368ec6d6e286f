using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Curbcut.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>How far a trigger volume may move before the broad-phase tree must be told.</summary>
    private const float TriggerMargin = 1f;

    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<ColliderEntry> _sorted = new();
    private readonly List<ColliderEntry> _moving = new();
    private readonly List<(int Order, ColliderEntry Other)> _staticHits = new();
    private readonly TriggerGrid _staticGrid = new();
    private readonly List<ColliderEntry> _gridMembers = new();
    private readonly List<JBoundingBox> _gridBoxes = new();
    private readonly List<ColliderEntry> _near = new();
    private readonly ProxySink _candidateSink;
    private List<TriggerPair> _pairs = new();
    private List<TriggerPair> _previousPairs = new();
    private HashSet<long> _pairKeys = new();
    private HashSet<long> _previousKeys = new();

    private readonly record struct TriggerPair(ColliderEntry A, ColliderEntry B, long Key);

    /// <summary>
    /// Moves the trigger volumes whose body moved this step (or that just joined). The tree holds each volume's
    /// bounds grown by <see cref="TriggerMargin"/>, so a moving volume is re-inserted only every few steps.
    /// </summary>
    private void UpdateTriggerVolumes()
    {
        DynamicTree tree = _native.DynamicTree;
        foreach (ColliderEntry t in _triggers)
        {
            BodyEntry owner = t.Owner!;
            if (!t.ProxyDirty && owner.MovedStamp != _stamp)
            {
                continue;
            }
            t.ProxyDirty = false;
            TriggerProxy proxy = t.Proxy!;
            proxy.Box = Bounds(t, owner);
            if (proxy.InTree && proxy.Fat.Contains(proxy.Box) == JBoundingBox.ContainmentType.Contains)
            {
                continue;
            }
            JVector margin = new(TriggerMargin, TriggerMargin, TriggerMargin);
            proxy.Fat = new JBoundingBox(proxy.Box.Min - margin, proxy.Box.Max + margin);
            if (proxy.InTree)
            {
                tree.Update(proxy);
            }
            else
            {
                tree.AddProxy(proxy, false);
                proxy.InTree = true;
            }
        }
    }

    /// <summary>
    /// World bounds of a trigger: its local box carried through the shape's linear map and the body's pose. Exact
    /// for boxes, a little generous for turned round shapes, which the exact overlap test then settles.
    /// </summary>
    private static JBoundingBox Bounds(ColliderEntry t, BodyEntry owner)
    {
        Quaternion frame = owner.FrameRot.ToNumerics();
        Quaternion rot = frame * t.RelRot;
        Vector3 h = t.HalfExtents * t.RelScale;
        Vector3 x = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rot) * h.X);
        Vector3 y = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rot) * h.Y);
        Vector3 z = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rot) * h.Z);
        Vector3 half = x + y + z;
        Vector3 centre = owner.FramePos.ToNumerics() + Vector3.Transform(t.LocalCentre, frame);
        return new JBoundingBox((centre - half).ToJitter(), (centre + half).ToJitter());
    }

    /// <summary>This step's overlapping pairs: each trigger against what its bounds touch, exactly tested.</summary>
    private void FindPairs()
    {
        (_pairs, _previousPairs) = (_previousPairs, _pairs);
        (_pairKeys, _previousKeys) = (_previousKeys, _pairKeys);
        _pairs.Clear();
        _pairKeys.Clear();
        if (_triggers.Count == 0)
        {
            return;
        }
        DynamicTree tree = _native.DynamicTree;
        ProxySink sink = _candidateSink;
        GatherMoving();
        for (int i = 0; i < _triggers.Count; i++)
        {
            _triggers[i].TriggerOrder = i;
        }
        GatherStaticHits();
        int hit = 0;
        foreach (ColliderEntry t in _triggers)
        {
            BodyEntry owner = t.Owner!;
            _sorted.Clear();
            if (owner.IsStatic)
            {
                while (hit < _staticHits.Count && _staticHits[hit].Order == t.TriggerOrder)
                {
                    _sorted.Add(_staticHits[hit].Other);
                    hit++;
                }
            }
            else
            {
                _candidates.Clear();
                tree.Query(ref sink, in t.Proxy!.Box);
                foreach (IDynamicTreeProxy p in _candidates)
                {
                    ColliderEntry? c = p switch
                    {
                        ColliderShape s => s.Entry,
                        TriggerProxy tp => tp.Entry,
                        _ => null,
                    };
                    if (c is not null)
                    {
                        Consider(t, c);
                    }
                }
            }
            SortCandidates();
            bool unturnedBox = IsUnturnedBox(t, owner);
            foreach (ColliderEntry c in _sorted)
            {
                BodyEntry other = c.Owner!;
                // Within an unturned box's bounds is within the box: the exact test has nothing to add. The road's
                // "Surface" and the traffic zones hold most wheels and cars whole.
                bool inside = unturnedBox
                    && t.Proxy!.Box.Contains(c.Proxy?.Box ?? c.Shape!.WorldBoundingBox) == JBoundingBox.ContainmentType.Contains;
                if (!inside && !NarrowPhase.Overlap(t.Shape!, c.Shape!, owner.FrameRot, other.FrameRot, owner.FramePos, other.FramePos))
                {
                    continue;
                }
                long key = ((long)t.Id << 32) | (uint)c.Id;
                if (_pairKeys.Add(key))
                {
                    _pairs.Add(new TriggerPair(t, c, key));
                }
            }
        }
        _candidates.Clear();
        _sorted.Clear();
        _moving.Clear();
        _staticHits.Clear();
    }

    /// <summary>True when the trigger is a box lined up with the world's axes, so its bounds are exactly its volume.</summary>
    private static bool IsUnturnedBox(ColliderEntry t, BodyEntry owner)
    {
        if (t.Component is not BoxCollider)
        {
            return false;
        }
        Quaternion q = owner.FrameRot.ToNumerics() * t.RelRot;
        const float eps = 1e-6f;
        return MathF.Abs(q.X) < eps && MathF.Abs(q.Y) < eps && MathF.Abs(q.Z) < eps;
    }

    /// <summary>Queues <paramref name="c"/> for the exact test against trigger <paramref name="t"/> when the pair can count.</summary>
    private void Consider(ColliderEntry t, ColliderEntry c)
    {
        if (Accepts(t, c))
        {
            InsertById(c);
        }
    }

    /// <summary>True when trigger <paramref name="t"/> and collider <paramref name="c"/> may pair and their bounds meet.</summary>
    private static bool Accepts(ColliderEntry t, ColliderEntry c)
    {
        BodyEntry owner = t.Owner!;
        if (c == t || c.Owner is null || c.Owner == owner || c.Shape is null)
        {
            return false;
        }
        // Two triggers find each other; the pair is taken from the one registered first.
        if (c.IsTrigger && c.Id < t.Id)
        {
            return false;
        }
        if (owner.IsStatic && c.Owner.IsStatic)
        {
            return false;
        }
        // The tree holds roomy bounds; the exact ones settle most near misses before the costly test.
        JBoundingBox other = c.Proxy?.Box ?? c.Shape.WorldBoundingBox;
        return !JBoundingBox.Disjoint(t.Proxy!.Box, other);
    }

    /// <summary>
    /// The static triggers each moving collider touches, found from the collider's side through a grid of the
    /// static triggers on the ground: a static trigger can only be reached by what moves, and testing each against
    /// every moving collider, or querying the tree from it over all the scenery it covers (the road's "Surface"
    /// covers the whole city), costs far more. Sorted by trigger, then collider, as the pairs are made.
    /// </summary>
    private void GatherStaticHits()
    {
        _staticHits.Clear();
        RefreshStaticGrid();
        foreach (ColliderEntry c in _moving)
        {
            _near.Clear();
            _staticGrid.Gather(c.Proxy?.Box ?? c.Shape!.WorldBoundingBox, _near);
            foreach (ColliderEntry t in _near)
            {
                if (Accepts(t, c))
                {
                    _staticHits.Add((t.TriggerOrder, c));
                }
            }
        }
        _near.Clear();
        _staticHits.Sort(s_byTriggerThenId);
    }

    /// <summary>Rebuilds the grid of static triggers when one came, went or moved since it was built.</summary>
    private void RefreshStaticGrid()
    {
        int count = 0;
        bool changed = false;
        foreach (ColliderEntry t in _triggers)
        {
            if (!t.Owner!.IsStatic)
            {
                continue;
            }
            changed |= count >= _gridMembers.Count || _gridMembers[count] != t || !_gridBoxes[count].Equals(t.Proxy!.Box);
            count++;
        }
        if (!changed && count == _gridMembers.Count)
        {
            return;
        }
        _gridMembers.Clear();
        _gridBoxes.Clear();
        _staticGrid.Clear();
        foreach (ColliderEntry t in _triggers)
        {
            if (t.Owner!.IsStatic)
            {
                _gridMembers.Add(t);
                _gridBoxes.Add(t.Proxy!.Box);
                _staticGrid.Add(t, t.Proxy.Box);
            }
        }
    }

    private static readonly Comparison<(int Order, ColliderEntry Other)> s_byTriggerThenId =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Other.Id.CompareTo(b.Other.Id);

    /// <summary>The colliders of moving bodies that are in the broad phase now: what a tree query could return of them.</summary>
    private void GatherMoving()
    {
        _moving.Clear();
        foreach (ColliderEntry c in _colliders)
        {
            BodyEntry? b = c.Owner;
            if (b is null || b.IsStatic || c.Shape is null || !c.InWorld)
            {
                continue;
            }
            bool inTree = c.IsTrigger ? c.Proxy is { InTree: true } : c.Attached && b.InWorld && b.Native is not null;
            if (inTree)
            {
                _moving.Add(c);
            }
        }
        _moving.Sort(s_byId);
    }

    // The tree answers in its own order; sorting keeps events in the same order run after run.
    private void InsertById(ColliderEntry c) => _sorted.Add(c);

    private static readonly Comparison<ColliderEntry> s_byId = static (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>
    /// Puts a trigger's candidates in the order they were registered, so events come out the same on every run.
    /// Gathered from the moving colliders they mostly are in order already; inserting each in place instead
    /// costs a shift of the list per candidate, which a trigger over the whole city pays for every wheel and car.
    /// </summary>
    private void SortCandidates()
    {
        for (int i = 1; i < _sorted.Count; i++)
        {
            if (_sorted[i - 1].Id > _sorted[i].Id)
            {
                _sorted.Sort(s_byId);
                return;
            }
        }
    }

    private void RaiseEvents()
    {
        foreach (TriggerPair p in _previousPairs)
        {
            if (!_pairKeys.Contains(p.Key))
            {
                Raise(p.A, TriggerPhase.Exit, p.B);
                Raise(p.B, TriggerPhase.Exit, p.A);
            }
        }
        foreach (TriggerPair p in _pairs)
        {
            TriggerPhase phase = _previousKeys.Contains(p.Key) ? TriggerPhase.Stay : TriggerPhase.Enter;
            Raise(p.A, phase, p.B);
            // The first side's handlers may have hidden or destroyed the second; Raise checks again.
            Raise(p.B, phase, p.A);
        }
    }

    // The world skips objects that are destroyed or hidden; only a destroyed collider is ours to check.
    private void Raise(ColliderEntry side, TriggerPhase phase, ColliderEntry other)
    {
        Collider c = side.Component;
        if (!c.IsDestroyed)
        {
            _world.RaiseTrigger(c.GameObject, phase, other.Component);
        }
    }

    /// <summary>The library shape for a collider, unscaled and centred, or null when it has no volume.</summary>
    private static RigidBodyShape? CreateBaseShape(Collider c, out float volume, out Vector3 halfExtents)
    {
        volume = 0f;
        halfExtents = Vector3.Zero;
        switch (c)
        {
            case BoxCollider box when Positive(box.Size.X) && Positive(box.Size.Y) && Positive(box.Size.Z):
                volume = box.Size.X * box.Size.Y * box.Size.Z;
                halfExtents = box.Size / 2f;
                return new BoxShape(box.Size.ToJitter());
            case SphereCollider sphere when Positive(sphere.Radius):
                volume = 4f / 3f * MathF.PI * sphere.Radius * sphere.Radius * sphere.Radius;
                halfExtents = new Vector3(sphere.Radius);
                return new SphereShape(sphere.Radius);
            case CapsuleCollider capsule when Positive(capsule.Radius) && float.IsFinite(capsule.Height):
                {
                    float r = capsule.Radius;
                    float length = Math.Max(0f, capsule.Height - 2f * r);
                    volume = MathF.PI * r * r * length + 4f / 3f * MathF.PI * r * r * r;
                    halfExtents = new Vector3(r, r + length / 2f, r);
                    return new CapsuleShape(r, length);
                }
            case CylinderCollider cylinder when Positive(cylinder.Radius) && Positive(cylinder.Height):
                volume = MathF.PI * cylinder.Radius * cylinder.Radius * cylinder.Height;
                halfExtents = new Vector3(cylinder.Radius, cylinder.Height / 2f, cylinder.Radius);
                return new CylinderShape(cylinder.Height, cylinder.Radius);
            default:
                return null;
        }
    }

    private static bool Positive(float v) => float.IsFinite(v) && v > 1e-6f;
}
