using Curbcut.Engine.Core;

namespace Curbcut.Game.Menus;

/// <summary>Shows and hides one panel; lets a scene bind a popup to its buttons when the screen itself only clicks.</summary>
public sealed class PanelSwitch : Component
{
    public GameObject? panel;

    public void Show() => panel?.SetActive(true);

    public void Hide() => panel?.SetActive(false);
}
