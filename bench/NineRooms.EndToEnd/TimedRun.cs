using System.Diagnostics;
using System.Runtime.InteropServices;

namespace NineRooms.EndToEnd;

/// <summary>
/// Runs a program to its end and times it from just before it is spawned to its exit, with as little of the harness in
/// between as there can be (posix_spawn and wait4, no pipes, no reader threads): a start-up of a few milliseconds is
/// not lost in the measuring. Its output goes to a file of the run, read only when it failed.
/// </summary>
internal static partial class TimedRun
{
    private const int WriteOnlyCreateTruncate = 0x1 | 0x40 | 0x200;

    /// <summary>Seconds from spawn to exit; throws when the program fails or does not end within <paramref name="timeoutSeconds"/>.</summary>
    public static double Seconds(string program, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string> environment, string outputFile, double timeoutSeconds = 30)
    {
        var argv = Strings([program, .. arguments]);
        var merged = System.Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        foreach (var (key, value) in environment)
            merged[key] = value;
        var envp = Strings([.. merged.Select(e => e.Key + "=" + e.Value)]);
        // glibc's posix_spawn_file_actions_t is 80 bytes; room to spare.
        var actions = new byte[256];
        try
        {
            Check(FileActionsInit(actions), "posix_spawn_file_actions_init");
            Check(FileActionsAddOpen(actions, 1, outputFile, WriteOnlyCreateTruncate, 0x1A4), "posix_spawn_file_actions_addopen");
            Check(FileActionsAddDup2(actions, 1, 2), "posix_spawn_file_actions_adddup2");
            var started = Stopwatch.GetTimestamp();
            Check(Spawn(out var pid, program, actions, IntPtr.Zero, argv, envp), "posix_spawn " + program);
            var status = WaitWithTimeout(pid, timeoutSeconds);
            var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            // Exited normally with code 0.
            if ((status & 0x7f) != 0 || ((status >> 8) & 0xff) != 0)
                throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} ended with status {status:x}:\n{Tail(outputFile)}");
            return seconds;
        }
        finally
        {
            _ = FileActionsDestroy(actions);
            Free(argv);
            Free(envp);
        }
    }

    private static int WaitWithTimeout(int pid, double timeoutSeconds)
    {
        // Blocking wait4 is the precise end; a watchdog ends a program that hangs.
        using var watchdog = new Timer(_ => _ = Kill(pid, 9), null, TimeSpan.FromSeconds(timeoutSeconds), Timeout.InfiniteTimeSpan);
        while (true)
        {
            var result = Wait4(pid, out var status, 0, IntPtr.Zero);
            if (result == pid)
                return status;
            if (Marshal.GetLastPInvokeError() != 4)
                throw new InvalidOperationException($"wait4 failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    private static string Tail(string file)
    {
        try
        {
            return string.Join('\n', File.ReadLines(file).TakeLast(15));
        }
        catch (IOException)
        {
            return "(no output)";
        }
    }

    private static IntPtr[] Strings(IReadOnlyList<string> values)
    {
        var pointers = new IntPtr[values.Count + 1];
        for (var i = 0; i < values.Count; i++)
            pointers[i] = Marshal.StringToCoTaskMemUTF8(values[i]);
        return pointers;
    }

    private static void Free(IntPtr[] pointers)
    {
        foreach (var p in pointers)
            Marshal.FreeCoTaskMem(p);
    }

    private static void Check(int result, string what)
    {
        if (result != 0)
            throw new InvalidOperationException($"{what} failed: {result}");
    }

    [LibraryImport("libc.so.6", EntryPoint = "posix_spawn", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Spawn(out int pid, string path, byte[] fileActions, IntPtr attributes, IntPtr[] argv, IntPtr[] envp);

    [LibraryImport("libc.so.6", EntryPoint = "posix_spawn_file_actions_init")]
    private static partial int FileActionsInit(byte[] actions);

    [LibraryImport("libc.so.6", EntryPoint = "posix_spawn_file_actions_destroy")]
    private static partial int FileActionsDestroy(byte[] actions);

    [LibraryImport("libc.so.6", EntryPoint = "posix_spawn_file_actions_addopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FileActionsAddOpen(byte[] actions, int fd, string path, int flags, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "posix_spawn_file_actions_adddup2")]
    private static partial int FileActionsAddDup2(byte[] actions, int fd, int newFd);

    [LibraryImport("libc.so.6", EntryPoint = "wait4", SetLastError = true)]
    private static partial int Wait4(int pid, out int status, int options, IntPtr usage);

    [LibraryImport("libc.so.6", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
