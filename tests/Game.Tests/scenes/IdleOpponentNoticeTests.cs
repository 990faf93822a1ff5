using NineRooms.Game.Scenes;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Scenes;

/// <summary>The player waiting through the opponent's turn is told after a minute; the rules, which have no turn clock, stay as they are.</summary>
[Collection(MatchCollection.Name)]
public sealed class IdleOpponentNoticeTests
{
    private const string Idle = "The opponent has not moved for 60 s; press q to leave.";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Whichever_player_waits_is_told_after_sixty_seconds_of_the_opponents_turn_and_no_sooner(bool hostWaits)
    {
        using var match = Fixtures.Match.Start();
        var (waiter, other) = hostWaits ? (match.Host, match.Client) : (match.Client, match.Host);
        // The joining player moves first; for the host to wait through a turn of its own making, it moves too.
        match.Client.Press("s");
        match.StepUntil(() => match.Host.LocalPlayer is { _isPaused: false } && match.Client.LocalPlayer is { _isPaused: true }, "the host's turn");
        if (hostWaits)
        {
            match.Host.Press("w");
            match.StepUntil(() => match.Host.LocalPlayer!._isPaused, "the joining player's turn");
        }

        var since = waiter.World.Clock.PreciseTime;
        match.StepUntil(() => waiter.World.DrawnTexts().Contains(Idle), "the notice", seconds: 70);
        var waited = waiter.World.Clock.PreciseTime - since;
        Assert.InRange(waited, OpponentIdleWatch.NoticeSeconds, OpponentIdleWatch.NoticeSeconds + (2 * Machine.Frame));
        Assert.Single(waiter.Lines, l => l.Text.Contains("notice: " + Idle, StringComparison.Ordinal));
        Assert.DoesNotContain(Idle, other.World.DrawnTexts());

        // It stays while the wait goes on, past the few seconds a notice shows, and goes with the opponent's move.
        match.StepBoth(8 * 60);
        Assert.Contains(Idle, waiter.World.DrawnTexts());
        other.Press(hostWaits ? "a" : "d");
        match.StepUntil(() => waiter.LocalPlayer is { _isPaused: false }, "the waiting player's turn");
        match.StepBoth();
        Assert.DoesNotContain(Idle, waiter.World.DrawnTexts());
    }

    [Fact]
    public void A_host_waiting_for_a_second_player_or_playing_the_computer_is_never_told()
    {
        using var alone = SoloHost.Start(room: 0);
        using (alone.Machine.Enter())
            alone.Player.Network_isPaused = true;
        using var computer = SoloHost.Start("singlePlayer");
        using (computer.Machine.Enter())
            computer.Player._isPaused = true;
        computer.Player.stop = true;
        for (var frame = 0; frame < 65 * 60; frame++)
        {
            alone.Machine.Step();
            computer.Machine.Step();
        }

        Assert.DoesNotContain(alone.Machine.Lines, l => l.Text.Contains(Idle, StringComparison.Ordinal));
        Assert.DoesNotContain(computer.Machine.Lines, l => l.Text.Contains(Idle, StringComparison.Ordinal));
    }
}
