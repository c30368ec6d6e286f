/*
 * Checks the chair shop: stepping through the chairs, buying, earning cash from videos, and
 * leaving for the level selection or the main menu. Shop opens the scene with a chosen balance and
 * lock state and can put FakeVideos in place of the view's own video source. The tests then click
 * controls by their bound operation, move the clock on with UntilTime, and compare the stored
 * preferences with what the view shows. UntilTime counts from the fixture's start, so a test that
 * times a message first notes the moment of the press on that same scale. The last test builds a
 * full game instead, because it needs a level to have run before the shop opens.
 */
using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Chair;
using Curbcut.Game.Core;
using Curbcut.Game.Menus;

namespace Curbcut.Game.Tests.Menus;

/// <summary>Answers the shop's video questions as told and counts the videos shown.</summary>
internal sealed class FakeVideos : IRewardedVideos
{
    public bool Available { get; set; } = true;

    public int Shown { get; private set; }

    public bool CheckRewardedVideoIsAvailable() => Available;

    /// <summary>
    /// Counts the call and reports nothing back, so the pay seen in these tests comes from the
    /// shop's own delay and not from a video that ended.
    /// </summary>
    public void ShowRewardedVideo() => Shown++;
}

public sealed class PlayerSelectionViewTests
{
    /// <summary>
    /// Opens the shop on the given balance, with the power chair locked unless told otherwise. The
    /// default of 100 is well below that chair's price of 5000. With videos left null, the view
    /// keeps the source it found for itself.
    /// </summary>
    private static MenuFixture Shop(int cash = 100, bool powerUnlocked = false, FakeVideos? videos = null)
    {
        var f = new MenuFixture(GameScenes.PlayerSelectionView, p =>
        {
            p.SetInt(StoredKeys.TotalCash, cash);
            p.SetInt(StoredKeys.PlayerLock(1), powerUnlocked ? 1 : 0);
        });
        if (videos is not null)
        {
            f.View<PlayerSelectionView>().rewardedVideos = videos;
        }
        return f;
    }

    /// <summary>
    /// Formats with the invariant culture, so the expected text doesn't change with the machine's
    /// regional settings.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void TheShop_OpensOnTheManualChair_WithPlayShown_TheWalletFilled_AndTheHeadingSlidingIn()
    {
        using MenuFixture f = Shop(cash: 6100);
        PlayerSelectionView v = f.View<PlayerSelectionView>();

        Assert.Equal([true, false], v.items.Select(i => i.ActiveSelf));
        Assert.True(v.playButton!.ActiveSelf);
        Assert.False(v.buyButton!.ActiveSelf);
        Assert.False(v.itemLock!.ActiveSelf);
        Assert.Equal("6100", v.cashEarned!.Text);
        Assert.Equal([0, 5000], v.itemsPrices);
        // The two times bracket the end of the slide: the heading is still short of its end point
        // at 0.95 s and rests exactly on it at 1.02 s.
        f.UntilTime(0.95);
        Assert.NotEqual(MenuFixture.At(v.toolSelectionEndPoint!), MenuFixture.At(v.toolSelectionText!));
        f.UntilTime(1.02);
        Assert.Equal(MenuFixture.At(v.toolSelectionEndPoint!), MenuFixture.At(v.toolSelectionText!));
    }

    [Fact]
    public void TheFiguresBars_ShowTheShownChairsOwnDrive_ThePowerChairFasterButWiderInTheTurnAndLessSteadyOffACurb()
    {
        using MenuFixture f = Shop();
        ShownItemCaption caption = f.View<ShownItemCaption>();
        // Reads the bars anew at each call. The array is a snapshot, so the manual chair's values
        // outlast the step to the power chair.
        float[] Bars() => [.. caption.bars.Select(b => b.FillAmount)];
        // Takes the expected shares from the drive on the chair's template, which ties the bars to
        // the values the chair is driven with.
        ChairFigures Figures(int chair) => ChairFigures.Of(WheelchairTemplates.GetOrCreate(f.World)[chair].GetComponent<WheelchairDrive>()!);

        f.Frames(1);
        float[] manual = Bars();
        f.Click(nameof(PlayerSelectionView.OnNextToolButtonClick));
        // The caption needs a frame to take over the newly shown chair before its bars are read.
        f.Frames(1);
        float[] power = Bars();

        Assert.Equal([Figures(0).SpeedShare, Figures(0).TurningShare, Figures(0).StabilityShare], manual);
        Assert.Equal([Figures(1).SpeedShare, Figures(1).TurningShare, Figures(1).StabilityShare], power);
        // 4.5 against 5.6 metres a second; the same turn rate at full speed draws the faster chair a wider circle.
        Assert.Equal(4.5f / ChairFigures.FullSpeed, manual[0], 3);
        Assert.Equal(5.6f / ChairFigures.FullSpeed, power[0], 3);
        // The power chair wins on speed alone; its turning and stability bars are both shorter.
        Assert.True(power[1] < manual[1] && power[2] < manual[2]);
        // A bar is matched to its label by the last character of its name: a bar whose name ends
        // in 1 belongs to the sibling called Name1. Renaming either one breaks the pairing.
        Assert.Equal(["SPEED", "TURNING", "STABILITY"],
            caption.bars.Select(b => b.GameObject.Parent!.FindChild("Name" + b.GameObject.Name[^1])!.GetComponent<Label>()!.Text));
    }

