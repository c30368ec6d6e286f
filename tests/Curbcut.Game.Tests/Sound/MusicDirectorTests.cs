/*
 * Follows the background loop through a level and checks which clip it plays, how loud it is and
 * whether it runs. The tests drive the game through the fixture and read the one source that
 * SoundManager.instance holds. MusicDirector swaps the clip on that source by way of its Fade,
 * while Volume stays as the sound manager set it. Since a swap takes time, the tests wait for the
 * clip or let some seconds pass before they look.
 */
using System.Text.Json.Nodes;
using Curbcut.Engine.Audio;
using Curbcut.Engine.Storage;
using Curbcut.Game.Ads;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Sound;
using Curbcut.Game.Tests.GamePlay;

namespace Curbcut.Game.Tests.Sound;

public sealed class MusicDirectorTests
{
    /// <summary>The shipped levels with level 1's limit changed, so its last fifteen seconds come soon.</summary>
    private static GameContent LevelOneLasting(int seconds)
    {
        // The limit is changed in the parsed copy only; the shipped file is read and never
        // written.
        JsonNode doc = JsonNode.Parse(File.ReadAllText(GameContent.ShippedLevels))!;
        doc["levels"]![0]!["timeLimit"] = seconds;
        return new GameContent(AdsSettings.Default, LevelSet.Parse(doc.ToJsonString(), "levels.json"));
    }

    /// <summary>
    /// Looked up at each use, so it follows whichever sound manager is current.
    /// </summary>
    private static AudioSource Loop => SoundManager.instance.backgroundLoop!;

    private static string Playing => Loop.Clip!.Name;

    [Fact]
    public void TheMusic_IsTheMenusLoopOnMenus_TheDrivingLoopInALevel_TheHurryLoopForItsLastFifteenSeconds_AndTheMenusAgainAtHome()
    {
        // With a limit of 20 seconds the fifteen-second mark comes after five seconds of play.
        using var f = new GamePlayFixture(level: 1, LevelOneLasting(20));
        Assert.Equal(SoundBank.Music, Playing); // the splash's

        f.Seconds(0.6);
        Assert.Equal(SoundBank.DrivingMusic, Playing);
        f.StartPlaying();
        f.Until(() => f.Manager.TimeLeft <= MusicDirector.HurrySeconds + 0.5f, 10, "half a second before the last fifteen");
        Assert.Equal(SoundBank.DrivingMusic, Playing);
        f.Until(() => Playing == SoundBank.HurryMusic, 2, "the hurry loop");
        // It fades the driving loop out from the fifteen-second mark, then starts.
        Assert.InRange(f.Manager.TimeLeft, MusicDirector.HurrySeconds - 0.6f, MusicDirector.HurrySeconds);

        f.Until(() => f.Manager.timesUpPanel!.ActiveInHierarchy, 16, "time up");
        f.Until(() => Playing == SoundBank.DrivingMusic, 1, "the driving loop again, under the panel");
        f.Manager.OnHomeButtonClick();
        f.Until(() => Playing == SoundBank.Music, 1, "the menus' loop at home");

        // One loop all along, at the volume the sound manager gave it, never stopped.
        Assert.True(Loop.IsPlaying);
        // Volume and Fade are separate: the swaps move Fade, so Volume must still be 0.5 after all
        // of them.
        Assert.Equal(0.5f, Loop.Volume);
        f.Seconds(0.3);
        Assert.Equal(1f, Loop.Fade);
    }

    [Fact]
    public void ALoopTheGameStopped_StaysStopped_AcrossTheSwap()
    {
        using var f = new GamePlayFixture(level: 1);
        // Passing 1 stops the loop and 0 starts it again. The clip still changes while stopped, so
        // the right music plays on return.
        SoundManager.instance.SwitchBackgroundMusic(1);

        f.Seconds(1);

        Assert.Equal(SoundBank.DrivingMusic, Playing);
        Assert.False(Loop.IsPlaying);
        SoundManager.instance.SwitchBackgroundMusic(0);
        Assert.True(Loop.IsPlaying);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void TheMedalsJingle_DucksTheMusicUnderIt_ForItsLength_UnlessSoundIsOff(int music, int jingles)
    {
        PreferenceStore prefs = PreferenceStore.InMemory();
        prefs.SetInt(StoredKeys.Music, music);
        using var f = new GamePlayFixture(level: 1, prefs: prefs);
        // Lets the swap to the driving loop finish, so that a lowered Fade later on can only come
        // from the jingle.
        f.Seconds(1);
        Assert.Equal(1f, Loop.Fade);

        SoundManager.instance.PlayMedal();
        f.Seconds(0.5);

        Assert.Equal(jingles, f.Game.Audio.Count("oneshot jingle"));
        // Half a second in, the music is down to 0.3 under the jingle. With sound off no jingle
        // plays, so it stays at 1.
        Assert.Equal(jingles == 1 ? 0.3f : 1f, Loop.Fade, 3);
        f.Seconds(1.5);
        Assert.Equal(1f, Loop.Fade);
    }
}
