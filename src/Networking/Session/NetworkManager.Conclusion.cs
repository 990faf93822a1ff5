using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

// A session whose match has a result ends when either side moves on to show it: the other side closing from then
// on is that end, not a player leaving or a host going away.
public partial class NetworkManager
{
    /// <summary>The session's match has a result (<see cref="Conclude"/>); its end from now on is no departure.</summary>
    public bool IsConcluded { get; private set; }

    /// <summary>
    /// Marks the running session's match as decided: when the other side closes, or stops responding, from now on
    /// the session ends with one information line, without <see cref="OnClientDisconnect"/> or
    /// <see cref="OnServerDisconnect"/>, and a client does not reload its scene (the match goes on to its end scene).
    /// </summary>
    public void Conclude()
    {
        if (IsNetworkActive)
            IsConcluded = true;
    }

    /// <summary>On a client whose match was decided: the host closed, or went quiet; the session just ends.</summary>
    private void EndConcludedClient(DisconnectReason reason)
    {
        Log.Info($"The session is over: the match was decided and the host's side ended ({reason}).");
        StopRemoteClient(reloadScene: false);
    }

    /// <summary>On the host whose match was decided: the joiner's side ended after the result.</summary>
    private void ForgetConcludedConnection(NetworkConnection connection, DisconnectReason reason)
    {
        Log.Info($"The session with {connection} is over: the match was decided and its side ended ({reason}).");
        ForgetConnectionObjects(connection);
    }
}
