using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;

namespace Curbcut.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void RemovingRenderersInAnyOrder_KeepsEveryOtherOneListed()
    {
        var t = new TestWorld();
        World w = t.World;
        var objects = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            GameObject o = w.CreateObject("M" + i);
            o.AddComponent<MeshRenderer>();
            objects.Add(o);
        }
        t.Frames(1);
        foreach (int i in new[] { 0, 5, 2 })
        {
            w.Destroy(objects[i]);
        }
        t.Frames(1);
        Assert.Equal(["M1", "M3", "M4"], w.Renderers.Meshes.Select(m => m.GameObject.Name).Order());
    }

    [Fact]
    public void TheStaticVersion_Moves_OnlyWhenTheStaticSetChanges()
    {
        var t = new TestWorld();
        World w = t.World;
        GameObject scenery = w.CreateObject("Scenery");
        GameObject hidden = w.CreateObject("Hidden", scenery);
        hidden.SetActive(false);
        MeshRenderer wall = w.CreateObject("Wall", scenery).AddComponent<MeshRenderer>();
        MeshRenderer sign = hidden.AddComponent<MeshRenderer>();
        int version = w.Renderers.Version;
        int statics = w.Renderers.StaticVersion;

        RenderRegistry.MarkStatic(scenery);
        Assert.True(wall.Static && sign.Static, "hidden children are marked too");
        Assert.NotEqual(statics, w.Renderers.StaticVersion);
        Assert.NotEqual(version, w.Renderers.Version);

        statics = w.Renderers.StaticVersion;
        MeshRenderer car = w.CreateObject("Car").AddComponent<MeshRenderer>();
        RenderRegistry.MarkStatic(scenery);
        Assert.Equal(statics, w.Renderers.StaticVersion);

        w.Destroy(car.GameObject);
        t.Frames(1);
        Assert.Equal(statics, w.Renderers.StaticVersion);
        w.Destroy(wall.GameObject);
        t.Frames(1);
        Assert.NotEqual(statics, w.Renderers.StaticVersion);
    }

    [Fact]
    public void HiddenStaticScenery_IsListedWhenMarked_SoShowingItChangesNoVersion()
    {
        var t = new TestWorld();
        World w = t.World;
        GameObject gate = w.CreateObject("Gate");
        gate.SetActive(false);
        MeshRenderer post = w.CreateObject("Post", gate).AddComponent<MeshRenderer>();
        MeshRenderer diamond = w.CreateObject("Diamond", gate).AddComponent<MeshRenderer>();
        post.Static = true;
        Assert.Contains(post, w.Renderers.Meshes);
        Assert.DoesNotContain(diamond, w.Renderers.Meshes);

        int version = w.Renderers.Version;
        int statics = w.Renderers.StaticVersion;
        gate.SetActive(true);
        t.Frames(1);
        Assert.Contains(diamond, w.Renderers.Meshes);
        Assert.Equal(statics, w.Renderers.StaticVersion);
        Assert.Equal(1, w.Renderers.Meshes.Count(m => m == post));

        // A static renderer that was never shown leaves the list with its object.
        GameObject later = w.CreateObject("Later");
        later.SetActive(false);
        MeshRenderer sign = later.AddComponent<MeshRenderer>();
        sign.Static = true;
        Assert.Contains(sign, w.Renderers.Meshes);
        w.Destroy(later);
        t.Frames(1);
        Assert.DoesNotContain(sign, w.Renderers.Meshes);
        Assert.NotEqual(version, w.Renderers.Version);
    }
}
