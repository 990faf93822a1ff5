using NineRooms.Game.Text;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The on-screen buttons of a match, in pixels from a corner of the screen, laid out for 1280 × 720 and grown with the
/// screen (<see cref="Engine.Gui.GuiScale"/>, applied by <see cref="PadPlacement"/>): the moves as a cross at the bottom
/// left, the bombs as a cross at the bottom right with "where?" above it, and "leave" alone at the top right, away from
/// the rest. One font size for all; each button is wide enough for a label of about twenty characters at that size.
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
        .. Cross(left: true, "mup", TextKey.PadMoveUp, "mleft", TextKey.PadMoveLeft, "mright", TextKey.PadMoveRight, "mdown", TextKey.PadMoveDown),
        .. Cross(left: false, "upBomb", TextKey.PadBombUp, "leftBomb", TextKey.PadBombLeft, "rightBomb", TextKey.PadBombRight, "downBomb", TextKey.PadBombDown),
        new("showEnemy", TextKey.PadWhere, 1f, 1f, -Margin - ButtonWidth, -Margin - CrossHeight - Gap - ButtonHeight),
        new("Exit", TextKey.PadLeave, 1f, 0f, -Margin - ButtonWidth, Margin),
    ];

    private static Pad[] Cross(bool left, string up, TextKey upLabel, string toLeft, TextKey leftLabel, string toRight, TextKey rightLabel, string down, TextKey downLabel)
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

/// <summary>One on-screen button of <see cref="PadLayout"/>: placed at <c>(CornerX × width + X, CornerY × height + Y)</c> at 1280 × 720.</summary>
public sealed record Pad(string Name, TextKey Label, float CornerX, float CornerY, float X, float Y)
{
    /// <summary>Its offset from its corner and its size, in pixels, on a screen of <paramref name="scale"/>.</summary>
    public (float X, float Y, float Width, float Height) Offset(float scale) =>
        (X * scale, Y * scale, PadLayout.ButtonWidth * scale, PadLayout.ButtonHeight * scale);

    /// <summary>
    /// The label in the current language on one line: what the pad does, then its key in brackets. The buttons are
    /// wide and low, so the text table's two short lines sit side by side.
    /// </summary>
    public string Text()
    {
        var lines = GameText.Get(Label).Split('\n');
        return lines.Length == 2 ? $"{lines[0]} ({lines[1]})" : string.Join(' ', lines);
    }
}
