namespace NineRooms.Engine.Gui;

/// <summary>
/// One control as drawn in a frame, in drawing order (later commands lie on top). The GUI reuses its command
/// objects: one is valid for the frame it was drawn in and the next; copy it (<c>with { }</c>) to keep it longer.
/// </summary>
public sealed record GuiDrawCommand
{
    private GuiDrawCommandKind kind;
    private Rect rect;
    private string text;
    private GuiStyleSnapshot style;
    private Color background;
    private Rect? clip;
    private GuiImage? image;
    private bool hovered;
    private bool pressed;
    private bool focused;

    /// <param name="kind">What to draw.</param>
    /// <param name="rect">Screen rectangle in GUI units (pixels, origin top left), before clipping.</param>
    /// <param name="text">The text; empty for image buttons and area backgrounds.</param>
    /// <param name="style">The style as it was when the control was drawn.</param>
    /// <param name="background">Tint to multiply the control's background with (the GUI's background colour at that moment).</param>
    /// <param name="clip">Screen rectangle outside which nothing of this control is drawn; null when unclipped.</param>
    /// <param name="image">The image of an image button; null for other kinds or a button without an image.</param>
    /// <param name="hovered">A button under the mouse.</param>
    /// <param name="pressed">A button held down by a press that started on it.</param>
    /// <param name="focused">The control the keyboard's Enter and Space press.</param>
    public GuiDrawCommand(GuiDrawCommandKind kind, Rect rect, string text, GuiStyleSnapshot style, Color background,
        Rect? clip, GuiImage? image, bool hovered, bool pressed, bool focused = false)
    {
        this.text = text;
        Set(kind, rect, text, style, background, clip, image, hovered, pressed, focused);
    }

    public GuiDrawCommandKind Kind { get => kind; init => kind = value; }

    public Rect Rect { get => rect; init => rect = value; }

    public string Text { get => text; init => text = value; }

    public GuiStyleSnapshot Style { get => style; init => style = value; }

    public Color Background { get => background; init => background = value; }

    public Rect? Clip { get => clip; init => clip = value; }

    public GuiImage? Image { get => image; init => image = value; }

    public bool Hovered { get => hovered; init => hovered = value; }

    public bool Pressed { get => pressed; init => pressed = value; }

    /// <summary>The control that has the keyboard focus: a backend draws it so a person sees where Enter goes.</summary>
    public bool Focused { get => focused; init => focused = value; }

    /// <summary>True for text and image buttons.</summary>
    public bool IsButton => Kind is GuiDrawCommandKind.Button or GuiDrawCommandKind.ImageButton;

    /// <summary>The part of <see cref="Rect"/> that is drawn and clickable, in GUI units.</summary>
    public Rect VisibleRect => Clip is { } c ? Rect.Intersect(c) : Rect;

    /// <summary>Refills a command the GUI no longer shows, so a steady frame makes no new ones.</summary>
    internal void Set(GuiDrawCommandKind kind, Rect rect, string text, GuiStyleSnapshot style, Color background,
        Rect? clip, GuiImage? image, bool hovered, bool pressed, bool focused)
    {
        this.focused = focused;
        this.kind = kind;
        this.rect = rect;
        this.text = text;
        this.style = style;
        this.background = background;
        this.clip = clip;
        this.image = image;
        this.hovered = hovered;
        this.pressed = pressed;
    }
}
