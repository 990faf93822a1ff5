using System.Security.Cryptography;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

// A link between two peers of ours that drops (a Wi-Fi blip, a NAT that forgot the mapping, the joiner's process
// started again) need not end the session. Once seated, the joiner is given a random token; when its link ends the
// host holds the seat, with its objects, for ResumeWindowSeconds, and the joiner dials again and shows the token in
// place of asking for a new player. Each side journals what must arrive once and in order (remote calls, spawns and
// destroys, the game's session messages) and counts what it received of those, so what was lost with the old link is
// sent again, in order, and nothing twice; synchronised state is sent whole by the game once the seat is back. A peer
// of the base protocol is never given a token, so its session ends as it always did.
public partial class NetworkManager
{
    public const int SeatTokenLength = 16;

    private readonly List<NetworkConnection> heldSeats = [];
    private readonly CallJournal sentCommands = new();
    private byte[]? seatToken;
    private bool greetWithResume;
    private double? linkLostAt;
    private DisconnectReason linkLostReason;
    private double nextRedialAt;
    private long journaledReceivedFromHost;

    /// <summary>
    /// The host gives each seated joiner that speaks our extensions a token to take its seat back with, as soon as it
    /// has shown it does; otherwise only when <see cref="OfferResume"/> says so.
    /// </summary>
    public bool OffersResume { get; set; }

    /// <summary>Seconds a dropped seat is held for its player, and a joiner keeps dialling to take it back.</summary>
    public double ResumeWindowSeconds { get; set; } = 30;

    /// <summary>Seconds between a failed dial and the next one while the joiner tries to take its seat back.</summary>
    public double RedialPauseSeconds { get; set; } = 1;

    /// <summary>On the host: the seats whose link dropped and which are held for their players.</summary>
    public IReadOnlyList<NetworkConnection> HeldSeats => heldSeats;

    /// <summary>On a joiner: its link dropped and it dials again to take its seat back.</summary>
    public bool IsReconnecting => linkLostAt is not null;

    /// <summary>On a joiner: the link clock's time (<see cref="LinkNow"/>) when its link dropped; null while the link holds.</summary>
    public double? LinkLostAt => linkLostAt;

    /// <summary>The link clock, in seconds: what drops and hold times are measured on.</summary>
    public double LinkNow => Now;

    /// <summary>On a joiner: a copy of the token its seat can be taken back with; null before the host gave one.</summary>
    public byte[]? SeatToken => seatToken?.ToArray();

    /// <summary>
    /// On a joiner about to dial <paramref name="address"/> at <paramref name="port"/>: the token of a seat there this
    /// machine may take back (its process was started again), or null to ask for a new player.
    /// </summary>
    protected virtual byte[]? SeatTokenFor(string address, ushort port) => null;

    /// <summary>On the host: whether to hold the seat of <paramref name="connection"/>, whose link just ended, for its player.</summary>
    protected virtual bool HoldsSeatOf(NetworkConnection connection, DisconnectReason reason) => true;

    /// <summary>On the host: a seat is held from now on (its player object stays).</summary>
    protected virtual void OnSeatHeld(NetworkConnection connection)
    {
    }

    /// <summary>On the host: <paramref name="connection"/> took back a held seat; <paramref name="sentObjects"/> when it had to be sent every object again.</summary>
    protected virtual void OnSeatResumed(NetworkConnection connection, bool sentObjects)
    {
    }

    /// <summary>On a joiner with a token: whether to keep the session and dial again after its link ended.</summary>
    protected virtual bool KeepsSessionWhenLinkLost(DisconnectReason reason) => true;

    /// <summary>On a joiner: the link dropped and the session is kept while it dials again.</summary>
    protected virtual void OnLinkLost(DisconnectReason reason)
    {
    }

    /// <summary>On a joiner: the seat is back (the objects follow when the process had none).</summary>
    protected virtual void OnLinkResumed()
    {
    }

    /// <summary>On a joiner: the host gave this seat's token (<see cref="SeatToken"/>).</summary>
    protected virtual void OnSeatTokenGiven()
    {
    }

    /// <summary>On a joiner: the host held no seat for the token shown; the token is forgotten.</summary>
    protected virtual void OnResumeRefused()
    {
    }

    /// <summary>On a joiner: the host has shown it speaks our extensions on this link (its first heartbeat).</summary>
    protected virtual void OnHostSpeaksExtensions()
    {
    }

