using Curbcut.Engine.Core;

namespace Curbcut.Engine.UI;

/// <summary>
/// While the object it sits on is active and no modal layer is up, the movement keys and the sticks neither
/// drive nor move the focus: a level showing its route before the drive, when a player who holds them early
/// would otherwise walk the focus into the top bar. Tab and the shoulder buttons still step the focus.
/// </summary>
public sealed class HoldsMovementKeys : Component, IWorldRegistered
{
    void IWorldRegistered.Register(World world) => world.Ui.Add(this);

    void IWorldRegistered.Unregister(World world) => world.Ui.Remove(this);
}