    /// <summary>
    /// With two chairs, both arrows wrap round. Back from chair 0 lands on chair 1, so three
    /// presses go 1, 0, 1, and an even number of presses ends on chair 0.
    /// </summary>
    [Theory]
    [InlineData(nameof(PlayerSelectionView.OnNextToolButtonClick), 1, 1)]
    [InlineData(nameof(PlayerSelectionView.OnNextToolButtonClick), 2, 0)]
    [InlineData(nameof(PlayerSelectionView.OnBackToolButtonClick), 1, 1)]
    [InlineData(nameof(PlayerSelectionView.OnBackToolButtonClick), 2, 0)]
    [InlineData(nameof(PlayerSelectionView.OnBackToolButtonClick), 3, 1)]
    public void TheArrows_StepBetweenTheFirstTwoChairs_RoundAndRound(string arrow, int presses, int shown)
    {
        using MenuFixture f = Shop();
        PlayerSelectionView v = f.View<PlayerSelectionView>();

        for (int i = 0; i < presses; i++)
        {
            f.Click(arrow);
        }

        Assert.Equal(shown, v.CurrentItem);
        // Compares the whole list, so a chair left visible beside the right one fails too.
        Assert.Equal(v.items.Select((_, i) => i == shown), v.items.Select(i => i.ActiveSelf));
        Assert.Equal(presses, f.Clicks);
    }

    /// <summary>
    /// Buy button and lock appear together, and the play button takes their place once the chair is
    /// unlocked. A locked chair can therefore be looked at but not played.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePowerChair_ShowsItsLockAndPrice_UntilItIsUnlocked(bool unlocked)
    {
        using MenuFixture f = Shop(powerUnlocked: unlocked);
        PlayerSelectionView v = f.View<PlayerSelectionView>();

        f.Click(nameof(PlayerSelectionView.OnNextToolButtonClick));

        Assert.Equal(!unlocked, v.buyButton!.ActiveSelf);
        Assert.Equal(!unlocked, v.itemLock!.ActiveSelf);
        Assert.Equal(unlocked, v.playButton!.ActiveSelf);
        if (!unlocked)
        {
            Assert.Equal("5000", v.buyButton.GetChild(0).GetComponent<Label>()!.Text);
            // The balance here is 100 against a price of 5000, yet the button can still be
            // pressed: a shortage is answered by a message, not by a disabled button.
            Assert.True(v.buyButton.GetComponent<Button>()!.Interactable);
        }
        // The manual chair has no lock, so going back to it brings the play button back in both
        // cases.
        f.Click(nameof(PlayerSelectionView.OnBackToolButtonClick));
        Assert.False(v.buyButton.ActiveSelf);
        Assert.True(v.playButton.ActiveSelf);
    }

    /// <summary>
    /// The cases sit around the price of 5000: exactly 5000 is enough and leaves 0, 6100 leaves
    /// 1100, and 4999 buys nothing and stays whole.
    /// </summary>
    [Theory]
    [InlineData(5000, true, 0)]
    [InlineData(6100, true, 1100)]
    [InlineData(4999, false, 4999)]
    public void Buying_TakesThePrice_OnlyWhenTheCashReachesIt(int cash, bool bought, int left)
    {
        using MenuFixture f = Shop(cash);
        PlayerSelectionView v = f.View<PlayerSelectionView>();
        f.Click(nameof(PlayerSelectionView.OnNextToolButtonClick));
        // Noted before the click, so the message times below count from the press.
        double pressed = f.World.Clock.Time - f.Start;

        f.Click(nameof(PlayerSelectionView.OnBuyButtonClicked));

        Assert.Equal(left, f.Prefs.GetInt(StoredKeys.TotalCash));
        Assert.Equal(Text(left), v.cashEarned!.Text);
        // The unlock is stored as 1 under the chair's own key, the same value Shop writes to open
        // with the chair unlocked.
        Assert.Equal(bought ? 1 : 0, f.Prefs.GetInt(StoredKeys.PlayerLock(1)));
        Assert.Equal(bought, v.itemAddedText!.GameObject.ActiveSelf);
        Assert.Equal(!bought, v.notEnoughCashText!.GameObject.ActiveSelf);
        Assert.Equal(!bought, v.buyButton!.ActiveSelf);
        Assert.Equal(bought, v.playButton!.ActiveSelf);
        // The not-enough message goes after 0.6 s, the unlocked message after 1.5 s.
        double shownFor = bought ? 1.5 : 0.6;
        Label message = bought ? v.itemAddedText : v.notEnoughCashText;
        f.UntilTime(pressed + shownFor - 0.05);
        Assert.True(message.GameObject.ActiveSelf);
        f.UntilTime(pressed + shownFor + 0.05);
        Assert.False(message.GameObject.ActiveSelf);
        // One click for the arrow and one for the buy button; a refused purchase clicks as well.
        Assert.Equal(2, f.Clicks);
    }

