/*
 * Checks the sound manager: the stored music setting it applies shortly after start-up, the
 * effects it plays as one-shots, and its control of the background loop. AddSoundManager builds
 * one inside a scene callback, and the tests then read the loop's state and the events the
 * fixture's audio recorded, such as "oneshot click" or "play music".
 */
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests.Core;

public sealed class SoundManagerTests
{
    /// <summary>
    /// The samples are all zero; what matters is the name, which appears in the recorded events.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[100], 22050);

    /// <summary>A sound manager with an effects source, every clip and a playing music loop.</summary>
    private static SoundManager AddSoundManager(World world, string name = "SoundManager", bool withLoop = true)
    {
        GameObject o = world.CreateObject(name);
        o.AddComponent<AudioSource>();
        AudioSource? loop = null;
        if (withLoop)
        {
            loop = world.CreateObject("BackgroundLoop", o).AddComponent<AudioSource>();
            loop.Clip = Clip("music");
            loop.Loop = true;
            loop.PlayOnCreate = true;
        }
        SoundManager sound = o.AddComponent<SoundManager>();
        // Stays null when the helper is called without a loop, the case in which the music methods
        // must do nothing.
        sound.backgroundLoop = loop;
        sound.buttonClick = Clip("click");
        sound.success = Clip("success");
        sound.failure = Clip("failure");
        sound.checkPoint = Clip("checkpoint");
        return sound;
    }

    [Theory]
    [InlineData(1, 0.5f, true)]
    [InlineData(0, 0f, false)]
    [InlineData(null, 0f, false)] // absent reads as 0
    public void StartUp_SetsMusicFromTheStoredSetting_AfterAFifthOfASecond(int? music, float volume, bool on)
    {
        using var game = new GameFixture();
        // The null row leaves the key unwritten, so the manager meets a store without the setting.
        if (music is int m)
        {
            game.Prefs.SetInt("Music", m);
        }
        SoundManager sound = null!;
        game.LoadScene("Scene", w => sound = AddSoundManager(w));

        // 0.1 s lies before the 0.2 s step that reads the setting and 0.25 s after it, so the two
        // checks see the state on either side.
        game.UntilTime(0.1);
        Assert.Equal((1f, true), (sound.backgroundLoop!.Volume, sound.isMusicOn));
        sound.PlayButtonClickSound(); // before the setting is read, effects play whatever it says

        game.UntilTime(0.25);
        Assert.Equal((volume, on), (sound.backgroundLoop.Volume, sound.isMusicOn));
        sound.PlayButtonClickSound();

        // The first click plays in each row, the second only with the setting on, hence 2 or 1.
        Assert.Equal(on ? 2 : 1, game.Audio.Count("oneshot click"));
        Assert.True(sound.backgroundLoop.IsPlaying); // silenced, never stopped
    }

    [Theory]
    [InlineData("PlayButtonClickSound", "click")]
    [InlineData("PlaySuccess", "success")]
    [InlineData("PlayFailure", "failure")]
    [InlineData("PlayCheckPoint", "checkpoint")]
    public void EachEffect_PlaysItsClipOnce_AndNothingWhenItsClipIsUnset(string operation, string clip)
    {
        using var game = new GameFixture();
        SoundManager sound = null!;
        game.LoadScene("Scene", w => sound = AddSoundManager(w));

        sound.GameObject.SendMessage(operation);
        // With the clips cleared, the same message must add no event, so the single one-shot found
        // below comes from the first send.
        sound.buttonClick = sound.success = sound.failure = sound.checkPoint = null;
        sound.GameObject.SendMessage(operation);

        Assert.Equal(["oneshot " + clip], game.Audio.Events.Where(e => e.StartsWith("oneshot", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutABackgroundLoop_VolumePitchAndSwitch_DoNothing()
    {
        using var game = new GameFixture();
        SoundManager sound = null!;
        game.LoadScene("Scene", w => sound = AddSoundManager(w, withLoop: false));

        sound.SetBackgroundMusicVolume(1f);
        sound.SetBackgroundMusicPitch(1.2f);
        sound.SwitchBackgroundMusic(0);
        sound.SwitchBackgroundMusic(1);
        game.Seconds(0.5); // the start-up volume step, too

        Assert.Empty(game.Audio.Events);
    }

    [Fact]
    public void SwitchBackgroundMusic_StopsOnAnyValueButZero_AndStartsOnZero()
    {
        using var game = new GameFixture();
        SoundManager sound = null!;
        game.LoadScene("Scene", w => sound = AddSoundManager(w));

        // 2 rather than 1 shows that any non-zero value stops the loop. The sense is the reverse
        // of the stored setting, where 1 means music on.
        sound.SwitchBackgroundMusic(2);
        Assert.False(sound.backgroundLoop!.IsPlaying);
        sound.SwitchBackgroundMusic(0);
        Assert.True(sound.backgroundLoop.IsPlaying);
        sound.SetBackgroundMusicPitch(0.8f);
        Assert.Equal(0.8f, sound.backgroundLoop.Pitch);
    }

    [Fact]
    public void ALaterScenesOwnSoundManager_GoesBeforeItsLoopStarts_AndTheFirstMusicPlaysOn()
    {
        using var game = new GameFixture();
        SoundManager first = null!;
        game.LoadScene("First", w => first = AddSoundManager(w));
        game.Seconds(0.5);

        game.LoadScene("Second", w => AddSoundManager(w, "SecondSoundManager"));
        game.Seconds(0.5);

        // Both loops use a clip named "music", so a start of the second would show up as another
        // "play music". A single entry with no stop means the first loop was neither joined nor
        // interrupted.
        Assert.Equal(["play music"], game.Audio.Events.Where(e => e is "play music" or "stop music"));
        Assert.True(first.backgroundLoop!.IsPlaying);
        Assert.Same(first, SoundManager.instance);
    }
}
