using System.Diagnostics;
using System.Reflection;

namespace NineRooms.AllocationHook;

/// <summary>
/// Writes, every period, one line to a file: milliseconds since start, bytes allocated by every thread of the process
/// (<see cref="GC.GetTotalAllocatedBytes(bool)"/>, precise) less this thread's own, and a frame count read from a
/// static property of the program named from outside, so a measure can divide bytes by frames. Knows nothing of the
/// program: the frame counter's name comes with the environment. Samples allocate nothing once the counter is found.
/// </summary>
/// <remarks>
/// A program compiled ahead of time loads no startup hook: it links this assembly and calls
/// <see cref="StartInProcess"/> with its frame counter itself.
/// Environment: ALLOCATION_HOOK_OUT (the file; without it the hook does nothing), ALLOCATION_HOOK_FRAMES
/// ("Namespace.Type, Assembly:Property", a static property of type long; without it the count is -1),
/// ALLOCATION_HOOK_PERIOD_MS (default 500).
/// </remarks>
public sealed class AllocationSampler
{
    private readonly FileStream output;
    private readonly string? counterName;
    private readonly int periodMilliseconds;
    private readonly byte[] line = new byte[96];
    private Func<long>? frames;

    private AllocationSampler(FileStream output, string? counterName, Func<long>? frames, int periodMilliseconds)
    {
        this.output = output;
        this.counterName = counterName;
        this.frames = frames;
        this.periodMilliseconds = periodMilliseconds;
    }

    /// <summary>Starts sampling when ALLOCATION_HOOK_OUT is set, finding the frame counter by its name.</summary>
    internal static void StartFromEnvironment() => Start(null);

    /// <summary>
    /// Starts sampling when ALLOCATION_HOOK_OUT is set, with the frame counter given (ALLOCATION_HOOK_FRAMES is not read).
    /// </summary>
    public static void StartInProcess(Func<long> frameCounter) => Start(frameCounter);

    private static void Start(Func<long>? frameCounter)
    {
        if (Environment.GetEnvironmentVariable("ALLOCATION_HOOK_OUT") is not { Length: > 0 } path)
            return;
        var period = int.TryParse(Environment.GetEnvironmentVariable("ALLOCATION_HOOK_PERIOD_MS"), out var p) && p > 0 ? p : 500;
        // Unbuffered: each line is one write, and nothing is lost when the program is killed.
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        var sampler = new AllocationSampler(file, frameCounter is null ? Environment.GetEnvironmentVariable("ALLOCATION_HOOK_FRAMES") : null, frameCounter, period);
        new Thread(sampler.Run) { IsBackground = true, Name = "allocation hook" }.Start();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Thread.Sleep(periodMilliseconds);
            frames ??= FindCounter();
            var count = frames?.Invoke() ?? -1;
            var own = GC.GetAllocatedBytesForCurrentThread();
            var all = GC.GetTotalAllocatedBytes(precise: true);
            Write((long)clock.Elapsed.TotalMilliseconds, all - own, count);
        }
    }

    /// <summary>The named counter once its assembly is loaded; null until then (or when the name is wrong).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2057", Justification = "Only a JIT program finds its counter by name; one compiled ahead of time passes it in.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
    private Func<long>? FindCounter()
    {
        if (counterName is null || counterName.LastIndexOf(':') is var colon && colon < 0)
            return null;
        var typeName = counterName[..colon];
        var property = counterName[(colon + 1)..];
        var assemblyName = typeName.Split(',', 2) is [_, var a] ? a.Trim() : null;
        if (assemblyName is not null && !AppDomain.CurrentDomain.GetAssemblies().Any(x => x.GetName().Name == assemblyName))
            return null;
        var getter = Type.GetType(typeName)?.GetProperty(property, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetGetMethod(nonPublic: true);
        return getter?.ReturnType == typeof(long) ? getter.CreateDelegate<Func<long>>() : null;
    }

    private void Write(long milliseconds, long bytes, long count)
    {
        var span = line.AsSpan();
        var n = 0;
        n += Ascii(span[n..], milliseconds);
        span[n++] = (byte)' ';
        n += Ascii(span[n..], bytes);
        span[n++] = (byte)' ';
        n += Ascii(span[n..], count);
        span[n++] = (byte)'\n';
        output.Write(span[..n]);
    }

    private static int Ascii(Span<byte> into, long value)
    {
        // Invariant digits straight into bytes: no string per sample.
        value.TryFormat(into, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }
}
