using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Scenes;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Session;

// A match as a round of the session: its result, the end screen, playing again and the next match on the same seats.
public sealed partial class GameSession
{
    private float decidedAt;
    private List<GameObject> endObjects = [];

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
        TurnPassed();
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
        StartNextMatchWhenBothWant();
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
        StartNextMatchWhenBothWant();
        return true;
    }

    /// <summary>
    /// On the host: the next match starts once both want it, and the other player is there to play it (a choice made
    /// while the link is being taken back up waits for it).
    /// </summary>
    private void StartNextMatchWhenBothWant()
    {
        if (IsHostSide && !paused && Phase == SessionPhase.Ended && WantsToPlayAgain && OtherWantsToPlayAgain)
            StartNextMatch();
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
        // The host starts the next match only once both chose to: before this player did, it is no match to start.
        if (Phase != SessionPhase.Ended || !WantsToPlayAgain)
        {
            Log.Error($"Ignored match {number} from the host: this player has not chosen to play again.");
            return false;
        }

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
}
