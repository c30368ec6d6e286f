using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;

namespace Curbcut.Game.Menus;

/// <summary>
/// Keeps a button out of keyboard and gamepad focus while it lies outside the screen, as the level entries
/// do when the strip has slid them away: the focus never lands on a control the player cannot see.
/// </summary>
public sealed class FocusWhileOnScreen : Component
{
    private Button? _button;

    protected override void OnCreated() => _button = GetComponent<Button>();

    protected override void OnFrame()
    {
        if (_button is null || GameObject.RectTransform is not RectTransform rt)
        {
            return;
        }
        (Vector2 min, Vector2 size) = rt.WorldRect;
        Vector2 screen = RectTransform.ReferenceSize;
        _button.Focusable = min.X >= 0f && min.Y >= 0f && min.X + size.X <= screen.X && min.Y + size.Y <= screen.Y;
    }
}