    /// <summary>
    /// Both requests run on their own 0.3 s delay. The second comes a few frames after the first,
    /// so at 0.32 s one payment has landed (250 + 500 = 750), and by 0.5 s both have (1250).
    /// </summary>
    [Fact]
    public void AVideo_Pays500_0_3sAfterItWasAskedFor_AndTwiceWhenAskedTwice()
    {
        var videos = new FakeVideos();
        using MenuFixture f = Shop(cash: 250, videos: videos);
        PlayerSelectionView v = f.View<PlayerSelectionView>();
        double first = f.World.Clock.Time - f.Start;

        f.Click(nameof(PlayerSelectionView.OnMoreCashButtonClicked));
        f.Frames(3);
        f.Click(nameof(PlayerSelectionView.OnMoreCashButtonClicked));
        // Just short of the delay: the balance must not move when the video is merely asked for.
        f.UntilTime(first + 0.28);
        Assert.Equal(250, f.Prefs.GetInt(StoredKeys.TotalCash));
        f.UntilTime(first + 0.32);
        Assert.Equal(750, f.Prefs.GetInt(StoredKeys.TotalCash));
        Assert.Equal("750", v.cashEarned!.Text);
        f.UntilTime(first + 0.5);

        Assert.Equal(1250, f.Prefs.GetInt(StoredKeys.TotalCash));
        Assert.Equal("1250", v.cashEarned.Text);
        Assert.Equal(2, videos.Shown);
        Assert.False(v.NoVideoAvailable!.ActiveSelf);
    }

    /// <summary>
    /// The message is still up at 1.95 s and gone at 2.05 s, which pins its length to two seconds
    /// within 0.05 s.
    /// </summary>
    [Fact]
    public void WithNoVideo_TheMessageShowsForTwoSeconds_AndNoCashIsAdded()
    {
        using MenuFixture f = Shop(cash: 250, videos: new FakeVideos { Available = false });
        PlayerSelectionView v = f.View<PlayerSelectionView>();
        double pressed = f.World.Clock.Time - f.Start;

        f.Click(nameof(PlayerSelectionView.OnMoreCashButtonClicked));
        Assert.True(v.NoVideoAvailable!.ActiveSelf);
        f.UntilTime(pressed + 1.95);
        Assert.True(v.NoVideoAvailable.ActiveSelf);
        f.UntilTime(pressed + 2.05);

        Assert.False(v.NoVideoAvailable.ActiveSelf);
        Assert.Equal(250, f.Prefs.GetInt(StoredKeys.TotalCash));
    }

    [Fact]
    public void TheShopAsksTheAdManager_WhenNothingStandsInForIt_AndItHasNoVideoYet()
    {
        using MenuFixture f = Shop(cash: 250);

        f.Click(nameof(PlayerSelectionView.OnMoreCashButtonClicked));

        Assert.True(f.View<PlayerSelectionView>().NoVideoAvailable!.ActiveSelf);
    }

    /// <summary>
    /// Leaving early unloads the shop while the 0.3 s delay is still running; otherwise the pay
    /// lands first. Both ways must end at 250 + 500 = 750.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVideosPay_SurvivesLeavingTheShopBeforeItLands_AndIsNeverPaidTwice(bool leaveEarly)
    {
        using MenuFixture f = Shop(cash: 250, videos: new FakeVideos());
        f.Click(nameof(PlayerSelectionView.OnMoreCashButtonClicked));
        if (!leaveEarly)
        {
            f.UntilTime(0.5);
        }

        f.Back();
        Assert.Equal(GameScenes.MainMenuView, f.Scene);
        // Gives a pending payment time to land after the scene change, and a wrongly repeated one
        // time to show up.
        f.Frames(30);

        Assert.Equal(750, f.World.Prefs.GetInt(StoredKeys.TotalCash));
    }

