using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;

namespace Curbcut.Engine.Tests.Core;

public class SceneAndObjectTests
{
    /// <summary>
    /// Secret is private here and public on Other, which lets a test show that component order
    /// decides who gets a message, not visibility.
    /// </summary>
    private sealed class Target : Component
    {
        public List<string> Calls = new();

        private void Secret() => Calls.Add("secret");

        public void Take(GameObject moved) => Calls.Add("take " + moved.Name);

        public void Count(int n) => Calls.Add("count " + n);
    }

    private sealed class Other : Component
    {
        public List<string> Calls = new();

        public void Secret() => Calls.Add("other");
    }

    /// <summary>
    /// Has one member for each kind of value a template copy must treat properly: an object and a
    /// transform inside the tree, the component itself, a list, an object outside the tree, a plain
    /// number and a private field.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Inner;
        public Transform? InnerTransform;
        public Holder? Self;
        public List<GameObject> Items = new();
        public GameObject? Outside;
        public int Number;
        private string _hidden = "";

        public string Hidden { get => _hidden; set => _hidden = value; }
    }

    [Fact]
    public void SendMessage_GoesToTheFirstComponentWithThatMethod_PublicOrPrivate()
    {
        var t = new TestWorld();
        GameObject o = t.World.CreateObject("o");
        var a = new Target();
        var b = new Other();
        o.AddComponent(a);
        o.AddComponent(b);
        o.SendMessage("Secret");
        o.SendMessage("Take", o);
        o.SendMessage("Count", 3);
        Assert.Equal(["secret", "take o", "count 3"], a.Calls);
        // Other also has a Secret, and a public one, but the search ended at Target, which was
        // added first.
        Assert.Empty(b.Calls);
    }

    [Fact]
    public void SendMessage_ToAMethodWithoutParameters_DropsTheArgument_AndUnknownNamesWarn()
    {
        var t = new TestWorld();
        GameObject o = t.World.CreateObject("o");
        var a = new Target();
        o.AddComponent(a);
        // Secret takes no parameters, so the call goes through without the object; only the
        // unknown name on the next call produces the single warning.
        o.SendMessage("Secret", o);
        o.SendMessage("Missing");
        Assert.Equal(["secret"], a.Calls);
        Assert.Single(t.Warnings);
    }

    [Fact]
    public void SceneLoad_DestroysWhatDoesNotSurvive_AndKeepsWhatDoes()
    {
        var t = new TestWorld();
        GameObject? keeper = null, plain = null;
        t.World.Scenes.Register("A", w =>
        {
            keeper = w.CreateObject("keeper");
            w.CreateObject("keeper-child", keeper);
            plain = w.CreateObject("plain");
        });
        t.World.Scenes.Register("B", w => w.CreateObject("fresh"));
        t.World.Scenes.LoadNow("A");
        t.World.KeepAcrossLoads(keeper!.GetChild(0));
        t.World.Scenes.Load(1);
        Assert.Equal("A", t.World.Scenes.ActiveName); // loads wait for the end of the frame
        t.Frames(1);
        Assert.Equal("B", t.World.Scenes.ActiveName);
        Assert.Equal(1, t.World.Scenes.ActiveIndex);
        Assert.True(plain!.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(t.World.Find("keeper-child"));
        Assert.NotNull(t.World.Find("fresh"));
        Assert.Equal(["Scene loaded: A", "Scene loaded: B"], t.LogSink.Messages.Where(m => m.StartsWith("Scene loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASceneWithPhysics_GetsAFreshSimulationEachLoad_AndASceneWithoutRunsWithNone()
    {
        var t = new TestWorld();
        t.World.Scenes.Register("level", w =>
        {
            GameObject box = w.CreateObject("box");
            box.AddComponent<RigidBody>();
            box.AddComponent<BoxCollider>();
        }, withPhysics: true);
        t.World.Scenes.Register("menu", w => w.CreateObject("title"));

        t.World.Scenes.LoadNow("level");
        t.Frames(3);
        var first = Assert.IsType<PhysicsWorld>(t.World.Physics);
        Assert.Equal(1, first.BodyCount);
        t.World.Scenes.LoadNow("level");
        t.Frames(3);
        var second = Assert.IsType<PhysicsWorld>(t.World.Physics);
        Assert.NotSame(first, second);
        Assert.Equal(1, second.BodyCount); // only the new scene's body

        t.World.Scenes.LoadNow("menu");
        Assert.Null(t.World.Physics);
        t.Frames(3);

        // A simulation set by hand belongs to whoever set it.
        using var own = new PhysicsWorld(t.World);
        t.World.Physics = own;
        t.World.Scenes.LoadNow("menu");
        Assert.Same(own, t.World.Physics);
    }


    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -1)]
    public void LoadingASceneThatDoesNotExist_LogsAnError_AndKeepsTheCurrentScene(string? name, int index)
    {
        var t = new TestWorld();
        t.World.Scenes.Register("A", w => w.CreateObject("a"));
        t.World.Scenes.LoadNow("A");
        if (name is not null)
        {
            t.World.Scenes.Load(name);
        }
        else
        {
            t.World.Scenes.Load(index);
        }
        t.Frames(1);
        Assert.Equal("A", t.World.Scenes.ActiveName);
        Assert.NotNull(t.World.Find("a"));
        Assert.Single(t.Errors);
    }

    [Fact]
    public void FindWithTag_SeesOnlyShownObjects()
    {
        var t = new TestWorld();
        GameObject parent = t.World.CreateObject("p");
        GameObject child = t.World.CreateObject("c", parent);
        child.Tag = "T";
        Assert.Same(child, t.World.FindWithTag("T"));
        // The child's own flag is untouched; hiding its parent is enough to take it out of tag
        // lookup.
        parent.SetActive(false);
        Assert.Null(t.World.FindWithTag("T"));
        Assert.Null(t.World.FindWithTag("t"));
    }

    [Fact]
    public void TemplateCopy_IsDeep_AndRemapsReferencesInsideTheTree()
    {
        var t = new TestWorld();
        GameObject outside = t.World.CreateObject("outside");
        GameObject root = t.World.CreateTemplate("chair");
        GameObject inner = t.World.CreateTemplateChild("wheel", root);
        inner.Tag = "Wheel";
        inner.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Items mixes an object from inside the tree with one from outside, so a single list
        // checks both rules: the first must be swapped for its copy, the second kept as it is.
        var h = new Holder { Inner = inner, InnerTransform = inner.Transform, Items = [inner, outside], Outside = outside, Number = 7, Hidden = "x" };
        // Set separately, since an object initializer cannot refer to the variable it is still
        // being assigned to.
        h.Self = h;
        root.AddComponent(h);

        GameObject copy = t.World.Instantiate(root);
        Holder ch = copy.GetComponent<Holder>()!;
        GameObject copiedWheel = copy.GetChild(0);
        Assert.NotSame(h, ch);
        Assert.Same(copiedWheel, ch.Inner);
        Assert.Same(copiedWheel.Transform, ch.InnerTransform);
        Assert.Same(ch, ch.Self);
        Assert.Same(copiedWheel, ch.Items[0]);
        Assert.Same(outside, ch.Items[1]);
        // The list itself must be new as well; sharing it would let a change in the copy alter the
        // template.
        Assert.NotSame(h.Items, ch.Items);
        Assert.Same(outside, ch.Outside);
        Assert.Equal(7, ch.Number);
        Assert.Equal("x", ch.Hidden);
        Assert.Equal("Wheel", copiedWheel.Tag);
        Assert.Equal(new Vector3(1, 2, 3), copiedWheel.Transform.LocalPosition);
        Assert.False(copy.IsTemplate);
        Assert.True(root.IsTemplate);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(inner, h.Inner); // the template is untouched
    }

    [Fact]
    public void TemplateObjects_RunNoHooks_AndAreNotFound()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        GameObject tpl = t.World.CreateTemplate("tpl");
        tpl.Tag = "X";
        tpl.AddComponent(new Recorder { Journal = journal });
        t.Frames(3);
        Assert.Empty(journal);
        Assert.Null(t.World.FindWithTag("X"));
        Assert.Null(t.World.Find("tpl"));
        GameObject copy = t.World.Instantiate(tpl);
        Assert.Empty(journal); // the copy has its own list
        Assert.Equal(["tpl:created", "tpl:enabled"], copy.GetComponent<Recorder>()!.Journal);
    }

    [Fact]
    public void SetParent_KeepsWorldOrLocalValuesAsAsked()
    {
        var t = new TestWorld();
        GameObject parent = t.World.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        GameObject a = t.World.CreateObject("a");
        a.Transform.Position = new Vector3(0, 0, 5);
        // The parent sits at (10, 0, 0) with a heading of 90 degrees, so the local position has to
        // be recalculated for the object to stay at (0, 0, 5) in the world.
        a.SetParent(parent, keepWorld: true);
        AssertNear(new Vector3(0, 0, 5), a.Transform.Position);

        GameObject b = t.World.CreateObject("b");
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        b.SetParent(parent, keepWorld: false);
        AssertNear(new Vector3(0, 0, 1), b.Transform.LocalPosition);
        // The local offset (0, 0, 1) turns into (1, 0, 0) under the parent's heading, and adding
        // (10, 0, 0) gives (11, 0, 0).
        AssertNear(new Vector3(11, 0, 0), b.Transform.Position); // heading 90 turns forward to +x
    }

    [Fact]
    public void ImpossibleMoves_AreRefusedLoudly()
    {
        var t = new TestWorld();
        GameObject a = t.World.CreateObject("a");
        GameObject b = t.World.CreateObject("b", a);
        GameObject dead = t.World.CreateObject("dead");
        t.World.DestroyNow(dead);
        // b is already a child of a, so this would close a loop in the tree. The next call names a
        // destroyed parent. Each is refused with one error, and b keeps a as its parent.
        a.SetParent(b);
        b.SetParent(dead);
        Assert.Equal(2, t.Errors.Count());
        Assert.Same(a, b.Parent);
    }

    /// <summary>
    /// Compares by distance because rotating by an angle leaves small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
