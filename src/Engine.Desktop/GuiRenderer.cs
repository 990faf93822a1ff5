using System.Numerics;
using NineRooms.Engine.Gui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Draws the immediate-mode GUI's commands of the last frame, in order, each inside its clip rectangle. Images made
/// in memory become textures the first time they are drawn and stay until the renderer is disposed.
/// </summary>
internal sealed class GuiRenderer(FontSet fonts, TextFitter fitter) : IDisposable
{
    private static readonly Color BoxFill = new(60, 64, 78, 215);
    private static readonly Color ButtonFill = new(92, 98, 118, 235);
    private static readonly Color ButtonHover = new(114, 122, 146, 240);
    private static readonly Color ButtonPressed = new(138, 148, 176, 245);
    private static readonly Color Border = new(170, 180, 205, 220);

    // Where Enter goes: bright against the yellow and magenta of the lobby and the greys of the other screens.
    private static readonly RlColor FocusRing = new(0, 210, 255, 255);

    private readonly Dictionary<GuiImage, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public void Draw(IReadOnlyList<GuiDrawCommand> commands)
    {
        // By index: an enumerator through the interface would be garbage every frame.
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (command.Clip is { } clip)
            {
                var visible = command.VisibleRect;
                if (visible.Width <= 0f || visible.Height <= 0f)
                    continue;
                Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                DrawOne(command);
                Raylib.EndScissorMode();
            }
            else
            {
                DrawOne(command);
            }
        }
    }

    private void DrawOne(GuiDrawCommand command)
    {
        var r = command.Rect;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (command.Kind)
        {
            case GuiDrawCommandKind.Box:
                Panel(rect, Tint(BoxFill, command.Background), Tint(Border, command.Background), roundness: 0.08f);
                break;
            case GuiDrawCommandKind.Button:
            case GuiDrawCommandKind.ImageButton:
                var fill = command.Pressed ? ButtonPressed : command.Hovered ? ButtonHover : ButtonFill;
                Panel(rect, Tint(fill, command.Background), Tint(Border, command.Background), roundness: 0.25f);
                // Inside the edge, so a clip at the edge of the control's area never cuts it away.
                if (command.Focused && rect.Width > 8f && rect.Height > 8f)
                    Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X + 2f, rect.Y + 2f, rect.Width - 4f, rect.Height - 4f), 0.25f, 6, 3f, FocusRing);
                break;
        }

        if (command.Text.Length > 0)
            DrawText(command);
        else if (command.Image is { Pixels: not null } picture)
            DrawPicture(command, picture);
        else if (command.Image is { Caption.Length: > 0 } image)
            DrawText(command with { Text = image.Caption });
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
            Raylib.UnloadTexture(texture);
        textures.Clear();
    }

    /// <summary>The image as large as fits the visible part of the button inside its padding, keeping its proportions, centred.</summary>
    private void DrawPicture(GuiDrawCommand command, GuiImage image)
    {
        if (image.Width == 0 || image.Height == 0)
            return;
        var visible = command.VisibleRect;
        var pad = command.Style.Padding;
        var room = new Rect(visible.X + pad.Left, visible.Y + pad.Top, visible.Width - pad.Horizontal, visible.Height - pad.Vertical);
        var scale = MathF.Min(room.Width / image.Width, room.Height / image.Height);
        if (scale <= 0f)
            return;
        var size = new Vector2(image.Width * scale, image.Height * scale);
        var at = new Vector2(room.X + ((room.Width - size.X) / 2f), room.Y + ((room.Height - size.Y) / 2f));
        var texture = TextureOf(image);
        Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, image.Width, image.Height), new Rectangle(at, size), Vector2.Zero, 0f, RlColor.White);
    }

    private Texture2D TextureOf(GuiImage image)
    {
        if (textures.TryGetValue(image, out var texture))
            return texture;
        var blank = Raylib.GenImageColor(image.Width, image.Height, RlColor.Blank);
        texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(texture, image.Pixels!);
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

    private void DrawText(GuiDrawCommand command)
    {
        var style = command.Style;
        var pad = style.Padding;
        var inner = new Rect(command.Rect.X + pad.Left, command.Rect.Y + pad.Top,
            command.Rect.Width - pad.Horizontal, command.Rect.Height - pad.Vertical);
        var fit = fitter.Fit(command.Text, new Vector2(inner.Width, inner.Height), style.FontSize, mayShrink: true);
        var lines = fit.Lines;
        var fontSize = fit.FontSize;
        var lineHeight = FontSet.LineHeight(fontSize);
        var blockHeight = lines.Count * lineHeight;
        var top = style.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => inner.Y + ((inner.Height - blockHeight) / 2f),
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => inner.Bottom - blockHeight,
            _ => inner.Y,
        };
        var color = style.TextColor.ToRaylib();
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(140 * color.A / 255));
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var width = fonts.LineWidth(lines[i], fontSize);
            var left = style.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => inner.X + ((inner.Width - width) / 2f),
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => inner.Right - width,
                _ => inner.X,
            };
            var at = new Vector2(left, top + (i * lineHeight));
            fonts.DrawLine(lines[i], at + Vector2.One, fontSize, shadow);
            fonts.DrawLine(lines[i], at, fontSize, color);
        }
    }

    /// <summary>The GUI's background colour multiplies the control's own fill, alpha included.</summary>
    private static RlColor Tint(Color fill, Color tint) =>
        new((byte)(fill.R * tint.R / 255), (byte)(fill.G * tint.G / 255), (byte)(fill.B * tint.B / 255), (byte)(fill.A * tint.A / 255));
}
