namespace NineRooms.Engine.Platform;

/// <summary>Per-world application requests: quitting.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
