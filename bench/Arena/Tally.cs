/*
 * Plays a batch of matches in parallel and turns their results into one Markdown table row. Run is
 * the only way to get an instance, and the array it fills is not written again afterwards. The
 * counts are scanned afresh from that array at each read, and Line derives its rates, intervals
 * and quantiles from them.
 */
using System.Globalization;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Arena;

/// <summary>The results of one row: outcomes and lengths of every match.</summary>
public sealed class Tally
{
    private readonly MatchResult[] results;

    private Tally(MatchResult[] results) => this.results = results;

    public int Count => results.Length;

    public int ComputerWins => results.Count(r => r.Outcome == Outcome.ComputerWon);

    public int PersonWins => results.Count(r => r.Outcome == Outcome.PersonWon);

    public int Draws => results.Count(r => r.Outcome == Outcome.Draw);

    /// <summary>The person's wins among the decided matches.</summary>
    public double PersonShareOfDecided => ComputerWins + PersonWins == 0 ? 0 : PersonWins / (double)(ComputerWins + PersonWins);

    /// <summary>
    /// The person function is called once a match, from several threads at once, so it must return
    /// a new mind each time and share no unguarded state.
    /// </summary>
    public static Tally Run(ComputerLevel level, Func<int, ISeatMind> person, int matches, int seed, ParallelOptions options, Func<int, ISeatMind>? computer = null)
    {
        var results = new MatchResult[matches];
        // Each match writes only its own slot, so no lock is needed. With seed 1,000, match 2 is
        // played on seed 1,002 by a policy seeded 1,062.
        Parallel.For(0, matches, options, i => results[i] = ArenaMatch.Play(level, person(seed + (i * 31)), seed + i, computer: computer));
        return new Tally(results);
    }

    public string Line(ComputerLevel level, string against) => Line(level.ToString(), against);

    public string Line(string level, string against)
    {
        var decided = ComputerWins + PersonWins;
        var actions = results.Select(r => r.Actions).Order().ToArray();
        var turns = results.Select(r => r.PersonTurns).Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"| {level} | {against} | {Count} | {Interval(ComputerWins, Count)} | {Interval(PersonWins, Count)} | {Percent(Draws, Count)} | {Percent(decided, Count)} | {Interval(PersonWins, decided)} | {Quantile(actions, 0.5)} / {Quantile(actions, 0.9)} | {Quantile(turns, 0.5)} / {Quantile(turns, 0.9)} |");
    }

    /// <summary>The rate with its 95 % Wilson interval.</summary>
    public static string Interval(int successes, int trials)
    {
        // Reached for the share of decided matches when every match was a draw; the division below
        // would give NaN.
        if (trials == 0)
            return "–";
        var (low, high) = Wilson(successes, trials);
        return string.Create(CultureInfo.InvariantCulture, $"{100.0 * successes / trials:0.0} % ({100 * low:0.0}–{100 * high:0.0})");
    }

    /// <summary>
    /// Needs trials above zero. Unlike p ± error, it keeps some width at the ends: 0 of 100 gives
    /// about 0 to 3.7 %, and 50 of 100 about 40.4 to 59.6 %.
    /// </summary>
    public static (double Low, double High) Wilson(int successes, int trials)
    {
        const double z = 1.959964;
        var p = successes / (double)trials;
        var denominator = 1 + (z * z / trials);
        var centre = (p + (z * z / (2 * trials))) / denominator;
        // The 4.0 makes the product a double; in int it would overflow at 40,000 trials.
        var half = z * Math.Sqrt((p * (1 - p) / trials) + (z * z / (4.0 * trials * trials))) / denominator;
        return (centre - half, centre + half);
    }

    private static string Percent(int part, int whole) => string.Create(CultureInfo.InvariantCulture, $"{100.0 * part / whole:0.0} %");

    /// <summary>
    /// Takes an element that occurs, without averaging: of four values, 0.5 reads index 2, the
    /// upper middle one.
    /// </summary>
    private static int Quantile(int[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
