using System.Net;

namespace NineRooms.Networking.Transport;

/// <summary>
/// Looks up a host name's addresses; throws <see cref="System.Net.Sockets.SocketException"/> (host not found)
/// for a name it does not know, and stops when <paramref name="cancellation"/> is cancelled.
/// </summary>
public delegate Task<IPAddress[]> HostNameResolver(string hostName, CancellationToken cancellation);
