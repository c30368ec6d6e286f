/*
 * Checks what trigger contacts do to a level, and how the chair's controller and tyres move from
 * frame to frame. The contact tests start level 1 in a LevelFixture and call RaiseTrigger
 * directly, so no object has to be driven into another; results are read from the session, the log
 * and the objects touched. Part makes a tagged trigger for either side of a contact, and ChairPart
 * finds one on the level's own chair. The controller and tyre tests need no level and step a bare
 * World.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Game.Level;

namespace Curbcut.Game.Tests.Level;

public class CollisionAndControlTests
{
    private static Collider Part(World w, string tag, GameObject? parent = null)
    {
        GameObject o = w.CreateObject(tag, parent);
        o.Tag = tag;
        var c = new BoxCollider { IsTrigger = true };
        o.AddComponent(c);
        return c;
    }

    /// <summary>
    /// First throws when no collider on the chair has the tag, so a renamed part fails the test at
    /// once.
    /// </summary>
    private static Collider ChairPart(LevelFixture f, string tag) =>
        f.Manager.player!.GetComponentsInChildren<Collider>().First(c => c.GameObject.Tag == tag);

    [Fact]
    public void PassingCheckpointZero_HidesIt_PlaysTheChime_CountsOne_AndShowsTheNext()
    {
        var f = new LevelFixture();
        f.StartLevel(1);
        GameObject cp0 = f.Find("CheckPoint0");
        f.World.RaiseTrigger(ChairPart(f, "Player").GameObject, TriggerPhase.Enter, cp0.GetComponent<Collider>()!);
        Assert.False(cp0.ActiveSelf);
        Assert.Equal("1", f.Manager.currentCheckPointText!.Text);
        Assert.True(f.Find("CheckPoint1").ActiveSelf);
        Assert.Equal(1, f.Audio.Count("oneshot checkpoint"));
    }

    /// <summary>
    /// Both tags decide the outcome. Player finishes the level but does not fail it on traffic, and
    /// WheelChair does the reverse; the rows marked nothing pin down such near misses.
    /// </summary>
    public static TheoryData<string, string, string> Rules => new()
    {
        { "Player", "FinishPoint", "completed" },
        { "WheelChair", "TrafficCollider", "failed" },
        { "Surface", "FaceCollider", "failed" },
        { "Player", "TrafficCollider", "nothing" },
        { "WheelChair", "FinishPoint", "nothing" },
        { "trafic", "TrafficCollider", "nothing" },
        { "Surface", "WheelChairCollider", "nothing" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void EnterRules_ActOnTheOwnAndOtherTags(string own, string other, string outcome)
    {
        var f = new LevelFixture();
        f.StartLevel(1);
        Collider mine = Part(f.World, own);
        // Only the first object gets the rules, so the contact is judged from its side alone.
        mine.GameObject.AddComponent<CollisionManager>();
        Collider theirs = Part(f.World, other);
        f.Frames(1);
        f.World.RaiseTrigger(mine.GameObject, TriggerPhase.Enter, theirs);
        Assert.Equal(outcome == "completed", f.Session.isLevelCompleted);
        Assert.Equal(outcome == "failed", f.Session.isLevelFailed);
        // The texts must match the game's log messages letter for letter, spelling included.
        int logLines = f.Log.Count("Collied with Traffic Collider") + f.Log.Count("Collied with FaceCollider");
        Assert.Equal(outcome == "failed" ? 1 : 0, logLines);
    }

    [Fact]
    public void DangerPatches_LightWhileTheChairIsNear_AndOnlyTheLastOneGoesOff()
    {
        var f = new LevelFixture();
        f.StartLevel(1);
        Collider car = Part(f.World, "trafic");
        var rules = car.GameObject.AddComponent<CollisionManager>();
        Collider p1 = Part(f.World, "Danger");
        Collider p2 = Part(f.World, "Danger");
        // The renderers start disabled, so one found enabled later was lit by the rules.
        p1.GameObject.AddComponent(new MeshRenderer { Enabled = false });
        p2.GameObject.AddComponent(new MeshRenderer { Enabled = false });
        Collider approach = ChairPart(f, "WheelChairCollider");
        f.Frames(1);

        f.World.RaiseTrigger(car.GameObject, TriggerPhase.Stay, p1);
        Assert.False(p1.GameObject.GetComponent<MeshRenderer>()!.Enabled); // calm: nothing lights
        // The car meeting the chair's approach collider starts the danger; from then on a Stay
        // contact lights the patch it touches.
        f.World.RaiseTrigger(car.GameObject, TriggerPhase.Enter, approach);
        f.World.RaiseTrigger(car.GameObject, TriggerPhase.Stay, p1);
        // The order matters: p2 is touched last, so it is the patch remembered and the one
        // switched off on exit, while p1 stays lit.
        f.World.RaiseTrigger(car.GameObject, TriggerPhase.Stay, p2);
        Assert.True(p1.GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(p2.GameObject.GetComponent<MeshRenderer>()!.Enabled);
        f.World.RaiseTrigger(car.GameObject, TriggerPhase.Exit, approach);
        Assert.True(p1.GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(p2.GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(rules.InDangerZone);
        Assert.Same(p2.GameObject, rules.DangerPatch);
    }

    [Fact]
    public void TrafficHitAfterTimeUp_OnlyWritesTheLogLine()
    {
        var f = new LevelFixture(levelTime: 0.5f);
        f.StartLevel(1);
        // Runs 0.1 seconds past the level's half second, so the time is up before the hit.
        f.Seconds(0.6);
        Collider traffic = Part(f.World, "TrafficCollider");
        f.World.RaiseTrigger(ChairPart(f, "WheelChair").GameObject, TriggerPhase.Enter, traffic);
        Assert.Equal(1, f.Log.Count("Collied with Traffic Collider"));
        Assert.False(f.Shown("gameoverPanel"));
        // The hit must not freeze the clock, just as it must not open the panel.
        Assert.Equal(1f, f.World.Clock.TimeScale);
    }

    /// <summary>
    /// Each step closes a fifth of the gap to the axis, so n steps from rest give 1 - 0.8^n: 0.2
    /// after one, 1 - 0.32768 = 0.67232 after five.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(5, 0.67232f)]
    [InlineData(20, 0.98847f)]
    public void Throttle_ClimbsGeometricallyTowardsTheAxis(int steps, float expected)
    {
        var w = new World { RethrowExceptions = true };
        var pc = new PlayerController();
        w.CreateObject("chair").AddComponent(pc);
        w.Input.FeedAxis(InputState.Vertical, 1f);
        for (int i = 0; i < steps; i++)
        {
            w.Frame(0.02);
        }
        Assert.Equal(1f, pc.InputV);
        Assert.Equal(expected, pc.CurrentV, 4);
        Assert.Equal(0f, pc.CurrentH);
    }

    [Fact]
    public void LongPhysicsStep_ClampsTheSmoothingToTheRawValue()
    {
        var w = new World { RethrowExceptions = true };
        // A fifth in 0.02 seconds is a rate of 10 a second, so a step of 0.1 covers the whole gap
        // and the value lands on the axis at once.
        w.Clock.FixedDeltaTime = 0.1f;
        var pc = new PlayerController();
        w.CreateObject("chair").AddComponent(pc);
        w.Input.FeedAxis(InputState.Horizontal, -0.5f);
        w.Frame(0.1);
        Assert.Equal(-0.5f, pc.CurrentH);
    }

    /// <summary>
    /// The speed is in degrees a frame, whatever the frame's length: 50 * 3 = 150, and -30 * 2 =
    /// -60, the same turn as 300.
    /// </summary>
    [Theory]
    [InlineData(50f, 3, 150f)]
    [InlineData(0f, 5, 0f)]
    [InlineData(-30f, 2, 300f)]
    public void Tyres_TurnAFixedAnglePerFrame(float speed, int frames, float expectedX)
    {
        var w = new World { RethrowExceptions = true };
        GameObject tyre = w.CreateObject("tyre");
        tyre.AddComponent(new rotateTyres { speed = speed });
        for (int i = 0; i < frames; i++)
        {
            w.Frame(Advance.Frame);
        }
        Quaternion expected = Engine.Geometry.EulerMath.FromEuler(expectedX, 0, 0);
        // Comparing quaternions avoids the several Euler readings one turn can have, and the
        // absolute value accepts either sign.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, tyre.Transform.LocalRotation)) > 0.9999f);
    }
}
