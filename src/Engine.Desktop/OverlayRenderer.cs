using System.Numerics;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Desktop.Drawing;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Draws the flat layer over the 3D view: text widgets and on-screen buttons. A frame is collected first (what is
/// drawn and where), so the host can tell what changed; drawing then leaves out what lies outside the part redrawn.
/// </summary>
internal sealed class OverlayRenderer(FontSet fonts, TextFitter fitter)
{
    private static readonly RlColor Shadow = new(0, 0, 0, 170);
    private static readonly ButtonLook[] Looks =
    [
        new(new RlColor(40, 46, 62, 215), new RlColor(200, 210, 230, 235), new RlColor(245, 245, 250, 255)),
        new(new RlColor(66, 80, 112, 230), new RlColor(255, 225, 120, 255), new RlColor(255, 255, 255, 255)),
        new(new RlColor(96, 116, 160, 240), new RlColor(255, 210, 80, 255), new RlColor(255, 255, 255, 255)),
        new(new RlColor(34, 36, 42, 150), new RlColor(95, 98, 108, 160), new RlColor(128, 130, 140, 210)),
    ];

    private readonly List<UiText> texts = [];
    private readonly List<OnScreenButton> buttons = [];
    private readonly ChangeList<TextItem> textItems = new();
    private readonly ChangeList<ButtonItem> buttonItems = new();

    /// <summary>
    /// The one font size of every on-screen button's label, in pixels, for a screen this tall: 18 at 720 and in
    /// proportion. Labels are chosen to fit at this size; they are broken into lines but never shrunk.
    /// </summary>
    public static int ButtonFontSize(int screenHeight) => Math.Max(TextFit.SmallestFontSize, (int)MathF.Round(18f * screenHeight / 720f));

    /// <summary>Takes down this frame's visible text widgets and on-screen buttons on a screen of the given size in pixels.</summary>
    public void Collect(World world, int width, int height)
    {
        textItems.Begin();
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
            var item = new TextItem(fit, anchor, text.Alignment, text.Color);
            textItems.Add(item, BlockArea(fit, anchor, text.Alignment, ShadowOffset(fit.FontSize)));
        }

        buttonItems.Begin();
        var mouse = world.Input.MousePosition;
        world.CollectComponents(buttons, visibleOnly: true);
        foreach (var button in buttons)
        {
            var (x, y, w, h) = button.PixelRect(width, height);
            if (w <= 0f || h <= 0f)
                continue;
            var hovered = !button.Dimmed && mouse.X >= x && mouse.X <= x + w && mouse.Y >= y && mouse.Y <= y + h;
            var pressed = hovered && world.Input.MouseHeld;
            var look = button.Dimmed ? 3 : pressed ? 2 : hovered ? 1 : 0;
            var rect = new Rect(x, y + (pressed ? 2f : 0f), w, h);
            FittedText? fit = null;
            var area = PixelRect.Around(rect.X, rect.Y, rect.X + w, rect.Y + h, 3f);
            if (button.Label.Length > 0)
            {
                // A button given a font size keeps it (it is laid out for its label); the others take the one size for the screen.
                var label = fitter.Fit(button.Label, new Vector2(w * 0.9f, h), button.FontSize > 0 ? button.FontSize : ButtonFontSize(height), mayShrink: false);
                fit = label;
                area = area.Union(BlockArea(label, Centre(rect), TextAlignment.Center, button.Dimmed ? 0f : ShadowOffset(label.FontSize)));
            }

            buttonItems.Add(new ButtonItem(rect, look, pressed, fit, !button.Dimmed), area);
        }
    }

    /// <summary>Where this frame's texts and buttons differ from the last frame's.</summary>
    public PixelRect Changed() => textItems.Changed().Union(buttonItems.Changed());

    /// <summary>The collected text widgets that reach into <paramref name="region"/>.</summary>
    public void DrawTexts(PixelRect region)
    {
        for (var i = 0; i < textItems.Count; i++)
        {
            if (!textItems.AreaOf(i).Overlaps(region))
                continue;
            ref readonly var text = ref textItems[i];
            DrawBlock(text.Fit.Lines, text.Anchor, text.Alignment, text.Fit.FontSize, text.Color.ToRaylib(), shadow: true);
        }
    }

    /// <summary>
    /// The collected on-screen buttons that reach into <paramref name="region"/>: a rounded panel that lightens under
    /// the mouse and sinks while held, greyed out when dimmed.
    /// </summary>
    public void DrawButtons(PixelRect region)
    {
        for (var i = 0; i < buttonItems.Count; i++)
        {
            if (!buttonItems.AreaOf(i).Overlaps(region))
                continue;
            ref readonly var button = ref buttonItems[i];
            var look = Looks[button.Look];
            var r = button.Rect;
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            Raylib.DrawRectangleRounded(rect, 0.3f, 8, look.Fill);
            Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, button.Pressed ? 3f : 2f, look.Border);
            if (button.Label is { } label)
                DrawBlock(label.Lines, Centre(button.Rect), TextAlignment.Center, label.FontSize, look.Text, button.Shadow);
        }
    }

    /// <summary>Lines of text whose block is centred vertically on the anchor and aligned horizontally on it.</summary>
    public void DrawBlock(IReadOnlyList<string> lines, Vector2 anchor, TextAlignment alignment, int fontSize, RlColor color, bool shadow)
    {
        var lineHeight = FontSet.LineHeight(fontSize);
        var top = anchor.Y - (lines.Count * lineHeight / 2f);
        var offset = ShadowOffset(fontSize);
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

    // For the size drawn, which is the size asked up to the font set's largest.
    private static float ShadowOffset(int fontSize) => MathF.Max(1f, FontSet.DrawnSize(fontSize) / 14f);

    private static Vector2 Centre(Rect rect) => new(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));

    /// <summary>
    /// The pixels a block of <see cref="DrawBlock"/> may touch: its lines' box, its shadow, and a quarter of the font
    /// size around for accents and letters that reach past their advance.
    /// </summary>
    private static PixelRect BlockArea(FittedText fit, Vector2 anchor, TextAlignment alignment, float shadow)
    {
        var width = fit.Size.X;
        var height = fit.Lines.Count * FontSet.LineHeight(fit.FontSize);
        var left = alignment switch
        {
            TextAlignment.Left => anchor.X,
            TextAlignment.Right => anchor.X - width,
            _ => anchor.X - (width / 2f),
        };
        var top = anchor.Y - (height / 2f);
        return PixelRect.Around(left, top, left + width + shadow, top + height + shadow, 2f + (fit.FontSize / 4f));
    }

    private readonly record struct ButtonLook(RlColor Fill, RlColor Border, RlColor Text);

    private readonly record struct TextItem(FittedText Fit, Vector2 Anchor, TextAlignment Alignment, Color Color);

    private readonly record struct ButtonItem(Rect Rect, int Look, bool Pressed, FittedText? Label, bool Shadow);
}
