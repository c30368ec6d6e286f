using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Game.Chair;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Pilot;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.GamePlay;
using Xunit.Abstractions;

namespace Curbcut.Game.Tests.Level;

/// <summary>
/// Every level driven by the game's own autopilot, twice: each run must finish the level within its time, the
/// two runs must be the same to the last physics step, and the manual chair must leave a share of the time
/// unused that falls from about 60 % in level 1 to about 25 % in level 10.
/// </summary>
public sealed class LevelRunTests(ITestOutputHelper output)
{
    /// <summary>How far a level's share of unused time may stray from the line between the two ends.</summary>
    private const float ShareSlack = 0.06f;

    /// <summary>The share of its time a level should leave the autopilot on the manual chair.</summary>
    private static float TargetShare(int level) => 0.58f - ((level - 1) * (0.31f / 9f));

    [Theory]
    [MemberData(nameof(GamePlayFixture.AllLevels), MemberType = typeof(GamePlayFixture))]
    public void TheManualChair_FinishesEveryLevel_TheSameWayTwice_LeavingItsShareOfTheTimeUnused(int level)
    {
        LevelRun first = Drive(level, WheelchairTemplates.Manual);
        LevelRun second = Drive(level, WheelchairTemplates.Manual);

        Assert.Equal(first, second);
        float share = first.TimeLeft / first.Limit;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}: limit {first.Limit:0} s, autopilot {first.Limit - first.TimeLeft:0.0} s, left {share:P0}, waited {first.WaitedSeconds:0.0} s"));
        Assert.InRange(share, 0.25f, 0.60f);
        Assert.InRange(share, TargetShare(level) - ShareSlack, TargetShare(level) + ShareSlack);

        // Gold is the autopilot's time and a tenth more, rounded up to a whole second: it wins gold, by a margin
        // a careful player can match.
        float used = first.Limit - first.TimeLeft;
        MedalTimes medals = GameContent.Default.Levels.Levels[level - 1].Medals;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}: gold {medals.Gold:0} s, {medals.Gold - used:0.00} s over the autopilot's; silver {medals.Silver:0} s"));
        Assert.Equal(Medal.Gold, medals.Won(used));
        Assert.InRange(medals.Gold, used * GoldMargin, MathF.Ceiling(used * GoldMargin) + 1f);
        Assert.InRange(medals.Silver, MathF.Floor((medals.Gold + medals.Bronze) / 2f), MathF.Ceiling((medals.Gold + medals.Bronze) / 2f));
    }

    /// <summary>Gold leaves the autopilot this share over its own time (the lint allows a second more for a retune to wait on).</summary>
    private const float GoldMargin = 1.1f;

    [Theory]
    [MemberData(nameof(GamePlayFixture.AllLevels), MemberType = typeof(GamePlayFixture))]
    public void ThePowerChair_FinishesEveryLevel_TheSameWayTwice(int level)
    {
        LevelRun first = Drive(level, WheelchairTemplates.Power);
        LevelRun second = Drive(level, WheelchairTemplates.Power);

        Assert.Equal(first, second);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}, power chair: autopilot {first.Limit - first.TimeLeft:0.0} s of {first.Limit:0} s"));
    }

    private readonly record struct LevelRun(ulong Trajectory, long Steps, float Limit, float TimeLeft, float WaitedSeconds);

    /// <summary>Drives one level from a fresh store to its completion panel and checks the pay.</summary>
    private static LevelRun Drive(int level, int wheelchair)
    {
        using var f = new GamePlayFixture(level, wheelchair: wheelchair);
        f.World.Prefs.SetInt(StoredKeys.TotalCash, GameUtils.DEFAULT_CASH);
        f.StartPlaying();
        float limit = f.Manager.TimeLeft;
        var trace = f.Chair.AddComponent<TrajectoryHash>();

        LevelPilot pilot = f.DriveToTheEnd(limit + 1);

        int gates = f.Manager.checkPoints!.ChildCount - 1;
        Assert.True(f.Session.isLevelCompleted,
            $"level {level} not completed: {f.Manager.CheckPointsPassed}/{gates} gates, {pilot.Progress:0.0} m along the route, "
            + $"failed {f.Session.isLevelFailed} at {f.Chair.Transform.Position}, "
            + string.Join("; ", f.Game.Log.Messages.Where(m => m.StartsWith("Collied", StringComparison.Ordinal))));
        Assert.False(f.Session.isLevelFailed);
        Assert.Equal(gates, f.Manager.CheckPointsPassed);
        float left = f.Manager.TimeLeft;
        Assert.True(left > 0f);
        f.Seconds(2.1);
        Assert.True(f.Manager.levelCompletePanel!.ActiveInHierarchy);
        Assert.Equal(GameUtils.DEFAULT_CASH + (level * 1000), f.World.Prefs.GetInt(StoredKeys.TotalCash));
        Assert.Equal((level * 1000).ToString(CultureInfo.InvariantCulture), f.Manager.cashEarnedText!.Text);
        return new LevelRun(trace.Hash, trace.Steps, limit, left, pilot.WaitedFrames / 60f);
    }

    /// <summary>Folds the chair's position and heading at every physics step into one number.</summary>
    private sealed class TrajectoryHash : Component
    {
        public ulong Hash { get; private set; } = 14695981039346656037UL;

        public long Steps { get; private set; }

        protected override void OnPhysicsStep()
        {
            System.Numerics.Vector3 p = Transform.Position;
            Add(p.X);
            Add(p.Y);
            Add(p.Z);
            Add(Transform.EulerAngles.Y);
            Steps++;
        }

        private void Add(float v)
        {
            uint bits = BitConverter.SingleToUInt32Bits(v);
            for (int i = 0; i < 4; i++)
            {
                Hash = (Hash ^ ((bits >> (8 * i)) & 0xff)) * 1099511628211UL;
            }
        }
    }
}
