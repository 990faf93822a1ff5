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

    // Kinds are keyed by a hash of the line with its numbers collapsed: no string per line, so logging stays cheap.
    private readonly Dictionary<ulong, KindWindow> kinds = [];
    private readonly List<LogLine> due = [];
    private TimeSpan nextSummaryDue = TimeSpan.MaxValue;

    /// <summary>Whether some kind has lines counted but not reported yet (read without the logger's lock: at worst a frame late).</summary>
    public bool AnyHeldBack => nextSummaryDue != TimeSpan.MaxValue;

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

            if (window is null)
            {
                window = new KindWindow(now, line);
                // Past the table's size (thousands of kinds in one second) lines are written unlimited rather than lost.
                if (kinds.Count < MaxKinds)
                    kinds[key] = window;
            }
            else
            {
                window.Restart(now, line);
            }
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

    /// <summary>
    /// The summary lines of every kind whose second is over (of every kind with a count when <paramref name="all"/>);
    /// the list is reused by the next call.
    /// </summary>
    public List<LogLine> TakeDueSummaries(bool all = false)
    {
        due.Clear();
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

    // 64-bit FNV-1a over the level and the text, a run of digits counting as one '#'.
    private static ulong KindOf(LogLine line)
    {
        const ulong prime = 1099511628211;
        var hash = 14695981039346656037 ^ (line.Level switch { LogLevel.Error => 'E', LogLevel.Warning => 'W', _ => 'I' });
        hash *= prime;
        var inNumber = false;
        foreach (var c in line.Text)
        {
            var digit = char.IsAsciiDigit(c);
            if (!digit || !inNumber)
            {
                hash ^= digit ? '#' : c;
                hash *= prime;
            }

            inNumber = digit;
        }

        return hash;
    }

    private sealed class KindWindow(TimeSpan start, LogLine sample)
    {
        public TimeSpan Start { get; private set; } = start;

        public LogLine Sample { get; set; } = sample;

        public int Written { get; set; }

        public int Suppressed { get; set; }

        public void Restart(TimeSpan start, LogLine sample)
        {
            Start = start;
            Sample = sample;
            Written = 0;
            Suppressed = 0;
        }
    }
}
