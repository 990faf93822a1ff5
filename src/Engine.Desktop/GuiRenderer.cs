using System.Numerics;
using NineRooms.Engine.Desktop.Drawing;
using NineRooms.Engine.Gui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Draws the immediate-mode GUI's commands of the last frame, in order, each inside its clip rectangle. A frame is
/// collected first (what is drawn and where), so the host can tell what changed; drawing then leaves out what lies
/// outside the part redrawn. Images made in memory become textures the first time they are drawn and stay until the
/// renderer is disposed.
/// </summary>
internal sealed class GuiRenderer(FontSet fonts, TextFitter fitter) : IDisposable
{
    private static readonly Color BoxFill = new(60, 64, 78, 215);
    private static readonly Color ButtonFill = new(92, 98, 118, 235);
    private static readonly Color ButtonHover = new(114, 122, 146, 240);
    private static readonly Color ButtonPressed = new(138, 148, 176, 245);
    private static readonly Color Border = new(170, 180, 205, 220);

    // The panels' rounded outlines are 1.5 px wide, centred on the edge.
    private const float PanelPad = 2f;

    // Where Enter goes: bright against the yellow and magenta of the lobby and the greys of the other screens.
    private static readonly RlColor FocusRing = new(0, 210, 255, 255);

    private readonly Dictionary<GuiImage, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly ChangeList<GuiItem> items = new();

