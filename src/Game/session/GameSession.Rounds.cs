using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Scenes;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Session;

// A match as a round of the session: its result, the end screen, playing again, and leaving.
public sealed partial class GameSession
{
    private float decidedAt;
    private List<GameObject> endObjects = [];
    private bool leftByChoice;
    private bool peerLeaving;
    private bool peerLeft;
    private bool exitSeen;
    private bool goodbyeSent;

    /// <summary>
    /// The match is decided for this machine's player. The base flow loads its end scene; a session with a peer of
    /// ours, or against the computer, shows the end over the board once the last blow is seen. On the host the score
    /// changes here, and the joiner is told.
    /// </summary>
    public static void Decide(World world, bool won, bool againstComputer)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSingleton<GameSession>() is { } session)
        {
            session.Decided(won, againstComputer);
            return;
        }

        world.GetSingleton<NetworkManager>()?.Conclude();
        SceneManager.LoadSceneAsync(won ? SceneIndex.Win : SceneIndex.Lose);
    }

    private void Decided(bool won, bool againstComputer)
    {
        if (Phase != SessionPhase.Playing)
            return;
        if (!OffersSession || (!againstComputer && !WithPeer))
        {
            // The match has its result: the session ending from here on is no one leaving.
            Manager?.Conclude();
            SceneManager.LoadSceneAsync(won ? SceneIndex.Win : SceneIndex.Lose);
            return;
        }

        (Won, Phase, decidedAt) = (won, SessionPhase.Deciding, Time.TimeSinceStart);
        // Logged in one language, so a run's log says how its match ended whatever the screen's language.
        Log.Info(won ? "match over: won" : "match over: lost");
        if (againstComputer || IsHostSide)
        {
            Score = Score.After(hostWon: won);
            LogScore();
            if (!againstComputer)
                SendScore();
        }
    }

    /// <summary>The score in one perspective on both machines (the host's side first), so two logs can be compared.</summary>
    private void LogScore()
    {
        var (host, joiner) = AgainstComputer ? (MyName, "the computer") : IsHostSide ? (MyName, OpponentName ?? PlayerName.Fallback) : (OpponentName ?? PlayerName.Fallback, MyName);
        Log.Info($"score after match {Score.MatchNumber}: \"{PeerText.ForLog(host)}\" {Score.HostWins} – {Score.JoinerWins} \"{PeerText.ForLog(joiner)}\"");
    }

    private void ShowEndScreen()
    {
        Phase = SessionPhase.Ended;
        // The match's own texts and pads go; what the end shows stands over the board.
        if (LocalPlayer() is { } player)
            player.GameObject.SetActive(false);
        var (camera, screen) = EndScene.Content(Won == true, withCountdown: false, depth: EndScene.OverBoardDepth);
        screen.AddComponent<EndPanel>();
        World!.Spawn(camera);
        World.Spawn(screen);
        endObjects = [camera, screen];
        World.Gui.ResetFocus();
    }

    private void CloseEndScreen()
    {
        // Nothing of the last match's bombs stays for the next one.
        BombEffects.Clear(World!, EffectTemplates.Bomb, EffectTemplates.Hit, EffectTemplates.Flash);
        foreach (var shown in endObjects)
            GameObject.Destroy(shown);
        endObjects = [];
    }

    /// <summary>The player chose to play again on the end screen.</summary>
    public void PlayAgain()
    {
        if (Phase != SessionPhase.Ended || WantsToPlayAgain)
            return;
        WantsToPlayAgain = true;
        Log.Info("play again: chosen here");
        if (AgainstComputer)
        {
            StartNextMatch();
            return;
        }

        Send(SessionKind.PlayAgain);
        if (IsHostSide && OtherWantsToPlayAgain)
            StartNextMatch();
    }

    private bool HeardPlayAgain()
    {
        if (Phase == SessionPhase.Playing)
        {
            Log.Error($"Ignored play again from {OtherName}: the match is not decided.");
            return false;
        }

        if (!OtherWantsToPlayAgain)
            Log.Info($"play again: chosen by \"{PeerText.ForLog(OtherName)}\"");
        OtherWantsToPlayAgain = true;
        if (IsHostSide && WantsToPlayAgain && Phase == SessionPhase.Ended)
            StartNextMatch();
        return true;
    }

    /// <summary>On the host (or against the computer): both want to play again; a new match starts on the same seats.</summary>
    private void StartNextMatch()
    {
        Score = Score.NextMatch;
        (Won, WantsToPlayAgain, OtherWantsToPlayAgain, Phase) = (null, false, false, SessionPhase.Playing);
        Log.Info($"Match {Score.MatchNumber} starts.");
        if (!AgainstComputer)
        {
            Send(SessionKind.NewMatch, w => w.WritePackedInt32(Score.MatchNumber));
            SendScore();
        }

        CloseEndScreen();
        if (Manager is not { } manager)
            return;
        // Fresh player objects: fresh rooms, trails and turns, the joining player first, as every match starts.
        var seats = manager.Connections.Values.Where(c => c.PlayerObject is not null).OrderBy(c => c.ConnectionId).ToList();
        foreach (var seat in seats)
            manager.Unspawn(seat.PlayerObject!.GameObject);
        foreach (var seat in seats)
            manager.OnServerAddPlayer(seat);
    }

    private bool HeardNewMatch(int number)
    {
        if (number != Score.MatchNumber + 1)
        {
            Log.Error($"Ignored match {number} from the host: this is match {Score.MatchNumber}.");
            return false;
        }

        Score = Score.NextMatch;
        (Won, WantsToPlayAgain, OtherWantsToPlayAgain, Phase) = (null, false, false, SessionPhase.Playing);
        Log.Info($"Match {number} starts.");
        CloseEndScreen();
        return true;
    }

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

    /// <summary>This machine's player pressed the exit input in a match: what follows is its own doing.</summary>
    public void LeavingByChoice()
    {
        leftByChoice = true;
        ResumeTickets.Of(World!).Forget();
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

    /// <summary>On the host: the seated opponent went for good; true when the session took care of what follows.</summary>
    public bool OpponentWent(NetworkConnection connection)
    {
        if (connection != Opponent)
            return false;
        var handled = peerLeft;
        var decided = Phase != SessionPhase.Playing;
        var name = OpponentName;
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
