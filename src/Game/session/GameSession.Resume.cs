using NineRooms.Engine;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Net;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Session;

// Holding on across a dropped link: both sides pause the match (its clock stops, no one acts) while the joiner dials
// again, and the seat's ticket for a game started again. The session manager holds the seat and sends again what the
// old link lost; a process started again is sent everything. Then the host says where the match stands (Standing).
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

    /// <summary>
    /// On a joiner: whether the session is kept and the host dialled again after the link ended. A player who pressed
    /// the exit input is still waiting for the host to end the match, so its exit, sent into the dead link, is
    /// delivered when the link is back and the host is not left holding the seat.
    /// </summary>
    public bool KeepsSession() => OffersSession && WithPeer && !peerLeaving && !peerLeft && !exitSeen;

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

    /// <summary>
    /// On the host: the opponent took its seat back. It is sent the whole state, where the match stands and the score;
    /// a process started again, which has nothing of the session, is told the host's name first.
    /// </summary>
    public void SeatResumed(NetworkConnection connection, bool sentObjects)
    {
        Opponent = connection;
        Unpause();
        if (sentObjects)
            SendHello();
        foreach (var player in World!.FindComponents<PlayerNetwork>())
            player.SetDirtyBit(PlayerNetwork.PposBit | PlayerNetwork.InformationsBit | PlayerNetwork.IsPausedBit);
        // Where the match stands goes next frame, after the state this frame ends with: a joiner started again then
        // reads it with its turn as the host has it.
        standingDueAfter = Time.FrameCount;
    }

    public void LinkResumed()
    {
        standingsOwed++;
        Unpause();
        if (Manager is { } manager)
            RelayLink.Of(manager)?.RedialOver();
    }

    /// <summary>On a joiner: the host gave this seat's token; it is kept for this machine's game started again.</summary>
    public void TokenGiven(byte[]? token)
    {
        if (token is null || Manager is not { } manager)
            return;
        var tickets = ResumeTickets.Of(World!);
        tickets.Save(ResumeTickets.Key(manager.NetworkAddress, manager.Transport.Port), token, tickets.Now);
    }

    /// <summary>On a joiner about to dial: the token of a seat this machine held there before it was started again.</summary>
    public byte[]? TicketFor(string address, ushort port)
    {
        if (!OffersSession)
            return null;
        var key = ResumeTickets.Key(address, port);
        var tickets = ResumeTickets.Of(World!);
        var token = tickets.Find(key, tickets.Now);
        resumingFromTicket = token is not null;
        throwToMake = token is null ? null : tickets.FindThrow(key, tickets.Now);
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
