/*
 * Reduces timing and memory samples to a nearest-rank quantile and formats numbers
 * culture-independently, so a table reads the same under any locale.
 */
using System.Globalization;

namespace NineRooms.EndToEnd;

/// <summary>Order statistics of a set of samples, and the report's number formats.</summary>
internal static class Stats
{
    public static double Median(IReadOnlyCollection<double> samples) => Quantile(samples, 0.5);

    /// <summary>The sample at quantile <paramref name="q"/> (nearest rank).</summary>
    public static double Quantile(IReadOnlyCollection<double> samples, double q)
    {
        if (samples.Count == 0)
            return double.NaN;
        var sorted = samples.OrderBy(s => s).ToArray();
        // Ten samples at q 0.5 give rank 4, the fifth smallest: an even count yields the lower
        // middle sample, not an average. At q 0 the rank is -1, which the clamp lifts to 0.
        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static string Ms(double seconds, string format = "0.0") => (seconds * 1000).ToString(format, CultureInfo.InvariantCulture) + " ms";

    public static string S(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture) + " s";

    public static string Ratio(double value, double floor) => (value / floor).ToString("0.00", CultureInfo.InvariantCulture) + "×";

    public static string Number(double value, string format = "0.00") => value.ToString(format, CultureInfo.InvariantCulture);
}
