using System.Collections;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.Tests.Core;

public class SchedulerTests
{
    private sealed class Timed : Component
    {
        public List<string> Calls = new();

        /// <summary>
        /// Private, so that a delayed call by name is shown to reach private methods too. The
        /// invariant culture keeps the decimal point the same on every machine.
        /// </summary>
        private void A() => Calls.Add("A@" + Time.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));

        public void B() => Calls.Add("B");

        public void C() => Calls.Add("C");

        public void D() => Calls.Add("D");

        /// <summary>
        /// Notes whether B was still waiting before cancelling it. That proves the cancellation hit
        /// a live call and not one that had already run.
        /// </summary>
        public void CancelB()
        {
            Calls.Add(IsInvoking(nameof(B)) ? "cancel waiting B" : "cancel");
            CancelInvoke(nameof(B));
        }

        public void CancelAll()
        {
            Calls.Add(IsInvoking(nameof(B)) ? "cancel waiting B" : "cancel");
            CancelInvoke();
        }

        public bool InvokeInNextFrameHook;

        protected internal override void OnFrame()
        {
            // The flag is cleared before the call is made, so one request leads to one delayed
            // call and not one per frame.
            if (InvokeInNextFrameHook)
            {
                InvokeInNextFrameHook = false;
                Invoke(nameof(B), 0f);
            }
        }

        public void WithArg(int x) => Calls.Add("arg" + x);

        /// <summary>
        /// Runs in three parts: up to the first yield inside StartRoutine, then after half a second
        /// of game time, then one frame later.
        /// </summary>
        public IEnumerator Steps()
        {
            Calls.Add("start");
            yield return new WaitForSeconds(0.5f);
            Calls.Add("after-wait@" + Time.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
            yield return null;
            Calls.Add("next-frame");
        }

        public IEnumerator WaitFor(IAsyncOperation op)
        {
            yield return op;
            Calls.Add("done");
        }
    }

    private sealed class Op : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// No frame has been stepped when this returns, so delays given by a test count from game time
    /// zero.
    /// </summary>
    private static (TestWorld, Timed) Make()
    {
        var t = new TestWorld();
        GameObject o = t.World.CreateObject("timed");
        var c = new Timed();
        o.AddComponent(c);
        return (t, c);
    }

    [Fact]
    public void DelayedCall_FiresInFirstFrameAtOrAfterItsDueTime_AndLastsAtLeastOneFrame()
    {
        (TestWorld t, Timed c) = Make();
        c.Invoke("A", 0.1f);
        c.Invoke("B", 0f);
        t.Frames(4, 0.02);
        Assert.Equal(["B"], c.Calls);
        t.Frames(1, 0.02);
        Assert.Equal(["B", "A@0.1"], c.Calls);
    }

    [Fact]
    public void CallsDueInTheSameFrame_RunInOrderOfDueTime_ThenInTheOrderTheyWereMade()
    {
        (TestWorld t, Timed c) = Make();
        c.Invoke("B", 0.3f);
        c.Invoke("D", 0.2f);
        c.Invoke("A", 0.1f);
        c.Invoke("C", 0.2f);
        t.Frames(1, 0.3);
        Assert.Equal(["A@0.3", "D", "C", "B"], c.Calls);
    }

    [Theory]
    [InlineData(nameof(Timed.CancelB))]
    [InlineData(nameof(Timed.CancelAll))]
    public void ACallCancelledByAnEarlierCallOfTheSameFrame_DoesNotRun(string canceller)
    {
        (TestWorld t, Timed c) = Make();
        c.Invoke(canceller, 0.1f);
        c.Invoke("B", 0.2f);
        t.Frames(1, 0.3);
        t.Frames(10);
        Assert.Equal(["cancel waiting B"], c.Calls);
        Assert.False(c.IsInvoking("B"));
    }

    [Fact]
    public void ADelayedCallMadeInAFrame_WaitsAtLeastUntilTheNextFrame()
    {
        (TestWorld t, Timed c) = Make();
        t.Frames(1);
        c.InvokeInNextFrameHook = true;
        t.Frames(1);
        Assert.Empty(c.Calls);
        t.Frames(1);
        Assert.Equal(["B"], c.Calls);
    }

    [Fact]
    public void UnknownOrParameterisedName_LogsAnErrorAndSchedulesNothing()
    {
        (TestWorld t, Timed c) = Make();
        c.Invoke("Nope", 0.1f);
        c.Invoke(nameof(Timed.WithArg), 0.1f);
        t.Frames(20);
        Assert.Empty(c.Calls);
        Assert.Equal(2, t.Errors.Count());
    }

    [Fact]
    public void ClockSpeedZero_FreezesDelayedCallsAndRoutines_ButFrameHooksRunWithZeroTime()
    {
        (TestWorld t, Timed c) = Make();
        var journal = new List<string>();
        var r = new Recorder { Journal = journal };
        t.World.CreateObject("r").AddComponent(r);
        c.Invoke("B", 0.1f);
        c.StartRoutine(c.Steps());
        t.World.Clock.TimeScale = 0f;
        t.Frames(120);
        Assert.Equal(["start"], c.Calls);
        Assert.Contains("r:frame", journal);
        Assert.DoesNotContain("r:physics", journal);
        Assert.Equal(0f, t.World.Clock.DeltaTime);
        t.World.Clock.TimeScale = 1f;
        t.Frames(40);
        Assert.Equal(["start", "B", "after-wait@0.5", "next-frame"], c.Calls);
    }

