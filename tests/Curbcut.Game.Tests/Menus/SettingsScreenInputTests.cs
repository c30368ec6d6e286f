using Curbcut.Engine.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Menus;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Tests.Menus;

/// <summary>The settings screen worked by the keyboard alone and by the gamepad alone, from the level's pause panel.</summary>
public class SettingsScreenInputTests
{
    private sealed class Run : LevelInputFixture
    {
        public Run(Device device)
            : this(device, new SettingsService(GameSettings.Default))
        {
        }

        private Run(Device device, SettingsService settings)
            : base(device, 1, world => world.Services.Add(settings))
        {
            Settings = settings;
        }

        public SettingsService Settings { get; }

        public string? Focused => World.Ui.Focused?.GameObject.Name;

        /// <summary>Moves the focus with the arrows (the d-pad) until it rests on <paramref name="name"/>.</summary>
        public void FocusOn(string name, Action move)
        {
            var seen = new List<string?>();
            for (int i = 0; i < 12 && Focused != name; i++)
            {
                move();
                seen.Add(Focused);
            }
            Assert.True(Focused == name, "the focus went " + string.Join(", ", seen));
        }
    }

    public static TheoryData<Device> Devices => new() { Device.Keyboard, Device.Gamepad };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheScreen_IsWorkedWithoutAMouse_AndTheBackKeyClosesItAlone(Device device)
    {
        var r = new Run(device);
        LevelsManager m = r.Manager;
        r.Until(() => m.CountdownRunning, 30, "the countdown", () =>
        {
            if (m.objectivePopup!.ActiveInHierarchy && r.World.Ui.Focused?.GameObject == m.okButton)
            {
                r.Activate();
            }
        });
        r.Back();
        Assert.True(m.gamePausedPanel!.ActiveInHierarchy);
        r.FocusOn("SettingsButton", r.Down);
        r.Activate();
        SettingsScreen screen = r.World.FindComponent<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        Assert.True(r.World.Ui.FocusVisible);
        Assert.Equal("DoneButton", r.Focused);

        // Up to the tabs (the accessibility tab sits above the done button), then down to its first toggle.
        r.FocusOn("Tab4", r.Up);
        r.FocusOn("Tab3", r.Left);
        r.FocusOn("Tab4", r.Right);
        r.Activate();
        Assert.Equal(4, screen.Tab);
        r.FocusOn("RelaxedTimerToggle", r.Down);
        r.Activate();
        Assert.True(r.Settings.Current.RelaxedTimer);

        r.Back();
        Assert.False(screen.IsOpen);
        Assert.True(m.gamePausedPanel.ActiveInHierarchy);
        Assert.Equal(0f, r.World.Clock.TimeScale);
        // The relaxed timer took effect at once on the running level.
        Assert.Equal(GameContent.Default.Levels.Levels[0].TimeLimit * 1.5f, m.TimeLimit);
    }
}
