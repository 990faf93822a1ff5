using System.Runtime.InteropServices;

namespace NineRooms.Engine.Desktop.Drawing;

/// <summary>Which OpenGL renderer draws the window, as the GL names it.</summary>
internal static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>The current context's renderer ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "" where it cannot be asked.</summary>
    public static string Name()
    {
        if (!OperatingSystem.IsLinux())
            return "";
        try
        {
            return Marshal.PtrToStringUTF8(glGetString(GlRendererName)) ?? "";
        }
        catch (DllNotFoundException)
        {
            return "";
        }
        catch (EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>
    /// Mesa's software renderers on Linux present a frame by copying the back buffer to the window, so the back
    /// buffer still holds that frame afterwards: there, only what changed needs drawing again.
    /// </summary>
    public static bool KeepsPixelsBetweenFrames(string name) =>
        OperatingSystem.IsLinux()
        && (name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("softpipe", StringComparison.Ordinal));

    [DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);
}
