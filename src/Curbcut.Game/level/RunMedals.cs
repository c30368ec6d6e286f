using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Settings;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Level;

/// <summary>
/// The level's target times where the player reads them during a run: the three on the objective popup
/// ("gold 0:11"), and under the timer the best medal still in reach with the time left to win it, counting down
/// as the timer does and stepping to the next medal when one slips away. The times are the run's own (stretched by
/// the relaxed timer, and again if it is switched midway). Every text the chip will show is made with the
/// level, so the running clock allocates nothing.
/// </summary>
public sealed class RunMedals : Component
{
    /// <summary>The popup's lines, gold, silver and bronze.</summary>
    public Label?[] targetTexts = new Label?[3];

    /// <summary>The popup's medals beside them.</summary>
    public MedalIcon?[] targetIcons = new MedalIcon?[3];

    /// <summary>The chip under the timer: the medal in reach, and its time left.</summary>
    public MedalIcon? chipIcon;

    public Label? chipText;

    private static readonly Medal[] s_medals = [Medal.Gold, Medal.Silver, Medal.Bronze];

    private LevelsManager? _manager;
    private float _limitShown = -1f;
    private MedalTimes _times;
    private readonly string[][] _left = new string[3][];

    /// <summary>The medal the chip shows in reach.</summary>
    public Medal InReach { get; private set; } = Medal.Gold;

    protected override void OnFirstFrame()
    {
        _manager = World.FindComponent<LevelsManager>(includeHidden: true);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        LevelsManager? m = _manager;
        if (m is null || m.IsDestroyed || m.TimeLimit <= 0f)
        {
            return;
        }
        if (m.TimeLimit != _limitShown)
        {
            Prepare(m);
        }
        if (GameManager.instance.isGamePlayFinished)
        {
            // The chip keeps what it showed as the run ended.
            return;
        }
        float used = Math.Max(m.TimeLimit - m.TimeLeft, 0f);
        Medal medal = _times.Won(used);
        int slot = Array.IndexOf(s_medals, medal);
        string[] texts = _left[slot];
        int left = (int)MathF.Floor(Math.Max(_times.Of(medal) - used, 0f));
        string text = texts[Math.Min(left, texts.Length - 1)];
        if (chipText is not null && !ReferenceEquals(chipText.Text, text))
        {
            chipText.Text = text;
        }
        if (medal != InReach || (chipIcon is not null && chipIcon.Medal != medal))
        {
            InReach = medal;
            if (chipIcon is not null)
            {
                chipIcon.Medal = medal;
            }
        }
    }

    /// <summary>The popup's lines and every text of the chip, for the limit the countdown now runs with.</summary>
    private void Prepare(LevelsManager m)
    {
        _limitShown = m.TimeLimit;
        _times = m.Medals;
        for (int i = 0; i < s_medals.Length; i++)
        {
            Medal medal = s_medals[i];
            float target = _times.Of(medal);
            string name = GameText.Get(MedalIcon.NameOf(medal));
            if (targetTexts.Length > i && targetTexts[i] is Label line)
            {
                line.Text = GameText.Format(TextKey.MedalTarget, name, LevelsManager.FormatTime(target));
            }
            if (targetIcons.Length > i && targetIcons[i] is MedalIcon icon)
            {
                icon.Medal = medal;
            }
            int seconds = (int)MathF.Floor(target) + 1;
            string[] texts = new string[seconds];
            for (int s = 0; s < seconds; s++)
            {
                texts[s] = GameText.Format(TextKey.MedalTarget, name, LevelsManager.FormatTime(s));
            }
            _left[i] = texts;
        }
    }
}
