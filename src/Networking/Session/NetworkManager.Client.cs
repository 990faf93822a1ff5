/*
 * Runs the remote client's side of a session, from dialing the host to tearing down. StartClient
 * hooks the transport's events and dials; from then on the handlers drive everything: a connection
 * is greeted, each message is dispatched on its first byte, and a disconnect leads to a redial, a
 * kept session or a stop. StopRemoteClient is the common teardown. Both the data handler and the
 * teardown stand aside while this machine is also the server.
 */
using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

public partial class NetworkManager
{
    private bool clientEventsHooked;
    private bool clientConnected;
    /// <summary>
    /// True from the dial until the attempt's end is reported or it is closed here, so an end
    /// already reported is not awaited again.
    /// </summary>
    private bool clientAttemptOpen;
    /// <summary>
    /// Attempts closed here whose disconnect report is still due. Stop and start again at once: the
    /// count is 1, the old attempt's report lowers it to 0 and is swallowed, and the next report
    /// belongs to the new session.
    /// </summary>
    private int closedClientAttempts;

    /// <summary>Connects to <see cref="NetworkAddress"/> at the transport's port; the player object follows once connected.</summary>
    public void StartClient()
    {
        if (IsNetworkActive)
            return;
        Transport.Log = TransportLog();
        HookClientEvents(true);
        IsClientActive = true;
        IsConcluded = false;
        clientConnected = false;
        ResetClientResume();
        // Follows ResetClientResume, so the greeting finds what is set here. A token of any other
        // length is ignored, and the client then joins afresh.
        if (SeatTokenFor(NetworkAddress, Transport.Port) is { Length: SeatTokenLength } token)
            (seatToken, greetWithResume) = (token.ToArray(), true);
        sessionSceneIndex = World!.ActiveScene.BuildIndex;
        // Set before the dial, so a failure reported from inside ClientConnect still finds the
        // attempt open.
        clientAttemptOpen = true;
        Transport.ClientConnect(NetworkAddress);
    }

    /// <summary>Stops this machine's client; on the host this stops hosting.</summary>
    public void StopClient()
    {
        if (IsServerActive)
            StopHostOrServer();
        else
            StopRemoteClient(reloadScene: false);
    }

    private void StopRemoteClient(bool reloadScene)
    {
        if (!IsClientActive || IsServerActive)
            return;
        IsClientActive = false;
        clientConnected = false;
        linkLostAt = null;
        // The transport reports the end of an attempt closed here at a later poll (the next session's):
        // events stay hooked so that report is seen and not taken for the end of the next session.
        if (clientAttemptOpen)
        {
            clientAttemptOpen = false;
            // Counted before ClientDisconnect, so a report raised during that call is swallowed
            // too.
            closedClientAttempts++;
        }

        Transport.ClientDisconnect();
        ForgetSessionObjects();
        // A scene load already under way (an end of match) decides where this machine goes.
        if (reloadScene && World is { } world && world.ActiveScene.BuildIndex == sessionSceneIndex && !world.HasPendingSceneLoad)
            world.LoadScene(sessionSceneIndex, inBackground: false);
    }

    private void HookClientEvents(bool on)
    {
        // A repeated call must not subscribe twice, or each message would be handled twice;
        // StartClient often finds the events still hooked.
        if (on == clientEventsHooked)
            return;
        clientEventsHooked = on;
        if (on)
        {
            Transport.ClientConnectionEstablished += OnTransportClientConnected;
            Transport.ClientDataReceived += OnTransportClientData;
            Transport.ClientDisconnected += OnTransportClientDisconnected;
        }
        else
        {
            Transport.ClientConnectionEstablished -= OnTransportClientConnected;
            Transport.ClientDataReceived -= OnTransportClientData;
            Transport.ClientDisconnected -= OnTransportClientDisconnected;
        }
    }

