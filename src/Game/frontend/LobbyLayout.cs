using NineRooms.Engine.Gui;

namespace NineRooms.Game.Frontend;

/// <summary>
/// Where the lobby's parts go on a screen of a given size, in GUI units (pixels, origin top left). The two image
/// buttons keep their fixed places at the top right; the title block is centred at the top; the main area starts at
/// 37 % of the width and 35 % of the height, but moves left where it would reach the image buttons and grows where its
/// buttons, which are fractions of the screen height, would not leave room for the match list.
/// </summary>
public static class LobbyLayout
{
    /// <summary>The smallest screen at which nothing of the lobby or the match overlaps.</summary>
    public const int MinimumWidth = 1024;

    /// <summary>The smallest screen at which nothing of the lobby or the match overlaps.</summary>
    public const int MinimumHeight = 640;

    /// <summary>Space kept between the main area and the image buttons, and between the main area and the screen's edges.</summary>
    public const float Margin = 16f;

    /// <summary>Room for the column headings' row (one line of the skin's font, with padding).</summary>
    public const float HeadingRowAllowance = 32f;

    /// <summary>The line that says how many matches the list shows, over the headings.</summary>
    public const float CountRowHeight = 26f;

    /// <summary>How many rows of the match list always fit below the headings.</summary>
    public const int ListRowsShown = 2;

    public const float TitleTop = 0.06f;
    public const float TitleHeight = 90f;
    public const float TaglineHeight = 30f;
    public const float NoticeHeight = 30f;

    /// <summary>The instructions button's area: 70 × 70 at the right edge, 140 from the top.</summary>
    public static Rect InstructionsArea(float screenWidth) => new(screenWidth - 70f, 140f, 70f, 70f);

    /// <summary>The share button's area: 140 × 210 at the right edge, 220 from the top.</summary>
    public static Rect ShareArea(float screenWidth) => new(screenWidth - 140f, 220f, 140f, 210f);

    /// <summary>A place kept free under the share button for one more small button of the menu (the language's).</summary>
    public static Rect SpareButton(float screenWidth) => new(screenWidth - 140f, 440f, 140f, 40f);

    /// <summary>A waiting host's share button: in the top left corner, across from the match's leave button, above the waiting panel.</summary>
    public static Rect WaitingShare { get; } = new(16f, 16f, 220f, 38f);

    /// <summary>The settings button's place, under the language button.</summary>
    public static Rect SettingsButton(float screenWidth) => new(screenWidth - 140f, 490f, 140f, 40f);

    /// <summary>The main area for a menu of <paramref name="width"/> × <paramref name="height"/> (the lobby's settings).</summary>
    public static Rect MainArea(float screenWidth, float screenHeight, float width, float height)
    {
        var rightLimit = ShareArea(screenWidth).X - Margin;
        var x = MathF.Max(Margin, MathF.Min(0.37f * screenWidth, rightLimit - width));
        var y = 0.35f * screenHeight;
        // Single player, create match and refresh take 0.1, 0.15 and 0.1 of the height, and each listed match 0.1.
        var needed = ((0.35f + (0.1f * ListRowsShown)) * screenHeight) + CountRowHeight + HeadingRowAllowance;
        var tallest = screenHeight - Margin - y;
        return new Rect(x, y, MathF.Min(width, rightLimit - x), MathF.Min(MathF.Max(height, needed), tallest));
    }

    /// <summary>The title's line: centred, <paramref name="textWidth"/> wide.</summary>
    public static Rect Title(float screenWidth, float screenHeight, float textWidth) =>
        Centred(screenWidth, TitleTop * screenHeight, textWidth, TitleHeight);

    /// <summary>The line under the title.</summary>
    public static Rect Tagline(float screenWidth, float screenHeight, float textWidth) =>
        Centred(screenWidth, (TitleTop * screenHeight) + TitleHeight, textWidth, TaglineHeight);

    /// <summary>The line for short notices, under the title block and clear of the image buttons.</summary>
    public static Rect Notice(float screenWidth, float screenHeight)
    {
        var width = screenWidth - (2f * (ShareArea(screenWidth).Width + Margin));
        return Centred(screenWidth, (TitleTop * screenHeight) + TitleHeight + TaglineHeight, width, NoticeHeight);
    }

    /// <summary>A rectangle <paramref name="width"/> wide (at most the screen), centred across the screen.</summary>
    public static Rect Centred(float screenWidth, float top, float width, float height)
    {
        var w = MathF.Min(width, screenWidth);
        return new Rect((screenWidth - w) / 2f, top, w, height);
    }
}
