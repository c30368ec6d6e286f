/*
 * Maps every settings option to its kind, label, note, display text and next value, so that a
 * screen can build, draw and change its rows from an option alone. Callers pass in a GameSettings
 * and get a changed copy back; nothing is kept between calls. KindOf decides which controls a row
 * gets, IsOn and Fraction feed those controls, and ValueText writes the value beside them. Toggle
 * and Step each hand the options they have no arm for to the other, so each defined option needs
 * an arm in one of the two.
 */
using System.Globalization;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Menus;

/// <summary>The options the settings screen lists; the screen's buttons pass these as their argument.</summary>
public enum SettingOption
{
    /// <summary>
    /// Values count up from 0 in the order written, and that number is what a button or script
    /// passes, so moving or removing a member changes the meaning of those after it.
    /// </summary>
    MusicVolume,
    EffectsVolume,
    Fullscreen,
    Vsync,
    /// <summary>
    /// A stored cap of 0 is the unlimited entry: ValueText writes a word for it instead of a number
    /// of frames.
    /// </summary>
    FrameRateCap,
    /// <summary>
    /// Held as a fraction (1 reads as 100%), unlike RenderScale.
    /// </summary>
    InterfaceScale,
    ShowFrameRate,
    PauseOnFocusLoss,
    WayfindingArrow,
    /// <summary>
    /// Steps through the enum's members in ascending order of value, as Enum.GetValues returns
    /// them, so adding a view needs a name in ValueText but no change to Step.
    /// </summary>
    CameraView,
    /// <summary>
    /// The bar shows the place between the smallest and largest dead zone while the text shows the
    /// value itself, so an empty bar reads as the minimum's percentage.
    /// </summary>
    DeadZone,
    SteeringSensitivity,
    RelaxedTimer,
    HoldFreeDriving,
    HighVisibility,
    Captions,
    /// <summary>
    /// LabelOf gives this name to whatever it has no arm for, so a new option without a label arm
    /// would show up as this one.
    /// </summary>
    ReducedMotion,

    // Later additions go last: scripts name the options by number.
    RouteLine,
    ShowGhost,
    /// <summary>
    /// Held in whole percent, so ValueText divides by 100 before Percent multiplies again: 75
    /// becomes 0.75 and reads as 75.
    /// </summary>
    RenderScale,
}

/// <summary>How an option is changed on the screen.</summary>
public enum OptionKind
{
    /// <summary>On or off.</summary>
    Toggle,

    /// <summary>A number moved in steps between two ends.</summary>
    Slider,

    /// <summary>One of a short list, stepped through and wrapping round.</summary>
    Choice,
}

/// <summary>What each option is, how a step changes it and how its value reads. Pure: no world, no screen.</summary>
public static class SettingOptions
{
    /// <summary>
    /// Anything not listed counts as a toggle, so a new slider or choice has to be named here as
    /// well as in Step; left out, its row would be built with an on/off pill.
    /// </summary>
    public static OptionKind KindOf(SettingOption o) => o switch
    {
        SettingOption.MusicVolume or SettingOption.EffectsVolume or SettingOption.DeadZone
            or SettingOption.SteeringSensitivity => OptionKind.Slider,
        SettingOption.FrameRateCap or SettingOption.InterfaceScale or SettingOption.RenderScale or SettingOption.CameraView
            or SettingOption.RouteLine => OptionKind.Choice,
        _ => OptionKind.Toggle,
    };

    /// <summary>The option's name on the screen.</summary>
    public static TextKey LabelOf(SettingOption o) => o switch
    {
        SettingOption.MusicVolume => TextKey.MusicVolume,
        SettingOption.EffectsVolume => TextKey.EffectsVolume,
        SettingOption.Fullscreen => TextKey.Fullscreen,
        SettingOption.Vsync => TextKey.Vsync,
        SettingOption.FrameRateCap => TextKey.FrameRateCap,
        SettingOption.InterfaceScale => TextKey.InterfaceScale,
        SettingOption.RenderScale => TextKey.RenderScale,
        SettingOption.ShowFrameRate => TextKey.ShowFrameRate,
        SettingOption.PauseOnFocusLoss => TextKey.PauseOnFocusLoss,
        SettingOption.WayfindingArrow => TextKey.WayfindingArrow,
        SettingOption.CameraView => TextKey.CameraView,
        SettingOption.RouteLine => TextKey.RouteLine,
        SettingOption.DeadZone => TextKey.DeadZone,
        SettingOption.SteeringSensitivity => TextKey.SteeringSensitivity,
        SettingOption.RelaxedTimer => TextKey.RelaxedTimer,
        SettingOption.HoldFreeDriving => TextKey.HoldFreeDriving,
        SettingOption.HighVisibility => TextKey.HighVisibility,
        SettingOption.Captions => TextKey.Captions,
        SettingOption.ShowGhost => TextKey.ShowGhost,
        _ => TextKey.ReducedMotion,
    };

