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

    // The turn of one frame, worked out again only when the speed changes.
    private float _turnSpeed = float.NaN;
    private System.Numerics.Quaternion _turn;

    protected override void OnFrame()
    {
        if (!speed.Equals(_turnSpeed))
        {
            _turnSpeed = speed;
            _turn = EulerMath.FromEuler(speed, 0f, 0f);
        }
        Transform.LocalRotation = Transform.LocalRotation * _turn;
    }
}
