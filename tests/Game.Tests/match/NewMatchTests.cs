/*
 * Keeps one host running while ReplaceClient swaps its opponent, and checks that nothing from the
 * interrupted match carries over. Both tests first let the joining player move, because the host
 * can ask or throw only once it has the turn. The client machine and its player must be fetched
 * again after the swap.
 */
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Match;

/// <summary>A host whose opponent leaves meets the next joining player in a new match.</summary>
[Collection(MatchCollection.Name)]
public sealed class NewMatchTests
{
    [Fact]
    public void A_joiner_who_drops_during_the_hosts_turn_leaves_the_next_joiner_a_new_match()
    {
        using var match = Fixtures.Match.Start();
        match.Client.Press("s");
        match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn");
        // Asking "where?" uses up the host's one question, so that the new match has something to
        // give back.
        match.Host.Press("z");
        match.StepBoth(2);
        var host = match.Host.LocalPlayer!;
        Assert.True(host.watchedBefore);
        Assert.Equal(Board.Trail("last, last s"), host.ppos);

        match.ReplaceClient();

        var joining = match.Client.LocalPlayer!;
        // The new joiner's status starts out empty and is filled in during later frames, so it
        // cannot be checked straight away.
        match.StepUntil(() => joining.status.Length > 0, "the new joiner's turn text");
        Assert.Equal("Opponent Turn", host.status);
        Assert.Equal("Your turn", joining.status);
        Assert.True(host._isPaused);
        Assert.False(joining._isPaused);
        Assert.Equal(Board.Trail("last"), host.ppos);
        Assert.Equal(0, host.currentPostion);
        Assert.False(host.watchedBefore);
        Assert.Equal("", host.footStepsUi!.Text);
        using (match.Host.Enter())
            Assert.Equal(host.RoomPosition(0), host.Transform.Position);

        // The host cannot act; the new joiner can, and the turn passes as in any first turn.
        match.Host.Press("w");
        match.StepBoth(5);
        Assert.Equal(0, host.currentPostion);
        match.Client.Press("a");
        match.StepUntil(() => host.status == "Your turn" && joining._isPaused, "the host's first turn");
        Assert.Equal(Board.Trail("last, last a"), host.ppos);
        // The hand-over adds the host's room to this trail. A second "first" proves the "w"
        // pressed while paused moved nothing.
        Assert.Equal(Board.Trail("first, first"), match.Host.Pair()[1].ppos);
    }

    [Fact]
    public void A_bomb_the_host_threw_before_its_opponent_dropped_neither_lands_nor_hands_over_in_the_next_match()
    {
        using var match = Fixtures.Match.Start();
        match.Client.Press("s");
        match.StepUntil(() => match.Host.LocalPlayer!.status == "Your turn", "the host's turn");
        // Aims right from the first room, which has a neighbour there, so a bomb is in flight when
        // the opponent leaves.
        match.Host.Press("l");
        match.StepBoth(2);
        Assert.NotNull(match.Host.World.Find("Bomb"));

        match.ReplaceClient();
        var host = match.Host.LocalPlayer!;
        var joining = match.Client.LocalPlayer!;
        Assert.Null(match.Host.World.Find("Bomb"));

        // Past the moments the throw would have landed (4 s) and handed over (5 s).
        var until = match.Host.World.Clock.PreciseTime + 6;
        match.StepUntil(() => match.Host.World.Clock.PreciseTime > until, "six seconds of the new match", seconds: 30);
        Assert.Null(match.Host.World.Find("Hit"));
        Assert.Null(match.Client.World.Find("Hit"));
        // A late hand-over would have swapped these flags, so the opening values show that none
        // ran.
        Assert.True(host._isPaused);
        Assert.False(joining._isPaused);
        Assert.Equal("Your turn", joining.status);
        Assert.Equal("Opponent Turn", host.status);
        Assert.Empty(match.Host.Errors);
    }
}
