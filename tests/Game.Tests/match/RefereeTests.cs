/*
 * Sends commands from the joining client that its own interface might not, and checks what the
 * host makes of them. Cheat turns short text commands into Cmdpos and CmdShoot calls; the host
 * either accepts them, extending a trail or showing a "Hit", or logs a line starting with
 * "Refused" and leaves the match as it was. Rooms are written as walks on the Board, such as {last
 * s a}, which is room 4 on a three by three board (8, 5, 4).
 */
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Match;

/// <summary>
/// The host decides: a modified joining client that sends raw commands (through the same sending operations an
/// honest one uses, but whenever and with whatever it likes) changes nothing the rules do not allow.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class RefereeTests
{
    [Fact]
    public void A_client_that_passes_the_turn_at_will_and_names_the_hosts_room_itself_does_not_win()
    {
        using var match = Fixtures.Match.Start();
        // The host stands away from its start room so that its real position can be told apart
        // from what the client claims.
        StandHostIn(match, Board.Room("first d"));
        var cheat = new Cheat(match);

        // Its own turn: a legal hand-over. Then it takes the turn back, and bombs the room below and left of its own
        // "where the host is".
        cheat.Send("pos {last}");
        match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn");
        cheat.Send("pos {last}");
        cheat.Send("shoot {last s a} {last s a}");
        // Also stops if the match ends, so that a wrongly accepted bomb shows up in the checks
        // below and not as a wait that never finishes.
        match.StepUntil(
            () => match.Host.Errors.Count(e => e.StartsWith("Refused", StringComparison.Ordinal)) == 2 || match.Host.World.HasPendingSceneLoad || match.Host.SceneIndex != SceneIndex.Lobby,
            "both refusals, or the end of the match");
        match.StepBoth(30);

        Assert.Equal(SceneIndex.Lobby, match.Host.SceneIndex);
        Assert.False(match.Host.World.HasPendingSceneLoad);
        Assert.False(match.Client.World.HasPendingSceneLoad);
        var (a, b) = (match.Host.Pair()[0], match.Host.Pair()[1]);
        Assert.False(a._isPaused);
        Assert.True(b._isPaused);
        Assert.Equal(Board.Trail("last, last"), a.ppos);
        // The host's room was added once, by the legal hand-over. A second "first d" would mean
        // the turn had been passed again.
        Assert.Equal(Board.Trail("first, first d"), b.ppos);
        Assert.Null(match.Host.World.Find("Hit"));
        var refusals = match.Host.TakeErrors();
        Assert.Contains(refusals, e => e.Contains(Board.Text("Refused Cmdpos({last}) from connection 1: it is not this player's turn"), StringComparison.Ordinal));
        Assert.Contains(refusals, e => e.Contains(Board.Text("Refused CmdShoot into room {last s a} from connection 1: it is not this player's turn"), StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case gives accepted set-up commands, the refused one and part of the reason. On a three
    /// by three board, one pass from 8 reaches 5, 7 or 4, so 0 is neither reachable nor next to a
    /// reachable room. In the last case the bomb into room 1 can only have come from 4, which
    /// contradicts a report of still being in 8.
    /// </summary>
    [Theory]
    [InlineData("pos {last}", "pos {last s}", "it is not this player's turn")]
    [InlineData("", "pos {first}", "one pass cannot reach room {first} from room {last}")]
    [InlineData("", "pos {none}", "{none} is no room")]
    [InlineData("", "pos -3", "-3 is no room")]
    [InlineData("pos {last}", "shoot {last s} 0", "it is not this player's turn")]
    [InlineData("", "shoot {first} 0", "room {first} is not next to any room one pass can reach from room {last}")]
    [InlineData("", "shoot 99 0", "room 99 is not next to")]
    [InlineData("shoot {last s} 0", "shoot {last s a} 0", "already thrown a bomb this turn (into room {last s})")]
    [InlineData("shoot {last s a s} 0", "pos {last}", "this turn's bomb into room {last s a s} cannot have been thrown from room {last}")]
    public void A_command_the_rules_do_not_allow_is_logged_and_changes_nothing(string before, string refused, string why)
    {
        using var match = Fixtures.Match.Start();
        var cheat = new Cheat(match);
        foreach (var command in before.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            cheat.SendAndWait(command);
        // Taken after the set-up commands, so the comparison below covers the refused command
        // alone.
        var state = MatchState.OnHost(match);

        cheat.Send(refused);
        match.StepUntil(() => match.Host.Errors.Any(e => e.StartsWith("Refused", StringComparison.Ordinal)), "the refusal");
        // Further frames give a change that trails behind the refusal time to show.
        match.StepBoth(10);

        Assert.Equal(state, MatchState.OnHost(match));
        var line = Assert.Single(match.Host.TakeErrors());
        Assert.Contains("from connection 1: ", line, StringComparison.Ordinal);
        Assert.Contains(Board.Text(why), line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The trail and room reported must match the walk. For "shoot {last s a s} 0; pos {last s a}"
    /// on a three by three board, the player goes 8, 5, 4, throws into 1 and reports 4. None of
    /// these bombs lands in the host's room 0, so the match goes on.
    /// </summary>
    [Theory]
    [InlineData("pos {last s a}", "last, last s a", "last s a")]
    [InlineData("pos {last}", "last, last", "last")]
    [InlineData("shoot {last s a s} 0; pos {last s a}", "last, last s a", "last s a")]
    [InlineData("shoot {last s s} 0; pos {last s}", "last, last s", "last s")]
    [InlineData("shoot {last a a} 0; pos {last a}", "last, last a", "last a")]
    public void Every_pass_an_honest_client_can_make_stands(string commands, string hostTrail, string reported)
    {
        using var match = Fixtures.Match.Start();
        var cheat = new Cheat(match);
        foreach (var command in commands.Split(';', StringSplitOptions.TrimEntries))
            cheat.SendAndWait(command);

        var (a, b) = (match.Host.Pair()[0], match.Host.Pair()[1]);
        Assert.Equal(Board.Trail(hostTrail), a.ppos);
        Assert.Equal(Board.Room(reported), b.Referee.ReportedRoom);
        Assert.False(a._isPaused);
        Assert.Empty(match.Host.Errors);
        Assert.Equal(SceneIndex.Lobby, match.Host.SceneIndex);
    }

    /// <summary>
    /// The claimed room is wrong in each case. In the second, the bomb and the claim agree on one
    /// room but the host stands in another, so it misses; in the others the bomb finds the host
    /// despite the claim.
    /// </summary>
    [Theory]
    [InlineData("last s a s", "last s a s", "last a", true)]
    [InlineData("last s a s", "last s a", "last s a", false)]
    [InlineData("last s", "last s", "first", true)]
    public void A_joining_players_hit_is_decided_from_the_room_the_host_stands_in_not_from_the_payload(string hostRoom, string target, string claimedHostRoom, bool hits)
    {
        using var match = Fixtures.Match.Start();
        StandHostIn(match, Board.Room(hostRoom));
        // The tripled braces put a literal pair around each name, giving for example "shoot {last
        // s a s} {last a}", which Send then resolves to room numbers.
        new Cheat(match).Send($"shoot {{{target}}} {{{claimedHostRoom}}}");

        // The effects appear for a miss as well as a hit, so this wait suits both outcomes.
        match.StepUntil(() => match.Host.World.Find("Hit") is not null, "the effects");
        if (hits)
        {
            match.StepUntil(() => match.Host.SceneIndex == SceneIndex.Lose && match.Client.SceneIndex == SceneIndex.Win, "the end scenes");
        }
        else
        {
            // A match end would be started some frames later, so a miss is confirmed only after
            // more steps.
            match.StepBoth(30);
            Assert.False(match.Host.World.HasPendingSceneLoad || match.Client.World.HasPendingSceneLoad);
            Assert.Equal(SceneIndex.Lobby, match.Client.SceneIndex);
        }
    }

    [Fact]
    public void The_effects_of_a_joining_players_bomb_show_in_the_room_the_host_accepted_not_at_the_point_it_names()
    {
        using var match = Fixtures.Match.Start();
        var joining = match.Client.LocalPlayer!;
        // The point is not a usable position, so effects placed from it could not match the room.
        // The room number itself is legal, one below the joining player's start.
        using (match.Client.Enter())
            joining.CmdShoot(new System.Numerics.Vector3(float.NaN, 1e30f, -1e30f), Board.Room("last s"), 0, 1);

        match.StepUntil(() => match.Client.World.Find("Hit") is not null, "the effects on the client");
        // Each machine works out the room's position for itself, so each comparison is made in its
        // own scope.
        using (match.Host.Enter())
            Assert.Equal(match.Host.LocalPlayer!.RoomPosition(Board.Room("last s")), match.Host.World.Find("Hit")!.Transform.Position);
        using (match.Client.Enter())
            Assert.Equal(joining.RoomPosition(Board.Room("last s")), match.Client.World.Find("Hit")!.Transform.Position);
    }

    [Fact]
    public void An_empty_trail_from_a_hostile_host_leaves_the_joining_players_bomb_sound()
    {
        using var match = Fixtures.Match.Start();
        // The joining player's ppos is the host's trail, from which its client reads where the
        // host is. Emptying it on the host and waiting for the copy leaves the client without a
        // known host room, which must read as NoRoom when it throws.
        using (match.Host.Enter())
            match.Host.Pair()[1].Networkppos = "";
        var joining = match.Client.LocalPlayer!;
        match.StepUntil(() => joining.ppos.Length == 0, "the empty trail on the client");

        match.Client.Press("k");
        match.StepUntil(() => match.Host.World.Find("Hit") is not null, "the bomb landing");
        Assert.Empty(match.Client.Errors);
        Assert.Equal(RoomGrid.Game.NoRoom, RoomGrid.Game.LastRoomOf(""));
    }

    /// <summary>
    /// Moves the host without a pass, so no turn is spent and no trail grows. The room number and
    /// the transform are set together to keep them in agreement.
    /// </summary>
    private static void StandHostIn(Fixtures.Match match, int room)
    {
        var host = match.Host.LocalPlayer!;
        using var _ = match.Host.Enter();
        host.currentPostion = room;
        host.Transform.Position = host.RoomPosition(room);
    }

    /// <summary>
    /// The joining client, sending raw commands: "pos ROOM" (a hand-over) or "shoot TARGET HOSTROOM" (a bomb), each room
    /// a number or a room of the <see cref="Board"/> in braces.
    /// </summary>
    private sealed class Cheat(Fixtures.Match match)
    {
        /// <summary>
        /// Taken once when the Cheat is built, so the match must already have its joining player.
        /// </summary>
        private readonly PlayerNetwork joining = match.Client.LocalPlayer!;

        public void Send(string command)
        {
            // Braced rooms become numbers first, since the split on spaces would otherwise cut a
            // walk such as {last s a} apart.
            var parts = Board.Text(command).Split(' ');
            var numbers = parts.Skip(1).Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            using var _ = match.Client.Enter();
            // Anything other than "pos" is sent as a bomb and needs two numbers, the target and
            // the claimed host room.
            if (parts[0] == "pos")
                joining.Cmdpos(numbers[0]);
            else
                joining.CmdShoot(joining.RoomPosition(numbers[0]), numbers[0], numbers[1], 1);
        }

        /// <summary>Sends a command the host accepts, and waits until it has.</summary>
        public void SendAndWait(string command)
        {
            // Both values are read before sending because acceptance is recognised by a change in
            // them. An accepted hand-over lengthens the host's trail even when the player stayed
            // put, and an accepted bomb adds a "Hit". A refused command changes neither, so Send
            // must be used for those.
            var effects = HitsOnHost();
            var trail = match.Host.Pair()[0].ppos;
            Send(command);
            if (command.StartsWith("pos", StringComparison.Ordinal))
                match.StepUntil(() => match.Host.Pair()[0].ppos != trail, $"the host accepting {command}");
            else
                match.StepUntil(() => HitsOnHost() > effects, $"the host accepting {command}");
        }

        private int HitsOnHost() => match.Host.World.LiveObjects.Count(o => o.Name == "Hit" && !o.IsDestroyed);
    }
}
