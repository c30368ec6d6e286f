namespace Curbcut.Engine.Core;

// Suspension: the world held still for a full-screen overlay or a lost focus, the clock speed untouched.
public sealed partial class World
{
    private readonly HashSet<object> _suspenders = new(ReferenceEqualityComparer.Instance);
    private bool _suspended;

    /// <summary>
    /// True while the world is suspended (see <see cref="Suspend"/>). Changes take effect after the frame
    /// they are asked in.
    /// </summary>
    public bool IsSuspended => _suspended;

    /// <summary>
    /// Suspends the world on behalf of <paramref name="owner"/> (a full-screen overlay, the window losing focus)
    /// without touching the clock speed the game set. While suspended no first-frame, physics, frame or
    /// after-frame hook runs, and no physics step, delayed call, routine, tween or game time advances; the
    /// <see cref="LoopClock"/>, the <see cref="MainLoop"/> queue, scheduled destruction and scene loads go
    /// on, the interface still draws and takes input, and the sound is muted at the output. Input given
    /// during the suspension never reaches the game (see <see cref="Input.InputState"/>).
    /// </summary>
    /// <remarks>
    /// The world stays suspended while any owner holds it; an owner that is a destroyed object or component
    /// lets go by itself. Asked during a frame (from a trigger hook, a button), the change starts after that
    /// frame ends, and the first frame after resuming advances by its own length only.
    /// </remarks>
    public void Suspend(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _suspenders.Add(owner);
    }

    /// <summary>Releases <paramref name="owner"/>'s hold; the world resumes after this frame once none is left.</summary>
    public void Resume(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _suspenders.Remove(owner);
    }

    private void ApplySuspension()
    {
        if (_suspenders.Count > 0)
        {
            _suspenders.RemoveWhere(static o => o is GameObject { IsDestroyed: true } or Component { IsDestroyed: true });
        }
        bool want = _suspenders.Count > 0;
        if (want == _suspended)
        {
            return;
        }
        _suspended = want;
        Audio.OutputMuted = want;
        if (want)
        {
            Input.Suspend();
        }
        else
        {
            Input.Resume();
            Ui.LetGoOfPointer();
        }
    }
}
