using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.Session;

// Received messages are read where the transport lent them, through one reused reader: nothing per message.
public partial class NetworkManager
{
    private readonly NetworkReader receiveReader = new(ArraySegment<byte>.Empty);

    /// <summary>
    /// The reader for a received message, until the next one arrives. One serves them all because messages are
    /// handled one at a time: the transport raises them from its poll, and handling one never polls.
    /// </summary>
    private NetworkReader ReaderOver(ArraySegment<byte> message)
    {
        receiveReader.Reset(message);
        return receiveReader;
    }
}
