using System.Runtime.ExceptionServices;
using NineRooms.Engine.Hosting;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

// The window's icon, painted on a thread of its own while the window opens and handed to the window once it is.
public sealed partial class DesktopHost
{
    /// <summary>The window's icon in every size it comes in (the system shows the one it needs); null keeps the system's.</summary>
    public WindowIcon? Icon { get; init; }

    /// <summary>Starts painting the icon's sizes; null when there is nothing to paint.</summary>
    private IconPainting? StartIcon() =>
        Icon is { } icon && !OperatingSystem.IsMacOS() ? new IconPainting(icon) : null;

    /// <summary>Gives the open window its icon (on X11 the _NET_WM_ICON property, on Windows the title bar's and the taskbar's).</summary>
    private static unsafe void SetIcon(IconPainting? painting)
    {
        if (painting is null)
            return;
        var painted = painting.Finish();
        var handles = painted.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[painted.Count];
            for (var i = 0; i < painted.Count; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = painted[i].Size,
                    Height = painted[i].Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }

            // The window system copies the pixels before this returns.
            fixed (Image* first = images)
                Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var handle in handles)
                handle.Free();
        }
    }

    /// <summary>The icon's sizes painted on a start-up thread; a painter's failure is thrown again where the icon is set.</summary>
    private sealed class IconPainting
    {
        private readonly Thread thread;
        private readonly List<(int Size, byte[] Rgba)> painted = [];
        private ExceptionDispatchInfo? failure;

        public IconPainting(WindowIcon icon)
        {
            thread = StartupThread.Start("window icon", () =>
            {
                try
                {
                    foreach (var size in icon.Sizes)
                    {
                        var rgba = icon.Paint(size);
                        if (rgba.Length != size * size * 4)
                            throw new InvalidOperationException($"the window's icon at {size} × {size} has {rgba.Length} bytes, not {size * size * 4}");
                        painted.Add((size, rgba));
                    }
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
            });
        }

        public List<(int Size, byte[] Rgba)> Finish()
        {
            thread.Join();
            failure?.Throw();
            return painted;
        }
    }
}
