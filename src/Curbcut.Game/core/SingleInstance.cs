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

    /// <summary>The world class-wide lookups search; fails loudly when no world exists yet.</summary>
    public static World CurrentWorld(string who) => World.Current
        ?? throw new InvalidOperationException($"{who}.instance was read before any world exists.");
}
