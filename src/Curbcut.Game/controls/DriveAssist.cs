using Curbcut.Engine.Input;

namespace Curbcut.Game.Controls;

/// <summary>
/// The player's aids over driving with keys and pads: steering scaled by the sensitivity (held within full
/// lock), and hold-free driving, where a press of throttle or reverse starts the chair rolling that way and a
/// second press of either stops it. Whenever the game sets the throttle axis to something else (the level's
/// control reset, a resume, a drag of the joystick), the roll is over.
/// </summary>
public sealed class DriveAssist : IDriveAssist
{
    private float _sensitivity = 1f;
    private bool _holdFree;

    /// <summary>Steering × this, 0.5 to 2 in the settings; anything not above 0 counts as 1.</summary>
    public float Sensitivity
    {
        get => _sensitivity;
        set => _sensitivity = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Throttle presses latch a roll instead of being held. Switched off, any roll ends.</summary>
    public bool HoldFree
    {
        get => _holdFree;
        set
        {
            if (_holdFree && !value)
            {
                Latch = 0;
            }
            _holdFree = value;
        }
    }

    /// <summary>The hold-free throttle: +1 rolling forward, −1 backward, 0 stopped.</summary>
    public int Latch { get; private set; }

    bool IDriveAssist.LatchesThrottle => _holdFree;

    bool IDriveAssist.Rolling => Latch != 0;

    public float Steer(float steer) => Math.Clamp(steer * _sensitivity, -1f, 1f);

    bool IDriveAssist.Drive(InputState input, bool forward, bool backward)
    {
        if (Latch != 0 && input.GetAxis(InputState.Vertical) != Latch)
        {
            Latch = 0;
        }
        if (!forward && !backward)
        {
            return false;
        }
        int before = Latch;
        Latch = Latch != 0 ? 0 : forward ? 1 : -1;
        input.FeedAxis(InputState.Vertical, Latch);
        return before == 0 && Latch != 0;
    }

    void IDriveAssist.Stop() => Latch = 0;
}
