/*
 * Copies the host's view of both players, the scene and the live hit effects into a record, so
 * snapshots taken before and after a command compare by value in one assertion.
 */
namespace NineRooms.Game.Tests.Fixtures;

/// <summary>What the joining player's commands could change on the host.</summary>
public sealed record MatchState(bool HostPaused, bool JoiningPaused, string HostTrail, string JoiningTrail, int Reported, int ThrownAt, int Scene, bool Loading, int Effects)
{
    public static MatchState OnHost(Match match)
    {
        // Pair puts the host's player first, so b is the joining one; with fewer than two players
        // the indexing throws.
        var (a, b) = (match.Host.Pair()[0], match.Host.Pair()[1]);
        return new MatchState(
            a._isPaused,
            b._isPaused,
            a.ppos,
            b.ppos,
            b.Referee.ReportedRoom,
            b.Referee.ThrownAt,
            match.Host.SceneIndex,
            match.Host.World.HasPendingSceneLoad,
            match.Host.World.LiveObjects.Count(o => o.Name == "Hit" && !o.IsDestroyed));
    }
}
