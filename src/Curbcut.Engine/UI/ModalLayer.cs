using Curbcut.Engine.Core;

namespace Curbcut.Engine.UI;

/// <summary>
/// Marks an interface object as a modal layer (a dialog, a panel over a backdrop, a full-screen ad). While
/// it is shown, pointer hits, focus navigation, activation and script clicks reach only controls inside the
/// topmost shown modal layer (topmost in drawing order); controls beneath it are neither hovered, focused nor
/// found by operation name. When it opens the focus moves to <see cref="DefaultFocus"/>, shown; when it
/// closes the focus goes back to where it was.
/// </summary>
public sealed class ModalLayer : Component, IWorldRegistered
{
    /// <summary>
    /// The control that takes the focus when the layer opens: the safe choice where one cannot be undone
    /// (No on a quit dialog). When null, the first usable control inside the layer.
    /// </summary>
    public Button? DefaultFocus;

    void IWorldRegistered.Register(World world) => world.Ui.Add(this);

    void IWorldRegistered.Unregister(World world) => world.Ui.Remove(this);
}
