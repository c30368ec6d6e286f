using Curbcut.Engine.Core;
using Curbcut.Engine.Input;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Controls;

/// <summary>
/// The game's side of the input: its actions' keys and pad inputs handed to the world's router, the drive assist
/// (steering sensitivity, hold-free driving) and the rebinding capture, all set from the player's settings.
/// Installed with the scenes, so every world that plays the game (the executable headless or in a window, the
/// tests, the bench) routes its devices the game's way; the shipped layout until <see cref="Apply"/> says otherwise.
/// </summary>
public sealed class GameControls
{
    /// <summary>Which of the game's actions the engine's router drives, goes back and confirms with.</summary>
    public static InputRoles Roles { get; } = new(
        (int)ControlAction.Throttle, (int)ControlAction.Reverse, (int)ControlAction.SteerLeft,
        (int)ControlAction.SteerRight, (int)ControlAction.Back, (int)ControlAction.Confirm);

    private static readonly Dictionary<string, Key[]> s_keys = BuildKeyTable();
    private static readonly Dictionary<Key, string> s_names = BuildNameTable();

    private readonly World _world;
    private ControlBindings _applied;

    private GameControls(World world)
    {
        _world = world;
        _applied = ControlBindings.Default;
        world.Router.Bindings = BindingsOf(_applied);
        world.Router.Assist = Drive;
        world.Services.Add(this);
        world.Services.Add<IBindingCapture>(new RebindingCapture(world.Router.Capture));
    }

    /// <summary>Steering sensitivity and hold-free driving over the keys and pads.</summary>
    public DriveAssist Drive { get; } = new();

    /// <summary>The game's controls of <paramref name="world"/>, installed there the first time.</summary>
    public static GameControls Install(World world) => world.Services.Get<GameControls>() ?? new GameControls(world);

    /// <summary>Takes the player's bindings, dead zone, steering sensitivity and hold-free driving, from the next frame on.</summary>
    public void Apply(GameSettings settings)
    {
        if (!settings.Controls.Equals(_applied))
        {
            _applied = settings.Controls;
            _world.Router.Bindings = BindingsOf(settings.Controls);
        }
        _world.Router.DeadZone = settings.DeadZone;
        Drive.Sensitivity = settings.SteeringSensitivity;
        Drive.HoldFree = settings.HoldFreeDriving;
    }

    /// <summary>The player's bindings in the engine's terms, every action numbered as <see cref="ControlAction"/>.</summary>
    public static InputBindings BindingsOf(ControlBindings bindings)
    {
        var keys = new List<Key>[ControlBindings.Actions.Count];
        var pad = new List<PadInput>[ControlBindings.Actions.Count];
        foreach (ControlAction a in ControlBindings.Actions)
        {
            keys[(int)a] = new List<Key>();
            pad[(int)a] = new List<PadInput>();
            for (int s = 0; s < ControlBindings.Slots; s++)
            {
                keys[(int)a].AddRange(KeysOf(bindings.Get(a, ControlDevice.Keyboard, s)));
                if (PadInputOf(bindings.Get(a, ControlDevice.Gamepad, s)) is PadInput input)
                {
                    pad[(int)a].Add(input);
                }
            }
        }
        return new InputBindings(Roles, keys, pad);
    }

    /// <summary>The keys a binding name stands for ("Enter" is both Enter keys); none for an empty or unknown name.</summary>
    public static IReadOnlyList<Key> KeysOf(string name) => s_keys.TryGetValue(name, out Key[]? k) ? k : [];

    /// <summary>The binding name of a key, or null for a key no binding may name.</summary>
    public static string? NameOf(Key key) => s_names.TryGetValue(key, out string? n) ? n : null;

    /// <summary>The gamepad input a binding name stands for, or null for an empty or unknown name.</summary>
    public static PadInput? PadInputOf(string name) =>
        name.Length > 0 && Enum.TryParse(name, ignoreCase: false, out PadInput input) && Enum.IsDefined(input)
            && !char.IsAsciiDigit(name[0]) ? input : null;

    private static Dictionary<string, Key[]> BuildKeyTable()
    {
        var table = new Dictionary<string, Key[]>(StringComparer.Ordinal);
        foreach (string name in BindingNames.Keys)
        {
            table[name] = name switch
            {
                "Enter" => [Key.Enter, Key.KpEnter],
                // Digits by value: parsed as numbers they would name the enum's first members.
                [char c] when char.IsAsciiDigit(c) => [Key.D0 + (c - '0')],
                _ => Enum.TryParse(name, ignoreCase: false, out Key k) && Enum.IsDefined(k) && k != Key.None
                    ? [k]
                    : throw new InvalidOperationException($"The binding name '{name}' has no key."),
            };
        }
        return table;
    }

    private static Dictionary<Key, string> BuildNameTable()
    {
        var names = new Dictionary<Key, string>();
        foreach ((string name, Key[] keys) in s_keys)
        {
            foreach (Key k in keys)
            {
                names[k] = name;
            }
        }
        return names;
    }

    /// <summary>The settings screen's capture, over the engine's, in binding names.</summary>
    private sealed class RebindingCapture(InputCapture capture) : IBindingCapture
    {
        public bool Active => capture.Active;

        public void Begin(ControlAction action, ControlDevice device, Action<string?> done)
        {
            ArgumentNullException.ThrowIfNull(done);
            capture.Begin(
                device == ControlDevice.Keyboard ? InputDevice.Keyboard : InputDevice.Gamepad,
                heard => NameOfHeard(heard) is string name && BindingNames.IsBindable(action, device, name),
                heard => done(heard.Outcome switch
                {
                    CaptureOutcome.Cleared => "",
                    CaptureOutcome.Key or CaptureOutcome.Pad => NameOfHeard(heard),
                    _ => null,
                }));
        }

        public void Cancel() => capture.Cancel();

        private static string? NameOfHeard(CapturedInput heard) => heard.Outcome switch
        {
            CaptureOutcome.Key => NameOf(heard.Key),
            CaptureOutcome.Pad => heard.Pad.ToString(),
            _ => null,
        };
    }
}
