using Curbcut.Game.Level;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.GamePlay;

namespace Curbcut.Game.Tests;

public class DesktopSessionTests
{
    private static (GamePlayFixture F, DesktopSession Session) Level(GameSettings settings, bool start = true)
    {
        var service = new SettingsService(settings);
        var f = new GamePlayFixture(1, settings: service);
        DesktopSession session = DesktopSession.Attach(f.World, service, LevelRecords.InMemory());
        if (start)
        {
            f.StartPlaying();
        }
        return (f, session);
    }

    [Fact]
    public void LosingTheFocusInPlay_SuspendsTheWorld_AndComingBack_OpensThePausePanel()
    {
        (GamePlayFixture f, DesktopSession session) = Level(GameSettings.Default);
        using (f)
        {
            session.WindowFocusChanged(false);
            f.Frames(1);
            Assert.True(f.World.IsSuspended);
            float left = f.Manager.TimeLeft;
            f.Seconds(2);
            Assert.Equal(left, f.Manager.TimeLeft);
            // The suspension never touches the clock speed the game's panels write.
            Assert.Equal(1f, f.World.Clock.TimeScale);

            session.WindowFocusChanged(true);
            f.Frames(3);
            Assert.False(f.World.IsSuspended);
            Assert.True(f.Manager.gamePausedPanel!.ActiveInHierarchy);
            Assert.False(f.Manager.CanShowPausePanel);
            Assert.Equal(0f, f.World.Clock.TimeScale);
        }
    }

    [Fact]
    public void ComingBackDuringTheIntroduction_JustCarriesOn()
    {
        (GamePlayFixture f, DesktopSession session) = Level(GameSettings.Default, start: false);
        using (f)
        {
            f.Seconds(1);
            session.WindowFocusChanged(false);
            f.Frames(2);
            Assert.True(f.World.IsSuspended);
            session.WindowFocusChanged(true);
            f.Frames(3);
            Assert.False(f.World.IsSuspended);
            Assert.False(f.Manager.gamePausedPanel!.ActiveInHierarchy);
            Assert.True(f.Manager.CanShowPausePanel);
        }
    }

    [Fact]
    public void WithTheOptionOff_FocusChangesLeaveTheGameRunning()
    {
        (GamePlayFixture f, DesktopSession session) = Level(GameSettings.Default with { PauseOnFocusLoss = false });
        using (f)
        {
            float left = f.Manager.TimeLeft;
            session.WindowFocusChanged(false);
            f.Seconds(1);
            Assert.False(f.World.IsSuspended);
            Assert.True(f.Manager.TimeLeft < left);
            session.WindowFocusChanged(true);
            f.Frames(2);
            Assert.False(f.Manager.gamePausedPanel!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void TheVolumes_ApplyAtTheOutput_NowAndOnEachChange()
    {
        (GamePlayFixture f, DesktopSession session) = Level(GameSettings.Default with { MusicVolume = 0.4f }, start: false);
        using (f)
        {
            Assert.Equal(0.4f, f.World.Audio.MusicVolume);
            Assert.Equal(1f, f.World.Audio.EffectsVolume);
            session.Settings.Update(s => s with { EffectsVolume = 0.2f });
            Assert.Equal(0.2f, f.World.Audio.EffectsVolume);
            Engine.Audio.AudioSource loop = f.World.FindComponent<Game.Core.SoundManager>(includeHidden: true)!.backgroundLoop!;
            Assert.Equal(Engine.Audio.AudioBus.Music, loop.Bus);
            Assert.Equal(loop.Volume * 0.4f, loop.Loudness);
        }
    }

    [Fact]
    public void TheCloseButton_AwayFromTheMainMenu_QuitsAtOnce()
    {
        (GamePlayFixture f, DesktopSession session) = Level(GameSettings.Default, start: false);
        using (f)
        {
            session.CloseRequested();
            Assert.True(f.World.App.QuitRequested);
            Assert.NotNull(f.World.FindComponent<LevelsManager>());
        }
    }
}
