using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Menus;
using Curbcut.Game.Settings;

namespace Curbcut.Game;

/// <summary>
/// What a desktop run adds around the game: the player's settings and best times as services, the audio
/// volumes applied at the output, the world suspended while the window has no focus, and the window's close
/// button. The window host reports focus and close requests here; tests do the same with fake events.
/// </summary>
public sealed class DesktopSession
{
    private readonly World _world;
    private bool _suspendedForFocus;

    private DesktopSession(World world, SettingsService settings)
    {
        _world = world;
        Settings = settings;
    }

    public SettingsService Settings { get; }

    /// <summary>Registers the services with <paramref name="world"/> and applies the settings that live outside the game.</summary>
    public static DesktopSession Attach(World world, SettingsService settings, LevelRecords records)
    {
        var session = new DesktopSession(world, settings);
        world.Services.Add(settings);
        world.Services.Add(records);
        world.Services.Add(session);
        session.ApplyAudio(settings.Current);
        settings.Changed += (_, after) => session.ApplyAudio(after);
        return session;
    }

    /// <summary>
    /// The window gained or lost the focus. Losing it suspends the world when the player wants that (never
    /// through the game clock, which the game's own panels set); getting it back resumes it, and in a level's
    /// play phase the back key's path is taken, so the player comes back to the pause panel, not into traffic.
    /// </summary>
    public void WindowFocusChanged(bool focused)
    {
        if (!focused)
        {
            if (!_suspendedForFocus && Settings.Current.PauseOnFocusLoss)
            {
                _suspendedForFocus = true;
                _world.Suspend(this);
            }
            return;
        }
        if (!_suspendedForFocus)
        {
            return;
        }
        _suspendedForFocus = false;
        _world.Resume(this);
        if (InPlayPhase())
        {
            // Delivered on the first frame that runs again, as a press of the back key would be.
            _world.MainLoop.Post(() =>
            {
                _world.Input.PressKey(Key.Escape);
                _world.Input.ReleaseKey(Key.Escape);
            }, holdWhileSuspended: true);
        }
    }

    /// <summary>
    /// The window's close button. On the main menu it asks as the exit button does (<c>OnExitButtonClick</c>,
    /// which opens the quit dialog); anywhere else the game quits at once, since every value is already stored.
    /// </summary>
    public void CloseRequested()
    {
        MainMenuView? menu = _world.Scenes.ActiveName == GameScenes.MainMenuView ? _world.FindComponent<MainMenuView>() : null;
        if (menu is null)
        {
            _world.App.Quit();
            return;
        }
        // The quit dialog lies beneath the settings: the question must be seen.
        _world.FindComponent<SettingsScreen>()?.CloseSettings();
        menu.OnExitButtonClick();
    }

    private bool InPlayPhase()
    {
        LevelsManager? m = _world.FindComponent<LevelsManager>();
        if (m is null || !m.CountdownRunning)
        {
            return false;
        }
        GameManager gm = GameManager.instance;
        return !gm.isLevelCompleted && !gm.isLevelFailed;
    }

    private void ApplyAudio(GameSettings s)
    {
        _world.Audio.MusicVolume = s.MusicVolume;
        _world.Audio.EffectsVolume = s.EffectsVolume;
    }
}
