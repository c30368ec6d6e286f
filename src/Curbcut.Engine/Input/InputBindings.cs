namespace Curbcut.Engine.Input;

/// <summary>
/// Which actions of an <see cref="InputBindings"/> table the <see cref="InputRouter"/> gives a meaning of its own:
/// the four drive directions, back and confirm. The numbers are the game's.
/// </summary>
public readonly record struct InputRoles(int Throttle, int Reverse, int SteerLeft, int SteerRight, int Back, int Confirm);

/// <summary>
/// The keys and gamepad inputs that trigger each action. Actions are numbers from 0 to
/// <see cref="ActionCount"/> − 1 that the game gives them; <see cref="Roles"/> says which of them drive, go back
/// and confirm, and the game reads the rest with <see cref="InputState.ActionDown"/>. Immutable.
/// </summary>
public sealed class InputBindings
{
    /// <summary>A push past this counts as a press of a stick direction or a trigger.</summary>
    public const float PressThreshold = 0.5f;

    private readonly Key[][] _keys;
    private readonly PadInput[][] _pad;

    /// <param name="roles">The actions the router drives, goes back and confirms with.</param>
    /// <param name="keys">Per action, the keys that trigger it.</param>
    /// <param name="pad">Per action, the gamepad inputs that trigger it; as many actions as <paramref name="keys"/>.</param>
    public InputBindings(InputRoles roles, IReadOnlyList<IReadOnlyList<Key>> keys, IReadOnlyList<IReadOnlyList<PadInput>> pad)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(pad);
        if (keys.Count != pad.Count)
        {
            throw new ArgumentException("Every action needs its keys and its gamepad inputs.", nameof(pad));
        }
        foreach (int role in new[] { roles.Throttle, roles.Reverse, roles.SteerLeft, roles.SteerRight, roles.Back, roles.Confirm })
        {
            if ((uint)role >= (uint)keys.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(roles), role, $"The table has {keys.Count} actions.");
            }
        }
        Roles = roles;
        _keys = keys.Select(k => k.Where(key => key != Key.None).Distinct().ToArray()).ToArray();
        _pad = pad.Select(p => p.Distinct().ToArray()).ToArray();
    }

    /// <summary>
    /// The layout a world starts with, in the roles' order: WASD and the arrows drive, Escape goes back, Enter
    /// (either) and Space confirm; on a gamepad the left stick and the d-pad drive, B and Back go back and A confirms.
    /// </summary>
    public static InputBindings Default { get; } = new(
        new InputRoles(Throttle: 0, Reverse: 1, SteerLeft: 2, SteerRight: 3, Back: 4, Confirm: 5),
        [[Key.W, Key.Up], [Key.S, Key.Down], [Key.A, Key.Left], [Key.D, Key.Right], [Key.Escape], [Key.Enter, Key.KpEnter, Key.Space]],
        [
            [PadInput.LeftStickUp, PadInput.DpadUp], [PadInput.LeftStickDown, PadInput.DpadDown],
            [PadInput.LeftStickLeft, PadInput.DpadLeft], [PadInput.LeftStickRight, PadInput.DpadRight],
            [PadInput.B, PadInput.Back], [PadInput.A],
        ]);

    public InputRoles Roles { get; }

    /// <summary>Number of actions in the table.</summary>
    public int ActionCount => _keys.Length;

    /// <summary>The keys that trigger <paramref name="action"/>.</summary>
    public IReadOnlyList<Key> Keys(int action) => _keys[action];

    /// <summary>The gamepad inputs that trigger <paramref name="action"/>.</summary>
    public IReadOnlyList<PadInput> Pad(int action) => _pad[action];

    internal Key[] KeysOf(int action) => _keys[action];

    internal PadInput[] PadOf(int action) => _pad[action];

    /// <summary>True for the sticks' directions, which give a graded value; the rest are buttons.</summary>
    public static bool IsStick(PadInput input) => input >= PadInput.LeftStickUp;
}