    /// <summary>A line under the option's name, or null.</summary>
    public static TextKey? NoteOf(SettingOption o) => o switch
    {
        SettingOption.RenderScale => TextKey.RenderScaleNote,
        SettingOption.PauseOnFocusLoss => TextKey.PauseOnFocusLossNote,
        SettingOption.WayfindingArrow => TextKey.WayfindingArrowNote,
        SettingOption.RouteLine => TextKey.RouteLineNote,
        SettingOption.ShowGhost => TextKey.ShowGhostNote,
        SettingOption.RelaxedTimer => TextKey.RelaxedTimerNote,
        SettingOption.HoldFreeDriving => TextKey.HoldFreeDrivingNote,
        SettingOption.HighVisibility => TextKey.HighVisibilityNote,
        SettingOption.Captions => TextKey.CaptionsNote,
        SettingOption.ReducedMotion => TextKey.ReducedMotionNote,
        _ => null,
    };

    /// <summary>The current state of a toggle.</summary>
    public static bool IsOn(GameSettings s, SettingOption o) => o switch
    {
        SettingOption.Fullscreen => s.Fullscreen,
        SettingOption.Vsync => s.Vsync,
        SettingOption.ShowFrameRate => s.ShowFrameRate,
        SettingOption.PauseOnFocusLoss => s.PauseOnFocusLoss,
        SettingOption.WayfindingArrow => s.WayfindingArrow,
        SettingOption.ShowGhost => s.ShowGhost,
        SettingOption.RelaxedTimer => s.RelaxedTimer,
        SettingOption.HoldFreeDriving => s.HoldFreeDriving,
        SettingOption.HighVisibility => s.HighVisibility,
        SettingOption.Captions => s.Captions,
        SettingOption.ReducedMotion => s.ReducedMotion,
        _ => false,
    };

    /// <summary>A slider's position from 0 to 1 (what its bar shows).</summary>
    public static float Fraction(GameSettings s, SettingOption o) => o switch
    {
        SettingOption.MusicVolume => s.MusicVolume,
        SettingOption.EffectsVolume => s.EffectsVolume,
        SettingOption.DeadZone => (s.DeadZone - GameSettings.MinDeadZone) / (GameSettings.MaxDeadZone - GameSettings.MinDeadZone),
        SettingOption.SteeringSensitivity =>
            (s.SteeringSensitivity - GameSettings.MinSensitivity) / (GameSettings.MaxSensitivity - GameSettings.MinSensitivity),
        _ => 0f,
    };

    /// <summary>The value as the screen writes it ("70%", "144 fps", "Side", "ON").</summary>
    public static string ValueText(GameSettings s, SettingOption o) => o switch
    {
        SettingOption.MusicVolume => Percent(s.MusicVolume),
        SettingOption.EffectsVolume => Percent(s.EffectsVolume),
        SettingOption.DeadZone => Percent(s.DeadZone),
        SettingOption.SteeringSensitivity => Percent(s.SteeringSensitivity),
        SettingOption.InterfaceScale => Percent(s.InterfaceScale),
        SettingOption.RenderScale => Percent(s.RenderScale / 100f),
        SettingOption.FrameRateCap => s.FrameRateCap == 0
            ? GameText.Get(TextKey.FrameRateUnlimited)
            : GameText.Format(TextKey.FrameRateValue, s.FrameRateCap),
        SettingOption.CameraView => GameText.Get(s.CameraView switch
        {
            CameraView.Low => TextKey.CameraLow,
            CameraView.Side => TextKey.CameraSide,
            _ => TextKey.CameraBehind,
        }),
        SettingOption.RouteLine => GameText.Get(s.RouteLine switch
        {
            RouteLine.Always => TextKey.RouteLineAlways,
            RouteLine.Off => TextKey.RouteLineOff,
            _ => TextKey.RouteLineFirstLevels,
        }),
        _ => GameText.Get(IsOn(s, o) ? TextKey.On : TextKey.Off),
    };

    /// <summary>Flips a toggle; other kinds step forward.</summary>
    public static GameSettings Toggle(GameSettings s, SettingOption o) => o switch
    {
        SettingOption.Fullscreen => s with { Fullscreen = !s.Fullscreen },
        SettingOption.Vsync => s with { Vsync = !s.Vsync },
        SettingOption.ShowFrameRate => s with { ShowFrameRate = !s.ShowFrameRate },
        SettingOption.PauseOnFocusLoss => s with { PauseOnFocusLoss = !s.PauseOnFocusLoss },
        SettingOption.WayfindingArrow => s with { WayfindingArrow = !s.WayfindingArrow },
        SettingOption.ShowGhost => s with { ShowGhost = !s.ShowGhost },
        SettingOption.RelaxedTimer => s with { RelaxedTimer = !s.RelaxedTimer },
        SettingOption.HoldFreeDriving => s with { HoldFreeDriving = !s.HoldFreeDriving },
        SettingOption.HighVisibility => s with { HighVisibility = !s.HighVisibility },
        SettingOption.Captions => s with { Captions = !s.Captions },
        SettingOption.ReducedMotion => s with { ReducedMotion = !s.ReducedMotion },
        _ => Step(s, o, 1),
    };

