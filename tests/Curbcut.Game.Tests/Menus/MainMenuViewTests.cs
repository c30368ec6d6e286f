/*
 * Runs the real main menu scene frame by frame and checks its timed entrance, sound switch, rating
 * prompt, quit dialog and outgoing links through the view's objects, the stored settings and the
 * recorded click sounds. Each test builds its own fixture, which has already played the splash and
 * the menu's first frame when the test body starts. Times given to UntilTime count from that first
 * frame and are not added to the previous wait. Clicks are aimed at a button's current place on
 * screen, so the tests that click first wait until second 3, when the entrance has ended.
 */
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Menus;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Tests.Menus;

public sealed class MainMenuViewTests
{
    /// <summary>
    /// The callback runs after the splash has written its defaults and before the menu loads, so a
    /// value set here replaces the default before the view can read it. Null keeps the defaults.
    /// </summary>
    private static MenuFixture Menu(Action<Engine.Storage.PreferenceStore>? prefs = null) => new(GameScenes.MainMenuView, prefs);

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheSoundButtons_FollowTheStoredSetting_AfterAThirdOfASecond(int music, bool on)
    {
        using MenuFixture f = Menu(p => p.SetInt(StoredKeys.Music, music));
        MainMenuView m = f.View<MainMenuView>();

        f.UntilTime(0.32);

        // The two buttons are twins, so both are checked: a stored 1 must show the on button alone
        // and a stored 0 the off button alone.
        Assert.Equal(on, m.soundOnButton!.ActiveSelf);
        Assert.Equal(!on, m.soundOffButton!.ActiveSelf);
    }

    [Fact]
    public void TheIntro_LandsTheTitleAt1_5s_TheSoundRowAt2s_AndThePlayButtonAt2_7s()
    {
        using MenuFixture f = Menu();
        MainMenuView m = f.View<MainMenuView>();
        (GameObject piece, Transform anchor, double lands)[] chain =
        [
            (m.title!, m.titleEndPoint!, 1.5), (m.soundButtons!, m.soundButtonsEndPoint!, 2.0), (m.playButton!, m.playButtonEndPoint!, 2.7),
        ];

        // Listed in order of landing, because the clock only runs forward. The title, for example,
        // must still be off its anchor at 1.45 s and exactly on it at 1.52 s; there is no
        // tolerance, so a slide has to finish on the anchor itself.
        foreach ((GameObject piece, Transform anchor, double lands) in chain)
        {
            f.UntilTime(lands - 0.05);
            Assert.NotEqual(MenuFixture.At(anchor), MenuFixture.At(piece));
            f.UntilTime(lands + 0.02);
            Assert.Equal(MenuFixture.At(anchor), MenuFixture.At(piece));
        }
        Assert.False(m.loading!.ActiveSelf);
        Assert.False(m.quitPopup!.ActiveSelf);
        Assert.False(m.rateusPopup!.ActiveSelf);
    }

    [Fact]
    public void AFirstTabWhilePlaySlidesIn_WaitsForIt_ThenLandsOnIt_NeverOnQuit()
    {
        using MenuFixture f = Menu();
        MainMenuView m = f.View<MainMenuView>();
        f.UntilTime(1.0);

        // At 1.0 s the play button is still 1.7 s from landing, so the request has no control to
        // settle on yet and the focus stays null.
        f.World.Ui.FocusNext();
        Assert.Null(f.World.Ui.Focused);
        // Activating without a focus must do nothing. A quit popup opening here would mean the
        // press had fallen through to the exit button.
        f.World.Ui.ActivateFocused();
        Assert.False(m.quitPopup!.ActiveSelf);
        f.UntilTime(2.75);

        // The single early request is honoured once the button lands at 2.7 s, without a second
        // one.
        Assert.Same(m.playButton!.GetComponent<Button>(), f.World.Ui.Focused);
        Assert.True(f.World.Ui.FocusVisible);
    }

