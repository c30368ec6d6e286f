using Curbcut.Engine.Core;

namespace Curbcut.Game.Settings;

/// <summary>
/// The settings in force for a run, registered in the world's services. Every change is written to the file
/// before <see cref="Changed"/> is raised, so what a listener sees is already stored. A world without the
/// service (most tests, tools) runs on <see cref="GameSettings.Default"/>. Main thread only.
/// </summary>
public sealed class SettingsService
{
    private readonly SettingsFile? _file;

    /// <summary>Settings kept in <paramref name="file"/>, read from it now; null keeps them in memory only.</summary>
    public SettingsService(SettingsFile? file)
    {
        _file = file;
        Current = file?.Load() ?? GameSettings.Default;
    }

    /// <summary>Settings held in memory, starting from <paramref name="initial"/> (tests).</summary>
    public SettingsService(GameSettings initial)
    {
        Current = initial;
    }

    public GameSettings Current { get; private set; }

    /// <summary>
    /// The interface scale the screens are drawn at: the stored one, unless <see cref="HoldInterfaceScale"/>
    /// keeps the one they had.
    /// </summary>
    public float ShownInterfaceScale => _heldScale ?? Current.InterfaceScale;

    /// <summary>Raised when <see cref="ShownInterfaceScale"/> may have changed without a change of settings.</summary>
    public event Action? ShownInterfaceScaleChanged;

    private float? _heldScale;

    /// <summary>Raised after a change with the settings before and after it.</summary>
    public event Action<GameSettings, GameSettings>? Changed;

    /// <summary>The settings of <paramref name="world"/>'s run, or the defaults when it has none.</summary>
    public static GameSettings Of(World world) => world.Services.Get<SettingsService>()?.Current ?? GameSettings.Default;

    /// <summary>
    /// Keeps the screens at the scale they are drawn at now, while the new scales chosen are stored as usual;
    /// see <see cref="ReleaseInterfaceScale"/>.
    /// </summary>
    public void HoldInterfaceScale() => _heldScale ??= Current.InterfaceScale;

    /// <summary>Draws the screens at the stored interface scale again.</summary>
    public void ReleaseInterfaceScale()
    {
        if (_heldScale is null)
        {
            return;
        }
        _heldScale = null;
        ShownInterfaceScaleChanged?.Invoke();
    }

    /// <summary>Applies <paramref name="change"/>; when the result differs, stores it and tells the listeners.</summary>
    public void Update(Func<GameSettings, GameSettings> change)
    {
        GameSettings before = Current;
        GameSettings after = change(before);
        if (after == before)
        {
            return;
        }
        Current = after;
        _file?.Save(after);
        Changed?.Invoke(before, after);
    }
}
