using System.Globalization;
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.UI;
using Curbcut.Game.Ui;

namespace Curbcut.Game.Level;

/// <summary>
/// Says on the end panels how the run ended: the game-over panel names what ended it (a car, a curb, a fall)
/// with its icon and what to do next time, and the time's-up panel says how much was left, in gates and in
/// metres along the level's route. Written once, as each panel comes up.
/// </summary>
public sealed class RunOutcome : Component
{
    public Label? gameOverTitle;

    public Label? gameOverMessage;

    /// <summary>One icon per <see cref="FailureCause"/>, in its order; the one of the cause is shown.</summary>
    public GameObject[] causeIcons = [];

    /// <summary>The icon shown while no cause is known; hidden once one is.</summary>
    public GameObject? genericIcon;

    public Label? timesUpLeft;

    private LevelsManager? _levels;
    private bool _failureWritten;
    private bool _timeUpWritten;

    /// <summary>Gates not yet passed when the time ran out, or null before.</summary>
    public int? GatesLeft { get; private set; }

    /// <summary>Whole metres along the route from the chair to the finish when the time ran out, or null before.</summary>
    public int? MetresLeft { get; private set; }

    protected override void OnCreated() => _levels = World.FindComponent<LevelsManager>(includeHidden: true);

    protected override void OnAfterFrame()
    {
        LevelsManager? m = _levels;
        if (m is null || m.IsDestroyed)
        {
            return;
        }
        if (!_failureWritten && m.gameoverPanel is { ActiveInHierarchy: true } && m.FailedBy is FailureCause cause)
        {
            _failureWritten = true;
            WriteFailure(cause);
        }
        if (!_timeUpWritten && m.timesUpPanel is { ActiveInHierarchy: true })
        {
            _timeUpWritten = true;
            WriteTimeUp(m);
        }
    }

    private void WriteFailure(FailureCause cause)
    {
        (TextKey title, TextKey message) = cause switch
        {
            FailureCause.HitByCar => (TextKey.HitByCarTitle, TextKey.HitByCarMessage),
            FailureCause.TippedAtCurb => (TextKey.TippedAtCurbTitle, TextKey.TippedAtCurbMessage),
            _ => (TextKey.FellTitle, TextKey.FellMessage),
        };
        if (gameOverTitle is not null)
        {
            gameOverTitle.Text = GameText.Get(title);
        }
        if (gameOverMessage is not null)
        {
            gameOverMessage.Text = GameText.Get(message);
        }
        genericIcon?.SetActive(false);
        for (int i = 0; i < causeIcons.Length; i++)
        {
            causeIcons[i].SetActive(i == (int)cause);
        }
    }

    private void WriteTimeUp(LevelsManager m)
    {
        if (m.checkPoints is null || !m.player.Exists())
        {
            return;
        }
        int gates = m.checkPoints.ChildCount - 1;
        int passed = m.CheckPointsPassed;
        GatesLeft = Math.Max(0, gates - passed);
        // Only the level being played is shown, so its route is the one found.
        LevelRoute? route = World.FindComponent<LevelRoute>();
        Vector3 at = m.player!.Transform.Position;
        MetresLeft = route is null || route.points.Count < 2
            ? (int)MathF.Round(Vector3.Distance(at, m.checkPoints.GetChild(gates).Transform.Position))
            : (int)MathF.Round(MetresToFinish(new RoutePath(route.points), GatePoints(m.checkPoints), passed, new Vector2(at.X, at.Z)));
        if (timesUpLeft is null)
        {
            return;
        }
        string metres = MetresLeft.Value.ToString(CultureInfo.InvariantCulture);
        timesUpLeft.Text = GatesLeft.Value switch
        {
            0 => GameText.Format(TextKey.TimesUpOnlyFinish, metres),
            1 => GameText.Format(TextKey.TimesUpOneGate, metres),
            int n => GameText.Format(TextKey.TimesUpGates, n.ToString(CultureInfo.InvariantCulture), metres),
        };
    }

    private static List<Vector2> GatePoints(GameObject checkPoints)
    {
        var points = new List<Vector2>(checkPoints.ChildCount);
        for (int i = 0; i < checkPoints.ChildCount; i++)
        {
            Vector3 p = checkPoints.GetChild(i).Transform.Position;
            points.Add(new Vector2(p.X, p.Z));
        }
        return points;
    }

    /// <summary>
    /// Metres along <paramref name="route"/> from <paramref name="at"/> to its end, the chair taken to be on the
    /// leg between the last gate it passed and the next (<paramref name="gates"/>: every gate, then the finish).
    /// </summary>
    public static float MetresToFinish(RoutePath route, IReadOnlyList<Vector2> gates, int passed, Vector2 at)
    {
        // Each gate is sought on the route after the one before it, so a route that passes a place twice
        // still finds the gates in their order.
        float from = 0f;
        float to = route.Length;
        float along = 0f;
        for (int i = 0; i < gates.Count - 1 && i <= passed; i++)
        {
            along = route.Project(gates[i], along, route.Length);
            if (i == passed - 1)
            {
                from = along;
            }
            if (i == passed)
            {
                to = along;
            }
        }
        return route.Length - route.Project(at, from, Math.Max(from, to));
    }
}
