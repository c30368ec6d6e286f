using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Level;

/// <summary>
/// The run's time against the player's best. When the level is completed it takes the time the run used
/// from the countdown (the limit minus the time left), offers it to the records (the relaxed timer's runs to
/// their own table) and writes the time, the best and a "new best!" badge on the level-complete panel. It
/// also shows the relaxed timer's mark beside the timer while that option is on.
/// </summary>
public sealed class RunRecord : Component
{
    public Label? runTimeText;

    public Label? bestTimeText;

    /// <summary>Shown on the panel when the run beat the stored best.</summary>
    public GameObject? newBestBadge;

    /// <summary>The relaxed timer's mark beside the timer.</summary>
    public GameObject? relaxedMark;

    private LevelsManager? _levels;
    private bool _recorded;

    /// <summary>The seconds the completed run used, or null before completion.</summary>
    public float? RunSeconds { get; private set; }

    /// <summary>True when the completed run set a new best.</summary>
    public bool NewBest { get; private set; }

    protected override void OnCreated()
    {
        _levels = World.FindComponent<LevelsManager>(includeHidden: true);
        newBestBadge?.SetActive(false);
        relaxedMark?.SetActive(false);
    }

    protected override void OnFrame()
    {
        LevelsManager? m = _levels;
        if (m is null || m.IsDestroyed)
        {
            return;
        }
        bool relaxed = SettingsService.Of(World).RelaxedTimer && m.TimeLimit > 0f;
        if (relaxedMark is not null && relaxedMark.ActiveSelf != relaxed)
        {
            relaxedMark.SetActive(relaxed);
        }
        if (!_recorded && GameManager.instance.isLevelCompleted && m.TimeLimit > 0f)
        {
            _recorded = true;
            Record(m);
        }
    }

    private void Record(LevelsManager m)
    {
        int level = GameManager.instance.currentSelectedLevel;
        float used = LevelRecords.Kept(Math.Max(m.TimeLimit - m.TimeLeft, 0f));
        RunSeconds = used;
        LevelRecords? records = World.Services.Get<LevelRecords>();
        NewBest = records?.Submit(level, used, m.RelaxedRun) ?? false;
        float? best = records?.Best(level, m.RelaxedRun);
        if (runTimeText is not null)
        {
            runTimeText.Text = GameText.Format(TextKey.RunTime, LevelRecords.Format(used));
        }
        if (bestTimeText is not null)
        {
            bestTimeText.Text = best is float b ? GameText.Format(TextKey.BestTime, LevelRecords.Format(b)) : "";
        }
        newBestBadge?.SetActive(NewBest);
    }
}
