using System.Globalization;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Arena;

/// <summary>
/// Looks for the tracker's habits that do best against a level: random habits, each tried on a few hundred
/// matches, the best few again on thousands; "best" is the person's share of the decided matches.
/// </summary>
public static class CounterSearch
{
    public static TrackerHabits Find(ComputerLevel level, int candidates, ParallelOptions options, TextWriter progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var random = new Random(20_270_105);
        var tried = new List<(TrackerHabits Habits, double Score)>();
        for (var i = 0; i < candidates; i++)
        {
            // The first two are the tracker as named and a corner camper that throws anywhere around it (it never moves and never aims).
            var habits = i == 0 ? new TrackerHabits() : i == 1 ? new TrackerHabits(Threshold: 2, AskAfter: 1_000, CampChance: 1, HidesAtRandom: true) : new TrackerHabits(
                Threshold: 0.15 + (0.8 * random.NextDouble()),
                AskAfter: random.Next(0, 30),
                AskBelow: 0.2 + (0.8 * random.NextDouble()),
                Caution: 3 * random.NextDouble(),
                CampChance: random.NextDouble() < 0.3 ? 0 : random.NextDouble(),
                HidesAtRandom: random.Next(2) == 0);
            var tally = Tally.Run(level, s => new TrackerPolicy(habits, s), 400, 1_000 + i, options);
            tried.Add((habits, Score(tally)));
        }

        var finalists = tried.OrderByDescending(t => t.Score).Take(5).ToList();
        var best = finalists[0];
        var bestScore = double.NegativeInfinity;
        foreach (var (habits, _) in finalists)
        {
            var tally = Tally.Run(level, s => new TrackerPolicy(habits, s), 4_000, 77_000, options);
            var score = Score(tally);
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"counter search: {habits}: person's share of decided {100 * tally.PersonShareOfDecided:0.0} %, decided {100.0 * (tally.Count - tally.Draws) / tally.Count:0.0} %"));
            if (score > bestScore)
                (best, bestScore) = ((habits, score), score);
        }

        return best.Habits;
    }

    // The share of decided matches the person wins; a policy that only draws has shown nothing.
    private static double Score(Tally tally) => tally.Count - tally.Draws < tally.Count / 20 ? 0 : tally.PersonShareOfDecided;
}
