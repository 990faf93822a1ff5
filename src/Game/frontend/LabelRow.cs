namespace NineRooms.Game.Frontend;

/// <summary>
/// The entries of a comma-separated row of labels (one row per language), split once: labels are drawn every
/// frame. Each user keeps its own, which holds the last row it was asked about.
/// </summary>
public sealed class LabelRow
{
    private string? row;
    private string[] entries = [];

    /// <summary>Entry <paramref name="index"/> of <paramref name="labels"/>; an index past the end throws, as splitting would.</summary>
    public string Entry(string labels, int index)
    {
        if (!ReferenceEquals(labels, row))
        {
            entries = labels.Split(',');
            row = labels;
        }

        return entries[index];
    }
}
