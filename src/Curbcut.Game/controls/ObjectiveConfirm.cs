using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Controls;

/// <summary>
/// The confirm action (Enter, Space, the pad's A) over the level's objective: while the sentence types itself
/// it completes it at once; once the sentence stands whole it presses OK, even while OK is still sliding in,
/// since a player who has read the sentence and presses again means to go on, and a press that waited for the
/// slide would be one more press the game seems to ignore. A press the focus already gave to OK (once it is on
/// the screen) is not made twice. Sits on the level controller's object.
/// </summary>
public sealed class ObjectiveConfirm : Component
{
    private LevelsManager? _level;

    protected override void OnCreated() => _level = GetComponent<LevelsManager>();

    protected override void OnFrame()
    {
        LevelsManager? m = _level;
        if (m is null || !World.Input.ActionDown((int)ControlAction.Confirm) || m.objectivePopup is not GameObject popup
            || World.Ui.TopModal?.GameObject != popup)
        {
            return;
        }
        if (m.ObjectiveTyping)
        {
            m.CompleteObjective();
        }
        else if (m.ObjectiveOkOnItsWay && m.okButton?.GetComponent<Button>() is Button ok)
        {
            ok.Press();
            ok.Release();
            ok.Click();
        }
    }
}
