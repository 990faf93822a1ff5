/*
 * Holds a player's statistics as a mutable object that can be copied field by field and compared
 * by value.
 */
namespace NineRooms.Game.Net;

/// <summary>A player's statistics; two records are equal when all four fields are.</summary>
public sealed class PlayerInformations : IEquatable<PlayerInformations>
{
    public int Kills;
    public int Deaths;
    public int Damages;
    public string? positions;

    public PlayerInformations()
    {
    }

    public PlayerInformations(PlayerInformations other)
    {
        Kills = other.Kills;
        Deaths = other.Deaths;
        Damages = other.Damages;
        positions = other.positions;
    }

    public bool Equals(PlayerInformations? other) =>
        other is not null && Kills == other.Kills && Deaths == other.Deaths && Damages == other.Damages
        && string.Equals(positions, other.positions, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as PlayerInformations);

    /// <summary>
    /// Uses the same four fields as Equals, so equal records hash alike. Changing a field while the
    /// record is a dictionary key makes it unfindable.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kills, Deaths, Damages, positions);
}
