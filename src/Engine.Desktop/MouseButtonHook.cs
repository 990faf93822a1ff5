using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using NineRooms.Engine.Hosting;
using NineRooms.Engine.Desktop.Drawing;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Sees every press and release of the left mouse button as the window system reports it.
/// raylib keeps only the button's state at each poll, so a press and its release that arrive between two
/// polls (a touchpad tap, a quick click) leave no trace there. Its window layer (GLFW, built into the
/// library) calls a mouse-button function for every event; this puts ours in front of raylib's and passes
/// each event on, so raylib's own state stays as it was.
/// The library exports no GLFW function, but the Linux build keeps them in its full symbol table, where they
/// are found by name. Where they cannot be found, <see cref="TryInstall"/> says why and the window falls
/// back to raylib's once-a-frame state.
/// </summary>
internal static class MouseButtonHook
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    /// <summary>Presses and releases since the last <see cref="TakeEvents"/>, oldest first, in window units.</summary>
    private static readonly List<MouseButtonEvent> Events = [];

    // Kept in fields so the garbage collector never frees what native code calls.
    private static readonly MouseButtonCallback Ours = OnMouseButton;
    private static readonly IntPtr OursPointer = Marshal.GetFunctionPointerForDelegate(Ours);
    private static MouseButtonCallback? previous;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void MouseButtonCallback(IntPtr window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetMouseButtonCallback(IntPtr window, IntPtr callback);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentContext();

    /// <summary>
    /// Starts looking for the window library's GLFW functions on a thread of its own: reading the library's symbol table
    /// takes a few milliseconds, which the window's opening hides. Call once the library is loaded.
    /// </summary>
    public static FunctionLookup StartLookup()
    {
        var lookup = new FunctionLookup();
        StartupThread.Start("mouse hook lookup", lookup.Run);
        return lookup;
    }

    /// <summary>
    /// Chains the hook in front of raylib's mouse-button handling of the open window (call on the window's thread once
    /// <paramref name="lookup"/> is done). False, with the reason, when this build of the library offers no way.
    /// </summary>
    public static bool TryInstall(FunctionLookup lookup, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        Events.Clear();
        previous = null;
        if (!lookup.IsDone || lookup.Problem is not null)
        {
            problem = lookup.Problem ?? "the window library's functions are still being looked for";
            return false;
        }

        var window = Marshal.GetDelegateForFunctionPointer<GetCurrentContext>(lookup.CurrentWindow)();
        if (window == IntPtr.Zero)
        {
            problem = "the window library has no current window";
            return false;
        }

        var old = Marshal.GetDelegateForFunctionPointer<SetMouseButtonCallback>(lookup.SetCallback)(window, OursPointer);
        previous = old == IntPtr.Zero || old == OursPointer ? null : Marshal.GetDelegateForFunctionPointer<MouseButtonCallback>(old);
        problem = null;
        return true;
    }

    /// <summary>Hands over the events seen since the last call.</summary>
    public static IReadOnlyList<MouseButtonEvent> TakeEvents()
    {
        if (Events.Count == 0)
            return [];
        var taken = Events.ToArray();
        Events.Clear();
        return taken;
    }

    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // Nothing may escape into native code: it would end the process.
        try
        {
            // raylib has already taken the pointer's movements up to this event, so this is where the click happened.
            if (button == LeftButton && action is Press or Release)
                Events.Add(new MouseButtonEvent(action == Press, Raylib.GetMousePosition()));
        }
        catch (Exception)
        {
            // A lost event is the old behaviour; a crash is not.
        }

        previous?.Invoke(window, button, action, mods);
    }

    private static bool TryFindFunctions(out IntPtr setCallback, out IntPtr currentWindow, out IntPtr copyFramebuffer, out string? problem)
    {
        setCallback = currentWindow = IntPtr.Zero;
        var library = LoadWindowLibrary();
        try
        {
            // Looked for here too, while the library is at hand: the kept picture's copy to the window (KeptFrame).
            if (!NativeLibrary.TryGetExport(library, KeptFrame.CopyFunction, out copyFramebuffer))
                copyFramebuffer = IntPtr.Zero;
            if (NativeLibrary.TryGetExport(library, "glfwSetMouseButtonCallback", out setCallback)
                && NativeLibrary.TryGetExport(library, "glfwGetCurrentContext", out currentWindow))
            {
                problem = null;
                return true;
            }

            if (!OperatingSystem.IsLinux())
            {
                problem = "the window library exports no GLFW functions on this system";
                return false;
            }

            return TryFindInSymbolTable(library, ref setCallback, ref currentWindow, out problem);
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    // The window is open, so the library is loaded: on Linux take the very file in this process's mappings, which
    // also finds a copy loaded from outside the usual search (the native build unpacks its own).
    private static IntPtr LoadWindowLibrary() =>
        OperatingSystem.IsLinux() && LoadedFile() is { } mapping
            ? NativeLibrary.Load(mapping.Path)
            : NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);

    private static bool TryFindInSymbolTable(IntPtr library, ref IntPtr setCallback, ref IntPtr currentWindow, out string? problem)
    {
        const string exported = "InitWindow";
        if (LoadedFile() is not { } mapping)
        {
            problem = "the window library's file is not among this process's mappings";
            return false;
        }

        var symbols = ElfSymbols.Read(File.ReadAllBytes(mapping.Path), out problem);
        if (symbols is null)
        {
            problem = $"{mapping.Path}: {problem}";
            return false;
        }

        if (!symbols.TryGetFunction(exported, out var exportedOffset)
            || !symbols.TryGetFunction("glfwSetMouseButtonCallback", out var setOffset)
            || !symbols.TryGetFunction("glfwGetCurrentContext", out var currentOffset))
        {
            problem = $"{mapping.Path} does not list the GLFW functions";
            return false;
        }

        // Where the library was loaded: an exported function's address less its place in the file.
        var loadedAt = (ulong)NativeLibrary.GetExport(library, exported) - exportedOffset;
        setCallback = checked((IntPtr)(long)(loadedAt + setOffset));
        currentWindow = checked((IntPtr)(long)(loadedAt + currentOffset));
        // The file on disk must be the one in memory: both functions lie in its loaded code.
        if (!mapping.ContainsCode((ulong)setCallback) || !mapping.ContainsCode((ulong)currentWindow))
        {
            problem = $"{mapping.Path} on disk does not match the library in memory";
            return false;
        }

        return true;
    }

    /// <summary>The loaded raylib file and its executable address ranges, from /proc/self/maps.</summary>
    private static LoadedLibrary? LoadedFile()
    {
        string? path = null;
        var code = new List<(ulong Start, ulong End)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset device inode path
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6)
                continue;
            var file = fields[5].Trim();
            if (!Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal))
                continue;
            if (path is not null && path != file)
                continue;
            path = file;
            if (fields[1].Contains('x', StringComparison.Ordinal))
            {
                var range = fields[0].Split('-');
                code.Add((ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture), ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            }
        }

        return path is null ? null : new LoadedLibrary(path, code);
    }

    /// <summary>The two GLFW functions' addresses, or why they cannot be had, and the framebuffer copy's, once <see cref="IsDone"/>.</summary>
    public sealed class FunctionLookup
    {
        private volatile bool done;

        public bool IsDone => done;

        public IntPtr SetCallback { get; private set; }

        public IntPtr CurrentWindow { get; private set; }

        /// <summary>The window library's copy from one framebuffer to another (raylib's, of nine arguments), or zero.</summary>
        public IntPtr CopyFramebuffer { get; private set; }

        public string? Problem { get; private set; }

        internal void Run()
        {
            try
            {
                var found = TryFindFunctions(out var setCallback, out var currentWindow, out var copyFramebuffer, out var problem);
                CopyFramebuffer = copyFramebuffer;
                if (found)
                    (SetCallback, CurrentWindow) = (setCallback, currentWindow);
                else
                    Problem = problem ?? "the window library offers no way";
            }
            catch (Exception e)
            {
                // On a worker an escaping exception would end the process; the window only loses quick clicks.
                Problem = e.Message;
            }

            // Written last: the values above are seen by whoever sees this.
            done = true;
        }
    }

    private sealed record LoadedLibrary(string Path, List<(ulong Start, ulong End)> Code)
    {
        public bool ContainsCode(ulong address) => Code.Exists(r => address >= r.Start && address < r.End);
    }
}