    private void OnTransportClientConnected()
    {
        clientConnected = true;
        Log.Info(IsReconnecting ? $"Connected to the host at {NetworkAddress} again." : $"Connected to the host at {NetworkAddress}.");
        GreetHost();
    }

    private void OnTransportClientDisconnected(DisconnectReason reason)
    {
        if (closedClientAttempts > 0)
        {
            closedClientAttempts--;
            return;
        }

        // Cleared before any path below reaches StopRemoteClient, which would otherwise wait for a
        // second report and swallow the next session's.
        clientAttemptOpen = false;
        if (!IsClientActive || IsServerActive)
            return;
        if (IsReconnecting)
        {
            if (reason == DisconnectReason.ConnectFailed && Transport.ClientConnectRefused)
                HostStoppedHosting();
            else
                RedialEnded();
            return;
        }

        if (reason == DisconnectReason.ConnectFailed)
        {
            // Told before the stop, while IsClientActive is still true. The scene is not reloaded,
            // since the host was never reached.
            OnClientConnectFailed();
            StopRemoteClient(reloadScene: false);
            return;
        }

        if (IsConcluded)
        {
            EndConcludedClient(reason);
            return;
        }

        if (TryKeepSession(reason, closeLink: false))
            return;
        OnClientDisconnect(reason);
        StopRemoteClient(reloadScene: true);
    }

    private void OnRefused(NetworkReader reader)
    {
        var reason = reader.Remaining > 0 ? (RefusalReason)reader.ReadByte() : RefusalReason.Unstated;
        // When the client was asking for its old seat, this refusal ends only that request, so the
        // session is not stopped here.
        if (reason == RefusalReason.NoSeatToResume && (IsReconnecting || greetWithResume))
        {
            ResumeRefused();
            return;
        }

        OnClientRefused(reason);
        // The attempt is still open here, so the stop counts it, and the close that follows a
        // refusal is not reported as a lost link.
        StopRemoteClient(reloadScene: true);
    }

    private void OnTransportClientData(ArraySegment<byte> message)
    {
        if (!IsClientActive || IsServerActive)
            return;
        try
        {
            var reader = ReaderOver(message);
            // An empty message throws here and is dropped as malformed.
            var type = (MessageType)reader.ReadByte();
            HeardFromHost(type);
            // Counted before handling, so a message whose handler fails still counts as received.
            // The host numbers its journal by what it sent; a skipped count would make a replay
            // start too early.
            if (IsJournaled(type))
                journaledReceivedFromHost++;
            switch (type)
            {
                case MessageType.Spawn:
                    OnSpawn(reader);
                    break;
                case MessageType.SpawnSceneObject:
                    OnSpawnSceneObject(reader);
                    break;
                case MessageType.Destroy:
                    OnDestroyMessage(reader);
                    break;
                case MessageType.State:
                    OnState(reader);
                    break;
                case MessageType.Heartbeat:
                    break;
                case MessageType.Refused:
                    OnRefused(reader);
                    break;
                case MessageType.ClientCall:
                    if (!OnClientCall(reader))
                        NoteInvalidFromHost();
                    break;
                case MessageType.SeatToken:
                    OnSeatToken(reader);
                    break;
                case MessageType.Resumed:
                    if (!OnResumed(reader))
                        NoteInvalidFromHost();
                    break;
                // Comes after the named kinds, so it sees only those not matched above.
                case var game when IsGameKind(game):
                    if (!ExtensionFromHost(game, reader))
                        NoteInvalidFromHost();
                    break;
                default:
                    Log.Error($"Ignored a message of kind {(byte)type} from the host.");
                    NoteInvalidFromHost();
                    break;
            }
        }
        catch (EndOfMessageException e)
        {
            Log.Error($"Dropped a malformed message from the host: {e.Message}");
            NoteInvalidFromHost();
        }
        catch (Exception e)
        {
            // Contained here so that one failing handler does not reach the transport; unlike a
            // malformed message, it is not noted as invalid.
            Log.Error($"A message from the host failed: {e}");
        }
    }
}
