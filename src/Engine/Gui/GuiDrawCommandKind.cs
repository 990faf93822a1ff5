namespace NineRooms.Engine.Gui;

/// <summary>What a backend draws for one <see cref="GuiDrawCommand"/>.</summary>
public enum GuiDrawCommandKind
{
    /// <summary>A background panel with optional text (also an area's background).</summary>
    Box,

    /// <summary>A clickable panel with text.</summary>
    Button,

    /// <summary>Text without a background.</summary>
    Label,

    /// <summary>A clickable panel with an image (possibly none) instead of text.</summary>
    ImageButton,
}
