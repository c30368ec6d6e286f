namespace Curbcut.Game.Sound;

/// <summary>
/// When a car honks: as its danger zone catches the chair, unless that car honked less than a cooldown ago or any
/// car honked less than a gap ago. Times are the game clock's.
/// </summary>
public sealed class HornRule
{
    private bool[] _caught = [];
    private double[] _last = [];
    private double _lastAny = double.NegativeInfinity;

    /// <summary>Forgets every car, for a level of <paramref name="cars"/> cars.</summary>
    public void Reset(int cars)
    {
        _caught = new bool[cars];
        _last = new double[cars];
        Array.Fill(_last, double.NegativeInfinity);
        _lastAny = double.NegativeInfinity;
    }

    /// <summary>
    /// Takes in whether <paramref name="car"/>'s zone holds the chair at <paramref name="now"/>; true when it should
    /// honk now. Nothing honks while <paramref name="playing"/> is false, and a catch made then is not honked later.
    /// </summary>
    public bool Sees(int car, bool caught, bool playing, double now, double cooldown, double gap)
    {
        bool fresh = caught && !_caught[car];
        _caught[car] = caught;
        if (!fresh || !playing || now - _last[car] < cooldown || now - _lastAny < gap)
        {
            return false;
        }
        _last[car] = now;
        _lastAny = now;
        return true;
    }
}
