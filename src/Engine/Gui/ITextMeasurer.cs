using System.Numerics;

namespace NineRooms.Engine.Gui;

/// <summary>Measures text for layout; a backend plugs in one that matches the font it draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>Size in GUI units of <paramref name="text"/> drawn at <paramref name="fontSize"/> pixels (lines split at '\n').</summary>
    Vector2 MeasureText(string text, int fontSize);
}
