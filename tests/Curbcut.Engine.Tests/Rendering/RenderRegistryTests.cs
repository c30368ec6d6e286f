/*
 * Checks the lists of meshes and lights that a world's RenderRegistry keeps, and the version
 * numbers that tell a reader when those lists have changed. The tests create objects in a
 * TestWorld, change or destroy them, run a frame with Frames(1) where needed, and compare versions
 * with values saved earlier. Versions are only compared for being equal or different, so the size
 * of a change doesn't matter.
 */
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
        // Takes the first, the last and one from the middle, the places where a removal that moves
        // other entries could lose or repeat one.
        foreach (int i in new[] { 0, 5, 2 })
        {
            w.Destroy(objects[i]);
        }
        t.Frames(1);
        // Names are sorted before comparing because the list's order is not part of what is
        // checked.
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

        // Marks the whole tree below the object, including the sign under an inactive parent.
        RenderRegistry.MarkStatic(scenery);
        Assert.True(wall.Static && sign.Static, "hidden children are marked too");
        Assert.NotEqual(statics, w.Renderers.StaticVersion);
        Assert.NotEqual(version, w.Renderers.Version);

        statics = w.Renderers.StaticVersion;
        MeshRenderer car = w.CreateObject("Car").AddComponent<MeshRenderer>();
        // Adding a movable car and marking scenery that is already static both leave the static
        // set as it was, so the static version must stand still.
        RenderRegistry.MarkStatic(scenery);
        Assert.Equal(statics, w.Renderers.StaticVersion);

        w.Destroy(car.GameObject);
        t.Frames(1);
        Assert.Equal(statics, w.Renderers.StaticVersion);
        // The wall is static, so unlike the car its removal has to move the static version.
        w.Destroy(wall.GameObject);
        t.Frames(1);
        Assert.NotEqual(statics, w.Renderers.StaticVersion);
    }

    [Fact]
    public void Point_lights_are_listed_while_they_exist_and_stand_where_their_offset_puts_them()
    {
        var t = new TestWorld();
        World w = t.World;
        GameObject car = w.CreateObject("Car");
        car.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        car.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 90, 0);
        // AddComponent returns a more general type, hence the cast. The offset is set beforehand,
        // in the car's own space.
        var beam = (PointLight)car.AddComponent(new PointLight { Offset = new System.Numerics.Vector3(0, 1, 5) });
        t.Frames(1);
        int version = w.Renderers.LightsVersion;

        Assert.Same(beam, Assert.Single(w.Renderers.Lights));
        // Turned to face +x, the beam five metres ahead lies five metres further east.
        System.Numerics.Vector3 at = beam.WorldPosition;
        // A 90 degree turn about y carries the offset (0, 1, 5) to (5, 1, 0); added to the car's
        // (10, 0, 0) that gives (15, 1, 0). Three decimals absorb the rounding of the rotation.
        Assert.Equal(15f, at.X, 3);
        Assert.Equal(1f, at.Y, 3);
        Assert.Equal(0f, at.Z, 3);
        Assert.True(beam.Shining);

        car.SetActive(false);
        Assert.False(beam.Shining);
        w.Destroy(car);
        t.Frames(1);
        Assert.Empty(w.Renderers.Lights);
        Assert.NotEqual(version, w.Renderers.LightsVersion);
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
        // Setting Static lists the post at once, though its parent is inactive and no frame has
        // run. The diamond, not static, has to wait until it is shown.
        post.Static = true;
        Assert.Contains(post, w.Renderers.Meshes);
        Assert.DoesNotContain(diamond, w.Renderers.Meshes);

        int version = w.Renderers.Version;
        int statics = w.Renderers.StaticVersion;
        gate.SetActive(true);
        t.Frames(1);
        Assert.Contains(diamond, w.Renderers.Meshes);
        // The post was counted when it was marked, so showing the gate adds only the diamond,
        // which is not static.
        Assert.Equal(statics, w.Renderers.StaticVersion);
        // Becoming active must not list the post a second time.
        Assert.Equal(1, w.Renderers.Meshes.Count(m => m == post));

        // A static renderer that was never shown leaves the list with its object.
        GameObject later = w.CreateObject("Later");
        later.SetActive(false);
        MeshRenderer sign = later.AddComponent<MeshRenderer>();
        sign.Static = true;
        Assert.Contains(sign, w.Renderers.Meshes);
        // The sign was listed without ever being active, so its removal cannot depend on it having
        // been shown.
        w.Destroy(later);
        t.Frames(1);
        Assert.DoesNotContain(sign, w.Renderers.Meshes);
        Assert.NotEqual(version, w.Renderers.Version);
    }
}
