using System.Numerics;
using NineRooms.Engine;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Rendering;

namespace NineRooms.Game.Tests.Fixtures;

/// <summary>What a player sees of one machine's last frame, as named rectangles in pixels: GUI controls, on-screen buttons and text widgets.</summary>
public static class OnScreen
{
    /// <summary>
    /// Measures wider than the window's font does on average (0.62 of the size per character against about 0.55), so a
    /// layout that passes with it leaves room to spare on screen.
    /// </summary>
    public sealed class GenerousMeasurer : ITextMeasurer
    {
        public Vector2 MeasureText(string text, int fontSize)
        {
            var lines = text.Split('\n');
            return new Vector2(lines.Max(l => l.Length) * fontSize * 0.62f, lines.Length * fontSize * 1.15f);
        }
    }

    /// <summary>Gives the machine a screen of the given size and the generous measurer, and runs frames so everything is laid out for it.</summary>
    public static void Resize(Machine machine, int width, int height, int frames = 2)
    {
        machine.World.Screen.Width = width;
        machine.World.Screen.Height = height;
        machine.World.Gui.TextMeasurer = new GenerousMeasurer();
        machine.Step(frames);
    }

    /// <summary>
    /// The controls of the last frame: buttons, labels and boxes with a text (an area's empty background box holds the
    /// controls drawn on it and is left out), each clipped to what shows; and the on-screen buttons.
    /// </summary>
    public static List<(string Name, Rect Rect)> Controls(Machine machine)
    {
        var list = new List<(string, Rect)>();
        foreach (var command in machine.World.Gui.LastFrame)
        {
            if (command.Kind == GuiDrawCommandKind.Box && command.Text.Length == 0)
                continue;
            var visible = command.VisibleRect;
            if (visible.Width <= 0f || visible.Height <= 0f)
                continue;
            var name = command.Kind == GuiDrawCommandKind.ImageButton ? command.Image?.Name ?? "image" : command.Text;
            list.Add(($"{command.Kind} '{name}'", visible));
        }

        using var _ = machine.Enter();
        foreach (var button in machine.World.Visible<OnScreenButton>())
        {
            var (x, y, w, h) = button.PixelRect(machine.World.Screen.Width, machine.World.Screen.Height);
            list.Add(($"pad '{button.Label}'", new Rect(x, y, w, h)));
        }

        return list;
    }

    /// <summary>The text widgets that show something, as drawn: centred vertically on their anchor, aligned on it across.</summary>
    public static List<(string Name, Rect Rect)> Texts(Machine machine)
    {
        var (width, height) = (machine.World.Screen.Width, machine.World.Screen.Height);
        var measurer = new GenerousMeasurer();
        var list = new List<(string, Rect)>();
        using var _ = machine.Enter();
        foreach (var text in machine.World.Visible<UiText>())
        {
            if (text.Text.Length == 0)
                continue;
            var size = measurer.MeasureText(text.Text, text.FontSize);
            var anchor = new Vector2(text.Anchor.X * width, text.Anchor.Y * height);
            var left = text.Alignment switch
            {
                TextAlignment.Left => anchor.X,
                TextAlignment.Right => anchor.X - size.X,
                _ => anchor.X - (size.X / 2f),
            };
            list.Add(($"text '{text.Text}'", new Rect(left, anchor.Y - (size.Y / 2f), size.X, size.Y)));
        }

        return list;
    }

    /// <summary>Every pair whose rectangles share more than a sliver (touching edges do not count).</summary>
    public static List<string> Overlaps(IReadOnlyList<(string Name, Rect Rect)> items)
    {
        var found = new List<string>();
        for (var i = 0; i < items.Count; i++)
        {
            for (var j = i + 1; j < items.Count; j++)
            {
                var shared = items[i].Rect.Intersect(items[j].Rect);
                if (shared.Width > 0.5f && shared.Height > 0.5f)
                    found.Add($"{items[i].Name} {items[i].Rect} and {items[j].Name} {items[j].Rect}");
            }
        }

        return found;
    }

    /// <summary>Every item that reaches outside a screen of the given size.</summary>
    public static List<string> OffScreen(IReadOnlyList<(string Name, Rect Rect)> items, int width, int height) =>
        items.Where(i => i.Rect.X < -0.5f || i.Rect.Y < -0.5f || i.Rect.Right > width + 0.5f || i.Rect.Bottom > height + 0.5f)
            .Select(i => $"{i.Name} {i.Rect}")
            .ToList();
}
