namespace NineRooms.Engine.Platform;

/// <summary>Per-world application requests: quitting and sharing a text.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>What the platform does to share a text (a share sheet, the clipboard); null where it has none.</summary>
    public Action<string>? ShareText { get; set; }
}
