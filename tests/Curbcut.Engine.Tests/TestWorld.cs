using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;

namespace Curbcut.Engine.Tests;

/// <summary>A headless world on a manual clock, with the log captured.</summary>
internal sealed class TestWorld
{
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

    /// <summary>Runs <paramref name="n"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Frames(int n, double dt = Advance.Frame)
    {
        for (int i = 0; i < n; i++)
        {
            World.Frame(dt);
        }
    }

    /// <summary>Runs <see cref="Advance.FramesFor"/> frames: at least <paramref name="seconds"/> of unscaled time.</summary>
    public void Seconds(double seconds, double dt = Advance.Frame) => Frames(Advance.FramesFor(seconds, dt), dt);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after
    /// <paramref name="limitSeconds"/>. <paramref name="beforeFrame"/> runs before every frame.
    /// </summary>
    public void Until(Func<bool> condition, double limitSeconds, string what, Action? beforeFrame = null, double dt = Advance.Frame) =>
        Advance.Until(condition, limitSeconds, what, () =>
        {
            beforeFrame?.Invoke();
            World.Frame(dt);
        }, dt);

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
