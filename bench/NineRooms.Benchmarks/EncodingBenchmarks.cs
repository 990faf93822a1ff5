/*
 * Measures the time and allocations of writing and reading single values through one shared
 * NetworkWriter. Setup first writes one value of each encoding into a message and keeps a copy,
 * which the read benchmarks parse. The write benchmarks then reuse the writer, resetting it before
 * each value, and return a length so that the work has a used result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using NineRooms.Networking.Serialization;

namespace NineRooms.Benchmarks;

/// <summary>The writer and the reader of every encoding a message uses, one value each.</summary>
[MemoryDiagnoser]
public class EncodingBenchmarks : IDisposable
{
    private readonly NetworkWriter writer = new(256);
    private byte[] bytes = [];
    private byte[] written = [];
    private int stringOffset;

    [GlobalSetup]
    public void Setup()
    {
        // The length must match the ReadBytes(16) that ends ReadEveryEncoding.
        bytes = new byte[16];
        writer.Reset();
        writer.WriteBool(true);
        writer.WriteByte(7);
        writer.WriteUInt16(7777);
        writer.WriteUInt32(123456789);
        writer.WriteFloat(3.5f);
        writer.WriteVector3(new Vector3(1f, 2f, 3f));
        writer.WritePackedUInt64(300);
        writer.WritePackedInt32(-300);
        // Taken just before the string is written, so it is the count of bytes ahead of it;
        // ReadString skips that many.
        stringOffset = writer.Length;
        writer.WriteString("012345678");
        writer.WriteBytes(bytes);
        written = writer.ToArray();
    }

    [Benchmark]
    public int WriteBool() => Write(w => w.WriteBool(true));

    [Benchmark]
    public int WriteByte() => Write(w => w.WriteByte(7));

    [Benchmark]
    public int WriteUInt16() => Write(w => w.WriteUInt16(7777));

    [Benchmark]
    public int WriteUInt32() => Write(w => w.WriteUInt32(123456789));

    [Benchmark]
    public int WriteFloat() => Write(w => w.WriteFloat(3.5f));

    [Benchmark]
    public int WriteVector3() => Write(w => w.WriteVector3(new Vector3(1f, 2f, 3f)));

    [Benchmark]
    public int WritePackedUInt64() => Write(w => w.WritePackedUInt64(300));

    [Benchmark]
    public int WritePackedInt32() => Write(w => w.WritePackedInt32(-300));

    [Benchmark]
    public int WriteString() => Write(w => w.WriteString("012345678"));

    /// <summary>
    /// Does not go through Write: a lambda using the bytes field would capture this and allocate a
    /// delegate on each call, which would show in the memory figures.
    /// </summary>
    [Benchmark]
    public int WriteBytes()
    {
        writer.Reset();
        writer.WriteBytes(bytes);
        return writer.Length;
    }

    /// <summary>Every encoding read back in order from one message.</summary>
    [Benchmark]
    public int ReadEveryEncoding()
    {
        // The reads must follow the order of the writes in Setup, since each starts where the last
        // one ended. The packed 300 and -300 cancel out in the sum, and the string adds its
        // length, 9.
        var reader = new NetworkReader(written);
        var sum = reader.ReadBool() ? 1 : 0;
        sum += reader.ReadByte();
        sum += reader.ReadUInt16();
        sum += (int)reader.ReadUInt32();
        sum += (int)reader.ReadFloat();
        sum += (int)reader.ReadVector3().Z;
        sum += (int)reader.ReadPackedUInt64();
        sum += reader.ReadPackedInt32();
        sum += reader.ReadString()?.Length ?? 0;
        sum += reader.ReadBytes(16).Count;
        return sum;
    }

    [Benchmark]
    public string? ReadString()
    {
        var reader = new NetworkReader(written);
        reader.ReadBytes(stringOffset);
        return reader.ReadString();
    }

    /// <summary>
    /// Resetting first keeps the message at one value however often the benchmark runs. The lambdas
    /// passed in capture nothing, so the compiler caches their delegates and they add no allocation
    /// per call.
    /// </summary>
    private int Write(Action<NetworkWriter> write)
    {
        writer.Reset();
        write(writer);
        return writer.Length;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        writer.Dispose();
        GC.SuppressFinalize(this);
    }
}
