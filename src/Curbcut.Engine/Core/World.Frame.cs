namespace Curbcut.Engine.Core;

// The frame: the devices routed into the input, physics steps, frame and after-frame hooks, delayed calls and tweens, then the end of the frame.
public sealed partial class World
{
    private readonly List<GameObject> _destroyBatch = new();
    private double _physicsAccumulator;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of wall-clock time.</summary>
    public void Frame(double unscaledDelta)
    {
        s_current = this;
        // Before anything else of the frame, as a window's input always came: what the devices did since the
        // last frame is what the frame's hooks and posted work see.
        Router.Update(unscaledDelta);
        LoopClock.Advance(unscaledDelta);
        MainLoop.RunPending(_suspended);
        if (_suspended)
        {
            EndOfFrame();
            return;
        }
        Clock.BeginFrame(unscaledDelta);
        RunPendingStarts();

        if (Clock.TimeScale > 0f)
        {
            _physicsAccumulator += Clock.FrameDeltaTime;
            float step = Clock.FixedDeltaTime;
            // A tiny tolerance keeps 0.02 s steps from slipping a frame through float rounding.
            while (_physicsAccumulator + 1e-7 >= step)
            {
                _physicsAccumulator -= step;
                PhysicsStep();
            }
            if (_physicsAccumulator < 0)
            {
                _physicsAccumulator = 0;
            }
        }

        RunPendingStarts();
        RunHooks(_frameHooks, HookSet.Frame);
        Scheduler.Tick();
        Tweens.Tick();
        RunPendingStarts();
        RunHooks(_afterFrameHooks, HookSet.AfterFrame);
        EndOfFrame();
    }

    private void PhysicsStep()
    {
        Clock.InPhysicsStep = true;
        try
        {
            RunPendingStarts();
            RunHooks(_physicsHooks, HookSet.PhysicsStep);
            Physics?.Step(Clock.FixedDeltaTime);
        }
        finally
        {
            Clock.InPhysicsStep = false;
        }
    }

    /// <summary>Physics-step, frame and after-frame hooks run so far (a benchmark's bare loop ticks as many).</summary>
    internal long HookCalls { get; private set; }

    private void RunHooks(HookList list, HookSet hook)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component? c = list[i];
            if (c is null)
            {
                continue;
            }
            if (c.IsDestroyed)
            {
                list.RemoveAt(i);
                continue;
            }
            if (!c.StartCalled || !c.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            HookCalls++;
            Call(c, hook);
        }
        list.Compact();
    }

    private void EndOfFrame()
    {
        FlushDestroys();
        if (Scenes.TakePendingLoad(out int index))
        {
            Scenes.LoadNow(index);
            // Hooks run by the load may have scheduled more destruction.
            FlushDestroys();
        }
        Input.EndFrame();
        Ui.EndFrame();
        // Follows the flushes, so owners destroyed this frame no longer hold the suspension.
        ApplySuspension();
        Audio.Backend.Tick();
    }

    private void FlushDestroys()
    {
        // Destroy hooks may schedule further objects; the batch copy keeps those changes out of
        // the enumeration.
        while (_scheduledDestroy.Count > 0)
        {
            _destroyBatch.Clear();
            _destroyBatch.AddRange(_scheduledDestroy);
            _scheduledDestroy.Clear();
            foreach (GameObject o in _destroyBatch)
            {
                // An earlier entry, such as its parent, may already have destroyed this one, and
                // DestroyNow would log an error.
                if (!o.IsDestroyed && !o.Destroying)
                {
                    DestroyNow(o);
                }
            }
        }
        _destroyBatch.Clear();
    }
}
