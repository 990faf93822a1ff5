namespace NineRooms.Engine.Gui;

public sealed partial class ImmediateGui
{
    /// <summary>Width of a slider's thumb, GUI units.</summary>
    public const float SliderThumbWidth = 22f;

    private const float SliderTrackHeight = 8f;

    /// <summary>
    /// A horizontal slider in <paramref name="rect"/> (GUI units, relative as for <see cref="Label(Rect, string, GuiStyle?)"/>)
    /// holding <paramref name="value"/> between <paramref name="min"/> and <paramref name="max"/>. A press on it puts the
    /// thumb under the mouse and a drag moves it; while it has the keyboard focus, Left and Right move it by
    /// <paramref name="step"/>. Null style: the skin's button style, for the thumb.
    /// </summary>
    /// <returns>The value after this frame's input, a whole number of steps above <paramref name="min"/>, within the range.</returns>
    public float HorizontalSlider(Rect rect, float value, float min, float max, float step, GuiStyle? thumbStyle = null)
    {
        var group = Top;
        var screen = rect.Offset(group.Origin);
        var clip = group.Clip;
        var focused = Enrol(screen, takesLeftRight: true, out var id);
        var visible = Visible(screen, clip);
        var range = max - min;
        var travel = MathF.Max(1f, screen.Width - SliderThumbWidth);
        var pressStartedHere = pressPosition is { } press && visible.Contains(press);
        var dragged = pressStartedHere && (Input.MouseHeld || Input.MouseWentDown || Input.MouseWentUp);
        if (dragged && range > 0f)
        {
            var along = Math.Clamp((Input.MousePosition.X - screen.X - (SliderThumbWidth / 2f)) / travel, 0f, 1f);
            value = min + (along * range);
            if (Input.MouseWentDown)
            {
                Focus(id);
                focused = id >= 0;
            }

            if (Input.MouseWentUp)
                clickTaken = true;
        }
        else if (focused)
        {
            if ((Input.Keys & GuiKeys.Left) != 0)
                value -= step;
            if ((Input.Keys & GuiKeys.Right) != 0)
                value += step;
        }

        value = Snap(value, min, max, step);
        Record(GuiDrawCommandKind.Box, new Rect(screen.X, screen.Center.Y - (SliderTrackHeight / 2f), screen.Width, SliderTrackHeight), "", Skin.Box, clip, null);
        var share = range > 0f ? (value - min) / range : 0f;
        var thumb = new Rect(screen.X + (share * travel), screen.Y, SliderThumbWidth, screen.Height);
        var hovered = Visible(thumb, clip).Contains(Input.MousePosition);
        Record(GuiDrawCommandKind.Button, thumb, "", thumbStyle ?? Skin.Button, clip, null, hovered, dragged && Input.MouseHeld, focused);
        return value;
    }

    private static float Snap(float value, float min, float max, float step)
    {
        if (float.IsNaN(value))
            value = min;
        if (step > 0f)
            value = min + (MathF.Round((value - min) / step) * step);
        return Math.Clamp(value, MathF.Min(min, max), MathF.Max(min, max));
    }
}
