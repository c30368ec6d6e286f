/*
 * Runs real levels with chosen settings and checks the aids they switch: relaxed timer, records,
 * captions, high-visibility cues, wayfinding arrow, route line, gate preview, reduced motion,
 * camera view and key hint. Playing puts a SettingsService into a GamePlayFixture and normally
 * starts the run; the tests then let time pass, raise trigger events or place the chair, and look
 * at the components and objects in the scene. Many also call SettingsService.Update in mid-run,
 * since an aid has to follow its setting without a reload. A small second class checks the blink
 * action on a bare object, outside a level.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Aids;
using Curbcut.Game.City;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.GamePlay;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Tests.Aids;

/// <summary>Each player aid on the real level scene, raised by the game's own triggers and timers.</summary>
public class PlayerAidsTests
{
    /// <summary>
    /// With start false the level stays in its introduction, before the countdown, for tests of
    /// what is visible by then. The settings are in place before the level is built, so they hold
    /// from the first frame.
    /// </summary>
    private static GamePlayFixture Playing(GameSettings settings, int level = 1, bool start = true)
    {
        var f = new GamePlayFixture(level, settings: new SettingsService(settings));
        if (start)
        {
            f.StartPlaying();
        }
        return f;
    }

    /// <summary>
    /// The chair carries several colliders that differ by tag, and the tag decides how the game
    /// treats a contact. First throws if none has the tag, which stops the test at the cause.
    /// </summary>
    private static GameObject ChairPart(GamePlayFixture f, string tag) =>
        f.Chair.GetComponentsInChildren<Collider>().First(c => c.GameObject.Tag == tag).GameObject;

    /// <summary>
    /// Raises the Enter event by hand, so the chair need not be driven to the spot; the handlers
    /// run as they would for a real contact.
    /// </summary>
    private static void Trigger(GamePlayFixture f, string chairTag, GameObject other) =>
        f.World.RaiseTrigger(ChairPart(f, chairTag), TriggerPhase.Enter, other.GetComponent<Collider>()!);

    /// <summary>
    /// The children of the checkpoint group are in driving order, with the finish as the last one,
    /// so the first active child is the one to reach next.
    /// </summary>
    private static GameObject ShownGate(GamePlayFixture f) =>
        Enumerable.Range(0, f.Manager.checkPoints!.ChildCount).Select(f.Manager.checkPoints.GetChild).First(g => g.ActiveSelf);

    /// <summary>
    /// Levels are numbered from 1 and the list from 0: level 4 is read at index 3.
    /// </summary>
    private static float LimitOf(int level) => GameContent.Default.Levels.Levels[level - 1].TimeLimit;

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1.5f)]
    public void TheRelaxedTimer_StretchesTheLimit_AndMarksTheTimerWhileOn(bool relaxed, float factor)
    {
        using GamePlayFixture f = Playing(GameSettings.Default with { RelaxedTimer = relaxed }, level: 4);
        Assert.Equal(LimitOf(4) * factor, f.Manager.TimeLimit);
        Assert.Equal(relaxed, f.World.Find("RelaxedMark")!.ActiveInHierarchy);
        // The countdown is already running when Playing returns, so up to a tenth of a second may
        // have gone.
        Assert.InRange(f.Manager.TimeLeft, (LimitOf(4) * factor) - 0.1f, LimitOf(4) * factor);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1.5f)]
    public void TheTimer_ShowsTheLimitInForce_FromTheFirstFrame_ThroughTheIntroduction(bool relaxed, float factor)
    {
        using GamePlayFixture f = Playing(GameSettings.Default with { RelaxedTimer = relaxed }, level: 4, start: false);
        string limit = LevelsManager.FormatTime(LimitOf(4) * factor);
        Label timer = f.Manager.timerText!;
        // The set keeps distinct texts only. A timer that showed the plain limit for a single
        // sampled frame and the stretched one later would leave two entries.
        var shown = new HashSet<string> { timer.Text };
        f.Frames(1);
        shown.Add(timer.Text);
        // Through the loading bar, the objective and the presentation, until the countdown starts.
        f.StartPlaying(() => shown.Add(timer.Text));
        // Exactly one text was seen from the build of the level to the start of the countdown, and
        // it is the limit in force.
        Assert.Equal([limit], shown);
    }

    [Fact]
    public void TheRelaxedTimer_SwitchedDuringARun_MovesTheLimitAndTheTimeLeftTogether_AndMarksTheRun()
    {
        using GamePlayFixture f = Playing(GameSettings.Default);
        f.Seconds(3);
        // The time used is what a switch must preserve. After about 3 s, the limit and the time
        // left both grow by half the plain limit, and their difference stays at about 3 s.
        float used = f.Manager.TimeLimit - f.Manager.TimeLeft;
        SettingsService settings = f.World.Services.Get<SettingsService>()!;
        settings.Update(s => s with { RelaxedTimer = true });
        Assert.Equal(LimitOf(1) * 1.5f, f.Manager.TimeLimit);
        Assert.Equal(used, f.Manager.TimeLimit - f.Manager.TimeLeft, 3);
        settings.Update(s => s with { RelaxedTimer = false });
        Assert.Equal(LimitOf(1), f.Manager.TimeLimit);
        // The mark stays after the setting is off again, so a run that was relaxed for a moment is
        // not taken for a standard one.
        Assert.True(f.Manager.RelaxedRun);
    }

    [Fact]
    public void AFinishedRun_IsTimedFromTheCountdown_AndBeatsTheBestOnlyWhenFaster()
    {
        var records = LevelRecords.InMemory();
        // A best of one second is planted beforehand. The run below lasts about two, so it must
        // leave that record standing.
        records.Submit(1, 1f, relaxed: false);
        using GamePlayFixture f = Playing(GameSettings.Default);
        f.World.Services.Add(records);
        f.Seconds(2);
        float used = f.Manager.TimeLimit - f.Manager.TimeLeft;
        // The last child of the group is the finish. Entering it directly ends the run without
        // passing the gates.
        Trigger(f, "Player", f.Manager.checkPoints!.GetChild(f.Manager.checkPoints.ChildCount - 1));
        f.Frames(2);
        RunRecord record = f.World.FindComponent<RunRecord>()!;
        Assert.Equal(used, record.RunSeconds!.Value, 3);
        Assert.False(record.NewBest);
        Assert.Equal(1f, records.Best(1, relaxed: false));
        // The panel with the times comes up some two seconds after the finish, so its labels are
        // read only now.
        f.Seconds(2.1);
        Assert.Equal(GameText.Format(TextKey.RunTime, LevelRecords.Format(used)), f.World.Find("RunTime")!.GetComponent<Engine.UI.Label>()!.Text);
        Assert.Equal(GameText.Format(TextKey.BestTime, "0:01.0"), f.World.Find("BestTime")!.GetComponent<Engine.UI.Label>()!.Text);
        Assert.False(f.World.Find("NewBest")!.ActiveSelf);
    }

    [Fact]
    public void AFirstFinish_IsANewBest_ShownOnTheCompletePanel()
    {
        var records = LevelRecords.InMemory();
        using GamePlayFixture f = Playing(GameSettings.Default with { RelaxedTimer = true });
        f.World.Services.Add(records);
        f.Seconds(1);
        Trigger(f, "Player", f.Manager.checkPoints!.GetChild(f.Manager.checkPoints.ChildCount - 1));
        f.Seconds(2.1);
        Assert.True(f.World.Find("levelCompletePanel")!.ActiveInHierarchy);
        Assert.True(f.World.Find("NewBest")!.ActiveInHierarchy);
        // The time is filed under the mode it was driven in: the relaxed best is set and the
        // standard one stays empty.
        Assert.NotNull(records.Best(1, relaxed: true));
        Assert.Null(records.Best(1, relaxed: false));
    }

    public static TheoryData<string, TextKey[]> Sounds => new()
    {
        { "checkpoint", [TextKey.CaptionCheckpoint] },
        { "finish", [TextKey.CaptionSuccess] },
        // The crash and the buzzer after it sound in one moment and read as one line.
        { "traffic", [TextKey.CaptionCrash, TextKey.CaptionFailure] },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Captions_NameEachSoundTheGamePlays_AndOnlyWhenOn(string cause, TextKey[] captions)
    {
        // Builds a fresh level for on and for off, since the trigger ends the run in two of the
        // three causes.
        foreach (bool on in new[] { true, false })
        {
            using GamePlayFixture f = Playing(GameSettings.Default with { Captions = on });
            GameObject other = cause switch
            {
                "checkpoint" => ShownGate(f),
                "finish" => f.Manager.checkPoints!.GetChild(f.Manager.checkPoints.ChildCount - 1),
                _ => f.World.FindAllWithTag("TrafficCollider")[0],
            };
            // A collision with traffic is felt by the part tagged WheelChair, gates and the finish
            // by the one tagged Player; the wrong part would not stand for the same event.
            Trigger(f, cause == "traffic" ? "WheelChair" : "Player", other);
            f.Frames(1);
            CaptionBar bar = f.World.FindComponent<CaptionBar>()!;
            // With captions off the value must be null, not an empty text. Several captions raised
            // together are joined by a space in the order given.
            Assert.Equal(on ? string.Join(" ", captions.Select(GameText.Get)) : null, bar.SoundCaption);
            if (on)
            {
                // Held on unscaled time: the game-over panel stops the clock, the caption still goes.
                f.Seconds(2.6);
                Assert.Null(bar.SoundCaption);
            }
        }
    }

    public static TheoryData<string, float, bool> PanelCaptions => new()
    {
        // The result card leaves room under it at every scale; the taller win card only at the scale drawn for.
        { "traffic", 1f, true },
        { "traffic", 1.2f, true },
        { "finish", 1f, true },
        { "finish", 1.2f, false },
    };

    [Theory]
    [MemberData(nameof(PanelCaptions))]
    public void ThePanelsSoundCaption_ShowsClearOfItsCard_OrWaitsWhileTheCardSaysTheSame(string cause, float scale,
        bool shown)
    {
        using GamePlayFixture f = Playing(GameSettings.Default with { Captions = true, InterfaceScale = scale });
        GameObject other = cause == "finish"
            ? f.Manager.checkPoints!.GetChild(f.Manager.checkPoints.ChildCount - 1)
            : f.World.FindAllWithTag("TrafficCollider")[0];
        Trigger(f, cause == "finish" ? "Player" : "WheelChair", other);
        // The win panel comes up a while after the fanfare, inside the caption's hold.
        double wait = cause == "finish" ? 2.2 : 1.5;
        f.Seconds(wait);
        GameObject panel = cause == "finish" ? f.Manager.levelCompletePanel! : f.Manager.gameoverPanel!;
        Assert.True(panel.ActiveInHierarchy);
        CaptionBar bar = f.World.FindComponent<CaptionBar>()!;
        // The caption being held and the caption being visible are separate: at scale 1.2 the win
        // card leaves no room, so the text exists while SoundCaptionShown is false.
        Assert.NotNull(bar.SoundCaption);
        Assert.Equal(shown, bar.SoundCaptionShown);
        if (shown)
        {
            (Vector2 min, Vector2 size) = f.World.Find("SoundCaption")!.RectTransform!.WorldRect;
            (Vector2 cardMin, _) = panel.GetComponentInChildren<KeepInside>()!.GameObject.RectTransform!.WorldRect;
            Assert.True(min.Y >= 0f && min.Y + size.Y <= cardMin.Y, $"the caption at {min.Y}..{min.Y + size.Y}, the card from {cardMin.Y}");
            // Drawn after the panel, so its backdrop does not dim it.
            List<Component> drawn = [.. f.World.Ui.DrawList()];
            // A higher place in the draw list means drawn later, and so on top.
            Assert.True(drawn.IndexOf(f.World.Find("SoundCaption")!.GetComponent<Image>()!)
                > drawn.IndexOf(panel.GetComponent<Image>()!));
        }
        // Brings the total since the trigger to 2.6 s in both cases, whatever was waited before.
        f.Seconds(2.6 - wait);
        Assert.Null(bar.SoundCaption);
        Assert.False(bar.SoundCaptionShown);
    }

    [Fact]
    public void Captions_WarnForAsLongAsADangerPatchIsLit()
    {
        using GamePlayFixture f = Playing(GameSettings.Default with { Captions = true });
        CaptionBar bar = f.World.FindComponent<CaptionBar>()!;
        GameObject car = f.World.FindAllWithTag("trafic")[0];
        Collider patch = f.World.FindAllWithTag("Danger")[0].GetComponent<Collider>()!;
        Collider approach = f.Chair.GetComponentsInChildren<Collider>().First(c => c.GameObject.Tag == "WheelChairCollider");

        // Lighting a patch takes two events on the car: the chair's approach collider enters, then
        // the car stays on the patch. The exit of the approach collider puts it out again.
        f.World.RaiseTrigger(car, TriggerPhase.Enter, approach);
        f.World.RaiseTrigger(car, TriggerPhase.Stay, patch);
        f.Frames(1);
        // Makes sure that the patch really is lit, so the caption is compared with what the player
        // sees in the scene.
        Assert.True(patch.GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(bar.DangerShown);
        f.World.RaiseTrigger(car, TriggerPhase.Exit, approach);
        f.Frames(1);
        Assert.False(bar.DangerShown);
    }

    [Fact]
    public void HighVisibilityCues_TagTheNextGateAndALitPatch_StripeThePatch_AndGoWhenSwitchedOff()
    {
        using GamePlayFixture f = Playing(GameSettings.Default with { HighVisibility = true });
        HighVisibilityCues cues = f.World.FindComponent<HighVisibilityCues>()!;
        f.Frames(1);
        // Only the gate to reach next is tagged, here number 1; the finish keeps its cue hidden
        // until its turn comes.
        Assert.Contains(GameText.Format(TextKey.CueGate, 1), cues.ShownTags);
        Assert.True(f.World.Find("CheckPoint1Cue")!.ActiveInHierarchy);
        Assert.False(f.World.Find("FinishCue")!.ActiveInHierarchy);

        GameObject car = f.World.FindAllWithTag("trafic")[0];
        GameObject patch = f.World.FindAllWithTag("Danger")[0];
        // The same pair of events as in the caption test lights the patch, and its cue is found by
        // the patch's own name with "Cue" added.
        f.World.RaiseTrigger(car, TriggerPhase.Enter, ChairPart(f, "WheelChairCollider").GetComponent<Collider>()!);
        f.World.RaiseTrigger(car, TriggerPhase.Stay, patch.GetComponent<Collider>()!);
        f.Frames(1);
        Assert.True(f.World.Find(patch.Name + "Cue")!.ActiveInHierarchy);

        f.World.Services.Get<SettingsService>()!.Update(s => s with { HighVisibility = false });
        f.Frames(1);
        Assert.Empty(cues.ShownTags);
        Assert.False(f.World.Find("CheckPoint1Cue")!.ActiveInHierarchy);
        // The game still counts its own gates: the cues live outside the checkpoint group.
        Assert.Equal(GameContent.Default.Levels.Levels[0].CheckPoints.Count + 1, f.Manager.checkPoints!.ChildCount);
    }

    [Fact]
    public void WithHighVisibilityOff_TheCuesAreBuiltWithTheLevel_AndWaitHidden()
    {
        using GamePlayFixture f = Playing(GameSettings.Default);
        f.Frames(2);
        // Built with the level, so switching them on in play builds nothing; hidden until then.
        GameObject group = f.World.Find("HighVisibilityCues")!;
        Assert.False(group.ActiveInHierarchy);
        Assert.NotEqual(0, group.ChildCount);
        Assert.Empty(f.World.FindComponent<HighVisibilityCues>()!.ShownTags);

        // The number of objects is taken before the switch and must be unchanged after it, which
        // proves that the cues were only shown and not created.
        int objects = f.World.ObjectCount;
        f.World.Services.Get<SettingsService>()!.Update(s => s with { HighVisibility = true });
        f.Frames(1);
        Assert.True(group.ActiveInHierarchy);
        Assert.Equal(objects, f.World.ObjectCount);
    }

    [Fact]
    public void TheWayfindingArrow_PointsAheadAtTheShownGate_WithItsDistance_AndHidesWhenSwitchedOff()
    {
        using GamePlayFixture f = Playing(GameSettings.Default);
        f.Seconds(1.5);
        WayfindingArrow arrow = f.World.FindComponent<WayfindingArrow>()!;
        GameObject gate = ShownGate(f);
        Assert.Same(gate, arrow.Target);
        // Level 1 starts facing along the sidewalk to the curb cut before its first gate: 13 m on, 7.5 m across.
        Assert.InRange(arrow.Angle, 80f, 100f);
        Vector3 at = f.Chair.Transform.Position;
        // Measures the way independently of the arrow: both positions are projected onto the route
        // and their distances along it subtracted. World Z becomes Y in these flat vectors. 13 m
        // on and 7.5 m across make 20.5 m, inside the range of 20 to 21.
        var route = new RoutePath(f.World.FindComponent<LevelRoute>()!.points);
        float along = route.Project(new Vector2(gate.Transform.Position.X, gate.Transform.Position.Z), 0f, route.Length)
            - route.Project(new Vector2(at.X, at.Z), 0f, route.Length);
        Assert.InRange(along, 20f, 21f);
        Assert.InRange(arrow.Metres, 20, 21);
        Assert.Equal(GameText.Format(TextKey.Metres, arrow.Metres), f.World.Find("Distance")!.GetComponent<Engine.UI.Label>()!.Text);
        Assert.True(arrow.body!.ActiveInHierarchy);

        f.World.Services.Get<SettingsService>()!.Update(s => s with { WayfindingArrow = false });
        f.Frames(1);
        // Switched off, the arrow lets go of its target as well as hiding, so no stale gate is
        // left in it.
        Assert.Null(arrow.Target);
        Assert.False(arrow.body.ActiveInHierarchy);
    }

    /// <summary>
    /// An angle of 90° means straight ahead, and the distance follows the route: 23.5 + 15 + 7.5 =
    /// 46 m, inside the range of 45 to 47, though the gate is much closer as the crow flies.
    /// </summary>
    [Fact]
    public void TheWayfindingArrow_LeadsAlongTheSidewalkToTheCurbCut_NotStraightAcrossAStreetWithoutOne()
    {
        // Level 7's first gate lies south-west of the start, across a street with no cut on this stretch; the
        // route runs west along the sidewalk to the corner, crosses by the cuts there and comes back east.
        using GamePlayFixture f = Playing(GameSettings.Default, level: 7);
        // The chair is set down on the sidewalk and turned west, the way the route runs there, and
        // a second passes so that guide and arrow catch up with the move.
        f.Chair.Transform.Position = new Vector3(-50f, CityMap.CurbHeight, 61.5f);
        f.Chair.Transform.Rotation = Props.Heading(270f);
        f.Seconds(1);
        WayfindingArrow arrow = f.World.FindComponent<WayfindingArrow>()!;
        GameObject gate = ShownGate(f);
        Assert.Same(gate, arrow.Target);
        // Guards the premise: the gate must lie more than 10 m to the south and the chair on
        // raised ground. If the map changed, this would fail first and say why.
        Vector3 straight = gate.Transform.Position - f.Chair.Transform.Position;
        Assert.True(straight.Z < -10f && CityMap.IsRaised(f.Chair.Transform.Position.X, f.Chair.Transform.Position.Z),
            "the chair stands on the sidewalk with the gate across the street");

        // Straight on along the sidewalk, where a bee line would point 45° to the left, over the curb.
        Assert.InRange(arrow.Angle, 80f, 100f);
        // 23.5 m to the corner, 15 m across and down, 7.5 m back east to the gate.
        Assert.InRange(arrow.Metres, 45, 47);
    }

    [Fact]
    public void AChairThatCutsACorner_IsLedOnFromWhereItIs_NotSentBackRoundTheCorner()
    {
        // Level 2 runs west along the sidewalk to (0, 10.5), then north over the street's curb cut.
        using GamePlayFixture f = Playing(GameSettings.Default, level: 2);
        RouteGuide guide = f.World.FindComponent<RouteGuide>()!;
        WayfindingArrow arrow = f.World.FindComponent<WayfindingArrow>()!;
        // The points leave the sidewalk line early and drift north. The last one, (1.8, 11.9), is
        // 1.4 m from the westward stretch and 1.8 m from the northward one, so a guide that simply
        // took the nearest stretch would lead back to the corner.
        var path = new[] { new Vector2(8f, 10.5f), new Vector2(5f, 10.5f), new Vector2(3f, 10.8f), new Vector2(2.4f, 11.4f), new Vector2(1.8f, 11.9f) };
        foreach (Vector2 at in path)
        {
            f.Chair.Transform.Position = new Vector3(at.X, CityMap.CurbHeight, at.Y);
            // The heading turns from west to north for the last two points, as a chair cutting the
            // corner would. The 20 frames at each point let the guide follow in steps, since it
            // depends on where the chair was before.
            f.Chair.Transform.Rotation = Props.Heading(at.Y > 11f ? 0f : 270f);
            f.Frames(20);
        }
        // 7.5 m north and 8 m west bring the route to the corner; the chair, a little nearer the stretch before
        // it than the one after, is on its way across.
        Assert.True(guide.At > 15.5f + 1f, $"led back to {guide.At:0.0} m");
        // The upper bound is wider than in the other tests, because the chair stands beside the
        // route and is led on at a slant.
        Assert.InRange(arrow.Angle, 80f, 130f);
    }

    [Fact]
    public void TheGateAfterTheNext_ShowsDimmed_WithoutATrigger_UntilItIsTheNext()
    {
        using GamePlayFixture f = Playing(GameSettings.Default);
        GatePreview preview = f.World.FindComponent<GatePreview>()!;
        GameObject group = f.Manager.checkPoints!;
        f.Frames(1);
        // Shown is an index into the checkpoint group: 0 is the gate being driven to, so 1 is the
        // one after it.
        Assert.Equal(1, preview.Shown);
        GameObject outline = f.World.Find("CheckPoint2Preview")!;
        Assert.True(outline.ActiveInHierarchy);
        Assert.Equal(group.GetChild(1).Transform.Position, outline.Transform.Position);
        // Without a collider the preview can't be entered, so driving through it early does not
        // count as reaching the gate.
        Assert.Empty(outline.GetComponentsInChildren<Collider>());
        Assert.All(outline.GetComponentsInChildren<MeshRenderer>(), m => Assert.True(m.Transparent && m.Color.A < 0.5f));

        // Level 1 has two gates and the finish. Reaching the first moves the preview from index 1
        // to 2; reaching the second leaves nothing beyond the finish, and the index becomes -1.
        Trigger(f, "Player", ShownGate(f));
        f.Frames(1);
        Assert.False(outline.ActiveInHierarchy);
        Assert.Equal(2, preview.Shown); // the finish, after the last gate
        Trigger(f, "Player", ShownGate(f));
        f.Frames(1);
        Assert.Equal(-1, preview.Shown); // the finish itself shows
    }

    /// <summary>
    /// The same level 4 appears with two settings, so the difference between its rows comes from
    /// the setting and not from the level.
    /// </summary>
    [Theory]
    [InlineData(1, RouteLine.FirstLevels, true)]
    [InlineData(4, RouteLine.FirstLevels, false)]
    [InlineData(4, RouteLine.Always, true)]
    [InlineData(2, RouteLine.Off, false)]
    public void TheRouteLine_RunsFromTheChairToTheNextGate_InTheLevelsTheSettingDrawsItIn(int level, RouteLine setting, bool drawn)
    {
        using GamePlayFixture f = Playing(GameSettings.Default with { RouteLine = setting }, level);
        RouteMarkings markings = f.World.FindComponent<RouteMarkings>()!;
        RouteGuide guide = f.World.FindComponent<RouteGuide>()!;
        // A short drive: the chair has to be under way, with the first gate still ahead of it and
        // the run not over.
        f.DriveToTheEnd(2.5);
        Assert.Equal(drawn, markings.LineShown);
        if (!drawn)
        {
            return;
        }
        (float from, float to) = markings.LineSpan;
        // The line's span is given in metres along the route, from the guide's position for the
        // chair to its distance for the next gate. The values have to match exactly, as both come
        // from the guide.
        Assert.Equal(guide.At, from);
        Assert.Equal(guide.GateDistances[0], to);
        Assert.True(from > 1f, "the line shortens as the chair goes");
        // Every shown piece lies on the ground of that stretch of the route, the chair's end included.
        GameObject line = f.World.Find("RouteLine")!;
        foreach (MeshRenderer piece in line.GetComponentsInChildren<MeshRenderer>(includeHidden: false))
        {
            Vector3 p = piece.Transform.Position;
            // Between 0 and 5 cm above the ground under the piece's own position: lower and the
            // ground would hide it, higher and it would float, most visibly where the curb changes
            // the height.
            Assert.InRange(p.Y - CityMap.GroundHeight(p.X, p.Z), 0f, 0.05f);
        }
        // Setting the flag is enough to stand for a failed run; the line has to be gone a frame
        // later.
        f.Session.isLevelFailed = true;
        f.Frames(1);
        Assert.False(markings.LineShown);
    }

    [Theory]
    [InlineData(CameraView.Behind, 1)]
    [InlineData(CameraView.Low, 1)]
    [InlineData(CameraView.Side, 1)]
    [InlineData(CameraView.Behind, 4)]
    [InlineData(CameraView.Low, 4)]
    [InlineData(CameraView.Side, 4)]
    public void TheWayfindingArrow_NeverCoversTheChair_InAnyCameraView(CameraView view, int level)
    {
        using GamePlayFixture f = Playing(GameSettings.Default with { CameraView = view }, level);
        WayfindingArrow arrow = f.World.FindComponent<WayfindingArrow>()!;
        Camera camera = f.World.Renderers.ActiveCamera!;
        int seen = 0;
        // Drives the whole level and runs the check along the way, because the camera swings and
        // the chair may come near the arrow only in certain turns.
        f.DriveToTheEnd(200, () =>
        {
            // Frames in which the arrow is hidden or part of the chair lies outside the projection
            // say nothing about covering and are not counted.
            if (!arrow.body!.ActiveInHierarchy || !ChairOnScreen(f, camera, out Vector2 low, out Vector2 high))
            {
                return;
            }
            seen++;
            (Vector2 min, Vector2 size) = arrow.body.RectTransform!.WorldRect;
            // Per axis this is the smaller upper end minus the larger lower end. Spans of 10 to 20
            // and 15 to 30 give 20 - 15 = 5; spans apart give a negative number. The rectangles
            // overlap only when both axes are positive, so touching edges pass.
            Vector2 overlap = Vector2.Min(high, min + size) - Vector2.Max(low, min);
            Assert.False(overlap.X > 0 && overlap.Y > 0,
                $"the arrow at {min}..{min + size} covers the chair at {low}..{high}, {f.Chair.Transform.Position}");
        });
        // These two checks keep the test from passing without having looked: the drive must reach
        // the end, and more than 300 frames must have been compared.
        Assert.True(f.Session.isLevelCompleted);
        Assert.True(seen > 300, $"the chair was on screen with the arrow for only {seen} frames");
    }

    /// <summary>The screen rectangle of the chair and its rider, when all of it lies in front of the camera.</summary>
    private static bool ChairOnScreen(GamePlayFixture f, Camera camera, out Vector2 low, out Vector2 high)
    {
        // Starting with the bounds inside out lets the first projected corner set both.
        low = new Vector2(float.MaxValue);
        high = new Vector2(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            // The three bits of the counter choose a side on X, Y and Z. Corner 5, binary 101,
            // gives (0.36, 0, 0.5). Together they span a box 0.72 wide, 1.42 high and 1 deep,
            // standing on the chair's origin.
            var local = new Vector3((corner & 1) == 0 ? -0.36f : 0.36f, (corner & 2) == 0 ? 0f : 1.42f, (corner & 4) == 0 ? -0.5f : 0.5f);
            // A single corner that can't be projected ends the method. The bounds are then
            // incomplete, so a caller may use them only when the result is true.
            if (!ScreenProjection.ToReference(camera, f.Chair.Transform.TransformPoint(local), out Vector2 p))
            {
                return false;
            }
            low = Vector2.Min(low, p);
            high = Vector2.Max(high, p);
        }
        return true;
    }

    [Fact]
    public void TheWayfindingArrow_WaitsForTheCountdown()
    {
        using GamePlayFixture f = Playing(GameSettings.Default, start: false);
        // One second after the build the level is still in its introduction, where the arrow would
        // point before the player can drive.
        f.Seconds(1);
        Assert.False(f.World.FindComponent<WayfindingArrow>()!.body!.ActiveInHierarchy);
    }

    [Fact]
    public void ReducedMotion_HoldsTheGateMarkersStill_AndLetsThemGoAgain()
    {
        using GamePlayFixture f = Playing(GameSettings.Default with { ReducedMotion = true });
        Transform marker = ShownGate(f).FindChild("Marker")!.Transform;
        // The rotation is compared exactly: under reduced motion not even a small turn may be left
        // in half a second.
        Quaternion before = marker.LocalRotation;
        f.Seconds(0.5);
        Assert.Equal(before, marker.LocalRotation);
        f.World.Services.Get<SettingsService>()!.Update(s => s with { ReducedMotion = false });
        f.Seconds(0.5);
        Assert.NotEqual(before, marker.LocalRotation);
        f.World.Services.Get<SettingsService>()!.Update(s => s with { ReducedMotion = true });
        // One frame passes before the rotation is sampled again, so the comparison begins with a
        // marker that is already held. It stays where it stopped and need not return to its first
        // pose.
        f.Frames(1);
        Quaternion held = marker.LocalRotation;
        f.Seconds(0.5);
        Assert.Equal(held, marker.LocalRotation);
    }

    [Theory]
    [InlineData(CameraView.Behind, "BehindHigh")]
    [InlineData(CameraView.Low, "BehindLow")]
    [InlineData(CameraView.Side, "Side")]
    public void TheCameraView_PicksTheTargetFollowedAfterTheCollection(CameraView view, string target)
    {
        using GamePlayFixture f = Playing(GameSettings.Default with { CameraView = view });
        SmoothFollow follow = f.World.FindComponent<SmoothFollow>()!;
        Assert.Equal(target, follow.target!.GameObject.Name);
        // The number of the enum value doubles as the index of the follow camera, so the order of
        // CameraView and that of the camera's targets have to stay in step.
        Assert.Equal((int)view, follow.CurrentCamera);
    }

    [Fact]
    public void TheDrivingHint_NamesTheKeysThatDrive()
    {
        using GamePlayFixture f = Playing(GameSettings.Default);
        Engine.UI.Label hint = f.World.Find("Hint")!.GetComponent<Engine.UI.Label>()!;
        // With the default keys the hint is a fixed text. The version with the keys filled in
        // appears once the bindings differ.
        Assert.Equal(GameText.Get(TextKey.DriveHint), hint.Text);
        f.World.Services.Get<SettingsService>()!.Update(s => s with
        {
            Controls = s.Controls.With(ControlAction.Throttle, ControlDevice.Keyboard, 0, "I")
                .With(ControlAction.SteerLeft, ControlDevice.Keyboard, 0, "J")
                .With(ControlAction.Reverse, ControlDevice.Keyboard, 0, "K")
                .With(ControlAction.SteerRight, ControlDevice.Keyboard, 0, "LeftShift"),
        });
        // The keys are listed as throttle, left, reverse, right, and LeftShift is written as two
        // words. No frame runs in between, so the hint changes during the update itself.
        Assert.Equal(GameText.Format(TextKey.DriveHintBound, "I J K Left Shift"), hint.Text);
    }

    [Fact]
    public void TheCameraView_ChangedDuringARun_SwitchesAtOnce()
    {
        using GamePlayFixture f = Playing(GameSettings.Default);
        SmoothFollow follow = f.World.FindComponent<SmoothFollow>()!;
        f.World.Services.Get<SettingsService>()!.Update(s => s with { CameraView = CameraView.Side });
        // Read straight after the update without a frame in between: the camera takes the new
        // target while the setting is being changed.
        Assert.Equal("Side", follow.target!.GameObject.Name);
    }
}

/// <summary>
/// Tests the blink of an ActionManager on a plain object, with the settings service added to an
/// otherwise ordinary game. The object must stay visible while motion is reduced, and the aid can
/// be switched either way during a blink.
/// </summary>
public class ReducedMotionTests
{
    [Fact]
    public void ABlink_HoldsItsObjectShown_WhileReducedMotionIsOn_AndBlinksAgainWhenOff()
    {
        using var game = new GameFixture();
        var settings = new SettingsService(GameSettings.Default with { ReducedMotion = true });
        game.World.Services.Add(settings);
        GameObject o = game.World.CreateObject("Blinker");
        o.AddComponent<Game.Core.ActionManager>().actionType = Game.Core.iTweenActionType.BLINK;
        var seen = new List<bool>();
        // These are absolute clock times, 0.2 s apart, and the second series goes on from 0.9. A
        // blink that was still running would be caught hidden at one of them.
        foreach (double t in new[] { 0.1, 0.3, 0.5, 0.7 })
        {
            game.UntilTime(t);
            seen.Add(o.ActiveSelf);
        }
        Assert.Equal([true, true, true, true], seen);

        settings.Update(s => s with { ReducedMotion = false });
        var after = new List<bool>();
        foreach (double t in new[] { 0.9, 1.1, 1.3 })
        {
            game.UntilTime(t);
            after.Add(o.ActiveSelf);
        }
        // One hidden sample is enough. The test does not fix the rhythm, only that the blinking
        // has resumed.
        Assert.Contains(false, after);

        // Switched on while it is hidden, it shows at once.
        game.Until(() => !o.ActiveSelf, 1, "the blink hiding it");
        Assert.False(o.ActiveSelf);
        settings.Update(s => s with { ReducedMotion = true });
        // No frame runs after the update, so the object is shown by the change of the setting
        // itself. Waiting for the next blink could otherwise leave it hidden for good.
        Assert.True(o.ActiveSelf);
    }
}
