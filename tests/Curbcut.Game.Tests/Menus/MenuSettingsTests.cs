/*
 * Runs the game with a desktop session attached and checks three things: the settings opened over
 * the main menu, a close request arriving there, and the best times, limits and medals on the
 * level cards. The constructor attaches the session, with fresh settings and records, and then
 * starts the game. A test loads a scene with Load, acts through pointer and key input with Click
 * and Back, and reads the components afterwards. The card tests put their records and the unlock
 * count in place before the scene loads.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Engine.UI;
using Curbcut.Game.Ads;
using Curbcut.Game.Menus;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Tests.Menus;

/// <summary>The settings reached from the main menu, the close button there, and the best times in the level selection.</summary>
public sealed class MenuSettingsTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly DesktopSession _session;
    /// <summary>
    /// The session gets this same object, so what a test submits here is what the level cards read.
    /// </summary>
    private readonly LevelRecords _records = LevelRecords.InMemory();

    public MenuSettingsTests()
    {
        _session = DesktopSession.Attach(_game.World, new SettingsService(GameSettings.Default), _records);
        _game.StartGame(new GameContent(AdsSettings.Load(GameContent.ShippedAdsSettings)));
        _game.Frames(1);
    }

    public void Dispose() => _game.Dispose();

    private void Load(string scene)
    {
        _game.World.Scenes.LoadNow(scene);
        _game.Seconds(3);
    }

    /// <summary>
    /// Looks the button up by the operation bound to it and presses its middle, so the press goes
    /// through the interface's pointer handling: a button at (100, 50) sized 40 by 20 is pressed at
    /// (120, 60). A missing control fails the type check.
    /// </summary>
    private void Click(string operation)
    {
        var b = Assert.IsType<Button>(_game.World.Ui.FindBoundControl(operation, null));
        (Vector2 min, Vector2 size) = b.GameObject.RectTransform!.WorldRect;
        _game.World.Ui.PointerDown(min + (size / 2));
        _game.World.Ui.PointerUp(min + (size / 2));
        _game.Frames(1);
    }

    /// <summary>
    /// Press and release fall in separate frames, so that a second call counts as a new press.
    /// </summary>
    private void Back()
    {
        _game.World.Input.PressKey(Key.Escape);
        _game.Frames(1);
        _game.World.Input.ReleaseKey(Key.Escape);
        _game.Frames(1);
    }

    [Fact]
    public void TheGear_OpensTheSettings_AndTheBackKeyClosesThemWithoutTheQuitDialog()
    {
        Load(GameScenes.MainMenuView);
        MainMenuView menu = _game.World.FindComponent<MainMenuView>()!;
        Click(nameof(SettingsScreen.OpenSettings));
        SettingsScreen screen = _game.World.FindComponent<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        Back();
        Assert.False(screen.IsOpen);
        // Leaves time for a dialog that the same key press might open late; without the wait, the
        // next check could pass too early.
        _game.Seconds(0.6);
        Assert.False(menu.quitPopup!.ActiveSelf);
        Assert.True(menu.BackKeyOpensQuitDialog);
        // With the settings closed, the back key keeps the menu's own rule.
        Back();
        Assert.True(menu.quitPopup.ActiveSelf);
    }

    [Fact]
    public void TheCloseButton_OnTheMainMenu_AsksThroughTheExitButton_EvenOverTheSettings()
    {
        Load(GameScenes.MainMenuView);
        MainMenuView menu = _game.World.FindComponent<MainMenuView>()!;
        Click(nameof(SettingsScreen.OpenSettings));
        // The request comes while the settings are open. It must close them and raise the quit
        // dialog, not end the game straight away.
        _session.CloseRequested();
        _game.Frames(1);
        Assert.False(_game.World.App.QuitRequested);
        Assert.False(_game.World.FindComponent<SettingsScreen>()!.IsOpen);
        Assert.True(menu.quitPopup!.ActiveSelf);
        // The exit button leaves the back key's flag alone: the dialog was opened as that button opens it.
        Assert.True(menu.BackKeyOpensQuitDialog);
    }

    [Fact]
    public void TheLevelCards_ShowTheBestTimeOfTheTimerInForce()
    {
        _records.Submit(1, 42.37f, relaxed: false);
        _records.Submit(1, 61f, relaxed: true);
        _game.Prefs.SetInt(Game.Core.StoredKeys.LevelsUnlocked, 2);
        Load(GameScenes.LevelSelectionView);
        Label Best(int level) => _game.World.Find("Level" + level)!.FindChild("BestTime")!.GetComponent<Label>()!;
        // The tenths are cut, not rounded: 42.37 s reads 0:42.3, where rounding would give 0:42.4.
        Assert.Equal(GameText.Format(TextKey.BestTime, "0:42.3"), Best(1).Text);
        Assert.Equal("", Best(2).Text);
        // The scene isn't loaded again, so the card has to redraw when the setting changes.
        _session.Settings.Update(s => s with { RelaxedTimer = true });
        Assert.Equal(GameText.Format(TextKey.BestTimeRelaxed, "1:01.0"), Best(1).Text);
    }

    [Fact]
    public void TheLevelCards_ShowTheLimitAndTheBestMedalOfTheTimerInForce()
    {
        _records.Submit(1, 9.7f, relaxed: false, Game.Settings.Medal.Gold);
        _records.Submit(1, 30f, relaxed: true, Game.Settings.Medal.Silver);
        _game.Prefs.SetInt(Game.Core.StoredKeys.LevelsUnlocked, 2);
        Load(GameScenes.LevelSelectionView);
        GameObject Card(int level) => _game.World.Find("Level" + level)!;
        string Limit(int level) => Card(level).FindChild("Limit")!.GetComponent<Label>()!.Text;
        MedalIcon MedalOn(int level) => Card(level).FindChild("Medal")!.GetComponent<MedalIcon>()!;

        Assert.Equal(GameText.Format(TextKey.LevelLimit, "0:23"), Limit(1));
        // A locked level shows its limit too, and no medal.
        Assert.Equal(GameText.Format(TextKey.LevelLimit, "0:47"), Limit(4));
        Assert.Equal((Game.Settings.Medal.Gold, true), (MedalOn(1).Medal, MedalOn(1).GameObject.ActiveInHierarchy));
        // Level 2 is unlocked but has no record, which hides the medal just as the lock does on
        // level 4.
        Assert.False(MedalOn(2).GameObject.ActiveInHierarchy);
        Assert.False(MedalOn(4).GameObject.ActiveInHierarchy);

        _session.Settings.Update(s => s with { RelaxedTimer = true });
        // The relaxed timer lengthens the limit by half: 23 s would become 34.5 s, drawn as 0:34.
        Assert.Equal(GameText.Format(TextKey.LevelLimit, "0:34"), Limit(1));
        Assert.Equal(Game.Settings.Medal.Silver, MedalOn(1).Medal);
    }
}
