/*
 * Checks the clips SoundBank synthesises in code, both the general set and the city set, and how
 * each set is added to an audio system. Both are synthesised once into static fields, and Clip
 * looks a name up in the first and then in the second, so one theory can cover them together. The
 * registration tests use a fresh AudioSystem with a silent backend, so clips put in by one test
 * are not seen by another.
 */
using Curbcut.Engine.Audio;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests.Core;

public sealed class SoundBankTests
{
    private static readonly IReadOnlyDictionary<string, AudioClip> s_clips = SoundBank.Synthesise();

    // The city's clips, which a worker synthesises for the level once the first frame is up.
    private static readonly IReadOnlyDictionary<string, AudioClip> s_city = SoundBank.SynthesiseCity();

    /// <summary>
    /// A name in neither set throws from the indexer, so a misspelt row fails instead of passing
    /// unnoticed.
    /// </summary>
    private static AudioClip Clip(string name) => s_clips.TryGetValue(name, out AudioClip? clip) ? clip : s_city[name];

    [Theory]
    [InlineData("music", 8, 16)]
    [InlineData("click", 0.01, 0.2)]
    [InlineData("success", 0.3, 2)]
    [InlineData("failure", 0.3, 2)]
    [InlineData("checkpoint", 0.2, 1.5)]
    [InlineData("bump", 0.1, 0.5)]
    [InlineData("crash", 0.3, 1.2)]
    [InlineData("fall", 0.3, 1)]
    [InlineData("tick", 0.03, 0.15)]
    [InlineData("rolling", 0.5, 4)]
    [InlineData("motor", 0.5, 4)]
    [InlineData("jingle", 0.5, 3)]
    [InlineData("music-driving", 8, 12)]
    [InlineData("music-hurry", 5, 9)]
    [InlineData("city", 6, 15)]
    [InlineData("engine", 0.5, 2)]
    [InlineData("horn", 0.3, 1)]
    public void EveryClip_IsMonoAudioOfASensibleLength_WithinFullScale(string name, double shortest, double longest)
    {
        AudioClip clip = Clip(name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, shortest, longest);
        float peak = clip.Samples.Max(Math.Abs);
        // The peak is taken over absolute values, so a deep negative swing counts like a positive
        // one. The lower bound catches a clip that is almost silent, the upper one a clip that
        // would be cut off.
        Assert.InRange(peak, 0.3f, 1f);
        Assert.DoesNotContain(clip.Samples, float.IsNaN);
    }

    [Theory]
    [InlineData("music")]
    [InlineData("rolling")]
    [InlineData("motor")]
    [InlineData("music-driving")]
    [InlineData("music-hurry")]
    [InlineData("city")]
    [InlineData("engine")]
    public void Loops_HaveNoJumpWhereTheyWrapAround(string name)
    {
        float[] s = Clip(name).Samples;
        // The step from the last sample to the first is no larger than the steps around it.
        const int around = 200;
        float localStep = 0;
        for (int i = 1; i < around; i++)
        {
            localStep = Math.Max(localStep, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
        }
        // In a loop the first sample follows the last, so this is the step heard at the seam. With
        // a largest nearby step of 0.02, a seam of up to 0.03 passes.
        float wrapStep = Math.Abs(s[0] - s[^1]);
        Assert.True(wrapStep <= localStep * 1.5f, $"wrap step {wrapStep} against {localStep} around it");
    }

    [Fact]
    public void Synthesis_GivesTheSameSamplesEveryTime()
    {
        IReadOnlyDictionary<string, AudioClip> again = SoundBank.Synthesise();

        foreach ((string name, AudioClip clip) in s_clips)
        {
            // The arrays are compared sample by sample, so synthesis must not depend on the time
            // or on unseeded random numbers.
            Assert.Equal(clip.Samples, again[name].Samples);
        }
    }

    [Fact]
    public void RegisterInto_AddsEveryClip_AndKeepsOneTheHostAlreadyLoaded()
    {
        var audio = new AudioSystem(new SilentAudioBackend());
        var own = new AudioClip("click", new float[10], 44100);
        // Put in before registration, as a host would do with a clip loaded from elsewhere; the
        // reference check below then shows it was not replaced.
        audio.Clips["click"] = own;

        SoundBank.RegisterInto(audio);

        // Sorted because a dictionary promises no order. The twelve names contain no city clip:
        // those arrive only through RegisterCityInto.
        Assert.Equal(["bump", "checkpoint", "click", "crash", "failure", "fall", "jingle", "motor", "music", "rolling", "success", "tick"],
            audio.Clips.Keys.Order());
        Assert.Same(own, audio.Clips["click"]);
    }

    [Fact]
    public void TheWorkersClips_AreTheSamplesSynthesisedAnew_AndAHostsOwnClipStays()
    {
        var audio = new AudioSystem(new SilentAudioBackend());
        var own = new AudioClip("horn", new float[10], 44100);
        audio.Clips["horn"] = own;

        SoundBank.StartCitySynthesis();
        SoundBank.RegisterCityInto(audio);

        Assert.Equal(["city", "engine", "horn", "music-driving", "music-hurry"], audio.Clips.Keys.Order());
        Assert.Same(own, audio.Clips["horn"]);
        foreach (string name in (string[])["city", "engine", "music-driving", "music-hurry"])
        {
            Assert.Equal(s_city[name].Samples, audio.Clips[name].Samples);
        }
    }
}
