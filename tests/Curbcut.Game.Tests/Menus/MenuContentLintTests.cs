/*
 * Checks the wiring and make-up of three menu scenes as loaded, without clicking anything. Both
 * theories take their rows from one table of scene names and operation names, and each row builds
 * its own fixture, so nothing carries over between scenes. The first compares the buttons'
 * bindings with their targets and with the table; the second inspects what the world holds for
 * physics and drawing.
 */
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.UI;

namespace Curbcut.Game.Tests.Menus;

public sealed class MenuContentLintTests
{
    public static TheoryData<string, string[]> Screens => new()
    {
        {
            GameScenes.MainMenuView,
            [
                "OnPlayButtonClicked", "OnMoreGamesButtonClick", "OnRateUsClick", "OnPrivacyPolicyButtonClicked", "OffGameSound",
                "OnGameSound", "OnExitButtonClick", "OnQuitNoButtonClicked", "OnQuitYesButtonClicked", "OnRateUsStarPointerDown",
                "OnRateUsStarPointerUp", "OnSubmitButtonClicked", "OnNotNowButtonClicked",
            ]
        },
        {
            GameScenes.PlayerSelectionView,
            [
                "OnNextToolButtonClick", "OnBackToolButtonClick", "OnBuyButtonClicked", "OnMoreCashButtonClicked", "OnPlayButtonClicked",
                "OnHelpButtonClick", "OnOkButtonClick", "OnBackButtonClicked",
            ]
        },
        {
            GameScenes.LevelSelectionView,
            [
                "OnLevelButtonClicked", "OnNextLevelsButtonClick", "OnPreviousLevelsButtonClick", "OnNextButtonClick", "OnBackButtonClicked",
                "OnHelpButtonClick", "OnOkButtonClick",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryControl_IsBoundToAnOperationItsTargetHas_AndEveryOperationOfTheScreenHasAControl(string scene, string[] wanted)
    {
        using var f = new MenuFixture(scene);
        var bindings = new List<UiBinding>();
        // Hidden buttons count too, because popups such as help or rating start closed and their
        // bindings would otherwise go unchecked.
        foreach (Button b in f.World.FindComponents<Button>(includeHidden: true))
        {
            List<UiBinding> all = [.. b.OnClick, .. b.OnPress, .. b.OnRelease];
            Assert.True(all.Count > 0, $"{b.GameObject.Name} is bound to nothing");
            bindings.AddRange(all);
        }

        Assert.All(bindings, b => Assert.True(b.Target.Exists() && b.Target.HasOperation(b.Operation), $"{b.Target.Name} has no {b.Operation}"));
        // The comparison runs one way and ignores repeats: a listed operation with no button
        // fails, while a bound operation missing from the table passes.
        Assert.Empty(wanted.Except(bindings.Select(b => b.Operation)));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheScenery_IsDrawnOnly_WithNoBodyColliderOrBehaviourToRunInAnOldPhysicsWorld(string scene, string[] wanted)
    {
        // The shared rows carry two values, so the method must accept the operation list even
        // though only the scene matters here.
        _ = wanted;
        using var f = new MenuFixture(scene);

        Assert.Empty(f.World.FindComponents<Collider>(includeHidden: true));
        Assert.Empty(f.World.FindComponents<RigidBody>(includeHidden: true));
        Assert.NotEmpty(f.World.Renderers.Meshes);
        Assert.NotNull(f.World.Renderers.ActiveCamera);
    }
}
