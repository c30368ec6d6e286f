using System.Globalization;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Core;
using Curbcut.Game.Level;
using Curbcut.Game.Services;

namespace Curbcut.Game.Pilot;

/// <summary>
/// The game's autopilot (<c>--autopilot</c>): plays as a player would, only through the controls a player
/// has. In a level it waits for the objective's OK button to come to rest and presses it, drives with a
/// <see cref="LevelPilot"/>, and once the level is won dismisses the review card; in a campaign it then
/// presses next and plays on (after a lost level it restarts), until level 10's next button returns to the
/// main menu. Without a level to start in, it first walks the menus' road: the consent dialog, the rating
/// popup, the main menu, the wheelchair shop and the level selection, to the first unlocked level. It only
/// reads the world and presses controls, so a run with it is as deterministic as the game.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Unscaled seconds a screen stays untouched before the autopilot presses something on it.</summary>
    public const double Pause = 0.6;

    private readonly bool _campaign;
    private readonly bool _followRoad;
    private LevelsManager? _level;
    private LevelPilot? _pilot;
    private bool _okPressed;
    private bool _ended;
    private bool _levelChosen;
    private bool _finished;
    private double _quietSince;
    private string _scene = "";
    private int _sceneLoads = -1;
    private ReviewCard? _review;
    private int _persistentRoots = -1;

    /// <param name="campaign">Press next after every win and play on to the end of the campaign.</param>
    /// <param name="followRoad">Walk the menus from the start to the first unlocked level.</param>
    public Autopilot(bool campaign, bool followRoad)
    {
        _campaign = campaign;
        _followRoad = followRoad;
    }

    /// <summary>Receives every press, release and axis change as an input script line, so the run can be replayed without it.</summary>
    public Action<string>? Record { get; init; }

    /// <summary>True once the campaign has ended on the main menu: the autopilot touches nothing more.</summary>
    public bool Finished => _finished;

    /// <summary>Acts for the coming frame; call it at the start of every frame, before the world's frame runs.</summary>
    public void BeforeFrame(World world)
    {
        if (_finished)
        {
            return;
        }
        // What it acts on is found once a scene, when the scene comes, never by name each frame.
        if (world.Scenes.LoadCount != _sceneLoads)
        {
            _sceneLoads = world.Scenes.LoadCount;
            string scene = world.Scenes.ActiveName;
            if (scene != _scene)
            {
                _scene = scene;
                _levelChosen = false;
                Settle(world);
            }
            _level = null;
        }
        // A full-screen ad suspends the world: close it through its close control once that works, and touch
        // nothing else meanwhile. (Headless runs close their ads by themselves.)
        if (world.IsSuspended)
        {
            Press(world, Ads.Simulation.AdOverlay.CloseOperation);
            return;
        }
        if (ReviewShown(world) && Press(world, "CloseReviewCard"))
        {
            return;
        }
        if (_scene == SceneNames.GamePlay)
        {
            Play(world);
        }
        else if (_followRoad || _campaign)
        {
            Road(world, _scene);
        }
    }

    /// <summary>
    /// True while the review card is up. The card lives across scenes from its first use; it is looked for again
    /// only when the set of objects kept across scenes changes.
    /// </summary>
    private bool ReviewShown(World world)
    {
        IReadOnlyList<GameObject> roots = world.PersistentRoots;
        if (roots.Count != _persistentRoots || (_review is not null && _review.IsDestroyed))
        {
            _persistentRoots = roots.Count;
            _review = null;
            for (int i = 0; i < roots.Count && _review is null; i++)
            {
                _review = roots[i].GetComponent<ReviewCard>();
            }
        }
        return _review?.card is GameObject card && !card.IsDestroyed && card.ActiveInHierarchy;
    }

    private void Play(World world)
    {
        if (_level is null)
        {
            // Once a scene: the level controller is there from the scene's load.
            LevelsManager? found = world.FindComponent<LevelsManager>();
            if (found is null)
            {
                return;
            }
            _level = found;
            _pilot = null;
            _okPressed = false;
            _ended = false;
            Settle(world);
        }
        LevelsManager level = _level;
        GameManager session = GameManager.instance;
        if (!_okPressed && level.objectivePopup!.ActiveInHierarchy && Arrived(level))
        {
            _okPressed = Press(world, nameof(LevelsManager.OnObjectiveOkButton), wait: false);
            return;
        }
        if (level.CountdownRunning && !session.isGamePlayFinished)
        {
            _pilot ??= NewPilot(world);
            _pilot?.Tick();
            return;
        }
        _pilot?.LetGo();
        bool won = session.isLevelCompleted && level.levelCompletePanel!.ActiveInHierarchy;
        bool lost = session.isLevelFailed && !session.isLevelCompleted;
        if (!won && !lost)
        {
            return;
        }
        if (!_ended)
        {
            // Let the panel (and the review card that may follow it) come up before pressing anything.
            _ended = true;
            Settle(world);
            return;
        }
        if (!_campaign)
        {
            return;
        }
        if (won)
        {
            bool last = session.currentSelectedLevel >= GameUtils.TOTAL_LEVELS;
            if (Press(world, nameof(LevelsManager.OnNextButtonClick)) && last)
            {
                _finished = true;
            }
        }
        else
        {
            Press(world, nameof(LevelsManager.OnRestartButtonClick));
        }
    }

    // Apart from the frame's path: a lambda there would capture the world, and the frame would allocate its
    // closure on every call, pilot made or not.
    private LevelPilot? NewPilot(World world) => LevelPilot.For(world, Record is null ? null : line => Note(world, line));

    /// <summary>True once the OK button has come to rest at its anchor.</summary>
    private static bool Arrived(LevelsManager level)
    {
        if (level.okButton is null || level.okButtonEndPoint is null)
        {
            return false;
        }
        System.Numerics.Vector3 d = level.okButton.Transform.Position - level.okButtonEndPoint.Position;
        return (d.X * d.X) + (d.Y * d.Y) < 0.25f;
    }

    /// <summary>The menus' road, one press per screen once it has settled.</summary>
    private void Road(World world, string scene)
    {
        // Dialogs over a screen come first: the consent question, then the rating popup.
        if (Press(world, "SetGDPRActivation") || Press(world, "OnNotNowButtonClicked"))
        {
            return;
        }
        switch (scene)
        {
            case SceneNames.MainMenuView:
                Press(world, "OnPlayButtonClicked");
                break;
            case SceneNames.PlayerSelectionView:
                Press(world, "OnPlayButtonClicked");
                break;
            case SceneNames.LevelSelectionView:
                // Select the first unlocked level, then start it.
                if (!_levelChosen)
                {
                    _levelChosen = Press(world, "OnLevelButtonClicked", argument: "1");
                }
                else
                {
                    Press(world, "OnNextButtonClick");
                }
                break;
        }
    }

    private void Settle(World world) => _quietSince = world.LoopClock.Time;

    /// <summary>
    /// Presses and releases the first shown, usable control bound to <paramref name="operation"/>, as a click
    /// would, once the screen has been still for <see cref="Pause"/>; false when there is none yet.
    /// </summary>
    private bool Press(World world, string operation, string? argument = null, bool wait = true)
    {
        if (wait && world.LoopClock.Time - _quietSince < Pause)
        {
            return false;
        }
        Component? control = world.Ui.FindBoundControl(operation, argument);
        if (control is not Button button)
        {
            return false;
        }
        UiSystem.Press(button);
        UiSystem.Release(button);
        button.Click();
        Note(world, argument is null ? "click " + operation : "click " + operation + " " + argument);
        Settle(world);
        return true;
    }

    // Half a frame before the coming frame's time: the script runs the line on exactly that frame.
    private void Note(World world, string command) =>
        Record?.Invoke(string.Create(CultureInfo.InvariantCulture, $"at {world.LoopClock.Time + (0.5 / 60):0.0000} {command}"));
}
