using NineRooms.Networking.Messages;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;

namespace NineRooms.Game.Tests.Fixtures;

/// <summary>
/// The remote calls a joined machine receives from its host, in arrival order, and what the machine had done
/// right after running each one: the session manager handles a message before this recorder sees it.
/// </summary>
public sealed class ReceivedCalls
{
    private readonly Machine machine;

    public ReceivedCalls(Machine machine)
    {
        this.machine = machine;
        machine.Manager.Transport.ClientDataReceived += Record;
    }

    public List<ReceivedCall> Calls { get; } = [];

    public List<ReceivedCall> Named(string name) => Calls.Where(c => c.Name == name).ToList();

    private void Record(ArraySegment<byte> message)
    {
        var reader = new NetworkReader(message);
        if ((MessageType)reader.ReadByte() != MessageType.ClientCall)
            return;
        reader.ReadPackedUInt64();
        reader.ReadPackedUInt64();
        var call = RemoteCallRegistry.Find(reader.ReadUInt32());
        Calls.Add(new ReceivedCall(
            call?.Name ?? "?",
            reader.ReadBytes(reader.Remaining).ToArray(),
            machine.World.HasPendingSceneLoad,
            machine.ManagerOrNull?.IsClientActive == true));
    }
}

/// <param name="LoadPending">A scene load was under way once the call had run.</param>
/// <param name="SessionLive">The machine's session was still running once the call had run.</param>
public sealed record ReceivedCall(string Name, byte[] Payload, bool LoadPending, bool SessionLive);
