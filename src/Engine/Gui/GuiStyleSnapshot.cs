namespace NineRooms.Engine.Gui;

/// <summary>The values of a <see cref="GuiStyle"/> at the moment a control was drawn.</summary>
/// <param name="FontSize">Font size in pixels, the skin default already filled in (never 0 unless the skin's is).</param>
/// <param name="Alignment">Where the text sits inside the control.</param>
/// <param name="TextColor">Text colour.</param>
/// <param name="Padding">Space between edges and content, in GUI units.</param>
public readonly record struct GuiStyleSnapshot(int FontSize, TextAnchor Alignment, Color TextColor, GuiPadding Padding)
{
    /// <summary>Snapshot of <paramref name="style"/>, with font size 0 replaced by <paramref name="defaultFontSize"/>.</summary>
    public static GuiStyleSnapshot Of(GuiStyle style, int defaultFontSize)
    {
        ArgumentNullException.ThrowIfNull(style);
        var size = style.FontSize > 0 ? style.FontSize : defaultFontSize;
        return new GuiStyleSnapshot(size, style.Alignment, style.NormalTextColor, style.Padding);
    }
}
