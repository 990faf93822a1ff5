using System.Net;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Datagrams;

/// <summary>Datagrams and streams of one memory network run on its one clock.</summary>
public sealed class MemoryDatagramDelayTests
{
    [Fact]
    public void A_datagram_waits_its_delay_on_the_networks_clock_and_keeps_its_place_behind_the_one_sent_first()
    {
        var network = new MemoryNetwork();
        var machine = network.Datagrams.Machine("10.0.0.1");
        using var receiver = machine.Open(0, shareAddress: false);
        using var sender = machine.Open(0, shareAddress: false);
        var to = new IPEndPoint(IPAddress.Loopback, receiver.LocalEndPoint.Port);
        var buffer = new byte[8];

        network.Datagrams.DelaySeconds = 0.25;
        sender.SendTo("a"u8, to);
        network.Datagrams.DelaySeconds = 0;
        sender.SendTo("b"u8, to);
        for (var frame = 0; frame < 15; frame++)
        {
            Assert.False(receiver.IsDatagramWaiting, $"frame {frame}");
            network.Advance(1.0 / 60);
        }

        // Fifteen frames of 1/60 s sum to a hair under or over 0.25 s: due either way.
        Assert.True(receiver.IsDatagramWaiting);
        Assert.Equal("a"u8.ToArray(), buffer[..receiver.ReceiveFrom(buffer, out _)]);
        Assert.Equal("b"u8.ToArray(), buffer[..receiver.ReceiveFrom(buffer, out _)]);
        Assert.False(receiver.IsDatagramWaiting);
    }
}
