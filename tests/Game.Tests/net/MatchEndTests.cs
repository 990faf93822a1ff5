using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Net;

/// <summary>A match that ends with a result ends both sessions quietly: neither side is told the other left.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchEndTests
{
    /// <param name="hostBehind">The host's frames lag, so the joiner's session ends first; otherwise the host's does.</param>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void After_a_hit_both_machines_see_their_end_scene_and_the_lobby_with_no_notice(bool joinerWins, bool hostBehind)
    {
        using var match = Fixtures.Match.Start();
        Hit(match, joinerWins);
        if (hostBehind)
        {
            match.StepUntil(() => match.Host.World.HasPendingSceneLoad, "the result on the host");
            // Only the joiner runs: it shows the last blow, then its end scene, while the host lags.
            for (var frame = 0; frame < 3 * 60 && match.Client.SceneIndex == SceneIndex.Lobby; frame++)
            {
                match.Network.Advance(Machine.Frame);
                match.Client.Step();
            }

            Assert.NotEqual(SceneIndex.Lobby, match.Client.SceneIndex);
        }

        match.StepUntil(() => match.Host.SceneIndex != SceneIndex.Lobby && match.Client.SceneIndex != SceneIndex.Lobby, "the end scenes");
        Assert.Equal(joinerWins ? "YouLose" : "YouWin", match.Host.SceneName);
        Assert.Equal(joinerWins ? "YouWin" : "YouLose", match.Client.SceneName);
        match.StepUntil(() => match.Host.SceneIndex == SceneIndex.Lobby && match.Client.SceneIndex == SceneIndex.Lobby, "both back in the lobby");

        foreach (var machine in new[] { match.Host, match.Client })
        {
            Assert.DoesNotContain(machine.Lines, l => l.Text.StartsWith("notice:", StringComparison.Ordinal));
            Assert.DoesNotContain(machine.Lines, l => l.Text.Contains(" left the match", StringComparison.Ordinal));
            Assert.Null(NoticeBoard.Of(machine.World).Current);
        }

        Assert.True((hostBehind ? match.Host : match.Client).Logged("is over: the match was decided"));
    }

    /// <summary>A bomb from the player on turn into the room the other stands in.</summary>
    private static void Hit(Fixtures.Match match, bool byJoiner)
    {
        var host = match.Host.LocalPlayer!;
        if (byJoiner)
        {
            // The host one room down from the last, as the joining player's trail says: from the last room, bomb down.
            Place(match.Host, host, Board.Room("last s"));
            match.Client.LocalPlayer!.ppos = Board.Trail("first, last s");
            match.Client.Press("k");
            return;
        }

        match.Client.Press("a");
        match.StepUntil(() => host.status == "Your turn", "the host's turn");
        // The joining player went left of the last room; from left of there, bomb right.
        Place(match.Host, host, Board.Room("last a a"));
        match.Host.Press("l");
    }

    private static void Place(Machine machine, Game.Match.PlayerNetwork player, int room)
    {
        using var _ = machine.Enter();
        player.currentPostion = room;
        player.Transform.Position = player.RoomPosition(room);
    }
}
