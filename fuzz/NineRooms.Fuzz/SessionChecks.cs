using System.Globalization;
using NineRooms.Game;
using NineRooms.Game.Frontend;
using NineRooms.Game.Session;

namespace NineRooms.Fuzz;

/// <summary>
/// What holds on either side of a session whatever the other side sent: every line of the log and every text on the
/// screen is free of the characters a peer could use to forge or hide text; a name that arrived is one a player could
/// have typed; a score never claims more wins than matches; a choice to play again belongs to a decided match.
/// </summary>
public sealed class SessionChecks
{
    private readonly GameMachine machine;
    private readonly string side;
    private int checkedLines;

    public SessionChecks(GameMachine machine, string side)
    {
        ArgumentNullException.ThrowIfNull(machine);
        this.machine = machine;
        this.side = side;
        machine.Log.LineWritten += line => Lines.Add(line.Text);
    }

    /// <summary>Every line the machine logged, in order.</summary>
    public List<string> Lines { get; } = [];

    public GameSession? Session => machine.World.GetSingleton<GameSession>();

    /// <summary>How many lines so far hold <paramref name="text"/>.</summary>
    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Check()
    {
        machine.CheckNothingEscaped(side);
        for (; checkedLines < Lines.Count; checkedLines++)
        {
            if (Unsafe(Lines[checkedLines]) is { } at)
                Fail($"a log line holds U+{(int)Lines[checkedLines][at]:X4} unescaped: {PeerText.ForLog(Lines[checkedLines])}");
        }

        using (machine.World.Enter())
        {
            if (NoticeBoard.Of(machine.World).Current is { } notice && Unsafe(notice) is not null)
                Fail($"the notice on screen holds a character a name may not: {PeerText.ForLog(notice)}");
            if (Session is not { } session)
                return;
            if (session.OpponentName is { } name && PlayerName.Problem(name) is not null)
                Fail($"the opponent's name \"{PeerText.ForLog(name)}\" is kept although it may not be shown");
            if (PlayerName.Problem(session.OtherName) is not null)
                Fail($"the other player is shown as \"{PeerText.ForLog(session.OtherName)}\"");
            var score = session.Score;
            if (score.MatchNumber < 1 || score.HostWins < 0 || score.JoinerWins < 0 || (long)score.HostWins + score.JoinerWins > score.MatchNumber)
                Fail(string.Create(CultureInfo.InvariantCulture, $"the score is match {score.MatchNumber}, {score.HostWins} to {score.JoinerWins}"));
            if (Unsafe(session.ScoreLine()) is not null)
                Fail($"the score line holds a character a name may not: {PeerText.ForLog(session.ScoreLine())}");
            if (session.OtherWantsToPlayAgain && session.Phase == SessionPhase.Playing)
                Fail("the other player wants to play again a match that is not decided");
            if (session.WantsToPlayAgain && session.Phase != SessionPhase.Ended)
                Fail("this player wants to play again before the end screen");
        }
    }

    /// <summary>Fails for this side with <paramref name="what"/>.</summary>
    public void Fail(string what) => throw new PropertyException($"{side}: {what}");

    /// <summary>Where <paramref name="text"/> holds a control or format character, a line or paragraph separator, or half of a surrogate pair.</summary>
    public static int? Unsafe(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogatePair(text, i))
            {
                i++;
                continue;
            }

            if (char.IsSurrogate(text[i]) || char.GetUnicodeCategory(text[i]) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return i;
        }

        return null;
    }
}
