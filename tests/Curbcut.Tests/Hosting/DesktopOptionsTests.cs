/*
 * Checks command-line options in two ways: by running the game in a temp folder and looking at its
 * output and files, and by parsing arguments in-process with CommandLine.Parse. The process tests
 * delete their folder in a finally block, so a failed assertion leaves nothing behind.
 */
using Curbcut.Hosting;

namespace Curbcut.Tests.Hosting;

public class DesktopOptionsTests
{
    [Fact]
    public void Version_PrintsTheGameAndItsVersion_AndStartsNothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "curbcut-version-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            GameRun run = GameProcess.Run(dir, ["--version", "--data-dir", "data"]);
            Assert.Equal(0, run.ExitCode);
            Assert.Matches(@"^Curbcut \d+\.\d+\.\d+", run.Out);
            // The run was given a data folder, so its absence shows that the version is printed
            // before any storage is opened.
            Assert.False(Directory.Exists(Path.Combine(dir, "data")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void SoundOut_WritesWhatAHeadlessRunSoundedLike_AsAWavAsLongAsTheRun()
    {
        string dir = Path.Combine(Path.GetTempPath(), "curbcut-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            GameRun run = GameProcess.Run(dir, ["--headless", "--seconds", "3", "--level", "1", "--data-dir", "data", "--sound-out", "run.wav"]);

            Assert.True(run.ExitCode == 0, run.ToString());
            byte[] wav = File.ReadAllBytes(Path.Combine(dir, "run.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            // In a plain 44-byte WAV header the sample rate is the four-byte number at offset 24,
            // and the samples follow the header.
            int rate = BitConverter.ToInt32(wav, 24);
            // Two bytes make one sample, and the count divided by the rate is taken as seconds,
            // which holds for a single channel.
            short[] samples = Enumerable.Range(0, (wav.Length - 44) / 2).Select(i => BitConverter.ToInt16(wav, 44 + (i * 2))).ToArray();
            // The loudness check after this skips one second of samples and widens each to int
            // first, because Math.Abs throws on the short -32768.
            Assert.InRange((double)samples.Length / rate, 2.9, 3.1);
            // The level's music and city, from the first seconds on.
            Assert.True(samples.Skip(rate).Max(s => Math.Abs((int)s)) > 1000);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Either dimension alone counts as a given size, and neither window flag is implied by the
    /// absence of the other.
    /// </summary>
    public static TheoryData<string[], bool, bool, bool> WindowOptions => new()
    {
        // arguments, windowed, fullscreen, size given
        { [], false, false, false },
        { ["--windowed"], true, false, false },
        { ["--fullscreen"], false, true, false },
        { ["--width", "800"], false, false, true },
        { ["--height", "600", "--windowed"], true, false, true },
    };

    [Theory]
    [MemberData(nameof(WindowOptions))]
    public void WindowOptions_SayWhatTheCommandLineDecides(string[] args, bool windowed, bool fullscreen, bool sizeGiven)
    {
        Options o = CommandLine.Parse(args);
        Assert.Equal((windowed, fullscreen, sizeGiven), (o.Windowed, o.Fullscreen, o.SizeGiven));
    }

    [Fact]
    public void FullscreenAndWindowed_CannotBothBeAskedFor()
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(["--windowed", "--fullscreen"]));
        Assert.Contains("cannot be combined", e.Message, StringComparison.Ordinal);
    }
}
