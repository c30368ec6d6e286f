namespace Curbcut.Game.Ui;

/// <summary>
/// The interface texts by name; <c>content/text.en.json</c> holds one entry under "ui" for each. Those with a
/// placeholder say what fills it.
/// </summary>
public enum TextKey
{
    // ---------------------------------------------------------------- game-wide
    GameTitle,
    Tagline,
    On,
    Off,
    Done,
    Back,
    Percent,
    /// <summary>{0}: a whole percentage.</summary>
    PercentValue,
    /// <summary>{0}: metres, whole.</summary>
    Metres,
    BackHint,
    /// <summary>{0}: the keys that go back, {1}: the gamepad's.</summary>
    BackHintBound,

    // ---------------------------------------------------------------- level: heads-up bar and introduction
    LevelCaption,
    DriveHint,
    /// <summary>{0}: keys that drive, {1}: the gamepad's.</summary>
    DriveHintBound,
    LoadingStatus,
    LoadingTip,
    ObjectiveCaption,
    ObjectiveOk,
    RelaxedMarker,

    // ---------------------------------------------------------------- level: panels
    HelpTitle,
    HelpDrive,
    /// <summary>{0}: the keys that drive.</summary>
    HelpDriveBound,
    HelpGates,
    HelpCurbs,
    HelpDanger,
    HelpOk,
    PausedTitle,
    PausedMessage,
    Resume,
    Settings,
    Restart,
    Home,
    TryAgain,
    GameOverTitle,
    GameOverMessage,
    HitByCarTitle,
    HitByCarMessage,
    TippedAtCurbTitle,
    TippedAtCurbMessage,
    FellTitle,
    FellMessage,
    TimesUpTitle,
    TimesUpMessage,
    /// <summary>{0}: metres along the route to the finish, every gate passed.</summary>
    TimesUpOnlyFinish,
    /// <summary>{0}: metres along the route to the finish, one gate still to pass.</summary>
    TimesUpOneGate,
    /// <summary>{0}: gates still to pass, {1}: metres along the route to the finish.</summary>
    TimesUpGates,
    TimeLeftCaption,
    CurbHint,
    CompleteTitle,
    CashEarned,
    CashPlus,
    NextLevel,
    MainMenu,
    /// <summary>{0}: the run's time.</summary>
    RunTime,
    /// <summary>{0}: the best time.</summary>
    BestTime,
    /// <summary>{0}: the best time made with the relaxed timer.</summary>
    BestTimeRelaxed,
    NewBest,
    /// <summary>{0}: seconds behind the ghost, in tenths.</summary>
    GhostBehind,
    /// <summary>{0}: seconds ahead of the ghost, in tenths.</summary>
    GhostAhead,
    /// <summary>{0}: level with the ghost ("0.0").</summary>
    GhostLevel,

    // ---------------------------------------------------------------- level: cues and captions
    /// <summary>{0}: the gate's number.</summary>
    CueGate,
    CueFinish,
    CueDanger,
    CaptionCheckpoint,
    CaptionSuccess,
    CaptionFailure,
    CaptionDanger,
    CaptionBump,
    CaptionCrash,
    CaptionFall,

    // ---------------------------------------------------------------- menus
    MenuPlay,
    MenuQuit,
    MenuSound,
    MenuSoundOff,
    MenuRateUs,
    MenuMoreGames,
    MenuPrivacy,
    BrowserNotOpened,
    Loading,
    RateTitle,
    RateMessage,
    RateSubmit,
    RateNotNow,
    RateThanksTitle,
    RateThanksMessage,
    QuitTitle,
    QuitMessage,
    QuitNo,
    QuitYes,
    LevelsTitle,
    LevelsHint,
    LevelsStart,
    LevelLocked,
    LevelsHelpTitle,
    LevelsHelpArrows,
    LevelsHelpUnlock,
    LevelsHelpPay,
    ShopTitle,
    ShopSelect,
    ShopUnlocked,
    ShopNoCash,
    ShopNoVideo,
    ShopBuy,
    ShopHelpTitle,
    ShopHelpArrows,
    ShopHelpPay,
    ShopHelpUnlock,
    ShopHelpVideo,
    Help,
    ShopManualName,
    ShopManualDetail,
    ShopPowerName,
    ShopPowerDetail,
    /// <summary>{0}: an amount of cash.</summary>
    CashGain,

