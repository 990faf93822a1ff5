/*
 * Plays matches to their end and checks what follows: the choice over the board, the next match,
 * the running score, and the names shown. Most tests start a host, Alice, and a joiner, Bob, step
 * both together, end a match with a hit, then click or press a key and wait for a condition on
 * both sides. One test plays the computer on a single machine, and the last two pair a machine
 * that has the session with one that lacks it, where the plain end scenes must appear instead.
 */
using NineRooms.Game.Frontend;
using NineRooms.Game.Session;
using NineRooms.Game.Tests.Fixtures;
using static NineRooms.Game.Tests.Session.SessionPlay;

namespace NineRooms.Game.Tests.Session;

/// <summary>Two machines of this build: the end over the board, playing again over the same connection, the score and the names.</summary>
[Collection(MatchCollection.Name)]
public sealed class PlayAgainTests
{
    /// <summary>
    /// A score holds the match number, the host's wins and the joiner's wins, in that order on both
    /// machines: the joiner's hit gives (1, 0, 1), then the host's gives (2, 1, 1).
    /// </summary>
    [Fact]
    public void Two_matches_over_one_connection_keep_one_score_that_both_machines_agree_on()
    {
        using var match = SessionPlay.Start();
        var (host, joiner) = (SessionOf(match.Host), SessionOf(match.Client));
        Assert.Equal(("Bob", "Alice"), (host.OpponentName, joiner.OpponentName));

        Hit(match, byJoiner: true);
        Assert.Equal(new SessionScore(1, 0, 1), host.Score);
        Assert.Equal(host.Score, joiner.Score);
        // The end waits for the players over the board: no end scene, nothing runs down.
        Assert.Equal(SceneIndex.Lobby, match.Host.SceneIndex);
        // On screen each player reads their own name first, so the same score appears as 1 – 0 to
        // Bob and 0 – 1 to Alice.
        Assert.Contains("Bob 1 – 0 Alice", Texts(match.Client));
        Assert.Contains("Alice 0 – 1 Bob", Texts(match.Host));
        Assert.Contains("YOU WIN", match.Client.World.FindComponents<Engine.Rendering.UiText>().Select(t => t.Text));
        // Five seconds at 60 frames each, longer than the 3 s after which the plain end scenes go
        // back to the lobby.
        match.StepBoth(5 * 60);
        Assert.Equal(SessionPhase.Ended, host.Phase);

        // The joiner chooses first, by keyboard (the focus starts on Play again); the host is shown it, the joiner that the host decides.
        match.Client.Press("enter");
        match.StepBoth(3);
        Assert.Contains("Alice is deciding…", Texts(match.Client));
        Assert.Contains("Bob wants to play again.", Texts(match.Host));
        // Taken before the click, because afterwards Pair returns the new players and the old ones
        // could no longer be checked.
        var oldPlayers = match.Host.Pair();
        Click(match.Host, "Play again");
        match.StepUntil(() => joiner.Phase == SessionPhase.Playing && match.Client.LocalPlayer is { IsStarted: true, status: "Your turn" }, "the second match on the joiner");

        // Fresh rooms and trails, the joining player first, on the same connection.
        Assert.All(oldPlayers, p => Assert.True(p.IsDestroyed));
        Assert.Equal(2, match.Host.Pair().Count);
        Assert.Equal(0, match.Host.LocalPlayer!.currentPostion);
        Assert.Equal(Board.Room("last"), match.Client.LocalPlayer!.currentPostion);
        Assert.True(match.Host.LocalPlayer!._isPaused);
        // A second line of this kind would mean that the joiner had connected again for the new
        // match.
        Assert.Single(match.Client.Lines, l => l.Text.StartsWith("Connected to the host", StringComparison.Ordinal));
        // The match number rises when the match starts, the wins only when it ends; at this point
        // the score is 2, 0, 1.
        Assert.Equal(2, host.Score.MatchNumber);

        Hit(match, byJoiner: false);
        Assert.Equal(new SessionScore(2, 1, 1), host.Score);
        Assert.Equal(host.Score, joiner.Score);
        Assert.Contains("Alice 1 – 1 Bob", Texts(match.Host));
        // Unlike the text on screen, the log line puts the host first on both machines, so the two
        // logs can be compared word for word.
        Assert.True(match.Host.Logged("score after match 2: \"Alice\" 1 – 1 \"Bob\""));
        Assert.True(match.Client.Logged("score after match 2: \"Alice\" 1 – 1 \"Bob\""));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_one_who_leaves_the_end_screen_goes_to_the_lobby_and_the_other_is_told_by_name(bool joinerLeaves)
    {
        using var match = SessionPlay.Start();
        Hit(match, byJoiner: true);
        var (leaving, staying) = joinerLeaves ? (match.Client, match.Host) : (match.Host, match.Client);
        // The one who stays has already asked for another match, so leaving must also end that
        // wait.
        Click(staying, "Play again");
        match.StepBoth(2);
        Click(leaving, "Leave");
        // The pattern on ManagerOrNull is false for null, so the wait simply goes on while there
        // is no manager.
        match.StepUntil(() => NoticeBoard.Of(staying.World).Current is not null && staying.ManagerOrNull is { IsNetworkActive: false }, "the other side back in the lobby");

        Assert.Equal((joinerLeaves ? "Bob" : "Alice") + " left the match; back to the lobby.", NoticeBoard.Of(staying.World).Current);
        match.StepBoth(2);
        // Two more frames give a late notice time to appear: the one who left must not be told of
        // their own departure.
        Assert.Null(NoticeBoard.Of(leaving.World).Current);
        Assert.Equal(SceneIndex.Lobby, leaving.SceneIndex);
        Assert.False(leaving.Manager.IsNetworkActive);
    }

    [Theory]
    [InlineData("Bob\u001b[2J", "control characters")]
    [InlineData("", "at least one")]
    [InlineData("Bob\u202Eevil", "control characters")]
    [InlineData("Бoб", "cannot draw")]
    [InlineData("A name far too long for a score line", "at most 20")]
    public void A_name_that_cannot_be_shown_is_logged_escaped_and_the_player_goes_unnamed(string name, string why)
    {
        using var match = SessionPlay.Start();
        // Our joiner never sends such a name (it plays under the account's name instead): a hostile one does.
        var writer = new Networking.Serialization.NetworkWriter();
        writer.WriteByte((byte)SessionKind.Hello);
        writer.WriteString(name);
        using (match.Client.Enter())
            Assert.True(match.Client.Manager.SendExtensionToHost(writer.AsSpan()));
        match.StepBoth(3);
        // Exactly one error is expected, and the raw characters must be missing from it, since
        // printing them could alter how a terminal shows the log.
        var error = Assert.Single(match.Host.TakeErrors());
        Assert.Contains(why, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', error);
        Assert.DoesNotContain('\u202E', error);
        // The host knew the joiner as Bob from the start, so null shows that a refused name also
        // clears the earlier one.
        Assert.Null(SessionOf(match.Host).OpponentName);
        Hit(match, byJoiner: true);
        Assert.Contains("Alice 0 – 1 Player", Texts(match.Host));
    }

    [Fact]
    public void Against_the_computer_play_again_starts_a_new_match_and_the_score_counts_both()
    {
        // This static value selects play against the computer and is set before the machine is
        // built.
        StaticClass.CrossSceneInformation = "singlePlayer";
        using var machine = new Machine("single", new Networking.Transport.MemoryNetwork(), session: true);
        Name(machine, "Alice");
        using (machine.Enter())
        {
            // No one may join a match against the computer, so the limit is set before the host
            // starts.
            machine.Manager.MaxConnections = 0;
            machine.Manager.StartHost();
        }

        machine.Step(2);
        var session = SessionOf(machine);
        var first = machine.LocalPlayer!;
        // Puts the player in room 0 and the computer in room 1, directly to its right, so the bomb
        // thrown with "l" hits.
        SoloHost.PutOnTurn(machine, first, 0);
        using (machine.Enter())
            first.xcurrentPostion = 1;
        SoloHost.Press(machine, "l");
        // Stops after 600 frames, 10 s of play, so a match that never ends fails at the next
        // assertion instead of hanging.
        for (var frame = 0; frame < 10 * 60 && session.Phase != SessionPhase.Ended; frame++)
            machine.Step();

        Assert.Equal(SessionPhase.Ended, session.Phase);
        Assert.Equal(SceneIndex.Lobby, machine.SceneIndex);
        machine.Step(2);
        Assert.Contains("Alice 1 – 0 Computer", Texts(machine));
        Click(machine, "Play again");
        machine.Step(3);
        Assert.Equal(SessionPhase.Playing, session.Phase);
        Assert.True(first.IsDestroyed);
        Assert.NotNull(machine.LocalPlayer);
        // The second match has begun but not ended: the number is 2 while the wins stay at 1 and
        // 0.
        Assert.Equal(new SessionScore(2, 1, 0), session.Score);
    }

    [Fact]
    public void A_joiner_of_this_build_with_a_host_from_before_the_session_plays_the_base_flow_back_to_the_lobby()
    {
        using var match = SessionPlay.Start(hostSession: false);
        // The joiner's name reached a host that does not read it: one line there, nothing more.
        Assert.Contains(match.Host.TakeErrors(), e => e.Contains("kind 13", StringComparison.Ordinal));
        Assert.False(SessionOf(match.Client).WithPeer);
        // The joiner's record of the host's trail has to end in the room where the host is then
        // placed, one below the joiner, so that the bomb thrown down with "k" hits.
        match.Client.LocalPlayer!.ppos = Board.Trail("first, last s");
        SessionPlay.Place(match.Host, match.Host.LocalPlayer!, Board.Room("last s"));
        match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
        match.Client.Press("k");
        match.StepUntil(() => match.Client.SceneName == "YouWin" && match.Host.SceneName == "YouLose", "the end scenes");
        match.StepUntil(() => match.Client.SceneIndex == SceneIndex.Lobby && match.Host.SceneIndex == SceneIndex.Lobby, "both lobbies, 3 s later");
    }

    [Fact]
    public void A_host_of_this_build_sends_a_joiner_from_before_the_session_nothing_it_does_not_read()
    {
        using var match = SessionPlay.Start(clientSession: false);
        Assert.False(SessionOf(match.Host).WithPeer);
        // A machine without the session logs an error for a message kind it does not read, so an
        // empty list shows that none was sent.
        Assert.Empty(match.Client.TakeErrors());
        Hit_in_the_base_flow(match);
    }

    /// <summary>
    /// Ends a match by the joiner's hit and waits for the separate end scenes. It cannot wait for
    /// the session's Ended phase, as one side has no session.
    /// </summary>
    private static void Hit_in_the_base_flow(Fixtures.Match match)
    {
        match.Client.LocalPlayer!.ppos = Board.Trail("first, last s");
        SessionPlay.Place(match.Host, match.Host.LocalPlayer!, Board.Room("last s"));
        match.StepUntil(() => match.Client.LocalPlayer is { status: "Your turn" }, "the joiner's turn");
        match.Client.Press("k");
        match.StepUntil(() => match.Client.SceneName == "YouWin" && match.Host.SceneName == "YouLose", "the end scenes");
    }
}
