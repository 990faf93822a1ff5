namespace NineRooms.Networking.Serialization;

/// <summary>
/// The one signal of a message that cannot be read: a read that would run past the end of the message,
/// or a value that no writer produces (a boolean byte other than 0 or 1, a packed 32-bit integer whose
/// value needs more than 32 bits, a text count above 32768). The message layer turns it into
/// "drop this message"; nothing of the message should be trusted after it.
/// </summary>
public sealed class EndOfMessageException : Exception
{
    public EndOfMessageException()
        : base("The message ended early or holds a malformed value.")
    {
    }

    public EndOfMessageException(string message)
        : base(message)
    {
    }

    public EndOfMessageException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
