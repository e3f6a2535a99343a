using System.Collections;

namespace Crossroll.Engine;

/// <summary>
/// Spare items waiting for reuse, in the order they were given back. Taking from the last end makes a stack,
/// from the first end a queue. Giving back an item that is already here throws at once: two owners would share it.
/// Allocates nothing once it has held its largest number of items.
/// </summary>
public sealed class Pool<T> : IReadOnlyList<T> where T : class
{
    readonly string _name;
    readonly HashSet<T> _members;
    T[] _items;
    int _head, _count;

    /// <param name="name">What the items are, for the error on a double give-back.</param>
    public Pool(string name, int capacity = 8)
    {
        _name = name;
        _items = new T[Math.Max(capacity, 1)];
        _members = new HashSet<T>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int Count => _count;

    /// <summary>The item at a place counted from the first end.</summary>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[(_head + index) % _items.Length];
        }
    }

    public bool Contains(T item) => _members.Contains(item);

    /// <summary>Puts an item back at the last end.</summary>
    public void GiveBack(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_members.Add(item))
            throw new InvalidOperationException($"{Describe(item)} was given back to the {_name} pool while it was already in it.");
        if (_count == _items.Length) Grow();
        _items[(_head + _count) % _items.Length] = item;
        _count++;
    }

    /// <summary>Takes the item given back most recently (last in, first out); false when empty.</summary>
    public bool TryTakeLast(out T item)
    {
        if (_count == 0) { item = null!; return false; }
        int at = (_head + _count - 1) % _items.Length;
        item = _items[at];
        _items[at] = null!;
        _count--;
        _members.Remove(item);
        return true;
    }

    /// <summary>Takes the item that has waited longest (first in, first out); false when empty.</summary>
    public bool TryTakeFirst(out T item)
    {
        if (_count == 0) { item = null!; return false; }
        item = _items[_head];
        _items[_head] = null!;
        _head = (_head + 1) % _items.Length;
        _count--;
        _members.Remove(item);
        return true;
    }

    /// <summary>Forgets every item.</summary>
    public void Clear()
    {
        Array.Clear(_items);
        _head = _count = 0;
        _members.Clear();
    }

    void Grow()
    {
        var bigger = new T[_items.Length * 2];
        for (int i = 0; i < _count; i++) bigger[i] = _items[(_head + i) % _items.Length];
        _items = bigger;
        _head = 0;
    }

    static string Describe(T item) => item is Component c ? $"{c.GetType().Name} '{c.name}'" : $"'{item}'";

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the pool from the first end without allocating.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly Pool<T> _pool;
        int _i;

        internal Enumerator(Pool<T> pool)
        {
            _pool = pool;
            _i = -1;
        }

        public readonly T Current => _pool[_i];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_i < _pool._count;
        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }
}
