using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.Session;

// Received messages are read where the transport lent them, through one reused reader: nothing per message.
public partial class NetworkManager
{
    private readonly NetworkReader receiveReader = new(ArraySegment<byte>.Empty);
    private bool receiveReaderInUse;

    /// <summary>A reader over a received message, for as long as it is handled; give it back with <see cref="GiveBackReader"/>.</summary>
    private NetworkReader TakeReader(ArraySegment<byte> message)
    {
        // A message handled while another is (a handler that polls) gets a reader of its own.
        if (receiveReaderInUse)
            return new NetworkReader(message);
        receiveReaderInUse = true;
        receiveReader.Reset(message);
        return receiveReader;
    }

    private void GiveBackReader(NetworkReader reader)
    {
        if (reader != receiveReader)
            return;
        // The lent bytes go back to the transport after this; the reader must not keep them.
        reader.Reset(ArraySegment<byte>.Empty);
        receiveReaderInUse = false;
    }
}
