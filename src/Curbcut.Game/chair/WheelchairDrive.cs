using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Game.Level;

namespace Curbcut.Game.Chair;

/// <summary>
/// How a wheelchair template moves: every physics step it turns the smoothed throttle and steering of the
/// <see cref="PlayerController"/> into a change of the rigid body's velocity (towards a target speed along the
/// chair's heading, with the sideways slip gripped away) and a yaw rate. Letting go rolls the chair out;
/// pushing the other way brakes it hard. The turn builds up over a moment and is gentler at speed, as with a
/// pushed or powered chair, so a tap of the steering nudges the heading and a held one swings it round. It
/// only acts while the chair stands roughly upright; a chair that tips is left to the physics. Every frame it
/// spins the wheels to match the motion and swings the casters round to trail it.
/// </summary>
public sealed class WheelchairDrive : Component
{
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>Forward speed at full throttle, metres per second.</summary>
    public float topSpeed = 4.5f;

    /// <summary>Backward speed at full reverse throttle.</summary>
    public float reverseSpeed = 1.6f;

    /// <summary>How fast the chair gains speed, metres per second squared.</summary>
    public float acceleration = 3f;

    /// <summary>How fast it rolls out when the throttle asks for less speed the same way (or none), metres per second squared.</summary>
    public float coasting = 5f;

    /// <summary>
    /// How fast full throttle against the motion stops it: from top speed to rest within about a metre. A
    /// part push the other way brakes in proportion, from <see cref="coasting"/> up.
    /// </summary>
    public float braking = 14f;

    /// <summary>Turning rate at full steering while standing, radians per second (a chair turns on the spot).</summary>
    public float turnRate = 2.4f;

    /// <summary>Turning rate at full steering at top speed: gentler, so a fast chair stays on its wheels.</summary>
    public float turnRateAtTop = 1.3f;

    /// <summary>Seconds the turn takes to build from none to full on-the-spot rate.</summary>
    public float turnRampUp = 0.25f;

    /// <summary>Seconds a full on-the-spot turn takes to die away once the steering lets go: quicker, so the chair stops where it points.</summary>
    public float turnRampDown = 0.12f;

    /// <summary>Rate at which the wheels kill sideways slip, per second.</summary>
    public float grip = 12f;

    /// <summary>The drive lets go once the chair's up axis leans further than this from vertical (cosine).</summary>
    public float uprightLimit = 0.8f;

    /// <summary>
    /// Casters that drop off a curb and land while the chair rolls faster than this (metres per second) dig
    /// in and pitch the chair forward; well above it, over it goes. Curb cuts are not drops.
    /// </summary>
    public float digInSpeed = 3f;

    /// <summary>Forward pitch given by a dig-in, radians per second for each metre per second above <see cref="digInSpeed"/>.</summary>
    public float digInKick = 4f;

    /// <summary>Where the casters meet the ground, seen from the centre of mass: metres ahead of it and below it.</summary>
    public float casterAhead = 0.36f;

    public float casterBelow = 0.22f;

    /// <summary>Radius of the rear wheels and of the casters, metres.</summary>
    public float wheelRadius = 0.3f;

    public float casterRadius = 0.075f;

    /// <summary>Distance between the rear wheels, metres.</summary>
    public float track = 0.62f;

    public PlayerController? controller;

    /// <summary>Tells whether the ground is still under the casters.</summary>
    public CasterProbe? casterProbe;

    public RigidBody? body;

    public rotateTyres? leftWheel;

    public rotateTyres? rightWheel;

    public rotateTyres? leftCaster;

    public rotateTyres? rightCaster;

    /// <summary>The caster forks, swung round about their vertical axis to trail the motion.</summary>
    public Transform? leftFork;

    public Transform? rightFork;

    [NotCopied]
    private float _casterAngle;

    [NotCopied]
    private bool _dugIn;

    /// <summary>True while the chair stood upright enough to drive at the last physics step.</summary>
    public bool Upright { get; private set; } = true;

    /// <summary>Speed along the chair's heading at the last physics step, metres per second (negative backwards).</summary>
    public float ForwardSpeed { get; private set; }

