/*
 * Builds the "GamePlay" scene through GamePlayFixture and asserts on the objects it finds, so a
 * slip in the authored content shows as a failed test. One theory runs once per level and holds
 * the built level against its entry in the default content; the other tests look at the
 * controller's references, the starting state of the screens, the bindings of the controls and the
 * wheelchair templates. Each test makes and disposes its own fixture, so no world is shared
 * between them. Objects under levels and templates are found with a recursive walk by tag, which
 * also reaches what is switched off.
 */
using System.Numerics;
using System.Reflection;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using Curbcut.Game.Chair;
using Curbcut.Game.City;
using Curbcut.Game.Core;
using Curbcut.Game.Level;

namespace Curbcut.Game.Tests.GamePlay;

/// <summary>
/// Checks the shipped levels and the built "GamePlay" scene against what the level controller, the collision
/// rules and the follow camera take for granted, so that a content slip fails here and not in play.
/// </summary>
public sealed class GamePlayContentLintTests
{
    /// <summary>
    /// The tags each level must carry exactly once inside its own content. The same list serves the
    /// opposite check on the scene as a whole, where a search of the world must find none of them.
    /// </summary>
    private static readonly string[] s_levelTags = ["SpawnPoint", "CheckPoints", "LevelCamera"];

    /// <summary>Fields the controller sets itself, or that no operation reads.</summary>
    private static readonly HashSet<string> s_notAuthored =
        ["player", "spawnPoint", "defalutRotation", "checkPoints", "levelCamera", "scoreText", "levelCompleteParticle", "sorryText"];

