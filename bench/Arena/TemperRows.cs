using NineRooms.Game.Match;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Arena;

/// <summary>
/// Each of Normal's tempers alone against the named policies. Normal draws one temper a match, so its rows are these
/// rows weighed by the tempers' chances: this is how the chances were aimed.
/// </summary>
public static class TemperRows
{
    public static void Report(int matches, ParallelOptions options, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var normal = MindSettings.For(ComputerLevel.Normal);
        output.WriteLine("| temper | against | matches | computer wins (95 %) | person wins (95 %) | draws | decided | person's share of decided (95 %) | actions median / p90 | person's turns median / p90 |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var temper in normal.Tempers)
        {
            var alone = normal with { Tempers = [temper], TemperChances = [1] };
            foreach (var (name, person) in Program.People)
            {
                var tally = Tally.Run(ComputerLevel.Normal, person, matches, 4_242, options, seed => new ThinkingMind(alone, RoomGrid.Game, seed));
                output.WriteLine(tally.Line(temper.ToString(), name));
            }
        }
    }
}
