namespace NineRooms.Networking.Relay;

/// <summary>A ConnectionBind ready to send on a new data connection, and the transaction its answer must carry.</summary>
public sealed record RelayBindRequest(byte[] Bytes, StunTransactionId TransactionId);

public enum RelayBindOutcome
{
    /// <summary>The connection now carries the peer's bytes unchanged.</summary>
    Bound,

    /// <summary>The nonce was stale; a new connection with a new bind may succeed.</summary>
    Retry,

    Failed,
}
