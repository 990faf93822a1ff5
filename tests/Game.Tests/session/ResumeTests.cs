using NineRooms.Game.Frontend;
using NineRooms.Game.Session;
using NineRooms.Game.Tests.Fixtures;
using static NineRooms.Game.Tests.Session.SessionPlay;

namespace NineRooms.Game.Tests.Session;

/// <summary>A link between two machines of this build that drops mid-match: both pause, the joiner takes its seat back, the match goes on.</summary>
[Collection(MatchCollection.Name)]
public sealed class ResumeTests
{
    /// <summary>
    /// Cuts the link for <paramref name="seconds"/>: everything in flight is held, and the host cannot be dialled, as
    /// when a cable is pulled. Returns the frames stepped.
    /// </summary>
    private static void Cut(Fixtures.Match match, double seconds)
    {
        var address = match.Client.Manager.NetworkAddress;
        match.Network.Stall(seconds + 60);
        match.Client.Manager.NetworkAddress = "127.0.0.99";
        match.StepBoth((int)(seconds * 60));
        match.Client.Manager.NetworkAddress = address;
    }

    private static void TakeDialErrors(Machine client) =>
        Assert.All(client.TakeErrors(), e => Assert.Contains("127.0.0.99", e, StringComparison.Ordinal));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bomb_in_the_air_when_the_link_drops_lands_after_it_comes_back_and_both_agree(bool joinerThrows)
    {
        using var match = SessionPlay.Start();
        match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
        if (joinerThrows)
        {
            Place(match.Host, match.Host.LocalPlayer!, Board.Room("last s"));
            match.Client.LocalPlayer!.ppos = Board.Trail("first, last s");
            match.Client.Press("k");
        }
        else
        {
            match.Client.Press("a");
            match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn");
            Place(match.Host, match.Host.LocalPlayer!, Board.Room("last a a"));
            match.Host.Press("l");
        }

        match.StepBoth(30);
        Cut(match, 10);
        Assert.True(match.Host.Logged("its seat is held for 30 s"));
        Assert.True(match.Client.Logged("dialling again for 30 s"));
        Assert.True(match.Host.Logged("notice: Reconnecting… 30 s"));
        Assert.True(SessionOf(match.Client).IsPaused || SessionOf(match.Client).Phase != SessionPhase.Playing);
        match.StepUntil(() => match.Host.Logged("Reconnected") && match.Client.Logged("Reconnected"), "the seat taken back");
        match.StepUntil(() => SessionOf(match.Host).Phase == SessionPhase.Ended && SessionOf(match.Client).Phase == SessionPhase.Ended, "both end screens");

        var winner = joinerThrows ? match.Client : match.Host;
        Assert.Equal(true, SessionOf(winner).Won);
        Assert.Equal(false, SessionOf(joinerThrows ? match.Host : match.Client).Won);
        Assert.Equal(SessionOf(match.Host).Score, SessionOf(match.Client).Score);
        Assert.Equal(new SessionScore(1, joinerThrows ? 0 : 1, joinerThrows ? 1 : 0), SessionOf(match.Host).Score);
        Assert.Equal(1f, match.Host.World.Clock.TimeScale);
        Assert.Equal(1f, match.Client.World.Clock.TimeScale);
        TakeDialErrors(match.Client);
    }

    [Fact]
    public void A_move_made_as_the_link_dies_is_not_lost_and_the_turns_go_on_in_step()
    {
        using var match = SessionPlay.Start();
        match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
        match.Network.Stall(70);
        // Sent into the dead link: the host never got it until the seat is back.
        match.Client.Press("a");
        match.StepBoth(2);
        var address = match.Client.Manager.NetworkAddress;
        match.Client.Manager.NetworkAddress = "127.0.0.99";
        match.StepBoth(8 * 60);
        match.Client.Manager.NetworkAddress = address;
        match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn after the move");
        Assert.Equal(Board.Trail("last, last a"), match.Host.Pair()[0].ppos);
        match.Host.Press("w");
        match.StepUntil(() => match.Client.LocalPlayer!.status == "Your turn", "the joiner's turn again");
        Assert.Equal(Board.Trail("first, first, first w"), match.Client.LocalPlayer!.ppos);
        Assert.Equal(Board.Room("last a"), match.Client.LocalPlayer!.currentPostion);
        TakeDialErrors(match.Client);
    }

