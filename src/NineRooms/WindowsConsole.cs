using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace NineRooms;

/// <summary>
/// The Windows build is a windowed program, so starting it from the desktop opens no console beside the game; Windows
/// then gives it no console either. Started from a console (cmd, PowerShell, a terminal), it writes to that console:
/// standard output and error are reopened on the parent's console, unless they already go to a file, a pipe or a
/// device such as NUL, which stay as they are.
/// </summary>
/// <remarks>
/// A console does not wait for a windowed program: the prompt comes back at once and the program's lines come after
/// it. Standard input is left alone: the console's shell reads it.
/// </remarks>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StandardOutput = -11;
    private const int StandardError = -12;
    private const int AlreadyAttached = 5;
    private const uint FileTypeDisk = 1;
    private const uint FileTypeCharacter = 2;
    private const uint FileTypePipe = 3;
    private const uint GenericRead = 0x80000000;
    private const uint GenericWrite = 0x40000000;
    private const uint ShareReadWrite = 3;
    private const uint OpenExisting = 3;

    /// <summary>Call first thing, before anything reads <see cref="Console"/>: its writers take the handles they find then.</summary>
    public static void UseParentConsole()
    {
        if (!OperatingSystem.IsWindows())
            return;
        if (GoesToFileOrPipe(StandardOutput) && GoesToFileOrPipe(StandardError))
            return;
        // Fails when the parent has no console (the desktop, a shortcut): then there is nowhere to write. A program
        // given a console already (Wine gives a windowed program its parent's) writes to that one.
        if (!AttachConsole(AttachParentProcess) && Marshal.GetLastPInvokeError() != AlreadyAttached)
            return;
        KeepOrReopen(StandardOutput);
        KeepOrReopen(StandardError);
    }

    [SupportedOSPlatform("windows")]
    private static bool GoesToFileOrPipe(int stream) => GetFileType(GetStdHandle(stream)) is FileTypeDisk or FileTypePipe;

    /// <summary>A stream already writing somewhere (a file, a pipe, the console itself, NUL) is kept; one with nowhere to go gets the console.</summary>
    [SupportedOSPlatform("windows")]
    private static void KeepOrReopen(int stream)
    {
        var handle = GetStdHandle(stream);
        var type = GetFileType(handle);
        if (type is FileTypeDisk or FileTypePipe || GetConsoleMode(handle, out _))
            return;
        // A character device that is no console once one is attached: NUL or a port, where the person sent it.
        if (type == FileTypeCharacter)
            return;
        var console = CreateFileW("CONOUT$", GenericRead | GenericWrite, ShareReadWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (console != IntPtr.Zero && console != new IntPtr(-1))
            _ = SetStdHandle(stream, console);
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern IntPtr GetStdHandle(int stream);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool SetStdHandle(int stream, IntPtr handle);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern uint GetFileType(IntPtr handle);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetConsoleMode(IntPtr handle, out uint mode);

    [DllImport("kernel32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