    [Fact]
    public void Routine_RunsAtOnceToItsFirstWait_WaitsGameTime_ThenOneFrame()
    {
        (TestWorld t, Timed c) = Make();
        c.StartRoutine(c.Steps());
        Assert.Equal(["start"], c.Calls);
        t.Frames(5, 0.1);
        Assert.Equal(["start", "after-wait@0.5"], c.Calls);
        t.Frames(1, 0.1);
        Assert.Equal(["start", "after-wait@0.5", "next-frame"], c.Calls);
    }

    [Fact]
    public void Routine_WaitsUntilAnAsyncOperationCompletes()
    {
        (TestWorld t, Timed c) = Make();
        var op = new Op();
        c.StartRoutine(c.WaitFor(op));
        t.Frames(10);
        Assert.Empty(c.Calls);
        op.IsDone = true;
        t.Frames(1);
        Assert.Equal(["done"], c.Calls);
    }

    [Fact]
    public void HidingTheObject_EndsItsRoutines_ButDelayedCallsKeepFiring()
    {
        (TestWorld t, Timed c) = Make();
        c.StartRoutine(c.Steps());
        c.Invoke("B", 0.2f);
        c.GameObject.SetActive(false);
        t.Seconds(1);
        Assert.Equal(["start", "B"], c.Calls);
    }

    [Fact]
    public void DestroyingTheComponent_EndsItsDelayedCallsAndRoutines()
    {
        (TestWorld t, Timed c) = Make();
        c.StartRoutine(c.Steps());
        c.Invoke("B", 0.2f);
        t.World.DestroyNow(c.GameObject);
        t.Seconds(1);
        Assert.Equal(["start"], c.Calls);
        Assert.Equal(0, t.World.Scheduler.PendingCallCount);
        Assert.Equal(0, t.World.Scheduler.RoutineCount);
    }

    [Fact]
    public void DelayedCallsAndRoutines_CarryOnAcrossALoadTheirObjectSurvives()
    {
        var t = new TestWorld();
        Timed? c = null;
        t.World.Scenes.Register("A", w =>
        {
            GameObject o = w.CreateObject("keeper");
            c = new Timed();
            o.AddComponent(c);
        });
        t.World.Scenes.Register("B", _ => { });
        t.World.Scenes.LoadNow("A");
        t.World.KeepAcrossLoads(c!.GameObject);
        c.Invoke("B", 0.3f);
        c.StartRoutine(c.Steps());
        t.World.Scenes.Load("B");
        t.Seconds(1);
        Assert.Equal(["start", "B", "after-wait@0.5", "next-frame"], c.Calls);
        Assert.Equal("B", t.World.Scenes.ActiveName);
    }

    [Fact]
    public void OneLongFrame_AdvancesGameTimeByAtMostAThirdOfASecond()
    {
        var t = new TestWorld();
        t.Frames(1, 5.0);
        Assert.Equal(1.0 / 3.0, t.World.Clock.Time, 9);
        Assert.Equal(5.0, t.World.Clock.UnscaledTime, 9);
    }

    [Fact]
    public void CancelInvoke_RemovesOnlyThatName()
    {
        (TestWorld t, Timed c) = Make();
        c.Invoke("A", 0.1f);
        c.Invoke("B", 0.1f);
        Assert.True(c.IsInvoking("A"));
        c.CancelInvoke("A");
        t.Seconds(0.5);
        Assert.Equal(["B"], c.Calls);
    }

    /// <summary>
    /// Blink schedules itself again from inside its own call, so a call must already be out of the
    /// waiting list, or safely replaceable, while it runs.
    /// </summary>
    private sealed class Blinker : Component
    {
        public int Blinks;
        public int Others;

        public void Blink()
        {
            Blinks++;
            Invoke(nameof(Blink), 0.25f);
        }

        public void Other() => Others++;
    }

    [Fact]
    public void ACallThatSchedulesItself_KeepsItsRhythm_AndACancelledOneNeverComesBack()
    {
        var t = new TestWorld();
        Blinker b = t.World.CreateObject("Blinker").AddComponent<Blinker>();
        b.Invoke(nameof(Blinker.Blink), 0.25f);
        t.Seconds(1.0);
        Assert.Equal(4, b.Blinks);

        t.Seconds(1.0);
        Assert.Equal(8, b.Blinks);

        // The cancelled call's record goes back for reuse; the next call made from it is a different one.
        b.CancelInvoke(nameof(Blinker.Blink));
        b.Invoke(nameof(Blinker.Other), 0.1f);
        t.Seconds(1.0);
        Assert.Equal((8, 1), (b.Blinks, b.Others));
    }
}
