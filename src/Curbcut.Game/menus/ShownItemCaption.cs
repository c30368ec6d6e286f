using Curbcut.Engine.Core;
using Curbcut.Engine.UI;

namespace Curbcut.Game.Menus;

/// <summary>
/// Names whichever of a list of objects is shown, and fills bars with its figures: the shop's caption under the
/// wheelchair on the stand and its speed, turning and stability beside it.
/// </summary>
public sealed class ShownItemCaption : Component
{
    public List<GameObject> items = new();
    public List<string> names = new();
    public List<string> details = new();
    public Label? nameLabel;
    public Label? detailLabel;

    /// <summary>Bars filled from the left, one for each figure.</summary>
    public List<Image> bars = new();

    /// <summary>For each item, the share of each bar it fills (0 to 1).</summary>
    public List<float[]> shares = new();

    protected override void OnFrame()
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Exists() && items[i].ActiveSelf)
            {
                Show(nameLabel, names, i);
                Show(detailLabel, details, i);
                Fill(i);
                return;
            }
        }
    }

    private void Fill(int index)
    {
        if (index >= shares.Count)
        {
            return;
        }
        float[] share = shares[index];
        for (int b = 0; b < bars.Count && b < share.Length; b++)
        {
            if (bars[b].Exists() && bars[b].FillAmount != share[b])
            {
                bars[b].FillAmount = share[b];
            }
        }
    }

    private static void Show(Label? label, List<string> texts, int index)
    {
        // Written only when it changes: the label keeps the same text object frame after frame.
        if (label.Exists() && index < texts.Count && !ReferenceEquals(label!.Text, texts[index]))
        {
            label.Text = texts[index];
        }
    }
}
