using Curbcut.Engine.Core;

namespace Curbcut.Game.Core;

/// <summary>Shared checks of the long-lived components' class-wide registrations.</summary>
internal static class SingleInstance
{
    /// <summary>
    /// The registered component when it is still alive in <paramref name="world"/>, otherwise null. A
    /// registration left behind by a destroyed component or by another world counts as none, so a fresh
    /// world never inherits the last one's managers.
    /// </summary>
    public static T? Live<T>(T? registered, World? world) where T : Component =>
        registered is not null && !registered.IsDestroyed && world is not null && ReferenceEquals(registered.World, world)
            ? registered
            : null;

    /// <summary>
    /// The live registration in the current world; otherwise the first <typeparamref name="T"/> in the loaded
    /// scenes, which is registered and kept across scene loads. Fails loudly when the scenes carry none.
    /// </summary>
    public static T FindOrRegister<T>(ref T? registered) where T : Component
    {
        string who = typeof(T).Name;
        World world = CurrentWorld(who);
        T? live = Live(registered, world);
        if (live is not null)
        {
            return live;
        }
        T found = world.FindComponent<T>(includeHidden: true)
            ?? throw new InvalidOperationException(
                $"No {who} in the loaded scenes: the first scene of the build order must carry one.");
        registered = found;
        world.KeepAcrossLoads(found.GameObject);
        return found;
    }

    /// <summary>
    /// Registers <paramref name="self"/> and keeps it across scene loads when no live one is registered. False
    /// when another component holds the registration, so <paramref name="self"/> is a copy to get rid of.
    /// </summary>
    public static bool Claim<T>(ref T? registered, T self) where T : Component
    {
        T? live = Live(registered, self.World);
        if (live is null)
        {
            registered = self;
            self.World.KeepAcrossLoads(self.GameObject);
            return true;
        }
        return ReferenceEquals(live, self);
    }

    /// <summary>The world class-wide lookups search; fails loudly when no world exists yet.</summary>
    public static World CurrentWorld(string who) => World.Current
        ?? throw new InvalidOperationException($"{who}.instance was read before any world exists.");
}