    protected override void OnPhysicsStep()
    {
        if (controller is null || body is null)
        {
            return;
        }
        Upright = Transform.Up.Y >= uprightLimit;
        Vector3 v = body.Velocity;
        Vector3 forward = Flat(Transform.Forward);
        Vector3 right = new(forward.Z, 0f, -forward.X);
        float along = Vector3.Dot(v, forward);
        ForwardSpeed = along;
        // Casters falling onto the road at the foot of a curb (not rolling along it) have come off the curb;
        // they dig in as they reach the ground, once per drop.
        bool landed = false;
        if (casterProbe is not null && casterProbe.AtCurbFoot)
        {
            landed = !_dugIn && v.Y < -0.5f && casterProbe.OnGround;
            _dugIn |= landed;
        }
        else
        {
            _dugIn = false;
        }
        if (!Upright)
        {
            return;
        }
        Vector3 w = body.AngularVelocity;
        if (landed && along > digInSpeed)
        {
            // The casters caught the road and stop: the chair's way forward turns into a pitch over them, the
            // centre of mass swinging up and on round the contact.
            float pitch = (along - digInSpeed) * digInKick;
            Vector3 up = Vector3.UnitY;
            v += (forward * ((pitch * casterBelow) - along)) + (up * (pitch * casterAhead));
            w += right * pitch;
            body.Velocity = v;
            body.AngularVelocity = w;
            return;
        }
        float throttle = controller.CurrentV;
        float steer = controller.CurrentH;
        if (MathF.Abs(throttle) < 1e-3f && MathF.Abs(steer) < 1e-3f && v.LengthSquared() < 1e-4f && MathF.Abs(w.Y) < 1e-3f)
        {
            // At rest with nothing asked: leave the body alone so that it can settle and sleep.
            return;
        }

        float dt = Time.DeltaTime;
        float newAlong = NextSpeed(along, throttle, dt);
        float side = Vector3.Dot(v, right);
        float newSide = side * MathF.Exp(-grip * dt);
        body.Velocity = v + (forward * (newAlong - along)) + (right * (newSide - side));

        float speedShare = Math.Clamp(MathF.Abs(newAlong) / MathF.Max(topSpeed, 0.01f), 0f, 1f);
        float wantedYaw = steer * (turnRate + ((turnRateAtTop - turnRate) * speedShare));
        // The turn builds up from the body's own yaw rate, so a knock from a collision is not wiped out either.
        bool easing = MathF.Abs(wantedYaw) < MathF.Abs(w.Y) || wantedYaw * w.Y < 0f;
        float ramp = MathF.Max(easing ? turnRampDown : turnRampUp, 1e-3f);
        float yawRate = MoveTowards(w.Y, wantedYaw, turnRate / ramp * dt);
        body.AngularVelocity = new Vector3(w.X, yawRate, w.Z);
    }

    /// <summary>The speed along the heading that a throttle asks for (negative backwards).</summary>
    public float TargetSpeed(float throttle) => throttle >= 0f ? throttle * topSpeed : throttle * reverseSpeed;

    /// <summary>
    /// The speed along the heading one step of <paramref name="dt"/> later: gaining speed, rolling out, or
    /// braking against the motion in proportion to the push, down to rest; the way back starts from rest.
    /// </summary>
    public float NextSpeed(float along, float throttle, float dt)
    {
        float target = TargetSpeed(throttle);
        if (target * along < 0f)
        {
            float brake = (coasting + ((braking - coasting) * MathF.Min(1f, MathF.Abs(throttle)))) * dt;
            if (MathF.Abs(along) > brake)
            {
                return MoveTowards(along, 0f, brake);
            }
            // Stopped within the step (or only drifting): set off the new way from rest.
            along = 0f;
        }
        float rate = MathF.Abs(target) < MathF.Abs(along) ? coasting : acceleration;
        return MoveTowards(along, target, rate * dt);
    }

    protected override void OnFrame()
    {
        if (body is null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        Vector3 v = body.Velocity;
        float along = Vector3.Dot(v, Transform.Forward);
        float yaw = body.AngularVelocity.Y;
        float half = track / 2f;
        // rotateTyres turns by its speed once per frame, so the speed is this frame's share of the roll.
        SetSpin(leftWheel, (along + (yaw * half)) / wheelRadius * RadToDeg * dt);
        SetSpin(rightWheel, (along - (yaw * half)) / wheelRadius * RadToDeg * dt);

        Vector3 local = Transform.InverseTransformDirection(v);
        float planar = MathF.Sqrt((local.X * local.X) + (local.Z * local.Z));
        float roll = planar / casterRadius * RadToDeg * dt;
        SetSpin(leftCaster, roll);
        SetSpin(rightCaster, roll);
        if (planar > 0.15f && dt > 0f)
        {
            float wanted = MathF.Atan2(local.X, local.Z) * RadToDeg;
            _casterAngle = Engine.Geometry.EulerMath.LerpAngle(_casterAngle, wanted, dt * 8f);
            Quaternion swing = Engine.Geometry.EulerMath.FromEuler(0f, _casterAngle, 0f);
            if (leftFork is not null)
            {
                leftFork.LocalRotation = swing;
            }
            if (rightFork is not null)
            {
                rightFork.LocalRotation = swing;
            }
        }
    }

    private static void SetSpin(rotateTyres? tyre, float degrees)
    {
        if (tyre is not null)
        {
            tyre.speed = float.IsFinite(degrees) ? degrees : 0f;
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.UnitZ;
    }

    private static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + (MathF.Sign(to - from) * maxStep);
}
