/*
 * Plays matches between a host and a client machine joined in the test, and checks how turns,
 * trails, throws, endings and departures reach both sides. Each player's ppos holds the rooms of
 * its opponent: the host's player starts in the first room, so the joining player's trail begins
 * with it, and the other way round. Cmdpos swaps the two _isPaused flags and extends the trails.
 * Changes on one machine reach the other only as frames run, so tests wait with StepUntil, which
 * returns a frame number used for timing. Direct calls are made inside Enter of the machine
 * concerned.
 */
using System.Numerics;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;

namespace NineRooms.Game.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class HandOverTests
{
    [Fact]
    public void Cmdpos_exchanges_the_flags_and_appends_each_room_to_the_other_trail()
    {
        using var match = Fixtures.Match.Start();
        // The first of the pair is the host's own player and the second the joining one.
        var (a, b) = (match.Host.Pair()[0], match.Host.Pair()[1]);
        using (match.Host.Enter())
        {
            // The room passed in goes on the caller's trail, while the caller's own current room,
            // still the first, goes on the other player's.
            a.CallCmdpos(Board.Room("last s"));
            Assert.False(a._isPaused);
            Assert.True(b._isPaused);
            Assert.Equal(Board.Trail("last, last s"), a.ppos);
            Assert.Equal(Board.Trail("first, first"), b.ppos);

            a.currentPostion = Board.Room("first w");
            // NoRoom adds nothing to the caller's trail, but the other trail still gains the
            // caller's current room.
            a.CallCmdpos(RoomGrid.Game.NoRoom);
            Assert.True(a._isPaused);
            Assert.False(b._isPaused);
            Assert.Equal(Board.Trail("last, last s"), a.ppos);
            Assert.Equal(Board.Trail("first, first, first w"), b.ppos);

            // With both flags true, an exchange leaves both true, whereas inverting them would
            // have made both false.
            b._isPaused = true;
            a.CallCmdpos(RoomGrid.Game.NoRoom);
            Assert.True(a._isPaused && b._isPaused);
            Assert.Equal(Board.Trail("first, first, first w, first w"), b.ppos);
        }

        // The trails were changed on the host, so the client's copies are checked once they have
        // had frames to arrive.
        match.StepUntil(() => match.Client.LocalPlayer!.ppos == Board.Trail("first, first, first w, first w"), "the trail on the client");
        Assert.Equal(Board.Trail("last, last s"), match.Client.Pair()[0].ppos);
    }

    [Fact]
    public void Cmdpos_with_one_player_changes_nothing()
    {
        using var solo = SoloHost.Start();
        var (machine, player) = solo;
        // Set to true first, so that a hand-over happening by mistake would show as a changed
        // flag.
        player._isPaused = true;
        using (machine.Enter())
            player.CallCmdpos(3);
        Assert.True(player._isPaused);
        Assert.Equal(Board.Trail("last"), player.ppos);
    }

