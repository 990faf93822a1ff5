using SharpFuzz;

namespace NineRooms.Fuzz;

/// <summary>
/// NineRooms.Fuzz TARGET: runs one harness under afl-fuzz (which starts it). NineRooms.Fuzz TARGET FILE…: feeds each
/// file to it once and says which fail. NineRooms.Fuzz --list: the targets.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (Environment.GetEnvironmentVariable("__AFL_SHM_ID") is null)
            TraceNowhere();
        if (args is ["--list"])
        {
            foreach (var each in HarnessTable.All)
                Console.WriteLine($"{each.Name}\t{each.Reads}");
            return 0;
        }

        if (args.Length == 0 || HarnessTable.Find(args[0]) is not { } harness)
        {
            Console.Error.WriteLine($"usage: NineRooms.Fuzz TARGET [FILE…] (targets: {string.Join(' ', HarnessTable.All.Select(h => h.Name))})");
            return 2;
        }

        if (args.Length > 1)
            return Replay(harness, args[1..]);

        // A child process does the work and is started again after a hang or a crash the runtime cannot catch,
        // so afl-fuzz records the input instead of losing its fork server.
        Fuzzer.OutOfProcess.Run(stream => HarnessRunner.Run(harness, ReadAll(stream)));
        return 0;
    }

    private static int Replay(IHarness harness, string[] files)
    {
        var failed = 0;
        foreach (var file in files)
        {
            try
            {
                HarnessRunner.Run(harness, File.ReadAllBytes(file));
            }
            catch (Exception e)
            {
                failed++;
                Console.WriteLine($"{file}: {e}");
            }
        }

        Console.WriteLine($"{files.Length - failed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Outside afl-fuzz the instrumented assemblies still record the branches they take: into a buffer of their own
    /// that nothing reads (without one they would write through a null pointer).
    /// </summary>
    private static unsafe void TraceNowhere() =>
        SharpFuzz.Common.Trace.SharedMem = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(1 << 16);

    private static byte[] ReadAll(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
