using System.Numerics;
using Curbcut.Game.Chair;
using Curbcut.Game.City;
using Curbcut.Game.Level;
using Curbcut.Game.Tests.GamePlay;

namespace Curbcut.Game.Tests.Chair;

/// <summary>
/// How the chairs answer the stick, on flat test ground: letting go rolls out, pushing the other way stops
/// within about a metre; a turn builds up over a moment and is gentler at speed; the follow camera has caught
/// up with the chair's heading a third of a second after the turn.
/// </summary>
public sealed class WheelchairDriveTests
{
    public static TheoryData<int> Chairs => new() { WheelchairTemplates.Manual, WheelchairTemplates.Power };

    private static GamePlayFixture OnTestGround(int wheelchair)
    {
        var f = new GamePlayFixture(level: 1, wheelchair: wheelchair);
        f.StartPlaying();
        f.PlaceOnTestGround();
        return f;
    }

    /// <summary>Metres rolled from top speed until the chair stands, with <paramref name="throttle"/> held from then on.</summary>
    private static float RollOut(GamePlayFixture f, float throttle)
    {
        // From the south edge of the test ground, with its whole length ahead.
        f.Chair.Transform.Position = f.Chair.Transform.Position with { X = 0f, Z = -25f };
        f.Chair.Transform.Rotation = Props.Heading(0f);
        f.ChairBody.Velocity = Vector3.Zero;
        f.Steer(0f, 1f);
        f.Seconds(3);
        Assert.InRange(f.Drive.ForwardSpeed, f.Drive.topSpeed - 0.05f, f.Drive.topSpeed + 0.05f);
        Vector3 from = f.Chair.Transform.Position;
        f.Steer(0f, throttle);
        f.Until(() => f.Drive.ForwardSpeed < 0.02f, 3, "the chair at rest");
        f.Steer(0f, 0f);
        return Vector3.Distance(from, f.Chair.Transform.Position);
    }

    [Theory]
    [MemberData(nameof(Chairs))]
    public void FullReverse_StopsFromTopSpeedWithinAboutAMetre_FarShorterThanLettingGo(int wheelchair)
    {
        using GamePlayFixture f = OnTestGround(wheelchair);
        float coasting = RollOut(f, 0f);
        float braking = RollOut(f, -1f);
        float halfBraking = RollOut(f, -0.5f);

        Assert.InRange(braking, 0.6f, 1.1f);
        Assert.True(coasting > 1.8f * braking, $"letting go rolled {coasting:0.00} m, full reverse {braking:0.00} m");
        // A part push on a pad brakes in between.
        Assert.InRange(halfBraking, braking + 0.1f, coasting - 0.1f);
        // Held on, reverse backs the chair off once it has stopped.
        f.Steer(0f, -1f);
        f.Seconds(1);
        Assert.True(f.Drive.ForwardSpeed < -0.5f, $"backing at {f.Drive.ForwardSpeed}");
    }

    [Theory]
    [MemberData(nameof(Chairs))]
    public void TheTurn_BuildsUpOverAMoment_DiesAwayQuickerWhenLetGo_AndIsGentlerAtSpeed(int wheelchair)
    {
        using GamePlayFixture f = OnTestGround(wheelchair);
        float full = f.Drive.turnRate;
        var rates = new List<float>();
        f.Steer(1f, 0f);
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            rates.Add(MathF.Abs(f.ChairBody.AngularVelocity.Y));
        }
        // Not at once: a tap of a key nudges the heading rather than swinging it.
        Assert.InRange(rates[2], 0.05f * full, 0.35f * full);
        Assert.InRange(rates[8], 0.4f * full, 0.85f * full);
        Assert.InRange(rates[29], 0.95f * full, 1.01f * full);

        f.Steer(0f, 0f);
        f.Seconds(0.25);
        Assert.InRange(MathF.Abs(f.ChairBody.AngularVelocity.Y), 0f, 0.1f * full);

        f.Steer(0f, 1f);
        f.Seconds(3);
        f.Steer(1f, 1f);
        f.Seconds(1);
        float atSpeed = MathF.Abs(f.ChairBody.AngularVelocity.Y);
        Assert.InRange(atSpeed, 0.4f * full, 0.65f * full);
    }

    [Theory]
    [MemberData(nameof(Chairs))]
    public void AThirdOfASecondAfterATurn_TheCameraLooksTheWayTheChairFaces(int wheelchair)
    {
        using GamePlayFixture f = OnTestGround(wheelchair);
        SmoothFollow camera = f.Manager.mainCamera!.GetComponent<SmoothFollow>()!;
        f.Steer(-1f, 0f);
        f.Seconds(0.7);
        Assert.True(Lag(camera) > 8f, $"a camera that never lags is a camera that jolts: {Lag(camera):0.0}°");
        f.Steer(0f, 0f);
        f.Seconds(1.0 / 3);
        Assert.InRange(Lag(camera), 0f, 3f);
    }

    /// <summary>Degrees between the camera's heading and the heading of what it follows.</summary>
    private static float Lag(SmoothFollow camera) =>
        MathF.Abs(Engine.Geometry.EulerMath.LerpAngle(camera.Transform.EulerAngles.Y, camera.target!.EulerAngles.Y, 1f)
            - camera.Transform.EulerAngles.Y);
}
