using System.Numerics;
using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Desktop;

/// <summary>Lets the GUI lay out text with the sizes the window's font really draws.</summary>
internal sealed class FontTextMeasurer(FontSet fonts) : ITextMeasurer
{
    public Vector2 MeasureText(string text, int fontSize) => fonts.Measure(text ?? "", fontSize);
}
