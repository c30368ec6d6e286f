namespace Curbcut.Engine.Core;

/// <summary>Components that keep themselves in a world-wide registry while created (renderers, colliders, widgets).</summary>
internal interface IWorldRegistered
{
    void Register(World world);

    void Unregister(World world);
}
