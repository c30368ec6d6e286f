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

    /// <summary>Raised after a change with the settings before and after it.</summary>
    public event Action<GameSettings, GameSettings>? Changed;

    /// <summary>The settings of <paramref name="world"/>'s run, or the defaults when it has none.</summary>
    public static GameSettings Of(World world) => world.Services.Get<SettingsService>()?.Current ?? GameSettings.Default;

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