    [Fact]
    public void SwitchingSoundOffThenOn_StoresOne_ShowsTheOnButton_TurnsTheMusicUp_WithASingleClick()
    {
        using MenuFixture f = Menu();
        f.UntilTime(3);
        SoundManager sound = SoundManager.instance;

        f.Click(nameof(MainMenuView.OffGameSound));
        Assert.Equal(0, f.Prefs.GetInt(StoredKeys.Music));
        Assert.False(sound.isMusicOn);
        // Switching off keeps the loop and takes its volume to 0; the same object must be back at
        // 1 after the second press.
        Assert.Equal(0f, sound.backgroundLoop!.Volume);
        f.Click(nameof(MainMenuView.OnGameSound));

        MainMenuView m = f.View<MainMenuView>();
        Assert.Equal(1, f.Prefs.GetInt(StoredKeys.Music));
        Assert.True(m.soundOnButton!.ActiveSelf);
        Assert.False(m.soundOffButton!.ActiveSelf);
        Assert.Equal(1f, sound.backgroundLoop.Volume);
        // The count covers both presses, so the off and on round trip makes one click sound, not
        // two.
        Assert.Equal(1, f.Clicks);
    }

    /// <summary>
    /// A count of 7 goes up to 8, while -1, the value left once a rating has been submitted, stays
    /// as it is. Null stands for a missing key, which must count as a first visit and give 1.
    /// </summary>
    [Theory]
    [InlineData(7, 8)]
    [InlineData(-1, -1)]
    [InlineData(null, 1)]
    public void Play_CountsTheVisitForTheRatingPrompt_ClicksAndLoadsTheWheelchairShop(int? stored, int expected)
    {
        using MenuFixture f = Menu(p =>
        {
            if (stored is int v)
            {
                p.SetInt(StoredKeys.RateUs, v);
            }
        });
        f.UntilTime(3);
        if (stored is null)
        {
            // A store that lost the key after the first-run defaults were written.
            f.World.Prefs = Engine.Storage.PreferenceStore.InMemory();
        }

        f.Click(nameof(MainMenuView.OnPlayButtonClicked));

        // Read through the world, because the null case has just given it another store.
        Assert.Equal(expected, f.World.Prefs.GetInt(StoredKeys.RateUs));
        Assert.Equal(1, f.Clicks);
        Assert.Equal(GameScenes.PlayerSelectionView, f.Scene);
    }

    /// <summary>
    /// Multiples of five open the popup, except 0, which would pass a bare remainder test. The -1
    /// of an answered prompt and an in-between count such as 6 keep it closed.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(10, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(6, false)]
    public void TheRatingPopup_OpensWhenThePlayButtonHasLanded_OnEveryFifthVisit(int rateUs, bool opens)
    {
        using MenuFixture f = Menu(p => p.SetInt(StoredKeys.RateUs, rateUs));
        MainMenuView m = f.View<MainMenuView>();

        // The checks at 2.65 s and 2.75 s bracket the play button's landing at 2.7 s, so the popup
        // may come neither earlier nor noticeably later.
        f.UntilTime(2.65);
        Assert.False(m.rateusPopup!.ActiveSelf);
        f.UntilTime(2.75);

        Assert.Equal(opens, m.rateusPopup.ActiveSelf);
        // Showing the popup leaves the count alone; pressing play is what advances it.
        Assert.Equal(rateUs, f.Prefs.GetInt(StoredKeys.RateUs));
    }