    /// <summary>
    /// The pay of 500 is capped and must not overflow into a negative balance. From 100 below the
    /// largest int it stops at the largest, from 500 below it arrives there exactly, and from 501
    /// below it ends one short, with no capping.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 500, int.MaxValue)]
    [InlineData(int.MaxValue - 501, int.MaxValue - 1)]
    public void AVideosPay_StopsAtTheLargestBalance(int cash, int expected)
    {
        using MenuFixture f = Shop(cash, videos: new FakeVideos());
        f.Click(nameof(PlayerSelectionView.OnMoreCashButtonClicked));

        f.UntilTime(0.5);

        Assert.Equal(expected, f.Prefs.GetInt(StoredKeys.TotalCash));
        Assert.Equal(Text(expected), f.View<PlayerSelectionView>().cashEarned!.Text);
    }

    /// <summary>
    /// The power chair is unlocked in both cases, because a locked chair shows no play button. The
    /// choice is read from the game manager, which still holds it after the shop's scene has gone.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Play_ChoosesTheShownChair_AndLoadsTheLevelSelection(bool stepToPower, int chosen)
    {
        using MenuFixture f = Shop(powerUnlocked: true);
        if (stepToPower)
        {
            f.Click(nameof(PlayerSelectionView.OnNextToolButtonClick));
        }

        f.Click(nameof(PlayerSelectionView.OnPlayButtonClicked));

        Assert.Equal(chosen, GameManager.instance.currentSelectedPlayer);
        Assert.Equal(GameScenes.LevelSelectionView, f.Scene);
    }

    [Fact]
    public void TheBackKey_GoesToTheMainMenuSilently_TheBackButtonWithAClick()
    {
        // Each way out gets its own shop, and the first is disposed before the second opens, so
        // the click counts start from zero.
        using (MenuFixture f = Shop())
        {
            f.Back();
            Assert.Equal(GameScenes.MainMenuView, f.Scene);
            Assert.Equal(0, f.Clicks);
        }
        using (MenuFixture f = Shop())
        {
            f.Click(nameof(PlayerSelectionView.OnBackButtonClicked));
            Assert.Equal(GameScenes.MainMenuView, f.Scene);
            Assert.Equal(1, f.Clicks);
        }
    }

    [Fact]
    public void Help_OpensAModalPopup_ThatOkCloses()
    {
        using MenuFixture f = Shop();
        PlayerSelectionView v = f.View<PlayerSelectionView>();

        f.Click(nameof(PlayerSelectionView.OnHelpButtonClick));
        Assert.True(v.helpPopup!.ActiveSelf);
        // The popup names a control to focus first, which a player without a pointer needs to
        // reach the OK button.
        Assert.NotNull(v.helpPopup.GetComponent<ModalLayer>()!.DefaultFocus);
        f.Click(nameof(PlayerSelectionView.OnOkButtonClick));

        Assert.False(v.helpPopup.ActiveSelf);
        Assert.Equal(2, f.Clicks);
    }

    /// <summary>
    /// The chairs on the stand are made from the same templates as the chairs driven in a level.
    /// The level runs first, so its physics has been at work before the shop opens.
    /// </summary>
    [Fact]
    public void TheChairsOnTheStand_AreDrawnOnly_LeaveTheTemplatesAlone_AndNeverFallEvenAfterALevelsPhysicsRan()
    {
        using var game = new GameFixture();
        game.StartGame();
        game.Frames(1);
        game.World.Scenes.LoadNow(GameScenes.GamePlay);
        game.Seconds(1.5);
        List<GameObject> templates = WheelchairTemplates.GetOrCreate(game.World);
        // Counted before the shop loads: if the stand stripped parts from a template and not from
        // its own copy, the later count would differ.
        int[] templateParts = [.. templates.Select(t => t.GetComponentsInChildren<Component>().Count)];

        game.World.Scenes.LoadNow(GameScenes.PlayerSelectionView);
        game.Frames(1);
        PlayerSelectionView v = game.World.FindComponent<PlayerSelectionView>()!;
        float[] heights = [.. v.items.Select(i => i.Transform.Position.Y)];
        // A second is ample for a body under gravity to drop, so heights that match exactly show
        // that nothing moves the chairs.
        game.Seconds(1);

        Assert.Equal(heights, v.items.Select(i => i.Transform.Position.Y));
        // Requires exactly a mesh renderer for every component found, which rules out a drive, a
        // collider or a body left on a display chair.
        Assert.All(v.items, i => Assert.All(i.GetComponentsInChildren<Component>(), c => Assert.IsType<Engine.Rendering.MeshRenderer>(c)));
        // The check above would also pass on a chair with no components, so this one makes sure
        // there is something to draw.
        Assert.All(v.items, i => Assert.NotEmpty(i.GetComponentsInChildren<Engine.Rendering.MeshRenderer>()));
        Assert.Equal(templateParts, templates.Select(t => t.GetComponentsInChildren<Component>().Count));
        Assert.All(templates, t => Assert.False(t.ActiveSelf));
    }
}
