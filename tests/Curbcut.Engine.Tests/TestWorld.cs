/*
 * Gives tests a world that moves only when they step it, and a component that notes the hooks it
 * receives. TestWorld connects the log sink and the recording audio backend while it is built,
 * then Step and Run call World.Frame with a chosen time step. Recorder adds one journal line per
 * hook, so a test can compare the order of calls with an expected list.
 */
using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;

namespace Curbcut.Engine.Tests;

/// <summary>A headless world on a manual clock, with the log captured.</summary>
internal sealed class TestWorld
{
    public const double Frame60 = 1.0 / 60.0;

    public TestWorld(bool rethrow = true)
    {
        // LogSink and Audio are already set here, since property initializers run before the
        // constructor body.
        World = new World(new Logger());
        World.Log.AddSink(LogSink);
        World.Audio = new AudioSystem(Audio);
        World.RethrowExceptions = rethrow;
    }

    public World World { get; }

    public CapturingLogSink LogSink { get; } = new();

    public RecordingAudioBackend Audio { get; } = new();

    public void Step(int frames = 1, double dt = Frame60)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Frame(dt);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Run(double seconds, double dt = Frame60)
    {
        // The small subtraction absorbs rounding: a quotient of 6.000000000001 gives 6 frames and
        // not 7, while 6.5 still gives 7. Zero seconds gives no frame.
        int frames = (int)Math.Ceiling((seconds / dt) - 1e-9);
        Step(frames, dt);
    }

    public IEnumerable<string> Errors => LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings => LogSink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
}

/// <summary>Writes every hook it receives to a shared journal as "name:hook".</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Each recorder starts with its own list; assign one list to several of them to see their
    /// hooks in a single order.
    /// </summary>
    public List<string> Journal = new();

    public Action<Recorder>? OnCreatedAction;

    public Action<Recorder>? OnFrameAction;

    public float LastPhysicsDelta;

    public string Label => GameObject.Name;

    protected internal override void OnCreated()
    {
        // Journalled before the action runs, so hooks that the action sets off appear after this
        // entry.
        Journal.Add($"{Label}:created");
        OnCreatedAction?.Invoke(this);
    }

    protected internal override void OnEnabled() => Journal.Add($"{Label}:enabled");

    protected internal override void OnFirstFrame() => Journal.Add($"{Label}:first");

    protected internal override void OnPhysicsStep()
    {
        LastPhysicsDelta = Time.DeltaTime;
        Journal.Add($"{Label}:physics");
    }

    protected internal override void OnFrame()
    {
        Journal.Add($"{Label}:frame");
        OnFrameAction?.Invoke(this);
    }

    protected internal override void OnAfterFrame() => Journal.Add($"{Label}:after");

    protected internal override void OnDisabled() => Journal.Add($"{Label}:disabled");

    protected internal override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
}
