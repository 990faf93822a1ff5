using System.Globalization;

namespace NineRooms.EndToEnd;

/// <summary>One figure's values, one per run: median with min and max.</summary>
internal sealed class Samples
{
    private readonly List<double> values = [];

    public int Count => values.Count;

    public double Median => Stats.Median(values);

    public double Min => values.Count == 0 ? double.NaN : values.Min();

    public double Max => values.Count == 0 ? double.NaN : values.Max();

    public void Add(double value) => values.Add(value);

    /// <summary>"median (min–max)" with <paramref name="format"/> and <paramref name="unit"/>; "–" without values.</summary>
    public string Text(string format, string unit = "")
    {
        if (values.Count == 0)
            return "–";
        var median = Median.ToString(format, CultureInfo.InvariantCulture);
        if (values.Count == 1)
            return median + unit;
        return $"{median}{unit} ({Min.ToString(format, CultureInfo.InvariantCulture)}–{Max.ToString(format, CultureInfo.InvariantCulture)})";
    }

    /// <summary>Each run's value divided by the same run's floor, side by side.</summary>
    public static Samples Ratios(Samples subject, Samples floor)
    {
        var ratios = new Samples();
        for (var i = 0; i < Math.Min(subject.values.Count, floor.values.Count); i++)
            ratios.Add(subject.values[i] / floor.values[i]);
        return ratios;
    }
}
