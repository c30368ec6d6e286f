using Curbcut.Engine.Core;
using Curbcut.Engine.Platform;
using Curbcut.Game.Controls;
using Curbcut.Game.Ghost;
using Curbcut.Game.Settings;

namespace Curbcut.Game;

/// <summary>
/// What a desktop run adds around the game: the player's settings, best times and ghosts as services, the audio
/// volumes and the controls applied, the world suspended while the window has no focus, and the window's close
/// button. The window host reports focus and close requests here; tests do the same with fake events. The
/// screen showing hears of them through <see cref="ISessionEvents"/> and decides what they mean there.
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

    /// <summary>
    /// Registers the services with <paramref name="world"/> and applies the settings that live outside the game;
    /// without <paramref name="ghosts"/> the levels keep no ghosts.
    /// </summary>
    public static DesktopSession Attach(World world, SettingsService settings, LevelRecords records, GhostStore? ghosts = null)
    {
        var session = new DesktopSession(world, settings);
        world.Services.Add(settings);
        world.Services.Add(records);
        if (ghosts is not null)
        {
            world.Services.Add(ghosts);
        }
        world.Services.Add(session);
        GameControls controls = GameControls.Install(world);
        session.ApplyAudio(settings.Current);
        controls.Apply(settings.Current);
        settings.Changed += (_, after) =>
        {
            session.ApplyAudio(after);
            controls.Apply(after);
        };
        return session;
    }

    /// <summary>
    /// The window gained or lost the focus. Losing it suspends the world when the player wants that (never
    /// through the game clock, which the game's own panels set); getting it back resumes it, and the screen
    /// showing hears of it as the first frame that runs again begins (a level in play opens its pause panel).
    /// </summary>
    public void WindowFocusChanged(bool focused)
    {
        if (!focused)
        {
            if (!_suspendedForFocus && Settings.Current.PauseOnFocusLoss)
            {
                _suspendedForFocus = true;
                _world.Suspend(this);
                _world.Services.Get<ISessionEvents>()?.FocusLost();
            }
            return;
        }
        if (!_suspendedForFocus)
        {
            return;
        }
        _suspendedForFocus = false;
        _world.Resume(this);
        _world.MainLoop.Post(() => _world.Services.Get<ISessionEvents>()?.FocusReturned(), holdWhileSuspended: true);
    }

    /// <summary>
    /// The window's close button: the screen showing answers it (the main menu asks first, as its exit button
    /// does); where none listens the game quits at once, since every value is already stored.
    /// </summary>
    public void CloseRequested()
    {
        if (_world.Services.Get<ISessionEvents>() is ISessionEvents screen)
        {
            screen.CloseRequested();
        }
        else
        {
            _world.App.Quit();
        }
    }

    private void ApplyAudio(GameSettings s)
    {
        _world.Audio.MusicVolume = s.MusicVolume;
        _world.Audio.EffectsVolume = s.EffectsVolume;
    }
}
