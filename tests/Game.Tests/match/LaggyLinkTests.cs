/*
 * Plays a whole scripted match over a simulated link with delay and stalls, and checks that both
 * machines end with the same trails, turn counts and result. Play waits for a machine's turn and
 * presses its key, while a handler on each frame counts the turns that begin. The seed is handed
 * to the simulated network, so each case gives it a different one.
 */
using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Match;

[Collection(MatchCollection.Name)]
public sealed class LaggyLinkTests
{
    /// <summary>Whose turn, and the key pressed: moves, then the host's bomb into the joining player's room.</summary>
    private static readonly (bool Host, string Key)[] Turns =
    [
        (false, "s"), // joining 8 -> 5
        (true, "w"), // host 0 -> 3
        (false, "a"), // joining 5 -> 4
        (true, "w"), // host 3 -> 6
        (false, "s"), // joining 4 -> 1
        (true, "s"), // host 6 -> 3
        (false, "w"), // joining 1 -> 4
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_match_over_a_slow_link_that_stalls_ends_the_same_on_both_machines(int seed)
    {
        var stalling = new LinkConditions { DelaySeconds = 0.2, StallsPerSecond = 0.25, StallSeconds = 1 };
        var network = new MemoryNetwork(seed) { ClientToServer = stalling, ServerToClient = stalling };
        using var match = Fixtures.Match.Start(network);
        var turnsBegun = new Dictionary<Machine, int> { [match.Host] = 0, [match.Client] = 0 };
        // The joining player already has the turn at the start, so that first turn isn't counted
        // as one that begins.
        var onTurn = new Dictionary<Machine, bool> { [match.Host] = false, [match.Client] = true };
        match.FrameStepped += () =>
        {
            foreach (var machine in new[] { match.Host, match.Client })
            {
                var now = machine.LocalPlayer is { _isPaused: false };
                // Counts only the change from waiting to playing, so a hand-over delivered twice
                // would show as an extra turn.
                if (now && !onTurn[machine])
                    turnsBegun[machine]++;
                onTurn[machine] = now;
            }
        };

        foreach (var (host, key) in Turns)
            Play(match, host ? match.Host : match.Client, key);
        // The flags reach the two machines at different times, so the test waits until both show
        // the last hand-over before it compares them.
        match.StepUntil(() => match.Host.LocalPlayer is { _isPaused: false, done: false } && match.Client.LocalPlayer is { _isPaused: true }, "the host's last turn on both machines");

        // Every hand-over ran once, in order: the host's trail gains the joining player's room on its moves,
        // the joining player's trail gains the host's room at every hand-over.
        foreach (var machine in new[] { match.Host, match.Client })
        {
            var pair = machine.Pair();
            Assert.Equal("85414", pair[0].ppos);
            Assert.Equal("00336633", pair[1].ppos);
        }

        // The host gets the turn after each of the four joining moves, the joining player after
        // each of the three host moves.
        Assert.Equal(4, turnsBegun[match.Host]);
        Assert.Equal(3, turnsBegun[match.Client]);

        // From room 3, a bomb to the right lands in room 4, where the joining player's last move
        // ended.
        match.Host.Press("l");
        match.StepUntil(() => match.Host.SceneIndex != SceneIndex.Lobby && match.Client.SceneIndex != SceneIndex.Lobby, "the end scenes");
        Assert.Equal("YouWin", match.Host.SceneName);
        Assert.Equal("YouLose", match.Client.SceneName);
        match.StepUntil(() => match.Host.SceneIndex == SceneIndex.Lobby && match.Client.SceneIndex == SceneIndex.Lobby, "both back in the lobby");
        Assert.Empty(match.Host.Players());
        Assert.Empty(match.Client.Players());
        // Guards the test itself: without a single stall it would have shown nothing about
        // stalling links.
        Assert.True(network.StallsStarted > 0, "the link never stalled");
    }

    private static void Play(Fixtures.Match match, Machine machine, string key)
    {
        // After a key press the pause flag stays clear until the host's answer arrives, so done is
        // needed to tell a fresh turn from one already played.
        match.StepUntil(() => machine.LocalPlayer is { _isPaused: false, done: false }, $"{machine.Name}'s turn");
        machine.Press(key);
        match.StepBoth();
        Assert.True(machine.LocalPlayer!.done, $"{machine.Name} did not act on '{key}'");
    }
}
