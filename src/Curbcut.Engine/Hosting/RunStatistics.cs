using System.Diagnostics;
using System.Globalization;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.Hosting;

/// <summary>
/// Frame timings of a whole run, reported at exit (<c>--frame-stats</c>): frames, frames per wall-clock second, median and 99th-percentile frame time,
/// the slowest frame once its scene had run for a second (so a hitch in play shows apart from loading),
/// median draw calls and triangles per frame (so a frame can be set beside a bare program drawing the same),
/// the time from the process's launch to the end of its first frame, the slowest scene load,
/// bytes allocated per frame in steady state (after the first 120 frames), peak resident memory and the managed
/// heap as the last collection left it (what of the peak the runtime's own heap holds).
/// </summary>
public sealed class RunStatistics
{
    private const int WarmupFrames = 120;
    private const int MaxSamples = 1 << 18;

    private readonly float[] _samples = new float[MaxSamples];
    private readonly int[] _draws = new int[MaxSamples];
    private readonly int[] _triangles = new int[MaxSamples];
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private long _frameStart;
    private long _frames;
    private long _allocAtWarmup = -1;
    private long _framesAtWarmup;
    private double _firstFrameMs;
    private double _maxSteadyMs;

    public void BeginFrame() => _frameStart = Stopwatch.GetTimestamp();

    /// <summary>
    /// Ends the frame begun last, which issued <paramref name="draws"/> draw calls for <paramref name="triangles"/>
    /// triangles; <paramref name="steady"/> when its scene had already run for a second as it began.
    /// </summary>
    public void EndFrame(int draws = 0, int triangles = 0, bool steady = false)
    {
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        if (steady && ms > _maxSteadyMs)
        {
            _maxSteadyMs = ms;
        }
        // Past the buffer, keep overwriting a ring so long runs still report their latest stretch.
        int slot = (int)(_frames % MaxSamples);
        _samples[slot] = (float)ms;
        _draws[slot] = draws;
        _triangles[slot] = triangles;
        _frames++;
        if (_frames == 1)
        {
            using var self = Process.GetCurrentProcess();
            _firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        if (_frames == WarmupFrames)
        {
            _allocAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            _framesAtWarmup = _frames;
        }
    }

    /// <summary>The report, one <c>name: value unit</c> line each; with <paramref name="scenes"/>, its slowest load too.</summary>
    public string Report(SceneManager? scenes = null)
    {
        // Read the allocation counter first: building the report allocates.
        long allocatedNow = GC.GetAllocatedBytesForCurrentThread();
        double seconds = _wall.Elapsed.TotalSeconds;
        int n = (int)Math.Min(_frames, MaxSamples);
        float[] sorted = _samples[..n];
        Array.Sort(sorted);
        double median = n == 0 ? 0 : sorted[n / 2];
        double p99 = n == 0 ? 0 : sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        long steadyFrames = _frames - _framesAtWarmup;
        double alloc = _allocAtWarmup < 0 || steadyFrames <= 0
            ? 0
            : (double)(allocatedNow - _allocAtWarmup) / steadyFrames;
        CultureInfo c = CultureInfo.InvariantCulture;
        return string.Join('\n',
            $"frames: {_frames.ToString(c)} frames",
            $"fps: {(seconds > 0 ? _frames / seconds : 0).ToString("0.0", c)} frames/s",
            $"frame_ms_median: {median.ToString("0.000", c)} ms",
            $"frame_ms_p99: {p99.ToString("0.000", c)} ms",
            $"frame_ms_max_steady: {_maxSteadyMs.ToString("0.000", c)} ms",
            $"draws_per_frame: {Median(_draws, n).ToString(c)}",
            $"triangles_per_frame: {Median(_triangles, n).ToString(c)}",
            $"first_frame_ms: {_firstFrameMs.ToString("0", c)} ms",
            $"alloc_bytes_per_frame: {alloc.ToString("0", c)} B",
            $"peak_rss_mib: {(PeakRssBytes() / (1024.0 * 1024.0)).ToString("0.0", c)} MiB",
            $"gc_heap_mib: {(GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0)).ToString("0.0", c)} MiB, committed {(GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0)).ToString("0.0", c)} MiB")
            + (scenes is null ? "" : $"\nload_ms_max: {scenes.SlowestLoadMilliseconds.ToString("0.0", c)} ms ({scenes.SlowestLoadName})");
    }

    private static int Median(int[] samples, int n)
    {
        if (n == 0)
        {
            return 0;
        }
        int[] sorted = samples[..n];
        Array.Sort(sorted);
        return sorted[n / 2];
    }

    private static long PeakRssBytes()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64;
    }
}
