using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;

namespace Curbcut.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void Removing_renderers_in_any_order_keeps_every_other_one_listed()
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
        t.Step();
        foreach (int i in new[] { 0, 5, 2 })
        {
            w.Destroy(objects[i]);
        }
        t.Step();
        Assert.Equal(["M1", "M3", "M4"], w.Renderers.Meshes.Select(m => m.GameObject.Name).Order());
    }

    [Fact]
    public void The_static_version_moves_only_when_the_static_set_changes()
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
        t.Step();
        Assert.Equal(statics, w.Renderers.StaticVersion);
        w.Destroy(wall.GameObject);
        t.Step();
        Assert.NotEqual(statics, w.Renderers.StaticVersion);
    }

    [Fact]
    public void Hidden_static_scenery_is_listed_when_marked_so_showing_it_changes_no_version()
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
        t.Step();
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
        t.Step();
        Assert.DoesNotContain(sign, w.Renderers.Meshes);
        Assert.NotEqual(version, w.Renderers.Version);
    }
}
