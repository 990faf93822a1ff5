namespace NineRooms.Game.Text;

/// <summary>
/// Texts by key and language: one column per language code, one row per <see cref="TextKey"/>. A row with
/// a text missing for a column, or one too many, is refused as the table is built.
/// </summary>
public sealed class TextTable(IReadOnlyList<string> languages)
{
    private readonly Dictionary<TextKey, TextRow> rows = [];

    /// <summary>The language codes, in column order; a language's number is its column.</summary>
    public IReadOnlyList<string> Languages { get; } = languages;

    /// <summary>The keys that have a row.</summary>
    public IEnumerable<TextKey> Keys => rows.Keys;

    /// <exception cref="KeyNotFoundException">No row for <paramref name="key"/>.</exception>
    /// <exception cref="ArgumentException">A row whose number of texts is not the number of languages.</exception>
    public TextRow this[TextKey key]
    {
        get => rows[key];
        init
        {
            if (value.Count != Languages.Count)
                throw new ArgumentException($"The text {key} has {value.Count} texts for the {Languages.Count} languages {string.Join(", ", Languages)}.", nameof(value));
            rows[key] = value;
        }
    }

    public bool Contains(TextKey key) => rows.ContainsKey(key);
}