    /// <summary>On a joiner, right before each new dial of the same host (a relay sets up its way there).</summary>
    protected virtual void BeforeRedial()
    {
    }

    private void ResetClientResume()
    {
        seatToken = null;
        greetWithResume = false;
        linkLostAt = null;
        journaledReceivedFromHost = 0;
        sentCommands.Clear();
        hostSentExtension = false;
    }

    /// <summary>
    /// The kinds that must arrive once and in order for a resumed link to carry on where the old one stopped: the
    /// sender journals them, the receiver counts them. Heartbeats, state (sent whole after a resume), and the messages
    /// of the resume itself are not.
    /// </summary>
    private static bool IsJournaled(MessageType type) =>
        type is MessageType.Command or MessageType.ClientCall or MessageType.Spawn or MessageType.SpawnSceneObject or MessageType.Destroy || IsGameKind(type);

    /// <summary>On the host: a message of a journaled kind to one connection, journaled for a link that may drop and be resumed.</summary>
    private void SendJournaled(NetworkConnection connection, ReadOnlySpan<byte> message)
    {
        connection.SentCalls.Record(message);
        SendTo(connection, message);
    }

    /// <summary>On the host: a message of a journaled kind for every seat whose link is down; each gets it once its seat is back.</summary>
    private void JournalForHeldSeats(ReadOnlySpan<byte> message)
    {
        foreach (var held in heldSeats)
            held.SentCalls.Record(message);
    }

    /// <summary>With <see cref="OffersResume"/>, a connection that is seated and speaks our extensions is given its token at once.</summary>
    private void GiveSeatToken(NetworkConnection connection)
    {
        if (OffersResume)
            OfferResume(connection);
    }

    /// <summary>On the host: gives the seated <paramref name="connection"/> its token, once (it speaks our extensions).</summary>
    public void OfferResume(NetworkConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (connection.ResumeToken is null && connection.IsReady && connection.SpeaksExtensions && serverConnections.ContainsKey(connection.ConnectionId))
            SendSeatToken(connection);
    }

    private void SendSeatToken(NetworkConnection connection)
    {
        connection.ResumeToken = RandomNumberGenerator.GetBytes(SeatTokenLength);
        Span<byte> message = stackalloc byte[1 + SeatTokenLength];
        message[0] = (byte)MessageType.SeatToken;
        connection.ResumeToken.CopyTo(message[1..]);
        SendTo(connection, message);
    }

    /// <summary>The link of a seated connection ended: true when its seat is held for its player instead of given up.</summary>
    private bool TryHoldSeat(NetworkConnection connection, DisconnectReason reason)
    {
        if (!connection.IsReady || connection.ResumeToken is null || !HoldsSeatOf(connection, reason))
            return false;
        connection.DroppedAt = Now;
        connection.DropReason = reason;
        heldSeats.Add(connection);
        Log.Info(reason == DisconnectReason.TimedOut
            ? $"{connection} stopped responding (nothing heard for {Now - connection.LastHeardAt:0.#} s); its seat is held for {ResumeWindowSeconds:0.#} s."
            : $"The link of {connection} ended ({reason}); its seat is held for {ResumeWindowSeconds:0.#} s.");
        OnSeatHeld(connection);
        return true;
    }

    /// <summary>On the host: gives up a held seat now (its way back is gone), as when its time is up.</summary>
    public void GiveUpHeldSeat(NetworkConnection held)
    {
        ArgumentNullException.ThrowIfNull(held);
        if (!heldSeats.Remove(held))
            return;
        Log.Info($"The seat of {held} is given up: there is no way back to it.");
        ForgetConnectionObjects(held);
        OnServerDisconnect(held, held.DropReason);
    }

    /// <summary>On a joiner: stops dialling again (the way to the host is gone); the session ends as a lost link does.</summary>
    public void StopReconnecting()
    {
        if (linkLostAt is null)
            return;
        linkLostAt = null;
        Log.Info("Stopped dialling the host again: there is no way back to it.");
        OnClientDisconnect(linkLostReason);
        StopRemoteClient(reloadScene: true);
    }

    private void GiveUpExpiredSeats()
    {
        if (heldSeats.Count == 0)
            return;
        var now = Now;
        for (var i = heldSeats.Count - 1; i >= 0; i--)
        {
            var held = heldSeats[i];
            if (now - held.DroppedAt <= ResumeWindowSeconds)
                continue;
            heldSeats.RemoveAt(i);
            Log.Info($"No one took back the seat of {held} within {ResumeWindowSeconds:0.#} s; it is given up.");
            ForgetConnectionObjects(held);
            OnServerDisconnect(held, held.DropReason);
        }
    }

