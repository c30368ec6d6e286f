using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Menus;

/// <summary>
/// Writes a level's best time on its label in the level selection: the relaxed timer's best while that option
/// is on, the standard one otherwise, nothing for a level never finished that way.
/// </summary>
public sealed class BestTimeLabel : Component
{
    public int level;

    public Label? text;

    private SettingsService? _settings;

    protected override void OnCreated()
    {
        _settings = World.Services.Get<SettingsService>();
        if (_settings is not null)
        {
            _settings.Changed += OnChanged;
        }
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_settings is not null)
        {
            _settings.Changed -= OnChanged;
        }
    }

    private void OnChanged(GameSettings before, GameSettings after)
    {
        if (before.RelaxedTimer != after.RelaxedTimer && !IsDestroyed)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        if (text is null)
        {
            return;
        }
        bool relaxed = SettingsService.Of(World).RelaxedTimer;
        float? best = World.Services.Get<LevelRecords>()?.Best(level, relaxed);
        text.Text = best is float b
            ? GameText.Format(relaxed ? TextKey.BestTimeRelaxed : TextKey.BestTime, LevelRecords.Format(b))
            : "";
    }
}
