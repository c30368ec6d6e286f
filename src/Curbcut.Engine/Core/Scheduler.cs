using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Curbcut.Engine.Core;

/// <summary>Waits a number of seconds of game time inside a routine.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Something a routine can wait on until it completes.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>A running timed routine; ask <see cref="IsRunning"/>, or yield it from another routine to wait for it.</summary>
public sealed class Routine : IAsyncOperation
{
    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        Body = body;
    }

    public Component Host { get; }

    internal IEnumerator Body { get; }

    internal object? Waiting;
    internal double DueTime;
    internal long StartedFrame;

    public bool IsRunning { get; internal set; } = true;

    public bool IsDone => !IsRunning;
}

/// <summary>
/// Delayed calls by operation name and iterator-based timed routines, both measured in game time.
/// </summary>
/// <remarks>
/// A wait of seconds is measured from the frame it starts in, lasts at least one frame, and resumes in the
/// first frame whose game time is at or after its due time. Calls due in the same frame run in order of due
/// time, and calls due at the same time in the order they were made. A call cancelled before its turn does
/// not run, even when an earlier call of the same frame cancels it. While the clock speed is 0 nothing here
/// advances. A delayed call keeps firing while its
/// object is hidden and ends with its component; a routine ends with its host component or when the host's
/// object is hidden. Both carry on across a scene load that their object survives.
/// </remarks>
public sealed class Scheduler
{
    // Delays are 32-bit floats and frame times add up in doubles: 0.3f is a hair above 0.3, and thirty
    // frames of 1/60 s a hair below 0.5. A microsecond of slack keeps "at or after the due time" exact.
    private const double DueTolerance = 1e-6;

    private readonly World _world;
    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();
    private int _nextDue;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _routineSnapshot = new();
    // A call that schedules itself again (a blink, a repeating check) must not cost a lookup, a delegate and a
    // record each time: the bound operations are kept per component and the records are reused.
    private readonly ConditionalWeakTable<Component, Dictionary<string, Action>> _calls = new();
    private readonly Stack<Pending> _spare = new();
    private long _sequence;

    internal Scheduler(World world)
    {
        _world = world;
    }

    private sealed class Pending
    {
        public Component Target = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        public long Frame;
        public long Sequence;
        public bool Cancelled;
    }

    /// <summary>Due time, then the order made: the sequence number breaks every tie.</summary>
    private sealed class DueOrder : IComparer<Pending>
    {
        public static readonly DueOrder Instance = new();

        public int Compare(Pending? x, Pending? y)
        {
            int byTime = x!.Due.CompareTo(y!.Due);
            return byTime != 0 ? byTime : x.Sequence.CompareTo(y.Sequence);
        }
    }

    /// <summary>Number of routines currently running (diagnostics).</summary>
    public int RoutineCount => _routines.Count;

    /// <summary>Number of delayed calls waiting (diagnostics).</summary>
    public int PendingCallCount => _pending.Count;

    internal void Invoke(Component target, string methodName, float delay)
    {
        Dictionary<string, Action> bound = _calls.GetValue(target, static _ => new Dictionary<string, Action>(StringComparer.Ordinal));
        if (!bound.TryGetValue(methodName, out Action? call))
        {
            MethodInfo? m = FindParameterless(target.GetType(), methodName);
            if (m is null)
            {
                _world.Log.Error($"Cannot schedule '{methodName}': {target.GetType().Name} has no such operation without arguments.");
                return;
            }
            call = (Action)m.CreateDelegate(typeof(Action), target);
            bound[methodName] = call;
        }
        Pending p = _spare.Count > 0 ? _spare.Pop() : new Pending();
        p.Target = target;
        p.Name = methodName;
        p.Call = call;
        p.Due = _world.Clock.Time + Math.Max(0f, delay);
        p.Frame = _world.Clock.FrameCount;
        p.Sequence = _sequence++;
        p.Cancelled = false;
        _pending.Add(p);
    }

    internal void CancelInvoke(Component target, string methodName)
    {
        RemovePending(target, methodName);
        // Calls already taken out as due this frame, not yet run.
        for (int i = _nextDue; i < _due.Count; i++)
        {
            if (_due[i].Target == target && _due[i].Name == methodName)
            {
                _due[i].Cancelled = true;
            }
        }
    }

