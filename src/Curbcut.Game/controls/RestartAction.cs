using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Controls;

/// <summary>
/// The restart action (R, or the pad's View, as shipped) starts the level again, as the end panels' restart
/// buttons do: while the chair drives, after the run has ended, and on the game-over, time's-up and
/// level-complete panels. Never during the introduction, where the level has only just begun. Never over a
/// pause, help or settings panel, a dialog or an ad: there the player stopped to read or to choose, and a
/// stray key must not throw the run away (the pause panel has its own restart button). An interstitial still on
/// its way up does not hold the key back, as it holds back no button: it comes up over the next run's loading
/// bar, so a failure's ad is never skipped. Sits on the level controller's object.
/// </summary>
public sealed class RestartAction : Component
{
    private LevelsManager? _level;

    protected override void OnCreated() => _level = GetComponent<LevelsManager>();

    protected override void OnFrame()
    {
        if (_level is not null && World.Input.ActionDown((int)ControlAction.Restart) && InReach(_level))
        {
            _level.OnRestartButtonClick();
        }
    }

    /// <summary>True when the run is on or over and nothing but an end panel stands over the level.</summary>
    private bool InReach(LevelsManager m)
    {
        GameManager gm = GameManager.instance;
        if (!m.CountdownRunning && !gm.isLevelCompleted && !gm.isLevelFailed)
        {
            return false;
        }
        ModalLayer? top = World.Ui.TopModal;
        if (top is null)
        {
            return true;
        }
        GameObject panel = top.GameObject;
        return panel == m.gameoverPanel || panel == m.timesUpPanel || panel == m.levelCompletePanel;
    }
}
