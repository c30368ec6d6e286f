/*
 * Checks that the game, sound and ad managers each end up with one registered instance, whether a
 * later scene brings a second copy or something reads the instance early. A Manager value picks
 * the manager for a theory row, AddManager puts one into a world and Instance reads the class-wide
 * one. A surplus game or sound manager is gone as soon as its scene has loaded, a surplus ad
 * manager only after a frame, so the final checks come after one.
 */
using Curbcut.Engine.Core;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests.Core;

public enum Manager
{
    Game,
    Sound,
    Ads,
}

/// <summary>Reads a class-wide instance from its own creation step, before later objects are created.</summary>
internal sealed class InstanceProbe : Component
{
    /// <summary>
    /// Must be set before the creation step, which calls it without a null check. The scene
    /// callback can do so right after AddComponent because that step runs later.
    /// </summary>
    public Func<Component>? Read;

    public Component? Seen;

    protected override void OnCreated() => Seen = Read!();
}

public sealed class SingleInstanceTests
{
    private static Component Instance(Manager m) => m switch
    {
        Manager.Game => GameManager.instance,
        Manager.Sound => SoundManager.instance,
        _ => AdsManager.instance,
    };

    private static Component AddManager(World world, Manager m)
    {
        switch (m)
        {
            case Manager.Game:
                return world.CreateObject("GameManager").AddComponent<GameManager>();
            case Manager.Sound:
                return world.CreateObject("SoundManager").AddComponent<SoundManager>();
            default:
                return AdsManagerObject.Build(world, AdsSettings.Default, asTemplate: false).GetComponent<AdsManager>()!;
        }
    }

    private static GameFixture NewGame()
    {
        var game = new GameFixture();
        // An ad manager whose instance is read too early is made from this resource, so it is
        // registered before a scene is loaded.
        AdsManagerObject.RegisterResource(game.World, AdsSettings.Default);
        return game;
    }

    [Theory]
    [InlineData(Manager.Game, true)]
    [InlineData(Manager.Sound, true)]
    [InlineData(Manager.Ads, false)]
    public void ASecondCopy_BroughtByALaterScene_RemovesItself_AndTheFirstStays(Manager m, bool goneAtOnce)
    {
        using GameFixture game = NewGame();
        Component? first = null, copy = null;
        game.LoadScene("First", w => first = AddManager(w, m));
        game.Frames(2);
        if (first is GameManager gm)
        {
            // Set only after frames have run, because the manager's first frame resets these
            // values. Level 4 and the raised flag then identify the first manager's state.
            gm.currentSelectedLevel = 4;
            gm.isLevelFailed = true;
        }

        game.LoadScene("Second", w => copy = AddManager(w, m));
        Assert.Equal(goneAtOnce, copy!.IsDestroyed);
        game.Frames(1);

        Assert.True(copy.IsDestroyed);
        Assert.False(first!.IsDestroyed);
        Assert.True(first.GameObject.SurvivesSceneLoads);
        Assert.Same(first, Instance(m));
        if (first is GameManager kept)
        {
            Assert.Equal((4, true), (kept.currentSelectedLevel, kept.isLevelFailed));
        }
    }

    [Theory]
    [InlineData(Manager.Game, true)]
    [InlineData(Manager.Sound, true)]
    [InlineData(Manager.Ads, false)]
    public void InstanceRead_BeforeTheManagersOwnCreationStep_LeavesOneRegisteredManager(Manager m, bool findsTheAuthoredOne)
    {
        using GameFixture game = NewGame();
        InstanceProbe? probe = null;
        Component? authored = null;
        game.LoadScene("Scene", w =>
        {
            // The probe is created ahead of the manager, so its creation step reads the instance
            // before the manager's own step has run.
            probe = w.CreateObject("Probe").AddComponent<InstanceProbe>();
            probe.Read = () => Instance(m);
            authored = AddManager(w, m);
        });
        game.Frames(1);

        Component seen = probe!.Seen!;
        Assert.Equal(findsTheAuthoredOne, ReferenceEquals(seen, authored));
        // Without an authored copy found, the ad manager made one from its resource and the authored one left.
        Assert.Equal(!findsTheAuthoredOne, authored!.IsDestroyed);
        Assert.True(seen.GameObject.SurvivesSceneLoads);
        Assert.Same(seen, Instance(m));
    }

    [Fact]
    public void InstanceRead_WithNoManagerInTheScenes_FailsWithAClearMessage()
    {
        using var game = new GameFixture();

        var e = Assert.Throws<InvalidOperationException>(() => GameManager.instance);
        Assert.Contains("No GameManager", e.Message, StringComparison.Ordinal);
    }
}
