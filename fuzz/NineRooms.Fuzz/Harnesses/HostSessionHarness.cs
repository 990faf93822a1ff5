using NineRooms.Game.Frontend;
using NineRooms.Networking.Transport;

namespace NineRooms.Fuzz.Harnesses;

/// <summary>
/// A joining peer's messages to a host (asking for its player, commands, heartbeats, anything at all), read by the
/// real game hosting in its lobby. Whatever comes, nothing escapes the host's readers into its log, and the host's
/// allocations stay within a bound of what it was sent.
/// </summary>
public sealed class HostSessionHarness : IHarness
{
    public string Name => "host";

    public string Reads => "a joiner's messages to the host, and the host's own keys (timed records)";

    public void Run(ReadOnlySpan<byte> input)
    {
        var records = SessionInput.Read(input);
        // As the lobby's Create Match and a join do: a match between two people.
        StaticClass.CrossSceneInformation = "multiplayer";
        var network = new MemoryNetwork();
        using var host = new GameMachine(network, "127.0.0.1");
        using (host.World.Enter())
            host.Manager.StartHost();
        using var peer = new MemoryTransport(network, "127.0.0.2") { Port = (ushort)host.ServerPort };
        peer.ClientConnect("127.0.0.1");

        var meter = AllocationMeter.Start();
        Frames(network, host, peer, 2);
        foreach (var (wait, message) in records)
        {
            Frames(network, host, peer, wait);
            if (SessionInput.KeyOf(message) is { } key)
                host.World.Input.QueueKeyDown(key);
            else if (peer.ClientConnected)
                peer.ClientSend(message);
            Frames(network, host, peer, 1);
        }

        Frames(network, host, peer, 30);
        host.CheckNothingEscaped("the host");
        meter.AtMost(Bound(records), "the host reading a joiner");
    }

    /// <summary>What a session may allocate: a fixed amount per frame stepped, and per byte received.</summary>
    internal static long Bound(List<(int WaitFrames, byte[] Message)> records) =>
        (8L << 20) + records.Sum(r => (64L * 1024 * (r.WaitFrames + 1)) + (64L * r.Message.Length));

    internal static void Frames(MemoryNetwork network, GameMachine machine, MemoryTransport peer, int count)
    {
        for (var i = 0; i < count; i++)
        {
            network.Advance(GameMachine.Frame);
            machine.Step();
            peer.Poll();
        }
    }
}
