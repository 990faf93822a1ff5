namespace NineRooms.Game.Scenes;

/// <summary>Which of the seven bars of a digit are lit, as on a clock: a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle.</summary>
public static class SevenSegment
{
    public const string AllBars = "abcdefg";

    private static readonly string[] Lit = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    /// <summary>The bars of <paramref name="digit"/> (0 to 9).</summary>
    public static string Bars(int digit) => Lit[digit];
}