    /// <summary>
    /// The level numbers come from the fixture's list and start at 1, while the content list and
    /// the controller's list start at 0. Level 1 therefore reads index 0 of both, which also ties
    /// the two lists to the same order.
    /// </summary>
    [Theory]
    [MemberData(nameof(GamePlayFixture.AllLevels), MemberType = typeof(GamePlayFixture))]
    public void EveryLevelsContent_HoldsItsTaggedObjects_GatesInOrder_ClosedTrafficLoops_AndDarkDangerPatches(int level)
    {
        using var f = new GamePlayFixture(level);
        LevelData data = GameContent.Default.Levels.Levels[level - 1];
        GameObject root = f.Manager.levels[level - 1];

        Assert.False(root.ActiveSelf);
        Assert.Equal(data.TimeLimit, root.GetComponent<LevelTime>()!.levelTime);
        foreach (string tag in s_levelTags)
        {
            // Walks down from the level's root instead of asking the world, because the level is
            // still switched off here. A missing tag and a repeated one both fail.
            Assert.Single(Tagged(root, tag));
        }
        // The level and the players' parent stand alike, so the chair lands where the spawn point is.
        GameObject spawn = Tagged(root, "SpawnPoint")[0];
        Assert.Equal(root.Transform.Position, f.World.FindWithTag("PlayersParent")!.Transform.Position);
        Assert.Same(root, spawn.Parent);
        Assert.Equal(data.Spawn.Position, spawn.Transform.Position);

        GameObject group = Tagged(root, "CheckPoints")[0];
        // One child per checkpoint and the finish after them: three checkpoints make four
        // children, with the finish at index 3.
        Assert.Equal(data.CheckPoints.Count + 1, group.ChildCount);
        // Taken over all the templates, so the depth asked of the gates below holds whichever
        // chair is played.
        float fastest = f.Manager.players.Max(p => p.GetComponent<WheelchairDrive>()!.topSpeed);
        for (int i = 0; i < group.ChildCount; i++)
        {
            GameObject gate = group.GetChild(i);
            bool finish = i == group.ChildCount - 1;
            Assert.Equal(finish ? "FinishPoint" : "CheckPoint", gate.Tag);
            // Only the first gate and the finish start switched on. Of four children, 0 and 3 are
            // on while 1 and 2 are off.
            Assert.Equal(i == 0 || finish, gate.ActiveSelf);
            BoxCollider trigger = Assert.Single(gate.GetComponents<BoxCollider>());
            Assert.True(trigger.IsTrigger);
            // Deep enough along the way through that the fastest chair overlaps it for several steps.
            Assert.True(trigger.Size.Z > 3 * fastest * f.World.Clock.FixedDeltaTime, $"gate {i} is {trigger.Size.Z} deep");
            // Glowing, so it reads from across the plaza in any light.
            Assert.Contains(gate.GetComponentsInChildren<MeshRenderer>(), r => !r.Lit && r.GameObject.Name == "Post");
        }

        Camera presentation = Tagged(root, "LevelCamera")[0].GetComponent<Camera>()!;
        Assert.True(presentation.Depth > f.Manager.mainCamera!.GetComponent<Camera>()!.Depth);

        List<PathFollower> cars = root.GetComponentsInChildren<PathFollower>();
        Assert.Equal(data.Traffic.Count, cars.Count);
        foreach (PathFollower car in cars)
        {
            // IsClosedPath decides the result; FindPathProblem only supplies the message that
            // tells what is wrong with the path.
            Assert.True(PathFollower.IsClosedPath(car.Points), PathFollower.FindPathProblem(car.Points));
            Assert.Equal(BodyKind.Kinematic, car.GetComponent<RigidBody>()!.Kind);
            Assert.Contains(car.GameObject.GetComponentsInChildren<Collider>(), c => !c.IsTrigger);
            GameObject zone = Assert.Single(Tagged(car.GameObject, "trafic"));
            Assert.NotNull(zone.GetComponent<CollisionManager>());
            // The exact box type is needed because the zone's bounds are worked out further down
            // from its Center and Size.
            BoxCollider area = Assert.IsType<BoxCollider>(zone.GetComponent<Collider>());
            Assert.True(area.IsTrigger);
            Assert.True(Assert.Single(Tagged(car.GameObject, "TrafficCollider")).GetComponent<Collider>()!.IsTrigger);

            // The danger patch rides ahead of the car on a body of its own (pairs within one body are never
            // tested), dark until the rules light it, flat on the road and inside the car's zone.
            GameObject patch = Assert.Single(Tagged(car.GameObject, "Danger"));
            Assert.Equal(BodyKind.Kinematic, patch.GetComponent<RigidBody>()!.Kind);
            Assert.False(patch.GetComponent<MeshRenderer>()!.Enabled);
            Assert.True(patch.GetComponent<Collider>()!.IsTrigger);
            // The patch's local position and half its local scale stand for its extent, and are
            // compared with the zone's box as if both were measured from the car's origin. A patch
            // at Z 4 with a Z scale of 3 reaches from 2.5 to 5.5. Giving the patch or the zone an
            // offset or scaled parent would upset these sums.
            Vector3 at = patch.Transform.LocalPosition;
            Vector3 half = patch.Transform.LocalScale / 2;
            Assert.True(at.Z - half.Z > CarModel.Length / 2, "the patch lies ahead of the car");
            Assert.InRange(at.Y - half.Y, 0.001f, 0.05f);
            Vector3 zoneMin = area.Center - (area.Size / 2);
            Vector3 zoneMax = area.Center + (area.Size / 2);
            Assert.True(at.Z + half.Z < zoneMax.Z && at.Z - half.Z > zoneMin.Z && half.X < zoneMax.X, "the patch lies in the car's zone");
        }
    }

    [Fact]
    public void TheScene_GivesTheControllerEveryReferenceItUses_AndItsTagsOnceEach()
    {
        using var f = new GamePlayFixture(level: 1);
        LevelsManager m = f.Manager;

        // Going through the public fields by reflection means a reference field added to the
        // controller is checked without touching this test. Such a field must be set by the scene
        // or be named in s_notAuthored; value types and strings are passed over.
        foreach (FieldInfo field in typeof(LevelsManager).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!field.FieldType.IsValueType && !s_notAuthored.Contains(field.Name) && field.FieldType != typeof(string))
            {
                Assert.True(field.GetValue(m) is not null, $"LevelsManager.{field.Name} is not set");
            }
        }
        Assert.Equal("LevelsManager", m.GameObject.Tag);
        Assert.Equal(GameUtils.TOTAL_LEVELS, m.levels.Count);
        Assert.Equal(GameUtils.TOTAL_LEVELS, m.levelsText.Count);
        // Counting the distinct entries catches one that is listed for two levels, which the plain
        // count above would let through.
        Assert.Equal(GameUtils.TOTAL_LEVELS, m.levelsText.Distinct().Count());
        Assert.Equal(GameScenes.WheelchairCount, m.players.Count);
        // A letter a frame at most, so that the sentence types itself in about a second.
        Assert.InRange(m.levelObjectTextSpeed, 0.001f, 1f / 60f);
        Assert.NotNull(m.mainCamera!.GetComponent<SmoothFollow>());
        Assert.Equal(4.5f, m.mainCamera.GetComponent<SmoothFollow>()!.distance);

