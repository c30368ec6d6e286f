namespace Curbcut.Window;

/// <summary>
/// The frame-rate cap: how long a frame must still wait before the next one may start, so frames begin at
/// most <see cref="Cap"/> times a second. Measured from the end of one frame's wait to the next, like a
/// fixed-rate timer that forgives a late frame instead of rushing the ones after it.
/// </summary>
internal sealed class FramePacer
{
    private double _target;
    private double _lastEnd = double.NaN;

    /// <summary>Frames per second at most; 0 or less for no cap.</summary>
    public int Cap
    {
        get => _target > 0 ? (int)Math.Round(1.0 / _target) : 0;
        set => _target = value > 0 ? 1.0 / value : 0;
    }

    /// <summary>Seconds still to wait at <paramref name="now"/> before the frame may end.</summary>
    public double Remaining(double now) =>
        _target <= 0 || double.IsNaN(_lastEnd) ? 0 : Math.Max(0, _target - (now - _lastEnd));

    /// <summary>The frame ended (its wait done) at <paramref name="now"/>.</summary>
    public void Ended(double now) => _lastEnd = now;
}
