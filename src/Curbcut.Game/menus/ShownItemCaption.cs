using Curbcut.Engine.Core;
using Curbcut.Engine.UI;

namespace Curbcut.Game.Menus;

/// <summary>Names whichever of a list of objects is shown: the shop's caption under the wheelchair on the stand.</summary>
public sealed class ShownItemCaption : Component
{
    public List<GameObject> items = new();
    public List<string> names = new();
    public List<string> details = new();
    public Label? nameLabel;
    public Label? detailLabel;

    protected override void OnFrame()
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Exists() && items[i].ActiveSelf)
            {
                Show(nameLabel, names, i);
                Show(detailLabel, details, i);
                return;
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
