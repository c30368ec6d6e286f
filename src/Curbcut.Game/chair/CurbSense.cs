using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Level;

namespace Curbcut.Game.Chair;

/// <summary>
/// Tells a wheelchair's player about the curbs it meets. A curb that stops the chair rolling into it knocks
/// (the bump sound), and a chair pushed against one for a while without getting anywhere counts as stopped
/// too, silently: either way <see cref="CurbStops"/> counts up and the level shows its hint. It also
/// remembers when the casters were last over the road at a curb's foot, which tells the trigger rules that a
/// chair going over did so coming off a curb.
/// </summary>
public sealed class CurbSense : Component, ITipWitness
{
    /// <summary>A chair that went over within this many seconds of its casters leaving a curb tipped at the curb.</summary>
    public const float TipWindow = 2f;

    /// <summary>Speed lost in one physics step that only an obstacle takes, metres per second; braking takes a fraction.</summary>
    public const float ImpactLoss = 0.45f;

    /// <summary>Slowest speed, metres per second, at which running into a curb knocks.</summary>
    public const float ImpactSpeed = 0.7f;

    /// <summary>Seconds of pushing against a curb without moving before it counts as a stop.</summary>
    public const float PushSeconds = 0.6f;

    public WheelchairDrive? drive;

    [NotCopied]
    private float _lastAlong;

    [NotCopied]
    private double _curbFootAt = double.NegativeInfinity;

    [NotCopied]
    private float _pushing;

    [NotCopied]
    private bool _armed = true;

    /// <summary>How often a curb stopped this chair.</summary>
    public int CurbStops { get; private set; }

    /// <summary>True when the casters were at a curb's foot in the last <see cref="TipWindow"/> seconds.</summary>
    public bool TippedAtCurb => Time.Time - _curbFootAt <= TipWindow;

    protected override void OnPhysicsStep()
    {
        WheelchairDrive? d = drive;
        if (d?.body is not RigidBody body || d.controller is null)
        {
            return;
        }
        if (d.casterProbe is not null && d.casterProbe.AtCurbFoot)
        {
            _curbFootAt = Time.Time;
        }
        Vector3 forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f)
        {
            return;
        }
        forward = Vector3.Normalize(forward);
        float along = Vector3.Dot(body.Velocity, forward);
        float before = _lastAlong;
        _lastAlong = along;
        if (!d.Upright)
        {
            return;
        }
        if (MathF.Abs(along) > ImpactSpeed)
        {
            _armed = true;
        }
        if (_armed && MathF.Abs(before) > ImpactSpeed && MathF.Abs(along) < MathF.Abs(before) - ImpactLoss
            && CurbAhead(MathF.Sign(before) * forward))
        {
            Stopped(knock: true);
            return;
        }
        float throttle = d.controller.CurrentV;
        if (_armed && MathF.Abs(throttle) > 0.5f && MathF.Abs(along) < 0.25f && CurbAhead(MathF.Sign(throttle) * forward))
        {
            _pushing += Time.DeltaTime;
            if (_pushing >= PushSeconds)
            {
                Stopped(knock: false);
            }
        }
        else
        {
            _pushing = 0f;
        }
    }

    private void Stopped(bool knock)
    {
        _armed = false;
        _pushing = 0f;
        CurbStops++;
        if (knock)
        {
            SoundManager.instance.PlayBump();
        }
    }

    /// <summary>True when the ground a little way along <paramref name="way"/> stands a curb's height above the ground here.</summary>
    private bool CurbAhead(Vector3 way)
    {
        Vector3 at = Transform.Position;
        Vector3 ahead = at + (way * 0.6f);
        return CityMap.GroundHeight(ahead.X, ahead.Z) - CityMap.GroundHeight(at.X, at.Z) > CityMap.CurbHeight * 0.6f;
    }
}
