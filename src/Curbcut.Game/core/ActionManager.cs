using System.Numerics;
using System.Runtime.CompilerServices;
using Curbcut.Engine.Core;
using Curbcut.Engine.Tweens;
using Curbcut.Game.Settings;

namespace Curbcut.Game.Core;

/// <summary>The looping decoration an <see cref="ActionManager"/> starts.</summary>
public enum iTweenActionType
{
    SCALE = 0,
    ROTATE = 1,
    ROTATE360 = 2,
    ROTATE360FLIPY = 3,
    SHAKE = 4,
    PUNCH = 5,
    BLINK = 6,
    WHEELROTATION = 7,
    POSITIONY = 8,
    Rotation360ClockWise = 9,
    CheckPointRotation = 10,
}

/// <summary>
/// A small looping animation on its own object (pulse, rock, spin, shake, punch, bob or blink), started once
/// before the object's first frame and left running for as long as the object exists. With the player's
/// reduced-motion setting on it stands still: not started, or paused where it is, and a blink holds the
/// object shown; switched off again, it starts or carries on.
/// </summary>
public sealed class ActionManager : Component
{
    private const float BlinkInterval = 0.2f;

    /// <summary>The animation to start; changing it after the first frame has no effect.</summary>
    public iTweenActionType actionType;

    private bool started;

    /// <summary>True while reduced motion holds this decoration still.</summary>
    public bool HeldStill => SettingsService.Of(World).ReducedMotion;

    /// <summary>
    /// Makes ready the tweens of the decorations at and below <paramref name="root"/> on objects hidden now,
    /// which start when first shown (a level's gates), so that they allocate nothing then.
    /// </summary>
    public static void ReadyBelow(GameObject root)
    {
        foreach (ActionManager a in root.GetComponentsInChildren<ActionManager>(includeHidden: true))
        {
            if (!a.started && !a.GameObject.ActiveInHierarchy)
            {
                a.World.Tweens.Reserve(a.GameObject);
            }
        }
    }

    protected override void OnFirstFrame()
    {
        if (World.Services.Get<SettingsService>() is SettingsService settings)
        {
            Listeners.Of(settings).Members.Add(this);
        }
        if (!HeldStill)
        {
            StartAction();
        }
    }

    protected override void OnDestroyed()
    {
        if (World.Services.Get<SettingsService>() is SettingsService settings)
        {
            Listeners.Of(settings).Members.Remove(this);
        }
    }

    /// <summary>
    /// The decorations hear of a change of settings through one listener: a gate's decoration starts when the gate
    /// is first reached, and joining the event's chain of handlers then would allocate in play.
    /// </summary>
    private sealed class Listeners
    {
        private static readonly ConditionalWeakTable<SettingsService, Listeners> s_all = new();

        // Room for a level's decorations, so that the list does not grow as its gates are reached.
        public readonly List<ActionManager> Members = new(256);

        public static Listeners Of(SettingsService settings) => s_all.GetValue(settings, static s =>
        {
            var made = new Listeners();
            s.Changed += made.OnChanged;
            return made;
        });

        private void OnChanged(GameSettings before, GameSettings after)
        {
            for (int i = 0; i < Members.Count; i++)
            {
                Members[i].OnSettingsChanged(before, after);
            }
        }
    }

    private void OnSettingsChanged(GameSettings before, GameSettings after)
    {
        if (before.ReducedMotion == after.ReducedMotion || IsDestroyed)
        {
            return;
        }
        if (!started)
        {
            if (!after.ReducedMotion)
            {
                StartAction();
            }
        }
        else if (actionType == iTweenActionType.BLINK)
        {
            // The blink's own chain of calls keeps running and checks the setting at each step.
            if (after.ReducedMotion && !GameObject.ActiveSelf)
            {
                GameObject.SetActive(true);
            }
        }
        else if (after.ReducedMotion)
        {
            Tweens.Pause(GameObject);
        }
        else
        {
            Tweens.Resume(GameObject);
        }
    }