    // ---------------------------------------------------------------- review card
    ReviewTitle,
    ReviewLine,
    ReviewRate,
    ReviewLater,

    // ---------------------------------------------------------------- advertising
    NetworkAdMob,
    NetworkAudience,
    NetworkUnity,
    NetworkAppLovin,
    NetworkChartboost,
    AdBadge,
    AdLine,
    AdSub,
    AdKindRewarded,
    AdKindInterstitial,
    AdHeadlineRewarded,
    AdHeadline,
    AdRewardEarned,
    AdSkip,
    AdClose,
    ConsentTitle,
    ConsentBody,
    ConsentAgree,
    ConsentDecline,
    ConsentPolicy,
    AdTestTitle,
    AdTestInterstitials,
    AdTestRewarded,
    AdTestBanners,
    AdTestPrevious,
    AdTestNext,
    AdTestNetworks,
    /// <summary>{0}: the network.</summary>
    AdBannerLine,
    /// <summary>{0}: whole seconds.</summary>
    AdRewardIn,
    /// <summary>{0}: whole seconds.</summary>
    AdCloseIn,
    AdTestAdMobChain,
    AdTestShowBanner,
    AdTestHideBanner,
    /// <summary>{0}: the network.</summary>
    AdNetworkOn,
    /// <summary>{0}: the network.</summary>
    AdNetworkOff,

    // ---------------------------------------------------------------- settings screen
    SettingsTitle,
    TabAudio,
    TabDisplay,
    TabGame,
    TabControls,
    TabAccessibility,
    MusicVolume,
    EffectsVolume,
    SoundButtonNote,
    Fullscreen,
    Vsync,
    FrameRateCap,
    /// <summary>{0}: frames per second.</summary>
    FrameRateValue,
    FrameRateUnlimited,
    InterfaceScale,
    ShowFrameRate,
    PauseOnFocusLoss,
    PauseOnFocusLossNote,
    WayfindingArrow,
    WayfindingArrowNote,
    RouteLine,
    RouteLineNote,
    RouteLineFirstLevels,
    RouteLineAlways,
    RouteLineOff,
    ShowGhost,
    ShowGhostNote,
    CameraView,
    CameraBehind,
    CameraLow,
    CameraSide,
    DeadZone,
    SteeringSensitivity,
    ChangeBindings,
    ResetControls,
    RelaxedTimer,
    RelaxedTimerNote,
    HoldFreeDriving,
    HoldFreeDrivingNote,
    HighVisibility,
    HighVisibilityNote,
    Captions,
    CaptionsNote,
    ReducedMotion,
    ReducedMotionNote,

    // ---------------------------------------------------------------- rebinding screen
    BindingsTitle,
    BindingsAction,
    BindingsKeyboard,
    BindingsGamepad,
    BindingsHint,
    BindingEmpty,
    PressKey,
    PressButton,
    /// <summary>{0}: the input, {1} and {2}: the two actions.</summary>
    BindingConflict,
    /// <summary>{0}: how many more conflicts.</summary>
    BindingMoreConflicts,
    NoConflicts,
    ResetDefaults,
    ActionThrottle,
    ActionReverse,
    ActionSteerLeft,
    ActionSteerRight,
    ActionBack,
    ActionCamera,
    ActionConfirm,

    // ---------------------------------------------------------------- window
    WindowTitle,
    /// <summary>{0}: frames per second, {1}: median frame time in ms, {2}: the worst.</summary>
    FrameStatsLine,
    /// <summary>{0}: draw calls, {1}: objects.</summary>
    FrameStatsDetail,
}