    /// <summary>Which side's "Play again" goes into the link as it dies, unnoticed, and whether the other chose first.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Play_again_sent_into_a_dying_link_starts_the_same_next_match_on_both_sides_once_it_is_back(bool joinerLast, bool beforeNoticed)
    {
        using var match = SessionPlay.Start();
        Hit(match, byJoiner: true);
        var (first, last) = joinerLast ? (match.Host, match.Client) : (match.Client, match.Host);
        Click(first, "Play again");
        match.StepBoth(3);
        match.Network.Stall(70);
        var address = match.Client.Manager.NetworkAddress;
        match.Client.Manager.NetworkAddress = "127.0.0.99";
        if (beforeNoticed)
        {
            // The link is dead but neither side knows yet: what the last one says is lost with it.
            match.StepBoth(30);
            Click(last, "Play again");
            match.StepBoth(8 * 60);
        }
        else
        {
            // Both know: the choice waits for the other player.
            match.StepUntil(() => SessionOf(match.Host).IsPaused && SessionOf(match.Client).IsPaused, "both paused");
            match.StepBoth(2);
            Click(last, "Play again");
            match.StepBoth(3 * 60);
            Assert.Equal(SessionPhase.Ended, SessionOf(match.Host).Phase);
        }

        match.Client.Manager.NetworkAddress = address;
        match.StepUntil(() => match.Host.Logged("Reconnected") && match.Client.Logged("Reconnected"), "the seat taken back");
        match.StepUntil(() => match.Client.LocalPlayer is { IsStarted: true, status: "Your turn" }, "the second match on the joiner");
        match.StepBoth(10);

        var (host, joiner) = (SessionOf(match.Host), SessionOf(match.Client));
        Assert.Equal((SessionPhase.Playing, SessionPhase.Playing), (host.Phase, joiner.Phase));
        Assert.Equal(new SessionScore(2, 0, 1), host.Score);
        Assert.Equal(host.Score, joiner.Score);
        Assert.False(joiner.WantsToPlayAgain || joiner.OtherWantsToPlayAgain || host.WantsToPlayAgain || host.OtherWantsToPlayAgain);
        // One pair of players, the same on both sides, in their start rooms; nothing of the end screen is left.
        Assert.Equal(match.Host.Pair().Select(p => p.NetId), match.Client.Pair().Select(p => p.NetId));
        Assert.Equal(Board.Room("last"), match.Client.LocalPlayer!.currentPostion);
        Assert.DoesNotContain("Play again", Texts(match.Client));
        // And the match is played: the joiner's move reaches the host.
        match.Client.Press("a");
        match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn in the second match");
        Assert.Equal(Board.Trail("last, last a"), match.Host.Pair()[0].ppos);
        TakeDialErrors(match.Client);
    }

    [Fact]
    public void A_joiner_that_leaves_with_q_into_a_dying_link_tells_the_host_once_the_link_is_back()
    {
        using var match = SessionPlay.Start();
        match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
        match.Network.Stall(70);
        var address = match.Client.Manager.NetworkAddress;
        match.Client.Manager.NetworkAddress = "127.0.0.99";
        match.StepBoth(30);
        // The exit goes into the dead link: only the host can end the match, so the joiner waits to tell it.
        match.Client.Press("q");
        match.StepBoth(10 * 60);
        Assert.True(match.Host.Manager.IsServerActive);
        match.Client.Manager.NetworkAddress = address;
        var back = match.Frames;
        match.StepUntil(() => !match.Host.Manager.IsServerActive && match.Client.ManagerOrNull is { IsNetworkActive: false }, "both back in the lobby");

        Assert.InRange(match.Frames - back, 0, 3 * 60);
        Assert.Equal("Bob left the match; back to the lobby.", NoticeBoard.Of(match.Host.World).Current);
        Assert.Null(NoticeBoard.Of(match.Client.World).Current);
        TakeDialErrors(match.Client);
    }