    [Theory]
    [InlineData(-4)]
    [InlineData(99)]
    public void A_room_number_out_of_the_grid_passes_the_turn_but_touches_no_trail(int room)
    {
        using var match = Fixtures.Match.Start();
        var (a, b) = (match.Host.Pair()[0], match.Host.Pair()[1]);
        using (match.Host.Enter())
            a.CallCmdpos(room);
        // The turn still passes. The bad number stays off the caller's trail, while the other
        // trail gains the caller's current room as usual.
        Assert.False(a._isPaused);
        Assert.Equal(Board.Trail("last"), a.ppos);
        Assert.Equal(Board.Trail("first, first"), b.ppos);
        Assert.Contains("no room", Assert.Single(match.Host.TakeErrors()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_command_of_the_hosts_own_player_runs_its_body_before_it_returns_with_nothing_on_the_wire()
    {
        using var match = Fixtures.Match.Start();
        var (host, joining) = (match.Host.Pair()[0], match.Host.Pair()[1]);
        // Listening starts before the commands run, so no call reaching the client is missed.
        var calls = new ReceivedCalls(match.Client);
        using (match.Host.Enter())
        {
            host.CmdShoot(host.RoomPosition(3), 3, 3, 0);
            // The body ran: its effects went to the clients, the host's own one at once.
            Assert.NotNull(match.Host.World.Find("Hit"));
            host.Cmdpos(RoomGrid.Game.NoRoom);
            Assert.False(host._isPaused);
            Assert.True(joining._isPaused);
        }

        match.StepUntil(() => match.Client.LocalPlayer!._isPaused, "the turn flag on the client");
        // The flag changed after the shot, so its arrival is the sign to look. The client has
        // received the hit effect alone, with no trace of the two commands.
        Assert.Equal([nameof(PlayerNetwork.RpcShootHit)], calls.Calls.Select(c => c.Name));
    }

    [Fact]
    public void A_move_by_the_joining_player_hands_the_turn_over_with_its_room()
    {
        using var match = Fixtures.Match.Start();
        var joining = match.Client.LocalPlayer!;
        // Subscribed before the key press, or the move's command would be missed.
        var payloads = CapturePayloads(match);
        match.Client.Press("s");
        match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn");
        Assert.Equal(Board.Trail("last, last s"), match.Host.LocalPlayer!.ppos);
        // The move travels as a single command whose whole payload is the new room.
        Assert.Equal(RoomPayload("last s"), payloads.Single());
        match.StepUntil(() => joining._isPaused && joining.status == "Opponent Turn", "the joining player waiting");
        // The host has not moved yet, so its starting room is repeated on the joining player's
        // trail.
        Assert.Equal(Board.Trail("first, first"), joining.ppos);

        match.Host.Press("w");
        match.StepUntil(() => !joining._isPaused, "the joining player's turn again");
        // The host's move adds its new room here, while its own trail below stays as it was.
        Assert.Equal(Board.Trail("first, first, first w"), joining.ppos);
        Assert.Equal(Board.Trail("last, last s"), match.Host.LocalPlayer.ppos);
        Assert.Equal("Your turn", joining.tname!.Text);
    }

    [Fact]
    public void A_throw_shoots_at_four_seconds_and_hands_over_at_five()
    {
        using var match = Fixtures.Match.Start();
        var payloads = CapturePayloads(match);
        var joining = match.Client.LocalPlayer!;
        match.Client.Press("s");
        match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn");
        // Drops the command of the opening move, so that entry 0 is the shot and entry 1 the
        // hand-over.
        payloads.Clear();
        // The joining player stands one room down from the last and the host one right of the first: a bomb down misses.
        match.StepUntil(() => joining._isPaused, "the joining player waiting");
        match.Host.Press("d");
        match.StepUntil(() => !joining._isPaused, "the joining player's turn");
        match.Client.Press("k");
        // This frame is the zero point: each later time is a frame number minus this one.
        var thrown = match.StepUntil(() => match.Client.World.Find("Bomb") is not null, "the bomb in the air");
        var bomb = match.Client.World.Find("Bomb")!;

        // Times in frames of 1/60 s after the throw's frame; the perfect link carries a command to the host by the next frame.
        var shot = match.StepUntil(() => payloads.Count >= 1, "CmdShoot") - thrown;
        // Four seconds are 240 frames, plus one for the command to reach the host: 241.
        Assert.Equal(4 * 60 + 1, shot);
        // Twelve bytes for the three floats of the position and one for each of the three small
        // numbers make 15.
        Assert.Equal(15, payloads[0].Length);
        Assert.True(bomb.IsDestroyed || match.Client.World.Find("Bomb") is null);
        var landed = match.StepUntil(() => match.Client.World.Find("Hit") is not null && match.Host.World.Find("Hit") is not null, "the effects on both machines") - thrown;
        // The effects appear on both machines in the very frame in which the host receives the
        // shot.
        Assert.Equal(shot, landed);
        Assert.NotNull(match.Client.World.Find("Flash"));
        var flashGone = match.StepUntil(() => match.Client.World.Find("Flash") is null, "the flash going") - thrown;
        // The flash lasts 30 frames, half a second, whereas the hit effect below stays for 300.
        Assert.Equal(landed + 30, flashGone);

        var handedOver = match.StepUntil(() => payloads.Count >= 2, "Cmdpos") - thrown;
        // The hand-over follows at five seconds, 300 frames, again plus one for the link.
        Assert.Equal(5 * 60 + 1, handedOver);
        Assert.Equal(RoomPayload("last s"), payloads[1]);
        var paused = match.StepUntil(() => joining._isPaused, "the turn passing") - thrown;
        Assert.Equal(handedOver, paused);
        // The bomb missed, so the host has not left the scene the match is played in.
        Assert.Equal(SceneIndex.Lobby, match.Host.SceneIndex);

        var hitGone = match.StepUntil(() => match.Client.World.Find("Hit") is null, "the hit effect going") - thrown;
        Assert.Equal(landed + 5 * 60, hitGone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_sends_the_thrower_to_the_winning_scene_and_the_other_to_the_losing_one(bool joiningThrows)
    {
        using var match = Fixtures.Match.Start();
        var received = new ReceivedCalls(match.Client);
        var joining = match.Client.LocalPlayer!;
        if (joiningThrows)
        {
            // The host stands one room down from the last, as the joining player's trail says: from the last, bomb down.
            var host = match.Host.LocalPlayer!;
            using (match.Host.Enter())
            {
                // The host is placed directly, not by a move, so its room number and its position
                // must be changed together to agree.
                host.currentPostion = Board.Room("last s");
                host.Transform.Position = host.RoomPosition(host.currentPostion);
            }

            // No command told the client about that placement, so its trail is written by hand to
            // end in the host's new room.
            joining.ppos = Board.Trail("first, last s");
            match.Client.Press("k");
        }
        else
        {
            // An ordinary move puts the joining player's room on the host's trail and gives the
            // host the turn it needs to throw.
            match.Client.Press("a");
            match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn");
            // The joining player went left; the host stands left of it and throws right.
            var host = match.Host.LocalPlayer!;
            using (match.Host.Enter())
            {
                host.currentPostion = Board.Room("last a a");
                host.Transform.Position = host.RoomPosition(host.currentPostion);
            }

            match.Host.Press("l");
        }

        match.StepUntil(() => match.Host.SceneIndex != SceneIndex.Lobby && match.Client.SceneIndex != SceneIndex.Lobby, "the end scenes");
        Assert.Equal(joiningThrows ? "YouLose" : "YouWin", match.Host.SceneName);
        Assert.Equal(joiningThrows ? "YouWin" : "YouLose", match.Client.SceneName);
        // One end-of-match message crossed the wire: the joining player's own, saying whether it won.
        var endGame = Assert.Single(received.Named("TargetEndGame"));
        // The single byte is 1 when the joining player won and 0 when it lost.
        Assert.Equal(new[] { joiningThrows ? (byte)1 : (byte)0 }, endGame.Payload);
        Assert.True(endGame.LoadPending);

        // No key is pressed here: the end scenes lead back to the lobby by themselves, and neither
        // side has players left.
        match.StepUntil(() => match.Host.SceneIndex == SceneIndex.Lobby && match.Client.SceneIndex == SceneIndex.Lobby, "both back in the lobby");
        Assert.Empty(match.Host.Players());
        Assert.Empty(match.Client.Players());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_from_either_side_sends_both_to_the_lobby_and_stops_hosting(bool fromHost)
    {
        using var match = Fixtures.Match.Start();
        // A client whose host goes away reloads the lobby by itself; only Rpc_Exit loads it while the session still runs.
        var received = new ReceivedCalls(match.Client);
        var leaver = fromHost ? match.Host : match.Client;
        leaver.Press("q");
        // Having no players on either machine shows that the match has ended on both, whichever
        // side pressed the key.
        match.StepUntil(() => match.Host.Players().Count == 0 && match.Client.Players().Count == 0, "both lobbies");

        // One exit call reaches the client in both rows, even when the client itself is the one
        // leaving.
        var exit = Assert.Single(received.Named("Rpc_Exit"));
        Assert.True(exit is { LoadPending: true, SessionLive: true }, $"Rpc_Exit did not load the lobby at once: {exit}");
        Assert.Equal(SceneIndex.Lobby, match.Host.SceneIndex);
        Assert.Equal(SceneIndex.Lobby, match.Client.SceneIndex);
        Assert.False(match.Host.Manager.IsNetworkActive);
        Assert.False(match.Client.Manager.IsNetworkActive);
        Assert.Empty(match.Host.Errors);
    }

    [Fact]
    public void A_host_that_vanishes_leaves_the_client_in_a_fresh_lobby()
    {
        using var match = Fixtures.Match.Start();
        // Hosting is stopped directly instead of through the q key, so the client has to notice
        // the loss of its host by itself.
        using (match.Host.Enter())
            match.Host.Manager.StopHost();
        match.StepUntil(() => match.Client.Players().Count == 0 && !match.Client.Manager.IsNetworkActive, "the client back in the lobby");
        Assert.True(match.Client.Logged("The host left the match"));
        Assert.Equal(SceneIndex.Lobby, match.Client.SceneIndex);
    }

    [Fact]
    public void A_host_whose_opponent_vanished_stays_playable()
    {
        using var match = Fixtures.Match.Start();
        // The client stops without the leave key, so the host learns of it from the lost
        // connection.
        using (match.Client.Enter())
            match.Client.Manager.StopClient();
        match.StepUntil(() => match.Host.Players().Count == 1, "the opponent gone on the host");
        Assert.True(match.Host.Logged("The opponent left the match"));
        var host = match.Host.LocalPlayer!;
        using (match.Host.Enter())
        {
            // With one player left the hand-over has nobody to exchange with, yet neither command
            // may break the match; the shot must still show its effect.
            host.CallCmdpos(3);
            host.CallCmdShoot(Vector3.Zero, 4, 4, 0);
        }

        match.Host.Step();
        Assert.Equal(SceneIndex.Lobby, match.Host.SceneIndex);
        Assert.NotNull(match.Host.World.Find("Hit"));
        match.Host.Press("q");
        match.Host.Step(2);
        Assert.False(match.Host.Manager.IsNetworkActive);
    }

    /// <summary>A command's payload that carries one room of the board: small, so one byte, twice its number.</summary>
    private static byte[] RoomPayload(string room) => [(byte)(2 * Board.Room(room))];

    /// <summary>Payloads of the commands the host receives from the client, in order.</summary>
    private static List<byte[]> CapturePayloads(Fixtures.Match match)
    {
        var payloads = new List<byte[]>();
        match.Host.Manager.Transport.ServerDataReceived += (_, message) =>
        {
            var reader = new NetworkReader(message);
            // The first byte is the message type; messages of other types are ignored.
            if ((MessageType)reader.ReadByte() != MessageType.Command)
                return;
            // Three values stand before the command's arguments and have to be read to get past
            // them. Two are packed and vary in length, so a fixed offset would not work.
            reader.ReadPackedUInt64();
            reader.ReadPackedUInt64();
            reader.ReadUInt32();
            // What remains is the arguments alone, copied so that the list keeps its own bytes.
            payloads.Add(reader.ReadBytes(reader.Remaining).ToArray());
        };
        // The list comes back empty and fills as the host receives commands, so callers must keep
        // this instance and may clear it between phases.
        return payloads;
    }
}
