/*
 * Checks medals from the target times shown before a run to the records kept after it. Tests that
 * need a certain finishing time write the manager's remaining time through reflection, call
 * SetLevelProgress and wait for the end panel. An in-memory LevelRecords handed to the fixture
 * carries earlier results into a run, which is how a first medal, a repeated one and a whole
 * campaign are told apart. Panel contents are looked up by object name, so renaming those objects
 * breaks the lookups.
 */
using System.Reflection;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;
using Curbcut.Game.Tests.GamePlay;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Tests.Level;

/// <summary>The target times where a run meets them: the objective popup, the chip under the timer, the end panels.</summary>
public sealed class MedalTests
{
    /// <summary>
    /// The remaining time is private, so it is reached by name. If the field is renamed, GetField
    /// returns null and the tests fail where they first use it.
    /// </summary>
    private static readonly FieldInfo s_targetTime =
        typeof(LevelsManager).GetField("targetTime", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private static string Text(GameObject root, string name) =>
        Named(root, name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Searches depth first, starting with the root itself, and returns the first match or null. It
    /// does not look at whether an object is active, so the hidden "NewMedal" badge can be found
    /// and checked.
    /// </summary>
    private static GameObject? Named(GameObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (Named(root.GetChild(i), name) is GameObject found)
            {
                return found;
            }
        }
        return null;
    }

    [Theory]
    // The chip's first silver: silver's time less gold's, and the tenth past gold that the panel would show.
    [InlineData(false, "gold 0:11", "silver 0:17", "bronze 0:23", "silver 0:05")]
    // Stretched with the limit: 16.5, 25.5 and 34.5 s.
    [InlineData(true, "gold 0:16", "silver 0:25", "bronze 0:34", "silver 0:08")]
    public void ThePopup_ShowsTheThreeTargetTimes_AndTheChipCountsDownTheMedalStillInReach(bool relaxed, string gold, string silver, string bronze,
        string firstSilver)
    {
        using var f = new GamePlayFixture(1, settings: new SettingsService(GameSettings.Default with { RelaxedTimer = relaxed }));
        f.Until(() => f.Manager.objectivePopup!.ActiveInHierarchy, 5, "the objective popup");
        f.Frames(1);
        GameObject popup = f.Manager.objectivePopup!;
        Assert.Equal([gold, silver, bronze], new[] { 0, 1, 2 }.Select(i => Text(popup, "TargetTime" + i)));
        RunMedals medals = f.World.FindComponent<RunMedals>()!;
        Assert.Equal(gold, medals.chipText!.Text);

        f.StartPlaying();
        // The relaxed timer stretches targets and limit alike by half, so the waits below have to
        // stretch with them.
        float scale = relaxed ? 1.5f : 1f;
        // Standing still at the start: gold slips away at its time, then silver.
        var seen = new List<(Medal, string)>();
        // The stop lies just past silver's target: 17.2 s against 17 s, or 25.8 s against 25.5 s
        // when relaxed.
        f.Until(() => f.Manager.TimeLimit - f.Manager.TimeLeft > 17.2f * scale, 30 * scale, "silver gone", afterFrame: () =>
        {
            // A pair is stored when the text changes, so the list holds one entry for each second
            // shown, with the medal in reach at that moment.
            if (seen.Count == 0 || seen[^1].Item2 != medals.chipText!.Text)
            {
                seen.Add((medals.InReach, medals.chipText!.Text));
            }
        });

        Assert.Equal(Medal.Bronze, medals.InReach);
        Assert.Equal(Medal.Bronze, medals.chipIcon!.Medal);
        // Each second of the timer is one of the chip's, from the first frame of the countdown (floored, as the timer is).
        Assert.Equal(Medal.Gold, seen[0].Item1);
        Assert.Contains((Medal.Gold, "gold 0:00"), seen);
        // Silver starts from the gap to gold, not from its full target: 17 less 11 leaves 6 s,
        // already begun, so it reads 0:05. Relaxed, the gap is 9 s and it reads 0:08.
        Assert.Equal((Medal.Silver, firstSilver), seen.First(s => s.Item1 == Medal.Silver));
        Assert.Contains((Medal.Silver, "silver 0:00"), seen);
        // Each medal's countdown runs with the timer's: the chip and the timer read the same seconds under bronze.
        Assert.Equal(f.Manager.timerText!.Text, medals.chipText!.Text[^4..]);
    }

    /// <summary>
    /// Level 1 has targets of 11, 17 and 23 s. The run of 11.09 s is past gold's target but within
    /// the same tenth, so it still wins gold.
    /// </summary>
    public static TheoryData<float, Medal, string> Runs => new()
    {
        { 9.62f, Medal.Gold, "GOLD" },
        { 11.09f, Medal.Gold, "GOLD" },
        { 12.5f, Medal.Silver, "SILVER" },
        { 20f, Medal.Bronze, "BRONZE" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheCompletePanel_ShowsTheMedalWon_NewTheFirstTime_WithTheJingle_AndKeepsIt(float used, Medal medal, string word)
    {
        var records = LevelRecords.InMemory();
        // Both passes share one set of records: the first wins the medal, and the second repeats
        // the same time and must find it already held.
        foreach (bool first in new[] { true, false })
        {
            using var f = new GamePlayFixture(1, records: records);
            f.StartPlaying();
            // The time used is the limit less the time left, so this makes the finish on the next
            // line count as a run of the wanted length.
            s_targetTime.SetValue(f.Manager, f.Manager.TimeLimit - used);
            f.Manager.SetLevelProgress();
            // The jingle belongs to the panel's opening: silent at 1.9 s, and played once by 2.2 s
            // if the medal is new.
            f.Seconds(1.9);
            Assert.Equal(0, f.Game.Audio.Count("oneshot jingle"));
            f.Seconds(0.3);

            GameObject panel = f.Manager.levelCompletePanel!;
            Assert.True(panel.ActiveInHierarchy);
            Assert.Equal(medal, Named(panel, "Medal")!.GetComponent<MedalIcon>()!.Medal);
            Assert.Equal(word, Text(panel, "MedalText"));
            Assert.Equal(first, Named(panel, "NewMedal")!.ActiveInHierarchy);
            Assert.Equal(first ? 1 : 0, f.Game.Audio.Count("oneshot jingle"));
            Assert.Equal(medal, records.MedalOf(1, relaxed: false));
        }
    }

    [Fact]
    public void ABetterMedal_IsNewAgain_AWorseOneLeavesTheBest()
    {
        var records = LevelRecords.InMemory();
        records.Submit(1, 12.5f, relaxed: false, Medal.Silver);
        // The order matters, as both runs use the same records. The 20 s bronze run comes first
        // and must leave the silver in place; the 10 s run then replaces it with gold.
        foreach ((float used, Medal kept, bool isNew) in new[] { (20f, Medal.Silver, false), (10f, Medal.Gold, true) })
        {
            using var f = new GamePlayFixture(1, records: records);
            f.StartPlaying();
            s_targetTime.SetValue(f.Manager, f.Manager.TimeLimit - used);
            f.Manager.SetLevelProgress();
            f.Seconds(2.2);
            Assert.Equal(isNew, f.World.FindComponent<RunRecord>()!.NewMedal);
            Assert.Equal(isNew ? 1 : 0, f.Game.Audio.Count("oneshot jingle"));
            Assert.Equal(kept, records.MedalOf(1, relaxed: false));
        }
    }

    [Fact]
    public void TheLastLevelsPanel_SumsUpTheCampaign_AndItsButtonStillGoesToTheMainMenu()
    {
        var records = LevelRecords.InMemory();
        Medal[] medals = [Medal.Gold, Medal.Silver, Medal.Gold, Medal.Bronze, Medal.Gold, Medal.Gold, Medal.Silver, Medal.Gold, Medal.Gold];
        float total = 0f;
        // The nine bests are 10, 20 and so on to 90 s, 450 s in all. With the 60 s run on level 10
        // the panel must show 510 s.
        for (int level = 1; level <= 9; level++)
        {
            float best = 10f * level;
            // Level 6 was won only with the relaxed timer: its relaxed best counts.
            records.Submit(level, best, relaxed: level == 6, medals[level - 1]);
            total += best;
        }
        using var f = new GamePlayFixture(10, records: records);
        f.StartPlaying();
        s_targetTime.SetValue(f.Manager, f.Manager.TimeLimit - 60f);
        f.Manager.SetLevelProgress();
        f.Seconds(2.2);

        GameObject panel = f.Manager.levelCompletePanel!;
        CampaignSummary summary = f.World.FindComponent<CampaignSummary>()!;
        Assert.True(summary.GameObject.ActiveInHierarchy);
        Assert.Equal(total + 60f, summary.TotalSeconds, 0.01f);
        Assert.Equal(GameText.Format(TextKey.CampaignTotalTime, LevelRecords.Format(total + 60f)), Text(panel, "TotalTime"));
        // Level 10's medal is read back from the records instead of being written here, so the
        // expected icons and counts follow from it.
        Medal won = records.MedalOf(10, relaxed: false);
        Assert.Equal([.. medals, won], summary.medalIcons.Select(i => i.Medal));
        // The nine seeded medals are 6 gold, 2 silver and 1 bronze; a gold or bronze on the last
        // level is added to its count.
        Assert.Equal(GameText.Format(TextKey.CampaignMedalCount, 6 + (won == Medal.Gold ? 1 : 0), 2, 1 + (won == Medal.Bronze ? 1 : 0)),
            Text(panel, "MedalCount"));
        // The pay of all ten levels together: 1000 times the sum of 1 to 10.
        Assert.Equal(GameText.Format(TextKey.CashGain, "55000"), Text(panel, "Cash"));

        f.Click(nameof(LevelsManager.OnNextButtonClick));
        f.Frames(1);
        Assert.Equal(GameScenes.MainMenuView, f.World.Scenes.ActiveName);
    }

    [Fact]
    public void OnlyTheLastLevel_HasTheCampaignsSummary()
    {
        using var f = new GamePlayFixture(9);
        // Hidden objects are included, since a summary that exists but is not shown would
        // otherwise pass unnoticed.
        Assert.Null(f.World.FindComponent<CampaignSummary>(includeHidden: true));
    }

    [Theory]
    [MemberData(nameof(LevelPanelInputTests.Devices), MemberType = typeof(LevelPanelInputTests))]
    public void TheCampaignsSummary_IsLeftByKeyboardOrPadAlone(Device device)
    {
        var fixture = new LevelInputFixture(device, 10, w => w.Services.Add(LevelRecords.InMemory()));
        try
        {
            fixture.StartPlaying();
            LevelsManager m = fixture.Manager;
            m.SetLevelProgress();
            fixture.Until(() => m.levelCompletePanel!.ActiveSelf, 3, "the level-complete panel");
            fixture.Frames(1);
            Assert.True(fixture.World.FindComponent<CampaignSummary>()!.GameObject.ActiveInHierarchy);
            // The button must hold the focus without any pointer, or Activate would have nothing
            // to press from a keyboard or pad.
            Assert.Equal("NextButton", fixture.World.Ui.Focused?.GameObject.Name);
            fixture.Activate();
            fixture.Frames(1);
            Assert.Equal(GameScenes.MainMenuView, fixture.World.Scenes.ActiveName);
        }
        finally
        {
            // Runs even when an assertion fails. The roots are copied first because destroying one
            // changes the collection, and each is checked again because it may be gone by its
            // turn.
            foreach (GameObject root in fixture.World.Roots.ToArray())
            {
                if (!root.IsDestroyed)
                {
                    fixture.World.DestroyNow(root);
                }
            }
        }
    }
}
