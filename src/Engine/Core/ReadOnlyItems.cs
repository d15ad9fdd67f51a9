using System.Collections;

namespace Pimbarello.Engine;

/// <summary>
/// A read-only view of an object's own list (its children, its components). Walking it with foreach makes no
/// garbage, which the frame path relies on: an interface-typed list would box its enumerator on every walk.
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    internal ReadOnlyItems(List<T> items) => _items = items;

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
