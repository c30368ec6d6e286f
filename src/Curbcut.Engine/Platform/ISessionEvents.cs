namespace Curbcut.Engine.Platform;

/// <summary>
/// What happens to the session around the game: the window losing and getting back the focus, and its close
/// button. The screen showing registers itself as the world's service (and takes itself out as it goes); the
/// desktop session tells it, and decides itself what to do when no screen listens.
/// </summary>
public interface ISessionEvents
{
    /// <summary>The window lost the focus, and the world is suspended until it comes back.</summary>
    void FocusLost();

    /// <summary>
    /// The window has the focus again after a suspension for its loss; called as the first frame that runs again
    /// begins, so a screen may pause there.
    /// </summary>
    void FocusReturned();

    /// <summary>The player pressed the window's close button; the screen asks first, or quits.</summary>
    void CloseRequested();
}
