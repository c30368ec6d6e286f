using Curbcut.Engine.Core;
using Curbcut.Engine.UI;

namespace Curbcut.Game.Ui;

/// <summary>
/// Put on a popup that the back key should close: while the popup is shown it holds the back key, so the
/// screen beneath never takes that press to leave for the previous screen, and a press clicks
/// <see cref="button"/>, the popup's own close control, whose handlers do the closing.
/// </summary>
public sealed class BackKeyCloses : Component
{
    public Button? button;

    protected override void OnEnabled() => World.Input.ClaimBackKey(this);

    protected override void OnDisabled() => World.Input.ReleaseBackKey(this);

    protected override void OnFrame()
    {
        if (World.Input.TakeBackKey(this))
        {
            button?.Click();
        }
    }
}
