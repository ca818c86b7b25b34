using System.Collections;

namespace Ringhold.Engine;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> allocates nothing: children and components are
/// walked many thousand times a tick, and a boxed enumerator each time added up to most of a
/// tick's garbage.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