    /// <summary>The host leaves (q in the match, or Leave on the end screen) as the link dies: its goodbye is lost with it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_that_leaves_into_a_dying_link_is_found_gone_at_the_joiners_first_dial_once_the_link_is_back(bool fromEndScreen)
    {
        using var match = SessionPlay.Start();
        if (fromEndScreen)
            Hit(match, byJoiner: true);
        else
            match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
        match.Network.Stall(70);
        var address = match.Client.Manager.NetworkAddress;
        match.Client.Manager.NetworkAddress = "127.0.0.99";
        match.StepBoth(30);
        if (fromEndScreen)
            Click(match.Host, "Leave");
        else
            match.Host.Press("q");
        match.StepUntil(() => !match.Host.Manager.IsServerActive, "the host in its lobby");
        match.StepBoth(10 * 60);
        Assert.True(match.Client.Manager.IsReconnecting);
        match.Client.Manager.NetworkAddress = address;
        var back = match.Frames;
        match.StepUntil(() => match.Client.ManagerOrNull is { IsNetworkActive: false }, "the joiner in its lobby");

        Assert.InRange(match.Frames - back, 0, 2 * 60);
        Assert.True(match.Client.Logged("refused the connection: it no longer hosts the match"));
        Assert.Equal("Alice left the match; back to the lobby.", NoticeBoard.Of(match.Client.World).Current);
        Assert.Contains(match.Client.TakeErrors(), e => e.Contains("nothing listens there", StringComparison.Ordinal));
        TakeDialErrors(match.Client);
    }

    [Fact]
    public void A_cut_longer_than_thirty_seconds_ends_with_the_notices_of_a_peer_gone()
    {
        using var match = SessionPlay.Start();
        match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
        Cut(match, 37);
        match.StepUntil(() => match.Client.ManagerOrNull is { IsNetworkActive: false }, "the joiner back in the lobby");

        Assert.True(match.Host.Logged("No one took back the seat"));
        Assert.True(match.Host.Logged("notice: The opponent stopped responding."));
        Assert.True(match.Client.Logged("notice: The host stopped responding; back to the lobby."));
        Assert.True(match.Host.Manager.IsServerActive);
        Assert.Equal(1, match.Host.Manager.SeatsTaken);
        Assert.Equal(1f, match.Host.World.Clock.TimeScale);
        TakeDialErrors(match.Client);
        match.Client.TakeErrors();
    }

    [Fact]
    public void A_joiner_started_again_takes_its_seat_back_in_its_room_with_the_turn_and_the_score()
    {
        using var match = SessionPlay.Start();
        Hit(match, byJoiner: true);
        Click(match.Client, "Play again");
        match.StepBoth(2);
        Click(match.Host, "Play again");
        match.StepUntil(() => match.Client.LocalPlayer is { IsStarted: true, status: "Your turn" }, "the second match");
        match.Client.Press("a");
        match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn");
        match.Host.Press("d");
        match.StepUntil(() => match.Client.LocalPlayer!.status == "Your turn", "the joiner's turn");

        var token = match.Client.Manager.SeatToken!;
        var key = ResumeTickets.Key(match.Host.Address, (ushort)match.Host.ServerPort);
        match.RestartClient(client =>
        {
            Name(client, "Bob");
            ResumeTickets.Of(client.World).Save(key, token, DateTimeOffset.UtcNow);
        });
        match.StepUntil(() => match.Client.Logged("Reconnected") && match.Client.LocalPlayer is { status: "Your turn" }, "the seat back on the new joiner");
        // The host is named before anything of the session is heard (a result that came at once would be shown over the board).
        Assert.DoesNotContain(match.Client.Lines, l => l.Text.Contains("\"Player\"", StringComparison.Ordinal));

        var joiner = match.Client.LocalPlayer!;
        Assert.Equal(Board.Room("last a"), joiner.currentPostion);
        Assert.Equal(Board.Trail("first, first, first d"), joiner.ppos);
        Assert.Equal(match.Host.Pair()[1].ppos, joiner.ppos);
        Assert.Equal(new SessionScore(2, 0, 1), SessionOf(match.Client).Score);
        Assert.Equal("Alice", SessionOf(match.Client).OpponentName);
        Assert.True(match.Host.Logged("Reconnected"));
        // Its next move is judged from where it stands.
        match.Client.Press("a");
        match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn after the new joiner's move");
        Assert.Equal(Board.Trail("last, last a, last a a"), match.Host.Pair()[0].ppos);
    }

