using System.Runtime.InteropServices;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Tells beforehand whether a window can be opened: raylib crashes the process, instead of failing,
/// when its platform layer cannot reach a display.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>
    /// Why no window can be opened, or null when the display looks usable. Then <paramref name="held"/> is the check's
    /// own connection, to close once the window is open: an X server that loses its last client resets (Xvfb does,
    /// unless told not to), and a window opened during the reset cannot reach it.
    /// </summary>
    public static string? ProblemOrNull(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is unset; run under a desktop session or xvfb-run)"
                : "DISPLAY is unset: the window needs X11 (XWayland on a Wayland desktop)";
        }

        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
                return $"the X display {display} cannot be opened";
            held = new Connection(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            // Without libX11 here the check cannot run; let the window library try and report.
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display != IntPtr.Zero)
                _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
