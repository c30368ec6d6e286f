using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.Tests.Audio;

public sealed class MixingAudioBackendTests
{
    // Ten samples a frame at 60 frames a second keep the arithmetic plain.
    private const int Rate = 600;

    private readonly MixingAudioBackend _mix = new(() => Advance.Frame, Rate);
    private readonly World _world = new();

    public MixingAudioBackendTests()
    {
        _world.Audio = new AudioSystem(_mix);
    }

    private AudioSource Source(float[] samples, bool loop, AudioBus bus = AudioBus.Effects)
    {
        AudioSource source = null!;
        _world.Scenes.Register("Scene" + _world.Scenes.Count, w =>
        {
            source = w.CreateObject("Speaker").AddComponent<AudioSource>();
            source.Clip = new AudioClip("clip", samples, Rate);
            source.Loop = loop;
            source.Bus = bus;
        });
        _world.Scenes.LoadNow(_world.Scenes.Count - 1);
        _mix.ClearOutput();
        return source;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _world.Frame(Advance.Frame);
        }
    }

    private static float[] Ramp(int n) => Enumerable.Range(0, n).Select(i => i / 10f).ToArray();

    public static TheoryData<float, float, float> Levels => new()
    {
        { 1f, 1f, 1f },
        { 0.5f, 1f, 1f },
        { 1f, 0.5f, 1f },
        { 1f, 1f, 0.25f },
        { 0.5f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALoop_SoundsAtItsVolumeTimesItsFadeTimesItsBusVolume_FrameAfterFrame(float volume, float fade, float bus)
    {
        AudioSource loop = Source([0.5f, 0.5f, 0.5f], loop: true, AudioBus.Music);
        _world.Audio.MusicVolume = bus;
        _world.Audio.EffectsVolume = 0f; // another bus's volume is not this one's
        loop.Volume = volume;
        loop.Fade = fade;
        loop.Play();

        Frames(3);

        Assert.Equal(30, _mix.Output.Count);
        Assert.All(_mix.Output, s => Assert.Equal(0.5f * volume * fade * bus, s, 5));
        Assert.Equal(0.5 * volume * fade * bus, _mix.Rms(0), 5);
    }

    [Fact]
    public void Loops_WrapRound_PitchResamples_AndOneShotsOverlapAtTheLoudnessTheyStartedWith_UntilTheirClipEnds()
    {
        AudioSource loop = Source(Ramp(10), loop: true);
        loop.Play();
        Frames(2);
        Assert.Equal([.. Ramp(10), .. Ramp(10)], _mix.Output);

        _mix.ClearOutput();
        loop.Pitch = 2f;
        Frames(1);
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f, 0f, 0.2f, 0.4f, 0.6f, 0.8f], _mix.Output.Select(s => MathF.Round(s, 4)));

        loop.Stop();
        Assert.False(loop.IsPlaying);
        _mix.ClearOutput();
        loop.Pitch = 1f;
        loop.Volume = 0.5f;
        loop.PlayOneShot(loop.Clip!);
        Frames(1);
        loop.Volume = 1f; // the first one-shot keeps its half
        loop.PlayOneShot(loop.Clip!);
        Frames(2);
        float[] expected = [.. Ramp(10).Select(s => s * 0.5f), .. Ramp(10), .. new float[10]];
        Assert.Equal(expected, _mix.Output.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void TheMutedOutput_IsSilent_WhileWhatPlaysMovesOn()
    {
        AudioSource loop = Source(Ramp(30), loop: true);
        loop.Play();
        _mix.SetOutputMuted(true);
        Frames(1);
        _mix.SetOutputMuted(false);
        Frames(1);

        Assert.Equal([.. new float[10], .. Ramp(30)[10..20]], _mix.Output.Select(s => MathF.Round(s, 4)));
    }
}
