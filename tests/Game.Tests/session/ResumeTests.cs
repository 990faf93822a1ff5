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
