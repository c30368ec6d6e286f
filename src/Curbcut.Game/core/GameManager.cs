using Curbcut.Engine.Core;

namespace Curbcut.Game.Core;

/// <summary>
/// The state of one run carried from scene to scene: the chosen level and wheelchair and the flags that
/// tell whether the level being played has ended. Lives on an object that survives scene loads; reach it
/// through <see cref="instance"/>. It also owns the game-wide debug log.
/// </summary>
public sealed class GameManager : Component
{
    private const string LogPrefix = "GameManager >> ";

    /// <summary>Turns <see cref="LogDebug"/> on.</summary>
    public bool ShowDebugLogs;

    public bool isGamePaused;

    /// <summary>The current level reached its finish.</summary>
    public bool isLevelCompleted;

    /// <summary>The current level was lost (traffic hit, fall, game over, time up).</summary>
    public bool isLevelFailed;

    /// <summary>The current level has ended one way or the other; only the first outcome takes effect.</summary>
    public bool isGamePlayFinished;

    public bool canShowAd;

    /// <summary>
    /// The 1-based level number to play. A new run starts on level 1, the only one a new player has unlocked,
    /// so pressing start without tapping a level plays a level the player may play.
    /// </summary>
    public int currentSelectedLevel = 1;

    /// <summary>0-based index of the chosen wheelchair.</summary>
    public int currentSelectedPlayer;

    /// <summary>Game-over panels shown in this run.</summary>
    public int failAdCounter;

    private static GameManager? _instance;

    /// <summary>
    /// The registered session state. Until one has registered itself, the loaded scenes are searched and the
    /// component found is registered and kept across scene loads.
    /// </summary>
    public static GameManager instance => SingleInstance.FindOrRegister(ref _instance);

    /// <summary>Writes "GameManager >> " and the message while <see cref="ShowDebugLogs"/> is set.</summary>
    public void LogDebug(string message)
    {
        if (ShowDebugLogs)
        {
            Log.Info(LogPrefix + message);
        }
    }

    /// <summary>Writes "GameManager >> " and the message as an error while <see cref="ShowDebugLogs"/> is set.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    private void LogErrorDebug(string message)
    {
        if (ShowDebugLogs)
        {
            Log.Error(LogPrefix + message);
        }
    }

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            // A later scene brought its own copy: the first one keeps the run's state.
            World.DestroyNow(GameObject);
        }
    }

    protected override void OnEnabled() => Log.Info("GameManager enabled");

    protected override void OnDisabled() => Log.Info("GameManager disabled");

    protected override void OnFirstFrame()
    {
        currentSelectedLevel = 1;
        currentSelectedPlayer = 0;
        failAdCounter = 0;
        canShowAd = false;
        isGamePaused = false;
        isLevelCompleted = false;
        isLevelFailed = false;
        isGamePlayFinished = false;
        SetPlayerPreferences();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Runs the first-run defaults again.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    private void SetData() => SetPlayerPreferences();

    /// <summary>Writes a first-run default for every progress key that is absent; each key on its own.</summary>
    private void SetPlayerPreferences()
    {
        Engine.Storage.PreferenceStore prefs = World.Prefs;
        if (!prefs.HasKey(StoredKeys.PlayingFirstTime))
        {
            prefs.SetInt(StoredKeys.PlayingFirstTime, 0);
        }
        if (!prefs.HasKey(StoredKeys.LevelsUnlocked))
        {
            prefs.SetInt(StoredKeys.LevelsUnlocked, 1);
        }
        if (!prefs.HasKey(StoredKeys.TotalCash))
        {
            prefs.SetInt(StoredKeys.TotalCash, GameUtils.DEFAULT_CASH);
        }
        // The marker alone guards the wheelchair locks: a store that has it never gets them rewritten.
        if (!prefs.HasKey(StoredKeys.PlayersLock))
        {
            for (int i = 0; i < StoredKeys.FirstRunWheelchairs; i++)
            {
                int value = i == 0 ? 1 : 0;
                prefs.SetInt(StoredKeys.PlayerLock(i), value);
                LogDebug(FormattableString.Invariant($"PlayersLock Unlocked is: {i}{value}"));
            }
            prefs.SetInt(StoredKeys.PlayersLock, 1);
        }
        if (!prefs.HasKey(StoredKeys.Music))
        {
            prefs.SetInt(StoredKeys.Music, 1);
        }
        if (!prefs.HasKey(StoredKeys.RateUs))
        {
            prefs.SetInt(StoredKeys.RateUs, 1);
        }
    }
}
