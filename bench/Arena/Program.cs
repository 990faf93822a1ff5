/*
 * Reads its options once, then takes the first mode asked for, in the order trace, tempers,
 * waiting, timing; each returns before the table is begun. Without a mode it builds one row for
 * each level and policy, may add the policy that a search finds best against Hard, and plays the
 * rows one after another through Tally, which spreads a row's matches over threads. The table goes
 * to standard output, search progress and total time to the error stream, so redirected output
 * stays pure Markdown.
 */
using System.Diagnostics;
using System.Globalization;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Arena;

/// <summary>
/// The arena: each level of the computer against named policies, thousands of matches a row, on the game's rules
/// types. Prints one Markdown table: wins, losses and draws with 95 % intervals, and match lengths.
/// Usage: NineRooms.Arena [--matches N] [--search N] [--threads N] [--only TEXT] | --tempers | --timing | --waiting | --trace POLICY [--level LEVEL]
/// </summary>
public static class Program
{
    /// <summary>The named policies every level plays.</summary>
    public static IReadOnlyList<(string Name, Func<int, ISeatMind> Person)> People { get; } =
    [
        ("random", s => new RandomPolicy(s)),
        ("camper", _ => new CamperPolicy()),
        ("hunter", s => new HunterPolicy(s)),
        ("tracker", s => new TrackerPolicy(new TrackerHabits(), s)),
    ];

    public static int Main(string[] args)
    {
        var matches = Option(args, "--matches", 20_000);
        var searched = Option(args, "--search", 60);
        var threads = Option(args, "--threads", Math.Max(1, Environment.ProcessorCount / 2));
        var only = Text(args, "--only");
        if (Text(args, "--trace") is { } traced)
        {
            // Any name but camper or hunter plays the tracker with these habits: it aims at a
            // likelihood of 0.15 or more and, below that, still throws 98 times in 100.
            var habits = new TrackerHabits(0.15, 27, 0.55, 2.93, 0.98);
            for (var i = 0; i < 6; i++)
            {
                var tracedLevel = Enum.Parse<ComputerLevel>(Text(args, "--level") ?? "Hard");
                Console.WriteLine($"match {i}: {ArenaMatch.Play(tracedLevel, traced == "camper" ? new CamperPolicy() : traced == "hunter" ? new HunterPolicy(i) : new TrackerPolicy(habits, i), 500 + i, Console.Out)}");
            }

            return 0;
        }

        if (args.Contains("--tempers"))
        {
            TemperRows.Report(matches, new ParallelOptions { MaxDegreeOfParallelism = threads }, Console.Out);
            return 0;
        }

        if (args.Contains("--waiting"))
        {
            WaitingFrames.Report(Console.Out);
            return 0;
        }

        if (args.Contains("--timing"))
        {
            TurnTimes(ComputerLevel.Hard, Math.Min(matches, 2_000));
            TurnTimes(ComputerLevel.Normal, Math.Min(matches, 2_000));
            return 0;
        }

        // A thread count of -1 lifts the limit, while 0 makes this setter throw.
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        var clock = Stopwatch.StartNew();

        var rows = new List<Row>();
        foreach (var level in (ComputerLevel[])[ComputerLevel.Hard, ComputerLevel.Normal, ComputerLevel.Easy])
            rows.AddRange(People.Select(p => new Row(level, p.Name, p.Person)));
        // The search is long, so it runs only when its row could be shown: "--only count" lets it
        // run, "--only Hard" skips both it and the row.
        if (searched > 0 && (only is null || "counter".Contains(only, StringComparison.Ordinal) || only.Contains("counter", StringComparison.Ordinal)))
        {
            var best = CounterSearch.Find(ComputerLevel.Hard, searched, options, Console.Error);
            // Index 4 is just past Hard's four policies, so the row lands before Normal's. This
            // rests on Hard coming first and on the length of People.
            rows.Insert(4, new Row(ComputerLevel.Hard, $"counter ({best})", s => new TrackerPolicy(best, s)));
        }

        Console.WriteLine("| level | against | matches | computer wins (95 %) | person wins (95 %) | draws | decided | person's share of decided (95 %) | actions median / p90 | person's turns median / p90 |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            if (only is not null && !row.Name.Contains(only, StringComparison.Ordinal) && !row.Level.ToString().Contains(only, StringComparison.Ordinal))
                continue;
            var tally = Tally.Run(row.Level, row.Person, matches, row.Seed, options);
            Console.WriteLine(tally.Line(row.Level, row.Name));
        }

        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"arena: {clock.Elapsed.TotalSeconds:0} s on {threads} threads"));
        return 0;
    }

    // One thread, one match after another: the time of each computer turn, against the tracker (the longest matches).
    private static void TurnTimes(ComputerLevel level, int matches)
    {
        var times = new List<double>();
        // These matches are played but not recorded, to keep the cost of first calls, such as JIT
        // compilation, out of the times.
        for (var i = 0; i < 50; i++)
            ArenaMatch.Play(level, new TrackerPolicy(new TrackerHabits(), i), i);
        for (var i = 0; i < matches; i++)
        {
            // Both policies' matches fill the same list, so the quantiles below are over the two
            // together.
            ArenaMatch.Play(level, new TrackerPolicy(new TrackerHabits(), i), 9_000 + i, turnMilliseconds: times);
            ArenaMatch.Play(level, new RandomPolicy(i), 19_000 + i, turnMilliseconds: times);
        }

        times.Sort();
        // Needs a sorted list with at least one time. The index is cut down, not interpolated: of
        // 1,000 times, 0.99 reads index 990.
        double At(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level}: {times.Count} turns, median {At(0.5):0.00} ms, p99 {At(0.99):0.00} ms, p99.9 {At(0.999):0.00} ms, longest {times[^1]:0.00} ms"));
    }

    /// <summary>
    /// The fallback serves when the name is absent or is the last argument; a value that is no
    /// whole number throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private sealed record Row(ComputerLevel Level, string Name, Func<int, ISeatMind> Person)
    {
        /// <summary>
        /// Depends on the level and the name's length only, so random, camper and hunter (six
        /// letters each) meet the same match seeds within a level, and tracker (seven) the same run
        /// shifted by one.
        /// </summary>
        public int Seed => (Level.GetHashCode() * 7919) + Name.Length;
    }
}
