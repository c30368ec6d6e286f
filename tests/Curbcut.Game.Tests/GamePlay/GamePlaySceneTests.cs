/*
 * Plays the loaded level scene frame by frame and checks spawn placement, joystick driving, falls,
 * traffic, the clock, restarting and the cameras. Every test builds and disposes its own
 * GamePlayFixture, and most call StartPlaying first, because it waits through the objective popup
 * and the presentation until the countdown runs. A test then moves the chair or feeds input,
 * advances frames, and reads the outcome from the LevelsManager, the session, the chair's body or
 * the recorded log and audio events. The session and the sound manager are static instances, so a
 * test touches them only after its fixture exists.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Chair;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Level;

namespace Curbcut.Game.Tests.GamePlay;

public sealed class GamePlaySceneTests
{
    [Fact]
    public void ALevelOneStart_PlacesTheWheelchairOnItsSpawnPoint_BehindTheLoadingScreen()
    {
        using var f = new GamePlayFixture(level: 1);
        // No frame has run since the constructor loaded the scene, so this is the state before any
        // timed step.
        Assert.True(f.Manager.loadingScreen!.ActiveInHierarchy);
        Assert.False(f.Manager.objectivePopup!.ActiveInHierarchy);

        // The Chair property throws while the manager has no player, so nothing above this wait
        // touches it.
        f.Seconds(0.7);

        // Level numbers count from 1 and the lists from 0, so level 1 is entry 0 here and in
        // Manager.levels.
        LevelData data = GameContent.Default.Levels.Levels[0];
        Assert.Equal("1", f.Manager.currentLevelText!.Text);
        Assert.Equal(data.CheckPoints.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Manager.TotalCheckPointText!.Text);
        Assert.True(f.Manager.levels[0].ActiveSelf);
        Assert.All(f.Manager.levels.Skip(1), l => Assert.False(l.ActiveSelf));
        Assert.Same(f.World.FindWithTag("PlayersParent"), f.Chair.Parent);
        // The small tolerances leave room for the body to settle on its wheels after being placed.
        Assert.InRange(Vector3.Distance(data.Spawn.Position, f.Chair.Transform.Position), 0f, 0.02f);
        Assert.InRange(MathF.Abs(f.Chair.Transform.EulerAngles.Y - data.Spawn.Heading), 0f, 0.5f);
        Assert.True(f.Drive.Upright);
        // The follow camera has picked the chair's first camera target and trails it.
        f.Seconds(0.7);
        SmoothFollow follow = f.Manager.mainCamera!.GetComponent<SmoothFollow>()!;
        Assert.Same(f.Chair.FindChild("CameraTargets")!.GetChild(0).Transform, follow.target);
        Assert.Same(follow.GameObject.GetComponent<Camera>(), f.World.Renderers.ActiveCamera);
    }

    [Fact]
    public void Tab_WalksTheTopBar_LeftToRight_AndShiftTab_RightToLeft()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        // ToArray runs the lazy Select at once, so the focus really moves during the call. Each
        // step moves first and then records the name it landed on.
        string[] Walk(int steps, bool backwards) => Enumerable.Range(0, steps).Select(_ =>
        {
            f.World.Ui.FocusNext(backwards);
            return f.World.Ui.Focused!.GameObject.Name;
        }).ToArray();
        Assert.Null(f.World.Ui.Focused);
        // The fourth step wraps from the last button to the first. The backward walk therefore
        // starts on HelpButton and wraps the other way, giving PauseButton first.
        Assert.Equal(["HelpButton", "CameraButton", "PauseButton", "HelpButton"], Walk(4, backwards: false));
        Assert.Equal(["PauseButton", "CameraButton", "HelpButton"], Walk(3, backwards: true));
    }

    [Fact]
    public void TheJoystick_PlaysTheRollingSoundWhilePressed_AndDrivesTheChairWhereItIsPushed()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        Joystick stick = f.World.FindComponent<Joystick>()!;
        // Created before the press, because the probe counts only events logged after its
        // construction.
        AudioSourceProbe rolling = new(f, f.Chair.GetComponent<Engine.Audio.AudioSource>()!);
        Vector3 start = f.Chair.Transform.Position;
        Vector2 centre = new(stick.Transform.Position.X, stick.Transform.Position.Y);

        // The press lands on the knob's centre and the move goes one full radius up, which is full
        // forward throttle. The sound is checked before another frame runs, so it has to start
        // within the pointer calls themselves.
        f.World.Ui.PointerDown(centre);
        f.World.Ui.PointerMove(centre + new Vector2(0, stick.Radius));
        Assert.True(rolling.Source.IsPlaying);
        Assert.Equal(1, rolling.Plays);
        f.Seconds(1.5);
        // Releasing must stop the sound and zero the axis at once; again no frame runs before the
        // checks.
        f.World.Ui.PointerUp(centre + new Vector2(0, stick.Radius));
        Assert.False(rolling.Source.IsPlaying);
        Assert.Equal(1, rolling.Stops);
        Assert.Equal(0f, f.World.Input.GetAxis(InputState.Vertical));

        Vector3 moved = f.Chair.Transform.Position - start;
        // The dot product keeps only the part of the movement along the chair's heading, so
        // sliding sideways or rolling backwards would not pass.
        Assert.True(Vector3.Dot(moved, f.Chair.Transform.Forward) > 2f, $"the chair rolled forward, moved {moved}");
        f.Seconds(1.5);
        Assert.InRange(f.ChairBody.Velocity.Length(), 0f, 0.05f);
    }

    /// <summary>
    /// Each row pairs a wheelchair with the clip that chair plays. With the wrong clip name the
    /// DoesNotContain check would pass without testing anything.
    /// </summary>
    [Theory]
    [InlineData(0, "rolling")]
    [InlineData(1, "motor")]
    public void WithSoundSwitchedOff_TheJoystickPlaysNoRollingSound_ButStillDrives(int wheelchair, string clip)
    {
        using var f = new GamePlayFixture(level: 1, wheelchair: wheelchair);
        f.StartPlaying();
        SoundManager.instance.isMusicOn = false;
        Joystick stick = f.World.FindComponent<Joystick>()!;
        // Events up to here are skipped later, so only what the press causes is judged.
        int before = f.Game.Audio.Events.Count;
        Vector3 start = f.Chair.Transform.Position;
        Vector2 centre = new(stick.Transform.Position.X, stick.Transform.Position.Y);

        f.World.Ui.PointerDown(centre);
        f.World.Ui.PointerMove(centre + new Vector2(0, stick.Radius));
        f.Seconds(1);
        Assert.False(f.Chair.GetComponent<Engine.Audio.AudioSource>()!.IsPlaying);
        f.World.Ui.PointerUp(centre + new Vector2(0, stick.Radius));

        Assert.DoesNotContain("play " + clip, f.Game.Audio.Events.Skip(before));
        Assert.True(Vector3.Distance(start, f.Chair.Transform.Position) > 1f, "the chair did not move");
    }

    /// <summary>Counts the backend's play and stop calls for one source.</summary>
    private sealed class AudioSourceProbe(GamePlayFixture f, Engine.Audio.AudioSource source)
    {
        /// <summary>
        /// Events already logged at construction. With 40 logged before and one play after,
        /// Skip(40) leaves one event and Plays gives 1.
        /// </summary>
        private readonly int _before = f.Game.Audio.Events.Count;

        public Engine.Audio.AudioSource Source => source;

        /// <summary>
        /// Recounted on every read, by exact event text. Only the rolling clip matches, so the
        /// probe suits the chair that uses it and not the one with the motor clip.
        /// </summary>
        public int Plays => f.Game.Audio.Events.Skip(_before).Count(e => e == "play rolling");

        public int Stops => f.Game.Audio.Events.Skip(_before).Count(e => e == "stop rolling");
    }

    [Fact]
    public void ThePowerChair_IsPlacedWithItsMotorSoundAndHigherTopSpeed()
    {
        // The fixture stores the wheelchair index in the session before it loads the scene, which
        // is how the choice reaches the placed chair.
        using var f = new GamePlayFixture(level: 1, wheelchair: WheelchairTemplates.Power);
        f.StartPlaying();
        Assert.Equal("Wheelchair1", f.Chair.Name);
        Assert.Equal(SoundBank.Motor, f.Chair.GetComponent<Engine.Audio.AudioSource>()!.Clip?.Name);
        Assert.Equal(WheelchairTemplates.PowerTopSpeed, f.Drive.topSpeed);
    }

    [Fact]
    public void StandingInALane_GetsTheChairHitByTraffic_OneLogLine_ThenGameOverWithTheClockStopped()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        // In the lane of the south row's traffic, between two crossings.
        f.Chair.Transform.Position = new Vector3(10, 0f, -20f);

        f.Until(() => f.Session.isLevelFailed, 30, "a traffic hit");
        // Frames go on after the first hit, giving a repeated contact the chance to log again; the
        // count of one below rules that out.
        f.Seconds(0.5);

        Assert.Equal(1, f.Game.Log.Messages.Count(m => m == "Collied with Traffic Collider"));
        Assert.True(f.Manager.gameoverPanel!.ActiveInHierarchy);
        // A crash freezes the clock, whereas running out of time leaves it at 1.
        Assert.Equal(0f, f.World.Clock.TimeScale);
        Assert.False(f.Session.isLevelCompleted);
    }

    [Fact]
    public void AChairLyingOnTheRoad_FallsOnItsFace_AndTheLevelIsLost()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        // Half a turn about Z points the chair's up axis straight down, and the 1.5 of height lets
        // it drop onto the road upside down.
        f.Chair.Transform.Position = new Vector3(4, 1.5f, -18f);
        f.Chair.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

        f.Until(() => f.Session.isLevelFailed, 3, "the fall");

        Assert.Contains("Collied with FaceCollider", f.Game.Log.Messages);
        Assert.True(f.Manager.gameoverPanel!.ActiveInHierarchy);
        Assert.Equal(0f, f.World.Clock.TimeScale);
    }

    /// <summary>
    /// The 0.8 row pins the tipping limit between 0.8 and full throttle, so a change to the chair's
    /// speed, mass or casters that shifts it shows up here.
    /// </summary>
    [Theory]
    // throttle, tips over: rolling off a curb (not a curb cut) at full speed digs the casters in.
    [InlineData(1f, true)]
    [InlineData(0.8f, false)]
    [InlineData(0.4f, false)]
    public void RollingOffACurb_TipsTheChairOnlyWhenTakenAtFullSpeed(float throttle, bool tips)
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        // On a sidewalk away from the curb cuts, facing a side street with no traffic.
        f.Chair.Transform.Position = new Vector3(-14.6f, CityMap.CurbHeight, -30.5f);
        f.Chair.Transform.Rotation = Props.Heading(270f);
        // Lets the moved chair settle on the sidewalk, so that the lurch measured below comes from
        // the curb and not from the placement.
        f.Seconds(0.3);
        f.Steer(0, throttle);
        // Up.Y is the cosine of the lean: 1 is upright, 0.8 is about 37 degrees and 0.97 about 14.
        // Starting at 1 lets Min keep the worst lean seen.
        float lowest = 1f;

        // At most 240 frames, which is 4 seconds, cut short once the level is lost.
        for (int i = 0; i < 240 && !f.Session.isLevelFailed; i++)
        {
            f.Frames(1);
            lowest = MathF.Min(lowest, f.Chair.Transform.Up.Y);
        }

        // The chair starts at X -14.6 and has to pass -18.5. One that tips may stop short of that,
        // so a lost level counts as well.
        Assert.True(f.Chair.Transform.Position.X < -18.5f || f.Session.isLevelFailed, "the chair left the curb");
        Assert.Equal(tips, f.Session.isLevelFailed);
        // Ties the loss to the fall itself, so a level lost for another reason does not satisfy
        // the tipping row.
        Assert.Equal(tips, f.Game.Log.Messages.Contains("Collied with FaceCollider"));
        if (!tips)
        {
            // It may lurch, but it lands back on its wheels.
            Assert.True(lowest > 0.8f, $"the chair leaned to {lowest}");
            Assert.True(f.Chair.Transform.Up.Y > 0.97f && f.Drive.Upright);
        }
    }

    [Fact]
    public void TurningOnTheSpotAndInFullSpeedCircles_NeverTipsTheChair()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        f.PlaceOnTestGround();
        float lowest = 1f;
        float turned = 0f;
        float last = f.Chair.Transform.EulerAngles.Y;
        // Four seconds each of turning on the spot, circling one way at full throttle and circling
        // the other way. The speed carries over between them, so the changes of direction are
        // tested too.
        foreach ((float h, float v) in new[] { (1f, 0f), (-1f, 1f), (1f, 1f) })
        {
            f.Steer(h, v);
            for (int i = 0; i < 240; i++)
            {
                f.Frames(1);
                lowest = MathF.Min(lowest, f.Chair.Transform.Up.Y);
                float now = f.Chair.Transform.EulerAngles.Y;
                // LerpAngle with 1 gives the end angle reached by the shortest way round, so the
                // seam at 360 does no harm: from 359 to 1 it adds 2 degrees, not 358.
                turned += MathF.Abs(Engine.Geometry.EulerMath.LerpAngle(last, now, 1f) - last);
                last = now;
            }
        }

        Assert.False(f.Session.isLevelFailed);
        // 0.95 allows a lean of about 18 degrees.
        Assert.True(lowest > 0.95f, $"the chair leaned to {lowest}");
        // Guards against a chair that stays upright only because it hardly turned: 1080 degrees in
        // 12 seconds is 90 a second on average.
        Assert.True(turned > 3 * 360f, $"it turned {turned} degrees");
    }

    /// <summary>
    /// The test compares the second string literally, and a string that differs from it takes the
    /// coasting branch, so both places must change together.
    /// </summary>
    public static TheoryData<string> Stops => new() { "axes set to zero", "velocity set to zero" };

    [Theory]
    [MemberData(nameof(Stops))]
    public void AChairAtFullSpeed_ComesToRest_WhenTheLevelZeroesTheAxes_OrItsBodyIsStopped(string how)
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        f.PlaceOnTestGround();
        f.Steer(0.2f, 1f);
        f.Seconds(2);
        Assert.True(f.Drive.ForwardSpeed > 3.5f, $"at speed: {f.Drive.ForwardSpeed}");

        // Both rows zero the axes. The first then lets the chair coast to rest, while the second
        // also stops the body partway.
        f.World.Input.SetAxis(InputState.Horizontal, 0f);
        f.World.Input.SetAxis(InputState.Vertical, 0f);
        if (how == "velocity set to zero")
        {
            // What the level does half a second after the finish, the axes zeroed at the finish; the chair is
            // still rolling then.
            f.Seconds(0.5);
            Assert.True(f.ChairBody.Velocity.Length() > 0.5f);
            // The speed check just above shows that the chair is still moving, so coming to rest
            // within one frame must be the work of this call.
            f.Manager.MakePlayerStop();
            f.Frames(1);
            Assert.InRange(f.ChairBody.Velocity.Length(), 0f, 0.05f);
        }
        else
        {
            f.Seconds(1.2);
        }

        Vector3 at = f.Chair.Transform.Position;
        // One more second standing still: a slow creep might pass the velocity check but would
        // show up in the position.
        f.Seconds(1);
        Assert.InRange(f.ChairBody.Velocity.Length(), 0f, 0.02f);
        Assert.InRange(Vector3.Distance(at, f.Chair.Transform.Position), 0f, 0.02f);
    }

    [Fact]
    public void ACarNearingAChairAtTheCurb_LightsTheDangerPatchOnItsLane_ThatGoesOutOnceItHasPassed()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        // Waiting at the top of a curb cut, by a street with traffic.
        f.Chair.Transform.Position = new Vector3(0, CityMap.CurbHeight, -23.8f);
        // Gathered while unlit, because lighting a patch switches its renderer's Enabled flag and
        // the test has to watch that flag change.
        List<MeshRenderer> patches = f.World.FindAllWithTag("Danger").Select(o => o.GetComponent<MeshRenderer>()!).ToList();
        Assert.NotEmpty(patches);
        Assert.All(patches, p => Assert.False(p.Enabled));

        MeshRenderer? lit = null;
        // The condition also stores the patch it finds, so the same patch can be followed until it
        // goes out.
        f.Until(() => (lit = patches.FirstOrDefault(p => p.Enabled)) is not null, 40, "a lit danger patch");
        Vector3 patch = lit!.Transform.Position;
        // The chair waits at Z -23.8, so this range holds the lit patch to the street beside it
        // and not one elsewhere in the city.
        Assert.InRange(patch.Z, -21f, -15f);
        Assert.Contains(f.World.FindComponents<PathFollower>(), car =>
            Vector3.Distance(car.Transform.Position, patch) < 12f);

        f.Until(() => !lit.Enabled, 10, "the patch going out");
        Assert.False(f.Session.isLevelFailed);
    }

    [Fact]
    public void WaitingOutTheClock_ShowsTheTimesUpPanel_AndTheClockKeepsRunning()
    {
        // Edits a parsed copy of the shipped levels in memory, where entry 0 is level 1. The file
        // on disk is left as it is.
        JsonNode doc = JsonNode.Parse(File.ReadAllText(GameContent.ShippedLevels))!;
        doc["levels"]![0]!["timeLimit"] = 3;
        var content = new GameContent(AdsSettings.Default, LevelSet.Parse(doc.ToJsonString(), "levels.json"));
        using var f = new GamePlayFixture(level: 1, content);
        f.StartPlaying();
        Assert.Equal("0:03", f.Manager.timerText!.Text);

        // Two seconds of a three-second limit leave 0:01 on the timer; the further 1.1 seconds
        // bring the total to 3.1, just past the end.
        f.Seconds(2);
        Assert.Equal("0:01", f.Manager.timerText.Text);
        Assert.False(f.Manager.timesUpPanel!.ActiveInHierarchy);
        f.Seconds(1.1);

        Assert.True(f.Manager.timesUpPanel.ActiveInHierarchy);
        Assert.True(f.Session.isLevelFailed);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.Equal("0:00", f.Manager.timerText.Text);
    }

    [Fact]
    public void RestartingTheLevel_BuildsAFreshPhysicsWorld_HoldingOnlyTheNewScenesBodies()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        // f.Physics reads the current world on every access, so the old world, its counts and the
        // old chair must be kept here to compare with after the restart.
        PhysicsWorld first = f.Physics;
        int bodies = first.BodyCount;
        int triggers = first.TriggerCount;
        GameObject oldChair = f.Chair;

        f.Click(nameof(LevelsManager.OnPauseButtonClick));
        Assert.Equal(0f, f.World.Clock.TimeScale);
        f.Click(nameof(LevelsManager.OnRestartButtonClick));
        f.Frames(1);
        // The scene has the same name before and after, so the proof of a rebuild is the new
        // physics world and the destroyed chair below.
        Assert.Equal("GamePlay", f.World.Scenes.ActiveName);
        f.StartPlaying();

        Assert.NotSame(first, f.Physics);
        Assert.True(oldChair.IsDestroyed);
        Assert.NotSame(oldChair, f.Chair);
        // Both counts are taken right after StartPlaying, at the same stage of the level, so
        // bodies left over from the first scene would show as a higher number.
        Assert.Equal(bodies, f.Physics.BodyCount);
        Assert.Equal(triggers, f.Physics.TriggerCount);
        Assert.DoesNotContain(f.Game.Log.Lines, l => l.Level == Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void PressingOk_HandsTheViewToThePresentationCameraForTwoSeconds_ThenBackToTheFollowCamera()
    {
        using var f = new GamePlayFixture(level: 1);
        // Does the first steps of StartPlaying by hand, because that helper would press OK and run
        // past the camera change tested here.
        f.Until(() => f.Manager.levelObjectiveText!.Text == f.Manager.levelsText[0], 15, "the typed objective");
        f.Seconds(0.75);
        Camera follow = f.Manager.mainCamera!.GetComponent<Camera>()!;
        Assert.Same(follow, f.World.Renderers.ActiveCamera);

        f.Click(nameof(LevelsManager.OnObjectiveOkButton));
        // Read straight after the click, with no frame between, so the view has to change within
        // the button's operation.
        Camera presentation = f.World.Renderers.ActiveCamera!;
        Assert.Equal("LevelCamera", presentation.GameObject.Tag);
        Assert.Same(f.Manager.levels[0], presentation.GameObject.Parent);
        // 1.9 and then 0.2 seconds bracket the two-second presentation: still shown at 1.9, over
        // by 2.1.
        f.Seconds(1.9);
        Assert.Same(presentation, f.World.Renderers.ActiveCamera);
        f.Seconds(0.2);

        Assert.Same(follow, f.World.Renderers.ActiveCamera);
        Assert.True(f.Manager.controls!.ActiveInHierarchy);
        Assert.False(f.Manager.checkPoints!.GetChild(f.Manager.checkPoints.ChildCount - 1).ActiveSelf);
    }

    [Fact]
    public void TheCameraButton_StepsTheFollowCameraToTheChairsNextTarget()
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        SmoothFollow follow = f.Manager.mainCamera!.GetComponent<SmoothFollow>()!;
        GameObject targets = f.Chair.FindChild("CameraTargets")!;

        f.Click(nameof(SmoothFollow.ChangeCamera));
        f.Frames(1);

        Assert.Same(targets.GetChild(1).Transform, follow.target);
        // Only X and Z are measured, because the follow distance is kept on the ground plane and
        // the camera's height would lengthen it.
        Vector3 behind = follow.target!.Position - follow.Transform.Position;
        Assert.InRange(new Vector2(behind.X, behind.Z).Length(), follow.distance - 0.01f, follow.distance + 0.01f);
    }
    /// <summary>
    /// Records which colliders enter the object it sits on. The test adds one per traffic or danger
    /// object, even where an object has several such colliders, and the set keeps a collider met
    /// repeatedly only once.
    /// </summary>
    private sealed class Senses : Component
    {
        public readonly HashSet<Collider> Met = new();

        protected override void OnTriggerEnter(Collider other) => Met.Add(other);
    }

    [Fact]
    public void TheTrafficSensesOnlyChairsAndDangerPatches_AndTheChairStillMeetsTheCity()
    {
        using var f = new GamePlayFixture(level: 10);
        // Watched from the load on, while the level's content is still hidden, so the first meetings count too.
        List<Senses> traffic = f.World.Roots.SelectMany(r => r.GetComponentsInChildren<Collider>())
            .Where(c => c.Layer == PhysicsLayers.Traffic || c.Layer == PhysicsLayers.Danger)
            .Select(c => c.GameObject).Distinct().Select(o => o.AddComponent<Senses>()).ToList();
        f.Seconds(8);

        // Assert.All passes on an empty list, so this makes sure there was something to watch.
        Assert.NotEmpty(traffic);
        // Turns every meeting into a pair of own layer and other layer. A pair outside the four
        // listed fails, such as traffic meeting traffic.
        Assert.All(traffic.SelectMany(t => t.Met.Select(other => (Own: t.GetComponent<Collider>()!.Layer, Other: other.Layer))),
            pair => Assert.Contains(pair, new[] { (PhysicsLayers.Traffic, PhysicsLayers.Danger), (PhysicsLayers.Danger, PhysicsLayers.Traffic),
                (PhysicsLayers.Traffic, PhysicsLayers.Chair), (PhysicsLayers.Traffic, PhysicsLayers.ChairApproach) }));
        // The zones still light the patches, and the chair standing at its spawn is on the ground.
        Assert.Contains(traffic, t => t.Met.Any(o => o.GameObject.Tag == "Danger"));
        // The Player tag sits on a child of the chair, hence the step up to the parent before
        // searching for the caster probe.
        GameObject chair = f.World.FindWithTag("Player")!.Parent!;
        Assert.True(chair.GetComponentInChildren<CasterProbe>()!.OnGround);
    }
}
