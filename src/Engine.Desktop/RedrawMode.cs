namespace NineRooms.Engine.Desktop;

/// <summary>How a window draws its frames.</summary>
public enum RedrawMode
{
    /// <summary>As the renderer allows: <see cref="Changes"/> where the window's buffers keep their pixels between frames, <see cref="Full"/> elsewhere.</summary>
    Auto,

    /// <summary>Only what changed is drawn again, on the window itself: right only where its buffers keep their pixels.</summary>
    Changes,

    /// <summary>
    /// The window is drawn whole every frame, copied from a picture of the window's own in which only what changed
    /// was drawn again: right on every driver.
    /// </summary>
    Full,

    /// <summary>Every frame draws everything again, on the window itself: what a frame costs when all of it changed.</summary>
    Everything,
}
