using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Level;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Controls;

/// <summary>
/// The camera action (C, or the pad's Y, as shipped) presses the level's camera button, when that is in reach:
/// shown, and not beneath a panel. Sits on the level's main camera.
/// </summary>
public sealed class CameraAction : Component
{
    protected override void OnFrame()
    {
        if (World.Input.ActionDown((int)ControlAction.Camera)
            && World.Ui.FindBoundControl(nameof(SmoothFollow.ChangeCamera), null) is Button b)
        {
            b.Press();
            b.Release();
            b.Click();
        }
    }
}
