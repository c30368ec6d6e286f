using Curbcut.Engine.Core;

namespace Curbcut.Engine.Tests.Core;

public class MainLoopQueueTests
{
    /// <summary>
    /// Frame lines and posted work go into the same list, which is what shows their order relative
    /// to each other.
    /// </summary>
    private sealed class Journal : Component
    {
        public List<string> Lines = new();

        protected internal override void OnFrame() => Lines.Add("frame " + World.Clock.FrameCount);
    }

    /// <summary>
    /// Carries no data: Suspend and Resume are simply given the same instance.
    /// </summary>
    private sealed class Owner
    {
    }

    [Fact]
    public void WorkPostedFromAnotherThread_RunsOnTheMainLoop_AtTheStartOfTheNextFrameInOrder()
    {
        var t = new TestWorld();
        Journal journal = t.World.CreateObject("journal").AddComponent<Journal>();
        t.Frames(1);
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        World? seenByWorker = t.World;

        var worker = new Thread(() =>
        {
            // A worker has no world of its own: what it needs done, it posts.
            seenByWorker = World.Current;
            for (int i = 0; i < 100; i++)
            {
                int n = i;
                t.World.MainLoop.Post(() =>
                {
                    ranOn.Add(Environment.CurrentManagedThreadId);
                    journal.Lines.Add("posted " + n);
                });
            }
        });
        worker.Start();
        worker.Join();
        Assert.Null(seenByWorker);
        Assert.Equal(100, t.World.MainLoop.Pending);
        Assert.Equal(["frame 1"], journal.Lines);

        t.Frames(1);

        Assert.Equal(0, t.World.MainLoop.Pending);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "posted " + i).Prepend("frame 1").Append("frame 2"), journal.Lines);
    }

    [Fact]
    public void PostsFromManyThreadsAtOnce_AllRunExactlyOnce()
    {
        var t = new TestWorld();
        int runs = 0;
        Thread[] threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                t.World.MainLoop.Post(() => runs++);
            }
        })).ToArray();
        foreach (Thread th in threads)
        {
            th.Start();
        }
        // Frames run while the workers post: each post runs in one frame or another, never twice or never.
        while (threads.Any(th => th.IsAlive))
        {
            t.Frames(1);
        }
        t.Frames(1);
        Assert.Equal(8 * 500, runs);
    }

    [Fact]
    public void HeldWork_WaitsOutASuspensionInOrder_WhileOtherWorkRuns()
    {
        var t = new TestWorld();
        var ran = new List<string>();
        var owner = new Owner();
        t.World.Suspend(owner);
        t.Frames(1);

        t.World.MainLoop.Post(() => ran.Add("held 1"), holdWhileSuspended: true);
        t.World.MainLoop.Post(() => ran.Add("free"));
        t.World.MainLoop.Post(() => ran.Add("held 2"), holdWhileSuspended: true);
        t.Frames(3);
        Assert.Equal(["free"], ran);
        Assert.Equal(2, t.World.MainLoop.Pending);

        t.World.Resume(owner);
        t.World.MainLoop.Post(() => ran.Add("after resume"), holdWhileSuspended: true);
        t.Frames(1); // resuming starts after this frame: still held
        Assert.Equal(["free"], ran);
        t.Frames(1);
        Assert.Equal(["free", "held 1", "held 2", "after resume"], ran);
    }

    [Fact]
    public void FailingWork_IsLogged_AndWhatFollowsStillRuns_AndWorkPostedByWorkWaitsAFrame()
    {
        var t = new TestWorld(rethrow: false);
        var ran = new List<string>();
        t.World.MainLoop.Post(() => throw new InvalidOperationException("boom"));
        t.World.MainLoop.Post(() =>
        {
            ran.Add("second");
            t.World.MainLoop.Post(() => ran.Add("posted by second"));
        });
        t.Frames(1);
        Assert.Equal(["second"], ran);
        Assert.Contains(t.Errors, e => e.StartsWith("Posted work failed", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        t.Frames(1);
        Assert.Equal(["second", "posted by second"], ran);
        Assert.Throws<ArgumentNullException>(() => t.World.MainLoop.Post(null!));
    }
}
