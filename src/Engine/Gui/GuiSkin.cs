namespace NineRooms.Engine.Gui;

/// <summary>The styles used when a GUI call passes no style, and the layout constants of one GUI.</summary>
public sealed class GuiSkin
{
    /// <summary>Style of buttons drawn without a style.</summary>
    public GuiStyle Button { get; set; } = new();

    /// <summary>Style of labels drawn without a style.</summary>
    public GuiStyle Label { get; set; } = new();

    /// <summary>Style of boxes (and area backgrounds) drawn without a style.</summary>
    public GuiStyle Box { get; set; } = new();

    /// <summary>Font size in pixels used by styles whose font size is 0.</summary>
    public int DefaultFontSize { get; set; } = 16;

    /// <summary>Gap in GUI units between two consecutive layout controls of a group.</summary>
    public float Spacing { get; set; }

    /// <summary>How far, in GUI units, one unit of <see cref="GuiInput.ScrollDelta"/> moves a scroll view.</summary>
    public float ScrollStep { get; set; } = 20f;

    /// <summary>
    /// A fresh default skin: centred white button text, left-aligned labels, boxes with their text at the top.
    /// Each GUI gets its own instance, so changing one world's skin never touches another's.
    /// </summary>
    public static GuiSkin CreateDefault() => new()
    {
        Button = new GuiStyle
        {
            Alignment = TextAnchor.MiddleCenter,
            Padding = new GuiPadding(6f, 6f, 4f, 4f),
        },
        Label = new GuiStyle
        {
            Alignment = TextAnchor.UpperLeft,
            Padding = new GuiPadding(2f, 2f, 2f, 2f),
        },
        Box = new GuiStyle
        {
            Alignment = TextAnchor.UpperCenter,
            Padding = new GuiPadding(4f, 4f, 4f, 4f),
        },
    };
}
