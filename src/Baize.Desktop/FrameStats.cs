/*
 * Sorts the measured frame times and reports their count, median and 95th percentile, with
 * invariant formatting so the decimal point ignores the machine's language.
 */
using System.Globalization;

namespace Baize.Desktop;

/// <summary>The benchmark's summary line over measured frame times.</summary>
public static class FrameStats
{
    public static string Format(IReadOnlyList<double> frameMs)
    {
        var sorted = frameMs.Order().ToArray();
        var median = Percentile(sorted, 0.5);
        var p95 = Percentile(sorted, 0.95);
        return string.Create(CultureInfo.InvariantCulture, $"frames {sorted.Length} median {median:F2} ms p95 {p95:F2} ms");
    }

    /// <summary>Nearest-rank percentile of sorted values (0 for none).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        // Ranks count from 1: ten values at 0.95 give 9.5, rounded up to 10, so index 9.
        var rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
