using Curbcut.Engine.Audio;
using Curbcut.Engine.Core;
using Curbcut.Engine.Logging;
using Curbcut.Engine.Platform;
using Curbcut.Engine.Storage;
using Curbcut.Game.Ads.Simulation;

namespace Curbcut.Game.Tests;

/// <summary>
/// A headless world for game tests: exceptions rethrown, an in-memory (or given) store, a captured log, a
/// recording audio backend (or the one given), a recording link opener and a fixed 60 Hz frame (see <see cref="Advance"/>). Its simulated ad networks never
/// fill unless other settings are given, so no ad suspends a test of another subsystem. Disposing destroys every
/// object, so the managers' class-wide registrations are cleared for the next test.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(PreferenceStore? prefs = null, AdSimulationSettings? ads = null, IAudioBackend? audio = null)
    {
        var logger = new Logger();
        logger.AddSink(Log);
        World = new World(logger) { RethrowExceptions = true };
        Prefs = prefs ?? PreferenceStore.InMemory();
        World.Prefs = Prefs;
        World.Audio = new AudioSystem(audio ?? Audio);
        World.App.Opener = new RecordingOpener(OpenedLinks, () => !BrowserMissing);
        Ads = AdSimulation.Install(World, ads ?? AdSimulationSettings.Default with { Mode = SimulationMode.NeverFill },
            new AdSimulationOptions { CloseByItself = true });
    }

    /// <summary>Every link the game handed to the desktop's opener, in order.</summary>
    public List<string> OpenedLinks { get; } = new();

    /// <summary>Makes the desktop's opener fail, as on a machine without one.</summary>
    public bool BrowserMissing { get; set; }

    public World World { get; }

    /// <summary>The simulated ad networks; full-screen ads close by themselves, as in a headless run.</summary>
    public AdSimulation Ads { get; }

    public PreferenceStore Prefs { get; }

    public CapturingLogSink Log { get; } = new();

    /// <summary>What the game played, unless another backend was given.</summary>
    public RecordingAudioBackend Audio { get; } = new();

    /// <summary>Registers the game's scenes and loads the first one, as the executable does.</summary>
    public GameFixture StartGame(GameContent? content = null)
    {
        GameScenes.Register(World, content);
        World.Scenes.LoadNow(GameScenes.Splash);
        return this;
    }

    /// <summary>Registers a scene under <paramref name="name"/> (once) and loads it at once.</summary>
    public void LoadScene(string name, Action<World> build)
    {
        if (World.Scenes.IndexOf(name) < 0)
        {
            World.Scenes.Register(name, build);
        }
        World.Scenes.LoadNow(name);
    }

    /// <summary>Runs <paramref name="n"/> frames of <see cref="Advance.Frame"/>.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            World.Frame(Advance.Frame);
        }
    }

    /// <summary>Runs <see cref="Advance.FramesFor"/> frames: at least <paramref name="seconds"/> of unscaled time.</summary>
    public void Seconds(double seconds) => Frames(Advance.FramesFor(seconds));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after
    /// <paramref name="limitSeconds"/>. <paramref name="beforeFrame"/> and <paramref name="afterFrame"/> see every frame.
    /// </summary>
    public void Until(Func<bool> condition, double limitSeconds, string what, Action? beforeFrame = null, Action? afterFrame = null) =>
        Advance.Until(condition, limitSeconds, what, () =>
        {
            beforeFrame?.Invoke();
            World.Frame(Advance.Frame);
            afterFrame?.Invoke();
        });

    /// <summary>Runs frames until the game clock reads <paramref name="time"/>: <see cref="Until"/> on the clock.</summary>
    public void UntilTime(double time)
    {
        if (World.Clock.TimeScale <= 0f)
        {
            throw new InvalidOperationException("The game clock is stopped; it would never get there.");
        }
        double limit = Math.Max(0, (time - World.Clock.Time) / World.Clock.TimeScale) + 1;
        Until(() => World.Clock.Time >= time - 1e-9, limit, $"game time {time} s");
    }

    /// <summary>A new object in the active scene with one component, set up before its hooks run.</summary>
    public T Add<T>(string name, Action<T>? setup = null, GameObject? parent = null) where T : Component, new()
    {
        var component = new T();
        setup?.Invoke(component);
        GameObject o = World.CreateObject(name, parent);
        o.AddComponent(component);
        return component;
    }

    private sealed class RecordingOpener(List<string> opened, Func<bool> works) : IUrlOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return works();
        }
    }

    public void Dispose()
    {
        foreach (GameObject root in World.Roots.ToArray())
        {
            if (!root.IsDestroyed)
            {
                World.DestroyNow(root);
            }
        }
    }
}
