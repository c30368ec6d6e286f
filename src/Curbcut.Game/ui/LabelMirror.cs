using Curbcut.Engine.Core;
using Curbcut.Engine.UI;

namespace Curbcut.Game.Ui;

/// <summary>Shows the text of another label (a second place for a number the level controller writes once).</summary>
public sealed class LabelMirror : Component
{
    public Label? source;

    public Label? target;

    protected override void OnFrame()
    {
        if (source.Exists() && target.Exists() && !ReferenceEquals(source!.Text, target!.Text))
        {
            target.Text = source.Text;
        }
    }
}
