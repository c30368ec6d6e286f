using Curbcut.Engine.Core;
using Curbcut.Engine.Scripting;

namespace Curbcut.Hosting;

/// <summary>
/// Runs frames until the player quits, the window closes, the script quits or <c>--seconds</c> run out.
/// Script commands due at a frame run before that frame's hooks.
/// </summary>
public sealed class GameLoop
{
    private readonly World _world;
    private readonly IGameHost _host;
    private readonly InputScriptRunner? _script;
    private readonly FrameStats? _stats;
    private string? _pendingShot;

    public GameLoop(World world, IGameHost host, InputScriptRunner? script, FrameStats? stats)
    {
        _world = world;
        _host = host;
        _script = script;
        _stats = stats;
        if (_script is not null && host.HasFrames)
        {
            _script.Shot = path => _pendingShot = path;
        }
    }

    /// <summary>Quit after this much unscaled time; null runs until something else ends the run.</summary>
    public double? Seconds { get; init; }

    /// <summary>When true every frame advances by exactly <see cref="HeadlessHost.FrameTime"/>, whatever the wall clock says.</summary>
    public bool FixedFrames { get; init; }

    /// <summary>Runs at the start of every frame, after the script's due commands (the autopilot).</summary>
    public Action<World>? BeforeFrame { get; init; }

    /// <summary>Runs once, after the first frame (the development shortcuts load their scene here).</summary>
    public Action? AfterFirstFrame { get; init; }

    /// <summary>Unscaled seconds run so far.</summary>
    public double Elapsed { get; private set; }

    public void Run()
    {
        bool first = true;
        while (!_host.ShouldClose)
        {
            _stats?.BeginFrame();
            double dt = _host.BeginFrame(_world);
            if (FixedFrames)
            {
                dt = HeadlessHost.FrameTime;
            }
            Elapsed += dt;
            _script?.RunDue(_world, Elapsed);
            BeforeFrame?.Invoke(_world);
            _world.Frame(dt);
            _host.Render(_world);
            if (_pendingShot is not null)
            {
                _host.SaveScreenshot(_pendingShot);
                _pendingShot = null;
            }
            _host.EndFrame();
            _stats?.EndFrame();
            if (first)
            {
                first = false;
                AfterFirstFrame?.Invoke();
            }
            if (_world.App.QuitRequested || _script?.QuitRequested == true || (Seconds is double s && Elapsed + 1e-9 >= s))
            {
                break;
            }
        }
    }
}
