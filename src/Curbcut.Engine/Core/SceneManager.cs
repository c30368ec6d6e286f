using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime;
using Curbcut.Engine.Physics;

namespace Curbcut.Engine.Core;

/// <summary>
/// Scene builders registered under names, in build order. Loads happen at the end of the frame in which they
/// are asked for: the active scene's objects are destroyed (those that survive loads stay), the new scene is
/// built whole, "Scene loaded: NAME" is logged, and only then the created hooks of its shown objects run
/// (build order, parents before children), then their enabled hooks.
/// </summary>
/// <remarks>
/// A scene registered with physics gets a simulation of its own, made before it is built and disposed when the
/// next scene loads: the bodies of the scene just unloaded are gone, and reloading a scene runs exactly as its
/// first load did. A scene without physics runs without one.
/// </remarks>
public sealed class SceneManager
{
    // Builds smaller than this fit in the young generation's usual room; they are left to the collector.
    private const long NoCollectionThreshold = 1 << 20;

    // What each scene's last build allocated, in this process: the next build of it reserves that much.
    private static readonly ConcurrentDictionary<string, long> s_buildBytes = new();

    private readonly World _world;
    private readonly List<(string Name, Action<World> Build, bool WithPhysics)> _scenes = new();
    private int _pendingIndex = -1;
    private PhysicsWorld? _physics;

    internal SceneManager(World world)
    {
        _world = world;
    }

    /// <summary>Name of the active scene ("" before the first load).</summary>
    public string ActiveName { get; private set; } = "";

    /// <summary>Build index of the active scene (−1 before the first load).</summary>
    public int ActiveIndex { get; private set; } = -1;

    /// <summary>Scenes loaded so far: it moves with every load, of the same scene again too (a restart).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Number of scenes in the build order.</summary>
    public int Count => _scenes.Count;

    /// <summary>The longest load so far, in milliseconds, from the old scene's teardown to the new one's created hooks.</summary>
    public double SlowestLoadMilliseconds { get; private set; }

    /// <summary>The scene whose load took <see cref="SlowestLoadMilliseconds"/> ("" before the first load).</summary>
    public string SlowestLoadName { get; private set; } = "";

    /// <summary>Names in build order.</summary>
    public IEnumerable<string> Names => _scenes.Select(s => s.Name);

    /// <summary>
    /// Adds a scene at the end of the build order; with <paramref name="withPhysics"/> each load of it gets a
    /// fresh physics simulation.
    /// </summary>
    public void Register(string name, Action<World> build, bool withPhysics = false)
    {
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"Scene '{name}' is registered twice.", nameof(name));
        }
        _scenes.Add((name, build, withPhysics));
    }

    /// <summary>Build index of a scene, or −1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
        {
            if (_scenes[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Loads the named scene at the end of this frame; an unknown name logs an error and changes nothing.</summary>
    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            _world.Log.Error($"Cannot load scene '{name}': it is not in the build order.");
            return;
        }
        _pendingIndex = index;
    }

    /// <summary>Loads the scene at a build index at the end of this frame; an index out of range logs an error.</summary>
    public void Load(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            _world.Log.Error($"Cannot load scene with build index {index}: the build order has {_scenes.Count} scenes.");
            return;
        }
        _pendingIndex = index;
    }

    internal bool TakePendingLoad(out int index)
    {
        index = _pendingIndex;
        _pendingIndex = -1;
        return index >= 0;
    }

    /// <summary>Loads a scene immediately (the host uses this for the first scene).</summary>
    public void LoadNow(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            _world.Log.Error($"Cannot load scene '{name}': it is not in the build order.");
            return;
        }
        LoadNow(index);
    }

    /// <summary>Loads the scene at a build index immediately (the host uses this for the first scene).</summary>
    public void LoadNow(int index)
    {
        long start = Stopwatch.GetTimestamp();
        _world.DestroySceneObjects();
        (string name, Action<World> build, bool withPhysics) = _scenes[index];
        ActiveName = name;
        ActiveIndex = index;
        LoadCount++;
        ReplacePhysics(withPhysics);
        bool reserved = ReserveForBuild(name);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            _world.BuildScene(build);
            _world.Log.Info("Scene loaded: " + name);
            _world.FlushBuilt();
        }
        finally
        {
            s_buildBytes[name] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (reserved)
            {
                EndReservation();
            }
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (ms > SlowestLoadMilliseconds)
        {
            SlowestLoadMilliseconds = ms;
            SlowestLoadName = name;
        }
    }

    /// <summary>
    /// Lets a large build run without a collection: one that starts halfway through a level copies every object
    /// built so far into the older generation (several milliseconds), while the same objects are collected almost
    /// for free once the scene is unloaded. The room is what the scene's last build allocated, with a margin; the
    /// first build of a scene, and one that outgrows the room, run as usual.
    /// </summary>
    private static bool ReserveForBuild(string name)
    {
        if (!s_buildBytes.TryGetValue(name, out long last) || last < NoCollectionThreshold
            || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            return false;
        }
        try
        {
            // Never a full collection to make the room: without it the build simply runs as usual.
            return GC.TryStartNoGCRegion(last + (last / 4), disallowFullBlockingGC: true);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // Too large for the young generation, or another thread holds a region of its own.
            return false;
        }
    }

    private static void EndReservation()
    {
        // A build that outgrew its room has already been collected and left the region.
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
        {
            return;
        }
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private void ReplacePhysics(bool wanted)
    {
        if (_physics is not null)
        {
            // Only the simulation made here is ours to end; one a test set by hand stays.
            if (ReferenceEquals(_world.Physics, _physics))
            {
                _world.Physics = null;
            }
            _physics.Dispose();
            _physics = null;
        }
        if (wanted)
        {
            _physics = new PhysicsWorld(_world);
            _world.Physics = _physics;
        }
    }
}
