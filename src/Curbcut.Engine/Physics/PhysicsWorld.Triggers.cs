using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Curbcut.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Sized for a busy level from the start, so none of them grows (and allocates) while it is played.
    private readonly List<ColliderEntry> _moving = new(64);
    private readonly List<ColliderEntry> _gathered = new(64);
    private readonly List<BodyEntry> _movingBodies = new(64);
    private readonly List<BodyEntry> _sweep = new(64);
    private bool _movingChanged;
    private readonly List<ColliderEntry> _statics = new(64);
    private readonly StaticGrid _staticTriggers = new();
    private readonly StaticGrid _scenery = new();
    private readonly List<ColliderEntry> _near = new(64);
    // Bit i: trigger i of the list looks for pairs this step.
    private ulong[] _seeking = [];
    private bool _triggerOrderStale;

    // A static body moved, or a trigger volume joined or changed, since the volumes were last placed.
    private bool _placeStaticVolumes;
    private int _staticVersion;
    private int _gridVersion = -1;

    // The layers the static triggers and the static scenery are on, as of the grids' last build.
    private uint _staticTriggerLayers;
    private uint _staticSceneryLayers;
    private List<TriggerPair> _pairs = new(256);
    private List<TriggerPair> _previousPairs = new(256);
    private int _pairStep = -1;

    /// <summary>Number of collider layers.</summary>
    public const int LayerCount = 32;

    // Bit j of entry i: colliders on layers i and j may pair. All meet until a scene says otherwise.
    private readonly uint[] _layersMeet = Enumerable.Repeat(uint.MaxValue, LayerCount).ToArray();

    /// <summary>A trigger and a collider it overlaps this step.</summary>
    private record struct TriggerPair(ColliderEntry A, ColliderEntry B)
    {
        /// <summary>As a pair of this step: it overlapped at the step before too.</summary>
        public bool WasThere;

        /// <summary>As a pair of the step before: it still overlaps.</summary>
        public bool StillThere;
    }

    /// <summary>
    /// Trigger pairs between a collider on layer <paramref name="a"/> and one on layer <paramref name="b"/> are
    /// never sought from the next step on (or sought again, with <paramref name="ignore"/> false): they raise
    /// no events, and a pair that overlapped ends with an exit. Solid contacts are not affected. A scene sets
    /// this up for the pairs no rule of its own looks at, so that their overlaps are never worked out at all.
    /// </summary>
    public void IgnoreTriggerPairs(int a, int b, bool ignore = true)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)a, (uint)LayerCount, nameof(a));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)b, (uint)LayerCount, nameof(b));
        if (ignore)
        {
            _layersMeet[a] &= ~(1u << b);
            _layersMeet[b] &= ~(1u << a);
        }
        else
        {
            _layersMeet[a] |= 1u << b;
            _layersMeet[b] |= 1u << a;
        }
        // Every moving collider's list of static neighbours was drawn up under the old rule.
        _staticVersion++;
    }

    /// <summary>True when trigger pairs between layers <paramref name="a"/> and <paramref name="b"/> are sought.</summary>
    public bool TriggerPairsSought(int a, int b) =>
        (uint)a < LayerCount && (uint)b < LayerCount && (_layersMeet[a] & (1u << b)) != 0;

    private bool LayersMeet(ColliderEntry a, ColliderEntry b) => (_layersMeet[a.Layer] & (1u << b.Layer)) != 0;

    private int ReadLayer(ColliderEntry c)
    {
        int layer = c.Component.Layer;
        if ((uint)layer < LayerCount)
        {
            return layer;
        }
        _world.Log.Warning($"{c.Component.GetType().Name} on '{c.Component.GameObject.Name}' has layer {layer}, outside 0 to {LayerCount - 1}; it is on layer 0.");
        return 0;
    }

    /// <summary>
    /// Places the trigger volumes whose body moved this step (or that just joined or changed). The static ones
    /// are looked at only in a step where a static body moved or a volume joined or changed: most steps, only
    /// the moving bodies' triggers can have moved.
    /// </summary>
    private void UpdateTriggerVolumes()
    {
        if (_placeStaticVolumes)
        {
            _placeStaticVolumes = false;
            foreach (ColliderEntry t in _triggers)
            {
                PlaceVolume(t, t.Owner!);
            }
            return;
        }
        foreach (BodyEntry b in _bodies)
        {
            if (b.IsStatic)
            {
                continue;
            }
            foreach (ColliderEntry t in b.Members)
            {
                if (t.Listed)
                {
                    PlaceVolume(t, b);
                }
            }
        }
    }

    private void PlaceVolume(ColliderEntry t, BodyEntry owner)
    {
        if (!t.VolumeDirty && owner.MovedStamp != _stamp)
        {
            return;
        }
        t.VolumeDirty = false;
        JBoundingBox box = Bounds(t, owner);
        if (owner.IsStatic && (!t.Placed || !box.Equals(t.Box)))
        {
            _staticVersion++;
        }
        t.Box = box;
        t.Placed = true;
    }

    /// <summary>
    /// World bounds of a trigger: its local box carried through the shape's linear map and the body's pose. Exact
    /// for boxes, a little generous for turned round shapes, which the exact overlap test then settles. Worked
    /// out from the world box the exact tests use, so each move of the body places it once.
    /// </summary>
    private static JBoundingBox Bounds(ColliderEntry t, BodyEntry owner)
    {
        ExactOverlap.Place(t, owner);
        Vector3 h = t.WorldHalf;
        Vector3 half = (Vector3.Abs(t.WorldAxisX) * h.X) + (Vector3.Abs(t.WorldAxisY) * h.Y) + (Vector3.Abs(t.WorldAxisZ) * h.Z);
        return new JBoundingBox((t.WorldCentre - half).ToJitter(), (t.WorldCentre + half).ToJitter());
    }

    /// <summary>
    /// This step's overlapping pairs. Every pair has a moving side, so the moving colliders are the starting
    /// point: each looks up the static colliders near it in a grid built once, and the moving ones meet each
    /// other in a sweep along x. The pairs whose bounds meet are then tested exactly, in the order of their
    /// trigger's registration and then the other's, so events come out the same on every run.
    /// </summary>
    private void FindPairs()
    {
        (_pairs, _previousPairs) = (_previousPairs, _pairs);
        _pairs.Clear();
        int previousStep = _pairStep;
        _pairStep = _stamp;
        if (_triggers.Count == 0)
        {
            return;
        }
        GatherMoving();
        RefreshStaticGrid();
        if (_triggerOrderStale)
        {
            _triggerOrderStale = false;
            for (int i = 0; i < _triggers.Count; i++)
            {
                _triggers[i].TriggerIndex = i;
            }
            int words = (_triggers.Count + 63) >> 6;
            if (_seeking.Length < words)
            {
                _seeking = new ulong[words];
            }
        }
        // The wide static triggers look for their pairs every step; the others only once something came near.
        foreach (ColliderEntry wide in _staticTriggers.Everywhere)
        {
            if (wide.Listed && wide.WideVersion == _gridVersion)
            {
                Seek(wide);
            }
        }
        MeetStatics();
        MeetMoving();
        // In the order of the trigger list, as events have always come out. A trigger with no candidate and
        // no pair at the step before has nothing to find or to end; one with pairs before and no candidate
        // now leaves them unmatched, so they end with exits.
        for (int w = 0; w < _seeking.Length; w++)
        {
            ulong bits = _seeking[w];
            _seeking[w] = 0;
            while (bits != 0)
            {
                ColliderEntry t = _triggers[(w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits)];
                bits &= bits - 1;
                PairsOf(t, previousStep);
            }
        }
    }

    /// <summary>The pairs of one trigger this step: its candidates tested exactly, and matched with its pairs of the step before.</summary>
    private void PairsOf(ColliderEntry t, int previousStep)
    {
        int start = _pairs.Count;
        List<ColliderEntry> near = t.Candidates!;
        if (t.WideVersion == _gridVersion)
        {
            // Over the whole city: every moving collider is a candidate, and they are in id order already.
            bool unturnedBox = IsUnturnedBox(t, t.Owner!);
            uint meets = _layersMeet[t.Layer];
            foreach (ColliderEntry c in _moving)
            {
                if ((meets & (1u << c.Layer)) != 0 && Accepts(t, c) && Touches(t, c, unturnedBox))
                {
                    _pairs.Add(new TriggerPair(t, c));
                }
            }
        }
        if (near.Count > 0)
        {
            SortById(near);
            bool unturnedBox = IsUnturnedBox(t, t.Owner!);
            foreach (ColliderEntry c in near)
            {
                if (Touches(t, c, unturnedBox))
                {
                    _pairs.Add(new TriggerPair(t, c));
                }
            }
            near.Clear();
        }
        if (t.PairStep == previousStep)
        {
            Match(t.PairStart, t.PairCount, start, _pairs.Count - start);
        }
        t.PairStart = start;
        t.PairCount = _pairs.Count - start;
        t.PairStep = _pairStep;
    }

    /// <summary>Counts a trigger among those that look for pairs this step.</summary>
    private void Seek(ColliderEntry t) => _seeking[t.TriggerIndex >> 6] |= 1UL << t.TriggerIndex;

    /// <summary>
    /// Marks the pairs a trigger had at the step before and has now. A trigger's pairs sit together in each
    /// step's list, ordered by the other collider's id, so one walk down both finds them.
    /// </summary>
    private void Match(int previousStart, int previousCount, int start, int count)
    {
        Span<TriggerPair> before = CollectionsMarshal.AsSpan(_previousPairs).Slice(previousStart, previousCount);
        Span<TriggerPair> now = CollectionsMarshal.AsSpan(_pairs).Slice(start, count);
        int i = 0, j = 0;
        while (i < before.Length && j < now.Length)
        {
            int was = before[i].B.Id, @is = now[j].B.Id;
            if (was == @is)
            {
                before[i++].StillThere = true;
                now[j++].WasThere = true;
            }
            else if (was < @is)
            {
                i++;
            }
            else
            {
                j++;
            }
        }
    }

    /// <summary>
    /// Puts a trigger's candidates in the order of registration. Met from the moving colliders in that order,
    /// most lists are sorted already, and the rest are short.
    /// </summary>
    private static void SortById(List<ColliderEntry> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            ColliderEntry e = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Id > e.Id)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = e;
        }
    }

    /// <summary>The exact test of a pair whose bounds meet.</summary>
    private static bool Touches(ColliderEntry t, ColliderEntry c, bool unturnedBox)
    {
        BodyEntry owner = t.Owner!;
        BodyEntry other = c.Owner!;
        if (unturnedBox)
        {
            // Within an unturned box's bounds is within the box: the exact test has nothing to add. The road's
            // "Surface" and the traffic zones hold most wheels and cars whole.
            if (t.Box.Contains(c.Box) == JBoundingBox.ContainmentType.Contains)
            {
                return true;
            }
            // A solid's bounds are exact, and so are a box trigger's.
            if ((!c.IsTrigger || c.Component is BoxCollider) && ExactOverlap.CrossesUnturnedBox(t.Box, c.Box))
            {
                return true;
            }
        }
        return ExactOverlap.Test(t, owner, c, other) switch
        {
            ExactOverlap.Answer.Apart => false,
            ExactOverlap.Answer.Overlap => true,
            _ => NarrowPhase.Overlap(t.Shape!, c.Shape!, owner.FrameRot, other.FrameRot, owner.FramePos, other.FramePos),
        };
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

    /// <summary>Queues the pair of trigger <paramref name="t"/> and collider <paramref name="c"/> when it can count.</summary>
    private void Consider(ColliderEntry t, ColliderEntry c)
    {
        if (Accepts(t, c))
        {
            Seek(t);
            t.Candidates!.Add(c);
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
        return !JBoundingBox.Disjoint(t.Box, c.Box);
    }

    /// <summary>
    /// Pairs of a moving collider and a static one. Each moving collider keeps the static colliders near it: those
    /// within <see cref="NearMargin"/> of its bounds, read from the grids' cells, and read again only once it has
    /// moved out of that margin or something static has changed. A static trigger pairs with anything that moves;
    /// static scenery only with moving triggers.
    /// </summary>
    private void MeetStatics()
    {
        foreach (ColliderEntry c in _moving)
        {
            // A solid meets only static triggers; a collider none of whose layers is among the statics' meets
            // none of them (a level's traffic and the city), and its neighbours need not be kept at all.
            uint statics = c.IsTrigger ? _staticTriggerLayers | _staticSceneryLayers : _staticTriggerLayers;
            if ((_layersMeet[c.Layer] & statics) == 0)
            {
                continue;
            }
            // Sized for a busy crossing at once, so the list does not grow (and allocate) while a level is played.
            List<ColliderEntry> near = c.NearStatics ??= new List<ColliderEntry>(64);
            if (c.NearVersion != _gridVersion || c.NearBox.Contains(c.Box) != JBoundingBox.ContainmentType.Contains)
            {
                FindNearStatics(c, near);
            }
            foreach (ColliderEntry s in near)
            {
                // Most neighbours are near misses: the bounds settle them before anything else is read.
                if (!Meet(c.Box, s.Box))
                {
                    continue;
                }
                if (!s.IsTrigger)
                {
                    Consider(c, s);
                }
                else if (c.IsTrigger && c.Id < s.Id)
                {
                    Consider(c, s);
                }
                else
                {
                    Consider(s, c);
                }
            }
        }
    }

    /// <summary>How far beyond a moving collider's bounds its list of static neighbours reaches, in metres.</summary>
    private const float NearMargin = 2f;

    // A trigger's candidate list holds a busy crossing at once, so it does not grow (and allocate) in play.
    private const int CandidateRoom = 64;

    private void FindNearStatics(ColliderEntry c, List<ColliderEntry> near)
    {
        JVector margin = new(NearMargin, NearMargin, NearMargin);
        var box = new JBoundingBox(c.Box.Min - margin, c.Box.Max + margin);
        c.NearBox = box;
        c.NearVersion = _gridVersion;
        near.Clear();
        _near.Clear();
        // The static triggers wide enough to be met by all look for their pairs themselves, but for those of a
        // trigger registered before them, which are that trigger's.
        _staticTriggers.Gather(box, _near, wide: false);
        if (c.IsTrigger)
        {
            foreach (ColliderEntry wide in _staticTriggers.Everywhere)
            {
                if (c.Id < wide.Id)
                {
                    _near.Add(wide);
                }
            }
            _scenery.Gather(box, _near);
        }
        foreach (ColliderEntry s in _near)
        {
            // Layers that never pair are left out here, once, rather than met and turned away every step.
            if (LayersMeet(c, s) && !JBoundingBox.Disjoint(box, s.Box))
            {
                near.Add(s);
            }
        }
        _near.Clear();
    }

    /// <summary>
    /// Pairs of two moving colliders, at least one a trigger: a sweep along x over the moving bodies kept in the
    /// order of their bounds' low x, which moves little from one step to the next. Two bodies are looked into
    /// only when their bounds meet and a trigger of one looks for a layer the other has colliders on, so cars
    /// passing one another cost one test of masks.
    /// </summary>
    private void MeetMoving()
    {
        List<BodyEntry> sweep = _sweep;
        // The moving bodies follow from the moving colliders: the same colliders, the same bodies.
        if (_movingChanged)
        {
            sweep.Clear();
            sweep.AddRange(_movingBodies);
        }
        // Insertion sort: nearly sorted already, so close to one pass.
        for (int i = 1; i < sweep.Count; i++)
        {
            BodyEntry e = sweep[i];
            float x = e.SweepBox.Min.X;
            int j = i - 1;
            while (j >= 0 && sweep[j].SweepBox.Min.X > x)
            {
                sweep[j + 1] = sweep[j];
                j--;
            }
            sweep[j + 1] = e;
        }
        for (int i = 0; i < sweep.Count; i++)
        {
            BodyEntry a = sweep[i];
            float maxX = a.SweepBox.Max.X;
            for (int j = i + 1; j < sweep.Count; j++)
            {
                BodyEntry b = sweep[j];
                if (b.SweepBox.Min.X > maxX)
                {
                    break;
                }
                if (((a.SweepSeeks & b.SweepLayers) | (b.SweepSeeks & a.SweepLayers)) == 0 || !Meet(a.SweepBox, b.SweepBox))
                {
                    continue;
                }
                MeetBodies(a, b);
            }
        }
    }

    private void MeetBodies(BodyEntry bodyA, BodyEntry bodyB)
    {
        foreach (ColliderEntry a in bodyA.SweepMembers)
        {
            foreach (ColliderEntry b in bodyB.SweepMembers)
            {
                // Solid pairs and layers that never pair first.
                if ((!a.IsTrigger && !b.IsTrigger) || !LayersMeet(a, b) || !Meet(a.Box, b.Box))
                {
                    continue;
                }
                // Two triggers: the pair is the first registered's.
                bool aLeads = a.IsTrigger && (!b.IsTrigger || a.Id < b.Id);
                if (aLeads)
                {
                    Consider(a, b);
                }
                else
                {
                    Consider(b, a);
                }
            }
        }
    }

    /// <summary>True when two bounds meet (touching counts): not apart on any axis, as the library's own test has it.</summary>
    private static bool Meet(in JBoundingBox a, in JBoundingBox b) =>
        !(a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z);

    /// <summary>Rebuilds the grid of static colliders when one came, went or moved since it was built.</summary>
    private void RefreshStaticGrid()
    {
        if (_gridVersion == _staticVersion)
        {
            return;
        }
        _gridVersion = _staticVersion;
        _staticTriggerLayers = BuildStaticGrid(_staticTriggers, triggers: true);
        _staticSceneryLayers = BuildStaticGrid(_scenery, triggers: false);
        foreach (ColliderEntry wide in _staticTriggers.Everywhere)
        {
            wide.WideVersion = _gridVersion;
        }
    }

    /// <summary>Sorts the static triggers or the static scenery into their grid; returns the layers they are on.</summary>
    private uint BuildStaticGrid(StaticGrid grid, bool triggers)
    {
        _statics.Clear();
        uint layers = 0;
        foreach (ColliderEntry c in _colliders)
        {
            BodyEntry? b = c.Owner;
            if (b is null || !b.IsStatic || c.IsTrigger != triggers || !InBroadPhase(c, b))
            {
                continue;
            }
            if (!c.IsTrigger)
            {
                c.Box = c.Shape!.WorldBoundingBox;
            }
            _statics.Add(c);
            layers |= 1u << c.Layer;
        }
        grid.Build(_statics);
        _statics.Clear();
        return layers;
    }

    /// <summary>
    /// The colliders of moving bodies that take part in pairs now, by id, their bounds brought up to date, and
    /// their bodies as the sweep sees them. Read from the moving bodies, not from every collider of the city;
    /// sorted again only when they are not the same as at the step before.
    /// </summary>
    private void GatherMoving()
    {
        // Written over the last step's lists in place: they are most often the same, and what differs shows.
        int gathered = 0, bodies = 0;
        bool changed = false;
        foreach (BodyEntry b in _bodies)
        {
            if (b.Removed || b.IsStatic)
            {
                continue;
            }
            List<ColliderEntry> members = b.SweepMembers;
            int count = 0;
            b.SweepLayers = 0;
            b.SweepSeeks = 0;
            foreach (ColliderEntry c in b.Members)
            {
                if (!InBroadPhase(c, b))
                {
                    continue;
                }
                if (!c.IsTrigger)
                {
                    c.Box = c.Shape!.WorldBoundingBox;
                }
                changed |= Put(_gathered, gathered++, c);
                b.SweepBox = count == 0 ? c.Box : JBoundingBox.CreateMerged(b.SweepBox, c.Box);
                Put(members, count++, c);
                b.SweepLayers |= 1u << c.Layer;
                if (c.IsTrigger)
                {
                    b.SweepSeeks |= _layersMeet[c.Layer];
                }
            }
            Cut(members, count);
            if (count > 0)
            {
                Put(_movingBodies, bodies++, b);
            }
        }
        changed |= Cut(_gathered, gathered);
        Cut(_movingBodies, bodies);
        _movingChanged = changed;
        if (_movingChanged)
        {
            _moving.Clear();
            _moving.AddRange(_gathered);
            SortById(_moving);
        }
    }

    /// <summary>Puts <paramref name="item"/> at <paramref name="index"/> of a list filled in order; true when it was not there already.</summary>
    private static bool Put<T>(List<T> list, int index, T item)
        where T : class
    {
        if (index < list.Count)
        {
            if (ReferenceEquals(list[index], item))
            {
                return false;
            }
            list[index] = item;
            return true;
        }
        list.Add(item);
        return true;
    }

    /// <summary>Drops what lies past <paramref name="count"/>; true when there was any.</summary>
    private static bool Cut<T>(List<T> list, int count)
    {
        if (list.Count <= count)
        {
            return false;
        }
        list.RemoveRange(count, list.Count - count);
        return true;
    }

    /// <summary>A placed trigger volume, or a solid shape on a body in the library's world.</summary>
    private static bool InBroadPhase(ColliderEntry c, BodyEntry b) =>
        c.Shape is not null && c.InWorld && (c.IsTrigger ? c.Placed : c.Attached && b.InWorld && b.Native is not null);

    private void RaiseEvents()
    {
        foreach (TriggerPair p in _previousPairs)
        {
            if (!p.StillThere)
            {
                Raise(p.A, TriggerPhase.Exit, p.B);
                Raise(p.B, TriggerPhase.Exit, p.A);
            }
        }
        foreach (TriggerPair p in _pairs)
        {
            TriggerPhase phase = p.WasThere ? TriggerPhase.Stay : TriggerPhase.Enter;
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

    /// <summary>
    /// The library shape for a collider, unscaled and centred, or null when it has no volume: <paramref name="reuse"/>
    /// when it is of the same kind and size, else a new one.
    /// </summary>
    private static RigidBodyShape? CreateBaseShape(Collider c, RigidBodyShape? reuse, out float volume, out Vector3 halfExtents)
    {
        volume = 0f;
        halfExtents = Vector3.Zero;
        switch (c)
        {
            case BoxCollider box when Positive(box.Size.X) && Positive(box.Size.Y) && Positive(box.Size.Z):
                volume = box.Size.X * box.Size.Y * box.Size.Z;
                halfExtents = box.Size / 2f;
                return reuse is BoxShape b && b.Size == box.Size.ToJitter() ? b : new BoxShape(box.Size.ToJitter());
            case SphereCollider sphere when Positive(sphere.Radius):
                volume = 4f / 3f * MathF.PI * sphere.Radius * sphere.Radius * sphere.Radius;
                halfExtents = new Vector3(sphere.Radius);
                return reuse is SphereShape s && s.Radius == sphere.Radius ? s : new SphereShape(sphere.Radius);
            case CapsuleCollider capsule when Positive(capsule.Radius) && float.IsFinite(capsule.Height):
                {
                    float r = capsule.Radius;
                    float length = Math.Max(0f, capsule.Height - 2f * r);
                    volume = MathF.PI * r * r * length + 4f / 3f * MathF.PI * r * r * r;
                    halfExtents = new Vector3(r, r + length / 2f, r);
                    return reuse is CapsuleShape k && k.Radius == r && k.Length == length ? k : new CapsuleShape(r, length);
                }
            case CylinderCollider cylinder when Positive(cylinder.Radius) && Positive(cylinder.Height):
                volume = MathF.PI * cylinder.Radius * cylinder.Radius * cylinder.Height;
                halfExtents = new Vector3(cylinder.Radius, cylinder.Height / 2f, cylinder.Radius);
                return reuse is CylinderShape y && y.Radius == cylinder.Radius && y.Height == cylinder.Height
                    ? y
                    : new CylinderShape(cylinder.Height, cylinder.Radius);
            default:
                return null;
        }
    }

    private static bool Positive(float v) => float.IsFinite(v) && v > 1e-6f;
}
