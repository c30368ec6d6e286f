using Curbcut.Engine.Audio;
using Curbcut.Engine.Input;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Physics;
using Curbcut.Engine.Platform;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.Storage;
using Curbcut.Engine.Tweens;
using Curbcut.Engine.UI;

namespace Curbcut.Engine.Core;

/// <summary>
/// One running game: its objects and scenes, clock, scheduler, tweens, input, interface, audio, physics,
/// settings store and services. The host calls <see cref="Frame"/> once per frame.
/// </summary>
/// <remarks>
/// One file per job: the object tree (World.Objects.cs), activation and hooks (World.Hooks.cs), the frame
/// (World.Frame.cs), suspension (World.Suspension.cs), scene building (World.SceneBuilding.cs) and finding
/// (World.Finding.cs). The order in which hooks run is written at the top of <see cref="Component"/>.
/// </remarks>
public sealed partial class World
{
    [ThreadStatic]
    private static World? s_current;

    private AudioSystem _audio;

    public World(Logger? log = null)
    {
        Log = log ?? new Logger();
        Clock = new Clock();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Tweens = new TweenEngine(this);
        Input = new InputState();
        Devices = new DeviceState();
        Router = new InputRouter(this, Devices);
        Ui = new UiSystem(this);
        _audio = new AudioSystem(new SilentAudioBackend());
        App = new AppServices(Log);
        Renderers = new RenderRegistry();
        LoopClock = new LoopClock();
        MainLoop = new MainLoopQueue(this);
        s_current = this;
    }

    /// <summary>The world most recently created or stepped on this thread (what class-wide lookups search).</summary>
    public static World? Current => s_current;

    public Logger Log { get; }

    public Clock Clock { get; }

    /// <summary>Unscaled loop time, which keeps running while the world is suspended.</summary>
    public LoopClock LoopClock { get; }

    /// <summary>Work posted from any thread, run at the start of the next frame.</summary>
    public MainLoopQueue MainLoop { get; }

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    public TweenEngine Tweens { get; }

    public InputState Input { get; }

    /// <summary>The devices as the platform read them for the coming frame (the window, a script, a test).</summary>
    public DeviceState Devices { get; }

    /// <summary>Turns <see cref="Devices"/> into <see cref="Input"/> and the interface's focus as each frame begins.</summary>
    public InputRouter Router { get; }

    public UiSystem Ui { get; }

    /// <summary>The sound output; one swapped in while the world is suspended starts muted.</summary>
    public AudioSystem Audio
    {
        get => _audio;
        set
        {
            _audio = value;
            value.OutputMuted = _suspended;
        }
    }

    public AppServices App { get; set; }

    public RenderRegistry Renderers { get; }

    /// <summary>The settings store; set by the host before the first scene loads.</summary>
    public PreferenceStore Prefs { get; set; } = PreferenceStore.InMemory();

    /// <summary>The physics simulation, when the game uses one.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Services the game registers for its own components (its outside services, behind interfaces).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>When true (tests), an exception in a hook propagates instead of being logged.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Makes this world the one class-wide lookups search on this thread.</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>Number of objects alive in the loaded scenes (diagnostics).</summary>
    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (GameObject r in _sceneRoots) { n += CountTree(r); }
            foreach (GameObject r in _persistentRoots) { n += CountTree(r); }
            return n;
        }
    }

    private static int CountTree(GameObject o)
    {
        int n = 1;
        for (int i = 0; i < o.ChildCount; i++)
        {
            n += CountTree(o.GetChild(i));
        }
        return n;
    }
}
