namespace NineRooms.Engine.Gui;

/// <summary>
/// How a control looks and sizes itself. Mutable on purpose: game code copies a skin style and adjusts it
/// during a frame; every draw command takes a snapshot, so later changes do not alter controls already drawn.
/// </summary>
public sealed class GuiStyle
{
    /// <summary>A style with the skin's default font size, upper-left text, white text and no padding.</summary>
    public GuiStyle()
    {
    }

    /// <summary>A copy of <paramref name="other"/>; changing either afterwards leaves the other alone.</summary>
    public GuiStyle(GuiStyle other) => CopyFrom(other);

    /// <summary>Takes every value of <paramref name="other"/>: a style kept across frames starts each frame from its skin style this way.</summary>
    public void CopyFrom(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        NormalTextColor = other.NormalTextColor;
        Padding = other.Padding;
    }

    /// <summary>Font size in pixels; 0 means the skin's <see cref="GuiSkin.DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    /// <summary>Where the text sits inside the control.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Text colour in the normal (not hovered, not pressed) state.</summary>
    public Color NormalTextColor { get; set; } = Color.White;

    /// <summary>Space between the control's edges and its content, in GUI units.</summary>
    public GuiPadding Padding { get; set; }
}
