/*
 * Checks the writer pool's contract: a returned writer comes back empty on the next Get, disposing
 * counts as returning, and repeated returns count once. The tests rely on Get handing out the
 * writer returned last, and they return what they take so that the pool is left usable.
 */
using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.Tests.Serialization;

public class NetworkWriterPoolTests
{
    [Fact]
    public void Returned_writer_is_reset_and_handed_out_again()
    {
        var writer = NetworkWriterPool.Get();
        writer.WriteString("hello");
        NetworkWriterPool.Return(writer);

        var again = NetworkWriterPool.Get();
        Assert.Same(writer, again);
        Assert.Equal(0, again.Length);
        Assert.Equal(0, again.Position);
        NetworkWriterPool.Return(again);
    }

    [Fact]
    public void Using_returns_the_writer_to_the_pool()
    {
        NetworkWriter first;
        using (var writer = NetworkWriterPool.Get())
        {
            first = writer;
            writer.WriteByte(1);
        }

        using var second = NetworkWriterPool.Get();
        Assert.Same(first, second);
        Assert.Equal(0, second.Length);
    }

    [Fact]
    public void Returning_twice_does_not_hand_one_writer_out_twice()
    {
        var writer = NetworkWriterPool.Get();
        NetworkWriterPool.Return(writer);
        NetworkWriterPool.Return(writer);
        // Dispose is a third return of the same writer. If the pool stored it more than once, the
        // two Gets below would share one buffer.
        writer.Dispose();

        var a = NetworkWriterPool.Get();
        var b = NetworkWriterPool.Get();
        Assert.NotSame(a, b);
        NetworkWriterPool.Return(a);
        NetworkWriterPool.Return(b);
    }
}
