using System.Collections;

namespace Hizawa.Engine;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without allocating: the list's own enumerator is
/// handed out as it is, where an <see cref="IReadOnlyList{T}"/> would box it on every walk. Objects'
/// components and children are walked many times a frame.
/// </summary>
public readonly struct ReadOnlyItems<T>(List<T> items) : IReadOnlyList<T>
{
    /// <summary>How many items there are.</summary>
    public int Count => items.Count;

    /// <summary>The item at an index.</summary>
    public T this[int index] => items[index];

    /// <summary>The list's own enumerator, a struct.</summary>
    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
