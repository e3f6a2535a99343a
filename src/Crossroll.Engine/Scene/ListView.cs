namespace Crossroll.Engine;

/// <summary>A read-only view of a list whose foreach does not allocate (an interface would box the enumerator).</summary>
public readonly struct ListView<T>
{
    readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
}
