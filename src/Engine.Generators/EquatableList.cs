/*
 * Copies a sequence into an array and compares it item by item, so a record that holds one, as
 * RemoteCallModel does for its writes and reads, is compared by content and not by reference.
 */
using System.Collections;
using System.Collections.Generic;
using System.Linq;

namespace NineRooms.Engine.Generators;

/// <summary>A read-only list equal to another with the same items, so a generator step's result compares by value.</summary>
internal sealed class EquatableList<T> : IReadOnlyList<T>, System.IEquatable<EquatableList<T>>
{
    private readonly T[] items;

    public EquatableList(IEnumerable<T> items) => this.items = items.ToArray();

    public int Count => items.Length;

    public T this[int index] => items[index];

    public bool Equals(EquatableList<T>? other) => other is not null && items.SequenceEqual(other.items);

    public override bool Equals(object? obj) => Equals(obj as EquatableList<T>);

    /// <summary>
    /// Folds the items in order, so equal lists hash alike; an empty list gives 17 and a null item
    /// counts as 0.
    /// </summary>
    public override int GetHashCode()
    {
        var hash = 17;
        foreach (var item in items)
            hash = (hash * 31) + (item?.GetHashCode() ?? 0);
        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
