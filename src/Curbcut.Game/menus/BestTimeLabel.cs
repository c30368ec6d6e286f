using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Menus;

/// <summary>
/// Writes a level's record on its card in the level selection: the best time and the best medal (the relaxed
/// timer's while that option is on, the standard ones otherwise; nothing for a level never finished that way),
/// and the limit the level runs with.
/// </summary>
public sealed class BestTimeLabel : Component
{
    public int level;

    public Label? text;

    /// <summary>The level's own time limit, in seconds, and the line that shows it as the settings stretch it.</summary>
    public float limit;

    public Label? limitText;

    /// <summary>The best medal won, hidden while there is none.</summary>
    public MedalIcon? medal;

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
        GameSettings settings = SettingsService.Of(World);
        bool relaxed = settings.RelaxedTimer;
        LevelRecords? records = World.Services.Get<LevelRecords>();
        if (text is not null)
        {
            float? best = records?.Best(level, relaxed);
            text.Text = best is float b
                ? GameText.Format(relaxed ? TextKey.BestTimeRelaxed : TextKey.BestTime, LevelRecords.Format(b))
                : "";
        }
        if (limitText is not null && limit > 0f)
        {
            limitText.Text = GameText.Format(TextKey.LevelLimit, LevelsManager.FormatTime(settings.TimeLimit(limit)));
        }
        if (medal is not null)
        {
            medal.Medal = records?.MedalOf(level, relaxed) ?? Medal.None;
        }
    }
}
