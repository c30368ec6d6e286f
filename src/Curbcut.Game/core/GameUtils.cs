namespace Curbcut.Game.Core;

/// <summary>Game-wide constants.</summary>
public static class GameUtils
{
    /// <summary>Cash balance a new player starts with.</summary>
    public const int DEFAULT_CASH = 100;

    /// <summary>Number of levels; bounds unlocking and the next-level button.</summary>
    public const int TOTAL_LEVELS = 10;

    /// <summary>
    /// <paramref name="cash"/> plus <paramref name="earned"/>, held at <see cref="int.MaxValue"/>: cash is a
    /// 32-bit integer, and a balance that wrapped round to a negative number would lock the player out of the shop.
    /// </summary>
    public static int AddCash(int cash, int earned) => (int)Math.Clamp((long)cash + earned, int.MinValue, int.MaxValue);
}

/// <summary>
/// The keys the game keeps in the preference store. Every value is a 32-bit integer, read where it is
/// needed and written the moment it changes; an absent key reads as 0.
/// </summary>
public static class StoredKeys
{
    /// <summary>0 until the first-time help screen of a level has been shown, then 1.</summary>
    public const string PlayingFirstTime = "PlayingFirstTime";

    /// <summary>Highest unlocked level number, 1 to <see cref="GameUtils.TOTAL_LEVELS"/>.</summary>
    public const string LevelsUnlocked = "LevelsUnlocked";

    /// <summary>The player's cash balance.</summary>
    public const string TotalCash = "TotalCash";

    /// <summary>Marker: the per-wheelchair lock keys have been written.</summary>
    public const string PlayersLock = "PlayersLock";

    /// <summary>1 while sound (music and effects) is on, 0 while it is off.</summary>
    public const string Music = "Music";

    /// <summary>Rating prompt state: −1 once rated, otherwise a counter of play presses from 1.</summary>
    public const string RateUs = "RateUs";

    /// <summary>Advertising consent: −1 not asked yet, 1 agreed, 0 declined.</summary>
    public const string GDPRPolicy = "GDPRPolicy";

    /// <summary>Number of wheelchairs that get a lock key on the first run.</summary>
    public const int FirstRunWheelchairs = 4;

    /// <summary>Lock key of one wheelchair: 1 unlocked, 0 or absent locked.</summary>
    public static string PlayerLock(int index) =>
        "PlayerLock" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