    /// <summary>On the host: a connection asks to take back a seat, in place of asking for a new player.</summary>
    private bool OnResume(NetworkConnection connection, NetworkReader reader)
    {
        var token = reader.ReadBytes(SeatTokenLength);
        var kept = reader.ReadBool();
        var journaledReceived = (long)reader.ReadPackedUInt64();
        connection.SentExtension = true;
        if (connection.IsReady)
        {
            Log.Error($"Dropped a request to take back a seat from {connection}: it holds one already.");
            return false;
        }

        var held = heldSeats.Find(h => Matches(h, token));
        if (held is null && serverConnections.Values.FirstOrDefault(c => c != connection && Matches(c, token)) is { } live)
        {
            // The old link has not been found dead yet: the token proves the player, so the old link goes.
            serverConnections.Remove(live.ConnectionId);
            Transport.ServerDisconnect(live.ConnectionId);
            (live.DroppedAt, live.DropReason) = (Now, DisconnectReason.Closed);
            heldSeats.Add(live);
            held = live;
            Log.Info($"{connection} takes back the seat of {live}, whose link was not found dead yet.");
        }

        if (held is null)
        {
            Log.Info($"Refused {connection}: it asked to take back a seat this host does not hold.");
            Refuse(connection, RefusalReason.NoSeatToResume);
            return true;
        }

        Reseat(connection, held, kept, journaledReceived);
        return true;
    }

    private static bool Matches(NetworkConnection connection, ArraySegment<byte> token) =>
        connection.ResumeToken is { } mine && token.Count == mine.Length && CryptographicOperations.FixedTimeEquals(mine, token);

    private void Reseat(NetworkConnection connection, NetworkConnection held, bool kept, long journaledReceived)
    {
        if (kept && !held.SentCalls.CanReplay(journaledReceived))
        {
            // What its player missed is no longer all kept: carrying on would leave the two sides out of step.
            Log.Error($"{connection} counts {journaledReceived} messages received of {held.SentCalls.Count} sent to the seat of {held}; the missing ones are not all kept, so the seat is given up.");
            Refuse(connection, RefusalReason.NoSeatToResume);
            GiveUpHeldSeat(held);
            return;
        }

        heldSeats.Remove(held);
        connection.IsReady = true;
        connection.ResumeToken = held.ResumeToken;
        connection.PlayerObject = held.PlayerObject;
        // A process started again counts from nothing, so both counts start afresh with it.
        connection.JournaledReceived = kept ? held.JournaledReceived : 0;
        connection.SentCalls = kept ? held.SentCalls : new CallJournal();
        foreach (var identity in spawned.Values)
        {
            if (identity.ConnectionToClient != held)
                continue;
            identity.ConnectionToClient = connection;
            identity.OwnerConnectionId = connection.ConnectionId;
        }

        var writer = NetworkWriterPool.Get();
        writer.WriteByte((byte)MessageType.Resumed);
        writer.WritePackedUInt64((ulong)connection.JournaledReceived);
        SendTo(connection, writer.AsSpan());
        NetworkWriterPool.Return(writer);
        if (kept)
        {
            // In the order first sent: a new match's objects come after the message that starts it, as they did.
            connection.SentCalls.Replay(journaledReceived, message => SendTo(connection, message));
        }
        else
        {
            foreach (var identity in spawned.Values.OrderBy(i => i.NetId).ToList())
                SendSpawn(connection, identity);
        }

        Log.Info($"Reconnected: {connection} took back the seat of {held} after {Now - held.DroppedAt:0.#} s.");
        OnSeatResumed(connection, sentObjects: !kept);
    }

    /// <summary>On a joiner whose link ended: true when the session is kept while it dials the host again.</summary>
    private bool TryKeepSession(DisconnectReason reason, bool closeLink)
    {
        if (seatToken is null || !HostSpeaksExtensions || IsReconnecting || !KeepsSessionWhenLinkLost(reason))
            return false;
        clientConnected = false;
        if (closeLink && clientAttemptOpen)
        {
            clientAttemptOpen = false;
            closedClientAttempts++;
            Transport.ClientDisconnect();
        }

        linkLostAt = Now;
        linkLostReason = reason;
        nextRedialAt = Now;
        Log.Info(reason == DisconnectReason.TimedOut
            ? $"The host stopped responding (nothing heard for {Now - lastHeardFromHost:0.#} s); dialling again for {ResumeWindowSeconds:0.#} s to take the seat back."
            : $"The link to the host ended ({reason}); dialling again for {ResumeWindowSeconds:0.#} s to take the seat back.");
        OnLinkLost(reason);
        return true;
    }

