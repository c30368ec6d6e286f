/*
 * Checks the WAV bytes that RaylibAudioBackend encodes and the choice of backend made by
 * AudioBackends.Create. The second test takes one of two paths, depending on whether the machine
 * running it has a sound device.
 */
using Curbcut.Engine.Audio;
using Curbcut.Engine.Logging;
using Curbcut.Window.Audio;

namespace Curbcut.Tests.Window.Audio;

public class AudioBackendTests
{
    [Fact]
    public void LoopedClips_AreStreamedFromA16BitMonoWav()
    {
        byte[] wav = RaylibAudioBackend.EncodeWav([0f, 1f, -1f, 2f, float.NaN], 22050);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // A 44-byte header, then five samples of two bytes each.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        short[] samples = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(wav, 44 + (i * 2))).ToArray();
        // Samples are clamped before scaling by 32767, so 2 becomes 32767 and cannot overflow into
        // a negative value; NaN becomes 0.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0 }, samples);
    }

    [Fact]
    public void WithoutASoundDevice_TheGameFallsSilent_WithOneWarning()
    {
        var sink = new CapturingLogSink();
        var log = new Logger();
        log.AddSink(sink);
        IAudioBackend backend = AudioBackends.Create(log);
        if (backend is RaylibAudioBackend real)
        {
            // This machine has sound: nothing to check about the fallback, and nothing may be logged.
            Assert.Empty(sink.Lines);
            real.Dispose();
            return;
        }
        Assert.IsType<SilentAudioBackend>(backend);
        Assert.Equal([(LogLevel.Warning, AudioBackends.NoDeviceWarning)], sink.Lines);
    }
}
