using NineRooms.Engine;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Net;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Session;

// Holding on across a dropped link: both sides pause the match (its clock stops, no one acts) while the joiner dials
// again; the host, deciding, then tells the joiner where the match stands. The session manager holds the seat and
// replays the calls the old link lost; a process started again is sent everything and put back in its room.
public sealed partial class GameSession
{
    private bool paused;
    private float scaleBeforePause = 1f;
    private double pausedSince;
    private bool resumingFromTicket;

    /// <summary>The match waits while the link to the other side is taken back up.</summary>
    public bool IsPaused => paused;

    /// <summary>Whole seconds left to take the link back up, while paused.</summary>
    public int ReconnectSecondsLeft => Manager is { } manager
        ? (int)Math.Max(0, Math.Ceiling(manager.ResumeWindowSeconds - (manager.LinkNow - pausedSince)))
        : 0;

    /// <summary>On the host: whether the seat of <paramref name="connection"/>, whose link ended, is held for its player.</summary>
    public bool HoldsSeat(NetworkConnection connection) => OffersSession && WithPeer && connection == Opponent && !peerLeaving && !peerLeft;

    /// <summary>On a joiner: whether the session is kept and the host dialled again after the link ended.</summary>
    public bool KeepsSession() => OffersSession && WithPeer && !leftByChoice && !peerLeaving && !peerLeft && !exitSeen;

    private bool heldThroughRelay;

    /// <summary>On the host: whether <paramref name="connection"/> was the opponent's seat, held, that came through the relay.</summary>
    public bool WasRelayed(NetworkConnection connection) => heldThroughRelay && connection == Opponent;

    public void SeatHeld(NetworkConnection connection)
    {
        if (connection != Opponent)
            return;
        heldThroughRelay = Manager is { } manager && RelayLink.Of(manager)?.IsRelayed(connection.ConnectionId) == true;
        Pause();
    }

    /// <summary>
    /// A link through the relay that the relay itself ended (it went down, and the host's relayed address with it)
    /// cannot be dialled again: both sides end as the relay's loss always ended them.
    /// </summary>
    private void GiveUpWhenTheRelayWent()
    {
        if (Manager is not { } manager || RelayLink.Of(manager) is not { } relay)
            return;
        if (manager.IsServerActive)
        {
            if (heldThroughRelay && relay.RelayLostTheMatch && Opponent is { } held && manager.HeldSeats.Contains(held))
                manager.GiveUpHeldSeat(held);
        }
        else if (manager.IsReconnecting && relay.RelayEndedTheLink)
        {
            manager.StopReconnecting();
        }
    }

    public void LinkLost() => Pause();

    /// <summary>On the host: the opponent took its seat back. It is sent the whole state, where the match stands and the score.</summary>
    public void SeatResumed(NetworkConnection connection, bool sentObjects)
    {
        Opponent = connection;
        Unpause();
        foreach (var player in World!.FindComponents<PlayerNetwork>())
            player.SetDirtyBit(PlayerNetwork.PposBit | PlayerNetwork.InformationsBit | PlayerNetwork.IsPausedBit);
        var joining = World.FindComponents<PlayerNetwork>().FirstOrDefault(p => !p.IsLocalPlayer);
        var standing = Phase == SessionPhase.Playing ? (byte)0 : Won == true ? (byte)1 : (byte)2;
        Send(SessionKind.Standing, w =>
        {
            w.WriteByte(standing);
            w.WritePackedInt32(joining?.Referee.ReportedRoom ?? MatchModel.StartRoom(RoomGrid.Game, host: false));
            w.WriteBool(WantsToPlayAgain);
        });
        SendScore();
    }

    public void LinkResumed()
    {
        Unpause();
        if (Manager is { } manager)
            RelayLink.Of(manager)?.RedialOver();
    }

    /// <summary>On a joiner: where the match stands, from the host. A process started again takes its room and the result from it.</summary>
    private bool HeardStanding(byte standing, int room, bool hostWants)
    {
        if (standing > 2 || !RoomGrid.Game.IsRoom(room))
        {
            Log.Error($"Ignored where the match stands from the host: {standing}, room {room}.");
            return false;
        }

        OtherWantsToPlayAgain = hostWants;
        if (!resumingFromTicket)
            return true;
        resumingFromTicket = false;
        if (standing == 0)
        {
            // Its player object came anew: it stands where the host knows it stands.
            if (LocalPlayer() is { } player)
            {
                player.currentPostion = room;
                player.Transform.Position = player.RoomPosition(room);
            }

            return true;
        }

        (Won, Phase) = (standing == 2, SessionPhase.Ended);
        ShowEndScreen();
        return true;
    }

    /// <summary>On a joiner: the host gave this seat's token; it is kept for this machine's game started again.</summary>
    public void TokenGiven(byte[]? token)
    {
        if (token is null || Manager is not { } manager)
            return;
        ResumeTickets.Of(World!).Save(ResumeTickets.Key(manager.NetworkAddress, manager.Transport.Port), token, DateTimeOffset.UtcNow);
    }

    /// <summary>On a joiner about to dial: the token of a seat this machine held there before it was started again.</summary>
    public byte[]? TicketFor(string address, ushort port)
    {
        if (!OffersSession)
            return null;
        var token = ResumeTickets.Of(World!).Find(ResumeTickets.Key(address, port), DateTimeOffset.UtcNow);
        resumingFromTicket = token is not null;
        if (token is not null)
            Log.Info($"This machine held a seat in the match at {address}; asking the host for it back.");
        return token;
    }

    public void ResumeRefused()
    {
        resumingFromTicket = false;
        ResumeTickets.Of(World!).Forget();
    }

    private void HoldPlayers(bool held)
    {
        foreach (var player in World!.FindComponents<PlayerNetwork>())
            player.Model.Paused = held;
    }

    private void Pause()
    {
        if (Manager is { } manager)
            pausedSince = manager.LinkNow;
        if (paused)
            return;
        paused = true;
        scaleBeforePause = Time.TimeScale;
        // Scaled time stops: bombs in the air, hand-overs and the computer wait where they are; and no one acts.
        Time.TimeScale = 0f;
        HoldPlayers(true);
        // Shown over the board as it counts down (the session's own box, not the notice line), logged once here.
        Log.Info("notice: " + GameText.FormatIn(Language.English, TextKey.Reconnecting, ReconnectSecondsLeft));
    }

    private void Unpause()
    {
        if (!paused)
            return;
        paused = false;
        if (World is null)
            return;
        World.Clock.TimeScale = scaleBeforePause;
        HoldPlayers(false);
    }
}
