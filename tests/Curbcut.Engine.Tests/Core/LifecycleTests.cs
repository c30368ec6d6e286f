using Curbcut.Engine.Core;

namespace Curbcut.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Visibility is set before the component goes on, so a component made with shown: false has
    /// not had its created hook when this returns. Swapping the two steps would let hooks run on an
    /// object meant to start hidden.
    /// </summary>
    private static Recorder Add(World world, List<string> journal, string name, GameObject? parent = null, bool shown = true)
    {
        GameObject o = world.CreateObject(name, parent);
        o.SetActive(shown);
        var r = new Recorder { Journal = journal };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void SceneLoad_RunsAllCreatedHooksParentsFirst_ThenEnabled_ThenFirstFrameBeforeFrame()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        t.World.Scenes.Register("S", w =>
        {
            GameObject a = w.CreateObject("a");
            a.AddComponent(new Recorder { Journal = journal });
            GameObject b = w.CreateObject("b", a);
            b.AddComponent(new Recorder { Journal = journal });
            GameObject c = w.CreateObject("c");
            c.AddComponent(new Recorder { Journal = journal });
        });
        t.World.Scenes.LoadNow("S");
        Assert.Equal(["a:created", "b:created", "c:created", "a:enabled", "b:enabled", "c:enabled"], journal);
        journal.Clear();
        t.World.Clock.FixedDeltaTime = 1f; // no physics step in a 1/60 s frame
        t.Frames(1);
        Assert.Equal(["a:first", "b:first", "c:first", "a:frame", "b:frame", "c:frame", "a:after", "b:after", "c:after"], journal);
        Assert.Contains("Scene loaded: S", t.LogSink.Messages);
    }

    [Fact]
    public void SceneLoad_OfObjectsMovedUnderOnesBuiltLater_RunsEachHookOnce_FromTheTopOfTheFirstObjectsTree()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        t.World.Scenes.Register("S", w =>
        {
            // Build order is x, y, z, but x ends up under z. The pass starts from x, whose topmost
            // parent is z, so z and x run first and y follows; z is not run again when its own
            // place in build order comes.
            GameObject x = w.CreateObject("x");
            x.AddComponent(new Recorder { Journal = journal });
            w.CreateObject("y").AddComponent(new Recorder { Journal = journal });
            GameObject z = w.CreateObject("z");
            z.AddComponent(new Recorder { Journal = journal });
            x.SetParent(z);
        });
        t.World.Scenes.LoadNow("S");
        Assert.Equal(["z:created", "x:created", "y:created", "z:enabled", "x:enabled", "y:enabled"], journal);
    }

    [Fact]
    public void SceneLoad_CreatedHooksCanFindEveryObjectOfTheScene()
    {
        var t = new TestWorld();
        GameObject? seen = null;
        t.World.Scenes.Register("S", w =>
        {
            GameObject first = w.CreateObject("first");
            // The lookup is for an object built, and tagged, after this component was added. It
            // can succeed only if created hooks wait until the builder has got past setting the
            // tag.
            first.AddComponent(new Recorder { OnCreatedAction = r => seen = r.World.FindWithTag("Late") });
            GameObject late = w.CreateObject("late");
            late.Tag = "Late";
        });
        t.World.Scenes.LoadNow("S");
        Assert.NotNull(seen);
        Assert.Equal("late", seen!.Name);
    }

    [Fact]
    public void ObjectCreatedDuringFrame_GetsFirstFrameBeforeItsFirstFrameHook()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        t.World.Clock.FixedDeltaTime = 1f;
        Recorder spawner = Add(t.World, journal, "spawner");
        spawner.OnFrameAction = r =>
        {
            if (r.World.Find("child") is null)
            {
                Add(r.World, journal, "child");
            }
        };
        t.Frames(1);
        // The newcomer's first-frame hook runs before the after-frame hooks; its frame hook starts next frame.
        Assert.Equal(["spawner:created", "spawner:enabled", "spawner:first", "spawner:frame", "child:created", "child:enabled",
            "child:first", "spawner:after", "child:after"], journal);
        journal.Clear();
        t.Frames(1);
        Assert.Equal(["spawner:frame", "child:frame", "spawner:after", "child:after"], journal);
    }

    [Fact]
    public void ObjectSavedHidden_IsCreatedWhenFirstShown_InsideTheShowCall()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        Recorder r = Add(t.World, journal, "hidden", shown: false);
        r.GameObject.Tag = "Found";
        t.Frames(3);
        Assert.Empty(journal);
        Assert.Null(t.World.FindWithTag("Found"));

        r.GameObject.SetActive(true);
        Assert.Equal(["hidden:created", "hidden:enabled"], journal);
        Assert.Same(r.GameObject, t.World.FindWithTag("Found"));
    }

    [Fact]
    public void HiddenObject_GetsNoFrameOrPhysicsHooks_AndIsEnabledAgainWhenShown()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        GameObject parent = t.World.CreateObject("parent");
        Recorder child = Add(t.World, journal, "child", parent);
        t.Frames(1);
        journal.Clear();
        parent.SetActive(false);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        t.Frames(5);
        Assert.Equal(["child:disabled"], journal);
        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["child:enabled"], journal);
    }

    [Fact]
    public void InsidePhysicsStep_FrameTimeAnswersTheStepLength()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        Recorder r = Add(t.World, journal, "p");
        t.Frames(3, 0.05);
        Assert.Equal(0.02f, r.LastPhysicsDelta);
        Assert.Equal(7, journal.Count(j => j == "p:physics")); // 0.15 s of game time
        Assert.Equal(0.05f, t.World.Clock.DeltaTime);
    }

    [Fact]
    public void DestroyNow_InsideCreatedHook_GetsOnlyTheDestroyedHookAfterwards()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        GameObject o = t.World.CreateObject("x");
        o.SetActive(false);
        o.AddComponent(new Recorder { Journal = journal, OnCreatedAction = r => r.World.DestroyNow(r.GameObject) });
        o.SetActive(true);
        t.Frames(2);
        Assert.Equal(["x:created", "x:destroyed"], journal);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void ScheduledDestroy_InsideCreatedHook_FinishesEnable_AndDiesAtEndOfFrameBeforeFirstFrame()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        t.World.Scenes.Register("S", w =>
        {
            GameObject o = w.CreateObject("x");
            o.AddComponent(new Recorder { Journal = journal, OnCreatedAction = r => r.World.Destroy(r.GameObject) });
        });
        t.World.Scenes.Register("T", _ => { });
        t.World.Scenes.LoadNow("T");
        t.World.Scenes.Load("S");
        t.Frames(1); // the load runs at the end of this frame, then the scheduled destroy
        Assert.Equal(["x:created", "x:enabled", "x:disabled", "x:destroyed"], journal);
    }

    [Fact]
    public void ScheduledDestroy_InAFrameHook_WaitsForTheAfterFrameHooks_ThenRunsAtTheEndOfTheFrame()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        t.World.Clock.FixedDeltaTime = 1f;
        Recorder doomed = Add(t.World, journal, "doomed");
        Add(t.World, journal, "later");
        t.Frames(1);
        journal.Clear();
        doomed.OnFrameAction = r => r.World.Destroy(r.GameObject);

        t.Frames(1);

        Assert.Equal(["doomed:frame", "later:frame", "doomed:after", "later:after", "doomed:disabled", "doomed:destroyed"], journal);
    }

    [Fact]
    public void CallsOnDestroyedObjects_AreRefusedWithAnErrorLine()
    {
        var t = new TestWorld();
        GameObject o = t.World.CreateObject("gone");
        var r = new Recorder();
        o.AddComponent(r);
        t.World.DestroyNow(o);

        Assert.False(o.Exists());
        Assert.False(r.Exists());
        o.SetActive(false);
        o.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        o.SendMessage("Anything");
        r.Invoke("OnFrame", 1);
        t.World.DestroyNow(o);
        // One error line for each refused call: SetActive, the position setter, SendMessage,
        // Invoke and the second DestroyNow. The position stays zero, so the setter was refused and
        // not merely reported.
        Assert.Equal(5, t.Errors.Count());
        Assert.Equal(System.Numerics.Vector3.Zero, o.Transform.LocalPosition);
    }
}
