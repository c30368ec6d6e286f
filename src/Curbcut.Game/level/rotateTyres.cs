using Curbcut.Engine.Core;
using Curbcut.Engine.Geometry;

namespace Curbcut.Game.Level;

/// <summary>
/// Spins a tyre or wheel model about its own x axis by <see cref="speed"/> degrees every rendered frame (not
/// scaled by the frame time, so the spin follows the frame rate).
/// </summary>
public sealed class rotateTyres : Component
{
    public float speed = 50f;

    protected override void OnFrame() =>
        Transform.LocalRotation = Transform.LocalRotation * EulerMath.FromEuler(speed, 0f, 0f);
}
