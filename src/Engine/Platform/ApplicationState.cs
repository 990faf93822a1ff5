namespace NineRooms.Engine.Platform;

/// <summary>Per-world application requests: quitting and sharing a text.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested { get; private set; }

    /// <summary>The process exit code the quit asks for; 0 unless a failed run said otherwise.</summary>
    public int ExitCode { get; private set; }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>What the platform does to share a text (a share sheet, the clipboard); null where it has none.</summary>
    public Action<string>? ShareText { get; set; }
}