    /// <summary>Drops the target's pending calls (of one name, or all), keeping the order of the rest; no predicate, so nothing is allocated.</summary>
    private void RemovePending(Component target, string? methodName)
    {
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            Pending p = _pending[i];
            if (p.Target == target && (methodName is null || p.Name == methodName))
            {
                continue;
            }
            _pending[kept++] = p;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    internal void CancelAllInvokes(Component target)
    {
        RemovePending(target, null);
        for (int i = _nextDue; i < _due.Count; i++)
        {
            if (_due[i].Target == target)
            {
                _due[i].Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Component target, string methodName)
    {
        foreach (Pending p in _pending)
        {
            if (p.Target == target && p.Name == methodName)
            {
                return true;
            }
        }
        for (int i = _nextDue; i < _due.Count; i++)
        {
            Pending p = _due[i];
            if (!p.Cancelled && p.Target == target && p.Name == methodName)
            {
                return true;
            }
        }
        return false;
    }

    internal Routine StartRoutine(Component host, IEnumerator body)
    {
        var routine = new Routine(host, body);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopRoutine(Routine? routine)
    {
        if (routine is null || !routine.IsRunning)
        {
            return;
        }
        routine.IsRunning = false;
        _routines.Remove(routine);
    }

    internal void StopRoutines(Component host)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Host == host)
            {
                _routines[i].IsRunning = false;
                _routines.RemoveAt(i);
            }
        }
    }

    internal void OnComponentDestroyed(Component c)
    {
        CancelAllInvokes(c);
        StopRoutines(c);
    }

    /// <summary>Runs the delayed calls due this frame; then advances the routines whose wait is over.</summary>
    internal void Tick()
    {
        if (_world.Clock.TimeScale == 0f)
        {
            return;
        }
        double now = _world.Clock.Time;
        long frame = _world.Clock.FrameCount;

        _due.Clear();
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            Pending p = _pending[i];
            if (p.Frame < frame && now + DueTolerance >= p.Due)
            {
                _due.Add(p);
            }
            else
            {
                _pending[kept++] = p;
            }
        }
        if (_due.Count > 0)
        {
            _pending.RemoveRange(kept, _pending.Count - kept);
            if (_due.Count > 1)
            {
                _due.Sort(DueOrder.Instance);
            }
            try
            {
                // _nextDue marks the calls still to run, which a cancel made by one of them must reach.
                for (_nextDue = 0; _nextDue < _due.Count; _nextDue++)
                {
                    Pending p = _due[_nextDue];
                    if (p.Cancelled || p.Target.IsDestroyed)
                    {
                        continue;
                    }
                    _world.RunGuarded(p.Call, p.Target, p.Name);
                }
            }
            finally
            {
                for (int i = 0; i < _due.Count; i++)
                {
                    Pending done = _due[i];
                    done.Target = null!;
                    done.Call = null!;
                    _spare.Push(done);
                }
                _due.Clear();
                _nextDue = 0;
            }
        }

        if (_routines.Count == 0)
        {
            return;
        }
        _routineSnapshot.Clear();
        _routineSnapshot.AddRange(_routines);
        for (int i = 0; i < _routineSnapshot.Count; i++)
        {
            Routine r = _routineSnapshot[i];
            if (!r.IsRunning)
            {
                continue;
            }
            if (r.Host.IsDestroyed || !r.Host.GameObject.ActiveInHierarchy)
            {
                StopRoutine(r);
                continue;
            }
            if (Ready(r, now, frame))
            {
                Advance(r);
            }
        }
        _routineSnapshot.Clear();
    }

    private static bool Ready(Routine r, double now, long frame)
    {
        if (r.StartedFrame >= frame)
        {
            return false;
        }
        return r.Waiting switch
        {
            null => true,
            WaitForSeconds => now + DueTolerance >= r.DueTime,
            IAsyncOperation op => op.IsDone,
            Task t => t.IsCompleted,
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e) when (!_world.RethrowExceptions)
        {
            _world.Log.Error($"Routine of {r.Host.GetType().Name} on '{r.Host.GameObject.Name}' failed: {e}");
            more = false;
        }
        if (!more)
        {
            StopRoutine(r);
            return;
        }
        object? wait = r.Body.Current;
        r.Waiting = wait;
        r.StartedFrame = _world.Clock.FrameCount;
        if (wait is WaitForSeconds w)
        {
            r.DueTime = _world.Clock.Time + w.Seconds;
        }
        else if (wait is IEnumerator nested)
        {
            r.Waiting = StartRoutine(r.Host, nested);
        }
    }

    private static MethodInfo? FindParameterless(Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }
        return null;
    }
}
