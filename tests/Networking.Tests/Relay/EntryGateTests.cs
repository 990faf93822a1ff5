using NineRooms.Networking.Relay;

namespace NineRooms.Networking.Tests.Relay;

/// <summary>The host's bound on connections through the relay and on guessing the code's secret, on a clock the test moves.</summary>
public sealed class EntryGateTests
{
    [Fact]
    public void A_few_connections_are_checked_at_once_and_the_rest_are_left_alone_until_a_place_is_free()
    {
        var gate = new EntryGate(new EntryLimits { MaxUnproven = 3, MaxBindsInFlight = 2 });
        Assert.True(gate.TryTake());
        Assert.True(gate.TryTake());
        Assert.False(gate.TryTake());
        gate.BindEnded(bound: true);
        gate.BindEnded(bound: false);
        Assert.Equal(1, gate.Unproven);
        Assert.True(gate.TryTake());
        gate.BindEnded(bound: true);
        Assert.True(gate.TryTake());
        gate.BindEnded(bound: true);
        Assert.False(gate.TryTake());
        gate.Left();
        Assert.True(gate.TryTake());
    }

    [Fact]
    public void Wrong_proofs_beyond_the_free_ones_start_a_pause_that_doubles_up_to_the_longest()
    {
        var gate = new EntryGate();
        var limits = gate.Limits;
        var pauses = Enumerable.Range(1, 12).Select(n => gate.PauseAfter(n)).ToList();
        Assert.Equal([0, 0, 0, 0.5, 1, 2, 4, 8, 10, 10, 10, 10], pauses);
        Assert.Equal(limits.LongestPause, gate.PauseAfter(long.MaxValue));

        var now = 100.0;
        for (var n = 1; n <= limits.FreeWrongProofs; n++)
        {
            Take(gate);
            Assert.Equal(now, gate.JudgeAt(now));
            gate.Judged(right: false, now);
        }

        Take(gate);
        Assert.Equal(now, gate.JudgeAt(now));
        Assert.Equal(0.5, gate.Judged(right: false, now));
        Assert.Equal(now + 0.5, gate.JudgeAt(now + 0.1));
        // A right proof starts no pause, and the friend's proof waits no longer than the pause under way.
        Assert.Equal(0, gate.Judged(right: true, now));
        Assert.Equal(now + 0.5, gate.JudgeAt(now));
        Assert.Equal(now + 1, gate.JudgeAt(now + 1));
    }

    /// <summary>
    /// A stranger who keeps every place full with guesses for a simulated day: the guesses judged, and what that
    /// means for a secret of a million values, against the figure the documentation gives.
    /// </summary>
    [Fact]
    public void A_stranger_keeping_every_place_busy_gets_at_most_a_place_full_of_guesses_judged_per_longest_pause()
    {
        var gate = new EntryGate();
        var limits = gate.Limits;
        var now = 0.0;
        var judged = 0L;
        const double day = 24 * 3600;
        while (now < day)
        {
            // Every place taken; each guess waits for the pause under way, then all are judged together.
            var waiting = new List<double>();
            while (gate.TryTake())
            {
                gate.BindEnded(bound: true);
                waiting.Add(gate.JudgeAt(now));
            }

            now = waiting.Max();
            foreach (var _ in waiting)
                gate.Judged(right: false, now);
            judged += waiting.Count;
        }

        var perDay = limits.MaxUnproven * day / limits.LongestPause;
        Assert.InRange(judged, 0, perDay + 100);
        // Half the secrets, on average, before the right one: days, at this rate.
        var expectedDays = (1_000_000 / 2.0) / judged;
        Assert.True(expectedDays > 7, $"{judged:N0} guesses judged in a day: the right one in {expectedDays:0.0} days on average");
    }

    [Fact]
    public void A_proof_that_arrives_after_a_batch_started_a_new_pause_waits_for_that_one()
    {
        var gate = new EntryGate(new EntryLimits { FreeWrongProofs = 0, FirstPause = 2, LongestPause = 2 });
        Take(gate);
        gate.Judged(right: false, 10);
        Take(gate);
        Take(gate);
        var first = gate.JudgeAt(10.5);
        var second = gate.JudgeAt(11.9);
        Assert.Equal(12, first);
        Assert.Equal(12, second);
        gate.Judged(right: false, 12);
        gate.Judged(right: false, 12);
        Assert.Equal(14, gate.JudgeAt(12));
        Assert.Equal(3, gate.WrongProofs);
        Assert.Equal(0, gate.Unproven);
    }

    private static void Take(EntryGate gate)
    {
        Assert.True(gate.TryTake());
        gate.BindEnded(bound: true);
    }
}
