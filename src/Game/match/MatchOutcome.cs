namespace NineRooms.Game.Match;

/// <summary>How the match stands for this machine's player.</summary>
public enum MatchOutcome
{
    Playing,
    Won,
    Lost,
}
