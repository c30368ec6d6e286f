namespace Curbcut.Window;

/// <summary>Frame times of the last second, for the diagnostics overlay: rate, median and worst.</summary>
internal sealed class RecentFrameTimes
{
    private readonly double[] _times;
    private readonly double[] _sorted;
    private int _start;
    private int _count;
    private double _span;

    /// <summary>Room for <paramref name="capacity"/> frames: a second's worth at any rate up to that.</summary>
    public RecentFrameTimes(int capacity = 1024)
    {
        _times = new double[capacity];
        _sorted = new double[capacity];
    }

    /// <summary>Frames in the window (up to one second's worth).</summary>
    public int Count => _count;

    /// <summary>Records one frame's length in seconds, dropping frames older than a second.</summary>
    public void Add(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            return;
        }
        if (_count == _times.Length)
        {
            Drop();
        }
        _times[(_start + _count) % _times.Length] = seconds;
        _count++;
        _span += seconds;
        while (_count > 1 && _span - _times[_start] >= 1.0)
        {
            Drop();
        }
    }

    /// <summary>Frames per second over the window.</summary>
    public double FramesPerSecond => _span > 0 ? _count / _span : 0;

    /// <summary>Median and worst frame time in seconds over the window.</summary>
    public (double Median, double Worst) Summary()
    {
        if (_count == 0)
        {
            return (0, 0);
        }
        for (int i = 0; i < _count; i++)
        {
            _sorted[i] = _times[(_start + i) % _times.Length];
        }
        Array.Sort(_sorted, 0, _count);
        double median = _count % 2 == 1 ? _sorted[_count / 2] : (_sorted[(_count / 2) - 1] + _sorted[_count / 2]) / 2;
        return (median, _sorted[_count - 1]);
    }

    private void Drop()
    {
        _span -= _times[_start];
        _start = (_start + 1) % _times.Length;
        _count--;
    }
}