    /// <summary>Takes down the GUI's commands of the frame.</summary>
    public void Collect(IReadOnlyList<GuiDrawCommand> commands)
    {
        items.Begin();
        // By index: an enumerator through the interface would be garbage every frame.
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var item = new GuiItem(c.Kind, c.Rect, c.Text, c.Style, c.Background, c.Clip, c.Image, c.Hovered, c.Pressed, c.Focused);
            if (c.Clip is { } clip)
            {
                var visible = c.VisibleRect;
                if (visible.Width <= 0f || visible.Height <= 0f)
                    continue;
                items.Add(item, AreaOf(item).Intersect(PixelRect.Around(clip.X, clip.Y, clip.Right, clip.Bottom, 0f)));
            }
            else
            {
                items.Add(item, AreaOf(item));
            }
        }
    }

    /// <summary>Where this frame's controls differ from the last frame's.</summary>
    public PixelRect Changed() => items.Changed();

    /// <summary>The collected controls that reach into the scissor's region, each cut to its clip as well.</summary>
    public void Draw(Scissor scissor)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var area = items.AreaOf(i);
            if (!area.Overlaps(scissor.Region))
                continue;
            ref readonly var item = ref items[i];
            if (item.Clip is { } clip)
            {
                if (!scissor.Push(new PixelRect((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height))))
                    continue;
                DrawOne(item);
                scissor.Pop();
            }
            else
            {
                DrawOne(item);
            }
        }
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
            Raylib.UnloadTexture(texture);
        textures.Clear();
    }

    private void DrawOne(in GuiItem item)
    {
        var r = item.Rect;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (item.Kind)
        {
            case GuiDrawCommandKind.Box:
                Panel(rect, Tint(BoxFill, item.Background), Tint(Border, item.Background), roundness: 0.08f);
                break;
            case GuiDrawCommandKind.Button:
            case GuiDrawCommandKind.ImageButton:
                var fill = item.Pressed ? ButtonPressed : item.Hovered ? ButtonHover : ButtonFill;
                Panel(rect, Tint(fill, item.Background), Tint(Border, item.Background), roundness: 0.25f);
                // Inside the edge, so a clip at the edge of the control's area never cuts it away.
                if (item.Focused && rect.Width > 8f && rect.Height > 8f)
                    Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X + 2f, rect.Y + 2f, rect.Width - 4f, rect.Height - 4f), 0.25f, 6, 3f, FocusRing);
                break;
        }

        if (item.Text.Length > 0)
            DrawText(item.Text, item);
        else if (item.Image is { Pixels: not null } picture)
            DrawPicture(item, picture);
        else if (item.Image is { Caption.Length: > 0 } image)
            DrawText(image.Caption, item);
    }

    /// <summary>What the control may touch: its panel with the outline, and its text where that reaches further.</summary>
    private PixelRect AreaOf(in GuiItem item)
    {
        var r = item.Rect;
        var area = PixelRect.Around(r.X, r.Y, r.Right, r.Bottom, PanelPad);
        var text = item.Text.Length > 0 ? item.Text : item.Image is { Pixels: null, Caption.Length: > 0 } image ? image.Caption : "";
        if (text.Length == 0)
            return area;
        var layout = Layout(text, item);
        var left = layout.Inner.X;
        var width = layout.Fit.Size.X;
        left = Horizontal(item.Style.Alignment) switch
        {
            1 => layout.Inner.X + ((layout.Inner.Width - width) / 2f),
            2 => layout.Inner.Right - width,
            _ => left,
        };
        var height = layout.Fit.Lines.Count * FontSet.LineHeight(layout.Fit.FontSize);
        // One pixel of shadow, and a quarter of the font size for accents and letters that reach past their advance.
        var textArea = PixelRect.Around(left, layout.Top, left + width + 1f, layout.Top + height + 1f, 2f + (layout.Fit.FontSize / 4f));
        return area.Union(textArea);
    }

    /// <summary>The image as large as fits the visible part of the button inside its padding, keeping its proportions, centred.</summary>
    private void DrawPicture(in GuiItem item, GuiImage image)
    {
        if (image.Width == 0 || image.Height == 0)
            return;
        var visible = item.Clip is { } clip ? item.Rect.Intersect(clip) : item.Rect;
        var pad = item.Style.Padding;
        var room = new Rect(visible.X + pad.Left, visible.Y + pad.Top, visible.Width - pad.Horizontal, visible.Height - pad.Vertical);
        var scale = MathF.Min(room.Width / image.Width, room.Height / image.Height);
        if (scale <= 0f)
            return;
        var size = new Vector2(image.Width * scale, image.Height * scale);
        var at = new Vector2(room.X + ((room.Width - size.X) / 2f), room.Y + ((room.Height - size.Y) / 2f));
        var texture = TextureOf(image);
        Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, image.Width, image.Height), new Rectangle(at, size), Vector2.Zero, 0f, RlColor.White);
    }

    private unsafe Texture2D TextureOf(GuiImage image)
    {
        if (textures.TryGetValue(image, out var texture))
            return texture;
        // Uploaded straight from the painted pixels, with no blank image made and uploaded first.
        fixed (byte* pixels = image.Pixels)
        {
            var picture = new Image { Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(picture);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        textures[image] = texture;
        return texture;
    }

    private static void Panel(Rectangle rect, RlColor fill, RlColor border, float roundness)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
            return;
        Raylib.DrawRectangleRounded(rect, roundness, 6, fill);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 6, 1.5f, border);
    }

    /// <summary>Where a control's text goes: its lines and size inside the padding, and the top of the block.</summary>
    private TextLayout Layout(string text, in GuiItem item)
    {
        var style = item.Style;
        var pad = style.Padding;
        var inner = new Rect(item.Rect.X + pad.Left, item.Rect.Y + pad.Top, item.Rect.Width - pad.Horizontal, item.Rect.Height - pad.Vertical);
        var fit = fitter.Fit(text, new Vector2(inner.Width, inner.Height), style.FontSize, mayShrink: true);
        var blockHeight = fit.Lines.Count * FontSet.LineHeight(fit.FontSize);
        var top = style.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => inner.Y + ((inner.Height - blockHeight) / 2f),
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => inner.Bottom - blockHeight,
            _ => inner.Y,
        };
        return new TextLayout(fit, inner, top);
    }

    private void DrawText(string text, in GuiItem item)
    {
        var (fit, inner, top) = Layout(text, item);
        var lines = fit.Lines;
        var fontSize = fit.FontSize;
        var lineHeight = FontSet.LineHeight(fontSize);
        var color = item.Style.TextColor.ToRaylib();
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(140 * color.A / 255));
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var width = fonts.LineWidth(lines[i], fontSize);
            var left = Horizontal(item.Style.Alignment) switch
            {
                1 => inner.X + ((inner.Width - width) / 2f),
                2 => inner.Right - width,
                _ => inner.X,
            };
            var at = new Vector2(left, top + (i * lineHeight));
            fonts.DrawLine(lines[i], at + Vector2.One, fontSize, shadow);
            fonts.DrawLine(lines[i], at, fontSize, color);
        }
    }

    /// <summary>0 left, 1 centre, 2 right.</summary>
    private static int Horizontal(TextAnchor alignment) => alignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 2,
        _ => 0,
    };

    /// <summary>The GUI's background colour multiplies the control's own fill, alpha included.</summary>
    private static RlColor Tint(Color fill, Color tint) =>
        new((byte)(fill.R * tint.R / 255), (byte)(fill.G * tint.G / 255), (byte)(fill.B * tint.B / 255), (byte)(fill.A * tint.A / 255));

    /// <summary>One GUI command's values, kept for the frame after (the GUI refills its command objects).</summary>
    private readonly record struct GuiItem(GuiDrawCommandKind Kind, Rect Rect, string Text, GuiStyleSnapshot Style, Color Background, Rect? Clip, GuiImage? Image, bool Hovered, bool Pressed, bool Focused);

    private readonly record struct TextLayout(FittedText Fit, Rect Inner, float Top);
}
