namespace NineRooms.Networking.Relay;

/// <summary>
/// One STUN message: method, class, transaction id and attributes in wire order. The attributes of message
/// integrity and fingerprint are added by <see cref="StunCodec.Encode"/>, not kept here when building.
/// </summary>
public sealed class StunMessage
{
    public StunMessage(ushort method, StunClass messageClass, StunTransactionId transactionId, IReadOnlyList<StunAttribute> attributes)
    {
        if (method > StunCodec.MaxMethod)
            throw new ArgumentOutOfRangeException(nameof(method), method, "A STUN method has 12 bits.");
        Method = method;
        Class = messageClass;
        TransactionId = transactionId;
        Attributes = attributes ?? throw new ArgumentNullException(nameof(attributes));
    }

    public ushort Method { get; }

    public StunClass Class { get; }

    public StunTransactionId TransactionId { get; }

    public IReadOnlyList<StunAttribute> Attributes { get; }

    /// <summary>A request of <paramref name="method"/> with a fresh transaction id.</summary>
    public static StunMessage Request(StunMethod method, params StunAttribute[] attributes) =>
        new((ushort)method, StunClass.Request, StunTransactionId.NewRandom(), attributes);

    /// <summary>The first attribute of the type, or null.</summary>
    public StunAttribute? Find(ushort type)
    {
        foreach (var attribute in Attributes)
        {
            if (attribute.Type == type)
                return attribute;
        }

        return null;
    }

    /// <summary>"Allocate request", "Connect error response" …, for log lines.</summary>
    public string Describe() =>
        $"{(Enum.IsDefined((StunMethod)Method) ? ((StunMethod)Method).ToString() : $"method 0x{Method:X3}")} {Class switch
        {
            StunClass.Request => "request",
            StunClass.Indication => "indication",
            StunClass.SuccessResponse => "success response",
            _ => "error response",
        }}";

    public override string ToString() => $"{Describe()} {TransactionId} [{string.Join(", ", Attributes)}]";
}
