using System.Buffers;
using System.Collections.Concurrent;

namespace NineRooms.Networking.Transport;

/// <summary>
/// The whole messages of one connection waiting for the main thread, bounded in count and bytes. The receiving
/// side adds one message, then waits while the inbox is full, so it stops reading the socket and the peer's
/// sends back up; the main thread takes messages and notes how long the inbox has stayed full.
/// </summary>
/// <remarks>
/// Each message lives in an array rented from <see cref="ArrayPool{T}.Shared"/>: whoever takes one gives the
/// array back with <see cref="Return"/> once it is handled. Messages never taken are left to the collector.
/// </remarks>
internal sealed class ConnectionInbox(int maxMessages, long maxBytes) : IDisposable
{
    private readonly ConcurrentQueue<ArraySegment<byte>> messages = new();
    private readonly SemaphoreSlim room = new(0, 1);
    private int count;
    private long bytes;
    private int waiting;
    private long fullSince = -1;

    /// <summary>At the count or byte cap: the receiving side is not reading.</summary>
    public bool IsFull => Volatile.Read(ref count) >= maxMessages || Interlocked.Read(ref bytes) >= maxBytes;

    /// <summary>A pooled array for one message of <paramref name="length"/> bytes, to fill and <see cref="Add"/>.</summary>
    public static ArraySegment<byte> Rent(int length) => new(ArrayPool<byte>.Shared.Rent(length), 0, length);

    /// <summary>Gives a taken message's array back to the pool; the message must not be read after it.</summary>
    public static void Return(ArraySegment<byte> message) => ArrayPool<byte>.Shared.Return(message.Array!);

    /// <summary>Called on the receiving side with each whole message; one message always fits, so a cap never splits one.</summary>
    public void Add(ArraySegment<byte> message)
    {
        messages.Enqueue(message);
        Interlocked.Add(ref bytes, message.Count);
        Interlocked.Increment(ref count);
    }

    /// <summary>Blocks the receiving thread until there is room for another message (or throws when cancelled).</summary>
    public void WaitForRoom(CancellationToken token)
    {
        while (IsFull)
        {
            Interlocked.Exchange(ref waiting, 1);
            try
            {
                // Checked again after the flag is up: a take in between either sees the flag or made room.
                if (IsFull)
                    room.Wait(token);
            }
            finally
            {
                Interlocked.Exchange(ref waiting, 0);
            }
        }
    }

    /// <summary>Main thread: the oldest message, if any; hand it to <see cref="Return"/> when done with it.</summary>
    public bool TryTake(out ArraySegment<byte> message)
    {
        if (!messages.TryDequeue(out message))
            return false;
        Interlocked.Add(ref bytes, -message.Count);
        Interlocked.Decrement(ref count);
        // Only the main thread releases, so the check and the release cannot race each other.
        if (Volatile.Read(ref waiting) != 0 && room.CurrentCount == 0)
            room.Release();
        return true;
    }

    /// <summary>Frees the wait for room; only once neither side touches the inbox any more (its connection's last holder).</summary>
    public void Dispose() => room.Dispose();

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
