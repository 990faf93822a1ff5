using System.Numerics;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineRooms.Engine.Desktop;

/// <summary>Draws the flat layer over the 3D view: text widgets and on-screen buttons.</summary>
internal sealed class OverlayRenderer(FontSet fonts)
{
    private static readonly RlColor Shadow = new(0, 0, 0, 170);
    private static readonly ButtonLook NormalLook = new(new RlColor(40, 46, 62, 215), new RlColor(200, 210, 230, 235), new RlColor(245, 245, 250, 255));
    private static readonly ButtonLook HoverLook = new(new RlColor(66, 80, 112, 230), new RlColor(255, 225, 120, 255), new RlColor(255, 255, 255, 255));
    private static readonly ButtonLook PressedLook = new(new RlColor(96, 116, 160, 240), new RlColor(255, 210, 80, 255), new RlColor(255, 255, 255, 255));
    private static readonly ButtonLook DimmedLook = new(new RlColor(34, 36, 42, 150), new RlColor(95, 98, 108, 160), new RlColor(128, 130, 140, 210));


    public void DrawTexts(World world, int width, int height)
    {
        foreach (var text in world.Visible<UiText>())
        {
            if (text.Text.Length == 0)
                continue;
            var anchor = new Vector2(text.Anchor.X * width, text.Anchor.Y * height);
            DrawBlock(text.Text, anchor, text.Alignment, text.FontSize, text.Color.ToRaylib(), shadow: true);
        }
    }

    /// <summary>
    /// The on-screen buttons: a rounded panel that lightens under the mouse and sinks while held, greyed out when
    /// dimmed. A button with a font size keeps it (it is sized for its label); one without fits its label to its height.
    /// </summary>
    public void DrawButtons(World world, int width, int height)
    {
        var mouse = world.Input.MousePosition;
        foreach (var button in world.Visible<OnScreenButton>())
        {
            var (x, y, w, h) = button.PixelRect(width, height);
            if (w <= 0f || h <= 0f)
                continue;
            var hovered = !button.Dimmed && mouse.X >= x && mouse.X <= x + w && mouse.Y >= y && mouse.Y <= y + h;
            var pressed = hovered && world.Input.MouseHeld;
            var look = button.Dimmed ? DimmedLook : pressed ? PressedLook : hovered ? HoverLook : NormalLook;
            var rect = new Rectangle(x, y + (pressed ? 2f : 0f), w, h);
            Raylib.DrawRectangleRounded(rect, 0.3f, 8, look.Fill);
            Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, pressed ? 3f : 2f, look.Border);
            if (button.Label.Length == 0)
                continue;
            var size = button.FontSize > 0 ? button.FontSize : FitSize(button.Label, (int)MathF.Max(10f, h * 0.45f), w * 0.9f);
            DrawBlock(button.Label, new Vector2(rect.X + (w / 2f), rect.Y + (h / 2f)), TextAlignment.Center, size, look.Text, shadow: !button.Dimmed);
        }
    }

    /// <summary>Lines of text whose block is centred vertically on the anchor and aligned horizontally on it.</summary>
    public void DrawBlock(string text, Vector2 anchor, TextAlignment alignment, int fontSize, RlColor color, bool shadow)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var lineHeight = fonts.LineHeight(fontSize);
        var top = anchor.Y - (lines.Length * lineHeight / 2f);
        var offset = MathF.Max(1f, fontSize / 14f);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            var lineWidth = fonts.LineWidth(line, fontSize);
            var left = alignment switch
            {
                TextAlignment.Left => anchor.X,
                TextAlignment.Right => anchor.X - lineWidth,
                _ => anchor.X - (lineWidth / 2f),
            };
            var at = new Vector2(left, top + (i * lineHeight));
            if (shadow)
                fonts.DrawLine(line, at + new Vector2(offset, offset), fontSize, Shadow.WithAlpha((byte)(Shadow.A * color.A / 255)));
            fonts.DrawLine(line, at, fontSize, color);
        }
    }

    /// <summary>The largest size up to <paramref name="preferred"/> at which the text fits the width.</summary>
    private int FitSize(string text, int preferred, float maxWidth)
    {
        var width = fonts.Measure(text, preferred).X;
        if (width <= maxWidth)
            return preferred;
        // Text width grows about linearly with the size; one measure avoids rasterising every size on the way down.
        return Math.Max(8, (int)MathF.Floor(preferred * maxWidth / width));
    }

    private readonly record struct ButtonLook(RlColor Fill, RlColor Border, RlColor Text);
}
