namespace Curbcut.Game.Settings;

/// <summary>Which of the chair's camera targets the follow camera starts on.</summary>
public enum CameraView
{
    /// <summary>Behind and above the rider (the first target).</summary>
    Behind = 0,

    /// <summary>Low and further back.</summary>
    Low = 1,

    /// <summary>From the side.</summary>
    Side = 2,
}

/// <summary>In which levels the route's next leg is drawn on the ground.</summary>
public enum RouteLine
{
    /// <summary>In the first levels (see <see cref="GameSettings.RouteLineLevels"/>), while the player learns the city.</summary>
    FirstLevels = 0,

    /// <summary>In every level.</summary>
    Always = 1,

    /// <summary>In none.</summary>
    Off = 2,
}

/// <summary>Where the window last stood and how large it was, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// The player's desktop settings. Every default leaves the game exactly as designed; each option changes
/// presentation, pacing help or input, never the rules of play. Immutable: changes go through
/// <see cref="SettingsService.Update"/>.
/// </summary>
public sealed record GameSettings
{
    /// <summary>The settings of a first start.</summary>
    public static GameSettings Default { get; } = new();

    /// <summary>The frame-rate caps offered; 0 is unlimited.</summary>
    public static IReadOnlyList<int> FrameRateCaps { get; } = [60, 120, 144, 0];

    /// <summary>The interface scales offered, as factors of the designed size.</summary>
    public static IReadOnlyList<float> InterfaceScales { get; } = [0.9f, 1f, 1.1f, 1.2f];

    /// <summary>The render scales offered: the share of the window's pixels the 3D picture is drawn at, in percent.</summary>
    public static IReadOnlyList<int> RenderScales { get; } = [50, 60, 70, 80, 90, 100];

    /// <summary>How far the relaxed timer stretches each level's limit.</summary>
    public const float RelaxedFactor = 1.5f;

    public const float VolumeStep = 0.1f;

    public const float MinDeadZone = 0.05f;

    public const float MaxDeadZone = 0.5f;

    public const float DeadZoneStep = 0.05f;

    public const float MinSensitivity = 0.5f;

    public const float MaxSensitivity = 2f;

    public const float SensitivityStep = 0.25f;

    /// <summary>The levels that <see cref="RouteLine.FirstLevels"/> draws the route line in: 1 to this.</summary>
    public const int RouteLineLevels = 3;

    // ---------------------------------------------------------------- audio

    /// <summary>Music loudness, 0 to 1, over whatever the game sets the loop to.</summary>
    public float MusicVolume { get; init; } = 1f;

    /// <summary>Effects loudness, 0 to 1: clicks, the four game sounds and the rolling chair.</summary>
    public float EffectsVolume { get; init; } = 1f;

    // ---------------------------------------------------------------- display

    public bool Fullscreen { get; init; }

    public bool Vsync { get; init; } = true;

    /// <summary>One of <see cref="FrameRateCaps"/>; 0 is unlimited.</summary>
    public int FrameRateCap { get; init; } = 60;

    /// <summary>One of <see cref="InterfaceScales"/>.</summary>
    public float InterfaceScale { get; init; } = 1f;

    /// <summary>One of <see cref="RenderScales"/>: the 3D picture at this share of the window's pixels, the interface always at all of them.</summary>
    public int RenderScale { get; init; } = 100;

    public bool ShowFrameRate { get; init; }

    /// <summary>The window was maximised when last seen, and reopens so; <see cref="Window"/> keeps its size when restored.</summary>
    public bool Maximized { get; init; }

    // ---------------------------------------------------------------- game

    /// <summary>The world is suspended while the window has no focus; back in a level, the pause panel opens.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>An arrow at the top of the screen points at the next gate or the finish, with its distance.</summary>
    public bool WayfindingArrow { get; init; } = true;

    public CameraView CameraView { get; init; } = CameraView.Behind;

    /// <summary>A line on the ground along the route from the chair to the next gate.</summary>
    public RouteLine RouteLine { get; init; } = RouteLine.FirstLevels;
    /// <summary>The ghost of the level's best run drives beside the chair, with the time against it at each gate.</summary>
    public bool ShowGhost { get; init; } = true;

    // ---------------------------------------------------------------- controls

    public ControlBindings Controls { get; init; } = ControlBindings.Default;

    /// <summary>Stick deflection below this counts as rest.</summary>
    public float DeadZone { get; init; } = 0.2f;

    /// <summary>Multiplies keyboard and gamepad steering (the result is held within full lock).</summary>
    public float SteeringSensitivity { get; init; } = 1f;

    // ---------------------------------------------------------------- accessibility

    /// <summary>Each level's limit × <see cref="RelaxedFactor"/>; best times made with it are kept apart.</summary>
    public bool RelaxedTimer { get; init; }

    /// <summary>One press of throttle or reverse keeps the chair rolling; another press stops it.</summary>
    public bool HoldFreeDriving { get; init; }

    /// <summary>Gates, the finish and lit danger patches carry shapes, patterns and words, not colour alone.</summary>
    public bool HighVisibility { get; init; }

    /// <summary>A short word on screen for the game's sounds and while a danger patch is lit.</summary>
    public bool Captions { get; init; }

    /// <summary>Looping decorations stand still, blinking included.</summary>
    public bool ReducedMotion { get; init; }

    // ---------------------------------------------------------------- window

    /// <summary>The window's last placement, or null before the first run with a window.</summary>
    public WindowPlacement? Window { get; init; }

    /// <summary>True when the route line is drawn in <paramref name="level"/>.</summary>
    public bool ShowsRouteLine(int level) =>
        RouteLine == RouteLine.Always || (RouteLine == RouteLine.FirstLevels && level <= RouteLineLevels);

    /// <summary>The limit a level of <paramref name="levelTime"/> seconds runs with under these settings.</summary>
    public float TimeLimit(float levelTime) => RelaxedTimer ? levelTime * RelaxedFactor : levelTime;
}
