using System.Collections;

namespace Ironwing.Engine;

/// <summary>
/// A read-only view of one of the engine's lists (an object's children or components, the live
/// objects). <c>foreach</c> over it walks the list with a struct enumerator, so the per-frame
/// code that loops over children and components allocates nothing.
/// </summary>
public readonly struct ItemList<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    internal ItemList(List<T> items) => _items = items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
