using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Curbcut.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Slots the library's set of candidate contact pairs starts with in our worlds.</summary>
    internal const int ContactPairSlots = 1024;

    /// <summary>Slots and pairs of the library's set of candidate contact pairs (diagnostics).</summary>
    internal (int Slots, int Pairs) ContactPairSet => _native.DynamicTree.HashSetInfo;

    // The library's tree keeps every two shapes whose padded bounds meet as a candidate pair, in one open-addressed
    // set whose every slot it walks at each step to find the contacts. Left alone, a level's scenery touching
    // scenery and its traffic on the road fill that set, and it never shrinks below 16,384 slots: a 128 KB walk that
    // took a fifth of a level-10 frame for a handful of pairs that can touch. Only pairs with a dynamic body can
    // (the library skips the others when it seeks contacts), so only those are kept, and the set starts small. It
    // still grows by itself past half full; the set is private to the library, so a version that renames it
    // only loses the saving.
    internal static void KeepContactPairsFew(Jitter2.World native)
    {
        native.DynamicTree.Filter = MayTouch;
        FieldInfo? setField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
        object? set = setField?.GetValue(native.DynamicTree);
        FieldInfo? slotsField = set?.GetType().GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
        if (slotsField?.GetValue(set) is Array slots && slots.Length > ContactPairSlots
            && native.DynamicTree.HashSetInfo.Count == 0)
        {
            slotsField.SetValue(set, Array.CreateInstance(slots.GetType().GetElementType()!, ContactPairSlots));
        }
    }

    /// <summary>Two shapes of different bodies, at least one of them dynamic: the only pairs that can touch.</summary>
    private static bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody != sb.RigidBody
        && (sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic);

    /// <summary>Spare contact holders a new simulation starts with: more than a level ever has at once.</summary>
    private const int SpareArbiters = 128;

    /// <summary>Room for contacts each body starts with: a slab under the chair meets each of its wheels and its frame at once.</summary>
    private const int ContactsPerBody = 7;

    private static readonly FieldInfo? s_arbiterPool =
        typeof(Jitter2.World).GetField("arbiterPool", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly FieldInfo? s_arbiterShards =
        typeof(Jitter2.World).GetField("arbiters", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly FieldInfo? s_bodyContacts =
        typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);

    // A new contact between two bodies takes a holder from the library's pool (a new one when it is empty), a place
    // in one of its shards of contacts by pair and a place in each body's set of contacts; a fresh simulation has
    // none of these yet, so every first touch of the drive allocated a little (the chair meeting each slab, curb
    // and ramp in turn). All are made room for as the simulation and each body are created. Which holder a contact
    // gets, and how much room a set has, change nothing the library computes: the sets keep their order whatever
    // their size. Like the set above, these are private to the library; a version without them only allocates.
    internal static void PrepareContacts(Jitter2.World native)
    {
        if (s_arbiterPool?.GetValue(native) is Stack<Arbiter> pool)
        {
            for (int i = 0; i < SpareArbiters; i++)
            {
                pool.Push(new Arbiter());
            }
        }
        object? shards = s_arbiterShards?.GetValue(native);
        if (shards?.GetType().GetField("dictionaries", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(shards)
            is Dictionary<ArbiterKey, Arbiter>[] dictionaries)
        {
            foreach (Dictionary<ArbiterKey, Arbiter> d in dictionaries)
            {
                d.EnsureCapacity(Math.Max(8, SpareArbiters / dictionaries.Length));
            }
        }
        ReserveStepLists(native);
    }

    /// <summary>Room the library's per-step work lists start with: more contacts and constraints than a level has awake at once.</summary>
    private const int StepListRoom = 256;

    private static readonly FieldInfo?[] s_stepLists = Array.ConvertAll(
        ["sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges", "handleToIsland", "dispatchArbiters",
            "retiredArbiters", "deferredArbiters", "brokenArbiters"],
        name => typeof(Jitter2.World).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance));

    // The step sorts its contacts, constraints and islands into lists the library keeps from step to step, and
    // new contacts wait in a bag of their own; all start nearly empty, so a drive's first touches grew them (the
    // chair's fifth contact at once, 304 B in a step). Room in a list, a bag or a map changes neither its order
    // nor what is read from it. Lists take a capacity; the library's bags and the map make room on request.
    private static void ReserveStepLists(Jitter2.World native)
    {
        foreach (FieldInfo? field in s_stepLists)
        {
            object? list = field?.GetValue(native);
            if (list?.GetType().GetProperty("Capacity") is { CanWrite: true } capacity)
            {
                if (capacity.GetValue(list) is int room && room < StepListRoom)
                {
                    capacity.SetValue(list, StepListRoom);
                }
                continue;
            }
            list?.GetType().GetMethod("EnsureCapacity", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)])
                ?.Invoke(list, [StepListRoom]);
        }
    }

    /// <summary>Makes room in a new body's set of contacts, as the simulation is made room in (<see cref="PrepareContacts(Jitter2.World)"/>).</summary>
    private static void PrepareContacts(Jitter2.Dynamics.RigidBody body, bool dynamic)
    {
        if (s_bodyContacts?.GetValue(body) is HashSet<Arbiter> contacts)
        {
            contacts.EnsureCapacity(dynamic ? 32 : ContactsPerBody);
        }
    }
}
