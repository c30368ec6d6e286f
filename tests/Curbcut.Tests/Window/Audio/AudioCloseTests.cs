/*
 * Checks that closing the sound device at the end of the game cannot hang it. AudioBackends.Close
 * disposes the backend on a thread and hands that thread, with a time limit, to a wait function
 * that the first test replaces. ClosingBackend stands for the device and can block, fail or close
 * normally.
 */
using Curbcut.Engine.Audio;
using Curbcut.Engine.Logging;
using Curbcut.Window.Audio;

namespace Curbcut.Tests.Window.Audio;

public class AudioCloseTests
{
    [Fact]
    public void AQuitWhoseSoundDeviceNeverCloses_WaitsAtMostTheLimit_AndLeavesTheCloseBehind()
    {
        using var release = new ManualResetEventSlim();
        var backend = new ClosingBackend(() => release.Wait());
        (Logger log, CapturingLogSink sink) = Log();
        Thread? closer = null;
        // Starts far outside the accepted range, so the range check fails if the wait function is
        // never called.
        TimeSpan asked = TimeSpan.MaxValue;
        try
        {
            // The wait is handed the limit the quit would spend; it answers "not done" at once.
            bool closed = AudioBackends.Close(backend, log, (thread, limit) =>
            {
                closer = thread;
                asked = limit;
                // The close is blocked on the release event, so this short join returns false and
                // the test need not spend the real limit.
                return thread.Join(TimeSpan.FromMilliseconds(10));
            });

            Assert.False(closed);
            Assert.InRange(asked, TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(2));
            // The thread may not have reached Dispose within those 10 milliseconds, so the test
            // waits for it before looking at its state.
            Assert.True(backend.Entered.Wait(TimeSpan.FromSeconds(30)));
            // A thread left stuck must not keep the process alive after the game's end.
            Assert.True(closer!.IsBackground);
            Assert.True(closer.IsAlive);
            Assert.Equal([(LogLevel.Warning, AudioBackends.CloseAbandonedWarning)], sink.Lines);
        }
        finally
        {
            // Runs even when an assertion fails, so the blocked thread can end.
            release.Set();
        }
    }

    [Fact]
    public void ASoundDeviceThatCloses_IsWaitedFor_AndItsFailureReachesTheQuit()
    {
        (Logger log, CapturingLogSink sink) = Log();
        var backend = new ClosingBackend(() => { });
        Assert.True(AudioBackends.Close(backend, log));
        Assert.Equal(1, backend.Closes);

        var failing = new ClosingBackend(() => throw new InvalidOperationException("device gone"));
        // An exception thrown in Dispose must come out of Close with its type and message kept,
        // and is not turned into a logged warning.
        Assert.Equal("device gone", Assert.Throws<InvalidOperationException>(() => AudioBackends.Close(failing, log)).Message);

        // Headless runs have nothing to close.
        Assert.True(AudioBackends.Close(new SilentAudioBackend(), log));
        Assert.Empty(sink.Lines);
    }

    private static (Logger, CapturingLogSink) Log()
    {
        var sink = new CapturingLogSink();
        var log = new Logger();
        log.AddSink(sink);
        return (log, sink);
    }

    /// <summary>Plays nothing; its close runs the given action, as a native device's close would block or fail.</summary>
    private sealed class ClosingBackend(Action close) : IAudioBackend, IDisposable
    {
        public ManualResetEventSlim Entered { get; } = new();

        public int Closes { get; private set; }

        /// <summary>
        /// Counts and signals before running the action, so a test can see that the close began
        /// even when the action blocks or throws.
        /// </summary>
        public void Dispose()
        {
            Closes++;
            Entered.Set();
            close();
        }

        public void Play(AudioSource source)
        {
        }

        public void Stop(AudioSource source)
        {
        }

        public void PlayOneShot(AudioSource source, AudioClip clip)
        {
        }

        public void Update(AudioSource source)
        {
        }

        public bool IsPlaying(AudioSource source) => false;

        public void Tick()
        {
        }

        public void SetOutputMuted(bool muted)
        {
        }
    }
}
