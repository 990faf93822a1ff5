using System.Runtime.CompilerServices;

namespace NineRooms.Game.Text;

/// <summary>One text in every language of the table, in the table's column order (<see cref="GameText.Languages"/>).</summary>
[CollectionBuilder(typeof(TextRow), nameof(Create))]
public readonly struct TextRow : IEquatable<TextRow>
{
    private readonly string[] texts;

    private TextRow(string[] texts) => this.texts = texts;

    /// <summary>A row written as a list: <c>["English", "Français"]</c>.</summary>
    public static TextRow Create(ReadOnlySpan<string> texts) => new(texts.ToArray());

    /// <summary>How many languages the row has a text for.</summary>
    public int Count => texts?.Length ?? 0;

    /// <summary>The text of the language in column <paramref name="column"/>.</summary>
    public string this[int column] => texts[column];

    public ReadOnlySpan<string>.Enumerator GetEnumerator() => new ReadOnlySpan<string>(texts).GetEnumerator();

    public bool Equals(TextRow other) => texts.AsSpan().SequenceEqual(other.texts);

    public override bool Equals(object? obj) => obj is TextRow other && Equals(other);

    public override int GetHashCode() => Count == 0 ? 0 : StringComparer.Ordinal.GetHashCode(texts[0]);

    public static bool operator ==(TextRow left, TextRow right) => left.Equals(right);

    public static bool operator !=(TextRow left, TextRow right) => !left.Equals(right);
}
