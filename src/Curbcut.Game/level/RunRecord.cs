using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Level;

/// <summary>
/// The run's time against the player's best. When the level is completed it takes the time the run used
/// from the countdown (the limit minus the time left), judges its medal against the run's target times, offers
/// both to the records (the relaxed timer's runs to their own tables) and writes the time, the best, the medal
/// and the "new best!" and "new!" badges on the level-complete panel; the jingle plays as the panel comes up
/// with a medal the level did not have. It also shows the relaxed timer's mark beside the timer while that
/// option is on.
/// </summary>
public sealed class RunRecord : Component
{
    public Label? runTimeText;

    public Label? bestTimeText;

    /// <summary>Shown on the panel when the run beat the stored best.</summary>
    public GameObject? newBestBadge;

    /// <summary>The relaxed timer's mark beside the timer.</summary>
    public GameObject? relaxedMark;

    /// <summary>The level-complete panel, whose coming up sounds a new medal.</summary>
    public GameObject? panel;

    /// <summary>The medal won, its name, and the tag that says the level had none as good.</summary>
    public MedalIcon? medalIcon;

    public Label? medalText;

    public GameObject? newMedalTag;

    private bool _jingled;

    private LevelsManager? _levels;
    private bool _recorded;

    /// <summary>The seconds the completed run used, or null before completion.</summary>
    public float? RunSeconds { get; private set; }

    /// <summary>True when the completed run set a new best.</summary>
    public bool NewBest { get; private set; }

    /// <summary>The medal the completed run won, or <see cref="Settings.Medal.None"/> before completion.</summary>
    public Medal Medal { get; private set; }

    /// <summary>True when the completed run won a better medal than the records held for the level.</summary>
    public bool NewMedal { get; private set; }

    protected override void OnCreated()
    {
        _levels = World.FindComponent<LevelsManager>(includeHidden: true);
        newBestBadge?.SetActive(false);
        relaxedMark?.SetActive(false);
        newMedalTag?.SetActive(false);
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
        if (_recorded && !_jingled && NewMedal && panel is not null && panel.ActiveInHierarchy)
        {
            _jingled = true;
            SoundManager.instance.PlayMedal();
        }
    }

    private void Record(LevelsManager m)
    {
        int level = GameManager.instance.currentSelectedLevel;
        float used = LevelRecords.Kept(Math.Max(m.TimeLimit - m.TimeLeft, 0f));
        RunSeconds = used;
        Medal = m.Medals.Won(used);
        LevelRecords? records = World.Services.Get<LevelRecords>();
        // A medal is won for keeps: a run without records to keep it in (a tool, a test) wins none anew.
        NewMedal = records is not null && Medal > records.MedalOf(level, m.RelaxedRun);
        NewBest = records?.Submit(level, used, m.RelaxedRun, Medal) ?? false;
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
        if (medalIcon is not null)
        {
            medalIcon.Medal = Medal;
        }
        if (medalText is not null)
        {
            medalText.Text = GameText.Get(Medal switch
            {
                Medal.Gold => TextKey.MedalGoldTitle,
                Medal.Silver => TextKey.MedalSilverTitle,
                _ => TextKey.MedalBronzeTitle,
            });
        }
        newMedalTag?.SetActive(NewMedal);
    }
}
