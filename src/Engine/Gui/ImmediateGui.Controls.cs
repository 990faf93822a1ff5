using System.Numerics;

namespace NineRooms.Engine.Gui;

public sealed partial class ImmediateGui
{
    /// <summary>
    /// Draws <paramref name="text"/> in <paramref name="rect"/> (GUI units, relative to the innermost open area or
    /// scroll view content; the screen outside any). Null style: the skin's label style.
    /// </summary>
    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        var group = Top;
        Record(GuiDrawCommandKind.Label, rect.Offset(group.Origin), text ?? "", style ?? Skin.Label, group.Clip, null);
    }

    /// <summary>
    /// Draws a box (background panel) with <paramref name="text"/> in <paramref name="rect"/> (GUI units, relative
    /// as for <see cref="Label(Rect, string, GuiStyle?)"/>). Null style: the skin's box style.
    /// </summary>
    public void Box(Rect rect, string text, GuiStyle? style = null)
    {
        var group = Top;
        Record(GuiDrawCommandKind.Box, rect.Offset(group.Origin), text ?? "", style ?? Skin.Box, group.Clip, null);
    }

    /// <summary>
    /// Draws a button in <paramref name="rect"/> (GUI units, relative as for <see cref="Label(Rect, string, GuiStyle?)"/>).
    /// True in the frame in which a press that started on the button is released on it.
    /// </summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        var group = Top;
        return DrawButton(rect.Offset(group.Origin), text ?? "", null, style ?? Skin.Button, group.Clip,
            GuiDrawCommandKind.Button);
    }

    /// <summary>
    /// A layout button showing <paramref name="text"/>: placed after the previous control of the open group, sized by
    /// <paramref name="options"/> (default: full width, height from the font). True when clicked, as for
    /// <see cref="Button(Rect, string, GuiStyle?)"/>.
    /// </summary>
    public bool Button(string text, GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        text ??= "";
        style ??= Skin.Button;
        var rect = PlaceText(style, options, text);
        return DrawButton(rect, text, null, style, Top.Clip, GuiDrawCommandKind.Button);
    }

    /// <summary>
    /// A layout button showing <paramref name="image"/>, or nothing when it is null (the button still works). Without
    /// size options it is full width and as tall as the image plus padding.
    /// </summary>
    public bool Button(GuiImage? image, GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        style ??= Skin.Button;
        var content = image is null
            ? TextMeasurer.MeasureText(" ", FontSizeOf(style)) with { X = 0f }
            : new Vector2(image.Width, image.Height);
        var rect = Place(style, content, options);
        return DrawButton(rect, "", image, style, Top.Clip, GuiDrawCommandKind.ImageButton);
    }

    /// <summary>
    /// A layout label showing <paramref name="text"/>, placed and sized like a layout button. Null style: the skin's
    /// label style.
    /// </summary>
    public void Label(string text, GuiStyle? style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        text ??= "";
        style ??= Skin.Label;
        var rect = PlaceText(style, options, text);
        Record(GuiDrawCommandKind.Label, rect, text, style, Top.Clip, null);
    }

    /// <summary>
    /// Leaves <paramref name="pixels"/> GUI units of empty room at the next layout position: down in a column,
    /// across in a horizontal group (rows of a long list that are out of view, say).
    /// </summary>
    public void Space(float pixels)
    {
        var group = Top;
        var (x, y, _) = group.Next(Skin.Spacing);
        var room = MathF.Max(0f, pixels);
        group.Take(group.IsHorizontal ? new Rect(x, y, room, 0f) : new Rect(x, y, 0f, room));
    }

    private bool DrawButton(Rect rect, string text, GuiImage? image, GuiStyle style, Rect? clip, GuiDrawCommandKind kind)
    {
        var focused = Enrol(rect, takesLeftRight: false, out var id);
        var clicked = TrackButton(rect, clip, out var hovered, out var pressed);
        if (clicked)
        {
            Focus(id);
            focused = id >= 0;
        }
        else if (focused && PressKeyUnclaimed)
        {
            clickTaken = true;
            clicked = true;
        }

        Record(kind, rect, text, style, clip, image, hovered, pressed, focused);
        return clicked;
    }

    /// <summary>
    /// <see cref="Place"/> for a text, measured only when the options leave its size to it: a row of a long list
    /// given its width and height costs no measuring.
    /// </summary>
    private Rect PlaceText(GuiStyle style, ReadOnlySpan<GuiLayoutOption> options, string text)
    {
        var size = Resolve(options);
        var sized = size.Height is not null && (size.Width is not null || size.Expand);
        var content = sized ? Vector2.Zero : TextMeasurer.MeasureText(text, FontSizeOf(style));
        return Place(style, content, options, sized ? null : text);
    }

    /// <summary>
    /// Takes the next rectangle of the open group for a control whose content measures <paramref name="content"/>.
    /// A text too wide for a width the control is given, and no height, makes the control as tall as the text
    /// broken into lines of that width.
    /// </summary>
    private Rect Place(GuiStyle style, Vector2 content, ReadOnlySpan<GuiLayoutOption> options, string? text = null)
    {
        var size = Resolve(options);
        var group = Top;
        var (x, y, available) = group.Next(Skin.Spacing);
        var width = size.Width ?? (size.Expand ? available : content.X + style.Padding.Horizontal);
        var textWidth = width - style.Padding.Horizontal;
        if (text is not null && size.Height is null && content.X > textWidth)
            content.Y = WrappedHeight(text, textWidth, FontSizeOf(style));
        var height = size.Height ?? content.Y + style.Padding.Vertical;
        var rect = new Rect(x, y, MathF.Max(0f, width), MathF.Max(0f, height));
        group.Take(rect);
        return rect;
    }

    // The same texts are laid out at the same widths frame after frame; breaking them into lines each time would be garbage.
    private readonly Dictionary<(string Text, float Width, int FontSize), float> wrappedHeights = [];

    private float WrappedHeight(string text, float width, int fontSize)
    {
        if (wrappedHeights.TryGetValue((text, width, fontSize), out var height))
            return height;
        if (wrappedHeights.Count >= 512)
            wrappedHeights.Clear();
        height = TextMeasurer.MeasureText(string.Join('\n', TextFit.Wrap(text, width, fontSize, TextMeasurer)), fontSize).Y;
        wrappedHeights[(text, width, fontSize)] = height;
        return height;
    }

    private static (float? Width, float? Height, bool Expand) Resolve(ReadOnlySpan<GuiLayoutOption> options)
    {
        float? width = null;
        float? height = null;
        var expand = true;
        foreach (var option in options)
        {
            switch (option.Kind)
            {
                case GuiLayoutOptionKind.Width:
                    width = option.Value;
                    break;
                case GuiLayoutOptionKind.Height:
                    height = option.Value;
                    break;
                case GuiLayoutOptionKind.ExpandWidth:
                    expand = option.Value != 0f;
                    break;
            }
        }

        return (width, height, expand);
    }
}
