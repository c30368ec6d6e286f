/*
 * Opens the level selection scene with a chosen number of stored unlocks and works it by clicks,
 * as a player would. The stored number decides which entries are open and where the focus starts;
 * the arrows move the focus, and with it the strip, the arrows' own visibility and the start
 * button. Entries are counted from 0 but levels from 1, so entry 3 is level 4. Tests that click
 * again after an arrow first let the slide finish, because an invisible layer takes the pointer
 * until then.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Menus;

namespace Curbcut.Game.Tests.Menus;

public sealed class LevelSelectionViewTests
{
    /// <summary>
    /// The unlocks are stored through the fixture's setup callback, so the view finds them when it
    /// reads its preferences.
    /// </summary>
    private static MenuFixture Levels(int unlocked) =>
        new(GameScenes.LevelSelectionView, p => p.SetInt(StoredKeys.LevelsUnlocked, unlocked));

    /// <summary>
    /// An entry's first two children are its lock shades. This and Locked both ask for the button
    /// and the two shades to agree, so a half-unlocked entry satisfies neither.
    /// </summary>
    private static bool Open(GameObject entry) =>
        entry.GetComponent<Button>()!.Interactable && !entry.GetChild(0).ActiveSelf && !entry.GetChild(1).ActiveSelf;

    private static bool Locked(GameObject entry) =>
        !entry.GetComponent<Button>()!.Interactable && entry.GetChild(0).ActiveSelf && entry.GetChild(1).ActiveSelf;

    /// <summary>Runs past the strip's slide, so the invisible layer is gone and the arrows take the pointer again.</summary>
    private static void Settle(MenuFixture f) => f.Frames(Advance.FramesFor(LevelSelectionView.SlideTime) + 2);

    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(10, 10, 9)]
    [InlineData(11, 10, 9)]
    [InlineData(0, 0, 0)]
    [InlineData(-1, 0, 0)]
    public void TheStoredUnlocks_OpenThatManyEntries_AndTheFocusStartsWithinTheEntries(int stored, int open, int focus)
    {
        using MenuFixture f = Levels(stored);
        LevelSelectionView v = f.View<LevelSelectionView>();

        Assert.Equal(10, v.levelsParent!.ChildCount);
        Assert.All(v.levels.Take(open), e => Assert.True(Open(e)));
        Assert.All(v.levels.Skip(open), e => Assert.True(Locked(e)));
        // The focus starts on the first locked entry, which has the same index as the number of
        // unlocks, kept within 0 to 9: 3 gives 3, 11 gives 9 and -1 gives 0.
        Assert.Equal(focus, v.currentLevel);
        Assert.Equal(focus > 0, v.leftArrowButton!.ActiveSelf);
        Assert.Equal(focus < 9, v.rightArrowButton!.ActiveSelf);
        // The strip is placed so that the focused entry stands level with the focus point.
        Assert.Equal(MenuFixture.At(v.focusPoint!).X, v.levelsParent.GetChild(focus).Transform.Position.X, 3);
    }

    [Fact]
    public void FromTheFrontierOfThreeLevels_LeftFocusesAnOpenLevelAndShowsStart_RightBackHidesStart()
    {
        using MenuFixture f = Levels(3);
        LevelSelectionView v = f.View<LevelSelectionView>();

        f.Click(nameof(LevelSelectionView.OnPreviousLevelsButtonClick));
        Assert.Equal(2, v.currentLevel);
        Assert.True(v.rightArrowButton!.ActiveSelf);
        // Entries 0 to 2 are open, so the step from 3 to 2 brings the start button up; the step
        // back to locked entry 3 must hide it again.
        Assert.True(v.startButton!.ActiveSelf);
        Assert.True(v.levels[2].GetComponent<Button>()!.Interactable);
        Settle(f);

        f.Click(nameof(LevelSelectionView.OnNextLevelsButtonClick));
        Assert.Equal(3, v.currentLevel);
        Assert.False(v.startButton.ActiveSelf);
        Assert.Equal(2, f.Clicks);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(11)]
    public void WalkingToEitherEnd_HidesThatArrow_AndNoPressEverReadsPastTheEntries(int stored)
    {
        using MenuFixture f = Levels(stored);
        LevelSelectionView v = f.View<LevelSelectionView>();

        // Walks for as long as the view offers the arrow, so the number of steps comes from the
        // view itself. An arrow that failed to hide at the end would show up in the check of the
        // focus.
        while (v.leftArrowButton!.ActiveSelf)
        {
            f.Click(nameof(LevelSelectionView.OnPreviousLevelsButtonClick));
            Settle(f);
        }
        Assert.Equal(0, v.currentLevel);
        Assert.True(v.rightArrowButton!.ActiveSelf);
        while (v.rightArrowButton.ActiveSelf)
        {
            f.Click(nameof(LevelSelectionView.OnNextLevelsButtonClick));
            Settle(f);
        }

        Assert.Equal(9, v.currentLevel);
        Assert.True(v.leftArrowButton.ActiveSelf);
        // The hidden arrow cannot be found as a control, so there is nothing left to press beyond
        // the last entry.
        Assert.Null(f.World.Ui.FindBoundControl(nameof(LevelSelectionView.OnNextLevelsButtonClick), null));
    }

    [Fact]
    public void WithEveryLevelOpen_LeftThenRight_HidesTheRightArrowAgainOnTheLastEntry()
    {
        using MenuFixture f = Levels(10);
        LevelSelectionView v = f.View<LevelSelectionView>();

        f.Click(nameof(LevelSelectionView.OnPreviousLevelsButtonClick));
        Settle(f);
        f.Click(nameof(LevelSelectionView.OnNextLevelsButtonClick));

        Assert.Equal(9, v.currentLevel);
        Assert.False(v.rightArrowButton!.ActiveSelf);
        Assert.True(v.startButton!.ActiveSelf);
    }

    [Fact]
    public void AnArrow_BlanksTheFocusedEntrysFirstShadeLabel_ButEveryLockedCardStillReadsLocked()
    {
        using MenuFixture f = Levels(3);
        LevelSelectionView v = f.View<LevelSelectionView>();

        // The focus goes from 3 to 4, 5 and 6, so entry 4, the card of level 5, has had the focus
        // and lost it again.
        for (int i = 0; i < 3; i++)
        {
            f.Click(nameof(LevelSelectionView.OnNextLevelsButtonClick));
            Settle(f);
        }

        GameObject entry = v.levelsParent!.GetChild(4);
        Assert.Equal("", entry.GetChild(0).GetChild(0).GetComponent<Label>()!.Text);
        // The blanked label is not the card's number: another label must still say 5.
        Assert.Contains(entry.GetComponentsInChildren<Label>(), l => l.Text == "5");
        for (int i = 3; i < v.levelsParent.ChildCount; i++)
        {
            Assert.Contains(v.levelsParent.GetChild(i).GetChild(0).GetComponentsInChildren<Label>(), l => l.Text == "LOCKED");
        }
    }

    [Fact]
    public void WhileTheStripSlides_TheInvisibleLayerTakesThePointer_AndItGoesWhenTheSlideEnds()
    {
        using MenuFixture f = Levels(3);
        LevelSelectionView v = f.View<LevelSelectionView>();
        // Taken before the strip moves. In the middle of the slide the layer, not a level button,
        // must be what this point hits, although it is fully transparent.
        Vector2 onLevel2 = MenuFixture.Centre(v.levels[1]);

        f.Click(nameof(LevelSelectionView.OnPreviousLevelsButtonClick));
        f.Frames(5);
        Assert.True(v.invisibleLayer!.ActiveSelf);
        Assert.Equal(0f, v.invisibleLayer.GetComponent<Image>()!.Color.A);
        Assert.Same(v.invisibleLayer.GetComponent<Image>(), f.World.Ui.HitTest(onLevel2));
        Settle(f);

        Assert.False(v.invisibleLayer.ActiveSelf);
        Assert.Equal(MenuFixture.At(v.focusPoint!).X, v.levelsParent!.GetChild(2).Transform.Position.X, 2);
        Assert.Equal(v.levelsParent.Parent, v.glow!.Parent);
        Assert.NotEqual(v.levelsParent.Parent, v.invisibleLayer.Parent);
    }

    [Fact]
    public void TappingALevel_PutsTheGlowOnIt_AndStartPlaysThatLevel()
    {
        using MenuFixture f = Levels(5);
        LevelSelectionView v = f.View<LevelSelectionView>();
        // The start and back buttons slide in until 1.2 s, so waiting until 1.3 s finds them in
        // their final places.
        f.UntilTime(1.3);

        // The argument is the level's number, so 4 selects the entry at index 3.
        f.Click(nameof(LevelSelectionView.OnLevelButtonClicked), 4);
        Assert.Equal(v.levels[3].Transform.Position, v.glow!.Transform.Position);
        Assert.Equal(4, GameManager.instance.currentSelectedLevel);
        f.Click(nameof(LevelSelectionView.OnNextButtonClick));

        Assert.Equal(GameScenes.GamePlay, f.Scene);
        f.UntilTime(2);
        // The choice has to survive the change of scene, which is why it is read back from the
        // level that was loaded.
        Assert.Equal("4", f.World.FindComponent<LevelsManager>()!.currentLevelText!.Text);
        Assert.Equal(2, f.Clicks);
    }

    [Fact]
    public void AFreshRun_StartsLevelOneWithoutATap_WithTheGlowOnIt()
    {
        using MenuFixture f = Levels(1);
        LevelSelectionView v = f.View<LevelSelectionView>();
        f.UntilTime(1.3);

        Assert.Equal(v.levels[0].Transform.Position, v.glow!.Transform.Position);
        f.Click(nameof(LevelSelectionView.OnNextButtonClick));

        // No level was tapped, so the selection must come from the view itself.
        Assert.Equal(1, GameManager.instance.currentSelectedLevel);
        Assert.Equal(GameScenes.GamePlay, f.Scene);
    }

    [Fact]
    public void TheBackKey_GoesToTheShopSilently_TheBackButtonWithAClick()
    {
        using (MenuFixture f = Levels(1))
        {
            f.Back();
            Assert.Equal(GameScenes.PlayerSelectionView, f.Scene);
            // Leaving by the key counts no click. A second fixture is used for the button, so its
            // count starts from zero.
            Assert.Equal(0, f.Clicks);
        }
        using (MenuFixture f = Levels(1))
        {
            f.UntilTime(1.3);
            f.Click(nameof(LevelSelectionView.OnBackButtonClicked));
            Assert.Equal(GameScenes.PlayerSelectionView, f.Scene);
            Assert.Equal(1, f.Clicks);
        }
    }

    [Fact]
    public void TheHeadingStartAndBack_SlideInTogether_0_2sAfterStart_ForOneSecond()
    {
        using MenuFixture f = Levels(1);
        LevelSelectionView v = f.View<LevelSelectionView>();
        (GameObject piece, Transform anchor)[] pieces =
            [(v.levelSelectionText!, v.levelSelectionEndPoint!), (v.startButton!, v.startButtonEndPoint!), (v.backButton!, v.backButtonEndPoint!)];

        // The slide runs from 0.2 s to 1.2 s. At 1.15 s no piece may have arrived, and at 1.22 s
        // all three must stand exactly on their anchors.
        f.UntilTime(1.15);
        Assert.All(pieces, p => Assert.NotEqual(MenuFixture.At(p.anchor), MenuFixture.At(p.piece)));
        f.UntilTime(1.22);

        Assert.All(pieces, p => Assert.Equal(MenuFixture.At(p.anchor), MenuFixture.At(p.piece)));
    }

    [Fact]
    public void HelpAndItsOk_Click_AndTheSceneShowsAndHidesThePopup()
    {
        using MenuFixture f = Levels(1);

        f.Click(nameof(LevelSelectionView.OnHelpButtonClick));
        // Looked up once and kept, so the same popup can be checked again after it is hidden.
        GameObject popup = f.World.Find("HelpPopup")!;
        Assert.True(popup.ActiveSelf);
        f.Click(nameof(LevelSelectionView.OnOkButtonClick));

        Assert.False(popup.ActiveSelf);
        Assert.Equal(2, f.Clicks);
        Assert.Equal(GameScenes.LevelSelectionView, f.Scene);
    }
}
