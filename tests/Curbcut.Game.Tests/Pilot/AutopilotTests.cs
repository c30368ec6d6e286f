/*
 * Runs the autopilot against the real game world and checks how far it gets: past a level's
 * introduction, into the next level, back into a lost one, or from the splash scene to a won
 * level. A test builds a fixture and a pilot, then passes the pilot's BeforeFrame to the fixture's
 * Until, which steps the game to the awaited condition. The last test records what the pilot
 * presses and feeds the lines to a second world, so it depends on frame stepping being repeatable.
 */
using System.Text.Json.Nodes;
using Curbcut.Engine.Scripting;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Pilot;
using Curbcut.Game.Services;
using Curbcut.Game.Tests.GamePlay;

namespace Curbcut.Game.Tests.Pilot;

/// <summary>The game's autopilot as the command line runs it: before every frame, pressing only what a player can.</summary>
public sealed class AutopilotTests
{
    [Theory]
    [MemberData(nameof(GamePlayFixture.AllLevels), MemberType = typeof(GamePlayFixture))]
    public void TheIntroduction_TakesAboutSevenAndAHalfSeconds_WithOkPressedOnceTheButtonHasComeToRest(int level)
    {
        using var f = new GamePlayFixture(level);
        var pilot = new Autopilot(campaign: false, followRoad: false);
        // Taken once the fixture has loaded the level, so the range checked at the end measures
        // the introduction alone and not the clock's earlier running.
        double loaded = f.World.LoopClock.Time;
        bool restedWhenPressed = false;

        // The popup's state is read on both sides of the pilot's turn, so a popup that closes in
        // between was closed by the pilot and not by a frame. The button's position is sampled at
        // that moment, because later frames could move it. If no turn closes the popup, the flag
        // stays false and the test fails.
        f.Until(() => f.Manager.controls!.ActiveInHierarchy, 10, "the controls", beforeFrame: () =>
        {
            bool before = f.Manager.objectivePopup!.ActiveInHierarchy;
            pilot.BeforeFrame(f.World);
            if (before && !f.Manager.objectivePopup.ActiveInHierarchy)
            {
                restedWhenPressed = f.Manager.okButton!.Transform.Position == f.Manager.okButtonEndPoint!.Position;
            }
        });

        Assert.True(f.Manager.CountdownRunning);
        Assert.True(restedWhenPressed, "OK was pressed before the button came to rest");
        Assert.InRange(f.World.LoopClock.Time - loaded, 6.5, 7.6);
    }

    [Fact]
    public void InACampaign_ItDismissesTheReviewCard_PressesNext_AndTheNextLevelStarts()
    {
        using var f = new GamePlayFixture(level: 1);
        f.World.Services.Add<IStoreReview>(new DesktopStoreReview(f.World));
        var pilot = new Autopilot(campaign: true, followRoad: false);
        LevelsManager first = f.Manager;

        // A new LevelsManager instance marks the next level. The pattern also skips frames in
        // which the world has no manager, as between two scenes.
        f.Until(() => f.World.FindComponent<LevelsManager>() is { } m && m != first, 60, "the next level", Drives(f, pilot));

        Assert.Contains("In Rate Function", f.Game.Log.Messages);
        Assert.Equal(2, f.Session.currentSelectedLevel);
        Assert.Equal(GameScenes.GamePlay, f.World.Scenes.ActiveName);
        Assert.Equal(GameUtils.DEFAULT_CASH + 1000, f.World.Prefs.GetInt(StoredKeys.TotalCash));
    }

    [Fact]
    public void InACampaign_ALevelLostToTheClock_IsPlayedAgain()
    {
        JsonNode doc = JsonNode.Parse(File.ReadAllText(GameContent.ShippedLevels))!;
        // Only the first level of the shipped set is changed, in memory, so that its clock runs
        // out before the pilot can finish.
        doc["levels"]![0]!["timeLimit"] = 3;
        var content = new GameContent(AdsSettings.Default, LevelSet.Parse(doc.ToJsonString(), "levels.json"));
        using var f = new GamePlayFixture(level: 1, content);
        var pilot = new Autopilot(campaign: true, followRoad: false);
        LevelsManager first = f.Manager;

        // The level number does not change on a retry, so a different manager instance is the sign
        // that the level was loaded again.
        f.Until(() => f.World.FindComponent<LevelsManager>() is { } m && m != first, 30, "the level again", Drives(f, pilot));

        Assert.Equal(1, f.Session.currentSelectedLevel);
        Assert.False(f.Session.isLevelFailed);
    }

    [Fact]
    public void WithoutALevel_ItWalksTheMenusToTheFirstLevel_AndWinsIt()
    {
        using GameFixture game = new GameFixture().StartGame();
        var pilot = new Autopilot(campaign: false, followRoad: true);
        var scenes = new List<string>();

        game.Until(() => GameManager.instance.isLevelCompleted, 90, "the first level won", () => pilot.BeforeFrame(game.World), () =>
        {
            // Adds a name only when it differs from the last one, so the list holds scene changes
            // and not frames. A scene entered a second time would appear twice and break the
            // comparison below.
            if (scenes.Count == 0 || scenes[^1] != game.World.Scenes.ActiveName)
            {
                scenes.Add(game.World.Scenes.ActiveName);
            }
        });

        Assert.Equal([GameScenes.Splash, GameScenes.MainMenuView, GameScenes.PlayerSelectionView, GameScenes.LevelSelectionView, GameScenes.GamePlay], scenes);
        Assert.Equal(1, GameManager.instance.currentSelectedLevel);
        Assert.True(GameManager.instance.isLevelCompleted);
    }

    [Fact]
    public void WhatItRecords_ReplaysAsAnInputScript_ToTheSameFinish()
    {
        var lines = new List<string>();
        System.Numerics.Vector3 finished;
        // The first world is disposed before the replay's is built. Only the recorded lines and
        // the finishing position, a copied struct, outlive it.
        using (var f = new GamePlayFixture(level: 1))
        {
            var pilot = new Autopilot(campaign: false, followRoad: false) { Record = lines.Add };
            f.Until(() => f.Session.isLevelCompleted, 40, "the finish", Drives(f, pilot));
            finished = f.Chair.Transform.Position;
        }

        using var replay = new GamePlayFixture(level: 1);
        // The script gets the clock's time plus one frame, so a line due within the coming frame
        // is run before that frame is stepped.
        var script = new InputScriptRunner(InputScript.Parse(string.Join('\n', lines)));
        replay.Until(() => replay.Session.isLevelCompleted, 40, "the replay's finish",
            () => script.RunDue(replay.World, replay.World.LoopClock.Time + Advance.Frame));

        Assert.Contains(lines, l => l.EndsWith(" press OnPointerDown", StringComparison.Ordinal));
        Assert.True(replay.Session.isLevelCompleted);
        // Compared without a tolerance: a press replayed even one frame off could end the run
        // elsewhere.
        Assert.Equal(finished, replay.Chair.Transform.Position);
    }

    /// <summary>The pilot's turn before each frame.</summary>
    private static Action Drives(GamePlayFixture f, Autopilot pilot) => () => pilot.BeforeFrame(f.World);
}
