using Curbcut.Engine.Core;

namespace Curbcut.Game.Level;

/// <summary>Reads the joystick axes every physics step and eases a smoothed throttle and steering towards them.</summary>
public sealed partial class PlayerController : Component
{
    private float inputH;
    private float inputV;
    private float currentV;
    private float currentH;
    private float interpolation = 10f;
    public bool canMove;
}