    private void StartAction()
    {
        started = true;
        switch (actionType)
        {
            case iTweenActionType.SCALE: iTweenScaleAction(); break;
            case iTweenActionType.ROTATE: iTweenRotateAction(); break;
            case iTweenActionType.ROTATE360: iTweenRotate360Action(); break;
            case iTweenActionType.ROTATE360FLIPY: iTweenRotate360FlipYAction(); break;
            case iTweenActionType.SHAKE: iTweenShakeAction(); break;
            case iTweenActionType.PUNCH: iTweenPunchAction(); break;
            case iTweenActionType.BLINK: iTweenBlinkAction(BlinkInterval); break;
            case iTweenActionType.WHEELROTATION: iTweenWheelRotation(); break;
            case iTweenActionType.POSITIONY: iTweenPostionYAction(); break;
            case iTweenActionType.Rotation360ClockWise: Rotaion360ClockWiseAction(); break;
            case iTweenActionType.CheckPointRotation: CheckPointRotation(); break;
            default: break; // Values outside the list animate nothing.
        }
    }

    /// <summary>Pauses every tween on <paramref name="obj"/> and its descendants.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    public static void PauseAllInScene(GameObject obj) => obj.World.Tweens.Pause(obj);

    /// <summary>Resumes every tween on <paramref name="obj"/> and its descendants.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    public static void ResumeAllInScene(GameObject obj) => obj.World.Tweens.Resume(obj);

    /// <summary>Stops and removes every tween on <paramref name="obj"/> and its descendants; each ends where it is.</summary>
    /// <remarks>Kept because the design declares it; nothing in this game calls it.</remarks>
    public static void StopAllInScene(GameObject obj) => obj.World.Tweens.Stop(obj);

    private TweenEngine Tweens => World.Tweens;

    private void iTweenScaleAction()
    {
        // The z scale goes to 0 with the pulse; flat interface objects do not show it.
        Vector3 s = Transform.LocalScale;
        Tweens.ScaleTo(GameObject, new Vector3(s.X + 0.05f, s.Y + 0.05f, 0f), 0.5f, Ease.InOutSine, LoopType.PingPong);
    }

    private void iTweenRotateAction() =>
        Tweens.RotateBy(GameObject, new Vector3(0f, 0f, -0.02f), 0.6f, Ease.InOutQuad, LoopType.PingPong);

    private void iTweenRotate360Action() =>
        Tweens.RotateBy(GameObject, new Vector3(0f, 0f, 1f), 1f, Ease.Linear, LoopType.Loop);

    private void iTweenRotate360FlipYAction() =>
        Tweens.RotateBy(GameObject, new Vector3(0f, -1f, 0f), 0.8f, Ease.Linear, LoopType.Loop);

    private void iTweenShakeAction() =>
        Tweens.ShakePosition(GameObject, new Vector3(4f, 4f, 4f), 1f, Ease.InCubic, LoopType.PingPong);

    private void iTweenPunchAction() =>
        Tweens.PunchPosition(GameObject, new Vector3(0.25f, 0.25f, 0f), 1f, Ease.InOutQuad, LoopType.Loop);

    /// <summary>
    /// A scale tween without a target changes nothing: it is a wait of <paramref name="time"/> seconds that
    /// ends in the first <see cref="Blink"/>.
    /// </summary>
    private void iTweenBlinkAction(float time) =>
        Tweens.ScaleTo(GameObject, null, time, Ease.Linear, LoopType.None, new TweenCompletion(GameObject, nameof(Blink)));

    private void iTweenWheelRotation() =>
        Tweens.RotateBy(GameObject, new Vector3(1f, 0f, 0f), 1f, Ease.Linear, LoopType.Loop);

    private void iTweenPostionYAction() =>
        Tweens.MoveToY(GameObject, Transform.Position.Y + 0.12f, 1f, Ease.InOutSine, LoopType.PingPong);

    private void Rotaion360ClockWiseAction() =>
        Tweens.RotateBy(GameObject, new Vector3(0f, 0f, -1f), 1f, Ease.Linear, LoopType.Loop);

    private void CheckPointRotation() =>
        Tweens.RotateBy(GameObject, new Vector3(0f, -1f, 0f), 1f, Ease.Linear, LoopType.Loop);

    /// <summary>
    /// Toggles the object's own shown state and calls itself again after the interval. A delayed call keeps
    /// firing while its object is hidden, so the blinking goes on; it stands still with the game clock.
    /// </summary>
    private void Blink()
    {
        GameObject.SetActive(HeldStill || !GameObject.ActiveSelf);
        Invoke(nameof(Blink), BlinkInterval);
    }
}
