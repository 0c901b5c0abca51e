using System.Collections;

namespace Torvane.Engine;

/// <summary>An item of a <see cref="SlotList{T}"/> remembers where it sits, so it can be removed without a search.</summary>
internal interface ISlotted
{
    /// <summary>Index in the list that holds the item; −1 when in none.</summary>
    int Slot { get; set; }
}

/// <summary>
/// An ordered list whose items know their index. Removing leaves a hole in constant time; the holes are closed,
/// keeping the order, the next time the list is read, so destroying thousands of items in one frame costs one pass
/// rather than one search each. An item sits in at most one such list of its kind at a time.
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T> where T : class, ISlotted
{
    private T?[] _items;
    private int _count; // holes included
    private int _holes;

    public SlotList(int capacity = 4) { _items = new T?[Math.Max(1, capacity)]; }

    public int Count { get { Compact(); return _count; } }

    public T this[int index]
    {
        get
        {
            Compact();
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index]!;
        }
    }

    /// <summary>True when the item sits in this list.</summary>
    public bool Contains(T item)
    {
        int s = item.Slot;
        return (uint)s < (uint)_count && ReferenceEquals(_items[s], item);
    }

    public void Add(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.Slot = _count;
        _items[_count++] = item;
    }

    /// <summary>Puts the item at <paramref name="index"/>, shifting the ones after it (linear, as a list's insert).</summary>
    public void Insert(int index, T item)
    {
        Compact();
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        Array.Copy(_items, index, _items, index + 1, _count - index);
        _items[index] = item;
        _count++;
        for (int i = index; i < _count; i++) _items[i]!.Slot = i;
    }

    /// <summary>Takes the item out in constant time; false when it was not in this list.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        int s = item.Slot;
        _items[s] = null;
        item.Slot = -1;
        if (s == _count - 1) _count--;
        else _holes++;
        return true;
    }

    public int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        Compact();
        return item.Slot;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } it) it.Slot = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    public void CopyTo(T[] destination)
    {
        Compact();
        Array.Copy(_items, destination, _count);
    }

    public T[] ToArray()
    {
        Compact();
        var copy = new T[_count];
        Array.Copy(_items, copy, _count);
        return copy;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var it = _items[r];
            if (it is null) continue;
            if (w != r) { _items[w] = it; it.Slot = w; }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items in order without allocating; items added meanwhile are reached, removed ones are skipped.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly SlotList<T> _list;
        private int _index;
        private T? _current;

        internal Enumerator(SlotList<T> list) { _list = list; _list.Compact(); _index = 0; _current = null; }

        public readonly T Current => _current!;
        readonly object IEnumerator.Current => _current!;

        public bool MoveNext()
        {
            // Holes made during the walk are skipped in place rather than closed, so the walk never loses its place.
            while (_index < _list._count)
            {
                var it = _list._items[_index++];
                if (it is not null) { _current = it; return true; }
            }
            _current = null;
            return false;
        }

        public void Reset() { _index = 0; _current = null; }
        public readonly void Dispose() { }
    }
}
