/*
 * Plays the game from the splash to a driven level, and back again, with key presses or gamepad
 * input alone, to show that no step on the way needs a pointer. Each test runs once per device:
 * Make picks the Player, which turns an operation name such as OnPlayButtonClicked into focus
 * moves and a confirm. The Player and the test share one Road, which holds the world and steps it,
 * so a press also moves game time on. Tests begin with ToMainMenu, because the splash waits for
 * its consent answer, and ToShop has to follow it. Settings the menu reads must be stored before
 * that.
 */
using System.Numerics;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.Storage;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads.Simulation;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Menus;

namespace Curbcut.Game.Tests.Menus;

/// <summary>
/// The real game from the splash on, played through the world's devices only: a
/// keyboard without a mouse, or a gamepad without keyboard or mouse.
/// </summary>
public sealed class MenuRoadInputTests
{
    /// <summary>What a player with one kind of device does: move the focus onto a control and press it, or go back.</summary>
    private abstract class Player
    {
        protected Player(Road road)
        {
            Road = road;
        }

        protected Road Road { get; }

        /// <summary>
        /// Fails the test when the focus can't be brought to the control. If the focus is already
        /// there, it confirms without moving.
        /// </summary>
        public abstract void Press(string operation, object? argument = null);

        public abstract void Back();

        /// <summary>Presses whatever control has the focus, without moving it.</summary>
        public abstract void Confirm();

        /// <summary>
        /// Starts the push and doesn't let go. It runs no frames, so the caller has to advance the
        /// world for anything to move.
        /// </summary>
        public abstract void HoldForward();
    }

    private sealed class KeyboardPlayer(Road road) : Player(road)
    {
        public override void Press(string operation, object? argument = null)
        {
            // The focus is tested before each Tab, so a control that already has it gets Enter at
            // once. The limit of 40 keeps an unreachable control from looping forever.
            for (int i = 0; i < 40 && !Road.Focused(operation, argument); i++)
            {
                Road.Tap(Key.Tab);
            }
            // The loop also ends when its tries run out, so the result has to be tested again
            // before Enter is pressed on the wrong control.
            Assert.True(Road.Focused(operation, argument), $"Tab never reached {operation} {argument}");
            Road.Tap(Key.Enter);
        }

        public override void Back() => Road.Tap(Key.Escape);

        public override void Confirm() => Road.Tap(Key.Enter);

        public override void HoldForward() => Road.World.Devices.Hold(Key.W);
    }

    private sealed class PadPlayer(Road road) : Player(road)
    {
        public override void Press(string operation, object? argument = null)
        {
            // Looked up before moving, since the d-pad is aimed by the target's position. The
            // lookup fails the test if no button is bound to the operation.
            Button target = Road.Control(operation, argument);
            var seen = new HashSet<Button>();
            bool otherWay = false;
            for (int i = 0; i < 30 && Road.World.Ui.Focused != target; i++)
            {
                // Aim the d-pad at the control along whichever way it lies further; when that leads back to a
                // control already passed, as a player would, try the other way.
                Button? at = Road.World.Ui.Focused;
                // Add returns false for a control that was aimed from before. That covers both a
                // loop and a press that moved nothing, and either one switches the preferred axis
                // until the next repeat.
                if (at is not null && !seen.Add(at))
                {
                    otherWay = !otherWay;
                }
                // Without a focus there is nothing to measure from, so the first press simply goes
                // right to obtain one.
                Vector2 d = at is null ? Vector2.UnitX : Centre(target) - Centre(at);
                bool across = MathF.Abs(d.X) >= MathF.Abs(d.Y);
                // The other axis is used only if the target is more than one unit away along it.
                // For an offset of (120, -40) the first choice is right and the other way is down;
                // for (200, 0) there is no other way, so it stays right.
                if (otherWay && MathF.Min(MathF.Abs(d.X), MathF.Abs(d.Y)) > 1f)
                {
                    across = !across;
                }
                // Layout y grows upwards, so a positive difference means up.
                PadInput dpad = across
                    ? d.X > 0 ? PadInput.DpadRight : PadInput.DpadLeft
                    : d.Y > 0 ? PadInput.DpadUp : PadInput.DpadDown;
                Road.Pad(dpad);
            }
            Assert.True(Road.World.Ui.Focused == target, $"The d-pad never reached {operation} {argument}, stayed on {Road.World.Ui.Focused?.GameObject.Name}");
            Road.Pad(PadInput.A);
        }

