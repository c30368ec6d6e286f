using Curbcut.Engine.Core;

namespace Curbcut.Game.Level;

/// <summary>Spins a tyre or wheel model about its own x axis by a fixed angle every frame.</summary>
public sealed partial class rotateTyres : Component
{
    /// <summary>Degrees turned per rendered frame.</summary>
    public float speed = 50f;
}
