namespace NineRooms.Engine.Gui;

/// <summary>One control as drawn in a frame, in drawing order (later commands lie on top).</summary>
/// <param name="Kind">What to draw.</param>
/// <param name="Rect">Screen rectangle in GUI units (pixels, origin top left), before clipping.</param>
/// <param name="Text">The text; empty for image buttons and area backgrounds.</param>
/// <param name="Style">The style as it was when the control was drawn.</param>
/// <param name="Background">Tint to multiply the control's background with (the GUI's background colour at that moment).</param>
/// <param name="Clip">Screen rectangle outside which nothing of this control is drawn; null when unclipped.</param>
/// <param name="Image">The image of an image button; null for other kinds or a button without an image.</param>
/// <param name="Hovered">A button under the mouse.</param>
/// <param name="Pressed">A button held down by a press that started on it.</param>
public sealed record GuiDrawCommand(
    GuiDrawCommandKind Kind,
    Rect Rect,
    string Text,
    GuiStyleSnapshot Style,
    Color Background,
    Rect? Clip,
    GuiImage? Image,
    bool Hovered,
    bool Pressed)
{
    /// <summary>True for text and image buttons.</summary>
    public bool IsButton => Kind is GuiDrawCommandKind.Button or GuiDrawCommandKind.ImageButton;

    /// <summary>The part of <see cref="Rect"/> that is drawn and clickable, in GUI units.</summary>
    public Rect VisibleRect => Clip is { } clip ? Rect.Intersect(clip) : Rect;
}
