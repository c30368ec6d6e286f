/*
 * Checks the tweens of a World by starting them on fresh objects, stepping the world frame by
 * frame and reading back positions, angles, scales, the running tween count and completion calls.
 * Time passes only when a test calls Frame, usually through Seconds, so results depend on frame
 * counts and not on the machine's speed. Completions name a method on a component, and the nested
 * Recorder lists the calls it gets. The world logs into _log, where Problems finds anything above
 * normal level.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Tweens;

namespace Curbcut.Engine.Tests.Tweens;

public class TweenEngineTests
{
    /// <summary>
    /// A coarse frame, ten to the second, so that the durations used here, such as 0.2 or 0.5, end
    /// on a frame boundary and expected values can be worked out by hand.
    /// </summary>
    private const double Step = 0.1;
    private const float Tolerance = 1e-3f;

    private readonly CapturingLogSink _log = new();
    private readonly World _world;

    public TweenEngineTests()
    {
        var logger = new Logger();
        logger.AddSink(_log);
        // With rethrowing on, an exception inside a component or completion fails the test instead
        // of only being logged.
        _world = new World(logger) { RethrowExceptions = true };
    }

    /// <summary>Records the completion operations it receives.</summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Must be set before Chain runs, because Chain uses it without a null check.
        /// </summary>
        public GameObject? ChainTarget { get; set; }

        /// <summary>
        /// Tests reach these methods by name through TweenCompletion strings, so renaming one
        /// breaks the tests without a compile error.
        /// </summary>
        public void Done() => Calls.Add("Done");

        public void DoneWith(GameObject obj) => Calls.Add($"DoneWith {obj.Name}");

        public void Chain()
        {
            Calls.Add("Chain");
            // The new tween reports back to the same object, so a finished chain leaves "Chain"
            // and then "Done" in Calls.
            World.Tweens.MoveToY(ChainTarget!, 1f, 0.2f, Ease.Linear, onComplete: new TweenCompletion(GameObject, "Done"));
        }
    }

    /// <summary>Starts a wait before its first frame, as the game's decorations do.</summary>
    private sealed class Starter : Component
    {
        public double StartedAt { get; private set; }

        /// <summary>
        /// Stays at -1 if the completion never comes, which makes DoneAt - StartedAt wrong and
        /// fails the test.
        /// </summary>
        public double DoneAt { get; private set; } = -1;

        protected internal override void OnFirstFrame()
        {
            StartedAt = World.Clock.Time;
            // A null target changes no scale, so this tween serves purely as a timer of 0.2 s.
            World.Tweens.ScaleTo(GameObject, null, 0.2f, Ease.Linear, onComplete: new TweenCompletion(GameObject, nameof(Finished)));
        }

        public void Finished() => DoneAt = World.Clock.Time;
    }

    /// <summary>
    /// Runs whole frames covering at least the given unscaled time. The frame count ignores the
    /// clock's TimeScale, so a frozen world still gets its frames.
    /// </summary>
    private void Seconds(double seconds, double step = Step)
    {
        int frames = Advance.FramesFor(seconds, step);
        for (int i = 0; i < frames; i++)
        {
            _world.Frame(step);
        }
    }

    private IEnumerable<string> Problems => _log.Lines.Where(l => l.Level != LogLevel.Normal).Select(l => l.Message);

    /// <summary>
    /// Expected heights are for a move from 0 to 1 in one second. At 1.2 s a Loop has restarted and
    /// stands at 0.2, while a PingPong is 0.2 into its way back and stands at 1 - 0.2 = 0.8. At 2.3
    /// s the PingPong is on its third leg, going forward again, at 0.3. Without a loop the value
    /// holds at 1 after the end.
    /// </summary>
    public static TheoryData<LoopType, Ease, double, float> LoopCases => new()
    {
        { LoopType.None, Ease.Linear, 0.5, 0.5f },
        { LoopType.None, Ease.Linear, 1.5, 1f },
        { LoopType.None, Ease.InQuad, 0.5, 0.25f },
        { LoopType.Loop, Ease.Linear, 0.5, 0.5f },
        { LoopType.Loop, Ease.Linear, 1.2, 0.2f },
        { LoopType.Loop, Ease.Linear, 2.5, 0.5f },
        { LoopType.PingPong, Ease.Linear, 0.5, 0.5f },
        { LoopType.PingPong, Ease.Linear, 1.2, 0.8f },
        { LoopType.PingPong, Ease.Linear, 2.3, 0.3f },
        // The way back plays the same curve in reverse.
        { LoopType.PingPong, Ease.InQuad, 1.5, 0.25f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopType_DecidesWhereTheTweenIsAtAGivenTime(LoopType loop, Ease ease, double at, float expectedY)
    {
        GameObject bob = _world.CreateObject("bob");
        _world.Tweens.MoveToY(bob, 1f, 1f, ease, loop);

        Seconds(at);

        Assert.Equal(expectedY, bob.Transform.Position.Y, Tolerance);
        // The count drops to 0 only for a tween without loop that has reached its end; looping
        // tweens stay registered.
        Assert.Equal(loop == LoopType.None && at >= 1 ? 0 : 1, _world.Tweens.Count);
    }

    [Fact]
    public void LoopType_GivesTheSamePathAtDifferentFrameRates()
    {
        GameObject coarse = _world.CreateObject("coarse");
        _world.Tweens.MoveToY(coarse, 1f, 1f, Ease.InOutSine, LoopType.PingPong);
        var other = new World { RethrowExceptions = true };
        GameObject fine = other.CreateObject("fine");
        other.Tweens.MoveToY(fine, 1f, 1f, Ease.InOutSine, LoopType.PingPong);

        Seconds(1.3, 0.1);
        // Both worlds must stop at the same moment to be comparable: 13 frames of 0.1 s make 1.3
        // s, and so do 78 frames of 1/60 s. That moment lies on the way back, where the eased
        // curve is not a straight line.
        for (int i = 0; i < 78; i++)
        {
            other.Frame(Advance.Frame);
        }

        Assert.Equal(coarse.Transform.Position.Y, fine.Transform.Position.Y, Tolerance);
    }

    /// <summary>
    /// Columns are the operation name, whether the moved object is passed as argument, the loop
    /// type and the expected calls. Looping tweens expect none, since they never end.
    /// </summary>
    public static TheoryData<string, bool, LoopType, string[]> CompletionCases => new()
    {
        { "Done", false, LoopType.None, ["Done"] },
        // The moved object is passed, but an operation without parameters is still called.
        { "Done", true, LoopType.None, ["Done"] },
        { "DoneWith", true, LoopType.None, ["DoneWith mover"] },
        { "", true, LoopType.None, [] },
        { "Done", false, LoopType.Loop, [] },
        { "Done", false, LoopType.PingPong, [] },
    };

    [Theory]
    [MemberData(nameof(CompletionCases))]
    public void Completion_IsCalledOnceWhenATweenWithoutLoopEnds(string operation, bool passObject, LoopType loop,
        string[] expected)
    {
        GameObject screen = _world.CreateObject("screen");
        var recorder = screen.AddComponent<Recorder>();
        GameObject mover = _world.CreateObject("mover");
        _world.Tweens.MoveTo(mover, 3f, 4f, 0.5f, Ease.OutBounce, loop,
            new TweenCompletion(screen, operation, passObject ? mover : null));

        Seconds(0.4);
        Assert.Empty(recorder.Calls);
        // This brings the total to 3.0 s, six times the duration, so a looping tween that wrongly
        // completed at the end of a lap would be caught, as would a second call from a finished
        // one.
        Seconds(2.6);

        Assert.Equal(expected, recorder.Calls);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Completion_CanStartTheNextTween()
    {
        GameObject screen = _world.CreateObject("screen");
        var recorder = screen.AddComponent<Recorder>();
        GameObject first = _world.CreateObject("first");
        GameObject second = _world.CreateObject("second");
        recorder.ChainTarget = second;
        _world.Tweens.MoveToY(first, 1f, 0.2f, Ease.Linear, onComplete: new TweenCompletion(screen, "Chain"));

        Seconds(0.2);
        Assert.Equal(["Chain"], recorder.Calls);
        // The second tween was started by the completion in this very frame and must not have used
        // up any time yet. After the next 0.1 s it is halfway through its 0.2 s, at 0.5.
        Assert.Equal(0f, second.Transform.Position.Y);
        Seconds(0.1);
        Assert.Equal(0.5f, second.Transform.Position.Y, Tolerance);
        Seconds(0.1);

        Assert.Equal(["Chain", "Done"], recorder.Calls);
        Assert.Equal(0, _world.Tweens.Count);
    }

    [Fact]
    public void Tween_StartedDuringAFrame_CountsItsDurationFromThatFramesGameTime()
    {
        GameObject icon = _world.CreateObject("icon");
        var starter = icon.AddComponent<Starter>();

        Seconds(1.0);

        // The wait starts inside a frame and must end two steps of 0.1 later. If the frame in
        // which it started counted towards the duration, the difference would be 0.1.
        Assert.Equal(0.2, starter.DoneAt - starter.StartedAt, 1e-4);
    }

    [Fact]
    public void ZeroDurationTween_SetsItsEndValueAndCompletesOnItsFirstTick()
    {
        GameObject screen = _world.CreateObject("screen");
        var recorder = screen.AddComponent<Recorder>();
        GameObject bob = _world.CreateObject("bob");
        _world.Tweens.MoveToY(bob, 3f, 0f, Ease.InBounce, onComplete: new TweenCompletion(screen, "Done"));

        Seconds(0.1);
        // Compared without a tolerance: the end value itself must be set, even though a zero
        // duration leaves no progress to ease.
        Assert.Equal(3f, bob.Transform.Position.Y);
        Assert.Equal(["Done"], recorder.Calls);
        // Further frames show that the completion is not repeated.
        Seconds(0.3);

        Assert.Equal(["Done"], recorder.Calls);
        Assert.Equal(0, _world.Tweens.Count);
    }

    [Fact]
    public void ClockSpeedZero_FreezesTweens()
    {
        GameObject bob = _world.CreateObject("bob");
        _world.Tweens.MoveToY(bob, 1f, 1f, Ease.Linear);
        Seconds(0.3);

        _world.Clock.TimeScale = 0f;
        // Ten frames still run here, but each adds no game time.
        Seconds(1.0);
        Assert.Equal(0.3f, bob.Transform.Position.Y, Tolerance);

        _world.Clock.TimeScale = 1f;
        // The height goes from 0.3 to 0.5 and not further, so the frozen second is not caught up
        // afterwards.
        Seconds(0.2);
        Assert.Equal(0.5f, bob.Transform.Position.Y, Tolerance);
    }

    [Fact]
    public void PauseResumeStop_OnAParent_ReachTheTweensOfItsChildren()
    {
        GameObject parent = _world.CreateObject("parent");
        GameObject coin = _world.CreateObject("coin", parent);
        GameObject bystander = _world.CreateObject("bystander");
        // Rotation amounts are in full turns: 1 turn per second is 360 degrees, so each 0.1 s adds
        // 36 degrees.
        _world.Tweens.RotateBy(coin, new Vector3(0, 0, 1), 1f, Ease.Linear, LoopType.Loop);
        _world.Tweens.MoveToY(bystander, 1f, 1f, Ease.Linear);
        Seconds(0.1);

        _world.Tweens.Pause(parent);
        Seconds(0.3);
        Assert.Equal(36f, coin.Transform.LocalEulerAngles.Z, Tolerance);
        // The bystander has run for 0.1 + 0.3 s, which shows that the pause reaches only the
        // parent's subtree.
        Assert.Equal(0.4f, bystander.Transform.Position.Y, Tolerance);

        _world.Tweens.Resume(parent);
        Seconds(0.1);
        // 36 + 36 = 72: the coin goes on from where it was paused, without jumping ahead by the
        // paused 0.3 s.
        Assert.Equal(72f, coin.Transform.LocalEulerAngles.Z, Tolerance);

        _world.Tweens.Stop(parent);
        Seconds(0.3);
        Assert.Equal(72f, coin.Transform.LocalEulerAngles.Z, Tolerance);
        // Only the bystander is left. It has used 0.8 s of its 1 s, so it must still be running at
        // this point.
        Assert.Equal(1, _world.Tweens.Count);
    }

    [Fact]
    public void SecondMove_ReplacesTheRunningMove_AndStartsFromWhereTheObjectStands()
    {
        GameObject screen = _world.CreateObject("screen");
        var recorder = screen.AddComponent<Recorder>();
        GameObject panel = _world.CreateObject("panel");
        _world.Tweens.MoveTo(panel, 10f, 0f, 1f, Ease.Linear, onComplete: new TweenCompletion(screen, "Done"));
        Seconds(0.5);

        // At 0.5 s the panel stands at x = 5. The new tween moves only y, so x stays at 5 for
        // good, and y is halfway to 4 after another 0.5 s.
        _world.Tweens.MoveToY(panel, 4f, 1f, Ease.Linear, onComplete: new TweenCompletion(screen, "DoneWith", panel));
        Seconds(0.5);
        Assert.True(Vector3.Distance(new Vector3(5f, 2f, 0f), panel.Transform.Position) < Tolerance);
        Assert.Equal(1, _world.Tweens.Count);
        Seconds(1.0);

        // The replaced move's "Done" must be missing: a tween that is pushed out does not count as
        // completed.
        Assert.Equal(["DoneWith panel"], recorder.Calls);
        Assert.Equal(new Vector3(5f, 4f, 0f), panel.Transform.Position);
    }

    [Fact]
    public void ShakesAndPunches_Stack_WhileMovesReplaceEachOther()
    {
        GameObject icon = _world.CreateObject("icon");
        _world.Tweens.ShakePosition(icon, Vector3.One, 1f, Ease.Linear);
        _world.Tweens.ShakePosition(icon, Vector3.One, 1f, Ease.Linear);
        _world.Tweens.PunchPosition(icon, Vector3.One, 1f, Ease.Linear);
        _world.Tweens.ScaleTo(icon, Vector3.Zero, 1f, Ease.Linear);
        _world.Tweens.ScaleTo(icon, Vector3.One * 2, 1f, Ease.Linear);
        _world.Tweens.RotateBy(icon, Vector3.UnitY, 1f, Ease.Linear);
        _world.Tweens.RotateBy(icon, Vector3.UnitX, 1f, Ease.Linear);

        // Two shakes, one punch, one scale and one rotation. No frame has run, so the replacing
        // happens when a tween is started and not on the next tick.
        Assert.Equal(5, _world.Tweens.Count);
    }

    [Fact]
    public void MoveTo_ReachesTheWorldPositionAndKeepsTheObjectsOwnZ()
    {
        GameObject canvas = _world.CreateObject("canvas");
        canvas.Transform.LocalPosition = new Vector3(100f, 50f, 3f);
        GameObject title = _world.CreateObject("title", canvas);
        title.Transform.LocalPosition = new Vector3(1f, 2f, 4f);

        _world.Tweens.MoveTo(title, 5f, 6f, 0.7f, Ease.InOutBack);
        Seconds(1.0);

        Vector3 p = title.Transform.Position;
        Assert.Equal(5f, p.X, Tolerance);
        Assert.Equal(6f, p.Y, Tolerance);
        // The world z is the canvas's 3 plus the title's own 4. The x and y targets are world
        // coordinates too, so the local position has to end at -95 and -44 under the canvas at 100
        // and 50.
        Assert.Equal(7f, p.Z, Tolerance);
    }

    [Fact]
    public void RotateBy_OneTurnLooping_ComesBackToTheStartEachSecond()
    {
        GameObject coin = _world.CreateObject("coin");
        coin.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        _world.Tweens.RotateBy(coin, new Vector3(0f, 0f, 1f), 1f, Ease.Linear, LoopType.Loop);

        Seconds(0.5);
        // Half a turn on top of the starting 30 degrees. After a full second the angle is back at
        // 30, and 0.3 s later it is 30 + 108 = 138.
        Assert.Equal(210f, coin.Transform.LocalEulerAngles.Z, Tolerance);
        Seconds(0.5);
        // At 360 degrees per second, 0.01 degrees leaves room for about 28 microseconds of
        // rounding in the summed time.
        Assert.Equal(30f, coin.Transform.LocalEulerAngles.Z, 0.01f);
        Seconds(0.3);
        Assert.Equal(138f, coin.Transform.LocalEulerAngles.Z, Tolerance);
    }

    [Fact]
    public void ScaleTo_PingPongs_BetweenTheStartAndTheTarget()
    {
        GameObject button = _world.CreateObject("button");
        button.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // The target's z is 0 while the start's is 1, so z has to travel as well; comparing by
        // distance checks the three axes together.
        _world.Tweens.ScaleTo(button, new Vector3(2.05f, 2.05f, 0f), 0.5f, Ease.InOutSine, LoopType.PingPong);

        Seconds(0.5);
        Assert.True(Vector3.Distance(new Vector3(2.05f, 2.05f, 0f), button.Transform.LocalScale) < Tolerance);
        Seconds(0.5);
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 1f), button.Transform.LocalScale) < Tolerance);
    }

    [Fact]
    public void ScaleTo_WithoutTarget_OnlyWaitsItsDuration()
    {
        GameObject screen = _world.CreateObject("screen");
        var recorder = screen.AddComponent<Recorder>();
        GameObject light = _world.CreateObject("light");
        light.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        _world.Tweens.ScaleTo(light, null, 0.2f, Ease.Linear, onComplete: new TweenCompletion(screen, "Done"));

        Seconds(0.1);
        Assert.Empty(recorder.Calls);
        Seconds(0.1);

        Assert.Equal(["Done"], recorder.Calls);
        // Exact equality, since a wait must leave the scale untouched.
        Assert.Equal(new Vector3(2f, 2f, 1f), light.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShakeAndPunch_StayWithinTheirAmount_AndEndAtTheStart(bool punch)
    {
        var start = new Vector3(1f, 2f, 3f);
        // The z amount is 0, so the loop below demands that z does not move at all.
        var amount = new Vector3(0.25f, 0.5f, 0f);
        GameObject icon = _world.CreateObject("icon");
        icon.Transform.LocalPosition = start;
        if (punch)
        {
            _world.Tweens.PunchPosition(icon, amount, 1f, Ease.InOutQuad);
        }
        else
        {
            _world.Tweens.ShakePosition(icon, amount, 1f, Ease.InCubic);
        }

        bool moved = false;
        // Checks the bounds frame by frame while the tween is still running; the Seconds call
        // after the loop carries it past its end at 1 s.
        for (int i = 0; i < 59; i++)
        {
            _world.Frame(Advance.Frame);
            Vector3 d = Vector3.Abs(icon.Transform.LocalPosition - start);
            Assert.True(d.X <= amount.X + 1e-5f && d.Y <= amount.Y + 1e-5f && d.Z == 0f, $"frame {i}: {d}");
            // Remembers whether y ever left the start by more than 0.05, a tenth of its amount.
            // Without this, a tween that did nothing would pass the bounds check.
            moved |= d.Y > amount.Y / 10f;
        }
        Seconds(0.1, Advance.Frame);

        Assert.True(moved);
        Assert.True(Vector3.Distance(start, icon.Transform.LocalPosition) < 1e-5f);
        Assert.Equal(0, _world.Tweens.Count);
    }

    [Fact]
    public void Shake_RepeatsExactlyInAFreshWorld()
    {
        // Builds its own world on each call, so the two runs share no state and equal results mean
        // the shake is repeatable. The comparison is exact.
        static Vector3 ShakeFor(int frames)
        {
            var world = new World { RethrowExceptions = true };
            GameObject icon = world.CreateObject("icon");
            world.Tweens.ShakePosition(icon, new Vector3(4f, 4f, 4f), 1f, Ease.InCubic, LoopType.PingPong);
            for (int i = 0; i < frames; i++)
            {
                world.Frame(Advance.Frame);
            }
            return icon.Transform.LocalPosition;
        }

        Assert.Equal(ShakeFor(37), ShakeFor(37));
        // Guards against two runs that are equal only because nothing moved.
        Assert.NotEqual(Vector3.Zero, ShakeFor(37));
    }

    [Fact]
    public void Tween_OnADestroyedObject_IsDroppedWithoutACall()
    {
        GameObject screen = _world.CreateObject("screen");
        var recorder = screen.AddComponent<Recorder>();
        GameObject parent = _world.CreateObject("parent");
        GameObject bob = _world.CreateObject("bob", parent);
        _world.Tweens.MoveToY(bob, 1f, 0.2f, Ease.Linear, onComplete: new TweenCompletion(screen, "Done"));
        Seconds(0.1);

        // Destroying the parent takes bob with it. The 0.5 s that follow go past the planned end
        // at 0.2 s, so a tween that was kept would have called Done by then.
        _world.DestroyNow(parent);
        Seconds(0.5);

        Assert.Equal(0, _world.Tweens.Count);
        Assert.Empty(recorder.Calls);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Tween_OnAHiddenObject_KeepsAdvancing()
    {
        GameObject bob = _world.CreateObject("bob");
        _world.Tweens.MoveToY(bob, 1f, 1f, Ease.Linear);
        // Hidden before the first frame, so the whole distance is covered while the object is
        // inactive.
        bob.SetActive(false);

        Seconds(0.5);

        Assert.Equal(0.5f, bob.Transform.Position.Y, Tolerance);
    }
}
