namespace NineRooms.Game.Match.Computer;

/// <summary>How a <see cref="ThinkingMind"/> decides; the levels differ only here, never in what they are shown.</summary>
public sealed record MindSettings
{
    /// <summary>How many of its own turns the look-ahead plays (each followed by the opponent's).</summary>
    public int Depth { get; init; } = 2;

    /// <summary>The kinds of play the belief weighs the opponent against, with their weights before any sighting.</summary>
    public IReadOnlyList<OpponentStyle> Styles { get; init; } = [OpponentStyle.Random, OpponentStyle.Camper, OpponentStyle.Walker, OpponentStyle.Stalker, OpponentStyle.Tracker, OpponentStyle.Ambusher];

    public IReadOnlyList<double> StylePrior { get; init; } = [0.3, 0.1, 0.15, 0.1, 0.2, 0.15];

    /// <summary>Whether the order of the opponent's bombs is read (a camper's rhythm).</summary>
    public bool ReadsPatterns { get; init; } = true;

    /// <summary>The tempers a match may be played with, and how likely each is; one is drawn when the match starts.</summary>
    public IReadOnlyList<Temper> Tempers { get; init; } = [Temper.Thinker];

    public IReadOnlyList<double> TemperChances { get; init; } = [1];

    /// <summary>How many turns a guard holds a room, at least and at most (drawn each time), before it moves on.</summary>
    public int ShortestWatch { get; init; } = 4;

    public int LongestWatch { get; init; } = 10;

    /// <summary>Actions worth this close to the best are all taken as good, and one of them drawn: it does not play the same way twice.</summary>
    public double Slack { get; init; } = 0.01;

    /// <summary>How much knowing the opponent's room must be worth before "Where?" is spent on it.</summary>
    public double WhereGain { get; init; } = 0.12;

    /// <summary>Own turns after which the mind grows bolder, how much bolder each turn, and at most: a match should end.</summary>
    public int PatientTurns { get; init; } = 12;

    public double BoldnessPerTurn { get; init; } = 0.01;

    public double MostBoldness { get; init; } = 0.6;

    public double ReadyWeight { get; init; } = 0.9;

    public double NearWeight { get; init; } = 0.02;

    public double ExposureCost { get; init; } = 0.01;

    public static MindSettings For(ComputerLevel level) => level switch
    {
        ComputerLevel.Normal => new MindSettings
        {
            Styles = [OpponentStyle.Random, OpponentStyle.Walker],
            StylePrior = [0.6, 0.4],
            ReadsPatterns = false,
            // Two matches in three it guards, one in three it rushes: each a plan a person can read and beat,
            // and the two together as hard to beat as a middle level should be (docs/computer.md).
            Tempers = [Temper.Guard, Temper.Rusher],
            TemperChances = [2, 1],
        },
        _ => new MindSettings(),
    };
}
