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
}
