namespace Curbcut.Engine.Core;

/// <summary>
/// Work posted from any thread (an outside service's callback) to run on the main loop, at the start of the
/// next frame, in the order posted. Worker threads post here and never touch objects themselves.
/// </summary>
public sealed class MainLoopQueue
{
    private readonly object _gate = new();
    private readonly List<Entry> _posted = new();
    private readonly List<Entry> _batch = new();
    private readonly List<Entry> _held = new();
    private readonly World _world;

    internal MainLoopQueue(World world)
    {
        _world = world;
    }

    /// <summary>Number of posted items that have not run yet.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _posted.Count + _held.Count;
            }
        }
    }

    /// <summary>
    /// Queues <paramref name="work"/> for the start of the next frame. With <paramref name="holdWhileSuspended"/>
    /// it waits, in order, while the world is suspended. Safe to call from any thread.
    /// </summary>
    public void Post(Action work, bool holdWhileSuspended = false)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            _posted.Add(new Entry(work, holdWhileSuspended));
        }
    }

    /// <summary>Runs what is due: everything posted so far, except held items while suspended.</summary>
    internal void RunPending(bool suspended)
    {
        lock (_gate)
        {
            if (_posted.Count == 0 && (suspended || _held.Count == 0))
            {
                return;
            }
            _batch.Clear();
            if (!suspended)
            {
                _batch.AddRange(_held);
                _held.Clear();
            }
            foreach (Entry e in _posted)
            {
                if (suspended && e.Hold)
                {
                    _held.Add(e);
                }
                else
                {
                    _batch.Add(e);
                }
            }
            _posted.Clear();
        }
        // Held items keep their place before later posts; a held item posted after a free one still waits.
        foreach (Entry e in _batch)
        {
            try
            {
                e.Work();
            }
            catch (Exception ex) when (!_world.RethrowExceptions)
            {
                _world.Log.Error($"Posted work failed: {ex}");
            }
        }
        _batch.Clear();
    }

    private readonly record struct Entry(Action Work, bool Hold);
}
