using System.Collections.Concurrent;

namespace NineRooms.Networking.Transport;

/// <summary>
/// The whole messages of one connection waiting for the main thread, bounded in count and bytes. The receiving
/// side adds one message, then waits while the inbox is full, so it stops reading the socket and the peer's
/// sends back up; the main thread takes messages and notes how long the inbox has stayed full.
/// </summary>
internal sealed class ConnectionInbox(int maxMessages, long maxBytes)
{
    private readonly ConcurrentQueue<byte[]> messages = new();
    private readonly SemaphoreSlim room = new(0, 1);
    private int count;
    private long bytes;
    private int waiting;
    private long fullSince = -1;

    /// <summary>At the count or byte cap: the receiving side is not reading.</summary>
    public bool IsFull => Volatile.Read(ref count) >= maxMessages || Interlocked.Read(ref bytes) >= maxBytes;

    /// <summary>Called on the receiving side with each whole message; one message always fits, so a cap never splits one.</summary>
    public void Add(byte[] message)
    {
        messages.Enqueue(message);
        Interlocked.Add(ref bytes, message.Length);
        Interlocked.Increment(ref count);
    }

    /// <summary>Returns once there is room for another message (or throws when cancelled).</summary>
    public async ValueTask WaitForRoomAsync(CancellationToken token)
    {
        while (IsFull)
        {
            Interlocked.Exchange(ref waiting, 1);
            try
            {
                // Checked again after the flag is up: a take in between either sees the flag or made room.
                if (IsFull)
                    await room.WaitAsync(token).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Exchange(ref waiting, 0);
            }
        }
    }

    /// <summary>Main thread: the oldest message, if any.</summary>
    public bool TryTake(out byte[] message)
    {
        if (!messages.TryDequeue(out message!))
            return false;
        Interlocked.Add(ref bytes, -message.Length);
        Interlocked.Decrement(ref count);
        // Only the main thread releases, so the check and the release cannot race each other.
        if (Volatile.Read(ref waiting) != 0 && room.CurrentCount == 0)
            room.Release();
        return true;
    }

    /// <summary>Main thread, once a poll: how long (in stopwatch ticks) the inbox has been full at every poll up to <paramref name="now"/>.</summary>
    public long FullFor(long now)
    {
        if (!IsFull)
        {
            fullSince = -1;
            return 0;
        }

        if (fullSince < 0)
            fullSince = now;
        return now - fullSince;
    }
}
