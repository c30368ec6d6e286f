using Curbcut.Engine.Core;
using Curbcut.Engine.Scripting;

namespace Curbcut.Engine.Hosting;

/// <summary>
/// Runs frames until the player quits, the window closes, the script quits or <see cref="Seconds"/> run out.
/// Script commands due at a frame run before that frame's hooks. Script times and <see cref="Seconds"/> are
/// loop time (<see cref="World.LoopClock"/>), which runs on while the world is suspended, so a script keeps its
/// meaning across a suspension of known length.
/// </summary>
public sealed class GameLoop
{
    private readonly World _world;
    private readonly IGameHost _host;
    private readonly InputScriptRunner? _script;
    private readonly RunStatistics? _stats;
    private string? _pendingShot;

    public GameLoop(World world, IGameHost host, InputScriptRunner? script, RunStatistics? stats)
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

    /// <summary>Quit after this much loop time; null runs until something else ends the run.</summary>
    public double? Seconds { get; init; }

    /// <summary>When true every frame advances by exactly <see cref="HeadlessHost.FrameTime"/>, whatever the wall clock says.</summary>
    public bool FixedFrames { get; init; }

    /// <summary>Runs at the start of every frame, after the script's due commands (the autopilot).</summary>
    public Action<World>? BeforeFrame { get; init; }

    /// <summary>Runs once, after the first frame (the development shortcuts load their scene here).</summary>
    public Action? AfterFirstFrame { get; init; }

    /// <summary>Loop time run so far, in seconds.</summary>
    public double Elapsed => _world.LoopClock.Time;

    /// <summary>Loop time that a scene counts as loading from its load on: its frames after it are steady.</summary>
    public const double SceneSettleSeconds = 1.0;

    public void Run()
    {
        bool first = true;
        double sceneAge = 0;
        int loads = _world.Scenes.LoadCount;
        while (!_host.ShouldClose)
        {
            _stats?.BeginFrame();
            double dt = _host.BeginFrame(_world);
            if (FixedFrames)
            {
                dt = HeadlessHost.FrameTime;
            }
            // The coming frame's loop time: the world's loop clock advances by dt as the frame begins.
            _script?.RunDue(_world, _world.LoopClock.Time + dt);
            BeforeFrame?.Invoke(_world);
            _world.Frame(dt);
            _host.Render(_world);
            if (_pendingShot is not null)
            {
                _host.SaveScreenshot(_pendingShot);
                _pendingShot = null;
            }
            _host.EndFrame();
            // A frame that loaded a scene drew that scene's first picture: it starts the scene's first second.
            bool steady = sceneAge >= SceneSettleSeconds - 1e-9;
            sceneAge += dt;
            if (_world.Scenes.LoadCount != loads)
            {
                loads = _world.Scenes.LoadCount;
                sceneAge = 0;
                steady = false;
            }
            _stats?.EndFrame(_host.DrawCalls, _host.Triangles, steady);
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
