/*
 * Tests the settings model without starting a game: bindings and their conflicts, the stepping of
 * options, the route line's reach, and the service that stores changes. Binding tests build new
 * values from ControlBindings.Default through With, which leaves Default as it was. Step tests
 * begin at GameSettings.Default and feed each result into the next SettingOptions.Step. The
 * expected texts therefore rest on the default values, so a changed default moves them.
 */
using Curbcut.Game.Menus;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Tests.Settings;

public class SettingsModelTests
{
    [Fact]
    public void TheShippedLayout_HasNoConflicts_AndEveryNameIsBindable()
    {
        ControlBindings d = ControlBindings.Default;
        Assert.Empty(d.Conflicts());
        // Walks each action, device and slot, so a newly added action or device is covered without
        // touching this test.
        foreach (ControlAction a in ControlBindings.Actions)
        {
            foreach (ControlDevice device in Enum.GetValues<ControlDevice>())
            {
                for (int s = 0; s < ControlBindings.Slots; s++)
                {
                    string name = d.Get(a, device, s);
                    // An empty name marks a slot with nothing bound. It passes before IsBindable
                    // is asked, and only real names must be bindable.
                    Assert.True(name.Length == 0 || BindingNames.IsBindable(a, device, name), $"{a} {device} {s}: {name}");
                }
            }
        }
    }

    [Fact]
    public void AKeyBoundToTwoActions_IsOneConflict_OnItsDeviceOnly()
    {
        // Default already has W on Throttle and the gamepad's Y on Camera, so filling slot 1 of
        // another action with each name makes one clash per device.
        ControlBindings b = ControlBindings.Default
            .With(ControlAction.Camera, ControlDevice.Keyboard, 1, "W")
            .With(ControlAction.Confirm, ControlDevice.Gamepad, 1, "Y");
        // The list is compared in order: the keyboard's clash comes before the gamepad's, and the
        // action order within each pair counts too.
        Assert.Equal(
        [
            new BindingConflict(ControlDevice.Keyboard, "W", ControlAction.Throttle, ControlAction.Camera),
            new BindingConflict(ControlDevice.Gamepad, "Y", ControlAction.Camera, ControlAction.Confirm),
        ], b.Conflicts());
        // The same key in both slots of one action is no conflict.
        Assert.Empty(ControlBindings.Default.With(ControlAction.Throttle, ControlDevice.Keyboard, 1, "W").Conflicts());
    }

    /// <summary>
    /// The stick name on a keyboard and W on a gamepad fail because a name belongs to one device.
    /// The lower-case w fails because names are matched by case: W itself is bindable.
    /// </summary>
    [Theory]
    [InlineData(ControlDevice.Keyboard, "F11")]
    [InlineData(ControlDevice.Keyboard, "F12")]
    [InlineData(ControlDevice.Keyboard, "LeftStickUp")]
    [InlineData(ControlDevice.Gamepad, "W")]
    [InlineData(ControlDevice.Keyboard, "w")]
    public void NamesTheDeviceCannotBind_AreRefused(ControlDevice device, string name) =>
        Assert.Throws<ArgumentException>(() => ControlBindings.Default.With(ControlAction.Camera, device, 0, name));

    /// <summary>
    /// The last column is the expected answer of IsBindable. It depends on the action as well as
    /// the name: Up is allowed for SteerLeft, while Left is refused for Confirm.
    /// </summary>
    public static TheoryData<ControlAction, ControlDevice, string, bool> FocusInputs => new()
    {
        // Tab and the shoulder buttons move between buttons driving or not: never bound.
        { ControlAction.Back, ControlDevice.Keyboard, "Tab", false },
        { ControlAction.Throttle, ControlDevice.Keyboard, "Tab", false },
        { ControlAction.Camera, ControlDevice.Gamepad, "RightBumper", false },
        { ControlAction.SteerLeft, ControlDevice.Gamepad, "LeftBumper", false },
        // The arrows, the d-pad and the left stick move the focus only outside driving: the drive actions may have them.
        { ControlAction.Confirm, ControlDevice.Keyboard, "Left", false },
        { ControlAction.Back, ControlDevice.Gamepad, "DpadDown", false },
        { ControlAction.Camera, ControlDevice.Gamepad, "LeftStickUp", false },
        { ControlAction.SteerLeft, ControlDevice.Keyboard, "Up", true },
        { ControlAction.Reverse, ControlDevice.Gamepad, "DpadLeft", true },
        { ControlAction.Camera, ControlDevice.Gamepad, "RightStickUp", true },
        { ControlAction.Back, ControlDevice.Keyboard, "LeftShift", true },
    };

    [Theory]
    [MemberData(nameof(FocusInputs))]
    public void InputsThatMoveBetweenButtons_AreRefused_WhereTheyWouldDoBoth(ControlAction action, ControlDevice device, string name, bool bindable)
    {
        Assert.Equal(bindable, BindingNames.IsBindable(action, device, name));
        // With must refuse what IsBindable refuses, or a caller that skips the question could
        // store a name the rule forbids.
        if (!bindable)
        {
            Assert.Throws<ArgumentException>(() => ControlBindings.Default.With(action, device, 0, name));
        }
    }

    /// <summary>
    /// The two sides are built separately, so this passes only if equality looks at the contents.
    /// Whole GameSettings values, which hold bindings, are compared in the tests below.
    /// </summary>
    [Fact]
    public void Bindings_CompareByWhatTheyHold() =>
        Assert.Equal(ControlBindings.Default.With(ControlAction.Camera, ControlDevice.Keyboard, 0, "V"),
            ControlBindings.Default.With(ControlAction.Camera, ControlDevice.Keyboard, 0, "V"));

