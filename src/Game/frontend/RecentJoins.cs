using NineRooms.Engine;

namespace NineRooms.Game.Frontend;

/// <summary>
/// What the person last typed to join a match (codes and addresses), the newest first, at most
/// <see cref="Kept"/>. One per world; the program hands in the kept list and keeps it when it changes.
/// </summary>
public sealed class RecentJoins(IEnumerable<string>? kept = null)
{
    public const int Kept = 3;
    public const int MaxLength = 100;

    private readonly List<string> entries = Keepable(kept);

    public IReadOnlyList<string> Entries => entries;

    // A loop, not LINQ: it runs at start-up, where a native build's first generic virtual calls are slow.
    private static List<string> Keepable(IEnumerable<string>? kept)
    {
        var entries = new List<string>(Kept);
        foreach (var entry in kept ?? [])
        {
            if (entries.Count == Kept)
                break;
            if (IsKeepable(entry) && !entries.Contains(entry))
                entries.Add(entry);
        }

        return entries;
    }

    /// <summary>Raised after the list changed.</summary>
    public event Action<IReadOnlyList<string>>? Changed;

    public static RecentJoins Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSingleton<RecentJoins>() is { } recent)
            return recent;
        recent = new RecentJoins();
        world.SetSingleton(recent);
        return recent;
    }

    /// <summary>Puts <paramref name="entry"/> first (once), dropping the oldest beyond <see cref="Kept"/>.</summary>
    public void Remember(string entry)
    {
        var trimmed = entry.Trim();
        if (!IsKeepable(trimmed) || (entries.Count > 0 && entries[0] == trimmed))
            return;
        entries.Remove(trimmed);
        entries.Insert(0, trimmed);
        if (entries.Count > Kept)
            entries.RemoveRange(Kept, entries.Count - Kept);
        Changed?.Invoke(entries);
    }

    // A kept entry comes back on screen: nothing empty, overlong or with control characters.
    private static bool IsKeepable(string entry) =>
        entry.Length is > 0 and <= MaxLength && !entry.Any(char.IsControl);
}
