namespace NineRooms.Game.Session;

/// <summary>The session's score as the host decides it: the match being played (from 1) and each side's wins.</summary>
public readonly record struct SessionScore(int MatchNumber, int HostWins, int JoinerWins)
{
    public static SessionScore First => new(1, 0, 0);

    /// <summary>The score once the match is decided: <paramref name="hostWon"/> or the joiner won.</summary>
    public SessionScore After(bool hostWon) => hostWon ? this with { HostWins = HostWins + 1 } : this with { JoinerWins = JoinerWins + 1 };

    public SessionScore NextMatch => this with { MatchNumber = MatchNumber + 1 };

    // Written by hand: the one made for a record would print NextMatch, a score again, and so on without end.
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"match {MatchNumber}, {HostWins} to {JoinerWins}");

    /// <summary>This side's wins and the other side's, for the side that hosts or not.</summary>
    public (int Mine, int Theirs) For(bool host) => host ? (HostWins, JoinerWins) : (JoinerWins, HostWins);
}
