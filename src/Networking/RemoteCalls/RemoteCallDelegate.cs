using NineRooms.Networking.Objects;
using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.RemoteCalls;

/// <summary>The receiving operation of a remote call: reads the payload and runs the body on the target component.</summary>
public delegate void RemoteCallDelegate(NetworkBehaviour target, NetworkReader reader);
