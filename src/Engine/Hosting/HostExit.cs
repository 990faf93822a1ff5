using NineRooms.Engine.Scripting;

namespace NineRooms.Engine.Hosting;

/// <summary>When a host's loop ends and with which exit code.</summary>
public static class HostExit
{
    public const int Success = 0;
    public const int ScriptFailed = 1;
    public const int Usage = 2;

    /// <summary>The exit code if the run is over after this frame, else null.</summary>
    public static int? Code(World world, ScriptRunner? script)
    {
        if (script?.Status == ScriptStatus.Failed)
            return ScriptFailed;
        if (script?.Status == ScriptStatus.Quit || world.Application.QuitRequested)
            return Success;
        return null;
    }
}
