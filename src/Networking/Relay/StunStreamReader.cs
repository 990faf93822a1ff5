using System.Buffers.Binary;
using System.Net.Sockets;

namespace NineRooms.Networking.Relay;

/// <summary>
/// Reads STUN messages from a TCP stream, framed by their own length field. It reads exactly one message at a
/// time and never beyond it, so a data connection's peer bytes after the bind's answer stay in the socket.
/// </summary>
internal static class StunStreamReader
{
    /// <summary>The next whole message, or null when the stream ended cleanly before one began.</summary>
    /// <exception cref="RelayException">The stream ended inside a message, or what arrives cannot be a STUN message.</exception>
    public static async Task<byte[]?> ReadAsync(Socket socket, CancellationToken cancellation)
    {
        var header = new byte[StunCodec.HeaderSize];
        var got = await FillAsync(socket, header, cancellation).ConfigureAwait(false);
        if (got == 0)
            return null;
        if (got < header.Length)
            throw new RelayException(new RelayFailure(RelayFailureKind.Protocol, "the relay's stream ended inside a message"));
        if ((header[0] & 0xC0) != 0 || BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)) != StunCodec.MagicCookie)
            throw new RelayException(new RelayFailure(RelayFailureKind.Protocol, "the relay sent bytes that are not a STUN message (the stream is out of step)"));
        var length = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2));
        var message = new byte[StunCodec.HeaderSize + length];
        header.CopyTo(message, 0);
        if (await FillAsync(socket, message.AsMemory(StunCodec.HeaderSize), cancellation).ConfigureAwait(false) < length)
            throw new RelayException(new RelayFailure(RelayFailureKind.Protocol, "the relay's stream ended inside a message"));
        return message;
    }

    /// <summary>Reads until <paramref name="buffer"/> is full or the stream ends; how many bytes came.</summary>
    internal static async Task<int> FillAsync(Socket socket, Memory<byte> buffer, CancellationToken cancellation)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var read = await socket.ReceiveAsync(buffer[got..], SocketFlags.None, cancellation).ConfigureAwait(false);
            if (read == 0)
                return got;
            got += read;
        }

        return got;
    }
}