    /// <summary>
    /// The joiner's game is killed with its bomb in the air: before the host saw it land (1 s in), or after it landed
    /// but before the turn passed (4.5 s in). Started again, it makes the throw the person saw, as far as the host had
    /// not seen it, and the match goes on from there.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0)]
    [InlineData(true, 1.0)]
    [InlineData(false, 4.5)]
    public void A_joiner_killed_with_its_bomb_in_the_air_makes_that_throw_once_started_again(bool hits, double killedAfter)
    {
        var folder = Directory.CreateTempSubdirectory("seat-ticket-").FullName;
        try
        {
            using var match = Fixtures.Match.Start(session: true, prepare: (host, client) =>
            {
                Name(host, "Alice");
                Name(client, "Bob");
                ResumeTickets.KeepIn(client.World, folder);
            });
            match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
            // From the last room, bomb down; the host stands there or in the first room.
            Place(match.Host, match.Host.LocalPlayer!, Board.Room(hits ? "last s" : "first"));
            match.Client.LocalPlayer!.ppos = Board.Trail("first, last s");
            match.Client.Press("k");
            match.StepBoth((int)(killedAfter * 60));
            // The throw is kept beside the seat's token until the turn passes.
            Assert.Equal(7, TicketFields(folder));

            match.RestartClient(client =>
            {
                Name(client, "Bob");
                ResumeTickets.KeepIn(client.World, folder);
            });
            if (hits)
            {
                match.StepUntil(() => SessionOf(match.Host).Phase == SessionPhase.Ended && SessionOf(match.Client).Phase == SessionPhase.Ended, "both end screens");
                Assert.Equal((true, false), (SessionOf(match.Client).Won, SessionOf(match.Host).Won));
                Assert.Equal(new SessionScore(1, 0, 1), SessionOf(match.Client).Score);
            }
            else
            {
                match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn after the throw");
                Assert.Equal(Board.Trail("last, last"), match.Host.Pair()[0].ppos);
                Assert.Equal("Opponent Turn", match.Client.LocalPlayer!.status);
                Assert.True(match.Client.Logged(killedAfter < 4 ? "is thrown again" : "the turn passes"));
                // The throw was made once: the host judged one bomb this turn, and the kept one is gone with the turn.
                Assert.DoesNotContain(match.Host.Lines, l => l.Text.StartsWith("Refused", StringComparison.Ordinal));
                Assert.Equal(4, TicketFields(folder));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("{first d} {first d}")]
    [InlineData("{last} {first}")]
    [InlineData("{first} {first d}")]
    [InlineData("x {last}")]
    public void A_kept_throw_that_does_not_fit_the_match_is_not_made_and_the_joiner_is_on_turn_again(string roomAndTarget)
    {
        var folder = Directory.CreateTempSubdirectory("seat-ticket-").FullName;
        try
        {
            using var match = Fixtures.Match.Start(session: true, prepare: (host, client) => ResumeTickets.KeepIn(client.World, folder));
            match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
            match.Client.Press("k");
            match.StepBoth(60);
            // The player's file is outside input: a throw from a room one pass cannot reach from the host's, into no neighbour, or no number.
            var ticket = Path.Combine(folder, ResumeTickets.FileName);
            var fields = File.ReadAllText(ticket).Trim().Split(' ');
            File.WriteAllText(ticket, string.Join(' ', fields.Take(5)) + " " + Board.Text(roomAndTarget) + "\n");
            match.RestartClient(client => ResumeTickets.KeepIn(client.World, folder));
            match.StepUntil(() => match.Client.Logged("Reconnected") && match.Client.LocalPlayer is { status: "Your turn" }, "the seat back");
            match.StepBoth(6 * 60);

            Assert.Equal(roomAndTarget.StartsWith('x'), !match.Client.Logged("does not fit where the match stands"));
            Assert.False(match.Client.Logged("is thrown again"));
            Assert.True(match.Client.LocalPlayer!.Model.CanAct);
            Assert.DoesNotContain(match.Host.Lines, l => l.Text.StartsWith("Refused", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int TicketFields(string folder) => File.ReadAllText(Path.Combine(folder, ResumeTickets.FileName)).Trim().Split(' ').Length;

    [Fact]
    public void A_ticket_for_a_seat_the_host_does_not_hold_joins_as_a_new_player()
    {
        using var match = Fixtures.Match.Start(session: true, prepare: (host, client) =>
            ResumeTickets.Of(client.World).Save(ResumeTickets.Key(host.Address, (ushort)host.ServerPort), new byte[16], DateTimeOffset.UtcNow));

        Assert.True(match.Client.Logged("joining as a new player"));
        Assert.True(match.Host.Logged("it asked to take back a seat this host does not hold"));
        Assert.False(match.Client.Logged("Reconnected"));
        Assert.Equal(2, match.Host.Pair().Count);
        // The stale ticket is gone; the one kept now is the new seat's.
        var kept = ResumeTickets.Of(match.Client.World).Find(ResumeTickets.Key(match.Host.Address, (ushort)match.Host.ServerPort), DateTimeOffset.UtcNow);
        Assert.Equal(match.Client.Manager.SeatToken, kept);
    }
}
