namespace Curbcut.Engine.Input;

/// <summary>
/// Rules a game lays over driving with keys and gamepads (never over the on-screen joystick or a script's axes):
/// the <see cref="InputRouter"/> asks how to steer, and whether throttle presses latch a roll instead of being held.
/// </summary>
public interface IDriveAssist
{
    /// <summary>The steering to feed for keys or a stick steering by <paramref name="steer"/> (−1..1).</summary>
    float Steer(float steer);

    /// <summary>
    /// True when the throttle and reverse inputs toggle a roll that <see cref="Drive"/> feeds, rather than
    /// feeding the throttle axis while held.
    /// </summary>
    bool LatchesThrottle { get; }

    /// <summary>True while a latched roll goes on: the drive counts as held with nothing held.</summary>
    bool Rolling { get; }

    /// <summary>
    /// A frame of driving while <see cref="LatchesThrottle"/>: <paramref name="forward"/> and
    /// <paramref name="backward"/> say whether a throttle or a reverse input went down this frame. Answers
    /// whether a roll started.
    /// </summary>
    bool Drive(InputState input, bool forward, bool backward);

    /// <summary>The drive went out of reach (a panel, a suspension, the joystick hidden): any roll ends.</summary>
    void Stop();
}
