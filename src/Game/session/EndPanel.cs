using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;

namespace NineRooms.Game.Session;

/// <summary>
/// The end screen's choices, under the result: the score, what the other player is doing, and the buttons "Play
/// again" and "Leave" (mouse, or Tab and the arrows to move, Enter or Space to press, as in the lobby; q or Escape
/// leave too). It waits for the players: nothing runs down. Laid out for 1280 × 720 and grown with the screen as the
/// other screens are (<see cref="GuiScale"/>).
/// </summary>
public sealed class EndPanel : Component
{
    public const int ScoreFontSize = 34;
    public const int StatusFontSize = 24;
    public const int ButtonFontSize = 28;
    public const float ScoreAt = 0.56f;
    public const float StatusAt = 0.645f;
    /// <summary>Below the ring of blocks that turns behind the message.</summary>
    public const float ButtonsAt = 0.80f;
    public const float ButtonWidth = 240f;
    public const float ButtonHeight = 64f;
    public const float ButtonGap = 32f;

    private readonly GuiStyle scoreStyle = new();
    private readonly GuiStyle statusStyle = new();
    private readonly GuiStyle buttonStyle = new();
    private (string Score, string Status, int Language, bool Mine, bool Theirs, int Seconds) shown = ("", "", -1, false, false, -1);

    protected override void Update()
    {
        if (GameSession.Running is { } session && (Input.GetKeyDown("q") || Input.GetKeyDown("escape")))
            session.Leave();
    }

    protected override void OnGui()
    {
        if (GameSession.Running is not { } session)
            return;
        var gui = World!.Gui;
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        var s = GuiScale.Of(width, height);
        Restyle(scoreStyle, gui.Skin.Label, GuiScale.Font(ScoreFontSize, s), new Engine.Color(255, 255, 255));
        Restyle(statusStyle, gui.Skin.Label, GuiScale.Font(StatusFontSize, s), new Engine.Color(235, 235, 240));
        Restyle(buttonStyle, gui.Skin.Button, GuiScale.Font(ButtonFontSize, s), new Engine.Color(255, 255, 255));
        var (score, status) = Texts(session);
        gui.Label(new Rect(0f, height * ScoreAt, width, ScoreFontSize * 1.5f * s), score, scoreStyle);
        if (status.Length > 0)
            gui.Label(new Rect(0f, height * StatusAt, width, StatusFontSize * 1.5f * s), status, statusStyle);

        // Side by side where they fit, one above the other in a narrow window.
        var (buttonWidth, buttonHeight, gap) = (ButtonWidth * s, ButtonHeight * s, ButtonGap * s);
        var across = width >= (2f * buttonWidth) + gap + (40f * s);
        var top = height * ButtonsAt;
        var first = across ? new Rect((width / 2f) - buttonWidth - (gap / 2f), top, buttonWidth, buttonHeight) : new Rect((width - buttonWidth) / 2f, top, buttonWidth, buttonHeight);
        var second = across ? new Rect((width / 2f) + (gap / 2f), top, buttonWidth, buttonHeight) : new Rect((width - buttonWidth) / 2f, top + buttonHeight + (12f * s), buttonWidth, buttonHeight);
        if (gui.Button(first, GameText.Get(TextKey.PlayAgain), buttonStyle))
            session.PlayAgain();
        if (gui.Button(second, GameText.Get(TextKey.Leave), buttonStyle))
            session.Leave();
    }

    /// <summary>The score line and the line under it, made only when what they say changes.</summary>
    private (string Score, string Status) Texts(GameSession session)
    {
        var seconds = session.IsPaused ? session.ReconnectSecondsLeft : -1;
        if (shown.Language == StaticClass.LanguageID && shown.Mine == session.WantsToPlayAgain && shown.Theirs == session.OtherWantsToPlayAgain && shown.Seconds == seconds)
            return (shown.Score, shown.Status);
        var status = seconds >= 0 ? GameText.Format(TextKey.Reconnecting, seconds)
            : session.AgainstComputer ? ""
            : session.WantsToPlayAgain ? GameText.Format(TextKey.OtherIsDeciding, session.OtherName)
            : session.OtherWantsToPlayAgain ? GameText.Format(TextKey.OtherWantsToPlayAgain, session.OtherName)
            : "";
        shown = (session.ScoreLine(), status, StaticClass.LanguageID, session.WantsToPlayAgain, session.OtherWantsToPlayAgain, seconds);
        return (shown.Score, shown.Status);
    }

    private static void Restyle(GuiStyle style, GuiStyle skin, int fontSize, Engine.Color color)
    {
        style.CopyFrom(skin);
        style.FontSize = fontSize;
        style.Alignment = TextAnchor.MiddleCenter;
        style.NormalTextColor = color;
    }
}
