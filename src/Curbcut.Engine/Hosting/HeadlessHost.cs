using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;

namespace Curbcut.Engine.Hosting;

/// <summary>Runs the same loop with no window and no audio device, in fixed 1/60 s frames, as fast as possible.</summary>
public sealed class HeadlessHost : IGameHost
{
    public const double FrameTime = 1.0 / 60.0;

    private readonly Logger _log;

    public HeadlessHost(Logger log)
    {
        _log = log;
    }

    public bool ShouldClose => false;

    public bool HasFrames => false;

    public int DrawCalls => 0;

    public double BeginFrame(World world) => FrameTime;

    public void Render(World world)
    {
    }

    public void EndFrame()
    {
    }

    public bool SaveScreenshot(string path)
    {
        _log.Warning($"No screenshot in a headless run: {path} was not written.");
        return false;
    }

    public void Dispose()
    {
    }
}
