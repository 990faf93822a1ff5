using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Transport;

/// <summary>Records every event a transport raises (copies of the lent messages), with the thread it was raised on.</summary>
internal sealed class TransportRecorder
{
    public TransportRecorder(NineRooms.Networking.Transport.Transport transport)
    {
        transport.ServerConnected += id => Record(() => ServerConnected.Add(id));
        transport.ServerDataReceived += (id, data) => Record(() => ServerData.Add((id, data.ToArray())));
        transport.ServerDisconnected += (id, reason) => Record(() => ServerDisconnected.Add((id, reason)));
        transport.ClientConnectionEstablished += () => Record(() => ClientConnected++);
        transport.ClientDataReceived += data => Record(() => ClientData.Add(data.ToArray()));
        transport.ClientDisconnected += reason => Record(() =>
        {
            ClientDisconnected.Add(reason);
            ClientRefused.Add(transport.ClientConnectRefused);
        });
    }

    public List<int> ServerConnected { get; } = [];

    public List<(int Id, byte[] Data)> ServerData { get; } = [];

    public List<(int Id, DisconnectReason Reason)> ServerDisconnected { get; } = [];

    public int ClientConnected { get; private set; }

    public List<byte[]> ClientData { get; } = [];

    public List<DisconnectReason> ClientDisconnected { get; } = [];

    /// <summary>For each client end, whether the transport said the address refused the attempt.</summary>
    public List<bool> ClientRefused { get; } = [];

    /// <summary>Threads events were raised on; all should be the test's own (the one calling Poll).</summary>
    public HashSet<int> Threads { get; } = [];

    public int EventCount { get; private set; }

    private void Record(Action add)
    {
        lock (Threads)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            EventCount++;
            add();
        }
    }
}
