using System.Collections.Concurrent;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The entries of a comma-separated row of labels (one row per language). Rows are drawn every frame, so each
/// is split once and its parts kept.
/// </summary>
public static class LabelRows
{
    // Rows are a handful of constants; the bound only keeps rows made at run time from piling up.
    private const int MaxRows = 64;

    private static readonly ConcurrentDictionary<string, string[]> Split = new(StringComparer.Ordinal);

    /// <summary>Entry <paramref name="index"/> of <paramref name="row"/>; an index past the end throws, as splitting would.</summary>
    public static string Entry(string row, int index)
    {
        if (!Split.TryGetValue(row, out var entries))
        {
            if (Split.Count >= MaxRows)
                Split.Clear();
            entries = Split.GetOrAdd(row, static r => r.Split(','));
        }

        return entries[index];
    }
}
