using NineRooms.Game.Session;
using NineRooms.Networking.Serialization;
using static NineRooms.Game.Tests.Session.SessionPlay;

namespace NineRooms.Game.Tests.Session;

/// <summary>
/// A message of the session that comes at the wrong time is dropped with one line and changes nothing: a host of
/// ours sends these only at their moment, so one that comes otherwise is no host's word to act on.
/// </summary>
public sealed class SessionWrongTimeTests
{
    [Fact]
    public void A_new_match_before_this_player_chose_to_play_again_is_ignored_with_one_line()
    {
        using var match = SessionPlay.Start();
        FromHost(match, w =>
        {
            w.WriteByte((byte)SessionKind.NewMatch);
            w.WritePackedInt32(2);
        });

        Assert.Equal(SessionScore.First, SessionOf(match.Client).Score);
        Assert.Contains("Ignored match 2 from the host: this player has not chosen to play again.", Assert.Single(match.Client.TakeErrors()), StringComparison.Ordinal);

        // At the end, before this player chose, the same: the end screen stays.
        Hit(match, byJoiner: true);
        FromHost(match, w =>
        {
            w.WriteByte((byte)SessionKind.NewMatch);
            w.WritePackedInt32(2);
        });
        Assert.Equal(SessionPhase.Ended, SessionOf(match.Client).Phase);
        Assert.Equal(1, SessionOf(match.Client).Score.MatchNumber);
        Assert.Single(match.Client.TakeErrors());
    }

    [Fact]
    public void Where_the_match_stands_when_no_seat_was_taken_back_is_ignored_with_one_line()
    {
        using var match = SessionPlay.Start();
        FromHost(match, w =>
        {
            w.WriteByte((byte)SessionKind.Standing);
            w.WriteByte(0);
            w.WritePackedInt32(8);
            w.WriteBool(true);
            w.WriteBool(false);
            w.WriteBool(true);
            w.WritePackedInt32(9);
        });

        Assert.False(SessionOf(match.Client).OtherWantsToPlayAgain);
        Assert.Contains("Ignored where the match stands from the host: this machine took no seat back.", Assert.Single(match.Client.TakeErrors()), StringComparison.Ordinal);
    }

    [Fact]
    public void Where_the_match_stands_that_says_it_is_played_and_wanted_again_is_ignored_with_one_line()
    {
        using var match = SessionPlay.Start();
        var session = SessionOf(match.Client);
        using (match.Client.Enter())
        {
            // As after a seat taken back: one standing is owed. Rooms are packed as signed numbers (8 is 16, 9 is 18).
            session.LinkResumed();
            Assert.False(session.FromHost(SessionKind.Standing, new NetworkReader([0, 16, 1, 0, 1, 18])));
        }

        Assert.False(session.OtherWantsToPlayAgain);
        var line = Assert.Single(match.Client.TakeErrors());
        Assert.True(line.Contains("Ignored where the match stands from the host: 0, room 8", StringComparison.Ordinal), line);
    }

    [Fact]
    public void A_score_is_written_as_its_match_and_wins()
    {
        // What an assertion or a log line shows of it, and not a stack overflow.
        Assert.Equal("match 2, 1 to 0", new SessionScore(2, 1, 0).ToString());
    }

    /// <summary>The host's session manager sends <paramref name="message"/> to the seated joiner as it sends the session's own.</summary>
    private static void FromHost(Fixtures.Match match, Action<NetworkWriter> message)
    {
        var writer = new NetworkWriter();
        message(writer);
        var opponent = SessionOf(match.Host).Opponent!;
        Assert.True(match.Host.Manager.SendExtension(opponent, writer.AsSpan()));
        match.StepBoth(5);
    }
}
