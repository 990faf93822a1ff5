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

    private int? standingDueAfter;

    private void SendStandingWhenDue()
    {
        if (standingDueAfter is not { } frame || Time.FrameCount <= frame)
            return;
        standingDueAfter = null;
        SendStanding();
    }

    // A method of its own: the message's closure would otherwise be made at every frame's check.
    private void SendStanding()
    {
        var joining = World!.FindComponents<PlayerNetwork>().FirstOrDefault(p => !p.IsLocalPlayer);
        var grid = joining?.Model.Grid ?? RoomGrid.Game;
        var standing = Phase == SessionPhase.Playing ? (byte)0 : Won == true ? (byte)1 : (byte)2;
        SendScore();
        Send(SessionKind.Standing, w =>
        {
            w.WriteByte(standing);
            w.WritePackedInt32(joining?.Referee.ReportedRoom ?? MatchModel.StartRoom(grid, host: false));
            w.WriteBool(WantsToPlayAgain);
            w.WriteBool(OtherWantsToPlayAgain);
            w.WriteBool(joining is { _isPaused: false });
            w.WritePackedInt32(joining?.Referee.ThrownAt ?? grid.NoRoom);
        });
        // Both chose to play again while the link was down: the next match starts now that the other is back.
        StartNextMatchWhenBothWant();
    }

    public void LinkResumed()
    {
        Unpause();
        if (Manager is { } manager)
            RelayLink.Of(manager)?.RedialOver();
    }

    /// <summary>
    /// On a joiner: where the match stands, from the host. A joiner that kept its match has had what it missed sent
    /// again first, so only who wants to play again is taken; a process started again takes its room, the result, its
    /// own choice and its bomb in the air from it.
    /// </summary>
    private bool HeardStanding(byte standing, int room, bool hostWants, bool joinerWants, bool joinerOnTurn, int thrownAt)
    {
        var grid = LocalPlayer()?.Model.Grid ?? RoomGrid.Game;
        if (standing > 2 || !grid.IsRoom(room) || !(grid.IsRoom(thrownAt) || thrownAt == grid.NoRoom))
        {
            Log.Error($"Ignored where the match stands from the host: {standing}, room {room}, bomb into {thrownAt}.");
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
                MakeKeptThrow(player, room, joinerOnTurn, thrownAt);
            }

            return true;
        }

        TurnPassed();
        throwToMake = null;
        (Won, Phase, WantsToPlayAgain) = (standing == 2, SessionPhase.Ended, joinerWants);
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
        var key = ResumeTickets.Key(address, port);
        var token = ResumeTickets.Of(World!).Find(key, DateTimeOffset.UtcNow);
        resumingFromTicket = token is not null;
        throwToMake = token is null ? null : ResumeTickets.Of(World!).FindThrow(key, DateTimeOffset.UtcNow);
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
