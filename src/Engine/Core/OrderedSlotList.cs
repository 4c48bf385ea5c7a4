using System.Collections;

namespace Engine;

/// <summary>
/// An ordered list whose items know their slot, so removing one is O(1): the slot is cleared and the holes are
/// squeezed out (keeping the order) once they make up half the list. Walks skip the holes; a squeeze during a
/// walk fails the walk, as a changed list does.
/// </summary>
internal sealed class OrderedSlotList<T> : IReadOnlyCollection<T> where T : class
{
    private readonly Func<T, int> _getSlot;
    private readonly Action<T, int> _setSlot;
    private T?[] _items = new T?[8];
    private int _end;
    private int _holes;
    private int _version;

    public OrderedSlotList(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    /// <summary>Live items.</summary>
    public int Count => _end - _holes;

    public void Add(T item)
    {
        if (_holes > 16 && _holes * 2 > _end) Squeeze();
        if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _setSlot(item, _end);
        _items[_end++] = item;
    }

    /// <summary>Remove an item if it is here; false otherwise.</summary>
    public bool Remove(T item)
    {
        int i = _getSlot(item);
        if ((uint)i >= (uint)_end || !ReferenceEquals(_items[i], item)) return false;
        _items[i] = null;
        _setSlot(item, -1);
        if (i == _end - 1) _end--; // the common stack-like case leaves no hole
        else _holes++;
        return true;
    }

    public bool Contains(T item)
    {
        int i = _getSlot(item);
        return (uint)i < (uint)_end && ReferenceEquals(_items[i], item);
    }

    /// <summary>The item's position among the live items, or -1.</summary>
    public int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        int slot = _getSlot(item), n = 0;
        for (int i = 0; i < slot; i++) if (_items[i] != null) n++;
        return n;
    }

    public T[] ToArray()
    {
        var a = new T[Count];
        int n = 0;
        for (int i = 0; i < _end; i++) if (_items[i] is { } x) a[n++] = x;
        return a;
    }

    private void Squeeze()
    {
        int n = 0;
        for (int i = 0; i < _end; i++)
        {
            var x = _items[i];
            if (x == null) continue;
            _items[n] = x;
            _setSlot(x, n);
            n++;
        }
        Array.Clear(_items, n, _end - n);
        _end = n;
        _holes = 0;
        _version++;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly OrderedSlotList<T> _list;
        private readonly int _version;
        private int _i;

        internal Enumerator(OrderedSlotList<T> list)
        {
            _list = list;
            _version = list._version;
            _i = -1;
            Current = null!;
        }

        public T Current { get; private set; }
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("the list was changed during the walk");
            while (++_i < _list._end)
            {
                if (_list._items[_i] is { } x) { Current = x; return true; }
            }
            return false;
        }

        public void Reset() => _i = -1;
        public void Dispose() { }
    }
}
