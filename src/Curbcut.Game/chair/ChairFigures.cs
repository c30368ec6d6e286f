namespace Curbcut.Game.Chair;

/// <summary>
/// What the shop shows of a wheelchair, worked out from its drive's own settings, each also as a share from
/// 0 to 1 for a bar: how fast it goes, how tightly it turns at that speed, and how much of that speed it can
/// take off a curb before its casters dig in and tip it.
/// </summary>
public readonly record struct ChairFigures(float TopSpeed, float TurningRadius, float SafeDropSpeed)
{
    /// <summary>The speed a full speed bar stands for, metres per second.</summary>
    public const float FullSpeed = 7f;

    /// <summary>The turning circle's radius at full speed that fills the turning bar, metres.</summary>
    public const float TightestRadius = 2.5f;

    /// <summary>The figures of a chair that drives as <paramref name="drive"/> says.</summary>
    public static ChairFigures Of(WheelchairDrive drive)
    {
        float top = MathF.Max(drive.topSpeed, 0.01f);
        return new ChairFigures(top, top / MathF.Max(drive.turnRateAtTop, 0.01f), drive.digInSpeed);
    }

    /// <summary>Speed as a share of <see cref="FullSpeed"/>.</summary>
    public float SpeedShare => Math.Clamp(TopSpeed / FullSpeed, 0f, 1f);

    /// <summary>Turning: a smaller circle at full speed fills more of the bar.</summary>
    public float TurningShare => Math.Clamp(TightestRadius / TurningRadius, 0f, 1f);

    /// <summary>Stability: the share of its top speed at which the chair still rolls off a curb unharmed.</summary>
    public float StabilityShare => Math.Clamp(SafeDropSpeed / TopSpeed, 0f, 1f);
}
