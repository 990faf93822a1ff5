using System.Buffers.Binary;

namespace NineRooms.Fuzz;

/// <summary>
/// A peer's side of a session as the session harnesses take it: messages in order, each after a wait. One record is
/// a byte of frames to wait (1/60 s each) before the message, two bytes of its length (little-endian), then the
/// message: its kind byte and body, as the transport hands them to the session manager. A record of two bytes whose
/// kind is 0 (no kind of the session) is no message: the machine's own player presses one of <see cref="Keys"/>
/// (the second byte picks it), so a whole match can be played against the other side's recorded messages.
/// </summary>
public static class SessionInput
{
    /// <summary>The keys a player of a match presses: moves, aims and "where is the opponent".</summary>
    public static IReadOnlyList<string> Keys { get; } = ["w", "a", "s", "d", "i", "k", "j", "l", "z"];

    /// <summary>The key a record stands for, or null when it is a message to send.</summary>
    public static string? KeyOf(byte[] message) =>
        message is [0, var which] ? Keys[which % Keys.Count] : null;

    /// <summary>Records read until the input ends; a record cut short ends it.</summary>
    public static List<(int WaitFrames, byte[] Message)> Read(ReadOnlySpan<byte> input)
    {
        var records = new List<(int, byte[])>();
        var at = 0;
        while (input.Length - at >= 3)
        {
            var wait = input[at];
            var length = BinaryPrimitives.ReadUInt16LittleEndian(input[(at + 1)..]);
            at += 3;
            if (length == 0 || length > input.Length - at)
                break;
            records.Add((wait, input.Slice(at, length).ToArray()));
            at += length;
        }

        return records;
    }

    /// <summary>One record, as the capture tool writes them.</summary>
    public static void Write(Stream output, int waitFrames, ReadOnlySpan<byte> message)
    {
        ArgumentNullException.ThrowIfNull(output);
        Span<byte> head = stackalloc byte[3];
        head[0] = (byte)Math.Clamp(waitFrames, 0, 255);
        BinaryPrimitives.WriteUInt16LittleEndian(head[1..], (ushort)message.Length);
        output.Write(head);
        output.Write(message);
    }
}
