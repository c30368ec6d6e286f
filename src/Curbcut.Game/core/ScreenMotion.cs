using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Tweens;

namespace Curbcut.Game.Core;

/// <summary>
/// The slide every screen uses to bring its title, buttons and popups in: one move to an anchor's world x and
/// y, then, if named, an operation of the calling screen, which is how screens chain one slide after another.
/// </summary>
public static class ScreenMotion
{
    /// <summary>
    /// Moves <paramref name="obj"/> to the world x and y that <paramref name="pos"/> has now (the object keeps
    /// its own z) over <paramref name="time"/> seconds, then calls <paramref name="onCompleteFuntionName"/> on
    /// the caller's own object, with the moved object as its argument when <paramref name="passMovedObject"/>
    /// is set. "" calls nothing. Returns at once; the move runs over the following frames.
    /// </summary>
    public static void MoveAction(Component caller, GameObject obj, Transform pos, float time, Ease actionType,
        LoopType loopType, string onCompleteFuntionName, bool passMovedObject)
    {
        // Read once: moving the anchor later does not bend a move already under way.
        Vector3 target = pos.Position;
        TweenCompletion? completion = string.IsNullOrEmpty(onCompleteFuntionName)
            ? null
            : new TweenCompletion(caller.GameObject, onCompleteFuntionName, passMovedObject ? obj : null);
        caller.World.Tweens.MoveTo(obj, target.X, target.Y, time, actionType, loopType, completion);
    }
}
