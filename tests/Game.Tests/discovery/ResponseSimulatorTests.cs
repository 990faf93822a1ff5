/*
 * Checks the component's simulated answers, which reach subscribers without any network traffic.
 * The lobby is built without a session, the flag is set on its component, and the rig's clock is
 * advanced while a handler records what arrives. Timing and values are random, so the tests assert
 * ranges instead of exact results.
 */
using NineRooms.Game.Discovery;

namespace NineRooms.Game.Tests.Discovery;

public sealed class ResponseSimulatorTests : IDisposable
{
    private readonly DiscoveryRig rig = new();
    private readonly DiscoveryMachine lobby;

    public ResponseSimulatorTests() => lobby = rig.Machine(withSession: false);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Fake_answers_start_about_four_seconds_in_and_follow_every_tenth_to_seventh_of_a_second()
    {
        lobby.Component!.simulateResponding = true;
        var arrivals = new List<(double At, DiscoveryInfo Info)>();
        lobby.Discovery.Subscribe(info => arrivals.Add((rig.Now, info)));

        rig.StepSeconds(8);

        // The first answer is due between 4.0 and 4.7 seconds, and the three extra frames allow
        // for waits that end on frame boundaries.
        Assert.InRange(arrivals[0].At, 4.0, 4.7 + (3 * DiscoveryRig.Frame));
        // Zipping the list with itself shifted by one pairs each arrival with the next, giving the
        // gaps between them.
        Assert.All(arrivals.Zip(arrivals.Skip(1), (a, b) => b.At - a.At), gap => Assert.InRange(gap, 0.1, 0.7 + (3 * DiscoveryRig.Frame)));
        // From 4.7 to 8 seconds at the longest gap of 0.7 gives four more after the first, hence
        // five. Four seconds at 0.1 gives about forty.
        Assert.InRange(arrivals.Count, 5, 40);
        foreach (var (_, info) in arrivals)
        {
            var pairs = info.KeyValuePairs;
            Assert.Equal(["Signature", "Port", "Players", "MaxNumPlayers", "Map"], pairs.Keys);
            Assert.Equal("arena", pairs["Map"]);
            Assert.InRange(int.Parse(pairs["MaxNumPlayers"], System.Globalization.CultureInfo.InvariantCulture), 30, 99);
            Assert.InRange(int.Parse(pairs["Players"], System.Globalization.CultureInfo.InvariantCulture), 0, 19);
            Assert.InRange(info.EndPoint.Port, 1, 65534);
            // No part of an address may be 0 or 255.
            Assert.DoesNotContain((byte)0, info.EndPoint.Address.GetAddressBytes());
            Assert.DoesNotContain((byte)255, info.EndPoint.Address.GetAddressBytes());
        }

        // At most fifteen different addresses may occur, however many answers arrive, so the same
        // hosts can turn up again.
        Assert.InRange(arrivals.Select(a => a.Info.EndPoint.Address).Distinct().Count(), 1, 15);
        // Neither socket was opened, so the answers did not pass through the network.
        Assert.Null(lobby.Discovery.ClientSocket);
        Assert.Null(lobby.Discovery.ServerSocket);
    }

    [Fact]
    public void Switching_the_flag_off_stops_the_answers_within_a_pass()
    {
        lobby.Component!.simulateResponding = true;
        var count = 0;
        lobby.Discovery.Subscribe(_ => count++);
        rig.StepSeconds(5);
        // Without answers before the switch, an unchanged count afterwards would prove nothing.
        Assert.True(count > 0);

        lobby.Component!.simulateResponding = false;
        // Slightly more than the longest gap of 0.7 seconds, so a wait already under way when the
        // flag changes has ended before the count is taken.
        rig.StepSeconds(0.75);
        var after = count;
        rig.StepSeconds(3);

        Assert.Equal(after, count);
    }
}
