using Curbcut.Engine.Core;
using Curbcut.Engine.Input;

namespace Curbcut.Game.Level;

/// <summary>
/// Reads the joystick axes every physics step and eases a smoothed throttle (<see cref="CurrentV"/>) and
/// steering (<see cref="CurrentH"/>) towards them; the wheelchair's drive turns those into motion.
/// </summary>
public sealed class PlayerController : Component
{
    private float inputH;
    private float inputV;
    private float currentV;
    private float currentH;
    private float interpolation = 10f;
    public bool canMove;

    public float InputH => inputH;

    public float InputV => inputV;

    public float CurrentV => currentV;

    public float CurrentH => currentH;

    protected override void OnPhysicsStep()
    {
        inputH = World.Input.GetAxis(InputState.Horizontal);
        inputV = World.Input.GetAxis(InputState.Vertical);
        float t = Math.Clamp(Time.DeltaTime * interpolation, 0f, 1f);
        currentV += (inputV - currentV) * t;
        currentH += (inputH - currentH) * t;
    }
}
