/*
 * Tests GameManager, which lists the players on a machine and keeps the kill and win lines,
 * together with the calls that carry those events to the client. Kills and wins are started on the
 * host, and the client is then stepped until its line, scene or new player appears. Each machine
 * has its own GameManager, so Roster fetches it inside that machine's context. The last test
 * covers copying a player's record.
 */
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Net;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Net;

[Collection(MatchCollection.Name)]
public sealed class RosterTests
{
    /// <summary>
    /// Instance is read while the machine is entered, so the result belongs to that machine; it can
    /// be used after leaving.
    /// </summary>
    private static GameManager Roster(Machine machine)
    {
        using var _ = machine.Enter();
        return GameManager.Instance!;
    }

    [Fact]
    public void Each_machine_lists_both_players_in_the_order_they_started_there()
    {
        using var match = Fixtures.Match.Start();
        foreach (var machine in new[] { match.Host, match.Client })
        {
            var players = Roster(machine).Players;
            Assert.Equal(2, players.Count);
            Assert.Equal(machine.Pair(), players);
        }

        using var soloHost = SoloHost.Start("singlePlayer");
        var (solo, player) = soloHost;
        Assert.Equal([player], Roster(solo).Players);
    }

    [Fact]
    public void The_host_announces_a_kill_and_a_win_with_one_line_each()
    {
        using var match = Fixtures.Match.Start();
        var roster = Roster(match.Host);
        var (hostPlayer, joiningPlayer) = (match.Host.Pair()[0], match.Host.Pair()[1]);
        using (match.Host.Enter())
        {
            roster.KillPlayer(hostPlayer);
            roster.WinPlayer(joiningPlayer);
        }

        // A win is logged with the same "Kill :" wording as a kill, followed by the winner's
        // number.
        Assert.Equal("Kill : Player 0\nKill : Player 1\n", roster.KillTexts!.Text);
        match.StepUntil(() => match.Client.SceneIndex == SceneIndex.Win, "the client's winning scene");
        // Read again once the client has received the win, to show that sending the calls did not
        // add the lines a second time on the host.
        Assert.Equal("Kill : Player 0\nKill : Player 1\n", roster.KillTexts.Text);
    }

    [Fact]
    public void A_client_receiving_a_win_adds_the_line_and_loads_the_winning_scene_at_once()
    {
        using var match = Fixtures.Match.Start();
        // Taken before the call, because the scene it belongs to is replaced in the same frame as
        // the line arrives.
        var clientRoster = Roster(match.Client);
        using (match.Host.Enter())
            MessageNetworker.Instance!.RpcWinningPlayer(1);
        match.StepUntil(() => clientRoster.KillTexts!.Text.Length > 0, "the line on the client");
        Assert.Equal("Kill : Player 1\n", clientRoster.KillTexts!.Text);
        // At once: the scene was replaced at the end of the very frame the call arrived in.
        Assert.Equal("YouWin", match.Client.SceneName);
        // Sending the call alone adds no line on the host; there the line comes from KillPlayer
        // and WinPlayer.
        Assert.Equal("", Roster(match.Host).KillTexts!.Text);
    }

    [Fact]
    public void A_respawned_player_belongs_to_the_same_connection_with_three_lifepoints()
    {
        using var match = Fixtures.Match.Start();
        var joiningOnHost = match.Host.Pair()[1];
        // Kept because the old player object will be destroyed, and the connection is what
        // identifies its replacement.
        var connection = joiningOnHost.ConnectionToClient!;
        // One point differs from the three expected later, so a value carried over from the old
        // player would be noticed.
        joiningOnHost.Lifepoints = 1;
        using (match.Host.Enter())
            Roster(match.Host).KillPlayer(joiningOnHost);
        // The old object is switched off at once but destroyed only later; after 30 frames it must
        // still exist.
        Assert.False(joiningOnHost.GameObject.ActiveSelf);
        match.Host.Step(30);
        Assert.False(joiningOnHost.GameObject.IsDestroyed);
        match.StepUntil(() => joiningOnHost.GameObject.IsDestroyed, "the old object destroyed");
        // The client may still list the destroyed player, so only living ones are counted there.
        // Its LocalPlayer must be set again too, since it is used below.
        match.StepUntil(() => match.Host.Players().Count == 2 && match.Client.Players().Count(p => !p.GameObject.IsDestroyed) == 2 && match.Client.LocalPlayer is not null, "the player re-created on both machines", seconds: 15);
        var replacement = match.Host.Players().Single(p => p.ConnectionToClient == connection);
        Assert.NotSame(joiningOnHost, replacement);
        Assert.Equal(3, replacement.Lifepoints);
        Assert.True(match.Client.LocalPlayer!.IsLocalPlayer);
    }

    [Fact]
    public void A_new_player_record_copies_every_field()
    {
        // Each field has a different value, so one that was skipped or mixed up would break the
        // equality.
        var original = new PlayerInformations { Kills = 1, Deaths = 2, Damages = 3, positions = "048" };
        var copy = new PlayerInformations(original);
        Assert.Equal(original, copy);
        Assert.NotSame(original, copy);
    }
}
