/*
 * Runs the host side of a session: starting and stopping it, and routing what clients send.
 * StartServer hooks the transport's events, listens and adopts the scene's networked objects;
 * StartHost builds on it by adding the local client as connection 0. From then on
 * OnTransportServerData looks each sender up in serverConnections and picks a handler by the
 * message's first byte. StopHostOrServer ends all of this and clears the table and the held seats.
 */
using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.Session;

public partial class NetworkManager
{
    private readonly Dictionary<int, NetworkConnection> serverConnections = [];
    /// <summary>
    /// Starts at 1 because a net id of 0 marks an identity that is not in a session.
    /// </summary>
    private uint nextNetId = 1;
    private bool serverEventsHooked;

    /// <summary>Starts a server alone (no local client).</summary>
    public void StartServer()
    {
        if (IsServerActive)
            return;
        // With no server active, a running client must be a remote one, and it has to leave its
        // session before this machine can host.
        if (IsClientActive)
            StopRemoteClient(reloadScene: false);
        Transport.Log = TransportLog();
        // Hooked before listening starts, so the handlers are in place for the first connection.
        HookServerEvents(true);
        try
        {
            Transport.ServerStart();
        }
        catch (Exception e) when (MaxConnections <= 1)
        {
            // No remote player could ever be admitted, so a busy port need not stop a match of one.
            Log.Info($"Not listening for players ({e.Message}); hosting for this machine only.");
        }
        catch (Exception e)
        {
            // IsServerActive is still false here, which is how StartHost learns of the failure.
            HookServerEvents(false);
            OnHostStartFailed(Transport.Port, e.Message);
            return;
        }

        IsServerActive = true;
        IsConcluded = false;
        sessionSceneIndex = World!.ActiveScene.BuildIndex;
        nextNetId = 1;
        // Numbered in scene id order: scene ids 7, 3 and 5 get net ids 3, 1 and 2, and the next
        // spawned object gets 4.
        foreach (var identity in SceneIdentities().OrderBy(i => i.SceneId))
            Adopt(identity, nextNetId++);
    }

    /// <summary>Starts a server with this machine's own client as connection 0, and makes its player.</summary>
    public void StartHost()
    {
        StartServer();
        if (!IsServerActive)
            return;
        IsClientActive = true;
        var local = new NetworkConnection(NetworkConnection.LocalConnectionId, isLocal: true) { IsReady = true };
        serverConnections[local.ConnectionId] = local;
        // The scene's objects were adopted before IsClientActive was set, so their client role is
        // filled in here.
        foreach (var identity in spawned.Values)
            identity.IsClient = true;
        OnServerAddPlayer(local);
    }

    public void StopHost() => StopHostOrServer();


    private void StopHostOrServer()
    {
        if (!IsServerActive)
            return;
        // Cleared first, so an IdentityDestroyed call during the teardown returns before it writes
        // a Destroy message.
        IsServerActive = false;
        IsClientActive = false;
        ForgetSessionObjects();
        serverConnections.Clear();
        heldSeats.Clear();
        Transport.ServerStop();
        HookServerEvents(false);
    }

    /// <summary>
    /// Returns a copy, so a caller's loop survives a change to the table while it sends.
    /// </summary>
    private List<NetworkConnection> ReadyRemoteConnections() =>
        serverConnections.Values.Where(c => !c.IsLocal && c.IsReady).ToList();

    /// <summary>Sends one message to every remote connection that has asked for the session's objects.</summary>
    /// <remarks>Walks the table itself (sending queues, it changes no entry): a list per message would be garbage every hand-over.</remarks>
    private void SendToReadyClients(ReadOnlySpan<byte> message)
    {
        foreach (var connection in serverConnections.Values)
        {
            if (!connection.IsLocal && connection.IsReady)
                SendTo(connection, message);
        }
    }

    private void HookServerEvents(bool on)
    {
        // Makes repeated calls harmless; hooking twice would handle each message twice.
        if (on == serverEventsHooked)
            return;
        serverEventsHooked = on;
        if (on)
        {
            Transport.ServerConnected += OnTransportServerConnected;
            Transport.ServerDataReceived += OnTransportServerData;
            Transport.ServerDisconnected += OnTransportServerDisconnected;
        }
        else
        {
            Transport.ServerConnected -= OnTransportServerConnected;
            Transport.ServerDataReceived -= OnTransportServerData;
            Transport.ServerDisconnected -= OnTransportServerDisconnected;
        }
    }

    private void OnTransportServerData(int connectionId, ArraySegment<byte> message)
    {
        if (!serverConnections.TryGetValue(connectionId, out var connection))
            return;
        // Stamped before parsing, so even a malformed message counts as a sign of life.
        connection.LastHeardAt = Now;
        try
        {
            var reader = ReaderOver(message);
            var type = (MessageType)reader.ReadByte();
            // Counted before dispatch, so the number covers journaled messages received, including
            // those a handler then rejects.
            if (IsJournaled(type))
                connection.JournaledReceived++;
            switch (type)
            {
                case MessageType.Ready:
                    OnClientReady(connection);
                    break;
                case MessageType.Heartbeat:
                    HeardHeartbeat(connection);
                    break;
                case MessageType.Command:
                    // Handlers return false for a message they reject, and that is noted against
                    // the sender.
                    if (!OnCommand(connection, reader))
                        NoteInvalid(connection);
                    break;
                case MessageType.Resume:
                    if (!OnResume(connection, reader))
                        NoteInvalid(connection);
                    break;
                case var game when IsGameKind(game):
                    if (!ExtensionFromClient(connection, game, reader))
                        NoteInvalid(connection);
                    break;
                default:
                    Log.Error($"Dropped a message of unexpected kind {(byte)type} from {connection}.");
                    NoteInvalid(connection);
                    break;
            }
        }
        catch (EndOfMessageException e)
        {
            Log.Error($"Dropped a malformed message from {connection}: {e.Message}");
            NoteInvalid(connection);
        }
    }
}
