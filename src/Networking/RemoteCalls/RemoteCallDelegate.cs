using NineRooms.Networking.Objects;
using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.RemoteCalls;

/// <summary>
/// The receiving operation of a remote call: reads the payload and runs the body on the target component.
/// The reader and its bytes are lent for the call only.
/// </summary>
public delegate void RemoteCallDelegate(NetworkBehaviour target, NetworkReader reader);
