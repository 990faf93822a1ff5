namespace NineRooms.Engine.Platform;

/// <summary>Per-world application requests: quitting, sharing a text and the clipboard.</summary>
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

    /// <summary>What the platform does to share a text (a share sheet); null where it has none.</summary>
    public Action<string>? ShareText { get; set; }

    /// <summary>Puts a text on the system clipboard; null where there is no clipboard (headless runs).</summary>
    public Action<string>? CopyToClipboard { get; set; }
}
