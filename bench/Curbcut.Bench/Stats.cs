using System.Globalization;

namespace Curbcut.Bench;

/// <summary>The figures every bench mode takes of its samples and of its own process.</summary>
internal static class Stats
{
    /// <summary>The middle sample (the upper one of an even count); <paramref name="empty"/> when there is none.</summary>
    public static double Median(IEnumerable<double> values, double empty = 0)
    {
        double[] s = values.ToArray();
        Array.Sort(s);
        return s.Length == 0 ? empty : s[s.Length / 2];
    }

    /// <summary>This process's peak resident memory in bytes, from the kernel's count (0 where there is none).</summary>
    public static long PeakRss()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        return 0;
    }
}
