using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;

namespace NineRooms.Game.Session;

// What the session adds on screen during a match: the score in a corner, and while the link is being taken back up
// the seconds left, over the board. Laid out for 1280 × 720 and grown with the screen as the other screens are.
public sealed partial class GameSession
{
    public const int ScoreFontSize = 20;
    public const int ReconnectingFontSize = 40;

    private readonly GuiStyle scoreStyle = new();
    private readonly GuiStyle reconnectingStyle = new();
    private (string Text, int Language, SessionScore Score, string Mine, string Theirs) scoreShown = ("", -1, default, "", "");
    private (string Text, int Language, int Seconds) reconnectingShown = ("", -1, -1);

    protected override void OnGui()
    {
        if (!OffersSession || Phase == SessionPhase.Ended || !(paused || WithPeer || AgainstComputer) || Manager is not { IsNetworkActive: true })
            return;
        var gui = World!.Gui;
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        var s = GuiScale.Of(width, height);
        if (WithPeer || AgainstComputer)
        {
            scoreStyle.CopyFrom(gui.Skin.Label);
            scoreStyle.FontSize = GuiScale.Font(ScoreFontSize, s);
            scoreStyle.Alignment = TextAnchor.MiddleRight;
            scoreStyle.NormalTextColor = new Engine.Color(255, 215, 0);
            gui.Label(new Rect(width * 0.5f, height * 0.11f, (width * 0.48f) - (4f * s), ScoreFontSize * 1.5f * s), ScoreText(), scoreStyle);
        }

        if (!paused)
            return;
        reconnectingStyle.CopyFrom(gui.Skin.Box);
        reconnectingStyle.FontSize = GuiScale.Font(ReconnectingFontSize, s);
        reconnectingStyle.Alignment = TextAnchor.MiddleCenter;
        reconnectingStyle.NormalTextColor = Engine.Color.White;
        var (boxWidth, boxHeight) = (MathF.Min(width - (40f * s), 560f * s), 100f * s);
        gui.Box(new Rect((width - boxWidth) / 2f, (height - boxHeight) / 2f, boxWidth, boxHeight), ReconnectingText(), reconnectingStyle);
    }

    // Made only when what they say changes, so a frame of the match makes no garbage.
    private string ScoreText()
    {
        var mine = MyName;
        var theirs = OtherName;
        if (scoreShown.Language != StaticClass.LanguageID || scoreShown.Score != Score || !ReferenceEquals(scoreShown.Mine, mine) || !ReferenceEquals(scoreShown.Theirs, theirs))
            scoreShown = (ScoreLine(), StaticClass.LanguageID, Score, mine, theirs);
        return scoreShown.Text;
    }

    private string ReconnectingText()
    {
        var seconds = ReconnectSecondsLeft;
        if (reconnectingShown.Language != StaticClass.LanguageID || reconnectingShown.Seconds != seconds)
            reconnectingShown = (GameText.Format(TextKey.Reconnecting, seconds), StaticClass.LanguageID, seconds);
        return reconnectingShown.Text;
    }
}
