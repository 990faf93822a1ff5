using System.Net;

namespace NineRooms.Networking.Datagrams;

/// <summary>One machine of a <see cref="MemoryDatagramNetwork"/>: opens sockets bound to its address (and its loopback).</summary>
public sealed class MemoryDatagramMachine : IDatagramNetwork
{
    private readonly MemoryDatagramNetwork network;

    internal MemoryDatagramMachine(MemoryDatagramNetwork network, IPAddress address)
    {
        this.network = network;
        Address = address;
    }

    public IPAddress Address { get; }

    public IDatagramSocket Open(int port, bool shareAddress) => network.Bind(this, port, shareAddress);
}
