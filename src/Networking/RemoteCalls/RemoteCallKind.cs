namespace NineRooms.Networking.RemoteCalls;

public enum RemoteCallKind
{
    /// <summary>Sent by a client for an object it owns; runs on the host.</summary>
    Command,

    /// <summary>Sent by the host; runs on every client, or on one connection's client.</summary>
    ClientCall,
}
