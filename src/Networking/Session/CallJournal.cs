namespace NineRooms.Networking.Session;

/// <summary>
/// The last messages one side sent in a session that must arrive once and in order (remote calls, spawns and
/// destroys, the game's own session messages), numbered from 1, so that a link that dropped can be resumed without
/// losing one: the other side says how many it received, and the rest are sent again. The buffers are kept and
/// reused, so journaling makes no garbage once the ring is full.
/// </summary>
internal sealed class CallJournal
{
    public const int Capacity = 64;

    private readonly byte[][] buffers = MakeBuffers();
    private readonly int[] lengths = new int[Capacity];

    /// <summary>Messages recorded so far in the session (the number of the latest).</summary>
    public long Count { get; private set; }

    public void Record(ReadOnlySpan<byte> message)
    {
        var slot = (int)(Count % Capacity);
        var buffer = buffers[slot];
        if (buffer.Length < message.Length)
            buffers[slot] = buffer = new byte[message.Length];
        message.CopyTo(buffer);
        lengths[slot] = message.Length;
        Count++;
    }

    /// <summary>Whether every message after the first <paramref name="received"/> is still kept (and no more were counted than sent).</summary>
    public bool CanReplay(long received) => received >= Math.Max(0, Count - Capacity) && received <= Count;

    /// <summary>
    /// Sends again, through <paramref name="send"/>, every message after the first <paramref name="received"/>; false
    /// when some of them are no longer kept (or the other side counts more than were sent), so none can be trusted.
    /// </summary>
    public bool Replay(long received, Action<ReadOnlySpan<byte>> send)
    {
        if (!CanReplay(received))
            return false;
        for (var number = received; number < Count; number++)
        {
            var slot = (int)(number % Capacity);
            send(buffers[slot].AsSpan(0, lengths[slot]));
        }

        return true;
    }

    public void Clear() => Count = 0;

    // Made up front: a journal that filled its ring as a session went on would allocate in the middle of play.
    private static byte[][] MakeBuffers()
    {
        var made = new byte[Capacity][];
        for (var i = 0; i < Capacity; i++)
            made[i] = new byte[64];
        return made;
    }
}
