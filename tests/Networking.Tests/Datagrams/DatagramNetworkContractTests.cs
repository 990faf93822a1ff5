/*
 * Runs the same tests against the operating system's UDP sockets and against the in-memory
 * network, so that code tested on the second can count on the first. Open turns the case's name
 * into one of the two networks, and a test then opens its sockets from that single network. What
 * is compared is order and sender address, port sharing, receive buffer sizes and use after
 * closing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Datagrams;
using NineRooms.Networking.Transport;
using NineRooms.Testing;

namespace NineRooms.Networking.Tests.Datagrams;

/// <summary>The memory network's datagrams behave as this machine's sockets do, on loopback, for what discovery relies on.</summary>
public class DatagramNetworkContractTests
{
    public static TheoryData<string> Networks => ["system", "memory"];

    /// <summary>
    /// The memory kind starts a new network at each call, so sockets that should reach each other
    /// must come from the same returned object.
    /// </summary>
    private static IDatagramNetwork Open(string kind) => kind == "system" ? new SystemDatagramNetwork() : new MemoryNetwork().Datagrams.Machine("10.0.0.1");

    // Loopback datagrams arrive within microseconds; the bound only keeps a broken run from hanging.
    private static bool WaitForDatagram(IDatagramSocket socket)
    {
        var clock = Stopwatch.StartNew();
        while (!socket.IsDatagramWaiting)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(2))
                return false;
            Thread.Yield();
        }

        return true;
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_datagram_arrives_whole_from_its_senders_port_and_an_empty_one_is_taken_in_turn(string kind)
    {
        var network = Open(kind);
        // Port 0 lets the network choose a free port, so the tests do not collide with each other
        // or with other programs.
        using var receiver = network.Open(0, shareAddress: false);
        using var sender = network.Open(0, shareAddress: false);
        var to = new IPEndPoint(IPAddress.Loopback, receiver.LocalEndPoint.Port);
        Assert.False(receiver.IsDatagramWaiting);

        // An empty datagram is a real one: it must show as waiting and be received with length 0
        // before "hello", not be skipped or taken for the end of the data.
        sender.SendTo([], to);
        sender.SendTo("hello"u8, to);
        var buffer = new byte[64];

        Assert.True(WaitForDatagram(receiver));
        Assert.Equal(0, receiver.ReceiveFrom(buffer, out var from));
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, sender.LocalEndPoint.Port), from);
        Assert.True(WaitForDatagram(receiver));
        // The receive call runs before the slice is copied, so the slice holds the new bytes, cut
        // to the length received.
        Assert.Equal("hello"u8.ToArray(), buffer[..receiver.ReceiveFrom(buffer, out _)]);
        Assert.False(receiver.IsDatagramWaiting);
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_taken_port_refuses_a_second_socket_unless_both_share_it(string kind)
    {
        var network = Open(kind);
        using var first = network.Open(0, shareAddress: true);
        var port = first.LocalEndPoint.Port;

        // Sharing needs both sides to agree: the second socket opens on the taken port because it
        // shares as the first does, and the third is refused because it does not.
        using var second = network.Open(port, shareAddress: true);
        var refused = Assert.Throws<SocketException>(() => network.Open(port, shareAddress: false));

        Assert.Equal(SocketError.AddressAlreadyInUse, refused.SocketErrorCode);
        Assert.Equal(port, second.LocalEndPoint.Port);
    }

    [SkippableTheory]
    [MemberData(nameof(Networks))]
    public void A_queue_asked_for_is_twice_the_ask_within_twice_the_systems_limit(string kind)
    {
        Requires.That(kind != "system" || OperatingSystem.IsLinux(), "the doubling and its limit are Linux's");
        // The real limit differs from machine to machine, so it is read from the kernel. The test
        // needs it to be at least 100,000, or the smaller request would be capped too.
        var limit = kind == "system"
            ? int.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim(), System.Globalization.CultureInfo.InvariantCulture)
            : MemoryDatagramNetwork.DefaultReceiveBufferLimit;
        using var socket = Open(kind).Open(0, shareAddress: false);

        socket.ReceiveBufferSize = 100_000;
        var small = socket.ReceiveBufferSize;
        // The request is capped first and doubled afterwards. With a limit of 200,000, asking for
        // 400,000 is cut to 200,000 and reads back as 400,000, while the 100,000 asked for above
        // reads back as 200,000.
        socket.ReceiveBufferSize = 2 * limit;

        Assert.Equal(200_000, small);
        Assert.Equal(2 * limit, socket.ReceiveBufferSize);
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_closed_socket_refuses_to_be_used(string kind)
    {
        var socket = Open(kind).Open(0, shareAddress: false);
        socket.Dispose();

        // Nothing has to listen at this address, because the closed socket must throw before
        // anything is sent.
        Assert.Throws<ObjectDisposedException>(() => socket.SendTo("x"u8, new IPEndPoint(IPAddress.Loopback, 9)));
        // Even the waiting check throws instead of answering false, so a loop polling a closed
        // socket ends with an error and does not wait on.
        Assert.Throws<ObjectDisposedException>(() => socket.IsDatagramWaiting);
    }
}
