using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Menus;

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
        foreach (Button b in f.World.FindComponents<Button>(includeHidden: true))
        {
            List<UiBinding> all = [.. b.OnClick, .. b.OnPress, .. b.OnRelease];
            Assert.True(all.Count > 0, $"{b.GameObject.Name} is bound to nothing");
            bindings.AddRange(all);
        }

        Assert.All(bindings, b => Assert.True(b.Target.Exists() && b.Target.HasOperation(b.Operation), $"{b.Target.Name} has no {b.Operation}"));
        Assert.Empty(wanted.Except(bindings.Select(b => b.Operation)));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheScenery_IsDrawnOnly_WithNoBodyColliderOrBehaviourToRunInAnOldPhysicsWorld(string scene, string[] wanted)
    {
        _ = wanted;
        using var f = new MenuFixture(scene);

        Assert.Empty(f.World.FindComponents<Collider>(includeHidden: true));
        Assert.Empty(f.World.FindComponents<RigidBody>(includeHidden: true));
        Assert.NotEmpty(f.World.Renderers.Meshes);
        Assert.NotNull(f.World.Renderers.ActiveCamera);
    }

    [Theory]
    [InlineData(GameScenes.MainMenuView)]
    [InlineData(GameScenes.LevelSelectionView)]
    public void TheCirclingCamera_StaysClearOfEveryBuilding_AllTheWayRound(string scene)
    {
        using var f = new MenuFixture(scene);
        OrbitCamera orbit = f.World.FindComponent<OrbitCamera>()!;
        // Every drawn box of the buildings, as world bounds grown by a metre so the near plane stays outside too.
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        foreach (MeshRenderer m in f.World.Find("Buildings")!.GetComponentsInChildren<MeshRenderer>())
        {
            Vector3 half = Vector3.Abs(m.Transform.LossyScale) / 2 + Vector3.One;
            boxes.Add((m.Transform.Position - half, m.Transform.Position + half));
        }
        Assert.NotEmpty(boxes);

        for (int degrees = 0; degrees < 360; degrees++)
        {
            orbit.degrees = degrees;
            orbit.Place();
            Vector3 eye = orbit.Transform.Position;
            Assert.DoesNotContain(boxes, b => Vector3.Clamp(eye, b.Min, b.Max) == eye);
        }
    }
}
