/*
 * Checks the ground's light map by building small worlds of point lights and reading single points
 * back from it. Each test places its lamps through Light, hands the world's renderers to
 * GroundLight.Update, then samples with At. Update must run before At shows a change, and its
 * return value says whether the map has something new to send.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Window.Rendering;

namespace Curbcut.Tests;

public sealed class GroundLightTests
{
    private static PointLight Light(World world, string name, Vector3 at, bool isStatic, float range = 8f)
    {
        GameObject o = world.CreateObject(name);
        o.Transform.Position = at;
        return (PointLight)o.AddComponent(new PointLight { Range = range, Intensity = 1f, Static = isStatic });
    }

    [Fact]
    public void ALamp_LightsTheGroundBelowItMost_AndNothingPastItsRange()
    {
        // The lamp hangs 4 m up with range 9. The last point is 9 m along the ground, so about 9.8
        // m from the lamp, and must read exactly zero.
        var world = new World();
        Light(world, "Lamp", new Vector3(10, 4, -6), isStatic: true, range: 9f);
        var ground = new GroundLight();

        Assert.True(ground.Update(world.Renderers));

        float below = ground.At(new Vector3(10, 0, -6));
        float aside = ground.At(new Vector3(14, 0, -6));
        Assert.True(below > aside && aside > 0f, $"below {below}, four metres aside {aside}");
        // Nine metres from a lamp four metres up is under eight and a half metres along the ground.
        Assert.Equal(0f, ground.At(new Vector3(19, 0, -6)));
        Assert.False(ground.Update(world.Renderers), "nothing moved, so nothing is sent again");
    }

    [Fact]
    public void AMovingLightsPool_FollowsIt_WhileTheStaticOnesStay()
    {
        var world = new World();
        Light(world, "Lamp", new Vector3(-20, 4, 0), isStatic: true);
        PointLight car = Light(world, "Car", new Vector3(0, 1, 0), isStatic: false);
        var ground = new GroundLight();
        ground.Update(world.Renderers);
        float lamp = ground.At(new Vector3(-20, 0, 0));

        // The car's range is 8, so after a 12 m move the origin is out of its reach, and the
        // static lamp 20 m off never reached it.
        car.Transform.Position = new Vector3(12, 1, 0);
        Assert.True(ground.Update(world.Renderers));

        Assert.Equal(0f, ground.At(new Vector3(0, 0, 0)));
        Assert.True(ground.At(new Vector3(12, 0, 0)) > 0.5f);
        Assert.Equal(lamp, ground.At(new Vector3(-20, 0, 0)));
    }

    [Fact]
    public void AStaticLampSwitchedOffOrHidden_LeavesTheGroundDark()
    {
        var world = new World();
        PointLight a = Light(world, "A", new Vector3(0, 4, 0), isStatic: true);
        PointLight b = Light(world, "B", new Vector3(30, 4, 0), isStatic: true);
        var ground = new GroundLight();
        ground.Update(world.Renderers);

        // Two ways to go dark are covered, a disabled component and an inactive object. The lamps
        // stand 30 m apart with range 8, so each point read below answers for one lamp only.
        a.Enabled = false;
        b.GameObject.SetActive(false);

        Assert.True(ground.Update(world.Renderers));
        Assert.Equal(0f, ground.At(new Vector3(0, 0, 0)));
        Assert.Equal(0f, ground.At(new Vector3(30, 0, 0)));
    }

    [Fact]
    public void WithoutLights_ThereIsNoMap()
    {
        var ground = new GroundLight();

        Assert.False(ground.Update(new World().Renderers));
        Assert.False(ground.Ready);
    }
}
