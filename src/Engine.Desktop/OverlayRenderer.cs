using System.Numerics;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineRooms.Engine.Desktop;

/// <summary>Draws the flat layer over the 3D view: text widgets and on-screen buttons.</summary>
internal sealed class OverlayRenderer(FontSet fonts, TextFitter fitter)
{
    private static readonly RlColor Shadow = new(0, 0, 0, 170);
    private static readonly ButtonLook NormalLook = new(new RlColor(40, 46, 62, 215), new RlColor(200, 210, 230, 235), new RlColor(245, 245, 250, 255));
    private static readonly ButtonLook HoverLook = new(new RlColor(66, 80, 112, 230), new RlColor(255, 225, 120, 255), new RlColor(255, 255, 255, 255));
    private static readonly ButtonLook PressedLook = new(new RlColor(96, 116, 160, 240), new RlColor(255, 210, 80, 255), new RlColor(255, 255, 255, 255));
    private static readonly ButtonLook DimmedLook = new(new RlColor(34, 36, 42, 150), new RlColor(95, 98, 108, 160), new RlColor(128, 130, 140, 210));

    private readonly List<UiText> texts = [];
    private readonly List<OnScreenButton> buttons = [];

    /// <summary>
    /// The one font size of every on-screen button's label, in pixels, for a screen this tall: 18 at 720 and in
    /// proportion. Labels are chosen to fit at this size; they are broken into lines but never shrunk.
    /// </summary>
    public static int ButtonFontSize(int screenHeight) => Math.Max(TextFit.SmallestFontSize, (int)MathF.Round(18f * screenHeight / 720f));

    public void DrawTexts(World world, int width, int height)
    {
        world.CollectComponents(texts, visibleOnly: true);
        foreach (var text in texts)
        {
            if (text.Text.Length == 0)
                continue;
            var anchor = new Vector2(text.Anchor.X * width, text.Anchor.Y * height);
            // A widget has no box of its own: it may use the screen's width on the side its alignment grows to.
            var room = text.Alignment switch
            {
                TextAlignment.Left => width - anchor.X,
                TextAlignment.Right => anchor.X,
                _ => 2f * MathF.Min(anchor.X, width - anchor.X),
            };
            var fit = fitter.Fit(text.Text, new Vector2(room, height), text.FontSize, mayShrink: true);
            DrawBlock(fit.Lines, anchor, text.Alignment, fit.FontSize, text.Color.ToRaylib(), shadow: true);
        }
    }

    /// <summary>
    /// The on-screen buttons: a rounded panel that lightens under the mouse and sinks while held, greyed out when
    /// dimmed. A button with a font size keeps it (it is sized for its label); one without fits its label to its height.
    /// </summary>
    public void DrawButtons(World world, int width, int height)
    {
        var mouse = world.Input.MousePosition;
        world.CollectComponents(buttons, visibleOnly: true);
        foreach (var button in buttons)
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
            // A button given a font size keeps it (it is laid out for its label); the others take the one size for the screen.
            var fit = fitter.Fit(button.Label, new Vector2(w * 0.9f, h), button.FontSize > 0 ? button.FontSize : ButtonFontSize(height), mayShrink: false);
            DrawBlock(fit.Lines, new Vector2(rect.X + (w / 2f), rect.Y + (h / 2f)), TextAlignment.Center, fit.FontSize, look.Text, shadow: !button.Dimmed);
        }
    }

    /// <summary>Lines of text whose block is centred vertically on the anchor and aligned horizontally on it.</summary>
    public void DrawBlock(IReadOnlyList<string> lines, Vector2 anchor, TextAlignment alignment, int fontSize, RlColor color, bool shadow)
    {
        var lineHeight = FontSet.LineHeight(fontSize);
        var top = anchor.Y - (lines.Count * lineHeight / 2f);
        var offset = MathF.Max(1f, fontSize / 14f);
        for (var i = 0; i < lines.Count; i++)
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

    private readonly record struct ButtonLook(RlColor Fill, RlColor Border, RlColor Text);
}