    [Fact]
    public void TheBackKeyTwiceWithinHalfASecond_OpensThenClosesAtOnce_AndTheNextPressOpensAgain()
    {
        using MenuFixture f = Menu();
        f.UntilTime(3);
        MainMenuView m = f.View<MainMenuView>();

        f.Back();
        Assert.True(m.quitPopup!.ActiveSelf);
        // Opening with the back key clears the flag, which is how the next press knows that it has
        // to close.
        Assert.False(m.BackKeyOpensQuitDialog);
        f.Frames(10);
        f.Back();
        // Still shown while it slides away; the flag comes back only when the slide ends.
        Assert.True(m.quitPopup.ActiveSelf);
        Assert.False(m.BackKeyOpensQuitDialog);
        // These frames cover the closing slide. Its end hides the popup, restores the flag and
        // leaves the panel on its start point, so the third press opens it afresh.
        f.Frames(31);
        Assert.False(m.quitPopup.ActiveSelf);
        Assert.True(m.BackKeyOpensQuitDialog);
        Assert.Equal(MenuFixture.At(m.popupStartPoint!), MenuFixture.At(m.popup!));

        f.Back();
        Assert.True(m.quitPopup.ActiveSelf);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void ADialogOpenedWithTheExitButton_StaysOpenOnTheFirstBackPress_AndClosesOnTheSecond()
    {
        using MenuFixture f = Menu();
        f.UntilTime(3);
        MainMenuView m = f.View<MainMenuView>();

        f.Click(nameof(MainMenuView.OnExitButtonClick));
        f.UntilTime(3.6);
        Assert.Equal(MenuFixture.At(m.popupEndPoint!), MenuFixture.At(m.popup!));
        // The exit button opens the dialog without clearing the flag. The first back press
        // therefore still takes the opening branch on a dialog that is already open, and only the
        // second one closes it.
        Assert.True(m.BackKeyOpensQuitDialog);

        f.Back();
        f.UntilTime(4.2);
        Assert.True(m.quitPopup!.ActiveSelf);
        Assert.Equal(MenuFixture.At(m.popupEndPoint!), MenuFixture.At(m.popup!));

        f.Back();
        f.UntilTime(4.8);
        Assert.False(m.quitPopup.ActiveSelf);
        // The one click belongs to the exit button; back presses are silent.
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void NoPressedWhileTheDialogOpens_ReplacesTheOpeningSlide_AndClosesIt()
    {
        using MenuFixture f = Menu();
        f.UntilTime(3);
        MainMenuView m = f.View<MainMenuView>();

        f.Back();
        f.Frames(12);
        f.Click(nameof(MainMenuView.OnQuitNoButtonClicked));
        f.UntilTime(3.8);

        // All three checks are effects of a completed closing slide. An opening slide left running
        // would have pulled the panel away from its start point again.
        Assert.False(m.quitPopup!.ActiveSelf);
        Assert.True(m.BackKeyOpensQuitDialog);
        Assert.Equal(MenuFixture.At(m.popupStartPoint!), MenuFixture.At(m.popup!));
    }

    [Fact]
    public void BackPressedWhileTheDialogCloses_OpensItAgain_WithoutTheClosingSlidesCompletion()
    {
        using MenuFixture f = Menu();
        f.UntilTime(3);
        MainMenuView m = f.View<MainMenuView>();
        f.Click(nameof(MainMenuView.OnExitButtonClick));
        f.UntilTime(3.6);
        f.Click(nameof(MainMenuView.OnQuitNoButtonClicked));
        f.Frames(12);

        // The exit button left the flag set and the closing slide is still under way, so this
        // press opens the dialog instead of closing it.
        f.Back();
        f.UntilTime(4.5);

        // The replaced closing slide never hid the dialog; the press cleared the flag, so the next press closes.
        Assert.True(m.quitPopup!.ActiveSelf);
        Assert.Equal(MenuFixture.At(m.popupEndPoint!), MenuFixture.At(m.popup!));
        Assert.False(m.BackKeyOpensQuitDialog);
        f.Back();
        f.UntilTime(5.1);
        Assert.False(m.quitPopup.ActiveSelf);
        Assert.True(m.BackKeyOpensQuitDialog);
    }

    [Fact]
    public void TheBackKey_DoesNothing_WhenTheMenuHasNoQuitDialog()
    {
        using MenuFixture f = Menu();
        MainMenuView m = f.View<MainMenuView>();
        // Held in a local so that the object can still be inspected after the view's reference is
        // cleared.
        GameObject dialog = m.quitPopup!;
        m.quitPopup = null;

        f.Back();

        Assert.False(dialog.ActiveSelf);
        Assert.True(m.BackKeyOpensQuitDialog);
    }

    [Fact]
    public void Yes_ClicksAndQuits()
    {
        using MenuFixture f = Menu();
        f.UntilTime(3);
        f.Click(nameof(MainMenuView.OnExitButtonClick));
        f.UntilTime(3.6);

        f.Click(nameof(MainMenuView.OnQuitYesButtonClicked));

        Assert.True(f.World.App.QuitRequested);
        // One click for the exit button and one for Yes.
        Assert.Equal(2, f.Clicks);
    }

    [Theory]
    [InlineData(nameof(MainMenuView.OnRateUsClick), "https://curbcut.example/rate")]
    [InlineData(nameof(MainMenuView.OnMoreGamesButtonClick), "https://curbcut.example/more-games")]
    [InlineData(nameof(MainMenuView.OnPrivacyPolicyButtonClicked), "https://curbcut.example/privacy")]
    public void TheStoreLinks_ClickThenOpenThroughTheAdManager(string operation, string url)
    {
        using MenuFixture f = Menu();
        f.UntilTime(3);

        f.Click(operation);

        Assert.Equal([url], f.Game.OpenedLinks);
        Assert.Equal(1, f.Clicks);
        // The notice is only for a link that failed to open, so it must stay hidden here.
        Assert.False(f.View<MainMenuView>().linkNotice!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(nameof(MainMenuView.OnRateUsClick))]
    [InlineData(nameof(MainMenuView.OnMoreGamesButtonClick))]
    [InlineData(nameof(MainMenuView.OnPrivacyPolicyButtonClicked))]
    public void ALinkTheDesktopCannotOpen_SaysSoOnScreenForAFewSeconds(string operation)
    {
        using MenuFixture f = Menu();
        f.Game.BrowserMissing = true;
        f.UntilTime(3);
        GameObject notice = f.View<MainMenuView>().linkNotice!.GameObject;

        f.Click(operation);
        f.Frames(1);

        // The attempt is recorded even though no browser opens, which shows that the notice
        // follows a real try.
        Assert.Single(f.Game.OpenedLinks);
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal(GameText.Get(TextKey.BrowserNotOpened), notice.GetComponent<Label>()!.Text);
        // A second try starts the notice's time afresh.
        f.UntilTime(3 + MainMenuView.LinkNoticeSeconds - 1);
        // With L for LinkNoticeSeconds, the first notice would end near 3 + L. This press comes at
        // 2 + L, so the notice must still show at 3.5 + L and end near 2 + 2L, before the last
        // check at 3 + 2L.
        f.Click(operation);
        f.UntilTime(3 + MainMenuView.LinkNoticeSeconds + 0.5);
        Assert.True(notice.ActiveSelf);
        f.UntilTime(3 + (2 * MainMenuView.LinkNoticeSeconds));
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void TheDialogs_AreModalLayers_TheQuitDialogAboveTheRatingPopup_EachFocusingItsSafeChoice()
    {
        using MenuFixture f = Menu();
        MainMenuView m = f.View<MainMenuView>();

        ModalLayer quit = m.quitPopup!.GetComponent<ModalLayer>()!;
        ModalLayer rate = m.rateusPopup!.GetComponent<ModalLayer>()!;

        Assert.True(quit.DefaultFocus!.IsBoundTo(nameof(MainMenuView.OnQuitNoButtonClicked), null));
        Assert.True(rate.DefaultFocus!.IsBoundTo(nameof(MainMenuView.OnNotNowButtonClicked), null));
        Assert.Same(m.quitPopup.Parent, m.rateusPopup.Parent);
        GameObject canvas = m.quitPopup.Parent!;
        // A later child lies above an earlier one. The indexes can only be compared because both
        // popups share a parent, which is checked first.
        Assert.True(canvas.Children.ToList().IndexOf(m.quitPopup) > canvas.Children.ToList().IndexOf(m.rateusPopup));
    }
}
