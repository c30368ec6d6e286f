using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Level;

/// <summary>
/// The campaign's summary on the last level's complete panel, written as the panel comes up (the level's own
/// run already in the records): the best times of the ten levels added up, the best medal of each, and the cash
/// the ten levels pay. A level is read from the records kept the way this run counts (the relaxed timer's or
/// the standard ones), and from the other where that has none.
/// </summary>
public sealed class CampaignSummary : Component
{
    public Label? totalTimeText;

    /// <summary>One medal per level, level 1 first.</summary>
    public List<MedalIcon> medalIcons = new();

    public Label? medalCountText;

    public Label? cashText;

    /// <summary>The total of the best times shown, in seconds.</summary>
    public float TotalSeconds { get; private set; }

    /// <summary>How many levels hold each medal, gold first.</summary>
    public (int Gold, int Silver, int Bronze) MedalCount { get; private set; }

    protected override void OnEnabled()
    {
        LevelRecords? records = World.Services.Get<LevelRecords>();
        bool relaxed = World.FindComponent<LevelsManager>(includeHidden: true)?.RelaxedRun ?? false;
        float total = 0f;
        int cash = 0;
        int gold = 0, silver = 0, bronze = 0;
        for (int level = 1; level <= GameUtils.TOTAL_LEVELS; level++)
        {
            float? best = records?.Best(level, relaxed) ?? records?.Best(level, !relaxed);
            Medal medal = records?.MedalOf(level, relaxed) ?? Medal.None;
            if (medal == Medal.None)
            {
                medal = records?.MedalOf(level, !relaxed) ?? Medal.None;
            }
            total += best ?? 0f;
            if (best is not null || medal != Medal.None)
            {
                cash += LevelsManager.PayOf(level);
            }
            gold += medal == Medal.Gold ? 1 : 0;
            silver += medal == Medal.Silver ? 1 : 0;
            bronze += medal == Medal.Bronze ? 1 : 0;
            if (level <= medalIcons.Count)
            {
                medalIcons[level - 1].Medal = medal;
            }
        }
        TotalSeconds = total;
        MedalCount = (gold, silver, bronze);
        if (totalTimeText is not null)
        {
            totalTimeText.Text = GameText.Format(TextKey.CampaignTotalTime, LevelRecords.Format(total));
        }
        if (medalCountText is not null)
        {
            medalCountText.Text = GameText.Format(TextKey.CampaignMedalCount, gold, silver, bronze);
        }
        if (cashText is not null)
        {
            cashText.Text = GameText.Format(TextKey.CashGain, cash.ToString(CultureInfo.InvariantCulture));
        }
    }
}
