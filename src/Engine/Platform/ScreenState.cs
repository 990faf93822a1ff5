namespace NineRooms.Engine.Platform;

/// <summary>Size of the window's drawing surface in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>The window fills the screen; a backend with a window keeps this up to date (false without one).</summary>
    public bool FullScreen { get; set; }

    /// <summary>What the game asked for with <see cref="RequestFullScreen"/> and the backend has not done yet.</summary>
    public bool? FullScreenRequest { get; private set; }

    /// <summary>Asks the backend to switch full screen on or off before the next frame (nothing happens without a window).</summary>
    public void RequestFullScreen(bool fullScreen) => FullScreenRequest = fullScreen;

    /// <summary>For a backend: true once when a request asks for another state than <paramref name="now"/>; the request is taken either way.</summary>
    public bool TakeFullScreenSwitch(bool now)
    {
        var wanted = FullScreenRequest;
        FullScreenRequest = null;
        return wanted is { } fullScreen && fullScreen != now;
    }
}
