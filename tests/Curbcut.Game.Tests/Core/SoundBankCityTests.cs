/*
 * Checks the level's clips from SoundBank: their length and loudness, the seams of the loops, and
 * the hand-over from the worker to an audio system. The clips are synthesised once into a static
 * field and shared by the tests, which only read them.
 */
using Curbcut.Engine.Audio;
using Curbcut.Game.Core;

namespace Curbcut.Game.Tests.Core;

/// <summary>The city's clips, synthesised on a worker thread for the level.</summary>
public sealed class SoundBankCityTests
{
    private static readonly IReadOnlyDictionary<string, AudioClip> s_clips = SoundBank.SynthesiseCity();

    [Theory]
    [InlineData("music-driving", 8, 12)]
    [InlineData("music-hurry", 5, 9)]
    [InlineData("city", 6, 15)]
    [InlineData("engine", 0.5, 2)]
    [InlineData("horn", 0.3, 1)]
    public void EveryCityClip_IsMonoAudioOfASensibleLength_WithinFullScale(string name, double shortest, double longest)
    {
        AudioClip clip = s_clips[name];

        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, shortest, longest);
        Assert.InRange(clip.Samples.Max(Math.Abs), 0.3f, 1f);
        // Max ranks NaN below every number, so the peak check alone would let a stray one pass.
        Assert.DoesNotContain(clip.Samples, float.IsNaN);
    }

    [Theory]
    [InlineData("music-driving")]
    [InlineData("music-hurry")]
    [InlineData("city")]
    [InlineData("engine")]
    public void CityLoops_HaveNoJumpWhereTheyWrapAround(string name)
    {
        float[] s = s_clips[name].Samples;
        const int around = 200;
        float localStep = 0;
        for (int i = 1; i < around; i++)
        {
            // Starts at 1 because s[^0] lies outside the array; i = 1 compares the first two
            // samples and the last two.
            localStep = Math.Max(localStep, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
        }
        float wrapStep = Math.Abs(s[0] - s[^1]);
        Assert.True(wrapStep <= localStep * 1.5f, $"wrap step {wrapStep} against {localStep} around it");
    }

    [Fact]
    public void TheWorkersClips_AreTheSamplesSynthesisedAnew_AndAHostsOwnClipStays()
    {
        var audio = new AudioSystem(new SilentAudioBackend());
        var own = new AudioClip("horn", new float[10], 44100);
        audio.Clips["horn"] = own;

        // Nothing here waits for the worker, so registering straight after the start must still
        // deliver complete clips.
        SoundBank.StartCitySynthesis();
        SoundBank.RegisterCityInto(audio);

        Assert.Equal(["city", "engine", "horn", "music-driving", "music-hurry"], audio.Clips.Keys.Order());
        Assert.Same(own, audio.Clips["horn"]);
        foreach (string name in (string[])["city", "engine", "music-driving", "music-hurry"])
        {
            Assert.Equal(s_clips[name].Samples, audio.Clips[name].Samples);
        }
    }
}
