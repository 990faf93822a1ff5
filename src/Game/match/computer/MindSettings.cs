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

    /// <summary>The chance of a turn played at random instead (a slip).</summary>
    public double Slip { get; init; }

    /// <summary>The share of slips that stay put, throwing into any room next door; the rest are any action at all.</summary>
    public double StayingSlips { get; init; }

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
            Depth = 1,
            Styles = [OpponentStyle.Random, OpponentStyle.Walker],
            StylePrior = [0.6, 0.4],
            ReadsPatterns = false,
            // Normal dozes: on most turns it stays where it is and throws about, or does anything at all, so the
            // straightforward plan (find it, walk up, throw) often works.
            Slip = 0.7,
            StayingSlips = 0.7,
            Slack = 0.05,
            WhereGain = 0.3,
        },
        _ => new MindSettings(),
    };
}
