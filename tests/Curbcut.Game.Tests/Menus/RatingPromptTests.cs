/*
 * Covers the rating popup on the main menu: choosing stars, sending the rating, and putting it
 * off. OpenPopup starts the menu with the visit counter at 5 and waits until the popup shows;
 * Press and Release then work a star separately, so a test can look at it while it is held.
 * Sending stores -1 in the counter. Up to three stars lead to a thank-you that closes by itself,
 * while four or five open the store page and close the popup at once.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Menus;

namespace Curbcut.Game.Tests.Menus;

public sealed class RatingPromptTests
{
    /// <summary>The main menu on a fifth visit, with the rating popup open.</summary>
    private static MenuFixture OpenPopup()
    {
        var f = new MenuFixture(GameScenes.MainMenuView, p => p.SetInt(StoredKeys.RateUs, 5));
        // The star count is checked through the log, so the debug messages have to be on before a
        // rating is sent.
        GameManager.instance.ShowDebugLogs = true;
        f.UntilTime(2.8);
        Assert.True(f.View<MainMenuView>().rateusPopup!.ActiveSelf);
        return f;
    }

    /// <summary>
    /// A star's filled picture is its first child. Star indexes start at 0, so index 2 is the third
    /// star.
    /// </summary>
    private static GameObject Overlay(MainMenuView m, int star) => m.stars[star].GetChild(0);

    private static void Press(MenuFixture f, int star) => f.World.Ui.PointerDown(MenuFixture.Centre(f.View<MainMenuView>().stars[star]));

    private static void Release(MenuFixture f, int star) => f.World.Ui.PointerUp(MenuFixture.Centre(f.View<MainMenuView>().stars[star]));

    /// <summary>
    /// An index of -1 means no star is touched, and the rating goes out as 0. Index 2, three stars,
    /// is the highest rating that stays away from the store.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void ALowRating_ThanksThePlayer_AndClosesAfter1_5s_WithoutTheStorePage(int star, int count)
    {
        using MenuFixture f = OpenPopup();
        MainMenuView m = f.View<MainMenuView>();
        if (star >= 0)
        {
            Press(f, star);
            Release(f, star);
        }

        f.Click(nameof(MainMenuView.OnSubmitButtonClicked));

        // The marker replaces the visit count of 5.
        Assert.Equal(-1, f.Prefs.GetInt(StoredKeys.RateUs));
        Assert.Contains("GameManager >> StarsCount is: " + count, f.Game.Log.Messages);
        GameObject body = m.rateusPopup!.GetChild(0);
        // The popup's body swaps its first child for its second, the thank-you, while the popup
        // itself stays open.
        Assert.False(body.GetChild(0).ActiveSelf);
        Assert.True(body.GetChild(1).ActiveSelf);
        double submitted = f.World.Clock.Time - f.Start;
        f.UntilTime(submitted + 1.45);
        Assert.True(m.rateusPopup.ActiveSelf);
        f.UntilTime(submitted + 1.55);
        Assert.False(m.rateusPopup.ActiveSelf);
        Assert.Empty(f.Game.OpenedLinks);
    }

    /// <summary>
    /// Index 3, four stars, is the lowest rating that opens the store page.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    public void AHighRating_OpensTheStorePage_AndClosesAtOnce(int star, int count)
    {
        using MenuFixture f = OpenPopup();
        MainMenuView m = f.View<MainMenuView>();
        Press(f, star);
        Release(f, star);

        f.Click(nameof(MainMenuView.OnSubmitButtonClicked));

        Assert.Equal(-1, f.Prefs.GetInt(StoredKeys.RateUs));
        Assert.Contains("GameManager >> StarsCount is: " + count, f.Game.Log.Messages);
        // Compares the whole list, so opening the page twice fails as well.
        Assert.Equal(["https://curbcut.example/rate"], f.Game.OpenedLinks);
        Assert.False(m.rateusPopup!.ActiveSelf);
    }

    [Fact]
    public void HoldingAStar_ShowsTheStarsAboveItFaintly_AndReleasingPutsThemAway()
    {
        using MenuFixture f = OpenPopup();
        MainMenuView m = f.View<MainMenuView>();

        Press(f, 0);
        Assert.True(Overlay(m, 0).ActiveSelf);
        Assert.Equal(1f, Overlay(m, 0).GetComponent<Image>()!.Color.A);
        for (int i = 1; i <= 4; i++)
        {
            // While the lowest star is held, the four above it show at half opacity; the held one
            // stays solid.
            Assert.True(Overlay(m, i).ActiveSelf);
            Assert.Equal(0.5f, Overlay(m, i).GetComponent<Image>()!.Color.A);
        }
        Release(f, 0);
        for (int i = 1; i <= 4; i++)
        {
            Assert.False(Overlay(m, i).ActiveSelf);
            // The opacity is restored even though the overlay is hidden. Otherwise a star filled
            // later would come up faint.
            Assert.Equal(1f, Overlay(m, i).GetComponent<Image>()!.Color.A);
        }
        Assert.True(Overlay(m, 0).ActiveSelf);
    }

    [Fact]
    public void TheTopStar_FillsAllFive_WithNoFaintOne_AndReleasingChangesNothing()
    {
        using MenuFixture f = OpenPopup();
        MainMenuView m = f.View<MainMenuView>();

        Press(f, 4);
        Release(f, 4);

        Assert.All(m.stars, s => Assert.True(s.GetChild(0).ActiveSelf));
        Assert.All(m.stars, s => Assert.Equal(1f, s.GetChild(0).GetComponent<Image>()!.Color.A));
    }

    [Fact]
    public void APressOnALowerStar_LowersTheRating_AndAShownOverlayNeverSwallowsThePress()
    {
        using MenuFixture f = OpenPopup();
        MainMenuView m = f.View<MainMenuView>();
        Press(f, 4);
        Release(f, 4);

        // After a press on the top star all overlays are showing. The hit test must still find the
        // button beneath, or the rating could not be lowered.
        Vector2 onStar2 = MenuFixture.Centre(m.stars[1]);
        Assert.Same(m.stars[1].GetComponent<Button>(), f.World.Ui.HitTest(onStar2));
        Press(f, 1);
        Release(f, 1);

        Assert.Equal([true, true, false, false, false], m.stars.Select(s => s.GetChild(0).ActiveSelf));
    }

    [Fact]
    public void NotNow_ClicksAndCloses_AndLeavesTheCounterAlone()
    {
        using MenuFixture f = new(GameScenes.MainMenuView, p => p.SetInt(StoredKeys.RateUs, 5));
        f.UntilTime(2.8);
        // Changed from 5 to 6 while the popup is open, so that a counter written back or reset on
        // closing would be noticed.
        f.Prefs.SetInt(StoredKeys.RateUs, 6);

        f.Click(nameof(MainMenuView.OnNotNowButtonClicked));

        Assert.False(f.View<MainMenuView>().rateusPopup!.ActiveSelf);
        Assert.Equal(6, f.Prefs.GetInt(StoredKeys.RateUs));
        Assert.Equal(1, f.Clicks);
    }
}
