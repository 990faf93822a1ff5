namespace NineRooms.Engine.Gui;

/// <summary>
/// The characters the window's font draws: printable ASCII, Latin-1, Latin Extended-A and the typographic marks
/// French text uses. Text from outside (a player's name) is checked against it, so what is accepted can be shown.
/// </summary>
public static class FontCoverage
{
    private static readonly HashSet<int> Set = [.. Build()];

    /// <summary>Every character drawn, as Unicode code points, in a fixed order.</summary>
    public static IReadOnlyList<int> Codepoints { get; } = Build();

    /// <summary>Whether the window's font draws <paramref name="codepoint"/>.</summary>
    public static bool Covers(int codepoint) => Set.Contains(codepoint);

    private static int[] Build()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
            list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2192, 0x2190, 0x2191, 0x2193, 0x00D7]);
        return list.Distinct().ToArray();
    }
}
