using NineRooms.Engine.Scripting;

namespace NineRooms.Engine.Hosting;

/// <summary>When a host's loop ends and with which exit code.</summary>
public static class HostExit
{
    public const int Success = 0;

    /// <summary>A script step failed, or the run could not do what its options asked (host or join a match).</summary>
    public const int ScriptFailed = 1;

    public const int Usage = 2;

    /// <summary>The exit code if the run is over after this frame, else null.</summary>
    public static int? Code(World world, ScriptRunner? script)
    {
        if (script?.Status == ScriptStatus.Failed)
            return ScriptFailed;
        if (script?.Status == ScriptStatus.Quit)
            return Success;
        if (world.Application.QuitRequested)
            return world.Application.ExitCode;
        return null;
    }
}
