/*
 * Checks ScreenMotion.MoveAction, which slides an object to an anchor and then calls a method of
 * the calling screen by its name. SlidingScreen plays that caller: its private TitleIn and PanelIn
 * are reached through the name strings the tests pass, and each call leaves an entry in
 * Completions. The tests step time to points before and after a move's end and compare positions
 * and entries.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Tweens;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests.Core;

/// <summary>A screen that slides things in and records the completions it is called with.</summary>
internal sealed class SlidingScreen : Component
{
    /// <summary>
    /// Read at each MoveAction call; it decides whether the completion gets the moved object as its
    /// argument or null.
    /// </summary>
    public bool PassMovedObject;

    public List<string> Completions { get; } = new();

    public void MoveAction(GameObject obj, Transform pos, float time, Ease actionType, LoopType loopType,
        string onCompleteFuntionName) =>
        ScreenMotion.MoveAction(this, obj, pos, time, actionType, loopType, onCompleteFuntionName, PassMovedObject);

    private void TitleIn() => Completions.Add("TitleIn");

    private void PanelIn(GameObject? moved) => Completions.Add("PanelIn " + (moved?.Name ?? "no argument"));
}

public sealed class ScreenMotionTests
{

    /// <summary>
    /// The caller owns the returned fixture. A tuple cannot be deconstructed in a using
    /// declaration, so the tests take a second variable for the disposal.
    /// </summary>
    private static (GameFixture Game, SlidingScreen Screen) NewScreen(bool passMovedObject = false)
    {
        var game = new GameFixture();
        SlidingScreen screen = game.Add<SlidingScreen>("Screen", s => s.PassMovedObject = passMovedObject);
        return (game, screen);
    }

    private static GameObject At(GameFixture game, string name, Vector3 position)
    {
        GameObject o = game.World.CreateObject(name);
        o.Transform.Position = position;
        return o;
    }

    [Theory]
    [InlineData(true, "PanelIn Panel")]
    [InlineData(false, "PanelIn no argument")]
    public void AMove_EndsAtTheAnchorsXAndY_KeepsItsZ_AndCallsTheScreenOnce(bool passMovedObject, string completion)
    {
        (GameFixture game, SlidingScreen screen) = NewScreen(passMovedObject);
        using GameFixture _ = game;
        // The two Z values differ on purpose: ending at (300, 200, 5) shows that X and Y come from
        // the anchor and Z from the panel.
        GameObject panel = At(game, "Panel", new Vector3(0, 0, 5));
        GameObject anchor = At(game, "Anchor", new Vector3(300, 200, -9));

        screen.MoveAction(panel, anchor.Transform, 0.5f, Ease.OutBounce, LoopType.None, "PanelIn");
        anchor.Transform.Position = new Vector3(-50, -50, 0); // read once: moving it now changes nothing
        // 0.4 s is short of the 0.5 s move; the next 0.3 s reach 0.7 s, so the one completion must
        // fall between the two checks.
        game.Seconds(0.4);
        Assert.Empty(screen.Completions);
        game.Seconds(0.3);

        Near.Equal(new Vector3(300, 200, 5), panel.Transform.Position);
        Assert.Equal([completion], screen.Completions);
    }

    [Fact]
    public void AnEmptyCompletionName_MovesTheObject_AndCallsNothing()
    {
        (GameFixture game, SlidingScreen screen) = NewScreen();
        using GameFixture _ = game;
        GameObject panel = At(game, "Panel", Vector3.Zero);
        GameObject anchor = At(game, "Anchor", new Vector3(10, 20, 0));

        screen.MoveAction(panel, anchor.Transform, 0.5f, Ease.InOutBack, LoopType.None, "");
        game.Seconds(1);

        Near.Equal(new Vector3(10, 20, 0), panel.Transform.Position);
        Assert.Empty(screen.Completions);
        // A failed attempt to call something would also leave Completions empty, so the log is
        // searched as well.
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("has an operation", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoMovesInARow_RunTogether_AndEachCallsItsOwnCompletionWhenItEnds()
    {
        (GameFixture game, SlidingScreen screen) = NewScreen();
        using GameFixture _ = game;
        GameObject title = At(game, "Title", Vector3.Zero);
        GameObject panel = At(game, "Panel", Vector3.Zero);
        GameObject anchor = At(game, "Anchor", new Vector3(0, 100, 0));

        screen.MoveAction(title, anchor.Transform, 0.5f, Ease.InBounce, LoopType.None, "TitleIn");
        screen.MoveAction(panel, anchor.Transform, 1f, Ease.InOutBounce, LoopType.None, "PanelIn");
        game.Seconds(0.3);
        Assert.True(title.Transform.Position.Y != 0 && panel.Transform.Position.Y != 0, "both move at once");
        // This brings the time to 0.7 s, past the title's 0.5 s but short of the panel's 1 s; the
        // last step reaches 1.2 s.
        game.Seconds(0.4);
        Assert.Equal(["TitleIn"], screen.Completions);
        game.Seconds(0.5);

        Assert.Equal(["TitleIn", "PanelIn no argument"], screen.Completions);
    }
}
