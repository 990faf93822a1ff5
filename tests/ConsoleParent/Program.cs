/*
 * Runs one child process to its end through kernel32. Main joins its arguments into one command
 * line, starts the child with a StartupInfo whose handle fields stay zero, waits without a time
 * limit and passes the child's exit code on. The two structs mirror native layouts, so the order
 * and width of their fields are part of the call.
 */
using System.Runtime.InteropServices;

namespace NineRooms.ConsoleParent;

/// <summary>
/// Starts the program its arguments name with no standard handles at all, as a console starts a windowed program
/// from a shortcut-less prompt: whatever the child prints reaches this console only if the child attaches to it.
/// Ends with the child's exit code.
/// </summary>
public static class Program
{
    /// <summary>
    /// Makes CreateProcessW take the three handle fields of StartupInfo as they are; Main leaves
    /// them zero, so the child gets none instead of this console's.
    /// </summary>
    private const int UseStandardHandles = 0x100;
    private const uint Forever = 0xFFFFFFFF;

    public static int Main(string[] args)
    {
        if (!OperatingSystem.IsWindows() || args.Length == 0)
        {
            Console.Error.WriteLine("ConsoleParent PROGRAM [ARGUMENTS]: on Windows (or Wine) only");
            // A failed start returns 2 as well, so only the line on standard error tells either
            // case from a child that itself ends with 2.
            return 2;
        }

        var start = new StartupInfo { Size = Marshal.SizeOf<StartupInfo>(), Flags = UseStandardHandles };
        // Windows takes one command line, not a list, and with no application name given it reads
        // the program from the first word. Quotes keep a path with a space whole: C:\My
        // Games\a.exe and -v become "C:\My Games\a.exe" -v.
        var command = string.Join(' ', args.Select(a => a.Contains(' ', StringComparison.Ordinal) ? $"\"{a}\"" : a));
        if (!CreateProcessW(null, command, IntPtr.Zero, IntPtr.Zero, inheritHandles: false, 0, IntPtr.Zero, null, ref start, out var child))
        {
            Console.Error.WriteLine($"cannot start {command}: error {Marshal.GetLastPInvokeError()}");
            return 2;
        }

        _ = WaitForSingleObject(child.Process, Forever);
        _ = GetExitCodeProcess(child.Process, out var code);
        return (int)code;
    }

    [DllImport("kernel32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool CreateProcessW(string? application, string commandLine, IntPtr processSecurity, IntPtr threadSecurity,
        [MarshalAs(UnmanagedType.Bool)] bool inheritHandles, uint flags, IntPtr environment, string? folder, ref StartupInfo start, out ProcessInformation information);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern uint WaitForSingleObject(IntPtr handle, uint milliseconds);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetExitCodeProcess(IntPtr process, out uint code);

    /// <summary>
    /// Marshal.SizeOf counts the padding too: 104 bytes in a 64-bit process, 68 in a 32-bit one. A
    /// field added, dropped or moved would shift Flags and the handles.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    private struct StartupInfo
    {
        public int Size;
        public IntPtr Reserved;
        public IntPtr Desktop;
        public IntPtr Title;
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int ColumnCount;
        public int RowCount;
        public int FillAttribute;
        public int Flags;
        public short ShowWindow;
        public short Reserved2Size;
        public IntPtr Reserved2;
        public IntPtr StandardInput;
        public IntPtr StandardOutput;
        public IntPtr StandardError;
    }

    private struct ProcessInformation
    {
        public IntPtr Process;
        public IntPtr Thread;
        public int ProcessId;
        public int ThreadId;
    }
}
