using Curbcut.Engine.Core;
using Curbcut.Game.Chair;
using Curbcut.Game.Level;

namespace Curbcut.Game.GamePlay;

/// <summary>
/// Shows the curb hint for <see cref="holdSeconds"/> of unscaled time each time a curb stops the chair: a
/// wheelchair cannot climb one, and a player who keeps pushing needs to hear where the way up is.
/// </summary>
public sealed class CurbHint : Component
{
    /// <summary>Shown and hidden as a whole.</summary>
    public GameObject? hint;

    public float holdSeconds = 3.5f;

    private LevelsManager? _levels;
    private CurbSense? _sense;
    private int _seen;
    private double _hideAt = double.NegativeInfinity;

    /// <summary>True while the hint is up.</summary>
    public bool Shown => hint.Exists() && hint!.ActiveSelf;

    protected override void OnCreated()
    {
        _levels = World.FindComponent<LevelsManager>(includeHidden: true);
        hint?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_sense is null || _sense.IsDestroyed)
        {
            _sense = _levels?.player.Exists() == true ? _levels.player!.GetComponent<CurbSense>() : null;
            _seen = _sense?.CurbStops ?? 0;
        }
        double now = World.Clock.UnscaledTime;
        if (_sense is not null && _sense.CurbStops != _seen)
        {
            _seen = _sense.CurbStops;
            _hideAt = now + holdSeconds;
        }
        bool show = now < _hideAt && _levels is { CountdownRunning: true } && !Core.GameManager.instance.isGamePlayFinished;
        if (hint.Exists() && hint!.ActiveSelf != show)
        {
            hint.SetActive(show);
        }
    }
}
