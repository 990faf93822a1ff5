using System.Net;

namespace NineRooms.Networking.Datagrams;

/// <summary>One datagram in a memory socket's queue: its bytes, who sent it, and from when it can be received.</summary>
internal readonly record struct MemoryDatagram(byte[] Bytes, IPEndPoint Source, double DueAt);
