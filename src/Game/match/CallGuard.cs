using NineRooms.Networking.Objects;

namespace NineRooms.Game.Match;

/// <summary>
/// The role checks of the receiving operations: a command runs only where a server runs, a remote call only where a
/// client runs. A call that fails its check logs the guard line formed from its name and is dropped unread.
/// </summary>
internal static class CallGuard
{
    /// <summary>The component a command arrived on, when a server runs here; otherwise null, after the guard line.</summary>
    public static T? OnServer<T>(NetworkBehaviour obj, string name)
        where T : NetworkBehaviour
    {
        if (obj.ServerActiveHere)
            return (T)obj;
        obj.Log.Error($"Command {name} called on client.");
        return null;
    }

    /// <summary>The component a remote call (of <paramref name="kind"/> "RPC" or "TargetRPC") arrived on, when a client runs here.</summary>
    public static T? OnClient<T>(NetworkBehaviour obj, string kind, string name)
        where T : NetworkBehaviour
    {
        if (obj.ClientActiveHere)
            return (T)obj;
        obj.Log.Error($"{kind} {name} called on server.");
        return null;
    }
}
