namespace NineRooms.Game.Scenes;

/// <summary>
/// The on-screen buttons of a match, in pixels from a corner of the screen so they keep their size: the moves as a
/// cross at the bottom left, the bombs as a cross at the bottom right with "where?" above it, and "leave" alone at the
/// top right, away from the rest. One font size for all; each button is wide enough for a label of about twenty
/// characters at that size.
/// </summary>
public static class PadLayout
{
    public const int FontSize = 18;
    public const float ButtonWidth = 220f;
    public const float ButtonHeight = 42f;
    public const float Gap = 7f;
    public const float Margin = 16f;

    /// <summary>Width of a cross: the left and right buttons side by side.</summary>
    public const float CrossWidth = (2f * ButtonWidth) + Gap;

    /// <summary>Height of a cross: three rows.</summary>
    public const float CrossHeight = (3f * ButtonHeight) + (2f * Gap);

    /// <summary>Every button: its virtual button name, its label, the screen corner it keeps to (fractions) and its rectangle from there (pixels).</summary>
    public static IReadOnlyList<Pad> Pads { get; } =
    [
        .. Cross(left: true, "mup", "Move up (w)", "mleft", "Left (a)", "mright", "Right (d)", "mdown", "Move down (s)"),
        .. Cross(left: false, "upBomb", "Bomb up (i)", "leftBomb", "Bomb left (j)", "rightBomb", "Bomb right (l)", "downBomb", "Bomb down (k)"),
        new("showEnemy", "Where? (z)", 1f, 1f, -Margin - ButtonWidth, -Margin - CrossHeight - Gap - ButtonHeight),
        new("Exit", "Leave (q)", 1f, 0f, -Margin - ButtonWidth, Margin),
    ];

    private static Pad[] Cross(bool left, string up, string upLabel, string toLeft, string leftLabel, string toRight, string rightLabel, string down, string downLabel)
    {
        var x = left ? Margin : -Margin - CrossWidth;
        var top = -Margin - CrossHeight;
        var middleX = x + ((CrossWidth - ButtonWidth) / 2f);
        var corner = left ? 0f : 1f;
        return
        [
            new(up, upLabel, corner, 1f, middleX, top),
            new(toLeft, leftLabel, corner, 1f, x, top + ButtonHeight + Gap),
            new(toRight, rightLabel, corner, 1f, x + ButtonWidth + Gap, top + ButtonHeight + Gap),
            new(down, downLabel, corner, 1f, middleX, top + (2f * (ButtonHeight + Gap))),
        ];
    }
}

/// <summary>One on-screen button of <see cref="PadLayout"/>: placed at <c>(CornerX × width + X, CornerY × height + Y)</c>.</summary>
public sealed record Pad(string Name, string Label, float CornerX, float CornerY, float X, float Y);
