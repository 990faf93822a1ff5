using System.Runtime.InteropServices;

namespace NineRooms.Engine.Desktop.Drawing;

/// <summary>
/// Where the GL puts the top of what is drawn (glClipControl). A window's buffer is stored top row first and the GL
/// reaches it through a flipped viewport, with the edge rule turned to match; a texture is reached the other way up.
/// Drawn with the top at the texture's first row, a picture goes through the very same arithmetic as the window's
/// (viewport, edge rule, facing), so an edge that passes almost exactly through a pixel's centre falls on the same
/// side of it as on the window. Where the GL has no clip control, drawing stays the usual way up.
/// </summary>
internal static unsafe class ClipOrigin
{
    private const int LowerLeft = 0x8CA1;
    private const int UpperLeft = 0x8CA2;
    private const int NegativeOneToOne = 0x935E;
    private const int NumExtensions = 0x821D;
    private const int Extensions = 0x1F03;

    private static readonly delegate* unmanaged<int, int, void> ClipControl = Find();

    /// <summary>Whether the GL can draw top row first into a texture.</summary>
    public static bool Available => ClipControl != null;

    /// <summary>What is drawn from now on has its top at the framebuffer's first row.</summary>
    public static void TopDown()
    {
        if (ClipControl != null)
            ClipControl(UpperLeft, NegativeOneToOne);
    }

    /// <summary>Back to the GL's usual origin, at the bottom left.</summary>
    public static void BottomUp()
    {
        if (ClipControl != null)
            ClipControl(LowerLeft, NegativeOneToOne);
    }

    private static delegate* unmanaged<int, int, void> Find()
    {
        try
        {
            // A name the GL does not support may still give an address (a dispatch stub): the extension is asked first.
            return HasExtension("GL_ARB_clip_control") ? (delegate* unmanaged<int, int, void>)Address("glClipControl") : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool HasExtension(string name)
    {
        var stringAt = (delegate* unmanaged<int, int, IntPtr>)Address("glGetStringi");
        if (stringAt == null)
            return false;
        var count = 0;
        if (OperatingSystem.IsWindows())
            WindowsGetIntegerv(NumExtensions, &count);
        else
            LinuxGetIntegerv(NumExtensions, &count);
        for (var i = 0; i < count; i++)
        {
            if (Marshal.PtrToStringUTF8(stringAt(Extensions, i)) == name)
                return true;
        }

        return false;
    }

    private static IntPtr Address(string name) =>
        OperatingSystem.IsLinux() ? glXGetProcAddressARB(name)
        : OperatingSystem.IsWindows() ? wglGetProcAddress(name)
        : IntPtr.Zero;

    [DllImport("libGL.so.1", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr glXGetProcAddressARB(string name);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void LinuxGetIntegerv(int name, int* value);

    [DllImport("opengl32.dll", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr wglGetProcAddress(string name);

    [DllImport("opengl32.dll", EntryPoint = "glGetIntegerv")]
    private static extern void WindowsGetIntegerv(int name, int* value);
}
