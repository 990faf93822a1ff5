using System.Globalization;

namespace NineRooms.Engine.Logging;

/// <summary>
/// Caps how many lines of one kind a <see cref="Logger"/> writes per second; the rest are counted and
/// reported in one line once their second is over. Two lines are of one kind when they differ only in
/// their numbers (connection ids, message kinds, sizes), so a flood of near-identical lines costs a few lines.
/// </summary>
internal sealed class LineRateLimit(int linesPerSecond, Func<TimeSpan> clock)
{
    private const int MaxKinds = 1024;
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, KindWindow> kinds = new(StringComparer.Ordinal);
    private TimeSpan nextSummaryDue = TimeSpan.MaxValue;

    /// <summary>
    /// True when the line may be written now; false when it is only counted. <paramref name="summaryFirst"/> is the
    /// count of this kind's second that just ended, to be written before the line.
    /// </summary>
    public bool Admit(LogLine line, out LogLine? summaryFirst)
    {
        summaryFirst = null;
        var now = clock();
        var key = KindOf(line);
        if (!kinds.TryGetValue(key, out var window) || now - window.Start >= Window)
        {
            if (window is { Suppressed: > 0 })
                summaryFirst = Summary(window);
            else if (window is null && kinds.Count >= MaxKinds)
                Prune(now);

            window = new KindWindow(now, line);
            // Past the table's size (thousands of kinds in one second) lines are written unlimited rather than lost.
            if (kinds.Count < MaxKinds || kinds.ContainsKey(key))
                kinds[key] = window;
        }

        if (window.Written < linesPerSecond)
        {
            window.Written++;
            window.Sample = line;
            return true;
        }

        window.Suppressed++;
        window.Sample = line;
        if (window.Start + Window < nextSummaryDue)
            nextSummaryDue = window.Start + Window;
        return false;
    }

    /// <summary>The summary lines of every kind whose second is over (of every kind with a count when <paramref name="all"/>).</summary>
    public List<LogLine> TakeDueSummaries(bool all = false)
    {
        var due = new List<LogLine>();
        var now = clock();
        if (!all && now < nextSummaryDue)
            return due;
        nextSummaryDue = TimeSpan.MaxValue;
        foreach (var window in kinds.Values)
        {
            if (window.Suppressed == 0)
                continue;
            if (all || now - window.Start >= Window)
            {
                due.Add(Summary(window));
                window.Suppressed = 0;
            }
            else if (window.Start + Window < nextSummaryDue)
            {
                nextSummaryDue = window.Start + Window;
            }
        }

        return due;
    }

    private void Prune(TimeSpan now)
    {
        foreach (var (key, window) in kinds.ToList())
        {
            if (window.Suppressed == 0 && now - window.Start >= Window)
                kinds.Remove(key);
        }
    }

    private static LogLine Summary(KindWindow window) =>
        new(window.Sample.Level, string.Create(CultureInfo.InvariantCulture, $"{window.Sample.Text} … and {window.Suppressed:N0} more like it in the last second"));

    private static string KindOf(LogLine line)
    {
        var kind = new System.Text.StringBuilder(line.Text.Length + 1);
        kind.Append(line.Level == LogLevel.Error ? 'E' : 'I');
        var inNumber = false;
        foreach (var c in line.Text)
        {
            var digit = char.IsAsciiDigit(c);
            if (!digit)
                kind.Append(c);
            else if (!inNumber)
                kind.Append('#');
            inNumber = digit;
        }

        return kind.ToString();
    }

    private sealed class KindWindow(TimeSpan start, LogLine sample)
    {
        public TimeSpan Start { get; } = start;

        public LogLine Sample { get; set; } = sample;

        public int Written { get; set; }

        public int Suppressed { get; set; }
    }
}
