namespace NineRooms.Networking.Relay;

/// <summary>The class of a STUN message: what it is in its transaction.</summary>
public enum StunClass
{
    Request = 0,
    Indication = 1,
    SuccessResponse = 2,
    ErrorResponse = 3,
}