    private void KeepRedialing()
    {
        if (linkLostAt is not { } lostAt)
            return;
        if (Now - lostAt > ResumeWindowSeconds)
        {
            linkLostAt = null;
            Log.Info($"Could not take the seat back within {ResumeWindowSeconds:0.#} s.");
            OnClientDisconnect(linkLostReason);
            StopRemoteClient(reloadScene: true);
            return;
        }

        if (clientAttemptOpen || Now < nextRedialAt)
            return;
        BeforeRedial();
        clientAttemptOpen = true;
        Transport.ClientConnect(NetworkAddress);
    }

    /// <summary>
    /// A dial of the reconnecting joiner reached the host's machine and was refused: nothing listens there, and a
    /// host holding a seat listens, so the host has left (its goodbye was lost with the link). Nothing to wait for.
    /// </summary>
    private void HostStoppedHosting()
    {
        linkLostAt = null;
        Log.Info($"The host at {NetworkAddress} refused the connection: it no longer hosts the match.");
        OnClientDisconnect(DisconnectReason.ClosedByPeer);
        StopRemoteClient(reloadScene: true);
    }

    /// <summary>A dial of the reconnecting joiner failed or its new link ended before the seat was back: dial again soon.</summary>
    private void RedialEnded()
    {
        clientConnected = false;
        nextRedialAt = Now + RedialPauseSeconds;
    }

    private void SendResume(bool kept)
    {
        var writer = NetworkWriterPool.Get();
        writer.WriteByte((byte)MessageType.Resume);
        writer.WriteBytes(seatToken);
        writer.WriteBool(kept);
        writer.WritePackedUInt64((ulong)journaledReceivedFromHost);
        SendToHost(writer.AsSpan());
        NetworkWriterPool.Return(writer);
    }

    private void OnSeatToken(NetworkReader reader)
    {
        seatToken = reader.ReadBytes(SeatTokenLength).ToArray();
        hostSentExtension = true;
        OnSeatTokenGiven();
    }

    private bool OnResumed(NetworkReader reader)
    {
        var received = (long)reader.ReadPackedUInt64();
        if (!IsReconnecting && !greetWithResume)
        {
            Log.Error("Ignored a resumed seat from the host: this machine asked for none.");
            return false;
        }

        var lostFor = linkLostAt is { } lostAt ? Now - lostAt : 0;
        var kept = IsReconnecting;
        if (kept && !sentCommands.CanReplay(received))
        {
            // What the host missed is no longer all kept: carrying on would leave the two sides out of step.
            linkLostAt = null;
            Log.Error($"The host counts {received} messages received of {sentCommands.Count} sent; the missing ones are not all kept, so the session ends.");
            OnClientDisconnect(linkLostReason);
            StopRemoteClient(reloadScene: true);
            return true;
        }

        (linkLostAt, greetWithResume) = (null, false);
        hostSentExtension = true;
        if (kept)
            sentCommands.Replay(received, SendToHost);

        Log.Info(kept ? $"Reconnected to the host after {lostFor:0.#} s." : "Reconnected to the host: its seat is back for this machine.");
        OnLinkResumed();
        return true;
    }

    /// <summary>The host would not give back a seat: a process started again joins as a new player; a dropped session ends.</summary>
    private void ResumeRefused()
    {
        seatToken = null;
        OnResumeRefused();
        if (IsReconnecting)
        {
            linkLostAt = null;
            Log.Info("The host no longer holds this machine's seat.");
            OnClientDisconnect(linkLostReason);
            StopRemoteClient(reloadScene: true);
            return;
        }

        greetWithResume = false;
        // A new seat: what is journaled and counted starts with it.
        (journaledReceivedFromHost, hostSentExtension) = (0, false);
        sentCommands.Clear();
        Log.Info("The host holds no seat for this machine to take back; joining as a new player.");
        if (clientAttemptOpen)
        {
            clientAttemptOpen = false;
            closedClientAttempts++;
        }

        clientConnected = false;
        Transport.ClientDisconnect();
        BeforeRedial();
        clientAttemptOpen = true;
        Transport.ClientConnect(NetworkAddress);
    }
}
