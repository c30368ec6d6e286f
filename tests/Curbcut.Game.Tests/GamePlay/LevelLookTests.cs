/*
 * Checks how a level's CityLook reaches the picture without touching the rest of the city. The
 * level test runs the whole scene and compares the shown sky with what CityLooks.Apply gives, and
 * the menu test loads a menu scene through GameFixture. The last test builds two cities in bare
 * worlds and compares the text that Describe makes of them.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Game.City;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests.GamePlay;

public sealed class LevelLookTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(7)]
    public void ALevel_IsShownInItsOwnLook_WithTheLightsOnOnlyWhereItIsDark(int level)
    {
        using var f = new GamePlayFixture(level);
        f.Seconds(0.7);
        CityLook look = GameContent.Default.Levels.Levels[level - 1].Look;
        // Applied to a fresh SunAndSky, so the expected values follow CityLooks when a look is
        // retuned.
        SunAndSky expected = CityLooks.Apply(new SunAndSky(), look);

        SunAndSky shown = f.World.Renderers.ActiveSunAndSky!;

        Assert.Same(f.Manager.levels[level - 1].GetComponent<SunAndSky>(), shown);
        Assert.Equal(expected.Sky, shown.Sky);
        Assert.Equal(expected.Horizon, shown.Horizon);
        Assert.Equal(expected.FogEnd, shown.FogEnd);
        Assert.Equal(expected.Wetness, shown.Wetness);
        Assert.Equal(expected.Rain, shown.Rain);
        // Equality checks both directions: the four dark looks must have light, and the others
        // must have none.
        Assert.Equal(look is CityLook.Night or CityLook.Dusk or CityLook.Dawn or CityLook.Storm, shown.LightStrength > 0f);
        // Whatever the look, the lamps, the traffic and the chair carry their lights; the look decides whether they shine.
        Assert.Contains(f.World.Renderers.Lights, l => l.Static);
        Assert.Contains(f.World.Renderers.Lights, l => l.GameObject.GetComponent<Curbcut.Game.Traffic.TrafficCar>() is not null);
        Assert.Contains(f.World.Renderers.Lights, l => l.GameObject == f.Chair);
    }

    [Theory]
    [InlineData(SceneNames.MainMenuView)]
    [InlineData(SceneNames.LevelSelectionView)]
    public void TheMenus_KeepTheirFlatDaytimeSky(string scene)
    {
        using var game = new GameFixture();
        game.StartGame();
        game.Frames(1);
        game.World.Scenes.LoadNow(scene);
        game.Frames(1);

        SunAndSky sky = game.World.Renderers.ActiveSunAndSky!;

        Assert.Null(sky.Horizon);
        Assert.Equal(0f, sky.LightStrength);
        Assert.Equal(0f, sky.Wetness);
        Assert.Equal(0f, sky.Rain);
    }

    [Fact]
    public void ACityDressedForTheDark_HoldsTheSameObjectsInTheSamePlaces_OnlyItsWindowsLit()
    {
        // The look changes only the picture: the physics, and so every recorded run, stay as they were.
        List<string> day = Describe(CityLook.Noon, out int dayGlowing);
        List<string> night = Describe(CityLook.Night, out int nightGlowing);

        // The lists are compared in order, so a moved, renamed, added or reordered object fails as
        // well as a changed collider.
        Assert.Equal(day, night);
        Assert.True(nightGlowing > dayGlowing + 100, $"{nightGlowing} glowing meshes at night against {dayGlowing} by day");
    }

    /// <summary>
    /// Walks the tree depth first and writes one line per object with its local placement and
    /// collider types, a trigger marked with "!". Glowing counts the unlit meshes and stays out of
    /// the lines, since it is what may differ.
    /// </summary>
    private static List<string> Describe(CityLook look, out int glowing)
    {
        var world = new World();
        GameObject city = CityBuilder.Build(world, look);
        var lines = new List<string>();
        // Counted in a local because a local function cannot capture an out parameter.
        int unlit = 0;
        void Walk(GameObject o)
        {
            Vector3 p = o.Transform.LocalPosition;
            Quaternion q = o.Transform.LocalRotation;
            string colliders = string.Join(",", o.GetComponents<Collider>().Select(c => c.GetType().Name + (c.IsTrigger ? "!" : "")));
            lines.Add($"{o.Name} {p} {q} {o.Transform.LocalScale} {colliders}");
            if (o.GetComponent<MeshRenderer>() is { Lit: false })
            {
                unlit++;
            }
            for (int i = 0; i < o.ChildCount; i++)
            {
                Walk(o.GetChild(i));
            }
        }
        Walk(city);
        glowing = unlit;
        return lines;
    }
}