        // Outside the levels, every tag the rules look up is carried once, and the level tags not at all.
        foreach (string tag in new[] { "LevelsManager", "PlayersParent", "Surface" })
        {
            Assert.Single(f.World.FindAllWithTag(tag));
        }
        // Every level has objects with these tags, so an empty result shows that the search passes
        // over levels that are switched off.
        foreach (string tag in s_levelTags)
        {
            Assert.Empty(f.World.FindAllWithTag(tag));
        }
        Assert.NotNull(f.World.FindWithTag("Surface")!.GetComponent<CollisionManager>());
    }

    [Fact]
    public void TheIntroductionStartsRight_LoadingShownAndEmpty_PopupHidden_SlidingPiecesOffScreen_AnchorsOn()
    {
        using var f = new GamePlayFixture(level: 1);
        LevelsManager m = f.Manager;

        Assert.True(m.loadingScreen!.ActiveSelf);
        Assert.True(m.loadingScreenFill!.FillAmount < 1f);
        Assert.Equal(FillMethod.Horizontal, m.loadingScreenFill.Fill);
        Assert.False(m.objectivePopup!.ActiveSelf);
        Assert.False(m.controls!.ActiveSelf);
        Assert.Equal("", m.levelObjectiveText!.Text);
        foreach (GameObject? panel in new[] { m.gameoverPanel, m.levelCompletePanel, m.gamePausedPanel, m.helpScreen, m.timesUpPanel })
        {
            Assert.False(panel!.ActiveSelf);
            // Drawn over a backdrop that takes the clicks meant for what lies below.
            Image backdrop = panel.GetComponent<Image>()!;
            Assert.True(backdrop.RaycastTarget && backdrop.Color.A > 0.3f);
            // The panel itself must cover the whole reference area; a smaller backdrop would leave
            // controls around its edge open to clicks.
            Assert.Equal(RectTransform.ReferenceSize, panel.RectTransform!.WorldRect.Size);
        }
        // Each sliding piece is paired with the anchor it should come to rest at: the piece has to
        // start wholly outside the screen and the anchor's point has to lie within it.
        foreach ((GameObject piece, Transform anchor) in new[]
        {
            (m.levelTextParent!, m.levelEndPoint!), (m.objective!, m.objectiveEndPoint!), (m.okButton!, m.okButtonEndPoint!),
        })
        {
            Assert.False(OnScreen(piece.RectTransform!), $"{piece.Name} starts on screen");
            Vector3 rest = anchor.Position;
            Assert.InRange(rest.X, 0f, 1280f);
            Assert.InRange(rest.Y, 0f, 720f);
        }
    }

    /// <summary>
    /// A binding names its operation by a string, so the compiler cannot notice a renamed or
    /// misspelt one. This test collects the bindings of the buttons and the joystick and asks each
    /// target whether it has that operation.
    /// </summary>
    [Fact]
    public void EveryControlOfTheScene_IsBoundToAnOperationItsTargetHas()
    {
        using var f = new GamePlayFixture(level: 1);
        var bindings = new List<UiBinding>();
        // Hidden objects are included because the panels holding many of the buttons start
        // switched off.
        foreach (Button b in f.World.FindComponents<Button>(includeHidden: true))
        {
            Assert.NotEmpty(b.OnClick);
            bindings.AddRange(b.OnClick.Concat(b.OnPress).Concat(b.OnRelease));
        }
        Joystick stick = Assert.Single(f.World.FindComponents<Joystick>(includeHidden: true));
        // The stick may sit directly under the controls object or one level deeper; any deeper
        // nesting fails.
        Assert.True(stick.GameObject.Parent == f.Manager.controls || stick.GameObject.Parent?.Parent == f.Manager.controls);
        bindings.AddRange(stick.OnPress.Concat(stick.OnRelease));

        Assert.All(bindings, b => Assert.True(b.Target.Exists() && b.Target.HasOperation(b.Operation), $"{b.Target.Name} has no {b.Operation}"));
        string[] wanted =
        [
            "OnPauseButtonClick", "OnHelpButtonClick", "ChangeCamera", "OnObjectiveOkButton", "OnResumeButtonClick",
            "OnRestartButtonClick", "OnHomeButtonClick", "OnNextButtonClick", "OnPointerDown", "OnPointerUp",
        ];
        // Checks one way only: each wanted operation needs at least one binding, while further
        // operations may be bound freely.
        Assert.Empty(wanted.Except(bindings.Select(b => b.Operation)));
    }

    [Fact]
    public void EveryWheelchairTemplate_CarriesItsBodySoundControlsTaggedPartsAndCameraTargets()
    {
        using var f = new GamePlayFixture(level: 1);
        // The clip names follow the order of the templates, and their number fixes how many there
        // are. Another chair needs a name here and a look at the speed ranges below, which treat
        // every index after 0 alike.
        string[] sounds = ["rolling", "motor"];
        Assert.Equal(sounds.Length, f.Manager.players.Count);
        for (int i = 0; i < f.Manager.players.Count; i++)
        {
            GameObject chair = f.Manager.players[i];
            Assert.True(chair.IsTemplate);
            Assert.False(chair.ActiveSelf);
            Assert.Equal(BodyKind.Dynamic, chair.GetComponent<RigidBody>()!.Kind);
            AudioSource rolling = chair.GetComponent<AudioSource>()!;
            Assert.Equal(sounds[i], rolling.Clip?.Name);
            Assert.True(rolling.Loop);
            Assert.False(rolling.PlayOnCreate);
            Assert.NotNull(chair.GetComponent<PlayerController>());
            WheelchairDrive drive = chair.GetComponent<WheelchairDrive>()!;
            // The drive must point at the controller on its own chair, not at that of another
            // template.
            Assert.Same(chair.GetComponent<PlayerController>(), drive.controller);
            // The power chair is the quicker one, still slow enough to take a curb cut at full speed.
            Assert.InRange(drive.topSpeed, i == 0 ? 4f : 5f, i == 0 ? 5f : 6f);
            Assert.Contains(chair.GetComponentsInChildren<Collider>(), c => !c.IsTrigger);
            foreach (string tag in new[] { "Player", "WheelChair", "WheelChairCollider", "FaceCollider" })
            {
                GameObject part = Assert.Single(Tagged(chair, tag));
                Assert.True(part.GetComponent<Collider>()!.IsTrigger);
                Assert.NotNull(part.GetComponent<CollisionManager>());
            }
            GameObject targets = Assert.Single(Tagged(chair, "CameraTargets"));
            Assert.InRange(targets.ChildCount, 2, 3);
            // Two big wheels straight on the chair, two casters on their forks.
            Assert.Equal(2, chair.GetComponentsInChildren<rotateTyres>().Count(t => t.GameObject.Parent == chair));
            // With two of the four directly on the chair, the total leaves exactly two that sit
            // deeper, on the forks.
            Assert.Equal(4, chair.GetComponentsInChildren<rotateTyres>().Count);
        }
    }

    /// <summary>
    /// Collects depth first, a parent before its children, and counts the root itself if it has the
    /// tag. It does not look at whether objects are active and goes on below a match, so duplicates
    /// anywhere in the tree come to light; no match gives an empty list.
    /// </summary>
    private static List<GameObject> Tagged(GameObject root, string tag)
    {
        var found = new List<GameObject>();
        void Walk(GameObject o)
        {
            if (o.Tag == tag)
            {
                found.Add(o);
            }
            for (int i = 0; i < o.ChildCount; i++)
            {
                Walk(o.GetChild(i));
            }
        }
        Walk(root);
        return found;
    }

    private static bool OnScreen(RectTransform rt)
    {
        (Vector2 min, Vector2 size) = rt.WorldRect;
        // All four comparisons are strict, so a piece that only touches an edge is off screen. One
        // 300 wide at X -300 ends at 0 and is off; at X -299 it shows by one unit and counts as
        // on.
        return min.X < 1280 && min.Y < 720 && min.X + size.X > 0 && min.Y + size.Y > 0;
    }
}