        public override void Back() => Road.Pad(PadInput.B);

        public override void Confirm() => Road.Pad(PadInput.A);

        /// <summary>
        /// Forward is -1 on the stick's y axis, the opposite sign to the upward y used for aiming
        /// the d-pad.
        /// </summary>
        public override void HoldForward() => Road.World.Devices.Stick(0, 0f, -1f);
    }

    /// <summary>A fresh game world, stepped one frame at a time.</summary>
    private sealed class Road
    {
        /// <param name="ads">Networks that fill, as the shipped game's do; without them no ad ever shows.</param>
        public Road(bool ads = false)
        {
            // The store lives in memory, so each road starts as a new player without saved
            // progress, and a test can plant settings before the first frame runs.
            World = new World { RethrowExceptions = true, Prefs = PreferenceStore.InMemory() };
            World.Audio = new AudioSystem(new SilentAudioBackend());
            if (ads)
            {
                AdSimulation.Install(World, AdSimulationSettings.Default);
            }
            // Pad 0 is plugged in for keyboard runs too, where it stays idle. PadPlayer addresses
            // this same index.
            World.Devices.Plug(0);
            GameScenes.Register(World);
            // Scene 0 is the splash, and it can be loaded only after the scenes are registered.
            World.Scenes.LoadNow(0);
        }

        public World World { get; }

