using Curbcut.Engine.Core;
using Curbcut.Engine.UI;

namespace Curbcut.Bench;

/// <summary>What the benchmark's scripted player presses.</summary>
internal static class BenchControls
{
    /// <summary>The button bound to <paramref name="operation"/>, found without allocating (the frames are being measured).</summary>
    public static Button? BoundButton(World world, string operation)
    {
        IReadOnlyList<Button> buttons = world.Ui.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (!buttons[i].IsDestroyed && buttons[i].IsBoundTo(operation, null))
            {
                return buttons[i];
            }
        }
        return null;
    }
}