    /// <summary>
    /// Sliders stop at their ends: music starts at 100%, so three presses down give 70% and fifteen
    /// stay at 0%. Choices go round: the frame rate cap starts at 60 fps, three presses up reach
    /// Unlimited and a fourth returns to 60. Render scale starts on its last choice, so one press
    /// up wraps to 50%.
    /// </summary>
    public static TheoryData<SettingOption, int, int, string> Steps => new()
    {
        // option, direction, presses, value shown after them
        { SettingOption.MusicVolume, -1, 3, "70%" },
        { SettingOption.MusicVolume, -1, 15, "0%" },
        { SettingOption.MusicVolume, 1, 2, "100%" },
        { SettingOption.DeadZone, 1, 20, "50%" },
        { SettingOption.DeadZone, -1, 20, "5%" },
        { SettingOption.SteeringSensitivity, 1, 1, "125%" },
        { SettingOption.SteeringSensitivity, -1, 9, "50%" },
        { SettingOption.FrameRateCap, 1, 1, "120 fps" },
        { SettingOption.FrameRateCap, 1, 3, "Unlimited" },
        { SettingOption.FrameRateCap, 1, 4, "60 fps" },
        { SettingOption.FrameRateCap, -1, 1, "Unlimited" },
        { SettingOption.InterfaceScale, -1, 1, "90%" },
        { SettingOption.InterfaceScale, 1, 3, "90%" },
        { SettingOption.RenderScale, -1, 1, "90%" },
        { SettingOption.RenderScale, -1, 5, "50%" },
        { SettingOption.RenderScale, 1, 1, "50%" },
        { SettingOption.CameraView, -1, 1, "Side" },
        { SettingOption.RouteLine, 1, 1, "Every level" },
        { SettingOption.RouteLine, -1, 1, "Off" },
        { SettingOption.RouteLine, 1, 3, "Levels 1–3" },
        { SettingOption.Captions, 1, 1, "ON" },
        { SettingOption.Captions, -1, 2, "OFF" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Steps_HoldSlidersAtTheirEnds_WrapChoices_AndFlipToggles(SettingOption option, int direction, int presses, string shown)
    {
        GameSettings s = GameSettings.Default;
        for (int i = 0; i < presses; i++)
        {
            // Step returns new settings, so its result must be kept for the next press to build on
            // it.
            s = SettingOptions.Step(s, option, direction);
        }
        Assert.Equal(shown, SettingOptions.ValueText(s, option));
    }

    /// <summary>
    /// The first levels end at 3 inclusive: level 3 draws the line and level 4 does not.
    /// </summary>
    [Theory]
    [InlineData(RouteLine.FirstLevels, 1, true)]
    [InlineData(RouteLine.FirstLevels, 3, true)]
    [InlineData(RouteLine.FirstLevels, 4, false)]
    [InlineData(RouteLine.Always, 10, true)]
    [InlineData(RouteLine.Off, 1, false)]
    public void TheRouteLine_IsDrawnInTheFirstLevels_ByDefault_OrInEveryLevel_OrInNone(RouteLine choice, int level, bool drawn)
    {
        Assert.Equal(RouteLine.FirstLevels, GameSettings.Default.RouteLine);
        Assert.Equal(drawn, (GameSettings.Default with { RouteLine = choice }).ShowsRouteLine(level));
    }

    [Fact]
    public void TenStepsDownAndUp_LandOnExactValues()
    {
        GameSettings s = GameSettings.Default;
        for (int i = 0; i < 10; i++)
        {
            s = SettingOptions.Step(s, SettingOption.EffectsVolume, -1);
        }
        // Compared without a tolerance. Taking 0.1f away ten times in plain float arithmetic would
        // leave a small remainder, so a step has to land on a clean value.
        Assert.Equal(0f, s.EffectsVolume);
        for (int i = 0; i < 7; i++)
        {
            s = SettingOptions.Step(s, SettingOption.EffectsVolume, 1);
        }
        Assert.Equal(0.7f, s.EffectsVolume);
    }

    [Fact]
    public void TheService_StoresAndTellsOfAChange_AndIgnoresOneThatChangesNothing()
    {
        var service = new SettingsService(GameSettings.Default);
        var seen = new List<(GameSettings, GameSettings)>();
        // The handler receives the old settings first and the new ones second, as the expected
        // pair below shows.
        service.Changed += (a, b) => seen.Add((a, b));
        service.Update(s => s with { Captions = true });
        // This update yields settings equal to the current ones, so it must add no second entry to
        // the list.
        service.Update(s => s with { Captions = true });
        Assert.Equal([(GameSettings.Default, GameSettings.Default with { Captions = true })], seen);
        Assert.True(service.Current.Captions);
    }

    [Fact]
    public void ResettingTheControls_LeavesEverythingElse()
    {
        GameSettings s = GameSettings.Default with
        {
            Captions = true,
            DeadZone = 0.4f,
            Controls = ControlBindings.Default.With(ControlAction.Back, ControlDevice.Keyboard, 0, "P"),
        };
        // The dead zone counts as a control: 0.4 goes back to its default together with the Back
        // key, and only Captions survives.
        Assert.Equal(GameSettings.Default with { Captions = true }, SettingOptions.ResetControls(s));
    }
}
