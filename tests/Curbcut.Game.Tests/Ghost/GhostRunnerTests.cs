/*
 * Plays levels through GamePlayFixture to check that a winning run is recorded, raced in the next
 * play and shown beside the chair without altering the drive. RecordAWin lets the autopilot finish
 * a level, which leaves a ghost in the given GhostStore and returns the input as a script. A later
 * fixture given the same store races that ghost, and the tests read its GhostRunner for the model,
 * the splits and the step counts. A store finds a ghost by level, timer and content hash, so the
 * hash passed to Load must be that of the content played.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Scripting;
using Curbcut.Game.Ads;
using Curbcut.Game.Ghost;
using Curbcut.Game.Level;
using Curbcut.Game.Pilot;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.GamePlay;
using Curbcut.Game.Tests.Settings;

namespace Curbcut.Game.Tests.Ghost;

/// <summary>The ghost of the best run, in the real level scene: recorded, kept, driven beside the chair.</summary>
public sealed class GhostRunnerTests
{
    /// <summary>What the file keeps of a pose: each axis to the millimetre (half a millimetre off at most on each), and a 32767th of each part of the rotation.</summary>
    private const float PositionSlack = 0.00087f;

    /// <summary>
    /// Bounds one minus the absolute dot product, which is 1 - cos(half the angle between the
    /// rotations): 0.0001 allows about 1.6 degrees.
    /// </summary>
    private const float RotationSlack = 1e-4f;

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void AScriptedRunsGhost_ReplaysBesideTheSameScript_PoseForPose_AndLevelAtEveryGate(int level)
    {
        GhostStore store = GhostStore.InMemory();
        var records = LevelRecords.InMemory();
        List<string> script = RecordAWin(level, store, records);
        // Levels are numbered from one and the list from zero, hence level - 1. A different hash
        // would make the store drop the ghost.
        GhostRun kept = Assert.IsType<GhostRun>(store.Load(level, relaxed: false, Content.Levels.Levels[level - 1].ContentHash));

        using var replay = new GamePlayFixture(level, ghosts: store, records: records);
        var runner = new InputScriptRunner(InputScript.Parse(string.Join('\n', script)));
        GhostRunner ghost = replay.World.FindComponent<GhostRunner>()!;
        int compared = 0;
        // The first callback feeds the input due up to one frame past the loop clock's time; the
        // second compares the poses. As the script repeats the recorded drive, the rounding in the
        // file is the only difference allowed.
        replay.Until(() => replay.Session.isLevelCompleted, 200, "the replay's finish",
            () => runner.RunDue(replay.World, replay.World.LoopClock.Time + Advance.Frame),
            () =>
            {
                // Frames without a visible model are skipped, so the count is checked at the end;
                // otherwise a ghost that never showed would pass.
                if (ghost.Model is { ActiveInHierarchy: true } model)
                {
                    Transform chair = replay.Chair.Transform;
                    Assert.InRange(Vector3.Distance(model.Transform.Position, chair.Position), 0f, PositionSlack);
                    Assert.True(1f - MathF.Abs(Quaternion.Dot(model.Transform.Rotation, chair.Rotation)) < RotationSlack);
                    compared++;
                }
            });
        replay.Seconds(0.1);

        Assert.Equal(kept.Steps, ghost.Ghost!.Steps);
        Assert.Equal(kept.Steps, ghost.RecordedSteps);
        Assert.Equal(kept.GateSteps.Length, ghost.Splits.Count);
        // The replay reaches each gate on the same step as the ghost, so the splits are exactly
        // zero, with no tolerance.
        Assert.All(ghost.Splits, s => Assert.Equal(0f, s));
        // Sixty frames to fifty steps a second: the two chairs were compared in every frame of the drive.
        Assert.InRange(compared, (kept.Steps * 6 / 5) - 5, (kept.Steps * 6 / 5) + 5);
        // No faster than the ghost: the ghost stays as it was.
        Assert.Equal(GhostFile.Encode(kept), GhostFile.Encode(store.Load(level, relaxed: false, kept.ContentHash)!));
    }

    [Fact]
    public void TheGhost_HasNoBodyNorCollider_AndTheChairDrivesAsWithout()
    {
        GhostStore store = GhostStore.InMemory();
        RecordAWin(1, store, LevelRecords.InMemory());
        (Vector3 without, int bodies) = DriveLevelOne(null);
        (Vector3 with, int bodiesWithGhost) = DriveLevelOne(store, f =>
        {
            // This runs one second into play and before the drive, when the ghost must already be
            // visible.
            GameObject model = f.World.FindComponent<GhostRunner>()!.Model!;
            Assert.True(model.ActiveInHierarchy);
            // Hidden children are searched too, so a disabled collider left in the model would be
            // found.
            Assert.Empty(model.GetComponentsInChildren<Collider>(includeHidden: true));
            Assert.Empty(model.GetComponentsInChildren<RigidBody>(includeHidden: true));
        });

        // The finish positions must be exactly equal: the slightest push from the ghost would show
        // up here.
        Assert.Equal(without, with);
        Assert.Equal(bodies, bodiesWithGhost);
    }

    [Fact]
    public void WithTheGhostSwitchedOff_NoneIsShown_NorAnyTimeAgainstIt_AndTheRunIsStillKept()
    {
        GhostStore store = GhostStore.InMemory();
        RecordAWin(1, store, LevelRecords.InMemory());
        var settings = new SettingsService(GameSettings.Default with { ShowGhost = false });
        using var f = new GamePlayFixture(1, settings: settings, ghosts: store);
        f.StartPlaying();
        GhostRunner ghost = f.World.FindComponent<GhostRunner>()!;
        f.DriveToTheEnd(30, () =>
        {
            Assert.False(ghost.Model!.ActiveInHierarchy);
            Assert.False(ghost.splitBadge!.ActiveSelf);
        });

        // Splits are still worked out while the ghost is hidden; the setting governs what is
        // shown.
        Assert.NotEmpty(ghost.Splits);
        settings.Update(s => s with { ShowGhost = true });
        // No frame runs after the update, so the model must react to the settings change itself.
        Assert.True(ghost.Model!.ActiveInHierarchy);
    }

    [Fact]
    public void AFasterRun_ReplacesTheGhost_AndEachGateShowsTheTimeAgainstIt()
    {
        // Level 2 meets no car on the way: a run that waits two seconds first is two seconds behind at every gate.
        const int level = 2;
        GhostStore store = GhostStore.InMemory();
        var records = LevelRecords.InMemory();
        using (var slow = new GamePlayFixture(level, ghosts: store, records: records))
        {
            slow.StartPlaying();
            slow.Seconds(2);
            slow.DriveToTheEnd(60);
            slow.Seconds(0.5);
        }
        // Read before the second drive, whose faster run replaces this ghost in the store.
        GhostRun first = store.Load(level, relaxed: false, Content.Levels.Levels[level - 1].ContentHash)!;

        using var f = new GamePlayFixture(level, ghosts: store, records: records);
        f.StartPlaying();
        GhostRunner ghost = f.World.FindComponent<GhostRunner>()!;
        var shown = new List<string>();
        f.DriveToTheEnd(60, () =>
        {
            // Adds a text only when it differs from the last one seen, so a badge that stays up
            // for many frames, or shows the same time at several gates, counts once.
            if (ghost.splitBadge!.ActiveSelf && (shown.Count == 0 || shown[^1] != ghost.splitText!.Text))
            {
                shown.Add(ghost.splitText!.Text);
            }
        });
        f.Seconds(0.5);

        Assert.Equal(first.GateSteps.Length, ghost.Splits.Count);
        // A negative split means ahead of the ghost, here by the two seconds the first run waited.
        Assert.All(ghost.Splits, s => Assert.Equal(-2f, s, 0.001f));
        // The sign is U+2212, the true minus, not a hyphen. Equal splits at the gates leave a
        // single entry.
        Assert.Equal(["\u22122.0"], shown);
        GhostRun second = store.Load(level, relaxed: false, first.ContentHash)!;
        // Two seconds at fifty steps a second are 100 steps fewer.
        Assert.Equal(first.Steps - 100, second.Steps);
    }

    /// <summary>
    /// Values that round to zero lose their sign, so 0.02 and -0.04 both read 0.0. The others round
    /// to the nearest tenth: -1.16 gives 1.2 with a minus, and 12.35, whose nearest float lies just
    /// above it, gives +12.4.
    /// </summary>
    [Theory]
    [InlineData(0.84f, "+0.8")]
    [InlineData(-1.16f, "\u22121.2")]
    [InlineData(0.02f, "0.0")]
    [InlineData(-0.04f, "0.0")]
    [InlineData(12.35f, "+12.4")]
    public void TheTimeAgainstTheGhost_ReadsInTenths_WithItsSign(float seconds, string text) =>
        Assert.Equal(text, GhostRunner.SplitText(seconds));

    [Fact]
    public void ARelaxedRun_RacesAndKeepsAGhostOfItsOwn_TheStandardOneLeftAsItWas()
    {
        GhostStore store = GhostStore.InMemory();
        var records = LevelRecords.InMemory();
        RecordAWin(2, store, records);
        ulong hash = Content.Levels.Levels[1].ContentHash;
        // The encoded bytes serve as a snapshot, so any change to the standard ghost shows in the
        // comparison at the end.
        byte[] standard = GhostFile.Encode(store.Load(2, relaxed: false, hash)!);

        using (var f = new GamePlayFixture(2, settings: new SettingsService(GameSettings.Default with { RelaxedTimer = true }), ghosts: store,
            records: records))
        {
            f.StartPlaying();
            // A standard ghost of this level is in the store, yet the relaxed run must not race
            // it.
            Assert.Null(f.World.FindComponent<GhostRunner>()!.Ghost);
            f.Seconds(1);
            f.DriveToTheEnd(60);
            f.Seconds(0.5);
        }

        GhostRun relaxed = Assert.IsType<GhostRun>(store.Load(2, relaxed: true, hash));
        Assert.True(relaxed.Relaxed);
        Assert.Equal(standard, GhostFile.Encode(store.Load(2, relaxed: false, hash)!));
    }

    [Fact]
    public void ALevelWhoseContentChanged_DropsItsGhost_AndPlaysWithoutOne()
    {
        var log = new Engine.Logging.CapturingLogSink();
        var logger = new Engine.Logging.Logger();
        logger.AddSink(log);
        GhostStore store = GhostStore.InMemory(logger);
        RecordAWin(1, store, LevelRecords.InMemory());
        JsonNode doc = JsonNode.Parse(File.ReadAllText(GameContent.ShippedLevels))!;
        // Moving the finish of level 1 changes its content, and so its hash, while its number
        // stays the same.
        doc["levels"]![0]!["finish"]!["position"]![0] = 0.5;
        var moved = new GameContent(AdsSettings.Default, LevelSet.Parse(doc.ToJsonString(), "levels.json"));

        using var f = new GamePlayFixture(1, moved, ghosts: store);
        f.Frames(1);

        Assert.Null(f.World.FindComponent<GhostRunner>()!.Ghost);
        // Even the hash it was recorded under finds nothing now: the ghost was removed, not merely
        // passed over.
        Assert.Null(store.Load(1, relaxed: false, Content.Levels.Levels[0].ContentHash));
        Assert.Contains(log.Messages, m => m.Contains("level 1 has changed since its ghost was driven", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("one byte changed")]
    public void ADamagedGhostFile_IsMovedAsideWithAWarning_TheLevelPlaysWithoutOne_AndTheNextWinKeepsAGhost(string damage)
    {
        using var dir = new Scratch();
        GhostStore store = GhostStore.Open(dir.Folder, dir.Log);
        RecordAWin(1, store, LevelRecords.InMemory());
        string file = dir.File(GhostStore.FileName(1, relaxed: false));
        byte[] bytes = File.ReadAllBytes(file);
        if (damage == "cut short")
        {
            bytes = bytes[..(bytes.Length / 2)];
        }
        else
        {
            // Flipping one bit is sure to change the byte and keeps the length, so the size alone
            // cannot give the damage away.
            bytes[bytes.Length / 2] ^= 0x10;
        }
        File.WriteAllBytes(file, bytes);

        // The store that saved the ghost is used again, so it must go back to the file and not
        // answer from memory.
        using var f = new GamePlayFixture(1, ghosts: store);
        f.StartPlaying();
        GhostRunner ghost = f.World.FindComponent<GhostRunner>()!;
        Assert.Null(ghost.Ghost);
        // Without a ghost there is no model at all, unlike the switched-off case, where one exists
        // but is inactive.
        Assert.Null(ghost.Model);
        f.DriveToTheEnd(30);
        f.Seconds(0.5);

        Assert.True(f.Session.isLevelCompleted);
        string warning = Assert.Single(dir.Warnings);
        Assert.Contains("moved it to", warning, StringComparison.Ordinal);
        Assert.Contains("level 1 plays without a ghost", warning, StringComparison.Ordinal);
        string aside = Assert.Single(dir.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        // The file set aside keeps the damaged bytes just as they were.
        Assert.Equal(bytes, File.ReadAllBytes(dir.File(aside)));
        Assert.NotNull(store.Load(1, relaxed: false, Content.Levels.Levels[0].ContentHash));
    }

    /// <summary>
    /// Loaded once for the class. Its hashes must match those of the content the fixtures play by
    /// default.
    /// </summary>
    private static GameContent Content { get; } = GameContent.Load();

    /// <summary>Lets the autopilot win <paramref name="level"/> once, keeping its ghost; answers what it pressed, as a script.</summary>
    private static List<string> RecordAWin(int level, GhostStore store, LevelRecords records)
    {
        var lines = new List<string>();
        using var f = new GamePlayFixture(level, ghosts: store, records: records);
        var pilot = new Autopilot(campaign: false, followRoad: false) { Record = lines.Add };
        // StartPlaying is called neither here nor in the replay, so the script counts from the
        // fixture's first frame in both.
        f.Until(() => f.Session.isLevelCompleted, 200, "the autopilot's finish", () => pilot.BeforeFrame(f.World));
        // Runs on briefly past the finish, so that the ghost is in the store before the caller
        // loads it.
        f.Seconds(0.1);
        return lines;
    }

    /// <summary>
    /// Both drives use the same wait and the same steering, so the ghost store is the one thing
    /// that differs between them. The callback must not advance the world, or the finishes could no
    /// longer be compared.
    /// </summary>
    private static (Vector3 Finish, int Bodies) DriveLevelOne(GhostStore? store, Action<GamePlayFixture>? whileDriving = null)
    {
        using var f = new GamePlayFixture(1, ghosts: store);
        f.StartPlaying();
        f.Seconds(1);
        whileDriving?.Invoke(f);
        f.DriveToTheEnd(30);
        return (f.Chair.Transform.Position, f.Physics.BodyCount);
    }
}
