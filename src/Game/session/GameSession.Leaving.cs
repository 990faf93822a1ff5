using NineRooms.Engine;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Session;

// Who leaves and what each side is told: leaving the end screen or the match, the other side's goodbye, a peer gone
// without one, and the way back to the lobby.
public sealed partial class GameSession
{
    private bool leftByChoice;
    private bool peerLeaving;
    private bool peerLeft;
    private bool exitSeen;
    private bool goodbyeSent;

    /// <summary>The player chose to leave on the end screen: the other side is told, and this one goes to the lobby.</summary>
    public void Leave()
    {
        if (leftByChoice)
            return;
        Log.Info("Left the session.");
        leftByChoice = true;
        if (!AgainstComputer && Send(SessionKind.Leaving))
            goodbyeSent = true;
        ResumeTickets.Of(World!).Forget();
        ToLobby();
    }

    private void HeardLeaving()
    {
        peerLeaving = true;
        ResumeTickets.Of(World!).Forget();
        // On the host in the middle of a match, the close that follows ends it as any departure does; otherwise
        // the session is over and this side goes back to the lobby.
        if (IsHostSide && Phase == SessionPhase.Playing)
            return;
        peerLeft = true;
        Log.Info($"\"{PeerText.ForLog(OtherName)}\" left the session; back to the lobby.");
        NoticeBoard.Post(TextKey.NoticeNamedLeftLobby, OtherName);
        ToLobby();
    }

    /// <summary>
    /// The base flow's end scene has been shown: back to the lobby, with hosting stopped and the next host open to two
    /// again (after a match against the computer it was closed to all).
    /// </summary>
    public static void BackToLobbyAfterEndScene()
    {
        var manager = NetworkManager.Singleton;
        if (manager is not null)
            manager.MaxConnections = 2;
        SceneManager.LoadScene(SceneIndex.Lobby);
        manager?.StopHost();
    }

    private void ToLobby()
    {
        var manager = Manager;
        if (manager is not null)
            manager.MaxConnections = 2;
        SceneManager.LoadScene(SceneIndex.Lobby);
        manager?.StopClient();
    }

    /// <summary>This machine's player pressed the exit input in a match: what follows is its own doing, and the next host is open to two again.</summary>
    public void LeavingByChoice()
    {
        leftByChoice = true;
        ResumeTickets.Of(World!).Forget();
        if (Manager is { } manager)
            manager.MaxConnections = 2;
    }

    /// <summary>On a joiner: the host ended the match for everyone (<c>Rpc_Exit</c>); the close that follows is no drop.</summary>
    public void ExitSeen() => exitSeen = true;

    /// <summary>On the host: the opponent pressed the exit input, which ends hosting; the lobby names who left.</summary>
    public void OpponentExited()
    {
        peerLeft = true;
        ResumeTickets.Of(World!).Forget();
        Log.Info($"\"{PeerText.ForLog(OtherName)}\" left the match.");
        if (OpponentName is { } name)
            NoticeBoard.Post(TextKey.NoticeNamedLeftLobby, name);
        else
            NoticeBoard.Post(TextKey.NoticeOpponentLeftWaiting);
    }

    /// <summary>The session manager goes with a session still running (its scene ends, the program quits): the other side is told.</summary>
    public void SayGoodbye()
    {
        if (goodbyeSent || !WithPeer || peerLeft || leftByChoice)
            return;
        goodbyeSent = Send(SessionKind.Leaving);
        if (goodbyeSent)
            ResumeTickets.Of(World!).Forget();
    }

    /// <summary>
    /// On a joiner whose session with the host ended: true when the session has said all there is (its own leaving,
    /// the host's goodbye), false for the session manager's notices.
    /// </summary>
    public bool ClientEnded()
    {
        ResumeTickets.Of(World!).Forget();
        if (leftByChoice)
        {
            Log.Info("The match is over for this machine: its player left.");
            return true;
        }

        return peerLeft;
    }

    /// <summary>
    /// On a joiner: the session with the host ended without a goodbye or its player's choice (and not through the
    /// relay's loss): the host stopped responding, or left, by name when it has one.
    /// </summary>
    public void TellHostWent(DisconnectReason reason)
    {
        if (reason == DisconnectReason.TimedOut)
        {
            Log.Info($"The host stopped responding ({reason}); back to the lobby.");
            NoticeBoard.Post(TextKey.NoticeHostNotResponding);
            return;
        }

        Log.Info($"The host left the match ({reason}); back to the lobby.");
        if (OpponentName is { } name)
            NoticeBoard.Post(TextKey.NoticeNamedLeftLobby, name);
        else
            NoticeBoard.Post(TextKey.NoticeHostLeft);
    }

    /// <summary>
    /// On the host: the opponent <paramref name="name"/> (null unnamed) went mid-match without a goodbye. When
    /// <paramref name="nextMatchWaits"/> the host waits for its next opponent, and the notice says only what happened;
    /// otherwise its player is told it can leave.
    /// </summary>
    public void TellOpponentWent(NetworkConnection connection, DisconnectReason reason, string? name, bool nextMatchWaits)
    {
        var timedOut = reason == DisconnectReason.TimedOut;
        var what = timedOut ? "The opponent stopped responding" : "The opponent left the match";
        if (nextMatchWaits)
        {
            Log.Info($"{what} ({connection}, {reason}); a new match waits for the next player.");
            if (!timedOut && name is not null)
                NoticeBoard.Post(TextKey.NoticeNamedLeft, name);
            else
                NoticeBoard.Post(timedOut ? TextKey.NoticeOpponentNotRespondingWaiting : TextKey.NoticeOpponentLeftWaiting);
            return;
        }

        Log.Info($"{what} ({connection}, {reason}); press q to leave.");
        NoticeBoard.Post(timedOut ? TextKey.NoticeOpponentNotResponding : TextKey.NoticeOpponentLeft);
    }

    /// <summary>
    /// On the host: the seated opponent went for good; true when the session took care of what follows. Its name, as
    /// the session knew it, is given back for telling.
    /// </summary>
    public bool OpponentWent(NetworkConnection connection, out string? name)
    {
        name = OpponentName;
        if (connection != Opponent)
            return false;
        var handled = peerLeft;
        var decided = Phase != SessionPhase.Playing;
        ForgetOpponent();
        Unpause();
        if (handled)
            return true;
        if (!decided)
            return false;
        // At the end screen there is no match to wait in for the next player: the lobby, saying who went.
        NoticeBoard.Post(name is null ? TextKey.NoticeOpponentLeftWaiting : TextKey.NoticeNamedLeftLobby, name);
        ToLobby();
        return true;
    }
}
