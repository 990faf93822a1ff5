namespace NineRooms.Networking.Relay;

/// <summary>One attribute of a STUN message: its type and its value, without the padding that follows it on the wire.</summary>
public sealed class StunAttribute(ushort type, byte[] value) : IEquatable<StunAttribute>
{
    public ushort Type { get; } = type;

    public ReadOnlyMemory<byte> Value { get; } = value ?? throw new ArgumentNullException(nameof(value));

    public bool Equals(StunAttribute? other) =>
        other is not null && other.Type == Type && other.Value.Span.SequenceEqual(Value.Span);

    public override bool Equals(object? obj) => Equals(obj as StunAttribute);

    public override int GetHashCode() => HashCode.Combine(Type, Value.Length);

    public override string ToString() => $"0x{Type:X4} ({Value.Length} bytes)";
}
