namespace NineRooms.Networking.Relay;

/// <summary>Attribute types of STUN and TURN that this client reads or writes.</summary>
/// <remarks>Types below 0x8000 must be understood by the receiver; the others may be ignored.</remarks>
public static class StunAttributeType
{
    public const ushort MappedAddress = 0x0001;
    public const ushort Username = 0x0006;
    public const ushort MessageIntegrity = 0x0008;
    public const ushort ErrorCode = 0x0009;
    public const ushort UnknownAttributes = 0x000A;
    public const ushort Lifetime = 0x000D;
    public const ushort XorPeerAddress = 0x0012;
    public const ushort Data = 0x0013;
    public const ushort Realm = 0x0014;
    public const ushort Nonce = 0x0015;
    public const ushort XorRelayedAddress = 0x0016;
    public const ushort RequestedTransport = 0x0019;
    public const ushort XorMappedAddress = 0x0020;
    public const ushort ConnectionId = 0x002A;
    public const ushort Software = 0x8022;
    public const ushort Fingerprint = 0x8028;
}
