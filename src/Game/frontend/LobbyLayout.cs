using NineRooms.Engine.Gui;

namespace NineRooms.Game.Frontend;

/// <summary>
/// Where the lobby's parts go on a screen of a given size, in GUI units (pixels, origin top left). Every size here is
/// laid out for 1280 × 720 and grows with the screen by <see cref="GuiScale"/>, so a larger window or a full screen
/// shows the same lobby larger. Three columns: the join field at the left, the menu's main area centred across the
/// screen (moved left only where the column at the right leaves it no room), and at the right, a margin in from the
/// edge, the image buttons over the language and settings buttons. The main area starts at 35 % of the height and grows
/// where its buttons, which are fractions of the screen height, would not leave room for the match list. The title
/// block is centred at the top.
/// </summary>
public static class LobbyLayout
{
    /// <summary>The smallest screen at which nothing of the lobby or the match overlaps.</summary>
    public const int MinimumWidth = 1024;

    /// <summary>The smallest screen at which nothing of the lobby or the match overlaps.</summary>
    public const int MinimumHeight = 640;

    /// <summary>Space kept between the columns, and between every control and the screen's edges (at 1280 × 720).</summary>
    public const float Margin = 16f;

    /// <summary>Room for the column headings' row (one line of the headings' font, with padding).</summary>
    public const float HeadingRowAllowance = 32f;

    /// <summary>The line that says how many matches the list shows, over the headings.</summary>
    public const float CountRowHeight = 26f;

    /// <summary>How many rows of the match list always fit below the headings.</summary>
    public const int ListRowsShown = 2;

    public const float TitleTop = 0.06f;
    public const float TitleHeight = 90f;
    public const float TaglineHeight = 30f;
    public const float NoticeHeight = 30f;

    /// <summary>The column at the right: as wide as the share button.</summary>
    public const float SideWidth = 140f;

    private static float Scale(float screenWidth, float screenHeight) => GuiScale.Of(screenWidth, screenHeight);

    /// <summary>The left edge of the column at the right.</summary>
    private static float SideX(float screenWidth, float s) => screenWidth - ((Margin + SideWidth) * s);

    /// <summary>The instructions button: a square at the right edge of the side column, 140 from the top.</summary>
    public static Rect InstructionsArea(float screenWidth, float screenHeight)
    {
        var s = Scale(screenWidth, screenHeight);
        return new Rect(screenWidth - ((Margin + 70f) * s), 140f * s, 70f * s, 70f * s);
    }

    /// <summary>The share button's area: the side column, 220 from the top, 210 high.</summary>
    public static Rect ShareArea(float screenWidth, float screenHeight)
    {
        var s = Scale(screenWidth, screenHeight);
        return new Rect(SideX(screenWidth, s), 220f * s, SideWidth * s, 210f * s);
    }

    /// <summary>A place kept free under the share button for one more small button of the menu (the language's).</summary>
    public static Rect SpareButton(float screenWidth, float screenHeight)
    {
        var s = Scale(screenWidth, screenHeight);
        return new Rect(SideX(screenWidth, s), 440f * s, SideWidth * s, 40f * s);
    }

    /// <summary>The settings button's place, under the language button.</summary>
    public static Rect SettingsButton(float screenWidth, float screenHeight)
    {
        var s = Scale(screenWidth, screenHeight);
        return new Rect(SideX(screenWidth, s), 490f * s, SideWidth * s, 40f * s);
    }

    /// <summary>A waiting host's share button: in the top left corner, across from the match's leave button, above the waiting panel.</summary>
    public static Rect WaitingShare(float screenWidth, float screenHeight)
    {
        var s = Scale(screenWidth, screenHeight);
        return new Rect(Margin * s, Margin * s, 220f * s, 38f * s);
    }

    /// <summary>
    /// The main area for a menu of <paramref name="width"/> × <paramref name="height"/> (the lobby's settings, at 1280 × 720):
    /// centred across the screen, left of the side column.
    /// </summary>
    public static Rect MainArea(float screenWidth, float screenHeight, float width, float height)
    {
        var s = Scale(screenWidth, screenHeight);
        var (w, h) = (width * s, height * s);
        var rightLimit = SideX(screenWidth, s) - (Margin * s);
        var x = MathF.Max(Margin * s, MathF.Min((screenWidth - w) / 2f, rightLimit - w));
        var y = 0.35f * screenHeight;
        // Single player, create match and refresh take 0.1, 0.15 and 0.1 of the height, and each listed match 0.1.
        var needed = ((0.35f + (0.1f * ListRowsShown)) * screenHeight) + ((CountRowHeight + HeadingRowAllowance) * s);
        var tallest = screenHeight - (Margin * s) - y;
        return new Rect(x, y, MathF.Min(w, rightLimit - x), MathF.Min(MathF.Max(h, needed), tallest));
    }

    /// <summary>The title's line: centred, <paramref name="textWidth"/> wide.</summary>
    public static Rect Title(float screenWidth, float screenHeight, float textWidth) =>
        Centred(screenWidth, TitleTop * screenHeight, textWidth, TitleHeight * Scale(screenWidth, screenHeight));

    /// <summary>The line under the title.</summary>
    public static Rect Tagline(float screenWidth, float screenHeight, float textWidth)
    {
        var s = Scale(screenWidth, screenHeight);
        return Centred(screenWidth, (TitleTop * screenHeight) + (TitleHeight * s), textWidth, TaglineHeight * s);
    }

    /// <summary>The line for short notices, under the title block and clear of the side column.</summary>
    public static Rect Notice(float screenWidth, float screenHeight)
    {
        var s = Scale(screenWidth, screenHeight);
        var width = screenWidth - (2f * (SideWidth + (2f * Margin)) * s);
        return Centred(screenWidth, (TitleTop * screenHeight) + ((TitleHeight + TaglineHeight) * s), width, NoticeHeight * s);
    }

    /// <summary>A rectangle <paramref name="width"/> wide (at most the screen), centred across the screen.</summary>
    public static Rect Centred(float screenWidth, float top, float width, float height)
    {
        var w = MathF.Min(width, screenWidth);
        return new Rect((screenWidth - w) / 2f, top, w, height);
    }
}
