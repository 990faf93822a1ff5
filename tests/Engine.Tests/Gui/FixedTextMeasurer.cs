using System.Numerics;
using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

/// <summary>Ten units per character, one font size per line: layout numbers a test can compute by hand.</summary>
internal sealed class FixedTextMeasurer : ITextMeasurer
{
    public const float CharacterWidth = 10f;

    public Vector2 MeasureText(string text, int fontSize)
    {
        var lines = text.Split('\n');
        return new(lines.Max(l => l.Length) * CharacterWidth, lines.Length * fontSize);
    }
}
