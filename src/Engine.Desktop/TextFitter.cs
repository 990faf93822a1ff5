using System.Globalization;
using System.Numerics;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Logging;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Fits the texts the window draws into their boxes with the window's font, remembering recent answers so
/// a steady screen costs no measuring, and logs once for each text that cannot fit, so a label too long for
/// its box in some language is seen in any run's log.
/// </summary>
internal sealed class TextFitter(FontSet fonts, Logger log)
{
    private const int Remembered = 512;

    private readonly FontTextMeasurer measurer = new(fonts);
    private readonly Dictionary<(string Text, int Width, int Height, int FontSize, bool MayShrink), FittedText> fitted = [];
    private readonly HashSet<(string Text, int Width, int Height, int FontSize)> reported = [];

    public FittedText Fit(string text, Vector2 box, int fontSize, bool mayShrink)
    {
        var key = (text, (int)MathF.Round(box.X), (int)MathF.Round(box.Y), fontSize, mayShrink);
        if (fitted.TryGetValue(key, out var known))
            return known;
        if (fitted.Count >= Remembered)
            fitted.Clear();
        var result = TextFit.Fit(text, new Vector2(key.Item2, key.Item3), fontSize, measurer, mayShrink);
        fitted[key] = result;
        if (!result.Fits && reported.Add((text, key.Item2, key.Item3, fontSize)))
        {
            var smallest = mayShrink ? TextFit.SmallestFontSize : fontSize;
            log.Error(string.Create(CultureInfo.InvariantCulture,
                $"desktop: text does not fit its box: \"{text.Replace("\n", "\\n", StringComparison.Ordinal)}\" needs {result.Size.X:0}x{result.Size.Y:0} at {smallest} px, the box is {key.Item2}x{key.Item3}"));
        }

        return result;
    }
}
