/*
 * Drives NetworkDiscovery's simulated answers through a DiscoveryRig that owns the clock. Each
 * test sets simulateResponding, subscribes to the static onReceivedServerResponse event and then
 * steps time, so the handlers run inside StepSeconds and can read rig.Now as the arrival time. One
 * test checks the timing and content of the answers, the other that clearing the flag silences
 * them.
 */
using NineRooms.Game.Discovery;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Discovery;

[Collection(MatchCollection.Name)]
public sealed class ResponseSimulatorTests : IDisposable
{
    private readonly DiscoveryRig rig = new(withSession: false);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Fake_answers_start_about_four_seconds_in_and_follow_every_tenth_to_seventh_of_a_second()
    {
        rig.Discovery.simulateResponding = true;
        var arrivals = new List<(double At, DiscoveryInfo Info)>();
        NetworkDiscovery.onReceivedServerResponse += info => arrivals.Add((rig.Now, info));

        rig.StepSeconds(8);

        Assert.InRange(arrivals[0].At, 4.0, 4.7 + (3 * DiscoveryRig.Frame));
        Assert.All(arrivals.Zip(arrivals.Skip(1), (a, b) => b.At - a.At), gap => Assert.InRange(gap, 0.1, 0.7 + (3 * DiscoveryRig.Frame)));
        // Eight seconds leave about four for answers: 4 / 0.7 gives at least five, 4 / 0.1 at most
        // forty.
        Assert.InRange(arrivals.Count, 5, 40);
        foreach (var (_, info) in arrivals)
        {
            var pairs = info.KeyValuePairs;
            Assert.Equal(["Signature", "Port", "Players", "MaxNumPlayers", "Map"], pairs.Keys);
            Assert.Equal("arena", pairs["Map"]);
            Assert.InRange(int.Parse(pairs["MaxNumPlayers"], System.Globalization.CultureInfo.InvariantCulture), 30, 99);
            Assert.InRange(int.Parse(pairs["Players"], System.Globalization.CultureInfo.InvariantCulture), 0, 19);
            Assert.InRange(info.EndPoint.Port, 1, 65534);
            Assert.DoesNotContain((byte)0, info.EndPoint.Address.GetAddressBytes());
            Assert.DoesNotContain((byte)255, info.EndPoint.Address.GetAddressBytes());
        }

        Assert.InRange(arrivals.Select(a => a.Info.EndPoint.Address).Distinct().Count(), 1, 15);
        // Both static UDP client fields are null after the run: simulated answers leave no socket
        // behind.
        Assert.Null(NetworkDiscovery.m_clientUdpCl);
        Assert.Null(NetworkDiscovery.m_serverUdpCl);
    }

    [Fact]
    public void Switching_the_flag_off_stops_the_answers_within_a_pass()
    {
        rig.Discovery.simulateResponding = true;
        var count = 0;
        NetworkDiscovery.onReceivedServerResponse += _ => count++;
        rig.StepSeconds(5);
        Assert.True(count > 0);

        rig.Discovery.simulateResponding = false;
        // The wait outlasts the longest gap of 0.7 s, so an answer already due can still arrive
        // before the count is taken; the 3 s after it would hold several answers if the simulation
        // went on.
        rig.StepSeconds(0.75);
        var after = count;
        rig.StepSeconds(3);

        Assert.Equal(after, count);
    }
}
