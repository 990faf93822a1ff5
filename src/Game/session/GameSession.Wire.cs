using NineRooms.Networking.Serialization;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Session;

// What the session says on the wire (the kinds of SessionKind), and what it makes of what the other side says.
public sealed partial class GameSession
{
    private bool helloSent;

    /// <summary>
    /// On a joiner: the host speaks our extensions; it is told this player's name, once. The joiner speaks first, so a
    /// build of ours from before the session is sent nothing it does not read by a host of this one.
    /// </summary>
    public void GreetHost()
    {
        if (OffersSession && !helloSent)
            SendHello();
    }

    /// <summary>On the host: a message of the session from <paramref name="connection"/>; false when it is invalid.</summary>
    public bool FromJoiner(NetworkConnection connection, SessionKind kind, NetworkReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (!OffersSession)
        {
            Log.Error($"Dropped a session message ({kind}) from {connection}: this build plays without them.");
            return false;
        }

        if (kind == SessionKind.Hello && (Opponent is null || Opponent == connection) && connection.IsReady && !connection.IsLocal)
        {
            // The seated joiner speaks the session: it is told the host's name and the score, and given its seat's token.
            Opponent = connection;
            var heard = HeardName(reader.ReadString(), "The opponent", $"{connection}");
            SendHello();
            SendScore();
            Manager?.OfferResume(connection);
            return heard;
        }

        if (connection != Opponent)
        {
            Log.Error($"Dropped a session message ({kind}) from {connection}, which is not the seated opponent.");
            return false;
        }

        switch (kind)
        {
            case SessionKind.PlayAgain:
                return HeardPlayAgain();
            case SessionKind.Leaving:
                HeardLeaving();
                return true;
            default:
                Log.Error($"Dropped a session message of kind {(byte)kind} from {connection}: only the host sends it.");
                return false;
        }
    }

    /// <summary>On a joiner: a message of the session from the host; false when it is invalid.</summary>
    public bool FromHost(SessionKind kind, NetworkReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (!OffersSession)
        {
            Log.Error($"Ignored a session message ({kind}) from the host: this build plays without them.");
            return false;
        }

        switch (kind)
        {
            case SessionKind.Hello:
                return HeardName(reader.ReadString(), "The host", "the host");
            case SessionKind.Score:
                return HeardScore(new SessionScore(reader.ReadPackedInt32(), reader.ReadPackedInt32(), reader.ReadPackedInt32()));
            case SessionKind.PlayAgain:
                return HeardPlayAgain();
            case SessionKind.NewMatch:
                return HeardNewMatch(reader.ReadPackedInt32());
            case SessionKind.Leaving:
                HeardLeaving();
                return true;
            case SessionKind.Standing:
                return HeardStanding(reader.ReadByte(), reader.ReadPackedInt32(), reader.ReadBool(), reader.ReadBool(), reader.ReadBool(), reader.ReadPackedInt32());
            default:
                Log.Error($"Ignored a session message of kind {(byte)kind} from the host: nothing here reads it.");
                return false;
        }
    }

    /// <summary>The other side's name: kept when it can be shown; otherwise one line says why, and it goes unnamed.</summary>
    private bool HeardName(string? name, string who, string from)
    {
        var first = !WithPeer;
        WithPeer = true;
        if (PlayerName.Problem(name) is { } problem)
        {
            Log.Error($"{who} sent a name that is not shown ({Text.GameText.FormatIn(Text.Language.English, problem.Key, problem.Values)}): \"{PeerText.ForLog(name)}\"; it plays as {PlayerName.Fallback}.");
            OpponentName = null;
            return true;
        }

        OpponentName = name!.Trim();
        if (first)
            Log.Info($"{who} ({from}) plays as \"{PeerText.ForLog(OpponentName)}\".");
        return true;
    }

    private bool HeardScore(SessionScore score)
    {
        if (score.MatchNumber < 1 || score.HostWins < 0 || score.JoinerWins < 0 || score.HostWins + score.JoinerWins > score.MatchNumber)
        {
            Log.Error($"Ignored a score from the host that cannot be: match {score.MatchNumber}, {score.HostWins} to {score.JoinerWins}.");
            return false;
        }

        if (score == Score)
            return true;
        var decided = score.HostWins + score.JoinerWins != Score.HostWins + Score.JoinerWins;
        Score = score;
        if (decided)
            LogScore();
        return true;
    }

    private void SendHello()
    {
        helloSent = true;
        Send(SessionKind.Hello, w => w.WriteString(MyName));
    }

    private void SendScore() => Send(SessionKind.Score, w =>
    {
        w.WritePackedInt32(Score.MatchNumber);
        w.WritePackedInt32(Score.HostWins);
        w.WritePackedInt32(Score.JoinerWins);
    });

    /// <summary>Sends one session message to the other side, if that side speaks them; false when nothing went.</summary>
    private bool Send(SessionKind kind, Action<NetworkWriter>? payload = null)
    {
        if (!OffersSession || Manager is not { } manager)
            return false;
        var writer = NetworkWriterPool.Get();
        writer.WriteByte((byte)kind);
        payload?.Invoke(writer);
        var sent = manager.IsServerActive
            ? Opponent is { } opponent && manager.SendExtension(opponent, writer.AsSpan())
            : manager.SendExtensionToHost(writer.AsSpan());
        NetworkWriterPool.Return(writer);
        return sent;
    }
}
