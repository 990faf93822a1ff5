namespace NineRooms.Networking.Serialization;

/// <summary>
/// Reusable writers, so sending a message allocates no writer. Meant for the main thread; each thread has its
/// own small stack, so use from another thread costs an allocation at worst and never hands one writer out twice.
/// </summary>
/// <remarks>
/// Usual form: <c>using var writer = NetworkWriterPool.Get();</c> (dispose returns it). Returning a writer twice,
/// is ignored; a writer made with <c>new</c> may be returned too and is adopted by the pool.
/// A writer must not be used after it is returned.
/// </remarks>
public static class NetworkWriterPool
{
    /// <summary>Writers kept per thread; more returned than this are left to the garbage collector.</summary>
    private const int MaxPooled = 32;

    [ThreadStatic]
    private static Stack<NetworkWriter>? pool;

    /// <summary>An empty writer, from the pool when one rests there.</summary>
    public static NetworkWriter Get()
    {
        if (pool is { Count: > 0 })
        {
            var writer = pool.Pop();
            writer.InPool = false;
            return writer;
        }

        return new NetworkWriter { FromPool = true };
    }

    /// <summary>Resets the writer and keeps it for a later <see cref="Get"/>.</summary>
    public static void Return(NetworkWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (writer.InPool)
            return;

        writer.Reset();
        writer.FromPool = true;
        pool ??= new Stack<NetworkWriter>();
        if (pool.Count >= MaxPooled)
            return;
        writer.InPool = true;
        pool.Push(writer);
    }
}
