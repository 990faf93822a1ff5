/*
 * Carries a RelayFailure as an exception, so a catcher can branch on its kind; constructors given
 * no failure build one of kind Protocol.
 */
namespace NineRooms.Networking.Relay;

/// <summary>Thrown by the relay client's asynchronous operations; <see cref="Failure"/> says what went wrong.</summary>
public sealed class RelayException : Exception
{
    public RelayException()
        : this(new RelayFailure(RelayFailureKind.Protocol, "the relay failed"))
    {
    }

    public RelayException(string message)
        : this(new RelayFailure(RelayFailureKind.Protocol, message))
    {
    }

    public RelayException(string message, Exception innerException)
        : base(message, innerException) => Failure = new RelayFailure(RelayFailureKind.Protocol, message);

    /// <summary>
    /// The base call runs before the null check, so the null-conditional access lets a null failure
    /// reach the ArgumentNullException.
    /// </summary>
    public RelayException(RelayFailure failure)
        : base(failure?.Text) => Failure = failure ?? throw new ArgumentNullException(nameof(failure));

    public RelayFailure Failure { get; }
}
