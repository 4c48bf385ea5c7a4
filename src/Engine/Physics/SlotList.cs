namespace Engine;

/// <summary>An item that knows its place in a <see cref="SlotList{T}"/> (-1 when in none).</summary>
internal interface IListSlot
{
    int Index { get; set; }
}

/// <summary>An unordered list with constant-time removal: the last item fills the gap.</summary>
internal sealed class SlotList<T> where T : class, IListSlot
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    public bool Add(T item)
    {
        if (item.Index >= 0) return false;
        item.Index = _items.Count;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        int i = item.Index;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return false;
        var last = _items[^1];
        _items[i] = last;
        last.Index = i;
        _items.RemoveAt(_items.Count - 1);
        item.Index = -1;
        return true;
    }
}