    /// <summary>
    /// Moves a slider one step up or down (held at its ends) or a choice to the next or previous entry
    /// (wrapping round); a toggle flips whichever way it is stepped.
    /// </summary>
    public static GameSettings Step(GameSettings s, SettingOption o, int direction)
    {
        // Only the sign counts, so a direction of 5 moves one step, the same as 1, and Slide and
        // Cycle receive just −1 or 1.
        int d = Math.Sign(direction);
        // Without this return a direction of 0 would still flip a toggle, because the last arm
        // below ignores the direction, and would snap a slider to its nearest step.
        if (d == 0)
        {
            return s;
        }
        // Each arm copies the settings with one property replaced and leaves the caller's value as
        // it was. Sliders stop at their ends through Slide, choices wrap through Cycle, and the
        // rest flip.
        return o switch
        {
            SettingOption.MusicVolume => s with { MusicVolume = Slide(s.MusicVolume, d, GameSettings.VolumeStep, 0f, 1f) },
            SettingOption.EffectsVolume => s with { EffectsVolume = Slide(s.EffectsVolume, d, GameSettings.VolumeStep, 0f, 1f) },
            SettingOption.DeadZone => s with
            {
                DeadZone = Slide(s.DeadZone, d, GameSettings.DeadZoneStep, GameSettings.MinDeadZone, GameSettings.MaxDeadZone),
            },
            SettingOption.SteeringSensitivity => s with
            {
                SteeringSensitivity = Slide(s.SteeringSensitivity, d, GameSettings.SensitivityStep, GameSettings.MinSensitivity,
                    GameSettings.MaxSensitivity),
            },
            SettingOption.FrameRateCap => s with { FrameRateCap = Cycle(GameSettings.FrameRateCaps, s.FrameRateCap, d) },
            SettingOption.InterfaceScale => s with { InterfaceScale = Cycle(GameSettings.InterfaceScales, s.InterfaceScale, d) },
            SettingOption.RenderScale => s with { RenderScale = Cycle(GameSettings.RenderScales, s.RenderScale, d) },
            SettingOption.CameraView => s with { CameraView = Cycle(Enum.GetValues<CameraView>(), s.CameraView, d) },
            SettingOption.RouteLine => s with { RouteLine = Cycle(Enum.GetValues<RouteLine>(), s.RouteLine, d) },
            _ => Toggle(s, o),
        };
    }

    /// <summary>The controls back to the shipped layout, dead zone and sensitivity included.</summary>
    public static GameSettings ResetControls(GameSettings s) => s with
    {
        Controls = ControlBindings.Default,
        DeadZone = GameSettings.Default.DeadZone,
        SteeringSensitivity = GameSettings.Default.SteeringSensitivity,
    };

    /// <summary>
    /// Rounds before the cast, since a cast alone drops the fraction and a float a hair under a
    /// whole percent would read one too low. For example, 0.7 gives 70, which the percent text then
    /// wraps.
    /// </summary>
    private static string Percent(float f) =>
        GameText.Format(TextKey.PercentValue, ((int)MathF.Round(f * 100f)).ToString(CultureInfo.InvariantCulture));

    // Steps land on whole multiples of the step, so repeated presses never drift (0.1 + 0.2 ≠ 0.3).
    private static float Slide(float value, int direction, float step, float min, float max)
    {
        // Turns the value into a count of steps, then moves the count by one. With a step of 0.1,
        // 0.3 counts as 3 and goes up to 4; a value off the grid snaps first, so 0.33 also counts
        // as 3 and goes up to 0.4.
        float n = MathF.Round(value / step) + direction;
        // Rounding to three decimals trims the float error of the multiplication, so a step finer
        // than 0.001 would be lost. Clamping comes last and holds the ends: with a step of 0.1 and
        // a maximum of 1, going up from 1 gives 1.1 and then 1.
        return Math.Clamp(MathF.Round(n * step, 3), min, max);
    }

    /// <summary>
    /// Finds the current entry and returns its neighbour in the given direction. The list must hold
    /// at least one entry, because the wrap divides by its count.
    /// </summary>
    private static T Cycle<T>(IReadOnlyList<T> list, T current, int direction)
    {
        // A value missing from the list counts as the first entry, so a step forward gives the
        // second entry and a step back the last.
        int i = 0;
        for (int k = 0; k < list.Count; k++)
        {
            // Compares with the type's own equality and no tolerance, which lets one method serve
            // numbers and enums; a number that is merely close to an entry is not found.
            if (EqualityComparer<T>.Default.Equals(list[k], current))
            {
                i = k;
                break;
            }
        }
        // In C# the remainder of a negative number is negative, hence the added count and second
        // remainder. With four entries, stepping back from 0 gives −1, then 3, then 3; stepping on
        // from 3 gives 0, then 4, then 0.
        return list[((i + direction) % list.Count + list.Count) % list.Count];
    }
}
