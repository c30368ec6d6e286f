/*
 * Checks how DesktopSession turns window events and settings changes into effects on a running
 * level. Level builds a fixture and attaches a session to its world; the tests then call the
 * window events directly, step frames and look at the panels, the time left and the quit request.
 * Time can be held in two separate ways: the session suspends the world, while the game's panels
 * set the clock's time scale to 0. Many checks exist to keep these two apart.
 */
using Curbcut.Engine.Platform;
using Curbcut.Game.Level;
using Curbcut.Game.Menus;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.GamePlay;

namespace Curbcut.Game.Tests;

public class DesktopSessionTests
{
    /// <summary>
    /// With start false the level is left in its introduction, before play. Fixture and session
    /// share one SettingsService, so an update through the session reaches both. The caller must
    /// dispose the returned fixture.
    /// </summary>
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
            // Exact equality is meant: the two seconds stepped while suspended must take nothing
            // off the level's time.
            Assert.Equal(left, f.Manager.TimeLeft);
            // The suspension never touches the clock speed the game's panels write.
            Assert.Equal(1f, f.World.Clock.TimeScale);

            session.WindowFocusChanged(true);
            // The first frame still runs suspended and the session passes on the return in the
            // next, so the panel cannot be expected after a single frame.
            f.Frames(3);
            Assert.False(f.World.IsSuspended);
            Assert.True(f.Manager.gamePausedPanel!.ActiveInHierarchy);
            Assert.False(f.Manager.CanShowPausePanel);
            // The suspension has ended by now, so it is the open pause panel that holds the clock.
            Assert.Equal(0f, f.World.Clock.TimeScale);
        }
    }

    [Fact]
    public void WithTheHelpOpen_AwayAndBack_LeavesTheHelpOpen_AndTheClockStopped()
    {
        (GamePlayFixture f, DesktopSession session) = Level(GameSettings.Default);
        using (f)
        {
            f.Click(nameof(LevelsManager.OnHelpButtonClick));
            f.Frames(1);
            Assert.True(f.Manager.helpScreen!.ActiveInHierarchy);
            // Read with the help already open, so any difference later would mean that the clock
            // ran behind it.
            float left = f.Manager.TimeLeft;

            session.WindowFocusChanged(false);
            f.Seconds(1);
            session.WindowFocusChanged(true);
            f.Seconds(1);

            Assert.False(f.World.IsSuspended);
            Assert.True(f.Manager.helpScreen.ActiveInHierarchy, "coming back closed the help");
            Assert.False(f.Manager.gamePausedPanel!.ActiveInHierarchy);
            Assert.Equal(0f, f.World.Clock.TimeScale);
            Assert.Equal(left, f.Manager.TimeLeft);
            // The help closes as ever, and the level runs on from where it stood.
            f.Click(nameof(LevelsManager.OnResumeButtonClick));
            // Shows that the level's time really runs again; an unchanged value would mean the
            // focus change had left something holding it.
            f.Seconds(0.5);
            Assert.True(f.Manager.TimeLeft < left);
        }
    }

    [Fact]
    public void WithTheSettingsOverThePausePanel_AwayAndBack_LeavesBothOpen()
    {
        (GamePlayFixture f, DesktopSession session) = Level(GameSettings.Default);
        using (f)
        {
            f.Click(nameof(LevelsManager.OnPauseButtonClick));
            // A frame after each click lets the pause panel open before the settings are laid over
            // it.
            f.Frames(1);
            f.Click(nameof(SettingsScreen.OpenSettings));
            f.Frames(1);
            SettingsScreen screen = f.World.FindComponent<SettingsScreen>()!;
            Assert.True(screen.IsOpen);

            session.WindowFocusChanged(false);
            f.Frames(2);
            session.WindowFocusChanged(true);
            f.Frames(3);

            Assert.True(screen.IsOpen, "coming back closed the settings");
            // Coming back normally opens the pause panel. Here it is open already, and both it and
            // the settings above it must be left as they were.
            Assert.True(f.Manager.gamePausedPanel!.ActiveInHierarchy);
            Assert.Equal(0f, f.World.Clock.TimeScale);
        }
    }

    /// <summary>A screen that writes down what the session tells it, and the frame it hears it in.</summary>
    private sealed class Listener(Engine.Core.World world) : ISessionEvents
    {
        public List<string> Heard { get; } = new();

        public void FocusLost() => Heard.Add("lost");

        /// <summary>
        /// Notes the world's state at the moment of the call, so news that comes too early leaves a
        /// different text and fails the comparison below.
        /// </summary>
        public void FocusReturned() => Heard.Add(world.IsSuspended ? "returned, still suspended" : "returned");

        public void CloseRequested() => Heard.Add("close");
    }

    [Fact]
    public void TheScreenShowing_HearsTheFocusAndTheCloseButton_AndHearsOfTheReturnOnceTheWorldRuns()
    {
        (GamePlayFixture f, DesktopSession session) = Level(GameSettings.Default, start: false);
        using (f)
        {
            var screen = new Listener(f.World);
            // Being registered under this interface is what lets the session reach the screen.
            f.World.Services.Add<ISessionEvents>(screen);
            session.WindowFocusChanged(false);
            f.Frames(2);
            session.WindowFocusChanged(true);
            // No frame has run since the focus came back, so the return cannot have been heard
            // yet.
            Assert.Equal(["lost"], screen.Heard);
            // The frame that ends the suspension still runs suspended; the next one begins with the news.
            f.Frames(1);
            Assert.Equal(["lost"], screen.Heard);
            f.Frames(1);
            session.CloseRequested();
            Assert.Equal(["lost", "returned", "close"], screen.Heard);
            // With a screen registered, the close button is only reported to it, and quitting is
            // left to the screen.
            Assert.False(f.World.App.QuitRequested);

            f.World.Services.Remove<ISessionEvents>(screen);
            // With no listener left, the same call requests the quit itself.
            session.CloseRequested();
            Assert.True(f.World.App.QuitRequested);
        }
    }

    [Fact]
    public void ComingBackDuringTheIntroduction_JustCarriesOn()
    {
        (GamePlayFixture f, DesktopSession session) = Level(GameSettings.Default, start: false);
        using (f)
        {
            // Play has not been started, so this second passes within the introduction.
            f.Seconds(1);
            session.WindowFocusChanged(false);
            f.Frames(2);
            Assert.True(f.World.IsSuspended);
            session.WindowFocusChanged(true);
            f.Frames(3);
            Assert.False(f.World.IsSuspended);
            Assert.False(f.Manager.gamePausedPanel!.ActiveInHierarchy);
            // The return neither opened the pause panel nor took away the means to open it later.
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
            // One second without focus still costs level time, which shows that nothing was held.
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
            // Attaching the session is enough to apply the stored volumes; no frame has been
            // stepped.
            Assert.Equal(0.4f, f.World.Audio.MusicVolume);
            Assert.Equal(1f, f.World.Audio.EffectsVolume);
            session.Settings.Update(s => s with { EffectsVolume = 0.2f });
            // Checked straight after the update, so the change must take effect at once and not on
            // a later frame.
            Assert.Equal(0.2f, f.World.Audio.EffectsVolume);
            Engine.Audio.AudioSource loop = f.World.FindComponent<Game.Core.SoundManager>(includeHidden: true)!.backgroundLoop!;
            Assert.Equal(Engine.Audio.AudioBus.Music, loop.Bus);
            // The setting scales what comes out and leaves the source's own volume alone: a loop
            // at volume 1 has a loudness of 0.4.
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
            // Confirms that the world is in a level, the case in which closing needs no further
            // question.
            Assert.NotNull(f.World.FindComponent<LevelsManager>());
        }
    }
}
