/*
 * Checks the motions that an ActionManager gives its object, chosen by its action type: pulsing,
 * turning, rocking, bobbing and blinking. Decorated makes an object with one such component, and
 * the tests step the game and compare the transform or the active state at chosen moments. Most of
 * them run one frame first, so that the motion has begun before time is measured. The last test
 * works through a parent to show that pausing, resuming and stopping reach the objects below it.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests.Core;

public sealed class ActionManagerTests
{

    private static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    private static GameObject Decorated(GameFixture game, iTweenActionType type, GameObject? parent = null,
        Action<GameObject>? place = null)
    {
        GameObject o = game.World.CreateObject("Decoration", parent);
        // The starting pose is set before the component is added, because the motions take it as
        // their origin.
        place?.Invoke(o);
        o.AddComponent(new ActionManager { actionType = type });
        return o;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    public void AnActionTypeOutsideTheList_AnimatesNothing(int value)
    {
        using var game = new GameFixture();
        // An enum variable can hold a number that has no name, so the cast succeeds and the
        // component has to cope with it.
        GameObject o = Decorated(game, (iTweenActionType)value, place: d => d.Transform.LocalScale = new Vector3(2, 2, 1));

        game.Seconds(1.2);

        Assert.Equal(0, game.World.Tweens.Count);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, new Vector3(2, 2, 1)),
            (o.Transform.Position, o.Transform.Rotation, o.Transform.LocalScale));
        // Blinking works by switching the object off, so the active state is checked beside the
        // transform.
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void Scale_PulsesFromTheStartingScale_ToFiveHundredthsLargerWithZAtZero_AndBack()
    {
        using var game = new GameFixture();
        GameObject o = Decorated(game, iTweenActionType.SCALE, place: d => d.Transform.LocalScale = new Vector3(2, 2, 1));

        game.Frames(1);
        game.Seconds(0.5);
        // The 0.05 is added and not multiplied: 2 becomes 2.05, where five per cent would give
        // 2.1. Z goes from 1 to 0 on the same way and returns with the others.
        Near.Equal(new Vector3(2.05f, 2.05f, 0), o.Transform.LocalScale, 0.01f);
        game.Seconds(0.5);
        Near.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale, 0.01f);
    }

    /// <summary>
    /// A rate of 360 makes a cycle of one second, seen here at a quarter turn; 450 makes one of 0.8
    /// s, and 0.1 s of it is 45 degrees. Half a turn would look the same in both directions, so
    /// these moments also tell the sign.
    /// </summary>
    public static TheoryData<iTweenActionType, Vector3, float, double> Turns => new()
    {
        // Action, axis, degrees per second of the turn, and when to look.
        { iTweenActionType.ROTATE360, Vector3.UnitZ, 360, 0.25 },
        { iTweenActionType.Rotation360ClockWise, Vector3.UnitZ, -360, 0.25 },
        { iTweenActionType.ROTATE360FLIPY, Vector3.UnitY, -450, 0.1 },
        { iTweenActionType.CheckPointRotation, Vector3.UnitY, -360, 0.25 },
        { iTweenActionType.WHEELROTATION, Vector3.UnitX, 360, 0.25 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void FullTurns_SpinAtOneTurnPerCycle(iTweenActionType type, Vector3 axis, float degreesPerSecond, double at)
    {
        using var game = new GameFixture();
        GameObject o = Decorated(game, type);

        game.Frames(1);
        game.Seconds(at);

        Near.Equal(About(axis, degreesPerSecond * (float)at), o.Transform.Rotation, 1f);
    }

    [Fact]
    public void Rotate360_FromThirtyDegrees_IsAtTwoTenAfterHalfASecond_AndBackAtThirtyAfterOne()
    {
        using var game = new GameFixture();
        GameObject o = Decorated(game, iTweenActionType.ROTATE360, place: d => d.Transform.LocalEulerAngles = new Vector3(0, 0, 30));

        game.Frames(1);
        game.Seconds(0.5);
        // The turn is added to the starting angle: 30 + 180 = 210. After a full turn it is back at
        // 30, and a quarter second more gives 120, so the cycle repeats without a jump.
        Near.Equal(About(Vector3.UnitZ, 210), o.Transform.Rotation);
        game.Seconds(0.5);
        Near.Equal(About(Vector3.UnitZ, 30), o.Transform.Rotation);
        game.Seconds(0.25);
        Near.Equal(About(Vector3.UnitZ, 120), o.Transform.Rotation); // and turning on
    }

    [Fact]
    public void Rotate_RocksBySevenPointTwoDegrees_AndPositionY_BobsUpByPointOneTwo()
    {
        using var game = new GameFixture();
        GameObject rock = Decorated(game, iTweenActionType.ROTATE);
        GameObject bob = Decorated(game, iTweenActionType.POSITIONY, place: d => d.Transform.Position = new Vector3(1, 2, 3));

        game.Frames(1);
        // The two motions have different lengths. The rock is at its far end after 0.6 s and level
        // again after 1.2 s, while the bob reaches its top, 2 + 0.12, after 1 s.
        game.Seconds(0.6);
        Near.Equal(About(Vector3.UnitZ, -7.2f), rock.Transform.Rotation, 0.2f);
        game.Seconds(0.4);
        Near.Equal(new Vector3(1, 2.12f, 3), bob.Transform.Position, 0.005f);
        game.Seconds(0.2);
        Near.Equal(Quaternion.Identity, rock.Transform.Rotation, 0.2f);
    }

    [Fact]
    public void Blink_TogglesTheObjectEveryFifthOfASecond_AndStandsStillWithTheClock()
    {
        using var game = new GameFixture();
        GameObject o = Decorated(game, iTweenActionType.BLINK);
        var seen = new List<bool>();

        // Look between the toggles: 0.1, 0.3, 0.5 and 0.7 s.
        foreach (double t in new[] { 0.1, 0.3, 0.5, 0.7 })
        {
            game.UntilTime(t);
            seen.Add(o.ActiveSelf);
        }
        Assert.Equal([true, false, true, false], seen);

        game.World.Clock.TimeScale = 0;
        game.Seconds(2);
        Assert.False(o.ActiveSelf);
        game.World.Clock.TimeScale = 1;
        // The clock resumes from where it stood, so the toggle due at 0.8 s has switched the
        // object on by 0.9 s.
        game.UntilTime(0.9);
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void StopAllInScene_OnTheParent_EndsTheSpinWhereItIs_AndPauseHoldsItUntilResume()
    {
        using var game = new GameFixture();
        GameObject parent = game.World.CreateObject("Parent");
        GameObject wheel = Decorated(game, iTweenActionType.ROTATE360, parent);
        game.Frames(1);
        game.Seconds(0.25);

        ActionManager.PauseAllInScene(parent);
        // Read after the pause, as the wheel must hold the very angle at which it was caught.
        Quaternion paused = wheel.Transform.Rotation;
        game.Seconds(0.25);
        Near.Equal(paused, wheel.Transform.Rotation, 0.01f);
        ActionManager.ResumeAllInScene(parent);
        game.Seconds(0.25);
        // A quarter second more is 90 degrees, for which the dot product is about 0.71; a wheel
        // still held would give nearly 1.
        Assert.False(Quaternion.Dot(paused, wheel.Transform.Rotation) > 0.9999f, "turning again");

        ActionManager.StopAllInScene(parent);
        Quaternion stopped = wheel.Transform.Rotation;
        game.Seconds(1);
        Near.Equal(stopped, wheel.Transform.Rotation, 0.01f);
        // Stopping removes the tween itself, where pausing only holds it, and the wheel keeps its
        // angle instead of returning to the start.
        Assert.Equal(0, game.World.Tweens.Count);
    }
}
