namespace Curbcut.Engine.Input;

/// <summary>
/// The input layer: named virtual axes, keys and the actions of the bindings table. Input sources (the
/// <see cref="InputRouter"/> for keys and gamepads, the on-screen joystick, scripts) set an axis only when the
/// player's input changes; game code reads an axis or sets it to zero, and such a zero holds until the player's
/// input next changes.
/// </summary>
/// <remarks>
/// While the world is suspended the game runs no hooks, so nothing the player does then may be left for it
/// to find afterwards: fed axes are dropped, and key presses count as "went down" only for the suspended
/// frame itself (the interface may read them) and are never held. On resume every axis reads 0 until the
/// player's input next changes.
/// </remarks>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    private readonly Dictionary<string, float> _axes = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _held = new();
    private readonly List<object> _backKeyOwners = new();
    private bool[] _actionsDown = [];
    private bool _anyActionDown;
    private bool _suspended;

    /// <summary>Value of a named axis in −1..1 (0 for an axis never set).</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Game code sets an axis (normally to zero); it holds until an input source next feeds it.</summary>
    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>
    /// An input source reports a change of the player's input on an axis. Dropped while the world is
    /// suspended: the game must not find it on resume.
    /// </summary>
    public void FeedAxis(string name, float value)
    {
        if (!_suspended)
        {
            SetAxis(name, value);
        }
    }

    /// <summary>True when the key went down during this frame (never the back key while an overlay holds it).</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key) && !Withheld(key);

    /// <summary>True while the key is held (never the back key while an overlay holds it).</summary>
    public bool GetKey(Key key) => _held.Contains(key) && !Withheld(key);

    /// <summary>The back key (Escape, or any input the bindings give to back) went down during this frame.</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape);

    /// <summary>True while some overlay holds the back key (see <see cref="ClaimBackKey"/>).</summary>
    public bool BackKeyClaimed => _backKeyOwners.Count > 0;

    /// <summary>
    /// An overlay that closes on the back key takes it for itself: until released, the screens beneath it
    /// never see the back key go down (so it cannot also open their own dialogs), and the latest claimant
    /// reads it with <see cref="TakeBackKey"/>.
    /// </summary>
    public void ClaimBackKey(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _backKeyOwners.Remove(owner);
        _backKeyOwners.Add(owner);
    }

    /// <summary>Gives the back key back. A press already taken this frame stays used up.</summary>
    public void ReleaseBackKey(object owner) => _backKeyOwners.Remove(owner);

    /// <summary>
    /// True when the back key went down this frame and <paramref name="owner"/> holds the latest claim; the
    /// press is then used up, so nothing else this frame sees it, whatever the claims become.
    /// </summary>
    public bool TakeBackKey(object owner)
    {
        if (_backKeyOwners.Count == 0 || !ReferenceEquals(_backKeyOwners[^1], owner) || !_down.Contains(Key.Escape))
        {
            return false;
        }
        _down.Remove(Key.Escape);
        return true;
    }

    /// <summary>
    /// True when an input bound to <paramref name="action"/> (a number of the <see cref="InputBindings"/> table)
    /// went down during this frame: how the game reads actions of its own, such as changing the camera.
    /// </summary>
    public bool ActionDown(int action) => (uint)action < (uint)_actionsDown.Length && _actionsDown[action];

    /// <summary>The router reports that an input bound to <paramref name="action"/> went down.</summary>
    internal void ReportAction(int action)
    {
        if (action < 0)
        {
            return;
        }
        if (action >= _actionsDown.Length)
        {
            Array.Resize(ref _actionsDown, action + 1);
        }
        _actionsDown[action] = true;
        _anyActionDown = true;
    }

    private bool Withheld(Key key) => key == Key.Escape && _backKeyOwners.Count > 0;

    /// <summary>
    /// A source reports a key press; it counts as "went down" for the coming frame. While suspended the key
    /// is not held, so after resume the game sees it only once it is pressed again.
    /// </summary>
    public void PressKey(Key key)
    {
        _down.Add(key);
        if (!_suspended)
        {
            _held.Add(key);
        }
    }

    /// <summary>A source reports a key release.</summary>
    public void ReleaseKey(Key key) => _held.Remove(key);

    internal void EndFrame()
    {
        if (_down.Count > 0)
        {
            _down.Clear();
        }
        if (_anyActionDown)
        {
            Array.Clear(_actionsDown);
            _anyActionDown = false;
        }
    }

    internal void Suspend() => _suspended = true;

    internal void Resume()
    {
        _suspended = false;
        // Neutral, not the values from before: the player may have let go during the suspension.
        _axes.Clear();
    }

    /// <summary>Parses a key name as the input scripts write it (Escape, Enter, A, 7, F12, ...).</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.D0 + (name[0] - '0');
            return true;
        }
        if (name.Length == 1 && char.IsAsciiLetter(name[0]))
        {
            key = Key.A + (char.ToUpperInvariant(name[0]) - 'A');
            return true;
        }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && !int.TryParse(name, out _);
    }
}
