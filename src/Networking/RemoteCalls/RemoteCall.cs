namespace NineRooms.Networking.RemoteCalls;

/// <summary>A registered remote call.</summary>
public sealed record RemoteCall(uint Id, Type Owner, string Name, RemoteCallKind Kind, RemoteCallDelegate Receive);
