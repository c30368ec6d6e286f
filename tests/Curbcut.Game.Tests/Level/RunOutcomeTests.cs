/*
 * Plays real levels through GamePlayFixture and checks what the player is told when a run ends or
 * is about to. Most tests start play, bring about an outcome by a trigger, a pose, steering or a
 * changed timer, advance the fixture's time, and then read panels, labels and the audio event
 * list. Sounds are judged by their position in that list, so tests that compare them clear it just
 * before the outcome. MetresToFinish is the exception: it is checked as plain geometry, without a
 * level.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Chair;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.GamePlay;
using Curbcut.Game.Level;
using Curbcut.Game.Services;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.Ads;
using Curbcut.Game.Tests.Ads.Simulation;
using Curbcut.Game.Tests.GamePlay;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Tests.Level;

/// <summary>How a run's end is seen, heard and explained: the sounds, the panels' words, the warning before time runs out.</summary>
public sealed class RunOutcomeTests
{
    /// <summary>
    /// Holds the seconds still left, not a moment in time: 0.01 makes the time run out, and
    /// TimeLimit minus a used time fakes a run of that length. The field is looked up by name, so
    /// renaming it in LevelsManager compiles but makes SetValue here throw.
    /// </summary>
    private static readonly FieldInfo s_targetTime =
        typeof(LevelsManager).GetField("targetTime", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Level 1 with its time limit set to <paramref name="limit"/> seconds.</summary>
    private static GamePlayFixture WithLimit(float limit)
    {
        // Changes one number in the shipped levels and parses the result again, so the rest of
        // level 1 stays as players get it.
        JsonNode doc = JsonNode.Parse(File.ReadAllText(GameContent.ShippedLevels))!;
        doc["levels"]![0]!["timeLimit"] = limit;
        var f = new GamePlayFixture(level: 1, new GameContent(AdsSettings.Default, LevelSet.Parse(doc.ToJsonString(), "levels.json")));
        f.StartPlaying();
        return f;
    }

    private static GameObject ChairPart(GamePlayFixture f, string tag) =>
        f.Chair.GetComponentsInChildren<Collider>().First(c => c.GameObject.Tag == tag).GameObject;

    /// <summary>
    /// Hidden labels are searched too, so a panel's words can be read before it is shown. A name
    /// that matches no label throws.
    /// </summary>
    private static string Text(GamePlayFixture f, GameObject panel, string name) =>
        panel.GetComponentsInChildren<Label>(includeHidden: true).First(l => l.GameObject.Name == name).Text;

    /// <summary>
    /// Searches depth first, the object itself before its children, and returns the first match, or
    /// null when the name does not occur beneath it.
    /// </summary>
    private static GameObject? Named(GameObject o, string name)
    {
        if (o.Name == name)
        {
            return o;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            if (Named(o.GetChild(i), name) is GameObject found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives the position of the first such event, or -1 if it did not occur. An absent sound would
    /// therefore count as earlier than any other, which is why order checks need a separate check
    /// for 0 or more.
    /// </summary>
    private static int Index(GamePlayFixture f, string e) => f.Game.Audio.Events.IndexOf(e);

    [Theory]
    [InlineData("finish", "success")]
    [InlineData("hit", "failure")]
    [InlineData("time up", "failure")]
    public void TheEndsInterstitial_ComesUpAfterItsPresentationTime_WhileTheGameRunsOn_AndItsSoundIsHeardFirst(string outcome, string sound)
    {
        using var f = new GamePlayFixture(level: 1, ads: SimulationFixture.Every(AdsFixture.Quick with { PresentSeconds = 1 }));
        f.StartPlaying();
        f.Game.Audio.Events.Clear();
        switch (outcome)
        {
            case "finish":
                f.Manager.SetLevelProgress();
                break;
            case "hit":
                f.World.RaiseTrigger(ChairPart(f, "WheelChair"), TriggerPhase.Enter,
                    f.World.FindAllWithTag("TrafficCollider")[0].GetComponent<Collider>()!);
                break;
            default:
                // Leaves so little time that the single frame after it uses it up.
                s_targetTime.SetValue(f.Manager, 0.01f);
                f.Frames(1);
                break;
        }
        double clock = f.World.Clock.Time;

        // The presentation time is set to 1 s. At 0.95 s the ad must still be on its way with the
        // world running; the further 0.1 s below takes the total to 1.05 s, when it must be up and
        // the world suspended.
        f.Seconds(0.95);
        Assert.False(f.World.IsSuspended);
        Assert.False(f.Game.Ads.FullScreenAdShown);
        Assert.True(f.Game.Ads.FullScreenAdComing);
        Assert.True(Index(f, "oneshot " + sound) >= 0, "the outcome's sound played");
        Assert.DoesNotContain("mute", f.Game.Audio.Events);
        // The finish and the time-up leave the clock running; the game-over panel stops it, as it always has.
        Assert.Equal(outcome != "hit", f.World.Clock.Time > clock + 0.9);

        f.Seconds(0.1);
        Assert.True(f.World.IsSuspended);
        Assert.True(f.Game.Ads.FullScreenAdShown);
        Assert.True(Index(f, "mute") > Index(f, "oneshot " + sound));
    }

    [Theory]
    [InlineData(FailureCause.HitByCar, TextKey.HitByCarTitle, TextKey.HitByCarMessage, "crash")]
    [InlineData(FailureCause.TippedAtCurb, TextKey.TippedAtCurbTitle, TextKey.TippedAtCurbMessage, "fall")]
    [InlineData(FailureCause.Fell, TextKey.FellTitle, TextKey.FellMessage, "fall")]
    public void TheGameOverPanel_NamesWhatEndedTheRun_AfterItsSound(FailureCause cause, TextKey title, TextKey message, string sound)
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        f.Game.Audio.Events.Clear();
        switch (cause)
        {
            case FailureCause.HitByCar:
                f.World.RaiseTrigger(ChairPart(f, "WheelChair"), TriggerPhase.Enter,
                    f.World.FindAllWithTag("TrafficCollider")[0].GetComponent<Collider>()!);
                break;
            case FailureCause.TippedAtCurb:
                // Off a plain curb at full speed, into a side street with no traffic.
                f.Chair.Transform.Position = new Vector3(-14.6f, CityMap.CurbHeight, -30.5f);
                f.Chair.Transform.Rotation = Props.Heading(270f);
                // Gives the moved chair time to come to rest on the sidewalk before it is driven
                // off.
                f.Seconds(0.3);
                f.Steer(0, 1);
                break;
            default:
                // Upside down on the open road, far from any curb.
                f.Chair.Transform.Position = new Vector3(4, 1.5f, -18f);
                // Half a turn about Z puts the wheels on top. Nothing else is done to the chair,
                // so the run has to end from its pose.
                f.Chair.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                break;
        }
        f.Until(() => f.Session.isLevelFailed, 5, "the end of the run");
        f.Frames(1);

        GameObject panel = f.Manager.gameoverPanel!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(cause, f.Manager.FailedBy);
        Assert.Equal(GameText.Get(title), Text(f, panel, "Title"));
        Assert.Equal(GameText.Get(message), Text(f, panel, "Message"));
        RunOutcome outcome = f.World.FindComponent<RunOutcome>()!;
        // The icons are indexed by the enum's numeric value, so causeIcons must keep the order of
        // FailureCause. Comparing the filtered list with a single cause also proves that no other
        // cause's icon is lit.
        Assert.Equal([cause], Enum.GetValues<FailureCause>().Where(c => outcome.causeIcons[(int)c].ActiveSelf));
        Assert.False(outcome.genericIcon!.ActiveSelf);
        // The sound of what happened must come before the general failure sound, and must be there
        // at all.
        Assert.True(Index(f, "oneshot " + sound) >= 0 && Index(f, "oneshot " + sound) < Index(f, "oneshot failure"),
            string.Join(", ", f.Game.Audio.Events));
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 0)]
    public void UnderTenSecondsLeft_TheTimerTurnsRed_AndTheClockTicksEachSecond_HeardOnlyWithSoundOn(bool soundOn, int heard)
    {
        using GamePlayFixture f = WithLimit(12);
        SoundManager.instance.isMusicOn = soundOn;
        LowTimeWarning warning = f.World.FindComponent<LowTimeWarning>()!;
        Label timer = f.Manager.timerText!;
        Engine.Rendering.Rgba calm = timer.Color;

        // Stops on the first frame below 10.1 s, which is still above ten, so no tick may have
        // been counted. The 0.2 s that follow cross the mark and give the first tick, with about
        // 9.9 s left.
        f.Until(() => f.Manager.TimeLeft < 10.1f, 3, "ten seconds left");
        Assert.False(warning.Warning);
        Assert.Equal(0, warning.Ticks);
        f.Seconds(0.2);
        Assert.True(warning.Warning);
        Assert.NotEqual(calm, timer.Color);
        Assert.Equal(1, warning.Ticks);

        // A paused clock does not tick.
        f.Click(nameof(LevelsManager.OnPauseButtonClick));
        f.Game.Seconds(3);
        Assert.Equal(1, warning.Ticks);
        f.Click(nameof(LevelsManager.OnResumeButtonClick));

        f.Until(() => f.Session.isGamePlayFinished, 11, "the time running out");
        f.Seconds(1);
        // One tick falls at ten seconds and one at each of the nine whole seconds after it, which
        // makes ten. Ticks counts them with the sound off as well; the audio events show whether
        // they were heard.
        Assert.Equal(10, warning.Ticks);
        Assert.Equal(heard, f.Game.Audio.Count("oneshot tick"));
    }

    [Fact]
    public void TimesUp_SaysHowManyGatesAndHowManyMetresAlongTheRouteWereLeft()
    {
        using GamePlayFixture f = WithLimit(2);
        f.Until(() => f.Manager.timesUpPanel!.ActiveInHierarchy, 3, "the time running out");
        f.Frames(1);

        RunOutcome outcome = f.World.FindComponent<RunOutcome>()!;
        int gates = f.Manager.checkPoints!.ChildCount - 1;
        // The chair never moved: the whole route lay ahead.
        float route = new RoutePath(f.World.FindComponent<LevelRoute>()!.points).Length;
        Assert.Equal(gates, outcome.GatesLeft);
        Assert.InRange(outcome.MetresLeft!.Value, route - 1.5f, route + 0.5f);
        Assert.Equal(GameText.Format(TextKey.TimesUpGates, gates.ToString(), outcome.MetresLeft.Value.ToString()),
            Text(f, f.Manager.timesUpPanel!, "Left"));
    }

    public static TheoryData<int, float, float, float> Legs => new()
    {
        // Gates passed, where the chair is, metres left. The route runs round a square back to near its start,
        // so a chair at the start must not be taken for one at the finish, nor the other way round.
        { 0, 5, 0, 73 },
        { 0, 0, 1, 78 },
        { 1, 20, 12, 46 },
        { 2, 0, 10, 8 },
        { 2, 0, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Legs))]
    public void MetresLeft_AreMeasuredAlongTheRoute_OnTheLegBetweenTheLastGateAndTheNext(int passed, float x, float z, float left)
    {
        // The route is 20 + 20 + 20 + 18 = 78 m long, with the gates at 20, 60 and 78 m along it.
        // With one gate passed, a chair at (20, 12) is 32 m along and has 46 left. With none
        // passed, (0, 1) is matched to the first leg, at its very start, and has all 78 left,
        // although the finish is a metre away.
        var route = new RoutePath([new(0, 0), new(20, 0), new(20, 20), new(0, 20), new(0, 2)]);
        Vector2[] gates = [new(20, 0), new(0, 20), new(0, 2)];

        Assert.Equal(left, RunOutcome.MetresToFinish(route, gates, passed, new Vector2(x, z)), 3);
    }

    [Theory]
    [InlineData(-21f, true)]
    // Its casters already against the curb: pushing on gets nowhere, without a knock.
    [InlineData(-18.45f, false)]
    public void ACurbThatStopsTheChair_BringsUpTheHint_WithAKnockWhenRunInto(float startX, bool knock)
    {
        using var f = new GamePlayFixture(level: 1);
        f.StartPlaying();
        // On the side street's road, facing the curb of the block east of it, away from its curb cuts.
        f.Chair.Transform.Position = new Vector3(startX, 0f, -30.5f);
        f.Chair.Transform.Rotation = Props.Heading(90f);
        f.Seconds(0.3);
        f.Game.Audio.Events.Clear();
        CurbSense sense = f.Chair.GetComponent<CurbSense>()!;
        CurbHint hint = f.World.FindComponent<CurbHint>()!;
        // Settling on the road must not raise the hint by itself, or the check after the push
        // would prove nothing.
        Assert.False(hint.Shown);

        f.Steer(0, 1);
        f.Until(() => sense.CurbStops > 0, 3, "the curb stopping the chair");
        f.Frames(1);

        Assert.True(hint.Shown);
        Assert.Equal(knock ? 1 : 0, f.Game.Audio.Count("oneshot bump"));
        // The chair heads towards +X, so a larger X would mean it had climbed the curb.
        Assert.True(f.Chair.Transform.Position.X < -18.2f, "the chair stayed below the curb");
        // Pushing on counts no second stop, and the hint goes after its time.
        f.Seconds(4);
        Assert.Equal(1, sense.CurbStops);
        Assert.False(hint.Shown);
        Assert.False(f.Session.isLevelFailed);
    }

    [Theory]
    // At the scale drawn for the next button stays in sight too; larger, the card may cover it while it is up.
    [InlineData(1f, true)]
    [InlineData(1.2f, false)]
    public void TheReviewCard_ComesUpClearOfTheResult(float scale, bool nextInSight)
    {
        using var f = new GamePlayFixture(level: 1, settings: new SettingsService(GameSettings.Default with { InterfaceScale = scale }));
        // Registered before play starts, so that the finish has a store review to offer.
        f.World.Services.Add<IStoreReview>(new DesktopStoreReview(f.World));
        f.StartPlaying();
        f.Manager.SetLevelProgress();
        f.Seconds(2.1);
        f.Frames(3);

        ReviewCard review = f.World.FindComponent<ReviewCard>()!;
        Assert.True(review.IsShown);
        (Vector2 min, Vector2 size) = review.card!.RectTransform!.WorldRect;
        // The next button is left out at the larger scale, where the card is allowed to cover it.
        foreach (string name in nextInSight ? ["Title", "cashEarnedText", "RunTime", "BestTime", "NextButton"]
            : (string[])["Title", "cashEarnedText", "RunTime", "BestTime"])
        {
            GameObject part = Named(f.Manager.levelCompletePanel!, name)!;
            (Vector2 pmin, Vector2 psize) = part.RectTransform!.WorldRect;
            // The lower edge of the part must lie at or above the card's upper edge; merely
            // touching is allowed.
            Assert.True(pmin.Y >= min.Y + size.Y, $"{name} at {pmin.Y}, the card up to {min.Y + size.Y}");
        }
    }

    [Theory]
    [InlineData(9, TextKey.NextLevel)]
    [InlineData(10, TextKey.MainMenu)]
    public void TheLastLevelsNextButton_ReadsMainMenu(int level, TextKey label)
    {
        using var f = new GamePlayFixture(level);
        // Read without starting play: the label already has its words while the panel is hidden.
        // Level 10 is the last, so it has no next level to offer.
        Assert.Equal(GameText.Get(label), Text(f, f.Manager.levelCompletePanel!, "Label"));
    }

    [Theory]
    [InlineData(38.396f)]
    [InlineData(38.349f)]
    [InlineData(9.999f)]
    [InlineData(12.0449f)]
    public void AFirstClear_ShowsItsTimeAsTheBestItSets(float used)
    {
        var records = LevelRecords.InMemory();
        using var f = new GamePlayFixture(level: 1);
        f.World.Services.Add(records);
        f.StartPlaying();
        // Sets the time left as if the given seconds had been spent. With 38.396 used, TimeLimit -
        // 38.396 remain when the level is finished on the next line.
        s_targetTime.SetValue(f.Manager, f.Manager.TimeLimit - used);
        f.Manager.SetLevelProgress();
        f.Seconds(2.1);

        // Both labels are held to the one stored record, formatted once. The odd decimals in the
        // data would show it if the run's time and the best were rounded in different ways.
        string best = LevelRecords.Format(records.Best(1, relaxed: false)!.Value);
        GameObject panel = f.Manager.levelCompletePanel!;
        Assert.Equal(GameText.Format(TextKey.RunTime, best), Text(f, panel, "RunTime"));
        Assert.Equal(GameText.Format(TextKey.BestTime, best), Text(f, panel, "BestTime"));
        Assert.True(f.World.FindComponent<RunRecord>()!.NewBest);
    }
}