        public string Scene => World.Scenes.ActiveName;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The step doesn't depend on the machine's clock, so the same number of frames
                // gives the same game time on a slow computer.
                World.Frame(Advance.Frame);
            }
        }

        public void Seconds(double seconds) => Frames(Advance.FramesFor(seconds));

        public void Until(Func<bool> condition, double limitSeconds, string what) =>
            Advance.Until(condition, limitSeconds, what, () => Frames(1));

        public void Tap(Key key)
        {
            // One frame down and one frame up. Without the second frame, two taps of the same key
            // in a row could look like a single long hold.
            World.Devices.Hold(key);
            Frames(1);
            World.Devices.Release(key);
            Frames(1);
        }

        public void Pad(PadInput button)
        {
            // Takes the same two frames as a key tap, so that repeated d-pad steps count as
            // separate presses.
            World.Devices.Button(0, button, true);
            Frames(1);
            World.Devices.Button(0, button, false);
            Frames(1);
        }

        /// <summary>
        /// Arguments are matched as text, so true is looked up as "True" and 1 as "1". A missing
        /// control or one of another type fails the assertion.
        /// </summary>
        public Button Control(string operation, object? argument) =>
            Assert.IsType<Button>(World.Ui.FindBoundControl(operation, argument?.ToString()));

        /// <summary>
        /// With no focus the call yields null, and comparing with true turns that into false.
        /// </summary>
        public bool Focused(string operation, object? argument) =>
            World.Ui.Focused?.IsBoundTo(operation, argument?.ToString()) == true;
    }

    private static Vector2 Centre(Component c)
    {
        (Vector2 min, Vector2 size) = c.GameObject.RectTransform!.WorldRect;
        // The rectangle is given by its lowest corner and its size: a corner of (100, 40) with a
        // size of (60, 20) has its centre at (130, 50).
        return min + (size / 2);
    }

    /// <summary>
    /// Every name other than "keyboard" gives a pad player.
    /// </summary>
    private static Player Make(string device, Road road) => device == "keyboard" ? new KeyboardPlayer(road) : new PadPlayer(road);

    /// <summary>From the splash, answering its consent question with the device alone, to the main menu with everything landed.</summary>
    private static void ToMainMenu(Road road, Player player)
    {
        road.Seconds(1);
        // Still being on the splash after a second shows that it waits for the answer and doesn't
        // move on by itself.
        Assert.Equal(GameScenes.Splash, road.Scene);
        player.Press("SetGDPRActivation", true);
        road.Until(() => road.Scene == GameScenes.MainMenuView, 5, "the main menu");
        // Three seconds outlast the menu's entrance, whose last piece, the play button, lands at
        // 2.7 s, and leave time for a rating popup to open after it.
        road.Seconds(3);
    }

    /// <summary>From the main menu to the shop, once its chairs have slid in.</summary>
    private static void ToShop(Road road, Player player)
    {
        player.Press("OnPlayButtonClicked");
        road.Until(() => road.Scene == GameScenes.PlayerSelectionView, 1, "the shop");
        road.Seconds(1.2);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void ANewPlayer_ReachesALevelAndDrivesIt_WithOneKindOfDeviceAlone(string device)
    {
        var road = new Road();
        Player player = Make(device, road);
        ToMainMenu(road, player);

        ToShop(road, player);
        // One step on and one step back, so that both arrows are exercised and play is pressed on
        // the starting choice.
        player.Press("OnNextToolButtonClick");
        player.Press("OnBackToolButtonClick");
        player.Press("OnPlayButtonClicked");
        road.Until(() => road.Scene == GameScenes.LevelSelectionView, 1, "the level selection");
        road.Seconds(1.5);
        player.Press("OnLevelButtonClicked", 1);
        player.Press("OnNextButtonClick");
        road.Until(() => road.Scene == GameScenes.GamePlay, 1, "the level");

        LevelsManager level = road.World.FindComponent<LevelsManager>()!;
        // The sentence is typed out bit by bit, so the text equals the whole first entry only when
        // typing has finished. The popup being active is not enough.
        road.Until(() => level.objectivePopup!.ActiveInHierarchy && level.levelObjectiveText!.Text == level.levelsText[0], 15, "the objective");
        // The OK button slides in once the sentence is typed.
        road.Seconds(0.8);
        player.Press("OnObjectiveOkButton");
        road.Until(() => level.CountdownRunning, 3, "the countdown");
        // Taken before the push begins, so the distance checked below is measured from where the
        // chair stood at that moment.
        Vector3 from = level.player!.Transform.Position;
        player.HoldForward();
        road.Seconds(1.5);

        Assert.Equal("1", level.currentLevelText!.Text);
        Assert.True(Vector3.Distance(from, level.player.Transform.Position) > 1.5f, "the chair did not move");
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void TheBackKey_WalksTheRoadBackToTheQuitDialog_WhoseSafeChoiceHasTheFocus(string device)
    {
        var road = new Road();
        Player player = Make(device, road);
        ToMainMenu(road, player);
        ToShop(road, player);
        player.Press("OnPlayButtonClicked");
        road.Until(() => road.Scene == GameScenes.LevelSelectionView, 1, "the level selection");

        player.Back();
        road.Until(() => road.Scene == GameScenes.PlayerSelectionView, 1, "the shop again");
        player.Back();
        road.Until(() => road.Scene == GameScenes.MainMenuView, 1, "the main menu again");
        road.Seconds(3);
        player.Back();
        // Outlasts the dialog's opening slide.
        road.Seconds(0.6);

        Assert.True(road.Focused("OnQuitNoButtonClicked", null));
        // The focus is already on No, so this only confirms. The dialog must close without asking
        // the game to quit.
        player.Press("OnQuitNoButtonClicked");
        road.Seconds(0.6);
        Assert.False(road.World.Find("QuitPopup")!.ActiveSelf);
        Assert.False(road.World.App.QuitRequested);

        player.Back();
        road.Seconds(0.6);
        // The dialog is opened a second time to show that Yes can be reached from the safe choice
        // it starts on.
        player.Press("OnQuitYesButtonClicked");
        Assert.True(road.World.App.QuitRequested);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void AControlThatSwapsWithItsTwin_LeavesTheFocusOnTheTwin_SoTheNextPressUndoesOrGoesOn(string device)
    {
        var road = new Road();
        Player player = Make(device, road);
        ToMainMenu(road, player);

        player.Press("OffGameSound");
        Assert.True(road.Focused("OnGameSound", null), "the sound-off button did not take the focus");
        // Confirm rather than Press, here and after buying: Press would go looking for the control
        // and so hide a focus that had been lost.
        player.Confirm();
        Assert.True(road.Focused("OffGameSound", null), "the sound-on button did not take the focus back");
        Assert.Equal(1, road.World.Prefs.GetInt(StoredKeys.Music));

        // Stored before the shop loads. Of the 6000, 1000 must be left at the end, so the purchase
        // takes 5000 once and the following confirm doesn't pay again.
        road.World.Prefs.SetInt(StoredKeys.TotalCash, 6000);
        ToShop(road, player);
        player.Press("OnNextToolButtonClick");
        player.Press("OnBuyButtonClicked");
        Assert.True(road.Focused("OnPlayButtonClicked", null), "select did not take the focus from buy");
        player.Confirm();
        road.Until(() => road.Scene == GameScenes.LevelSelectionView, 1, "the level selection");
        Assert.Equal(1000, road.World.Prefs.GetInt(StoredKeys.TotalCash));
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void TheBackKey_ClosesAHelpPopup_AndOnlyTheNextPressLeavesTheScreen(string device)
    {
        var road = new Road();
        Player player = Make(device, road);
        ToMainMenu(road, player);
        ToShop(road, player);

        // The order matters: the pass through the shop ends by moving on to the level selection,
        // where the second pass takes place.
        foreach (string screen in new[] { GameScenes.PlayerSelectionView, GameScenes.LevelSelectionView })
        {
            player.Press("OnHelpButtonClick");
            GameObject help = road.World.Find("HelpPopup")!;
            Assert.True(help.ActiveInHierarchy);
            player.Back();
            // Gives a wrongly triggered scene change time to happen before the scene is checked.
            road.Seconds(0.2);
            Assert.Equal(screen, road.Scene);
            Assert.False(help.ActiveInHierarchy, "the back key left the help popup open");
            if (screen == GameScenes.PlayerSelectionView)
            {
                player.Press("OnPlayButtonClicked");
                road.Until(() => road.Scene == GameScenes.LevelSelectionView, 1, "the level selection");
                road.Seconds(1.5);
            }
        }

        // With no popup left to close, the same key now leaves the screen.
        player.Back();
        road.Until(() => road.Scene == GameScenes.PlayerSelectionView, 1, "the shop again");
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void FullScreenAds_AreClosedWithOneDeviceAlone_ABackPressBeforeTheirTimeIsSwallowed_AndTheVideoPays(string device)
    {
        var road = new Road(ads: true);
        Player player = Make(device, road);
        ToMainMenu(road, player);
        ToShop(road, player);
        // The payment is checked as a difference, so the test doesn't depend on a new player's
        // starting cash.
        int cash = road.World.Prefs.GetInt(StoredKeys.TotalCash);

        player.Press("OnMoreCashButtonClicked");
        // The world is suspended while an ad covers the game, so this flag serves as the sign that
        // one is showing.
        road.Until(() => road.World.IsSuspended, 2, "the rewarded video");
        player.Back();
        Assert.True(road.World.IsSuspended, "the back key closed the video before its time");
        // Frames keep counting for the ad while the game is suspended. After 3.2 s the video may
        // be closed, and the same key that was swallowed before now works.
        road.Seconds(3.2);
        player.Back();
        Assert.False(road.World.IsSuspended, "the back key did not close the video");
        road.Seconds(0.5);
        // Neither back press may leak through to the shop, which would have gone back to the main
        // menu.
        Assert.Equal(GameScenes.PlayerSelectionView, road.Scene);
        Assert.Equal(cash + 500, road.World.Prefs.GetInt(StoredKeys.TotalCash));

        // The interstitial of the level selection takes the focus onto its close control: Enter or A closes it.
        player.Press("OnPlayButtonClicked");
        road.Until(() => road.World.IsSuspended, 2, "the interstitial");
        road.Seconds(3.2);
        player.Confirm();
        Assert.False(road.World.IsSuspended, "confirm did not close the interstitial");
        road.Seconds(0.5);
        Assert.Equal(GameScenes.LevelSelectionView, road.Scene);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void AnArrowThatHidesAtTheEndOfTheLevels_HandsTheFocusToTheOtherArrow_SoPressingOnStepsBack(string device)
    {
        var road = new Road();
        // Stored before the level selection loads, so that it opens on the eighth entry, close to
        // the end of the list.
        road.World.Prefs.SetInt(StoredKeys.LevelsUnlocked, 7);
        Player player = Make(device, road);
        ToMainMenu(road, player);
        ToShop(road, player);
        player.Press("OnPlayButtonClicked");
        road.Until(() => road.Scene == GameScenes.LevelSelectionView, 1, "the level selection");
        road.Seconds(1.5);

        // From the eighth entry two presses reach the last, where the right arrow hides itself.
        player.Press("OnNextLevelsButtonClick");
        road.Seconds(0.5);
        player.Confirm();
        road.Seconds(0.5);
        Assert.True(road.Focused("OnPreviousLevelsButtonClick", null), $"the focus went to {road.World.Ui.Focused?.GameObject.Name}");
        player.Confirm();
        road.Seconds(0.5);
        // If the focus had jumped to the help button instead, the last confirm would have opened
        // this popup.
        Assert.False(road.World.Find("HelpPopup")!.ActiveInHierarchy);
        Assert.Equal(8, road.World.FindComponent<LevelSelectionView>()!.currentLevel);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void TheAdTestScene_ShowsAndClosesARewardedVideo_AndStepsBack_WithOneDeviceAlone(string device)
    {
        var road = new Road(ads: true);
        Player player = Make(device, road);
        ToMainMenu(road, player);
        // Loaded directly instead of being reached by presses; the second that follows lets the
        // change of scene take place.
        road.World.Scenes.Load(GameScenes.AdTestView);
        road.Seconds(1);

        // Across the grid of buttons, from the first row to the last.
        player.Press("ShowUnityRewardeAd");
        road.Until(() => road.World.IsSuspended, 2, "the rewarded video");
        road.Seconds(3.2);
        player.Back();
        Assert.False(road.World.IsSuspended, "the back key did not close the video");
        road.Seconds(0.2);
        player.Press("PrevScene");
        // Only leaving the scene is checked, not which scene comes next.
        road.Until(() => road.Scene != GameScenes.AdTestView, 1, "the scene before");
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void TheRatingPopup_OnAFifthVisit_IsAnsweredWithOneDeviceAlone(string device)
    {
        var road = new Road();
        // A count of 5 is a multiple of five, so the popup opens once the play button has landed,
        // within the wait at the end of ToMainMenu.
        road.World.Prefs.SetInt(StoredKeys.RateUs, 5);
        Player player = Make(device, road);
        ToMainMenu(road, player);

        GameObject popup = road.World.Find("RateUsPopup")!;
        Assert.True(popup.ActiveInHierarchy);
        Assert.True(road.Focused("OnNotNowButtonClicked", null), "the popup did not put the focus on its safe choice");
        player.Press("OnRateUsStarPointerDown", 3);
        player.Press("OnSubmitButtonClicked");
        road.Seconds(0.2);

        Assert.False(popup.ActiveInHierarchy);
        // Submitting replaces the count with -1, the value at which play stops counting visits and
        // the popup no longer opens.
        Assert.Equal(-1, road.World.Prefs.GetInt(StoredKeys.RateUs));
    }
}
