namespace NineRooms.Networking.Datagrams;

/// <summary>
/// Where UDP sockets come from: this machine's own (<see cref="SystemDatagramNetwork"/>), or a machine of the in-memory
/// network that tests step frame by frame (<see cref="MemoryDatagramMachine"/>).
/// </summary>
public interface IDatagramNetwork
{
    /// <summary>
    /// A socket bound to every local IPv4 address at <paramref name="port"/> (0: a free port the system picks).
    /// With <paramref name="shareAddress"/> other sharing sockets may bind the same port. Throws a
    /// <see cref="System.Net.Sockets.SocketException"/> when the port is taken.
    /// </summary>
    IDatagramSocket Open(int port, bool shareAddress);
}
