using NineRooms.Game.Frontend;
using NineRooms.Networking.Transport;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// A host's messages to a joining player (objects made and destroyed, state, remote calls, a refusal, heartbeats,
/// anything at all), read by the real game that joined it. Whatever comes, nothing escapes the joiner's readers into
/// its log, and its allocations stay within a bound of what it was sent.
/// </summary>
public sealed class ClientSessionHarness : IHarness
{
    public string Name => "client";

    public string Reads => "a host's messages to a joiner, and the joiner's own keys (timed records)";

    public void Run(ReadOnlySpan<byte> input)
    {
        var records = SessionInput.Read(input);
        // As the lobby's Create Match and a join do: a match between two people.
        StaticClass.CrossSceneInformation = "multiplayer";
        var network = new MemoryNetwork();
        using var host = new MemoryTransport(network, "127.0.0.1") { Port = 0 };
        var connection = -1;
        host.ServerConnected += id => connection = id;
        host.ServerStart();
        using var joiner = new GameMachine(network, "127.0.0.2");
        using (joiner.World.Enter())
        {
            joiner.Manager.NetworkAddress = "127.0.0.1";
            joiner.Manager.Transport.Port = (ushort)host.ServerLocalPort;
            joiner.Manager.StartClient();
        }

        var meter = AllocationMeter.Start();
        HostSessionHarness.Frames(network, joiner, host, 2);
        foreach (var (wait, message) in records)
        {
            HostSessionHarness.Frames(network, joiner, host, wait);
            if (SessionInput.KeyOf(message) is { } key)
                joiner.World.Input.QueueKeyDown(key);
            else if (connection >= 0)
                host.ServerSend(connection, message);
            HostSessionHarness.Frames(network, joiner, host, 1);
        }

        HostSessionHarness.Frames(network, joiner, host, 30);
        joiner.CheckNothingEscaped("the joiner");
        meter.AtMost(HostSessionHarness.Bound(records), "the joiner reading a host");
    }
}
